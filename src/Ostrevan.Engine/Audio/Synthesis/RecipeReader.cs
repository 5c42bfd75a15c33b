/*
 * Turns one JSON recipe into a SoundRecipe, throwing at the first bad value, so a caller never
 * gets a half-read recipe. Read handles the top level and hands each layer to ReadLayer and each
 * track to ReadTrack, which reads its instrument with ReadLayer too and then its notes. Every
 * helper gets the JSON path of its own object, so that errors point at the exact element. NaN
 * stands for "not given" where no ordinary number could, as for a frequency, a bend or a layer's
 * length. The methods keep no state between calls.
 */
using System.Text.Json;

namespace Ostrevan.Engine.Audio.Synthesis;

/// <summary>Reads a recipe object into a <see cref="SoundRecipe"/>, checking every key and range.</summary>
internal static class RecipeReader
{
    public const float MaxSeconds = 60f;
    /// <summary>
    /// Read passes this list to Keys as the allowed names, so a key newly read there has to be
    /// added here too.
    /// </summary>
    static readonly string[] RecipeKeys = { "rate", "length", "bpm", "beatsPerBar", "bars", "layers", "tracks", "filters", "drive", "echo", "reverb", "peak", "gain", "loop", "loopCrossfade" };
    static readonly string[] LayerKeys = { "osc", "noise", "pulses", "freq", "bend", "sweep", "detune", "duty", "vibrato", "tremolo", "wobble", "wobbleRate", "start", "length", "gain", "envelope", "filters", "drive", "repeat" };
    /// <summary>
    /// The position of a name is cast straight to Waveform, so this order must stay in step with
    /// the enum. The same holds for Noises and NoiseColor, and for the names written inline in the
    /// other Choice calls.
    /// </summary>
    static readonly string[] Waves = { "sine", "square", "saw", "triangle" };
    static readonly string[] Noises = { "white", "pink", "brown" };

    public static SoundRecipe Read(AudioJson j, JsonElement o, string path, string name)
    {
        j.Keys(o, path, "a sound recipe", RecipeKeys);
        var r = new SoundRecipe { name = name, file = j.File.Path, path = path };
        r.rate = j.Integer(o, "rate", path, 22050, 8000, 48000);
        // Integer has already refused anything outside 8000 to 48000; this narrows the rest to the
        // two accepted rates, so 32000 fails here.
        if (r.rate != 22050 && r.rate != 44100) throw j.Error(AudioJson.Member(path, "rate"), $"22050 or 44100, found {r.rate}");
        // The fallback 0 lies outside the accepted 20 to 400, so 0 can only mean that no tempo was
        // given. The length test below depends on that.
        r.bpm = j.Number(o, "bpm", path, 0f, 20f, 400f);
        r.beatsPerBar = j.Number(o, "beatsPerBar", path, 4f, 1f, 16f);
        float bars = j.Number(o, "bars", path, 0f, 0f, 256f);
        // An explicit length wins over bars. Otherwise both bars and bpm are needed: 4 bars of 4
        // beats at 120 bpm last 4 * 4 * 60 / 120 = 8 seconds.
        if (o.TryGetProperty("length", out _)) r.length = j.Number(o, "length", path, 0f, 0.01f, MaxSeconds);
        else if (bars > 0f && r.bpm > 0f) r.length = bars * r.beatsPerBar * 60f / r.bpm;
        else throw j.Error(AudioJson.Member(path, "length"), "the length in seconds (or \"bars\" with \"bpm\")");
        // Only the bars route can get here with too much, because an explicit length was already
        // held to MaxSeconds. For example, 64 bars of 4 beats at 120 bpm last 128 s and are
        // refused.
        if (r.length > MaxSeconds) throw j.Error(AudioJson.Member(path, "bars"), $"a sound of at most {MaxSeconds} s, these bars last {r.length:0.#} s");

        if (o.TryGetProperty("layers", out _))
        {
            var arr = j.Array(o, "layers", path);
            for (int i = 0; i < arr.GetArrayLength(); i++)
                r.layers.Add(ReadLayer(j, arr[i], AudioJson.Index(AudioJson.Member(path, "layers"), i), instrument: false));
        }
        if (o.TryGetProperty("tracks", out _))
        {
            var arr = j.Array(o, "tracks", path);
            for (int i = 0; i < arr.GetArrayLength(); i++)
                r.tracks.Add(ReadTrack(j, arr[i], AudioJson.Index(AudioJson.Member(path, "tracks"), i)));
        }
        // Counts what was read, not which keys exist, so an empty "layers" list without tracks
        // fails as well.
        if (r.layers.Count == 0 && r.tracks.Count == 0) throw j.Error(AudioJson.Member(path, "layers"), "at least one layer or track");
        r.filters = ReadFilters(j, o, path);
        r.drive = j.Number(o, "drive", path, 0f, 0f, 50f);
        // The key is tested first because Object fails on a missing one. Without the key, the
        // recipe keeps the value it was constructed with.
        if (o.TryGetProperty("echo", out _)) r.echo = ReadEcho(j, j.Object(o, "echo", path, "an echo"), AudioJson.Member(path, "echo"));
        if (o.TryGetProperty("reverb", out _)) r.reverb = ReadReverb(j, j.Object(o, "reverb", path, "a reverb"), AudioJson.Member(path, "reverb"));
        r.peak = j.Number(o, "peak", path, 0.9f, 0f, 1f);
        r.gain = j.Number(o, "gain", path, 1f, 0f, 10f);
        r.loop = (LoopMode)j.Choice(o, "loop", path, 0, "none", "fold", "crossfade");
        r.loopCrossfade = j.Number(o, "loopCrossfade", path, 1f, 0.01f, 10f);
        return r;
    }

