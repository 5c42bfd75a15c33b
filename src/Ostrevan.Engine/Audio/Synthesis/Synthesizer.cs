/*
 * Synthesizes audio clips offline, whole buffer at a time, from a recipe, a tuning, a gain and a
 * seed. Render works out the timing and pitch of each layer repeat and note, and RenderLayer
 * builds that one sound in the shared scratch buffer before adding it to the mix. The mix effects
 * run on a buffer that is longer than the clip when it loops, so what rings past the end can be
 * joined to the start before leveling. Randomness comes from Rng values forked in a fixed order,
 * and Wobble carries its own for pitch drift. Both are mutable structs, so passing by ref
 * continues a sequence while a copy replays it.
 */
using System.Runtime.CompilerServices;

namespace Ostrevan.Engine.Audio.Synthesis;

/// <summary>A small fast random source; the same seed makes the same sound.</summary>
internal struct Rng
{
    /// <summary>
    /// Must not be zero: the shifts and xors in NextUInt would then return zero forever.
    /// </summary>
    uint s;

    public Rng(uint seed) { s = seed == 0 ? 0x9E3779B9u : seed; }

    /// <summary>
    /// A xorshift step. It changes the struct in place, so a call on a copy leaves the caller's
    /// sequence where it was.
    /// </summary>
    public uint NextUInt()
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return s;
    }

    /// <summary>In [0, 1).</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);
    /// <summary>In [-1, 1).</summary>
    public float NextSigned() => Next01() * 2f - 1f;

    /// <summary>
    /// Takes one draw from the parent, so the order and number of forks decide the seeds of all
    /// later ones. The multiplier is odd, so for the same draw different salts give different
    /// seeds.
    /// </summary>
    public Rng Fork(uint salt) => new(NextUInt() ^ (salt * 0x9E3779B9u));

    /// <summary>FNV-1a of a name: stable across runs and machines (string.GetHashCode is not).</summary>
    public static uint Hash(string text, uint salt = 0)
    {
        // The salt alters the starting value, so one name can give several unrelated seeds. Each
        // char is mixed in as a whole 16-bit unit, and null hashes like an empty string.
        uint h = 2166136261u ^ salt;
        foreach (char c in text ?? "") { h ^= c; h *= 16777619u; }
        return h == 0 ? 1u : h;
    }
}

/// <summary>
/// Turns a recipe into mono samples: layers of oscillators, noise and pulse trains, each with its envelope,
/// filters and drive, plus sequenced notes for music; then the mix's filters, drive, echo and reverb; loops
/// are joined (tails folded into the start, or the end cross-faded into it); the result is leveled to its peak
/// and limited to ±1. Deterministic for a seed.
/// </summary>
internal sealed class Synthesizer
{
    /// <summary>
    /// Work buffer reused by each RenderLayer call and grown when needed. Because of it, one
    /// instance can run only one Render at a time.
    /// </summary>
    float[] scratch = new float[4096];

