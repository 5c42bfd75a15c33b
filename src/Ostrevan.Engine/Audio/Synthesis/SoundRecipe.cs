namespace Ostrevan.Engine.Audio.Synthesis;

// What content/audio recipes say, checked and in numbers. content/audio/README.md describes the JSON.

internal enum SourceKind { Osc, Noise, Pulses }
internal enum NoiseColor { White, Pink, Brown }
internal enum Waveform { Sine, Square, Saw, Triangle }
internal enum SweepCurve { Exp, Linear }
internal enum LoopMode { None, Fold, Crossfade }

internal sealed class EnvelopeDef
{
    public float attack = 0.002f, decay, sustain = 1f, release = 0.005f;
    /// <summary>Exponent of the decay and release (above 1 falls faster at first, like a struck thing).</summary>
    public float curve = 1f;
}

internal sealed class FilterDef
{
    public FilterType type = FilterType.LowPass;
    public float cutoff = 1000f;
    /// <summary>Sweep end, NaN for none.</summary>
    public float cutoffEnd = float.NaN;
    public float q = 0.707f;
    public float lfoRate, lfoDepth;

    public bool Moves => !float.IsNaN(cutoffEnd) || (lfoRate > 0f && lfoDepth > 0f);
}

internal sealed class LayerDef
{
    public SourceKind kind;
    public NoiseColor noise;
    public Waveform wave;
    /// <summary>Hz; NaN means a note gives it.</summary>
    public float freq = float.NaN;
    public float freqEnd = float.NaN;
    /// <summary>End frequency as a ratio of the start (for notes).</summary>
    public float bend = float.NaN;
    public SweepCurve sweep = SweepCurve.Exp;
    public float[] detune = { 0f };
    public float duty = 0.5f;
    public float vibratoRate, vibratoDepth;
    public float tremoloRate, tremoloDepth;
    public float wobble, wobbleRate = 3f;
    public float pulseRate = 20f, pulseRateEnd = float.NaN, pulseJitter;

    public float start;
    /// <summary>Seconds the layer is held (its release follows); NaN runs to the end of the clip.</summary>
    public float length = float.NaN;
    public float gain = 1f;
    public EnvelopeDef envelope;
    public List<FilterDef> filters = new();
    public float drive;

    public int repeatCount = 1;
    public float repeatEvery;
    public float repeatDecay = 1f;
    public float repeatTune = 1f;

    public float Release => envelope?.release ?? 0.005f;
}

internal sealed class NoteDef
{
    /// <summary>Beats from the start.</summary>
    public float at;
    public float len = 1f;
    public float[] freqs;
    public float vel = 1f;
}

internal sealed class TrackDef
{
    public LayerDef instrument;
    public List<NoteDef> notes = new();
    /// <summary>Beats after which the notes repeat through the clip; 0 plays them once.</summary>
    public float pattern;
    public float gain = 1f;
}

internal sealed class EchoDef
{
    public float delay = 0.25f, feedback = 0.3f, mix = 0.3f, damping = 0.3f;
}

internal sealed class ReverbDef
{
    public float room = 0.5f, damping = 0.5f, mix = 0.25f;
}

internal sealed class SoundRecipe
{
    public string name;
    public string file;
    public string path;
    public int rate = 22050;
    public float length;
    public float bpm;
    public float beatsPerBar = 4f;
    public List<LayerDef> layers = new();
    public List<TrackDef> tracks = new();
    public List<FilterDef> filters = new();
    public float drive;
    public EchoDef echo;
    public ReverbDef reverb;
    /// <summary>Peak the clip is scaled to; 0 leaves the level as made (then limited to ±1).</summary>
    public float peak = 0.9f;
    public float gain = 1f;
    public LoopMode loop;
    public float loopCrossfade = 1f;

    public float BeatSeconds => bpm > 0f ? 60f / bpm : 0.5f;
}

/// <summary>A recipe as a clip of a group or playlist: tuned (frequencies and cut-offs scaled) and leveled.</summary>
internal sealed class ClipRef
{
    public SoundRecipe recipe;
    public float tune = 1f;
    public float gain = 1f;
}