    /// <summary>
    /// Reads a layer, or a track's instrument when the flag is set. Both share one set of keys, but
    /// an instrument may leave out an oscillator's frequency, since its notes can supply the pitch,
    /// and may not set start or length.
    /// </summary>
    static LayerDef ReadLayer(AudioJson j, JsonElement o, string path, bool instrument)
    {
        j.Keys(o, path, instrument ? "an instrument" : "a layer", LayerKeys);
        var l = new LayerDef();
        // Counts the source keys present. Each block overwrites kind, so the count is what catches
        // a layer with two sources, as well as one with none.
        int kinds = 0;
        if (o.TryGetProperty("osc", out _)) { l.kind = SourceKind.Osc; l.wave = (Waveform)j.Choice(o, "osc", path, 0, Waves); kinds++; }
        if (o.TryGetProperty("noise", out _)) { l.kind = SourceKind.Noise; l.noise = (NoiseColor)j.Choice(o, "noise", path, 0, Noises); kinds++; }
        if (o.TryGetProperty("pulses", out _))
        {
            l.kind = SourceKind.Pulses;
            var p = j.Object(o, "pulses", path, "a pulse train ({ \"rate\": …, \"jitter\": … })");
            var pp = AudioJson.Member(path, "pulses");
            j.Keys(p, pp, "a pulse train", "rate", "jitter");
            (l.pulseRate, l.pulseRateEnd) = j.NumberOrPair(p, "rate", pp, 20f, 0.1f, 5000f);
            l.pulseJitter = j.Number(p, "jitter", pp, 0f, 0f, 1f);
            kinds++;
        }
        if (kinds != 1) throw j.Error(path, "exactly one source: \"osc\", \"noise\" or \"pulses\"");

        (l.freq, l.freqEnd) = j.NumberOrPair(o, "freq", path, float.NaN, 1f, 20000f);
        // NaN here means that "freq" was absent. Noise and pulses may go without it; an oscillator
        // in a plain layer has no notes to take a pitch from, so it must have one.
        if (l.kind == SourceKind.Osc && float.IsNaN(l.freq) && !instrument)
            throw j.Error(AudioJson.Member(path, "freq"), "the oscillator's frequency in Hz (a number or [start, end])");
        // NaN, the fallback, records that no bend was given; a bend that is given is at least
        // 0.01.
        l.bend = j.Number(o, "bend", path, float.NaN, 0.01f, 100f);
        l.sweep = (SweepCurve)j.Choice(o, "sweep", path, 0, "exp", "linear");
        if (o.TryGetProperty("detune", out _))
        {
            var arr = j.Array(o, "detune", path);
            int n = arr.GetArrayLength();
            // Checked before the array is allocated, so an empty list is an error and not a layer
            // without voices. Leaving out the key keeps the default of LayerDef.
            if (n < 1 || n > 8) throw j.Error(AudioJson.Member(path, "detune"), $"1 to 8 offsets in cents, found {n}");
            l.detune = new float[n];
            for (int i = 0; i < n; i++) l.detune[i] = j.Number(arr[i], AudioJson.Index(AudioJson.Member(path, "detune"), i), -1200f, 1200f);
        }
        l.duty = j.Number(o, "duty", path, 0.5f, 0.05f, 0.95f);
        if (o.TryGetProperty("vibrato", out _))
            (l.vibratoRate, l.vibratoDepth) = RateDepth(j, o, "vibrato", path, 12f);
        if (o.TryGetProperty("tremolo", out _))
            (l.tremoloRate, l.tremoloDepth) = RateDepth(j, o, "tremolo", path, 1f);
        l.wobble = j.Number(o, "wobble", path, 0f, 0f, 24f);
        l.wobbleRate = j.Number(o, "wobbleRate", path, 3f, 0.05f, 200f);
        // Tests for the keys themselves, because the reads below would accept them silently. Past
        // this point an instrument always gets start 0 and length NaN.
        if (instrument && (o.TryGetProperty("start", out _) || o.TryGetProperty("length", out _)))
            throw j.Error(path, "an instrument without \"start\" and \"length\" (its notes give them)");
        l.start = j.Number(o, "start", path, 0f, 0f, MaxSeconds);
        l.length = j.Number(o, "length", path, float.NaN, 0.001f, MaxSeconds);
        l.gain = j.Number(o, "gain", path, 1f, 0f, 100f);
        if (o.TryGetProperty("envelope", out _)) l.envelope = ReadEnvelope(j, j.Object(o, "envelope", path, "an envelope"), AudioJson.Member(path, "envelope"));
        l.filters = ReadFilters(j, o, path);
        l.drive = j.Number(o, "drive", path, 0f, 0f, 50f);
        if (o.TryGetProperty("repeat", out _))
        {
            var rp = AudioJson.Member(path, "repeat");
            var r = j.Object(o, "repeat", path, "a repeat ({ \"count\", \"every\", \"decay\", \"tune\" })");
            j.Keys(r, rp, "a repeat", "count", "every", "decay", "tune");
            // Each member has a fallback, so an empty repeat object gives a count of 1.
            l.repeatCount = j.Integer(r, "count", rp, 1, 1, 64);
            l.repeatEvery = j.Number(r, "every", rp, 0.1f, 0.001f, MaxSeconds);
            l.repeatDecay = j.Number(r, "decay", rp, 1f, 0f, 2f);
            l.repeatTune = j.Number(r, "tune", rp, 1f, 0.1f, 10f);
        }
        return l;
    }

