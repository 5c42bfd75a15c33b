using Ostrevan.Engine.Core;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;

namespace Ostrevan.Engine;

/// <summary>A module that takes part in the frame at a fixed phase (physics, animation, navigation, audio, tweens…).</summary>
public interface IEngineModule
{
    /// <summary>Called once per frame (or per fixed step for the physics phase).</summary>
    void Tick(Engine engine, float deltaTime);
}

/// <summary>
/// The engine: scenes, components, time and the frame. Everything runs on the thread that created it.
/// The one piece of static state is <see cref="Current"/>, per thread so tests can run side by side.
/// </summary>
public sealed class Engine
{
    [ThreadStatic] static Engine current;

    /// <summary>The engine running on this thread.</summary>
    public static Engine Current => current;

    public Log Log { get; } = new();
    public GameClock Time { get; } = new();
    public MainThreadContext Context { get; }
    public FrameWaitScheduler Waits { get; }
    public TaskRunner Tasks { get; }
    public Lifecycle Lifecycle { get; }
    public SceneManager Scenes { get; }
    public LayerTable Layers { get; } = new();
    public RandomSource Random { get; } = new();
    public ApplicationSettings Application { get; } = new();
    public IComponentInjector Injector { get; set; }

    // Modules plugged in by later layers; each is optional and runs at its phase of the frame.
    public IEngineModule Input { get; set; }
    /// <summary>Runs right after input: layout and pointer events, so Update sees this frame's clicks.</summary>
    public IEngineModule Ui { get; set; }
    public IEngineModule Physics { get; set; }
    public IEngineModule Tweens { get; set; }
    public IEngineModule Animation { get; set; }
    public IEngineModule Navigation { get; set; }
    public IEngineModule Audio { get; set; }

    /// <summary>Services other engine modules hang on the engine (rendering world, UI, …), by type.</summary>
    readonly Dictionary<Type, object> services = new();

    readonly List<SceneObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();

    public bool InFrame { get; private set; }

    /// <summary>Set to name where each frame's allocation goes (a stray allocation hunted down); off by default.</summary>
    public FrameAllocations Allocations
    {
        get => allocations;
        set
        {
            allocations = value;
            Lifecycle.allocations = value;
            Waits.allocations = value;
            Context.allocations = value;
        }
    }
    FrameAllocations allocations;
    internal bool UnloadingScene { get; set; }

    /// <summary>Raised at the end of every frame, after destroys and scene loads (the host draws then).</summary>
    public event Action OnFrameEnd;

