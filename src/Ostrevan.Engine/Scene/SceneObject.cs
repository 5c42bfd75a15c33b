/*
 * Keeps an object's components together with a cached answer to whether it is live, and leaves
 * parent and child links to its Transform, which the searches here walk up or down. Own switch,
 * template mark, scene and parent decide liveness. When one of them changes, RefreshActivation
 * compares the cached flag with the new answer and hands any difference to the engine's Lifecycle,
 * which switches the whole subtree. Code that changes those inputs directly must therefore set
 * them all first and refresh last, as CreateChild does.
 */
using System.Numerics;

namespace Ostrevan.Engine.Scene;

/// <summary>An object in a scene: a name, tag, layer, active flag, transform and an ordered list of components.</summary>
public sealed class SceneObject : EngineObject
{
    string name;
    string tag = "Untagged";
    bool activeSelf = true;
    /// <summary>
    /// Cached result, written only through SetActiveInHierarchyFlag; it can lag behind
    /// ShouldBeActive until RefreshActivation runs.
    /// </summary>
    bool activeInHierarchy;
    internal readonly List<Component> components = new();

    public Transform Transform { get; }
    public Engine Engine { get; internal set; }
    public Scene Scene { get; private set; }
    public int Layer { get; set; }
    public bool IsStatic { get; set; }
    /// <summary>A template (or a part of one): never live, only copied.</summary>
    public bool IsTemplate { get; internal set; }
    internal bool destroyQueued;

    /// <summary>A new, live root object in the active scene.</summary>
    public SceneObject(string name = "Object") : this(name, Engine.Current, detached: true)
    {
        // With no current engine the object simply stays outside any scene.
        Engine?.Scenes.AddToActive(this);
    }

    SceneObject(string name, Engine engine, bool detached)
    {
        this.name = name ?? "Object";
        Engine = engine;
        Transform = new Transform(this);
    }

    /// <summary>An object in no scene (for builders of scenes and templates); it becomes live when added to a loaded scene.</summary>
    public static SceneObject CreateDetached(string name, Engine engine = null) => new(name, engine ?? Engine.Current, detached: true);

    public override string Name { get => name; set => name = value ?? ""; }

    /// <summary>
    /// Null or empty resets to "Untagged", so the stored tag is never empty and CompareTag("") is
    /// false.
    /// </summary>
    public string Tag { get => tag; set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value; }
    public bool CompareTag(string other) => tag == other;

    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// Hides a cached flag that is still true once the object is destroyed; the activation code
    /// reads the raw field instead.
    /// </summary>
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    /// <summary>
    /// This is the live list, not a snapshot: adding a component while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    public SceneObject Parent => Transform.Parent?.SceneObject;

    public string Path
    {
        get
        {
            var parts = new Stack<string>();
            // Pushed from this object up to the root, and a stack enumerates last-in first, so the
            // root leads: Hand under Arm under Body gives "/Body/Arm/Hand".
            for (var t = Transform; t != null; t = t.Parent) parts.Push(t.Name);
            return "/" + string.Join('/', parts);
        }
    }

    // ---- activation ----

    public void SetActive(bool value)
    {
        // Under an inactive parent only the switch is stored; the refresh then finds no change,
        // and the object goes live when its parent does.
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        RefreshActivation();
    }

    bool ShouldBeActive()
    {
        if (!activeSelf || IsTemplate || Scene == null || !Scene.IsLoaded) return false;
        var p = Transform.Parent;
        // Looks only at the parent's cached flag, not at the ancestors above, so a parent's flag
        // must be current before its children are refreshed.
        return p == null || p.SceneObject.activeInHierarchy;
    }

    internal void RefreshActivation()
    {
        bool should = ShouldBeActive();
        // Only a real change reaches the Lifecycle, so refreshing again without one does nothing.
        if (should == activeInHierarchy) return;
        if (should) Engine.Lifecycle.ActivateTree(this);
        else Engine.Lifecycle.DeactivateTree(this);
    }

    internal void SetActiveInHierarchyFlag(bool v) => activeInHierarchy = v;
    internal bool ActiveSelfRaw => activeSelf;

