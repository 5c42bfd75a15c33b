using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;

namespace Ostrevan.Engine.Tests.Tweening;

/// <summary>What the tween and sequence tests set up: a host with a log, event recorders and a linear tween.</summary>
static class TweenRig
{
    /// <summary>Runs its action once, on its next update.</summary>
    public sealed class Probe : Component
    {
        public Action onUpdate;
        protected internal override void Update() { var a = onUpdate; onUpdate = null; a?.Invoke(); }
    }

    public static (HeadlessHost host, MemoryLogSink log) Make()
    {
        var host = new HeadlessHost();
        var log = new MemoryLogSink();
        host.Engine.Log.AddSink(log);
        return (host, log);
    }

    /// <summary>A tween's "completed" and "killed", in the order they come.</summary>
    public static List<string> Record(Tween t)
    {
        var events = new List<string>();
        Record(t, events, "");
        return events;
    }

    /// <summary>Into a list shared by several tweens: "name completed", "name killed".</summary>
    public static void Record(Tween t, string name, List<string> events) => Record(t, events, name + " ");

    static void Record(Tween t, List<string> events, string prefix)
    {
        t.OnCompleted += () => events.Add(prefix + "completed");
        t.OnKilled += () => events.Add(prefix + "killed");
    }

    public static Tweener<float> Linear(Func<float> get, Action<float> set, float end, float duration)
        => Tweens.To(get, set, end, duration).SetEase(Ease.Linear);
}