    /// <summary>
    /// Reads a { rate, depth } object for vibrato, tremolo and a filter's lfo. Only the depth limit
    /// differs between them: 12, 1 and 6. The caller must have found the key, and a member left out
    /// becomes rate 5 or depth 0.5.
    /// </summary>
    static (float rate, float depth) RateDepth(AudioJson j, JsonElement o, string key, string path, float maxDepth)
    {
        var p = AudioJson.Member(path, key);
        var v = j.Object(o, key, path, "{ \"rate\": Hz, \"depth\": … }");
        j.Keys(v, p, "a modulation", "rate", "depth");
        return (j.Number(v, "rate", p, 5f, 0.01f, 2000f), j.Number(v, "depth", p, 0.5f, 0f, maxDepth));
    }

    /// <summary>
    /// These fallbacks fill the gaps in an envelope that is present. Without the "envelope" key
    /// this method is not called and the layer keeps the default of LayerDef.
    /// </summary>
    static EnvelopeDef ReadEnvelope(AudioJson j, JsonElement o, string path)
    {
        j.Keys(o, path, "an envelope", "attack", "decay", "sustain", "release", "curve");
        return new EnvelopeDef
        {
            attack = j.Number(o, "attack", path, 0.002f, 0f, MaxSeconds),
            decay = j.Number(o, "decay", path, 0f, 0f, MaxSeconds),
            sustain = j.Number(o, "sustain", path, 1f, 0f, 1f),
            release = j.Number(o, "release", path, 0.005f, 0f, MaxSeconds),
            curve = j.Number(o, "curve", path, 1f, 0.1f, 10f),
        };
    }