    internal void OnHierarchyChanged(bool wasActive) => RefreshActivation();

    /// <summary>
    /// Keeps a whole subtree in one scene. It does not touch activation, so callers refresh after
    /// it.
    /// </summary>
    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Leaves descendants with the scene they had, unlike SetSceneRecursive.
    /// </summary>
    internal void SetSceneOnly(Scene scene) => Scene = scene;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Returns null on a destroyed object and throws for an abstract or non-component type. The
    /// result may be a component that was already there.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (IsDestroyed) return null;
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.");
        if (Attribute.IsDefined(type, typeof(DisallowMultipleComponentAttribute), true))
        {
            foreach (var existing in components)
                if (existing.GetType() == type) return existing;
        }
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        // Runs after attaching, so the component already has its owner and hooks. On an object
        // that is not live, no hooks are started here.
        if (activeInHierarchy) Engine.Lifecycle.ComponentAdded(c);
        return c;
    }

    /// <summary>Adds an already-constructed component without running hooks (loader, cloner).</summary>
    internal void AttachComponent(Component c)
    {
        c.SceneObject = this;
        c.hooks = Lifecycle.HooksOf(c.GetType());
        components.Add(c);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>
    /// Returns the first match in the order of attachment. T may be an interface, and destroyed
    /// components still in the list are passed over.
    /// </summary>
    public T GetComponent<T>() where T : class
    {
        if (IsDestroyed) return null;
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        if (IsDestroyed) return null;
        foreach (var c in components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class { component = GetComponent<T>(); return component != null; }

    public T[] GetComponents<T>() where T : class
    {
        if (IsDestroyed) return Array.Empty<T>();
        var list = new List<T>();
        foreach (var c in components) if (!c.IsDestroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Cleared before the destroyed check, so a reused list never keeps results of an earlier
        // call.
        results.Clear();
        if (IsDestroyed) return;
        foreach (var c in components) if (!c.IsDestroyed && c is T t) results.Add(t);
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed) return null;
        // An inactive object ends its whole branch. Templates are let through because they are
        // never live and would otherwise always come up empty.
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Indexed: a foreach over the read-only list boxed its enumerator at every object of the walk.
        var children = Transform.Children;
        // Depth first: the first child's entire subtree is searched before the second child, so a
        // deep match there wins over a nearer one in a later sibling.
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The same walk into a list the caller keeps: nothing allocated once the list has grown.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Only appends, since the recursion shares one list; the public callers supply an empty one.
    /// </summary>
    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed) return;
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return;
        foreach (var c in components) if (!c.IsDestroyed && c is T t) list.Add(t);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.CollectInChildren(list, includeInactive);
    }

    public T GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            // Skips this level but keeps climbing, unlike the downward search, so an inactive
            // object can still find a component on an active ancestor.
            if (!includeInactive && !o.ActiveInHierarchy && !o.IsTemplate) continue;
            var found = o.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Results run from this object outwards to the root, in attachment order within each object.
    /// </summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy && !o.IsTemplate) continue;
            foreach (var c in o.components) if (!c.IsDestroyed && c is T x) list.Add(x);
        }
        return list.ToArray();
    }

    /// <summary>Creates a child object (not live until its scene is).</summary>
    public SceneObject CreateChild(string childName)
    {
        var child = CreateDetached(childName, Engine);
        child.IsTemplate = IsTemplate;
        child.Layer = Layer;
        // Links directly without SetParent's world-pose keeping, so the child keeps its identity
        // local pose and sits exactly on its parent.
        child.Transform.AttachClone(Transform);
        child.SetSceneRecursive(Scene);
        // Must come last: it reads the template mark, parent and scene set above. A template's
        // child stays inactive because the mark was copied first.
        child.RefreshActivation();
        return child;
    }

    /// <summary>Depth-first, pre-order walk over this object and its descendants.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        // Evaluated lazily over the live child lists, so adding or removing children in the loop
        // body can make it throw; copy the result first. Inactive objects are included.
        yield return this;
        foreach (var c in Transform.Children)
            foreach (var d in c.SceneObject.SelfAndDescendants())
                yield return d;
    }

}
