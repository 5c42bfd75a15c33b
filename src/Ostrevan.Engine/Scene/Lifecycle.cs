using System.Collections.Concurrent;
using System.Reflection;
using Ostrevan.Engine.Diagnostics;

namespace Ostrevan.Engine.Scene;

/// <summary>
/// Runs component hooks in their fixed order and keeps the lists of live components that the frame
/// iterates. Faults in a hook are logged and the frame goes on.
/// </summary>
public sealed class Lifecycle
{
    static readonly ConcurrentDictionary<Type, HookFlags> hookCache = new();

    readonly Log log;
    readonly List<Component> updaters = new();
    readonly List<Component> fixedUpdaters = new();
    readonly List<Component> lateUpdaters = new();
    readonly List<Component> startQueue = new();
    readonly List<Component> snapshot = new();
    readonly List<Component> startSnapshot = new();

    internal Lifecycle(Log log) { this.log = log; }

    internal FrameAllocations allocations;

    internal static HookFlags HooksOf(Type type) => hookCache.GetOrAdd(type, t =>
    {
        var f = HookFlags.None;
        if (Overrides(t, "Update")) f |= HookFlags.Update;
        if (Overrides(t, "FixedUpdate")) f |= HookFlags.FixedUpdate;
        if (Overrides(t, "LateUpdate")) f |= HookFlags.LateUpdate;
        return f;
    });

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    public int LiveUpdaterCount => updaters.Count;

    /// <summary>Live components that hear a stay callback (collision or trigger): with none, the physics skips
    /// asking every touching pair's objects each step.</summary>
    internal int LiveStayListeners { get; private set; }

    const PhysicsHooks StayHooks = PhysicsHooks.CollisionStay | PhysicsHooks.TriggerStay;

    void Run(Component c, string hook, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { log.Exception(e, $"{c.GetType().Name}.{hook} on '{c.SceneObject?.Path}'"); }
    }

    // ---- activation ----

    internal void ActivateTree(SceneObject root)
    {
        // Mark first so hooks that look around see the whole subtree as active.
        var activated = RentObjects();
        var snapshot = RentComponents();
        try
        {
            Mark(root, activated);
            foreach (var o in activated)
            {
                if (!o.ActiveInHierarchy) continue;  // an earlier hook deactivated it
                snapshot.Clear();
                snapshot.AddRange(o.components);
                foreach (var c in snapshot)
                {
                    if (c.IsDestroyed || !o.ActiveInHierarchy) continue;
                    WakeAndEnable(c);
                }
            }
        }
        finally
        {
            Return(activated);
            Return(snapshot);
        }
    }

    static void Mark(SceneObject o, List<SceneObject> activated)
    {
        if (!o.ActiveSelfRaw || o.IsDestroyed) return;
        o.SetActiveInHierarchyFlag(true);
        activated.Add(o);
        // By index: a foreach over the read-only list boxes an enumerator per object.
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Mark(children[i].SceneObject, activated);
    }

    internal void DeactivateTree(SceneObject root)
    {
        var deactivated = RentObjects();
        var snapshot = RentComponents();
        try
        {
            Unmark(root, deactivated);
            foreach (var o in deactivated)
            {
                snapshot.Clear();
                snapshot.AddRange(o.components);
                foreach (var c in snapshot)
                    if (c.live) Disable(c);
            }
        }
        finally
        {
            Return(deactivated);
            Return(snapshot);
        }
    }

    // Lists of the (de)activations, rented per call (a hook may switch another tree on or off inside one): a view
    // shown or hidden, a prompt that comes and goes, made two lists and an array per object each time.
    readonly Stack<List<SceneObject>> freeObjectLists = new();
    readonly Stack<List<Component>> freeComponentLists = new();

    List<SceneObject> RentObjects() => freeObjectLists.Count > 0 ? freeObjectLists.Pop() : new List<SceneObject>();
    List<Component> RentComponents() => freeComponentLists.Count > 0 ? freeComponentLists.Pop() : new List<Component>();

    void Return(List<SceneObject> list)
    {
        list.Clear();
        freeObjectLists.Push(list);
    }

    void Return(List<Component> list)
    {
        list.Clear();
        freeComponentLists.Push(list);
    }

    static void Unmark(SceneObject o, List<SceneObject> list)
    {
        if (!o.ActiveInHierarchy) return;
        o.SetActiveInHierarchyFlag(false);
        list.Add(o);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Unmark(children[i].SceneObject, list);
    }

    internal void ComponentAdded(Component c) => WakeAndEnable(c);

    void WakeAndEnable(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            Run(c, "Awake", static x => x.Awake());
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled) Enable(c);
    }

    internal void Enable(Component c)
    {
        if (c.live || c.IsDestroyed) return;
        c.live = true;
        if ((c.PhysicsHookFlags & StayHooks) != 0) LiveStayListeners++;
        Run(c, "OnEnable", static x => x.OnEnable());
        if (!c.live) return;  // OnEnable disabled it again
        if (!c.started && !c.startQueued) { c.startQueued = true; startQueue.Add(c); }
        if ((c.hooks & HookFlags.Update) != 0) updaters.Add(c);
        if ((c.hooks & HookFlags.FixedUpdate) != 0) fixedUpdaters.Add(c);
        if ((c.hooks & HookFlags.LateUpdate) != 0) lateUpdaters.Add(c);
    }

    internal void Disable(Component c)
    {
        if (!c.live) return;
        c.live = false;
        if ((c.PhysicsHookFlags & StayHooks) != 0) LiveStayListeners--;
        if ((c.hooks & HookFlags.Update) != 0) updaters.Remove(c);
        if ((c.hooks & HookFlags.FixedUpdate) != 0) fixedUpdaters.Remove(c);
        if ((c.hooks & HookFlags.LateUpdate) != 0) lateUpdaters.Remove(c);
        Run(c, "OnDisable", static x => x.OnDisable());
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.live) Disable(c);
        if (c.awoken) Run(c, "OnDestroy", static x => x.OnDestroy());
        c.IsDestroyed = true;
        if (c.startQueued) startQueue.Remove(c);
    }

    // ---- frame phases ----

    /// <summary>Start for every component that became live, in the order they did; repeats for ones started meanwhile.</summary>
    internal void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            startSnapshot.Clear();
            startSnapshot.AddRange(startQueue);
            startQueue.Clear();
            foreach (var c in startSnapshot)
            {
                c.startQueued = false;
                if (c.started || c.IsDestroyed) continue;
                if (!c.live) continue;  // disabled before it started: Start waits for the next enable
                c.started = true;
                long since = FrameAllocations.ItemStart(allocations);
                Run(c, "Start", static x => x.Start());
                allocations?.Item(c, since);
            }
        }
        startSnapshot.Clear();
    }

    internal void RunUpdates() => RunList(updaters, "Update", static x => x.Update());
    internal void RunFixedUpdates() => RunList(fixedUpdaters, "FixedUpdate", static x => x.FixedUpdate());
    internal void RunLateUpdates() => RunList(lateUpdaters, "LateUpdate", static x => x.LateUpdate());

    void RunList(List<Component> list, string hook, Action<Component> call)
    {
        // Iterate a reused snapshot: hooks may add or remove components.
        snapshot.Clear();
        snapshot.AddRange(list);
        foreach (var c in snapshot)
        {
            if (!c.live || !c.started) continue;
            long since = FrameAllocations.ItemStart(allocations);
            try { call(c); }
            catch (Exception e) { log.Exception(e, $"{c.GetType().Name}.{hook} on '{c.SceneObject?.Path}'"); }
            allocations?.Item(c, since);
        }
        snapshot.Clear();
    }
}
