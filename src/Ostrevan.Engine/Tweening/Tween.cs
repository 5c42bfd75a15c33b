using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Tweening;

/// <summary>How a tween with several loops plays them.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops go forth and back: every second loop plays backwards.</summary>
    Yoyo,
}

/// <summary>
/// A running animation of a value over time. Completes once (OnCompleted) or is killed (OnKilled);
/// after either it is no longer alive.
/// </summary>
/// <remarks>
/// <para>Order of the events: a tween that reaches its end, or is killed with <c>Kill(true)</c>, raises
/// <see cref="OnCompleted"/> and then <see cref="OnKilled"/>; <c>Kill(false)</c> raises <see cref="OnKilled"/>
/// only. So a handler attached to both fires once on each, completion first. <see cref="IsAlive"/> is already
/// false while those handlers run; killing the tween from inside them does nothing.</para>
/// <para>Timing: a tween counts from the moment it is made. It first advances at the tween phase of the next
/// frame, with that frame's delta (game time, or unscaled time after <c>SetUpdate(true)</c>), so a 1 s tween
/// made during frame N completes at frame N + 60 at 60 fps, together with a 1 s game-time wait made then.
/// Start values are read when the delay is over (for a tween in a sequence, when the sequence reaches it).</para>
/// <para>A tween whose target (<see cref="Target"/>) is a destroyed engine object kills itself quietly
/// (OnKilled only) instead of writing into it.</para>
/// </remarks>
public abstract class Tween
{
    /// <summary>Times closer than this to an end count as the end (float frame deltas do not add up exactly).</summary>
    internal const double Epsilon = 1e-5;

    /// <summary>Raised once when the tween reaches its end.</summary>
    public event Action OnCompleted;
    /// <summary>Raised once when the tween is killed (also after completing with Kill(true)).</summary>
    public event Action OnKilled;
    /// <summary>Raised once, when the delay is over and the start values have been read.</summary>
    public event Action OnStarted;
    /// <summary>Raised after every update that wrote a value.</summary>
    public event Action OnUpdated;

    public bool IsComplete { get; protected set; }
    /// <summary>False once completed or killed.</summary>
    public bool IsAlive { get; protected set; } = true;

    // ---- wiring ----
    internal readonly TweenManager manager;
    readonly Log log;
    internal Sequence parent;
    /// <summary>First frame at which the manager advances this tween.</summary>
    internal int startFrame;
    /// <summary>On the manager's list (from its making or renewal until the pass that drops it).</summary>
    internal bool listed;

    // ---- settings ----
    private protected double duration;
    float delay;
    int loops = 1;
    LoopType loopType;
    Ease ease;
    float easeAmplitude = float.NaN, easePeriod = float.NaN;
    Func<float, float> customEase;
    internal bool realTime;
    internal bool paused;
    object target;
    float timeScale = 1f;

    // ---- play state ----
    /// <summary>Time since the tween began, its delay included.</summary>
    internal double elapsed;
    internal bool started;

    /// <summary>A tween driven by its subclass alone (not registered with any manager).</summary>
    protected Tween() : this(false) { }

    /// <summary>Registers with the tween manager of the engine of this thread (installed on first use).</summary>
    private protected Tween(bool register)
    {
        var engine = Engine.Current;
        log = engine?.Log;
        ease = Easing.Default;
        if (register && engine != null)
        {
            manager = TweenManager.Of(engine);
            startFrame = engine.Time.FrameCount + 1;
            manager.Add(this);
        }
    }

    /// <summary>
    /// Makes a tween that is over (completed or killed) as it was when made: settings back to their defaults, no
    /// handlers, and counting from now, so it plays exactly as a new one made at this moment would. For motions an
    /// object repeats all through play (a door's swing), which would otherwise make their tweens afresh each time.
    /// False, and nothing changes, while it is alive, while a sequence that is alive holds it, or while it is still
    /// ending (from its own completion handlers, before its kill is raised: renewed there, that kill would end the
    /// new play).
    /// </summary>
    private protected bool Revive()
    {
        if (IsAlive || !killRaised || (parent != null && parent.IsAlive)) return false;
        IsComplete = false;
        IsAlive = true;
        killRaised = false;
        parent = null;
        duration = 0;
        delay = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        ease = Easing.Default;
        easeAmplitude = easePeriod = float.NaN;
        customEase = null;
        realTime = false;
        paused = false;
        target = null;
        timeScale = 1f;
        elapsed = 0;
        started = false;
        OnCompleted = null;
        OnKilled = null;
        OnStarted = null;
        OnUpdated = null;
        if (manager != null)
        {
            startFrame = manager.Engine.Time.FrameCount + 1;
            // Still listed when it ended since the last pass: listed twice it would advance twice a frame.
            if (!listed) manager.Add(this);
        }
        return true;
    }

