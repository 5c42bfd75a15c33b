/*
 * Renders short JSON recipes to samples and checks them by measurement instead of against stored
 * audio. Make sends the text through Recipe, which parses it, and then through a new Synthesizer;
 * the tests read the float array with Window, ZeroCrossings, Rms and Brightness to judge pitch,
 * level and tone. Times in the tests are seconds, and a second is 22050 samples. The last two
 * tests skip rendering and call the note name parser directly.
 */
using System.Text;
using Ostrevan.Engine.Audio;
using Ostrevan.Engine.Audio.Synthesis;
using Ostrevan.Engine.Data;

namespace Ostrevan.Engine.Tests.Audio;

public class SynthesisTests
{
    /// <summary>
    /// The text is pasted in as the value of "r", so it must be one complete JSON value; "$.r"
    /// tells the reader where that value sits in the wrapping document.
    /// </summary>
    static SoundRecipe Recipe(string json)
    {
        var file = ContentJson.Parse("/recipes/test.json", Encoding.UTF8.GetBytes("{ \"format\": 1, \"r\": " + json + " }"));
        return RecipeReader.Read(new AudioJson(file), file.Root.GetProperty("r"), "$.r", "Test");
    }

    /// <summary>
    /// A new synthesizer per call keeps renders independent, and the fixed default seed makes the
    /// noise measurements repeatable.
    /// </summary>
    static float[] Make(string json, uint seed = 1, float tune = 1f) => new Synthesizer().Render(Recipe(json), tune, 1f, seed);

    static void Near(float expected, float actual, float tolerance) => Assert.InRange(actual, expected - tolerance, expected + tolerance);

