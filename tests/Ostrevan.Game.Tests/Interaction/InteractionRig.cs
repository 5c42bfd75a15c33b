/*
 * Builds the surroundings for interaction tests: a headless engine, a started container that binds
 * fakes next to a real CheckableEventsProvider, and helpers that create objects and advance
 * frames. A test calls Object, adds and configures components, then calls Activate, which injects
 * and wakes them. Noises and messages are copied into lists as the calls arrive, so they can be
 * asserted afterwards.
 */
using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Noise;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Interaction;

/// <summary>A headless engine with a container of recording stand-ins for sound, noise, messages and texts.</summary>
public sealed class InteractionRig
{
    public readonly HeadlessHost Host = new();
    public readonly MemoryLogSink Log = new();
    public readonly DiContainer Container;
    public readonly CheckableEventsProvider Events = new();
    public readonly Fake<IAudioProvider> Audio = Fake<IAudioProvider>.Create();
    public readonly Fake<INoiseManager> Noise = Fake<INoiseManager>.Create();
    public readonly Fake<IGameMessageView> Messages = Fake<IGameMessageView>.Create();
    public readonly Fake<ICanvasRoot> Canvas = Fake<ICanvasRoot>.Create();
    public readonly Fake<ILocalizationService> Localization = Fake<ILocalizationService>.Create();
    public readonly List<(Vector3 position, NoiseIntensity intensity)> Noises = new();
    public readonly List<string> Shown = new();

    public InteractionRig()
    {
        Engine.Log.AddSink(Log);
        // Arguments are unpacked by position and cast, so a changed AddNoise signature shows up
        // here at run time, not at compile time.
        Noise.On("AddNoise", a => { Noises.Add(((Vector3)a[0], (NoiseIntensity)a[1])); return null; });
        // The completed task lets code that awaits the message carry on at once.
        Messages.On("ShowMessage", a => { Shown.Add((string)a[0]); return Task.CompletedTask; });
        Canvas.Set("GameMessageView", Messages.Object);
        // The brackets tell a looked-up text from a raw key: "key" comes back as "[key]".
        Localization.On("GetLocalizedText", a => "[" + a[0] + "]");
        Container = new DiContainer(Engine);
        Container.BindInstance<IAudioProvider>(Audio.Object);
        Container.BindInstance<INoiseManager>(Noise.Object);
        Container.BindInstance<ICheckableEventsProvider>(Events);
        Container.BindInstance<ICanvasRoot>(Canvas.Object);
        Container.BindInstance<ILocalizationService>(Localization.Object);
        // Comes after the bindings, so the container starts with the full set.
        Container.Start();
    }

    public Engine.Engine Engine => Host.Engine;

    /// <summary>An inactive object: add components, set their fields, then <see cref="Activate"/>.</summary>
    public SceneObject Object(string name, Vector3 position = default)
    {
        var o = new SceneObject(name);
        // Switched off before any component is added, so fields can be set before the object
        // wakes.
        o.SetActive(false);
        o.Transform.Position = position;
        return o;
    }

    /// <summary>Injects every component (as a scene load would) and wakes the object.</summary>
    public SceneObject Activate(SceneObject o)
    {
        // Injection comes before SetActive, so code that runs on waking already has its
        // dependencies. A component added after this call is not injected by it.
        foreach (var c in o.Components) Container.Inject(c);
        o.SetActive(true);
        return o;
    }

    /// <summary>
    /// The frame limit keeps a condition that never holds from running forever; callers have to
    /// check the result.
    /// </summary>
    public bool Until(Func<bool> condition, int maxFrames = 600) => Host.RunUntil(condition, maxFrames);
    public void Frames(int n) => Host.RunFrames(n);
    public void Seconds(float s) => Host.RunSeconds(s);
}

/// <summary>An interaction effect that lasts until the test lets it end (or fails it).</summary>
public sealed class HeldEffect : Component, IOnInteract
{
    /// <summary>
    /// Not readonly, because a completed source cannot be reset and a second run needs a new one.
    /// </summary>
    public TaskCompletionSource Gate = new();
    public int Started;

    public Task DoOnInteract(CancellationToken cancellationToken)
    {
        Started++;
        // Calls made before Gate is replaced share one task, so a single SetResult or SetException
        // ends them all.
        return Gate.Task;
    }
}

/// <summary>A condition the test answers; counts the reads and the feedbacks.</summary>
public sealed class ScriptedCondition : Component, IConditionToInteract
{
    public bool met;
    public int Reads, Feedbacks;
    /// <summary>
    /// Reading has a side effect: each read adds to Reads, so a test must not look at IsMet itself
    /// when it checks that count.
    /// </summary>
    public bool IsMet { get { Reads++; return met; } }
    public List<IConditionToInteractEffect> effects { get; } = new();
    public Task ShowConditionFeedback(CancellationToken cancellationToken) { Feedbacks++; return Task.CompletedTask; }
}
