using System.Runtime.CompilerServices;

namespace Ostrevan.Engine.Audio;

/// <summary>
/// The software mixer: interleaved float stereo at <see cref="SampleRate"/>. Each voice is resampled by its
/// pitch, given its left/right gains (ramped over a block so changes never click) and summed into its bus; each
/// bus runs its snapshot low-pass (four poles) and volume; the buses sum to the master, limited to ±1.
/// An output with a device calls <see cref="Render"/>; one without calls <see cref="Advance"/>. Main thread only;
/// a steady render allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    public const int Channels = 2;
    /// <summary>Frames mixed at a time; gain and filter changes are ramped over one block.</summary>
    public const int BlockFrames = 256;

    readonly AudioSystem system;
    float[] busMix = Array.Empty<float>();
    BusState[] busStates = Array.Empty<BusState>();
    float appliedMaster = 1f;

    struct BusState
    {
        public Biquad left1, left2, right1, right2;
        public float gain;
        public float cutoff;
        public bool filtering;
    }

    internal AudioMixer(AudioSystem system) { this.system = system; }

    public int SampleRate { get; internal set; } = 44100;
    /// <summary>Frames rendered since start.</summary>
    public long FramesRendered { get; private set; }

    internal void OnBusesChanged()
    {
        int n = system.Buses.Count;
        if (busStates.Length >= n) return;
        var states = new BusState[n];
        Array.Copy(busStates, states, busStates.Length);
        for (int i = busStates.Length; i < n; i++) states[i].cutoff = MixerSnapshot.Open;
        busStates = states;
        busMix = new float[n * BlockFrames * Channels];
    }

    /// <summary>Mixes the next frames into the buffer (left, right, left, right …) and moves the voices on.</summary>
    public void Render(Span<float> interleaved)
    {
        interleaved.Clear();
        int frames = interleaved.Length / Channels;
        for (int done = 0; done < frames;)
        {
            int n = Math.Min(BlockFrames, frames - done);
            RenderBlock(interleaved.Slice(done * Channels, n * Channels), n);
            done += n;
        }
        FramesRendered += frames;
    }

    /// <summary>Moves every sounding voice on by the seconds without mixing (no device): ends, loops and stops as if heard.</summary>
    public void Advance(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f) return;
        double frames = seconds * (double)SampleRate;
        foreach (var v in system.Voices)
        {
            if (v.finished) continue;
            if (v.releasing) { v.finished = true; continue; }
            if (v.paused != PauseReasons.None || v.delay > 0f) continue;
            v.appliedLeft = v.targetLeft;
            v.appliedRight = v.targetRight;
            int len = v.clip.FrameCount;
            if (len == 0) { v.finished = true; continue; }
            v.cursor += frames * Step(v);
            if (v.cursor < len) continue;
            if (v.loop) v.cursor %= len;
            else v.finished = true;
        }
    }

    double Step(Voice v) => v.clip.SampleRate / (double)SampleRate * v.pitch;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RenderBlock(Span<float> output, int n)
    {
        var buses = system.Buses;
        int stride = BlockFrames * Channels;
        Array.Clear(busMix, 0, buses.Count * stride);
        foreach (var v in system.Voices)
        {
            if (v.finished || v.bus == null) continue;
            if (!v.releasing && (v.paused != PauseReasons.None || v.delay > 0f))
            {
                // A voice that just paused ramps out over one block, so pausing does not click; it resumes from 0.
                if (v.appliedLeft == 0f && v.appliedRight == 0f) continue;
                float keepLeft = v.targetLeft, keepRight = v.targetRight;
                v.targetLeft = v.targetRight = 0f;
                MixVoice(v, v.bus.Index * stride, n);
                v.targetLeft = keepLeft;
                v.targetRight = keepRight;
                continue;
            }
            MixVoice(v, v.bus.Index * stride, n);
            // A stopped voice gets one block to ramp to silence.
            if (v.releasing) v.finished = true;
        }

        float nyquistLimit = SampleRate * 0.45f;
        for (int b = 0; b < buses.Count; b++)
        {
            var bus = buses[b];
            ref var st = ref busStates[b];
            float target = bus.EffectiveVolume;
            if (target <= 0f && st.gain <= 0f) continue;
            float cutoff = bus.LowPassCutoff;
            bool filter = cutoff < MathF.Min(MixerSnapshot.Open * 0.9f, nyquistLimit);
            if (filter)
            {
                if (!st.filtering) { st.left1.Reset(); st.left2.Reset(); st.right1.Reset(); st.right2.Reset(); st.cutoff = -1f; }
                if (MathF.Abs(cutoff - st.cutoff) > st.cutoff * 0.002f)
                {
                    // Two Butterworth-like stages: a muffle you hear, not a gentle tilt.
                    st.left1.Set(FilterType.LowPass, cutoff, 0.54f, SampleRate);
                    st.left2.Set(FilterType.LowPass, cutoff, 1.31f, SampleRate);
                    st.right1 = st.left1;
                    st.right2 = st.left2;
                    st.cutoff = cutoff;
                }
            }
            st.filtering = filter;
            if (filter) { st.left1.Flush(); st.left2.Flush(); st.right1.Flush(); st.right2.Flush(); }
            float g = st.gain, dg = (target - g) / n;
            int o = b * stride;
            for (int i = 0; i < n; i++)
            {
                float l = busMix[o + 2 * i], r = busMix[o + 2 * i + 1];
                if (filter)
                {
                    l = st.left2.Process(st.left1.Process(l));
                    r = st.right2.Process(st.right1.Process(r));
                }
                g += dg;
                output[2 * i] += l * g;
                output[2 * i + 1] += r * g;
            }
            st.gain = target;
        }

        float master = system.MasterVolume, m = appliedMaster, dm = (master - m) / n;
        for (int i = 0; i < n; i++)
        {
            m += dm;
            output[2 * i] = Math.Clamp(output[2 * i] * m, -1f, 1f);
            output[2 * i + 1] = Math.Clamp(output[2 * i + 1] * m, -1f, 1f);
        }
        appliedMaster = master;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void MixVoice(Voice v, int offset, int n)
    {
        var data = v.clip.data;
        int len = data.Length;
        if (len == 0) { v.finished = true; return; }
        double pos = v.cursor, step = Step(v);
        float gl = v.appliedLeft, gr = v.appliedRight;
        float tl = v.targetLeft, tr = v.targetRight;
        float dl = (tl - gl) / n, dr = (tr - gr) / n;
        var mix = busMix;
        int o = offset;
        for (int i = 0; i < n; i++)
        {
            if (pos >= len)
            {
                if (!v.loop) { v.finished = true; break; }
                pos %= len;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1;
            if (i1 >= len) i1 = v.loop ? 0 : i0;
            float s0 = data[i0];
            float s = s0 + (data[i1] - s0) * (float)(pos - i0);
            gl += dl;
            gr += dr;
            mix[o] += s * gl;
            mix[o + 1] += s * gr;
            o += 2;
            pos += step;
        }
        v.cursor = pos;
        v.appliedLeft = tl;
        v.appliedRight = tr;
    }
}
