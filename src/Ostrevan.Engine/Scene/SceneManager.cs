namespace Ostrevan.Engine.Scene;

/// <summary>Builds the objects of a scene by build index (the data loader is one).</summary>
public interface ISceneSource
{
    int SceneCount { get; }
    string GetSceneName(int buildIndex);
    /// <summary>Creates the scene's root objects under the given scene. They are not live yet.</summary>
    void Build(int buildIndex, Scene scene);
}

/// <summary>A scene load in progress; awaitable, done once the scene is loaded and its creation hooks ran.</summary>
public sealed class SceneLoadOperation
{
    readonly TaskCompletionSource<Scene> tcs = new();
    public int BuildIndex { get; }
    public bool IsDone => tcs.Task.IsCompleted;
    public Task<Scene> Task => tcs.Task;

    internal SceneLoadOperation(int buildIndex) { BuildIndex = buildIndex; }
    internal void Complete(Scene s) => tcs.TrySetResult(s);
    internal void Fail(Exception e) => tcs.TrySetException(e);

    public System.Runtime.CompilerServices.TaskAwaiter<Scene> GetAwaiter() => tcs.Task.GetAwaiter();
}

/// <summary>Scenes by build index, one loaded at a time plus the objects kept across loads.</summary>
public sealed class SceneManager
{
    readonly Engine engine;
    readonly List<SceneLoadOperation> pending = new();
    Scene active;

    /// <summary>Objects kept across scene loads live here.</summary>
    public Scene PersistentScene { get; }

    public ISceneSource Source { get; set; }

    /// <summary>Raised after a scene was loaded and its creation hooks ran, outside the call that asked for it.</summary>
    public event Action<Scene> SceneLoaded;
    public event Action<Scene> SceneUnloaded;
    /// <summary>Raised when a scene's objects exist but before they are injected and woken (the composition root installs here).</summary>
    public event Action<Scene> SceneBuilt;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        PersistentScene = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
    }

    public Scene ActiveScene => active;
    public int SceneCount => Source?.SceneCount ?? 0;

    /// <summary>
    /// Asks for a scene. The load happens at the end of the current frame (at once when no frame is running),
    /// replacing the loaded scene; objects kept across loads survive.
    /// </summary>
    public SceneLoadOperation LoadScene(int buildIndex)
    {
        var op = new SceneLoadOperation(buildIndex);
        if (Source == null || buildIndex < 0 || buildIndex >= Source.SceneCount)
        {
            var e = new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex} in the build list.");
            engine.Log.Error(e.Message);
            op.Fail(e);
            return op;
        }
        pending.Add(op);
        if (!engine.InFrame) ProcessPendingLoads();
        return op;
    }

    internal bool HasPendingLoads => pending.Count > 0;

    internal void ProcessPendingLoads()
    {
        while (pending.Count > 0)
        {
            var op = pending[0];
            pending.RemoveAt(0);
            Scene scene;
            try
            {
                scene = LoadNow(op.BuildIndex);
            }
            catch (Exception e)
            {
                engine.Log.Exception(e, $"Loading scene {op.BuildIndex} failed");
                op.Fail(e);
                continue;
            }
            op.Complete(scene);
            try { SceneLoaded?.Invoke(scene); }
            catch (Exception e) { engine.Log.Exception(e, "SceneLoaded handler failed"); }
        }
    }

    Scene LoadNow(int buildIndex)
    {
        // Build first: a scene that fails to build leaves the current one in place.
        var scene = new Scene(Source.GetSceneName(buildIndex), buildIndex);
        Source.Build(buildIndex, scene);

        if (active != null) Unload(active);
        active = scene;

        SceneBuilt?.Invoke(scene);

        var objects = scene.AllObjects().ToList();
        if (engine.Injector != null)
            foreach (var o in objects)
                foreach (var c in o.components.ToArray())
                    engine.Injector.InjectComponent(c);

        scene.IsLoaded = true;
        foreach (var root in scene.RootObjects.ToArray()) root.RefreshActivation();
        return scene;
    }

    void Unload(Scene scene)
    {
        scene.IsLoaded = false;
        // Quietly: unloading raises disables and destroys, but no trigger exits.
        engine.UnloadingScene = true;
        try
        {
            foreach (var root in scene.RootObjects.ToArray()) engine.DestroyImmediate(root);
        }
        finally { engine.UnloadingScene = false; }
        try { SceneUnloaded?.Invoke(scene); }
        catch (Exception e) { engine.Log.Exception(e, "SceneUnloaded handler failed"); }
    }

    /// <summary>Moves a root object (or the root of a component's object) to the kept-across-loads scene.</summary>
    public void DontDestroyOnLoad(EngineObject target)
    {
        var o = target switch { SceneObject so => so, Component c => c.SceneObject, _ => null };
        if (o == null || o.IsDestroyed) return;
        var root = o.Transform.Root.SceneObject;
        if (root.Scene == PersistentScene) return;
        root.Scene?.RemoveRoot(root);
        PersistentScene.AddRoot(root);
        root.RefreshActivation();
    }

    /// <summary>Loaded scenes: the active one, then the kept-across-loads one.</summary>
    public IEnumerable<Scene> LoadedScenes()
    {
        if (active != null && active.IsLoaded) yield return active;
        yield return PersistentScene;
    }

    /// <summary>Moves a root object into the active scene (objects made at run time start there).</summary>
    internal void AddToActive(SceneObject root)
    {
        var target = active ?? PersistentScene;
        target.AddRoot(root);
        root.RefreshActivation();
    }

    public T FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in LoadedScenes())
            foreach (var o in s.AllObjects())
            {
                if (!includeInactive && !o.ActiveInHierarchy) continue;
                foreach (var c in o.components)
                {
                    if (c.IsDestroyed || c is not T t) continue;
                    if (!includeInactive && !c.Enabled) continue;
                    return t;
                }
            }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in LoadedScenes())
            foreach (var o in s.AllObjects())
            {
                if (!includeInactive && !o.ActiveInHierarchy) continue;
                foreach (var c in o.components)
                {
                    if (c.IsDestroyed || c is not T t) continue;
                    if (!includeInactive && !c.Enabled) continue;
                    list.Add(t);
                }
            }
        return list.ToArray();
    }

    /// <summary>Finds a live object by path from a root of any loaded scene.</summary>
    public SceneObject Find(string path)
    {
        foreach (var s in LoadedScenes())
        {
            var o = s.Find(path);
            if (o != null && o.ActiveInHierarchy) return o;
        }
        return null;
    }
}
