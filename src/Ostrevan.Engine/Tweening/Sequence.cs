namespace Ostrevan.Engine.Tweening;

/// <summary>
/// Tweens and callbacks on one timeline. The sequence owns its tweens: they no longer tick on their own, they
/// play when the timeline reaches them, and they die with it (killing the sequence kills them). Its ease
/// (Linear unless set) bends the whole timeline; its loops replay it. An empty sequence completes on its
/// next update.
/// </summary>
/// <remarks>
/// Tweens and callbacks are added before the sequence starts (the frame after it was made); settings of a tween
/// (delay, loops) are read when it is added, and an endless tween counts as one loop. A tween in a sequence raises
/// OnCompleted when the timeline first passes its end and OnKilled when the sequence ends. Callbacks fire when
/// the timeline passes their time, forwards or (in a yoyo loop) backwards; they do not fire on the jump back
/// of a restarting loop.
/// </remarks>
public sealed class Sequence : Tween
{
    struct Item
    {
        public double time;
        public double span;
        public Tween tween;
        public Action callback;
    }

    readonly List<Item> items = new();
    double lastTweenStart;
    /// <summary>Where the timeline was last rendered; -infinity before its start (so callbacks at 0 fire).</summary>
    double position = double.NegativeInfinity;
    long renderedLoop;

    /// <summary>A new empty sequence, registered with the tween manager of this thread's engine.</summary>
    public Sequence() : base(true)
    {
        SetEaseCore(Ease.Linear, float.NaN, float.NaN);
    }

    /// <summary>
    /// An ended sequence made empty and new again (see <see cref="Tween.Revive"/>); its tweens are let go, and may
    /// be renewed and added again. False while it is alive.
    /// </summary>
    public bool Renew()
    {
        if (!Revive()) return false;
        SetEaseCore(Ease.Linear, float.NaN, float.NaN);
        for (int i = 0; i < items.Count; i++)
            if (items[i].tween is { } t && ReferenceEquals(t.parent, this)) t.parent = null;
        items.Clear();
        lastTweenStart = 0;
        position = double.NegativeInfinity;
        renderedLoop = 0;
        return true;
    }

    /// <summary>Number of tweens and callbacks on the timeline.</summary>
    public int Count => items.Count;

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => AddTween(duration, tween, nameof(Append));

    /// <summary>Adds a tween at the start time of the tween added last (so they play together).</summary>
    public Sequence Join(Tween tween) => AddTween(lastTweenStart, tween, nameof(Join));

    /// <summary>Adds a tween at a time of the timeline (seconds from its start).</summary>
    public Sequence Insert(float time, Tween tween) => AddTween(CheckTime(time, nameof(Insert)), tween, nameof(Insert));