    public Engine()
    {
        current = this;
        Log.SetFrameSource(() => Time.FrameCount);
        Context = new MainThreadContext(Log);
        Waits = new FrameWaitScheduler(Log);
        Tasks = new TaskRunner(Log);
        Lifecycle = new Lifecycle(Log);
        Scenes = new SceneManager(this);
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>Makes this engine the one of the calling thread (tests that build several engines).</summary>
    public void MakeCurrent()
    {
        current = this;
        Context.AdoptCurrentThread();
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    // Locked: at start-up the content loads on another thread while the host opens its window.
    public T GetService<T>() where T : class
    {
        lock (services) return services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    public void SetService<T>(T service) where T : class
    {
        lock (services) services[typeof(T)] = service;
    }

    /// <summary>One frame, always in this order.</summary>
    public void Step(float deltaTime)
    {
        if (current != this) MakeCurrent();
        if (InFrame) throw new InvalidOperationException("Engine.Step called from inside a frame.");
        InFrame = true;
        try
        {
            var probe = allocations;
            probe?.BeginFrame();
            // 1. input is sampled
            probe?.Phase("input");
            Input?.Tick(this, deltaTime);
            probe?.Phase("ui");
            Ui?.Tick(this, deltaTime);
            // 2. time advances (scaled by the time scale)
            Time.Advance(deltaTime);
            // 3. fixed steps catch up: FixedUpdate, physics, then trigger and contact callbacks
            int steps = 0;
            while (Time.TryTakeFixedStep())
            {
                Time.InFixedStep = true;
                probe?.Phase("FixedUpdate");
                Lifecycle.RunFixedUpdates();
                probe?.Phase("physics");
                Physics?.Tick(this, Time.FixedDeltaTime);
                Time.InFixedStep = false;
                if (++steps >= Time.MaximumFixedStepsPerFrame) { Time.DropFixedBacklog(); break; }
            }
            // 4. Start for components that became live, then Update
            probe?.Phase("Start");
            Lifecycle.RunStarts();
            probe?.Phase("Update");
            Lifecycle.RunUpdates();
            // 5. frame-polled waits, then posted continuations
            probe?.Phase("waits");
            Waits.Poll();
            probe?.Phase("posted");
            Context.Pump();
            // 6. tweens (game or real time)
            probe?.Phase("tweens");
            Tweens?.Tick(this, Time.DeltaTime);
            // 7. animators and their key-frame events; navigation agents
            probe?.Phase("animation");
            Animation?.Tick(this, Time.DeltaTime);
            probe?.Phase("navigation");
            Navigation?.Tick(this, Time.DeltaTime);
            // 8. LateUpdate
            probe?.Phase("LateUpdate");
            Lifecycle.RunLateUpdates();
            // 9. audio voices (3D attenuation against the listener)
            probe?.Phase("audio");
            Audio?.Tick(this, Time.UnscaledDeltaTime);
            // end of frame: destroys take effect, then scene loads
            probe?.Phase("destroys");
            ProcessDestroys();
            probe?.Phase("scene loads");
            Scenes.ProcessPendingLoads();
            probe?.EndFrame();
        }
        finally
        {
            InFrame = false;
        }
        // 10. the host draws
        OnFrameEnd?.Invoke();
    }

    // ---- object creation and destruction ----

    /// <summary>Copies an object tree. The copy is a root of the active scene unless a parent is given.</summary>
    public SceneObject Instantiate(SceneObject original, Transform parent = null, bool worldPositionStays = false, Action<SceneObject> beforeAwake = null)
    {
        if (!EngineObject.IsAlive(original)) { Log.Error("Instantiate: the original is missing or destroyed."); return null; }
        var copy = new Cloner().CloneTree(original, this);
        var pos = original.Transform.Position;
        var rot = original.Transform.Rotation;
        // Hold it inactive while it is placed and injected, so no hook runs early.
        bool wasActive = copy.ActiveSelf;
        copy.SetActive(false);
        if (parent != null && EngineObject.IsAlive(parent.SceneObject))
        {
            copy.Transform.SetParent(parent, false);
            if (worldPositionStays) copy.Transform.SetPositionAndRotation(pos, rot);
        }
        else Scenes.AddToActive(copy);
        if (beforeAwake != null) beforeAwake(copy);
        if (wasActive) copy.SetActive(true);
        return copy;
    }

    public T Instantiate<T>(T original, Transform parent = null) where T : Component
    {
        if (!EngineObject.IsAlive(original)) { Log.Error("Instantiate: the original is missing or destroyed."); return null; }
        var index = original.SceneObject.components.IndexOf(original);
        var copy = Instantiate(original.SceneObject, parent);
        return copy?.components[index] as T;
    }

    /// <summary>Destroys at the end of the frame. Idempotent.</summary>
    public void Destroy(EngineObject target)
    {
        switch (target)
        {
            case null: return;
            case SceneObject o when !o.IsDestroyed && !o.destroyQueued:
                o.destroyQueued = true;
                destroyQueue.Add(o);
                break;
            case Component c when !c.IsDestroyed:
                if (!componentDestroyQueue.Contains(c)) componentDestroyQueue.Add(c);
                break;
        }
        if (!InFrame) ProcessDestroys();
    }

    /// <summary>Destroys now: disable and destroy hooks, children first detached with their parent.</summary>
    public void DestroyImmediate(EngineObject target)
    {
        if (target is Component c)
        {
            if (c.IsDestroyed) return;
            Lifecycle.DestroyComponent(c);
            c.SceneObject?.RemoveComponent(c);
            return;
        }
        if (target is not SceneObject o || o.IsDestroyed) return;
        // Disable the whole tree first (OnDisable), then destroy bottom-up (OnDestroy).
        if (o.ActiveInHierarchy) Lifecycle.DeactivateTree(o);
        DestroyTree(o);
        o.Transform.DetachForDestroy();
    }

    void DestroyTree(SceneObject o)
    {
        foreach (var child in o.Transform.Children.ToArray()) DestroyTree(child.SceneObject);
        foreach (var c in o.components.ToArray()) Lifecycle.DestroyComponent(c);
        o.IsDestroyed = true;
    }

    void ProcessDestroys()
    {
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            if (componentDestroyQueue.Count > 0)
            {
                var cs = componentDestroyQueue.ToArray();
                componentDestroyQueue.Clear();
                foreach (var c in cs) DestroyImmediate(c);
            }
            if (destroyQueue.Count > 0)
            {
                var os = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var o in os) DestroyImmediate(o);
            }
        }
    }

    /// <summary>Ends the engine: unloads the scenes and drops pending waits.</summary>
    public void Shutdown()
    {
        foreach (var s in Scenes.LoadedScenes().ToArray())
            foreach (var r in s.RootObjects.ToArray())
                DestroyImmediate(r);
        Waits.Clear();
    }
}