    // ---- what the tween is ----

    /// <summary>The object this tween animates (for KillTweensOf and the destroyed-target check); may be null.</summary>
    public object Target => target;
    /// <summary>Length of one loop in seconds, the delay not included.</summary>
    public float Duration => (float)duration;
    public float Delay => delay;
    /// <summary>Number of loops; -1 for endless.</summary>
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public Ease Ease => ease;
    /// <summary>True when the tween counts unscaled (real) time and goes on at time scale 0.</summary>
    public bool IsRealTime => realTime;
    public bool IsPaused => paused;
    /// <summary>Alive and not paused.</summary>
    public bool IsPlaying => IsAlive && !paused;
    /// <summary>True once the delay is over and the start values have been read.</summary>
    public bool IsStarted => started;
    /// <summary>True when a sequence owns (and drives) this tween.</summary>
    public bool IsInSequence => parent != null;
    /// <summary>Seconds played after the delay, over all loops so far.</summary>
    public float Elapsed => (float)Math.Max(0.0, elapsed - delay);
    /// <summary>Loops fully played so far.</summary>
    public int CompletedLoops
    {
        get
        {
            if (duration <= 0) return IsComplete ? 1 : 0;
            double n = Math.Floor(Math.Max(0.0, elapsed - delay) / duration + Epsilon);
            return (int)Math.Min(n, loops < 0 ? int.MaxValue : loops);
        }
    }
    /// <summary>Multiplies the clock of this tween (1 = normal speed). Ignored inside a sequence.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? value : 0f;
    }

    /// <summary>A task that ends when the tween completes or is killed; already ended when it is not alive.</summary>
    public Task AsTask()
    {
        if (!IsAlive) return Task.CompletedTask;
        var tcs = new TaskCompletionSource();
        Action handler = null;
        handler = () =>
        {
            OnCompleted -= handler;
            OnKilled -= handler;
            tcs.TrySetResult();
        };
        OnCompleted += handler;
        OnKilled += handler;
        return tcs.Task;
    }

    /// <summary>Lets game code write <c>await tween;</c>.</summary>
    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => AsTask().GetAwaiter();

    // ---- control ----

    /// <summary>Stops the tween; with complete, it first jumps to its end values and completes.</summary>
    /// <remarks>For endless loops "the end" is the end of the loop that is playing. Killing a sequence kills its tweens.</remarks>
    public virtual void Kill(bool complete = false)
    {
        if (!IsAlive) return;
        if (complete)
        {
            if (IsTargetGone()) { EndLife(); return; }
            try
            {
                if (loops < 0 && duration > 0)
                {
                    // Endless: end with the loop that is playing.
                    loops = (int)Math.Min(int.MaxValue, Math.Floor(Math.Max(0.0, elapsed - delay) / duration) + 1);
                }
                Goto(delay + PlayLength, allowFinish: false);
            }
            catch (Exception e)
            {
                ReportException(e, "Completing a tween failed");
                EndLife();
                return;
            }
            if (!IsAlive) return;
            Finish();
            return;
        }
        EndLife();
    }

    /// <summary>Stops advancing until <see cref="Play"/>. Inside a sequence only the sequence can be paused.</summary>
    public void Pause() => paused = true;

    public void Play() => paused = false;

    /// <summary>Back to the start values and playing again (with the delay unless told otherwise).</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!IsAlive) return;
        if (parent != null) { Warn("Tween.Restart: a tween in a sequence follows its sequence; restart the sequence."); return; }
        if (started) RewindSilently();
        elapsed = includeDelay ? 0 : delay;
        paused = false;
    }

    // ---- settings, used by the fluent extensions ----

    internal void SetEaseCore(Ease value, float amplitude, float period)
    {
        ease = Enum.IsDefined(value) ? value : Easing.Default;
        easeAmplitude = amplitude;
        easePeriod = period;
        customEase = null;
    }

    internal void SetCustomEaseCore(Func<float, float> curve) => customEase = curve;

    internal void SetDelayCore(float seconds) => delay = Sanitize(seconds, "delay");

    internal void SetLoopsCore(int count, LoopType type)
    {
        loops = count < 0 ? -1 : Math.Max(1, count);
        loopType = type;
    }

    internal void SetTargetCore(object value) => target = value;

    internal virtual void SetRelativeCore(bool relative) { }

    private protected void SetDuration(float seconds) => duration = Sanitize(seconds, "duration");

    float Sanitize(float seconds, string what)
    {
        if (seconds >= 0f && float.IsFinite(seconds)) return seconds;
        log?.Warning($"Tween {what} {seconds} is not a finite non-negative number; 0 is used.");
        return 0f;
    }

    // ---- playing ----

    /// <summary>Seconds of play after the delay: all loops (infinite for endless ones).</summary>
    internal double PlayLength => duration <= 0 ? 0 : loops < 0 ? double.PositiveInfinity : duration * loops;

    /// <summary>Length taken in a sequence's timeline: the delay and every loop (endless counts as one).</summary>
    internal double Span => delay + (duration <= 0 ? 0 : duration * Math.Max(1, loops));

    internal void ForceFiniteLoops() { if (loops < 0) loops = 1; }

    internal bool IsTargetGone() => target switch
    {
        EngineObject o => o.IsDestroyed,
        Transform t => t.SceneObject == null || t.SceneObject.IsDestroyed,
        _ => false,
    };

    /// <summary>Moves the tween to a time since its beginning (delay included) and writes its values.</summary>
    /// <param name="allowFinish">Whether reaching the end completes the tween (not while Kill(true) drives it).</param>
    internal void Goto(double time, bool allowFinish)
    {
        if (!IsAlive) return;
        if (IsTargetGone()) { EndLife(); return; }
        double play = PlayLength;
        double end = delay + play;
        if (!(time > 0)) time = 0;
        if (time >= end - Epsilon) time = end;
        elapsed = time;
        if (!started)
        {
            if (time < delay - Epsilon) return;
            started = true;
            Startup();
            if (!IsAlive) return;
            if (OnStarted != null) Raise(OnStarted, "OnStarted");
            if (!IsAlive) return;
        }

        double p = Math.Max(0.0, time - delay);
        bool atEnd = p >= play;
        long loop;
        float u;
        if (duration <= 0) { loop = 0; u = 1f; }
        else if (atEnd) { loop = loops - 1; u = 1f; }
        else
        {
            double n = Math.Floor(p / duration);
            loop = (long)Math.Min(n, long.MaxValue / 2);
            u = (float)((p - n * duration) / duration);
            if (u > 1f) u = 1f;
        }
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) u = 1f - u;

        Render(loop, u);
        if (!IsAlive) return;
        if (OnUpdated != null)
        {
            try { OnUpdated(); }
            catch (Exception e) { ReportException(e, "Tween OnUpdated handler failed"); }
            if (!IsAlive) return;
        }
        if (atEnd)
        {
            if (parent == null) { if (allowFinish) Finish(); }
            else if (!IsComplete)
            {
                // A tween in a sequence completes when first reached; it lives (and replays) until the sequence ends.
                IsComplete = true;
                Raise(OnCompleted, "OnCompleted");
            }
        }
    }

    /// <summary>Reads the start values (called once, when the delay is over).</summary>
    internal virtual void Startup() { }

    /// <summary>Writes the values at a point of a loop: u in [0, 1] before easing (already reversed for a yoyo's way back).</summary>
    internal virtual void Render(long loop, float u) { }

    /// <summary>Back to the start values without callbacks.</summary>
    internal virtual void RewindSilently()
    {
        elapsed = 0;
        Render(0, 0f);
    }

    /// <summary>Eases u with this tween's curve.</summary>
    private protected float EaseValue(float u) => customEase != null ? customEase(u) : Easing.Evaluate(ease, u, easeAmplitude, easePeriod);

    void Finish()
    {
        bool raise = !IsComplete;
        IsComplete = true;
        IsAlive = false;
        if (raise) Raise(OnCompleted, "OnCompleted");
        EndLife();
    }

    /// <summary>The end of life: no longer alive, owned tweens die, OnKilled.</summary>
    internal void EndLife()
    {
        if (killRaised) return;
        killRaised = true;
        IsAlive = false;
        OnEndOfLife();
        Raise(OnKilled, "OnKilled");
    }

    bool killRaised;

    private protected virtual void OnEndOfLife() { }

    protected void RaiseCompleted() => Raise(OnCompleted, "OnCompleted");
    protected void RaiseKilled() => Raise(OnKilled, "OnKilled");

    // Each handler on its own, so one that throws does not keep the others (an awaiter) from hearing.
    void Raise(Action handlers, string name)
    {
        if (handlers == null) return;
        if (handlers.HasSingleTarget)
        {
            try { handlers(); }
            catch (Exception e) { ReportException(e, $"Tween {name} handler failed"); }
            return;
        }
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { ReportException(e, $"Tween {name} handler failed"); }
        }
    }

    internal void ReportException(Exception e, string context)
    {
        if (log != null) log.Exception(e, context);
        else Console.Error.WriteLine(context + ": " + e);
    }

    internal void Warn(string message)
    {
        if (log != null) log.Warning(message);
        else Console.Error.WriteLine(message);
    }

    internal Core.RandomSource Random => manager?.Engine.Random;
}