    static List<FilterDef> ReadFilters(AudioJson j, JsonElement o, string path)
    {
        var list = new List<FilterDef>();
        // No "filters" key gives an empty list, not null, so callers need no test of their own
        // before calling. The filters keep the order of the file.
        if (!o.TryGetProperty("filters", out _)) return list;
        var arr = j.Array(o, "filters", path);
        for (int i = 0; i < arr.GetArrayLength(); i++)
        {
            var p = AudioJson.Index(AudioJson.Member(path, "filters"), i);
            var f = arr[i];
            j.Keys(f, p, "a filter", "type", "cutoff", "q", "lfo");
            // Both keys are required. Choice and NumberOrPair below still take a fallback, but
            // after these two tests it is not used.
            if (!f.TryGetProperty("type", out _)) throw j.Error(AudioJson.Member(p, "type"), "the filter type (\"lowpass\", \"highpass\" or \"bandpass\")");
            if (!f.TryGetProperty("cutoff", out _)) throw j.Error(AudioJson.Member(p, "cutoff"), "the cut-off in Hz (a number or [start, end])");
            var def = new FilterDef { type = (FilterType)j.Choice(f, "type", p, 0, "lowpass", "highpass", "bandpass") };
            (def.cutoff, def.cutoffEnd) = j.NumberOrPair(f, "cutoff", p, 1000f, 10f, 20000f);
            // The accepted range lies inside the 0.05 to 50 to which Biquad.Set clamps its q.
            def.q = j.Number(f, "q", p, 0.707f, 0.1f, 40f);
            if (f.TryGetProperty("lfo", out _)) (def.lfoRate, def.lfoDepth) = RateDepth(j, f, "lfo", p, 6f);
            list.Add(def);
        }
        return list;
    }

    /// <summary>
    /// An empty object is a valid echo: delay 0.25 and 0.3 for each of the others. ReadReverb fills
    /// gaps in the same way.
    /// </summary>
    static EchoDef ReadEcho(AudioJson j, JsonElement o, string path)
    {
        j.Keys(o, path, "an echo", "delay", "feedback", "mix", "damping");
        return new EchoDef
        {
            delay = j.Number(o, "delay", path, 0.25f, 0.005f, 4f),
            feedback = j.Number(o, "feedback", path, 0.3f, 0f, 0.95f),
            mix = j.Number(o, "mix", path, 0.3f, 0f, 1f),
            damping = j.Number(o, "damping", path, 0.3f, 0f, 0.99f),
        };
    }

    static ReverbDef ReadReverb(AudioJson j, JsonElement o, string path)
    {
        j.Keys(o, path, "a reverb", "room", "damping", "mix");
        return new ReverbDef
        {
            room = j.Number(o, "room", path, 0.5f, 0f, 1f),
            damping = j.Number(o, "damping", path, 0.5f, 0f, 1f),
            mix = j.Number(o, "mix", path, 0.25f, 0f, 1f),
        };
    }

    static TrackDef ReadTrack(AudioJson j, JsonElement o, string path)
    {
        j.Keys(o, path, "a track", "instrument", "notes", "pattern", "gain");
        if (!o.TryGetProperty("instrument", out _)) throw j.Error(AudioJson.Member(path, "instrument"), "the track's instrument (a layer without start and length)");
        if (!o.TryGetProperty("notes", out _)) throw j.Error(AudioJson.Member(path, "notes"), "the track's notes");
        // The instrument is read before the notes because the pitch check in the loop below needs
        // its kind and frequency.
        var t = new TrackDef
        {
            instrument = ReadLayer(j, j.Object(o, "instrument", path, "an instrument"), AudioJson.Member(path, "instrument"), instrument: true),
            pattern = j.Number(o, "pattern", path, 0f, 0f, 1024f),
            gain = j.Number(o, "gain", path, 1f, 0f, 10f),
        };
        var arr = j.Array(o, "notes", path);
        for (int i = 0; i < arr.GetArrayLength(); i++)
        {
            var note = ReadNote(j, arr[i], AudioJson.Index(AudioJson.Member(path, "notes"), i));
            bool pitched = !float.IsNaN(t.instrument.freq);
            // Testing the first entry is enough: NaN only occurs as the single entry of a note
            // without pitch, and Pitches never returns an empty array. Noise and pulse instruments
            // pass without any pitch.
            if (float.IsNaN(note.freqs[0]) && !pitched && t.instrument.kind == SourceKind.Osc)
                throw j.Error(AudioJson.Index(AudioJson.Member(path, "notes"), i), "a note with a pitch, or a \"freq\" on the instrument");
            t.notes.Add(note);
        }
        return t;
    }

