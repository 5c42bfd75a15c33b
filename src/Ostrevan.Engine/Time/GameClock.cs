namespace Ostrevan.Engine.Time;

/// <summary>The game clock. Scaled time stands still at time scale 0; unscaled time never does.</summary>
public sealed class GameClock
{
    float timeScale = 1f;

    // Sums are kept in double so 60 steps of 1/60 s read exactly one second.
    double time, unscaledTime, fixedTime, fixedAccumulator;

    /// <summary>Scaled seconds since start.</summary>
    public float Time => (float)time;
    public double TimeAsDouble => time;
    public float DeltaTime { get; private set; }
    public float UnscaledTime => (float)unscaledTime;
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Wall-clock seconds since the engine started, independent of frame stepping.</summary>
    public float RealtimeSinceStartup => (float)(System.Diagnostics.Stopwatch.GetElapsedTime(startTicks).TotalSeconds);
    public int FrameCount { get; private set; }
    public float FixedDeltaTime { get; set; } = 1f / 50f;
    public float FixedTime => (float)fixedTime;
    /// <summary>True while FixedUpdate and physics run.</summary>
    public bool InFixedStep { get; internal set; }
    /// <summary>A frame longer than this is cut short, so a stall does not teleport everything.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Most fixed steps run to catch up in one frame.</summary>
    public int MaximumFixedStepsPerFrame { get; set; } = 8;

    readonly long startTicks = System.Diagnostics.Stopwatch.GetTimestamp();

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? value : 0f;
    }

    internal void Advance(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        if (unscaledDelta > MaximumDeltaTime) unscaledDelta = MaximumDeltaTime;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        unscaledTime += unscaledDelta;
        DeltaTime = unscaledDelta * timeScale;
        time += DeltaTime;
        fixedAccumulator += DeltaTime;
    }

    /// <summary>Takes one fixed step from the accumulator when one is due.</summary>
    internal bool TryTakeFixedStep()
    {
        // A small epsilon so 1/60 frames with a 1/60 fixed step do not drift a step behind.
        if (fixedAccumulator + 1e-7 < FixedDeltaTime) return false;
        fixedAccumulator -= FixedDeltaTime;
        fixedTime += FixedDeltaTime;
        return true;
    }

    internal void DropFixedBacklog() => fixedAccumulator = Math.Min(fixedAccumulator, FixedDeltaTime);
}