    /// <summary>
    /// Layers fork the generator before tracks do, so adding or removing a layer changes the random
    /// draws of the layers after it and of all tracks, even if their settings stay the same.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Render(SoundRecipe r, float tune, float gain, uint seed)
    {
        int rate = r.rate;
        // At least one sample, so the modulo in the fold below never divides by zero.
        int n = Math.Max(1, (int)MathF.Round(r.length * rate));
        // Extra samples rendered past the clip's end. A cross-fade is held to half the clip: 1.5 s
        // at 22050 Hz gives n = 33075, so a fade of 1 s (22050 samples) is cut to 16537.
        int extra = r.loop switch
        {
            LoopMode.Fold => Math.Min(n, (int)(TailSeconds(r) * rate)),
            LoopMode.Crossfade => Math.Min(n / 2, (int)(r.loopCrossfade * rate)),
            _ => 0,
        };
        int total = n + extra;
        var buf = new float[total];
        var rng = new Rng(seed);

        for (int li = 0; li < r.layers.Count; li++)
        {
            var layer = r.layers[li];
            var layerRng = rng.Fork((uint)li + 1);
            int start = (int)(layer.start * rate);
            // A cross-fade needs real sound past n, so open-ended layers are held through the
            // extra part. In a folded loop they stop at n and only their release goes into the
            // extra part.
            int end = r.loop == LoopMode.Crossfade ? total : n;
            // Zero or negative when the layer starts at or after the end; RenderLayer then skips
            // it.
            int gate = float.IsNaN(layer.length) ? end - start : (int)(layer.length * rate);
            int release = (int)(layer.Release * rate);
            for (int k = 0; k < layer.repeatCount; k++)
            {
                // Pitch and level change geometrically with each repeat: a repeatTune of 0.5 gives
                // factors 1, 0.5, 0.25. Filter cut-offs follow only the clip's tune, not the
                // repeat's.
                float t = MathF.Pow(layer.repeatTune, k) * tune;
                float amp = layer.gain * MathF.Pow(layer.repeatDecay, k);
                int at = start + (int)(k * layer.repeatEvery * rate);
                RenderLayer(layer, buf, at, gate, release, layer.freq * t, layer.freqEnd * t, tune, amp, ref layerRng, rate);
            }
        }

        float beat = r.BeatSeconds;
        for (int ti = 0; ti < r.tracks.Count; ti++)
        {
            var track = r.tracks[ti];
            var inst = track.instrument;
            var trackRng = rng.Fork(1000u + (uint)ti);
            int release = (int)(inst.Release * rate);
            // An infinite cycle marks a track that plays once; the loop then leaves after its
            // first pass.
            float cycle = track.pattern > 0f ? track.pattern : float.PositiveInfinity;
            for (int rep = 0; ; rep++)
            {
                float offset = float.IsInfinity(cycle) ? 0f : rep * cycle;
                // Ends the repeats once a pass would start beyond the clip. At 120 bpm a pattern
                // of 4 beats lasts 2 s, so a 5 s clip gets passes at 0, 2 and 4 s.
                if (offset * beat * rate >= n) break;
                foreach (var note in track.notes)
                {
                    int at = (int)((note.at + offset) * beat * rate);
                    // Notes start only before n, even in loops, so past n a track has only what
                    // its earlier notes leave ringing.
                    if (at >= n) continue;
                    int gate = Math.Max(1, (int)(note.len * beat * rate));
                    foreach (var f in note.freqs)
                    {
                        // An instrument with its own frequency ignores the note's pitch, but still
                        // sounds once for each entry in freqs.
                        float f0 = float.IsNaN(inst.freq) ? f * tune : inst.freq * tune;
                        // A fixed end frequency wins over the bend ratio. With neither, NaN means
                        // no sweep; a 440 Hz note with a bend of 0.5 ends at 220 Hz.
                        float f1 = !float.IsNaN(inst.freqEnd) ? inst.freqEnd * tune : !float.IsNaN(inst.bend) ? f0 * inst.bend : float.NaN;
                        RenderLayer(inst, buf, at, gate, release, f0, f1, tune, inst.gain * track.gain * note.vel, ref trackRng, rate);
                    }
                }
                if (float.IsInfinity(cycle)) break;
            }
        }

        // Mix effects come before the loop is joined, so their tails also reach the extra samples.
        // Passing total as the gate spreads a filter sweep over the whole buffer.
        ApplyFilters(r.filters, buf, 0, total, total, tune, rate);
        if (r.drive > 0f) Drive(buf, 0, total, r.drive);
        if (r.echo != null) Echo(r.echo, buf, rate);
        if (r.reverb != null) Reverb(r.reverb, buf, rate);

        if (r.loop == LoopMode.Fold)
        {
            // Sound past the end lands where it would be heard on the next pass of the loop.
            for (int i = n; i < total; i++) buf[(i - n) % n] += buf[i];
        }
        else if (r.loop == LoopMode.Crossfade && extra > 0)
        {
            // The clip's end runs on past n; cross-fade that run into the head so the wrap is seamless.
            for (int i = 0; i < extra; i++)
            {
                // At i = 0 the result is buf[n], the natural successor of the last sample played
                // before the wrap. The squares of the two weights add up to 1, which keeps the
                // loudness of unrelated signals even: a = 0.25 gives 0.5 and about 0.87.
                float a = i / (float)extra;
                buf[i] = buf[i] * MathF.Sqrt(a) + buf[n + i] * MathF.Sqrt(1f - a);
            }
        }
        if (total != n) Array.Resize(ref buf, n);
        // Loops are left out because a fade at both ends would make a dip at each wrap.
        if (r.loop == LoopMode.None) Declick(buf, rate);

        float peak = 0f;
        // Infinite samples are passed over, since one would drive the scale to zero and silence
        // the clip; NaN fails the comparison by itself.
        foreach (var s in buf) { float a = MathF.Abs(s); if (a > peak && float.IsFinite(a)) peak = a; }
        // The recipe's own gain counts only when peak is 0. The caller's gain comes on top: a
        // target of 0.9 with a measured 1.8 gives 0.5, and a caller gain of 2 then asks for 1.8,
        // which is clipped at 1.
        float scale = r.peak > 0f ? (peak > 1e-9f ? r.peak / peak : 0f) : r.gain;
        scale *= gain;
        for (int i = 0; i < buf.Length; i++)
        {
            float s = buf[i] * scale;
            buf[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
        return buf;
    }

    /// <summary>How long a loop's sounds ring past its end (releases, echo, reverb), to fold back into its start.</summary>
    static float TailSeconds(SoundRecipe r)
    {
        // Sounds ring side by side, so the longest one counts; echo and reverb follow them, so
        // their times are added.
        float t = 0f;
        foreach (var l in r.layers) t = MathF.Max(t, l.Release + (l.repeatCount - 1) * l.repeatEvery);
        foreach (var tr in r.tracks) t = MathF.Max(t, tr.instrument.Release + MaxNoteLength(tr) * r.BeatSeconds);
        // Counts the repeats until the echo has fallen to a thousandth, at most 40. A feedback of
        // 0.3 takes about 5.7 repeats, or 1.4 s at a delay of 0.25 s.
        if (r.echo != null && r.echo.feedback > 0f) t += r.echo.delay * MathF.Min(40f, MathF.Log(0.001f) / MathF.Log(r.echo.feedback));
        else if (r.echo != null) t += r.echo.delay;
        if (r.reverb != null) t += 0.5f + 3f * r.reverb.room;
        return t;
    }

    /// <summary>
    /// In beats, and 0 for a track without notes.
    /// </summary>
    static float MaxNoteLength(TrackDef t)
    {
        float m = 0f;
        foreach (var n in t.notes) m = MathF.Max(m, n.len);
        return m;
    }

    /// <summary>
    /// Makes one sound and adds it to dst. The envelope comes before the drive, so loud parts of
    /// the sound are distorted more than its fading end.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RenderLayer(LayerDef L, float[] dst, int start, int gate, int release, float f0, float f1, float cutoffScale, float amp, ref Rng rng, int rate)
    {
        if (start < 0 || start >= dst.Length || gate <= 0) return;
        // The release follows the gate, and whatever would pass the end of dst is cut.
        int count = Math.Min(gate + release, dst.Length - start);
        if (count <= 0) return;
        if (scratch.Length < count) scratch = new float[Math.Max(count, scratch.Length * 2)];
        var s = scratch;
        // Oscillate adds to the buffer and Pulses writes only its hits, so leftovers of the
        // previous sound would be heard without this.
        Array.Clear(s, 0, count);

        switch (L.kind)
        {
            case SourceKind.Osc: Oscillate(L, s, count, gate, f0, f1, ref rng, rate); break;
            case SourceKind.Noise: Noise(L.noise, s, count, ref rng); break;
            case SourceKind.Pulses: Pulses(L, s, count, gate, ref rng, rate); break;
        }

        if (L.tremoloRate > 0f && L.tremoloDepth > 0f)
        {
            float w = 2f * MathF.PI * L.tremoloRate / rate;
            // Swings between full level and 1 - depth, starting midway: a depth of 0.4 moves
            // between 1 and 0.6 from 0.8.
            for (int i = 0; i < count; i++) s[i] *= 1f - L.tremoloDepth * (0.5f + 0.5f * MathF.Sin(w * i));
        }
        Envelope(L.envelope, s, count, gate, rate);
        // A moving cut-off reaches its end at the gate and stays there through the release.
        ApplyFilters(L.filters, s, 0, count, gate, cutoffScale, rate);
        if (L.drive > 0f) Drive(s, 0, count, L.drive);
        for (int i = 0; i < count; i++) dst[start + i] += s[i] * amp;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Oscillate(LayerDef L, float[] s, int count, int gate, float f0, float f1, ref Rng rng, int rate)
    {
        // Also catches the NaN of a layer that was given no frequency.
        if (!float.IsFinite(f0) || f0 <= 0f) f0 = 220f;
        bool sweep = float.IsFinite(f1) && f1 > 0f && f1 != f0;
        float nyquist = rate * 0.5f;
        var detune = L.detune;
        // Voices with random phases add up in power, not in amplitude, so four of them are each
        // scaled by 0.5.
        float norm = 1f / MathF.Sqrt(detune.Length);
        float vibW = 2f * MathF.PI * L.vibratoRate / rate;
        // Turns semitones into an exponent of e for SmallExp: one semitone is about 0.058.
        float vibDepth = L.vibratoDepth / 12f * MathF.Log(2f);
        var wobble = new Wobble(L.wobble, L.wobbleRate, rate, rng.Fork(7));
        float wobbleDepth = L.wobble / 12f * MathF.Log(2f);
        // The sweep's per-sample step, so no pow runs in the loop.
        double expStep = sweep && L.sweep == SweepCurve.Exp ? Math.Pow(f1 / f0, 1.0 / Math.Max(1, gate)) : 1.0;
        double linStep = sweep && L.sweep == SweepCurve.Linear ? (f1 - f0) / (double)Math.Max(1, gate) : 0.0;

        bool modulated = vibDepth != 0f || wobbleDepth != 0f;
        for (int d = 0; d < detune.Length; d++)
        {
            // Detune is in cents, 1200 to the octave.
            float mul = MathF.Pow(2f, detune[d] / 1200f);
            // Several voices start at random phases so they do not all line up at the onset; a
            // single voice starts at 0.
            float phase = detune.Length > 1 ? rng.Next01() : 0f;
            // A struct copy, so each voice replays the same drift and the voices keep their
            // distance in pitch.
            var wob = wobble;
            if (!sweep && !modulated)
            {
                // A held tone: one phase step for the whole layer.
                float dt = Math.Clamp(f0 * mul, 1f, nyquist * 0.98f) / rate;
                Held(L.wave, s, count, phase, dt, L.duty, norm);
                continue;
            }
            double f = f0;
            float vibSin = 0f, vibCos = 1f, vibRotC = MathF.Cos(vibW), vibRotS = MathF.Sin(vibW);
            for (int i = 0; i < count; i++)
            {
                // Re-anchored now and then so rounding does not drift the rotation.
                if ((i & 4095) == 0 && vibDepth != 0f) { vibSin = MathF.Sin(vibW * i); vibCos = MathF.Cos(vibW * i); }
                float freq = (float)f * mul;
                if (vibDepth != 0f)
                {
                    freq *= SmallExp(vibDepth * vibSin);
                    // The vibrato's sine by rotation: two multiplies a sample instead of a sine.
                    float ns = vibSin * vibRotC + vibCos * vibRotS;
                    vibCos = vibCos * vibRotC - vibSin * vibRotS;
                    vibSin = ns;
                }
                if (wobbleDepth != 0f) freq *= SmallExp(wobbleDepth * wob.Next());
                freq = Math.Clamp(freq, 1f, nyquist * 0.98f);
                float dt = freq / rate;
                s[i] += Wave(L.wave, phase, dt, L.duty) * norm;
                phase += dt;
                if (phase >= 1f) phase -= MathF.Floor(phase);
                // The sweep stops at the gate, so the release keeps the final pitch.
                if (i < gate) { if (expStep != 1.0) f *= expStep; else f += linStep; }
            }
        }
    }

    // e^x for the small exponents of pitch modulation (|x| below 0.3: error under 0.05 %).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float SmallExp(float x) => 1f + x * (1f + x * (0.5f + x * (1f / 6f + x * (1f / 24f))));

    /// <summary>
    /// Sine and saw have their own loops to avoid choosing the waveform per sample. They repeat the
    /// formulas in Wave, so a change to either shape belongs in both places.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Held(Waveform w, float[] s, int count, float phase, float dt, float duty, float norm)
    {
        switch (w)
        {
            case Waveform.Sine:
                for (int i = 0; i < count; i++)
                {
                    s[i] += MathF.Sin(2f * MathF.PI * phase) * norm;
                    phase += dt;
                    if (phase >= 1f) phase -= 1f;
                }
                break;
            case Waveform.Saw:
                for (int i = 0; i < count; i++)
                {
                    s[i] += (2f * phase - 1f - PolyBlep(phase, dt)) * norm;
                    phase += dt;
                    if (phase >= 1f) phase -= 1f;
                }
                break;
            default:
                for (int i = 0; i < count; i++)
                {
                    s[i] += Wave(w, phase, dt, duty) * norm;
                    phase += dt;
                    if (phase >= 1f) phase -= 1f;
                }
                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Wave(Waveform w, float phase, float dt, float duty)
    {
        switch (w)
        {
            case Waveform.Sine:
                return MathF.Sin(2f * MathF.PI * phase);
            case Waveform.Saw:
                // The saw drops by 2 at the wrap. At phase 0 the correction is -1, so the sample
                // is -1 + 1 = 0, the middle of the jump.
                return 2f * phase - 1f - PolyBlep(phase, dt);
            case Waveform.Square:
            {
                float v = phase < duty ? 1f : -1f;
                // Phase measured from the falling edge at duty, as PolyBlep expects its jump at 0.
                // The rising edge at phase 0 is corrected with the opposite sign.
                float p2 = phase + 1f - duty;
                if (p2 >= 1f) p2 -= 1f;
                return v + PolyBlep(phase, dt) - PolyBlep(p2, dt);
            }
            default:
                // Runs from 1 at phase 0 to -1 at 0.5 and back. It has no jump, so it needs no
                // correction.
                return 4f * MathF.Abs(phase - 0.5f) - 1f;
        }
    }

    // Smooths the jump of a saw or square edge so high notes do not alias.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float PolyBlep(float t, float dt)
    {
        // Within one step after the edge the correction goes from -1 to 0; within one step before
        // it, from 0 up to 1. Elsewhere it is zero.
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Noise(NoiseColor color, float[] s, int count, ref Rng rng)
    {
        float b0 = 0f, b1 = 0f, b2 = 0f, brown = 0f;
        for (int i = 0; i < count; i++)
        {
            float w = rng.NextSigned();
            switch (color)
            {
                case NoiseColor.Pink:
                    // Three leaky integrators at spread corners: close to -3 dB per octave.
                    b0 = 0.99765f * b0 + w * 0.0990460f;
                    b1 = 0.96300f * b1 + w * 0.2965164f;
                    b2 = 0.57000f * b2 + w * 1.0526913f;
                    s[i] = (b0 + b1 + b2 + w * 0.1848f) * 0.2f;
                    break;
                case NoiseColor.Brown:
                    // A running sum of the noise; the division pulls it back toward zero, so it
                    // cannot wander beyond ±1 before the scaling.
                    brown = (brown + 0.02f * w) / 1.02f;
                    s[i] = brown * 3.5f;
                    break;
                default:
                    s[i] = w;
                    break;
            }
        }
    }

    /// <summary>
    /// Writes single-sample hits and leaves the rest silent; the layer's filters can turn them into
    /// longer sounds.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Pulses(LayerDef L, float[] s, int count, int gate, ref Rng rng, int rate)
    {
        float r0 = MathF.Max(0.1f, L.pulseRate);
        float r1 = float.IsNaN(L.pulseRateEnd) ? r0 : MathF.Max(0.1f, L.pulseRateEnd);
        // Starting at a full phase puts the first hit on the first sample.
        float phase = 1f;
        for (int i = 0; i < count; i++)
        {
            float u = MathF.Min(1f, i / (float)Math.Max(1, gate));
            // Moves the rate by equal ratios: from 10 to 40 per second it is 20 halfway. After the
            // gate it stays at the end rate.
            float pr = r0 * MathF.Pow(r1 / r0, u);
            phase += pr / rate;
            if (phase < 1f) continue;
            // Jitter only lengthens the gap: 0.5 gives 1 to 1.5 periods. The floor below holds it
            // to about two periods.
            phase -= 1f + L.pulseJitter * rng.Next01();
            if (phase < -1f) phase = -1f;
            s[i] = 1f - L.pulseJitter * 0.5f * rng.Next01();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Envelope(EnvelopeDef e, float[] s, int count, int gate, int rate)
    {
        // The defaults serve a layer without an envelope. The release must match LayerDef.Release,
        // from which the caller sized count.
        float attack = (e?.attack ?? 0.002f) * rate;
        float decay = (e?.decay ?? 0f) * rate;
        float sustain = e?.sustain ?? 1f;
        float release = (e?.release ?? 0.005f) * rate;
        float curve = e?.curve ?? 1f;
        float atGate = 0f;
        for (int i = 0; i < count; i++)
        {
            float level;
            if (i < gate)
            {
                // With no attack or decay the branch is never entered, so nothing divides by zero.
                // Halfway through a decay to 0.4 with curve 2 the level is 1 - 0.6 * 0.75 = 0.55.
                if (i < attack) level = i / attack;
                else if (i < attack + decay) level = 1f - (1f - sustain) * (1f - Shape(1f - (i - attack) / decay, curve));
                else level = sustain;
                // Remembered so that a sound let go during its attack or decay fades from the
                // level it had, without a jump to sustain.
                atGate = level;
            }
            else
            {
                float x = release > 0f ? (i - gate) / release : 1f;
                level = x >= 1f ? 0f : atGate * Shape(1f - x, curve);
            }
            s[i] *= level;
        }
    }

    /// <summary>
    /// Spares the pow for the common exponents, as this runs per sample.
    /// </summary>
    static float Shape(float x, float curve) => curve == 1f ? x : curve == 2f ? x * x : curve == 3f ? x * x * x : MathF.Pow(x, curve);

    /// <summary>
    /// Runs the filters one after another in list order, in place, each with fresh state. The gate
    /// sets how long a cut-off sweep takes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void ApplyFilters(List<FilterDef> filters, float[] s, int from, int count, int gate, float cutoffScale, int rate)
    {
        foreach (var f in filters)
        {
            var bq = new Biquad();
            float baseCut = f.cutoff * cutoffScale;
            if (!f.Moves)
            {
                bq.Set(f.type, baseCut, f.q, rate);
                for (int i = 0; i < count; i++)
                {
                    s[from + i] = bq.Process(s[from + i]);
                    if ((i & 255) == 255) bq.Flush();
                }
                continue;
            }
            // A filter moved only by its LFO has equal ends, so the sweep factor below stays 1.
            float endCut = float.IsNaN(f.cutoffEnd) ? baseCut : f.cutoffEnd * cutoffScale;
            float lfoW = 2f * MathF.PI * f.lfoRate / rate;
            for (int i = 0; i < count; i++)
            {
                // Coefficients move every 16 samples: smooth to the ear, cheap to compute.
                if ((i & 15) == 0)
                {
                    float u = MathF.Min(1f, i / (float)Math.Max(1, gate));
                    // Sweeps by equal ratios, as pitch is heard: 1000 to 4000 Hz passes 2000
                    // halfway. The LFO depth is in octaves, so 1 swings from half to double the
                    // cut-off.
                    float cut = baseCut * MathF.Pow(endCut / baseCut, u);
                    if (f.lfoDepth > 0f) cut *= MathF.Pow(2f, f.lfoDepth * MathF.Sin(lfoW * i));
                    bq.Set(f.type, cut, f.q, rate);
                    bq.Flush();
                }
                s[from + i] = bq.Process(s[from + i]);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Drive(float[] s, int from, int count, float drive)
    {
        float k = 1f + drive;
        // Keeps an input of 1 at 1 while quieter samples rise: with a drive of 1, 0.5 becomes
        // about 0.79.
        float norm = 1f / MathF.Tanh(k);
        for (int i = 0; i < count; i++) s[from + i] = MathF.Tanh(s[from + i] * k) * norm;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Echo(EchoDef e, float[] s, int rate)
    {
        int d = Math.Max(1, (int)(e.delay * rate));
        var line = new float[d];
        int idx = 0;
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float delayed = line[idx];
            // The low-pass sits only in the feedback path, so the first echo keeps its brightness
            // and later ones grow duller. A damping of 1 leaves just the first.
            lp += (delayed - lp) * (1f - e.damping);
            // Has to store the sample before the echo is mixed in below, or mix would also act as
            // feedback.
            line[idx] = s[i] + lp * e.feedback;
            s[i] += delayed * e.mix;
            if (++idx == d) idx = 0;
        }
    }

    /// <summary>
    /// Delay lengths in samples at 44100 Hz, scaled to the clip's rate. They differ so that the
    /// echoes of the lines do not coincide.
    /// </summary>
    static readonly int[] CombTaps = { 1116, 1188, 1277, 1356 };
    static readonly int[] AllpassTaps = { 556, 441 };

    // A Schroeder reverb: four damped combs in parallel, two all-passes in series.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Reverb(ReverbDef r, float[] s, int rate)
    {
        float scale = rate / 44100f * (0.6f + 0.8f * r.room);
        // Has to stay below 1 or the combs would grow without end; a room of 0 to 1 gives 0.7 to
        // 0.97.
        float feedback = 0.7f + 0.27f * r.room;
        float damp = r.damping * 0.4f;
        var combs = new float[CombTaps.Length][];
        var combIdx = new int[CombTaps.Length];
        var store = new float[CombTaps.Length];
        for (int c = 0; c < combs.Length; c++) combs[c] = new float[Math.Max(1, (int)(CombTaps[c] * scale))];
        var aps = new float[AllpassTaps.Length][];
        var apIdx = new int[AllpassTaps.Length];
        for (int a = 0; a < aps.Length; a++) aps[a] = new float[Math.Max(1, (int)(AllpassTaps[a] * rate / 44100f))];
        float inGain = 0.15f;
        for (int i = 0; i < s.Length; i++)
        {
            float x = s[i] * inGain, wet = 0f;
            for (int c = 0; c < combs.Length; c++)
            {
                var line = combs[c];
                float y = line[combIdx[c]];
                // A low-pass inside each comb's loop, so high tones die away sooner than low ones.
                store[c] = y * (1f - damp) + store[c] * damp;
                line[combIdx[c]] = x + store[c] * feedback;
                if (++combIdx[c] == line.Length) combIdx[c] = 0;
                wet += y;
            }
            for (int a = 0; a < aps.Length; a++)
            {
                var line = aps[a];
                float b = line[apIdx[a]];
                line[apIdx[a]] = wet + b * 0.5f;
                wet = b - wet;
                if (++apIdx[a] == line.Length) apIdx[a] = 0;
            }
            // The dry sound falls half as fast as the wet one rises: a mix of 0.25 gives 0.875 dry
            // and 0.25 wet.
            s[i] = s[i] * (1f - r.mix * 0.5f) + wet * r.mix;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Declick(float[] s, int rate)
    {
        // 1 ms in and 5 ms out, or 22 and 110 samples at 22050 Hz. The quarter limit keeps the
        // fades apart in short clips, and under four samples there is no fade at all.
        int fadeIn = Math.Min(s.Length / 4, rate / 1000);
        int fadeOut = Math.Min(s.Length / 4, rate / 200);
        for (int i = 0; i < fadeIn; i++) s[i] *= i / (float)fadeIn;
        for (int i = 0; i < fadeOut; i++) s[s.Length - 1 - i] *= i / (float)fadeOut;
    }
}

/// <summary>Slow random drift in [-1, 1]: a new target a few times a second, eased between.</summary>
internal struct Wobble
{
    Rng rng;
    readonly int period;
    int left;
    float from, to;

    public Wobble(float depth, float rateHz, int sampleRate, Rng rng)
    {
        this.rng = rng;
        // Samples between targets: 3 Hz at 22050 Hz gives 7350. The floor of 0.05 Hz limits a
        // stretch to 20 s and avoids division by zero.
        period = Math.Max(1, (int)(sampleRate / MathF.Max(0.05f, rateHz)));
        left = 0;
        from = 0f;
        // The first Next takes this as its starting point, so the drift begins at a random offset.
        // Without depth no number is drawn.
        to = depth != 0f ? this.rng.NextSigned() : 0f;
    }

    public float Next()
    {
        if (left <= 0)
        {
            // Starting from the old target keeps the curve unbroken from one stretch to the next.
            from = to;
            to = rng.NextSigned();
            left = period;
        }
        float u = 1f - left / (float)period;
        left--;
        // Smoothstep: the slope is zero at both ends, so the pitch turns gently at each target. A
        // quarter of the way in, it has covered about 0.16 of the distance.
        float e = u * u * (3f - 2f * u);
        return from + (to - from) * e;
    }
}