    // [at, len, pitch, vel], [at, len, vel] (no pitch: drums, noise) or { "at", "len", "pitch", "vel" }.
    // A pitch is a note name ("C#3") or a list of them; the object form also takes MIDI numbers.
    static NoteDef ReadNote(AudioJson j, JsonElement o, string path)
    {
        var n = new NoteDef();
        if (o.ValueKind == JsonValueKind.Array)
        {
            int len = o.GetArrayLength();
            // The array form must give both time and length, while the object form below falls
            // back to 0 and 1.
            if (len < 2 || len > 4) throw j.Error(path, $"a note [at, length, pitch, velocity] (2 to 4 values), found {AudioJson.Found(o)}");
            n.at = j.Number(o[0], AudioJson.Index(path, 0), 0f, 4096f);
            n.len = j.Number(o[1], AudioJson.Index(path, 1), 0.001f, 4096f);
            // "or" belongs to the pattern, so this reads as: there is a third value, and it is a
            // string or a list. [0, 1, "A4", 0.8] is pitched with its velocity at index 3; [0, 1,
            // 0.8] has no pitch and its velocity at index 2; [0, 1] gets velocity 1.
            bool pitched = len > 2 && o[2].ValueKind is JsonValueKind.String or JsonValueKind.Array;
            // In a note of three values a third that is not a pitch is taken as the velocity. With
            // four values it stands in the pitch's place, so a bare number there is an error.
            if (len > 2 && !pitched && len > 3) throw j.Error(AudioJson.Index(path, 2), $"a note name like \"C#3\" or a list of them, found {AudioJson.Found(o[2])}");
            n.freqs = pitched ? Pitches(j, o[2], AudioJson.Index(path, 2)) : new[] { float.NaN };
            int velAt = pitched ? 3 : 2;
            n.vel = len > velAt ? j.Number(o[velAt], AudioJson.Index(path, velAt), 0f, 4f) : 1f;
            return n;
        }
        // Anything that is neither a list nor an object also arrives here and is refused by Keys.
        j.Keys(o, path, "a note", "at", "len", "pitch", "vel");
        n.at = j.Number(o, "at", path, 0f, 0f, 4096f);
        n.len = j.Number(o, "len", path, 1f, 0.001f, 4096f);
        // A missing pitch becomes one NaN entry, as in the array form, so that ReadTrack can look
        // at the first entry in both cases.
        n.freqs = o.TryGetProperty("pitch", out var p) ? Pitches(j, p, AudioJson.Member(path, "pitch")) : new[] { float.NaN };
        n.vel = j.Number(o, "vel", path, 1f, 0f, 4f);
        return n;
    }

    static float[] Pitches(AudioJson j, JsonElement v, string path)
    {
        // A single pitch becomes a list of one. Inside a list each entry must itself be a pitch; a
        // nested list is refused by Pitch.
        if (v.ValueKind != JsonValueKind.Array) return new[] { Pitch(j, v, path) };
        int n = v.GetArrayLength();
        if (n < 1 || n > 8) throw j.Error(path, $"1 to 8 pitches, found {n}");
        var f = new float[n];
        for (int i = 0; i < n; i++) f[i] = Pitch(j, v[i], AudioJson.Index(path, i));
        return f;
    }

    static float Pitch(AudioJson j, JsonElement v, string path)
    {
        // Numbers need not be whole: 60.5 lies a quarter tone above middle C. Note names only
        // reach whole semitones.
        if (v.ValueKind == JsonValueKind.Number) return MidiToHz(j.Number(v, path, 0f, 127f));
        if (v.ValueKind == JsonValueKind.String && TryParseNoteName(v.GetString(), out var midi)) return MidiToHz(midi);
        throw j.Error(path, $"a note name like \"C#3\" or \"Eb2\", or a MIDI number, found {AudioJson.Found(v)}");
    }

    /// <summary>
    /// Equal temperament around A4: 69 gives 440 Hz, 57 is an octave lower at 220 Hz, and 60 gives
    /// about 261.6 Hz.
    /// </summary>
    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>"A4" is 69, "C4" is 60; sharps with '#', flats with 'b'.</summary>
    public static bool TryParseNoteName(string s, out int midi)
    {
        midi = 0;
        if (string.IsNullOrEmpty(s) || s.Length < 2) return false;
        // Semitones above the C of the same octave. Only the letter ignores case, so "bb3" is read
        // as B flat 3.
        int semitone = char.ToUpperInvariant(s[0]) switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1 };
        if (semitone < 0) return false;
        int i = 1;
        // The length test above makes this index valid. One accidental at most is taken: in "C##4"
        // the rest, "#4", is no integer and the parse below fails, as it does for "C#" with
        // nothing left.
        if (s[i] == '#') { semitone++; i++; }
        else if (s[i] == 'b') { semitone--; i++; }
        // The sign is allowed because octave -1 exists: "C-1" is note 0. The invariant culture
        // keeps the result the same on every machine.
        if (!int.TryParse(s.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave)) return false;
        // "Eb2" gives 12 * 3 + 3 = 39. A flat may step below its octave: "Cb4" gives 60 - 1 = 59,
        // the same note as "B3".
        midi = 12 * (octave + 1) + semitone;
        // The top note is "G9" at 127. Out of range the method returns false although midi is
        // already set, so callers must go by the result.
        return midi is >= 0 and <= 127;
    }
}
