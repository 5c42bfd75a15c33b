/*
 * Builds animation data in code and a small engine to play it in, shared by the animation tests.
 * Anim's helpers nest: events and curves go into a clip, clips and transitions into states, states
 * into a one-layer controller. AnimWorld plays that controller on an object with one bone, and
 * Frames is how time normally advances. Events raised on the way reach EventRecorder, while
 * warnings and errors land in a memory log that the tests read.
 */
using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Tests.Animation;

/// <summary>Clips and controllers made in code for the tests.</summary>
internal static class Anim
{
    public static AnimationClip Clip(string name, float length, bool loop = false, params AnimationEvent[] events)
        => new() { name = name, length = length, loop = loop, events = events.ToList() };

    /// <summary>
    /// Fields left out keep null or zero. The null text matters for overloads: an event without
    /// text goes to the parameterless method.
    /// </summary>
    public static AnimationEvent Event(float time, string function, string text = null, float number = 0f, int whole = 0)
        => new() { time = time, functionName = function, stringParameter = text, floatParameter = number, intParameter = whole };

    /// <summary>A constant local position for a bone (two equal keys).</summary>
    public static AnimationClip WithPosition(this AnimationClip clip, string path, Vector3 value, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        // Adds to the clip passed in and returns that same clip, so calls chain but do not copy.
        // Refresh follows the change to the curve list.
        clip.curves.Add(new BoneCurve
        {
            path = path,
            interpolation = interpolation,
            position = new List<float[]> { new[] { 0f, value.X, value.Y, value.Z }, new[] { clip.length, value.X, value.Y, value.Z } },
        });
        clip.Refresh();
        return clip;
    }

    public static AnimationClip WithRotation(this AnimationClip clip, string path, params float[][] keys)
    {
        clip.curves.Add(new BoneCurve { path = path, interpolation = CurveInterpolation.Linear, rotation = keys.ToList() });
        clip.Refresh();
        return clip;
    }

    /// <summary>
    /// With the name left empty, the state goes by its clip's name, which is how the tests look it
    /// up.
    /// </summary>
    public static AnimatorState State(AnimationClip clip, string name = "", float speed = 1f, params AnimatorStateTransition[] transitions)
        => new() { name = name, clip = clip, speed = speed, transitions = transitions.ToList() };

    /// <summary>
    /// A null exit time leaves the conditions to decide. A condition is a comparison such as
    /// "walkSpeed &gt; 0.5", or just the name of a trigger.
    /// </summary>
    public static AnimatorStateTransition To(string state, float duration = 0f, float? exitTime = null, params string[] conditions)
        => new() { to = state, duration = duration, exitTime = exitTime, conditions = conditions.ToList() };

    /// <summary>
    /// The first state listed is the one that plays at the start. The layer name "Base" also gives
    /// qualified names such as "Base.Idle".
    /// </summary>
    public static AnimatorController Controller(string name, params AnimatorState[] states)
        => new() { name = name, layers = { new AnimatorControllerLayer { name = "Base", states = states.ToList() } } };

    public static AnimatorController WithParameter(this AnimatorController c, string name, AnimatorControllerParameterType type, float defaultFloat = 0f, bool defaultBool = false)
    {
        c.parameters.Add(new AnimatorControllerParameter { name = name, type = type, defaultFloat = defaultFloat, defaultBool = defaultBool });
        return c;
    }
}

/// <summary>Writes down the key-frame events it receives.</summary>
internal sealed class EventRecorder : Component
{
    public readonly List<string> calls = new();
    public Action<string> onCall;

    /// <summary>
    /// Records before invoking the callback, so a callback that switches state still leaves its own
    /// event in the list. It runs while events are being sent.
    /// </summary>
    void Note(string what) { calls.Add(what); onCall?.Invoke(what); }

    public void Step() => Note("Step");
    /// <summary>
    /// Private on purpose of coverage: events have to reach non-public methods as well as public
    /// ones.
    /// </summary>
    void GrabItem() => Note("GrabItem");
    void ShowItem() => Note("ShowItem");
    public void DropItem() => Note("DropItem");
    public void PlaySound(string soundName) => Note("PlaySound:" + soundName);
    public void SetVolume(float volume) => Note("SetVolume:" + volume);
    public void Count(int n) => Note("Count:" + n);
    public void Describe(AnimationEvent e) => Note($"Describe:{e.functionName}@{e.time}");
    public void Overloaded() => Note("Overloaded()");
    public void Overloaded(string s) => Note("Overloaded(string):" + s);
    /// <summary>
    /// Records the call and then fails through the returned task, so nothing is thrown to the
    /// caller directly.
    /// </summary>
    public Task Later() { Note("Later"); return Task.FromException(new InvalidOperationException("late failure")); }
    /// <summary>
    /// Throws without recording, so "Fail" does not appear in calls and shows up only in the log.
    /// </summary>
    public void Fail() => throw new InvalidOperationException("broken handler");
}

/// <summary>A headless engine with one animated object that has a bone "Arm" and an event recorder.</summary>
internal sealed class AnimWorld
{
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public MemoryLogSink Log { get; } = new();
    public SceneObject Object { get; }
    public Transform Arm { get; }
    public Animator Animator { get; }
    public EventRecorder Recorder { get; }

    /// <summary>
    /// The default frame of 1/32 s is exact in binary, so 96 frames add up to exactly 3 s. The log
    /// sink goes in first to catch warnings from set-up, and the bone is placed before the Animator
    /// exists, which makes (0.5, 1, 0) its bind position.
    /// </summary>
    public AnimWorld(RuntimeAnimatorController controller, float frame = 1f / 32f)
    {
        Host = new HeadlessHost(fixedDelta: frame);
        Engine.Log.AddSink(Log);
        AnimationSystem.Install(Engine);
        Object = new SceneObject("Figure");
        Arm = Object.CreateChild("Arm").Transform;
        Arm.LocalPosition = new Vector3(0.5f, 1f, 0f);
        Recorder = Object.AddComponent<EventRecorder>();
        Animator = Object.AddComponent<Animator>();
        Animator.runtimeAnimatorController = controller;
    }

    public AnimatorStateInfo Current => Animator.GetCurrentAnimatorStateInfo(0);

    public void Frames(int n) => Host.RunFrames(n);

    public IEnumerable<string> Warnings => Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);
}
