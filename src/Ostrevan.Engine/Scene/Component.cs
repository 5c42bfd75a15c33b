/*
 * Base for behaviour attached to scene objects: it holds the state, the empty hooks and the
 * shortcuts, while Lifecycle decides when a hook runs. Lifecycle moves a component through its
 * stages with the internal flags, and setting Enabled hands over to it. Look-ups are forwarded to
 * the owning SceneObject or the engine's scenes, and give null or an empty array when there is no
 * owner or engine.
 */
namespace Ostrevan.Engine.Scene;

/// <summary>
/// A piece of behaviour or data on a scene object. Hooks run in this order: construct, inject, Awake,
/// OnEnable (each activation), Start (once, before the first Update) ... OnDisable, OnDestroy.
/// Other modules add their callbacks (triggers, contacts) in partial declarations.
/// </summary>
public abstract partial class Component : EngineObject
{
    bool enabled = true;
    /// <summary>
    /// Awoken and started are set just before their hook runs, so each runs once even if it throws.
    /// Live holds from Enable to Disable, and startQueued prevents a second entry in the start
    /// queue.
    /// </summary>
    internal bool awoken, started, live, startQueued;
    /// <summary>
    /// Lifecycle reads this both to join and to leave the per-frame lists, so it must not change
    /// while the component is live.
    /// </summary>
    internal HookFlags hooks;

    public SceneObject SceneObject { get; internal set; }
    /// <summary>
    /// The ?. operator tests the plain reference, not the overloaded ==, so a destroyed owner is
    /// still asked here, whereas the != null checks below treat it as absent.
    /// </summary>
    public Transform Transform => SceneObject?.Transform;

    public override string Name
    {
        get => SceneObject?.Name ?? "";
        set { if (SceneObject != null) SceneObject.Name = value; }
    }

    public string Tag => SceneObject?.Tag ?? "";
    public bool CompareTag(string tag) => SceneObject != null && SceneObject.CompareTag(tag);

    public Engine Engine => SceneObject?.Engine ?? Engine.Current;

    /// <summary>Whether the component's per-frame hooks run. Disabling calls OnDisable; enabling calls OnEnable.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (IsDestroyed || enabled == value) return;
            enabled = value;
            // Otherwise only the flag changes, and WakeAndEnable reads it when the object
            // activates. Setting Enabled to false inside Awake works this way too: Disable returns
            // because the component is not live yet, and OnEnable is then skipped.
            if (SceneObject != null && SceneObject.ActiveInHierarchy && awoken)
            {
                if (value) Engine?.Lifecycle.Enable(this);
                else Engine?.Lifecycle.Disable(this);
            }
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && enabled && SceneObject != null && SceneObject.ActiveInHierarchy;

    // ---- hooks ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    /// <summary>
    /// Lifecycle.HooksOf looks for overrides of the three update hooks by name, so renaming one
    /// means changing its string there.
    /// </summary>
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    /// <summary>
    /// Runs only if Awake ran, and after OnDisable if the component was live. IsDestroyed is set
    /// afterwards, so the component still reads as alive in here.
    /// </summary>
    protected internal virtual void OnDestroy() { }

    // ---- look-ups (the ways a component may find its collaborators) ----
    public T GetComponent<T>() where T : class => SceneObject?.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class { component = GetComponent<T>(); return component != null; }
    public T[] GetComponents<T>() where T : class => SceneObject?.GetComponents<T>() ?? Array.Empty<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject?.GetComponentsInChildren<T>(includeInactive) ?? Array.Empty<T>();
    public T GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject?.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => SceneObject?.GetComponentsInParent<T>(includeInactive) ?? Array.Empty<T>();

    public T FindObjectOfType<T>(bool includeInactive = false) where T : class => Engine?.Scenes.FindObjectOfType<T>(includeInactive);
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => Engine?.Scenes.FindObjectsOfType<T>(includeInactive) ?? Array.Empty<T>();

    /// <summary>
    /// Static, so it acts on Engine.Current and not on the engine of a particular component.
    /// </summary>
    public static void Destroy(EngineObject obj) => Engine.Current?.Destroy(obj);

    public SceneObject Instantiate(SceneObject original, Transform parent = null, bool worldPositionStays = false)
        => Engine?.Instantiate(original, parent, worldPositionStays);

    public T Instantiate<T>(T original, Transform parent = null) where T : Component
        => Engine?.Instantiate(original, parent);

    public void DontDestroyOnLoad(EngineObject target) => Engine?.Scenes.DontDestroyOnLoad(target);
}

/// <summary>
/// One bit for each per-frame list in Lifecycle; the other hooks are called directly and need none.
/// </summary>
[Flags]
internal enum HookFlags
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}