    /// <summary>
    /// Counts sign changes. A plain tone crosses zero twice per cycle, so 441 Hz gives about 882 a
    /// second. A sample of exactly 0 counts as positive, so -1, 0, 1 is one crossing, not two.
    /// </summary>
    static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n;
    }

    static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += (double)x * x;
        // An empty span gives 0, where the division would give NaN.
        return s.Length == 0 ? 0f : (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>How much of the signal is fast change: high for bright sounds, low for dark ones.</summary>
    static float Brightness(ReadOnlySpan<float> s)
    {
        double d = 0, e = 0;
        for (int i = 1; i < s.Length; i++) { d += (s[i] - s[i - 1]) * (s[i] - s[i - 1]); e += s[i] * s[i]; }
        // Dividing by the signal's own energy cancels loudness, so renders of different level can
        // be compared. Independent zero-mean samples come out near √2.
        return (float)Math.Sqrt(d / e);
    }

    /// <summary>
    /// The span is cut by start and length, both truncated to whole samples; a window past the end
    /// of the array throws.
    /// </summary>
    static ReadOnlySpan<float> Window(float[] s, float from, float to, int rate = 22050) => s.AsSpan((int)(from * rate), (int)((to - from) * rate));

    [Fact]
    public void An_oscillator_has_its_length_pitch_and_leveled_peak()
    {
        var s = Make("""{ "length": 1, "layers": [{ "osc": "sine", "freq": 441 }] }""");
        Assert.Equal(22050, s.Length);
        Assert.InRange(ZeroCrossings(s), 880, 884);
        Assert.Equal(0.9f, s.Max(MathF.Abs), 3);

        // Peak 0 leaves the level alone, so the two gains show: 0.5 × 0.5 = 0.25.
        var quiet = Make("""{ "length": 1, "peak": 0, "gain": 0.5, "layers": [{ "osc": "square", "freq": 100, "gain": 0.5 }] }""");
        Assert.InRange(quiet.Max(MathF.Abs), 0.2f, 0.3f);

        var tuned = Make("""{ "length": 1, "layers": [{ "osc": "sine", "freq": 441 }] }""", tune: 0.5f);
        // Half the tune gives 220.5 Hz, so 441 crossings in the whole render; had the length
        // doubled too, there would be 882 again.
        Assert.InRange(ZeroCrossings(tuned), 439, 443);
    }

    [Fact]
    public void A_sweep_rises_and_a_note_sequence_plays_at_its_beats_and_pitches()
    {
        var sweep = Make("""{ "length": 1, "layers": [{ "osc": "triangle", "freq": [200, 800] }] }""");
        int early = ZeroCrossings(Window(sweep, 0f, 0.1f)), late = ZeroCrossings(Window(sweep, 0.9f, 1f));
        // The ends differ by a factor of 4, but each window averages a tenth of the sweep, so a
        // linear one measures about 770 / 230 = 3.35.
        Assert.InRange(late / (float)early, 3f, 4.5f);

        // 120 beats a minute: beat 2 starts one second in.
        var seq = Make("""
            { "bpm": 120, "bars": 1, "peak": 0, "tracks": [{ "instrument": { "osc": "sine", "envelope": { "attack": 0.001, "release": 0.01 } },
              "notes": [[0, 1, "A4"], [2, 1, "A5", 0.5]] }] }
            """);
        // Four beats at half a second each make 2 seconds.
        Assert.Equal(44100, seq.Length);
        // 0.4 seconds × 440 Hz × 2 crossings = 352; the window stays clear of the attack and the
        // release.
        Assert.InRange(ZeroCrossings(Window(seq, 0.05f, 0.45f, 22050)), 350, 354);   // 440 Hz
        // The first note ends at 0.5 s and its release at 0.51 s, so this stretch must be silent.
        Assert.True(Rms(Window(seq, 0.6f, 0.95f)) < 1e-3f);
        Assert.InRange(ZeroCrossings(Window(seq, 1.05f, 1.45f, 22050)), 702, 706);  // 880 Hz
        Assert.Equal(0.5f, Rms(Window(seq, 1.05f, 1.45f)) / Rms(Window(seq, 0.05f, 0.45f)), 2);
    }

    [Fact]
    public void Noise_colours_and_filters_shape_the_spectrum()
    {
        var white = Make("""{ "length": 1, "layers": [{ "noise": "white" }] }""");
        var pink = Make("""{ "length": 1, "layers": [{ "noise": "pink" }] }""");
        var brown = Make("""{ "length": 1, "layers": [{ "noise": "brown" }] }""");
        var dark = Make("""{ "length": 1, "layers": [{ "noise": "white", "filters": [{ "type": "lowpass", "cutoff": 400 }] }] }""");
        var thin = Make("""{ "length": 1, "layers": [{ "noise": "brown", "filters": [{ "type": "highpass", "cutoff": 3000 }] }] }""");
        var band = Make("""{ "length": 1, "layers": [{ "noise": "white", "filters": [{ "type": "bandpass", "cutoff": 1000, "q": 10 }] }] }""");
        Assert.True(Brightness(white) > Brightness(pink) && Brightness(pink) > Brightness(brown));
        Assert.True(Brightness(dark) < Brightness(white) / 4f);
        Assert.True(Brightness(thin) > Brightness(brown) * 5f);
        // A narrow band around 1 kHz crosses zero about 2000 times a second.
        Assert.InRange(ZeroCrossings(band), 1800, 2500);
    }

    [Fact]
    public void An_envelope_rises_holds_and_releases()
    {
        var s = Make("""
            { "length": 1, "layers": [{ "osc": "sine", "freq": 1000, "length": 0.5,
              "envelope": { "attack": 0.1, "decay": 0.1, "sustain": 0.5, "release": 0.2 } }] }
            """);
        // The envelope peaks at 0.1 s. Ten cycles of the tone around that moment give the
        // reference level, which cancels peak levelling from the ratios below.
        float top = Rms(Window(s, 0.095f, 0.105f));
        Near(0.5f, Rms(Window(s, 0.045f, 0.055f)) / top, 0.05f);
        Near(0.5f, Rms(Window(s, 0.3f, 0.45f)) / top, 0.05f);
        // The note is held to 0.5 s and released over 0.2 s, so at 0.6 s half of the 0.5 sustain
        // is left: 0.25.
        Near(0.25f, Rms(Window(s, 0.595f, 0.605f)) / top, 0.05f);
        Assert.True(Rms(Window(s, 0.71f, 1f)) < 1e-4f);
    }

    [Fact]
    public void Repeats_echo_and_reverb_add_sound_after_the_source()
    {
        var clicks = Make("""{ "length": 1, "layers": [{ "osc": "sine", "freq": 800, "length": 0.02, "repeat": { "count": 3, "every": 0.3, "decay": 0.5 } }] }""");
        float[] at = { 0f, 0.3f, 0.6f };
        var levels = at.Select(t => Rms(Window(clicks, t, t + 0.02f))).ToArray();
        // Each repeat is scaled by the decay once more: 1, 0.5, 0.25.
        Near(0.5f, levels[1] / levels[0], 0.05f);
        Near(0.25f, levels[2] / levels[0], 0.05f);
        Assert.True(Rms(Window(clicks, 0.1f, 0.25f)) < 1e-4f);

        const string dry = """{ "osc": "sine", "freq": 500, "length": 0.05 }""";
        var echo = Make("{ \"length\": 1, \"layers\": [" + dry + "], \"echo\": { \"delay\": 0.4, \"feedback\": 0.3, \"mix\": 0.5 } }");
        var room = Make("{ \"length\": 1.5, \"layers\": [" + dry + "], \"reverb\": { \"room\": 0.7, \"mix\": 0.5 } }");
        // The source stops at 0.05 s and the echo starts at 0.4 s, so the gap between must be
        // silent; the reverb is expected to fill that same gap.
        Assert.True(Rms(Window(echo, 0.2f, 0.38f)) < 1e-4f);
        Assert.True(Rms(Window(echo, 0.4f, 0.45f)) > 0.05f);
        Assert.True(Rms(Window(room, 0.2f, 0.6f)) > 0.005f);
    }

    /// <summary>
    /// Both cases would jump if simply cut. The fold note lasts 2 beats at 60 a minute, the whole
    /// loop, so its release runs past the end. The crossfade tone makes 87.3 × 2 = 174.6 cycles,
    /// which is not a whole number.
    /// </summary>
    [Theory]
    [InlineData("""{ "length": 2, "loop": "fold", "bpm": 60, "reverb": { "room": 0.8, "mix": 0.5 }, "tracks": [{ "instrument": { "osc": "saw", "envelope": { "attack": 0.3, "release": 0.8 } }, "notes": [[0, 2, "D3"]] }] }""")]
    [InlineData("""{ "length": 2, "loop": "crossfade", "loopCrossfade": 0.5, "layers": [{ "noise": "brown" }, { "osc": "sine", "freq": 87.3 }] }""")]
    public void Loops_join_without_a_jump(string json)
    {
        var s = Make(json);
        Assert.Equal(44100, s.Length);
        double meanStep = 0;
        for (int i = 1; i < s.Length; i++) meanStep += Math.Abs(s[i] - s[i - 1]);
        meanStep /= s.Length - 1;
        // The step from the last sample to the first is judged against the sound's own average
        // step, so bright and dark loops share one limit.
        Assert.True(Math.Abs(s[0] - s[^1]) < 4 * meanStep + 1e-3, $"wrap step {Math.Abs(s[0] - s[^1])}, typical {meanStep}");
        // The tail of the last note (or the run past the end) lands at the start: no silence there.
        Assert.True(Rms(Window(s, 0f, 0.1f)) > 0.01f);
    }

    [Fact]
    public void The_same_seed_makes_the_same_sound_and_another_seed_another()
    {
        // Noise and pulse jitter are both random, so the seed has to reach both for the renders to
        // match.
        const string json = """{ "length": 0.3, "layers": [{ "noise": "pink", "filters": [{ "type": "bandpass", "cutoff": 900 }] }, { "pulses": { "rate": 60, "jitter": 0.8 } }] }""";
        Assert.Equal(Make(json, seed: 5), Make(json, seed: 5));
        Assert.NotEqual(Make(json, seed: 5), Make(json, seed: 6));
        Assert.All(Make(json, seed: 6), x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 1f));
    }

    /// <summary>
    /// The number is (octave + 1) × 12 plus the semitone above C: Eb2 is 3 × 12 + 3 = 39. The
    /// letter may be lower case and the octave negative.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("C#3", 49)]
    [InlineData("Eb2", 39)]
    [InlineData("B0", 23)]
    [InlineData("c-1", 0)]
    public void Note_names_read_as_midi_numbers(string name, int midi)
    {
        Assert.True(RecipeReader.TryParseNoteName(name, out var m));
        Assert.Equal(midi, m);
    }

    /// <summary>
    /// G#9 would be 10 × 12 + 8 = 128, one past the highest MIDI note, 127.
    /// </summary>
    [Theory]
    [InlineData("H2")]
    [InlineData("C")]
    [InlineData("")]
    [InlineData("G#9")]
    public void Bad_note_names_are_refused(string name) => Assert.False(RecipeReader.TryParseNoteName(name, out _));
}