    /// <summary>Adds an empty stretch at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanEdit(nameof(AppendInterval))) return this;
        duration += CheckTime(seconds, nameof(AppendInterval));
        return this;
    }

    /// <summary>Adds an empty stretch at the start, moving everything later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanEdit(nameof(PrependInterval))) return this;
        double shift = CheckTime(seconds, nameof(PrependInterval));
        if (shift <= 0) return this;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            it.time += shift;
            items[i] = it;
        }
        lastTweenStart += shift;
        duration += shift;
        return this;
    }

    /// <summary>Adds a callback at the end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => AddCallback(duration, callback, nameof(AppendCallback));

    /// <summary>Adds a callback at a time of the timeline.</summary>
    public Sequence InsertCallback(float time, Action callback) => AddCallback(CheckTime(time, nameof(InsertCallback)), callback, nameof(InsertCallback));

    Sequence AddTween(double time, Tween tween, string what)
    {
        if (!CanEdit(what)) return this;
        if (tween == null) { Warn($"Sequence.{what}: no tween given; nothing added."); return this; }
        if (tween == this || Contains(tween, this)) { Warn($"Sequence.{what}: a sequence cannot hold itself; nothing added."); return this; }
        if (tween.parent != null) { Warn($"Sequence.{what}: the tween already belongs to a sequence; nothing added."); return this; }
        if (!tween.IsAlive) { Warn($"Sequence.{what}: the tween is already dead; nothing added."); return this; }
        if (tween.started) { Warn($"Sequence.{what}: the tween is already playing; nothing added."); return this; }
        if (tween.Loops < 0)
        {
            Warn($"Sequence.{what}: an endless tween plays one loop in a sequence.");
            tween.ForceFiniteLoops();
        }
        tween.parent = this;
        var item = new Item { time = time, span = tween.Span, tween = tween };
        items.Add(item);
        lastTweenStart = time;
        duration = Math.Max(duration, time + item.span);
        return this;
    }

    Sequence AddCallback(double time, Action callback, string what)
    {
        if (!CanEdit(what)) return this;
        if (callback == null) { Warn($"Sequence.{what}: no callback given; nothing added."); return this; }
        items.Add(new Item { time = time, callback = callback });
        duration = Math.Max(duration, time);
        return this;
    }

    bool CanEdit(string what)
    {
        if (!IsAlive) { Warn($"Sequence.{what}: the sequence is dead; nothing added."); return false; }
        if (started) { Warn($"Sequence.{what}: the sequence is already playing; nothing added."); return false; }
        return true;
    }

    double CheckTime(float seconds, string what)
    {
        if (seconds >= 0f && float.IsFinite(seconds)) return seconds;
        Warn($"Sequence.{what}: time {seconds} is not a finite non-negative number; 0 is used.");
        return 0;
    }

    static bool Contains(Tween tween, Sequence wanted)
    {
        if (tween is not Sequence s) return false;
        foreach (var it in s.items)
            if (it.tween != null && (it.tween == wanted || Contains(it.tween, wanted))) return true;
        return false;
    }

    // ---- playing ----

    internal override void Render(long loop, float u)
    {
        if (loop < renderedLoop) RewindSilently();
        if (loop > renderedLoop)
        {
            // Play out the loop in progress, and at most one whole loop in between (a tiny sequence and a long frame).
            if (loop - renderedLoop > 2) renderedLoop = loop - 2;
            while (renderedLoop < loop)
            {
                MoveTimeline(LoopEnd(renderedLoop));
                if (!IsAlive) return;
                renderedLoop++;
                if (LoopType == LoopType.Restart) RewindTimeline();
            }
        }
        MoveTimeline(EaseValue(u) * duration);
    }

    double LoopEnd(long loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 0 : duration;

    internal override void RewindSilently()
    {
        RewindTimeline();
        renderedLoop = 0;
        elapsed = 0;
    }

    void RewindTimeline()
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var t = items[i].tween;
            if (t != null && t.IsAlive && t.started) t.RewindSilently();
        }
        position = double.NegativeInfinity;
    }

    void MoveTimeline(double target)
    {
        double from = position;
        if (target >= from)
        {
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                if (it.callback != null)
                {
                    if (from < it.time && it.time <= target) Invoke(it.callback);
                }
                else if (target >= it.time - Epsilon) GotoChild(it, target - it.time);
                if (!IsAlive) return;
            }
        }
        else
        {
            // Backwards in reverse order, so the earliest tween of a property writes last.
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                if (it.callback != null)
                {
                    if (target <= it.time && it.time < from) Invoke(it.callback);
                }
                else if (it.tween.started) GotoChild(it, target - it.time);
                if (!IsAlive) return;
            }
        }
        position = target;
    }

    static void GotoChild(in Item it, double local)
    {
        var t = it.tween;
        if (!t.IsAlive) return;
        if (local < 0) local = 0;
        if (local >= it.span - Epsilon) local = it.span;
        // A tween already where the timeline puts it is left alone, so it does not overwrite others every frame.
        if (t.started && t.elapsed == local) return;
        t.Goto(local, allowFinish: false);
    }

    void Invoke(Action callback)
    {
        try { callback(); }
        catch (Exception e) { ReportException(e, "Sequence callback failed"); }
    }

    private protected override void OnEndOfLife()
    {
        for (int i = 0; i < items.Count; i++)
        {
            var t = items[i].tween;
            if (t != null && t.IsAlive) t.EndLife();
        }
    }
}
