namespace Ostrevan.Engine.Tweening;

/// <summary>
/// Advances every tween of one engine at the tween phase of the frame (game time, or unscaled time for tweens
/// set to real time). Tweens register themselves when made; tweens made or killed while others update are safe:
/// new ones wait for the next frame, dead ones are dropped after the pass. A steady frame allocates nothing.
/// </summary>
public sealed class TweenManager : IEngineModule
{
    readonly List<Tween> tweens = new(64);
    bool ticking;

    TweenManager(Engine engine) { Engine = engine; }

    public Engine Engine { get; }

    /// <summary>Makes the engine run tweens: sets <c>engine.Tweens</c> and the service. Returns the one already there if any.</summary>
    public static TweenManager Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var manager = engine.GetService<TweenManager>();
        if (manager == null)
        {
            manager = new TweenManager(engine);
            engine.SetService(manager);
        }
        if (!ReferenceEquals(engine.Tweens, manager))
        {
            if (engine.Tweens != null) engine.Log.Warning($"TweenManager.Install: replacing the tween module {engine.Tweens.GetType().Name}.");
            engine.Tweens = manager;
        }
        return manager;
    }

    /// <summary>The tween manager of an engine, installed on first use; null for no engine.</summary>
    public static TweenManager Of(Engine engine) => engine == null ? null : engine.GetService<TweenManager>() ?? Install(engine);

    /// <summary>The tween manager of this thread's engine (installed on first use); null when there is no engine.</summary>
    public static TweenManager Current => Of(Engine.Current);

    /// <summary>Tweens alive that tick on their own (tweens inside sequences are counted by their sequence).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in tweens) if (t.IsAlive && t.parent == null) n++;
            return n;
        }
    }

    internal void Add(Tween tween)
    {
        tweens.Add(tween);
        tween.listed = true;
    }

    public void Tick(Engine engine, float deltaTime)
    {
        if (ticking) return;
        ticking = true;
        try
        {
            int frame = Engine.Time.FrameCount;
            float unscaled = Engine.Time.UnscaledDeltaTime;
            // Tweens made during the pass land past n and start next frame.
            int n = tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = tweens[i];
                if (!t.IsAlive || t.parent != null) continue;
                try
                {
                    if (t.IsTargetGone()) { t.EndLife(); continue; }
                    if (t.paused || t.startFrame > frame) continue;
                    double dt = (double)(t.realTime ? unscaled : deltaTime) * t.TimeScale;
                    t.Goto(t.elapsed + dt, allowFinish: true);
                }
                catch (Exception e)
                {
                    Engine.Log.Exception(e, "A tween failed and was killed");
                    t.EndLife();
                }
            }
            Compact();
        }
        finally
        {
            ticking = false;
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (t.IsAlive && t.parent == null) tweens[w++] = t;
            else t.listed = false;
        }
        tweens.RemoveRange(w, tweens.Count - w);
    }

    /// <summary>Kills every tween whose target is the object; returns how many. Tweens inside sequences follow their sequence.</summary>
    public int KillTweensOf(object target, bool complete = false)
    {
        if (target == null) return 0;
        int killed = 0;
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.IsAlive || t.parent != null || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>True when a tween alive has this target.</summary>
    public bool IsTweening(object target)
    {
        if (target == null) return false;
        foreach (var t in tweens)
            if (t.IsAlive && t.parent == null && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    /// <summary>Adds the alive tweens of a target to the list (cleared first).</summary>
    public void GetTweensOf(object target, List<Tween> results)
    {
        results.Clear();
        if (target == null) return;
        foreach (var t in tweens)
            if (t.IsAlive && t.parent == null && ReferenceEquals(t.Target, target)) results.Add(t);
    }

    /// <summary>Kills every tween (those made by the kill callbacks survive); returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        int killed = 0;
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.IsAlive || t.parent != null) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public void PauseAll()
    {
        foreach (var t in tweens) if (t.parent == null) t.Pause();
    }

    public void PlayAll()
    {
        foreach (var t in tweens) if (t.parent == null) t.Play();
    }
}
