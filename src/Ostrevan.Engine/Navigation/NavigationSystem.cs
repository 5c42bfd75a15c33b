using System.Numerics;
using Ostrevan.Engine.Geometry;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Navigation;

/// <summary>
/// The navigation module of an engine: owns the mesh of the loaded scenes, applies carving obstacles, and moves
/// the agents at the navigation phase of the frame. Once installed it rebuilds the mesh after every scene load
/// (from the buildings' walkable surfaces and the static colliders standing on them) and when a building of the
/// mesh rebuilds itself.
/// </summary>
public sealed class NavigationSystem : IEngineModule
{
    /// <summary>Every area (the mesh has one).</summary>
    public const int AllAreas = -1;

    readonly List<NavMeshAgent> agents = new();
    readonly List<NavMeshObstacle> obstacles = new();
    readonly List<BuildingGeometry> sourceBuildings = new();
    readonly List<(Vector2 min, Vector2 max)> changedAreas = new();
    NavMeshAgent[] agentSnapshot = Array.Empty<NavMeshAgent>();
    bool rebuildPending;
    bool obstaclesChanged;
    // The mesh is rebuilt on every scene load and building change: each build reuses the last one's grids.
    readonly NavMeshBuildScratch buildScratch = new();

    NavigationSystem(Engine engine)
    {
        Engine = engine;
        Mesh = NavMesh.Empty(Settings);
    }

    public Engine Engine { get; }

    /// <summary>Settings for the next build.</summary>
    public NavMeshBuildSettings Settings { get; set; } = new();

    /// <summary>The current mesh; never null (empty before the first build).</summary>
    public NavMesh Mesh { get; private set; }

    /// <summary>Build from the loaded scenes after each scene load (on by default).</summary>
    public bool BuildOnSceneLoad { get; set; } = true;

    /// <summary>Raised after every build with the new mesh.</summary>
    public event Action<NavMesh> OnBuilt;

    /// <summary>Raised after carving changed the mesh (agents whose way it touched have re-planned).</summary>
    public event Action<NavMesh> OnCarved;

    public IReadOnlyList<NavMeshAgent> Agents => agents;

    /// <summary>Makes the engine run navigation: sets <c>engine.Navigation</c> and the service. Returns the one already there if any.</summary>
    public static NavigationSystem Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var system = engine.GetService<NavigationSystem>();
        if (system == null)
        {
            system = new NavigationSystem(engine);
            engine.SetService(system);
            engine.Scenes.SceneLoaded += system.OnSceneLoaded;
        }
        if (!ReferenceEquals(engine.Navigation, system))
        {
            if (engine.Navigation != null) engine.Log.Warning($"NavigationSystem.Install: replacing the navigation module {engine.Navigation.GetType().Name}.");
            engine.Navigation = system;
        }
        return system;
    }

    /// <summary>The navigation of an engine, installed on first use; null for no engine.</summary>
    public static NavigationSystem Of(Engine engine) => engine == null ? null : engine.GetService<NavigationSystem>() ?? Install(engine);

    /// <summary>The navigation of this thread's engine (installed on first use); null when there is no engine.</summary>
    public static NavigationSystem Current => Of(Engine.Current);

    // ---- building ----

    /// <summary>Builds the mesh from walkable surfaces and solids, replacing the current one.</summary>
    public NavMesh Build(IEnumerable<WalkableSurface> surfaces, IEnumerable<NavMeshBuildObstacle> solids = null)
        => Build(new NavMeshBuildInput().AddSurfaces(surfaces).AddObstacles(solids));

    public NavMesh Build(NavMeshBuildInput input)
    {
        ForgetBuildings();
        return Install(NavMesh.Build(input, Settings, Engine.Log, NavMesh.DefaultThreads, buildScratch));
    }

    /// <summary>Builds from one scene: its buildings' walkable surfaces and its static colliders.</summary>
    public NavMesh BuildFromScene(Scene.Scene scene) => BuildFrom(scene == null ? Array.Empty<Scene.Scene>() : new[] { scene });

    /// <summary>Builds from every loaded scene (the kept-across-loads one included).</summary>
    public NavMesh BuildFromLoadedScenes() => BuildFrom(Engine.Scenes.LoadedScenes());

    NavMesh BuildFrom(IEnumerable<Scene.Scene> scenes)
    {
        ForgetBuildings();
        var input = new NavMeshBuildInput();
        foreach (var scene in scenes) Collect(scene, input, sourceBuildings);
        foreach (var b in sourceBuildings) b.OnBuilt += OnBuildingRebuilt;
        var mesh = Install(NavMesh.Build(input, Settings, Engine.Log, NavMesh.DefaultThreads, buildScratch));
        if (sourceBuildings.Count > 0)
            Engine.Log.Info($"Navigation: built {mesh.PolygonCount} areas over {mesh.Area:0} m² from {sourceBuildings.Count} building(s) and {input.ObstacleCount} static colliders");
        return mesh;
    }

    /// <summary>What a scene gives the mesh: walkable surfaces of its active buildings, static solid colliders.</summary>
    public static void Collect(Scene.Scene scene, NavMeshBuildInput input, List<BuildingGeometry> buildings = null)
    {
        if (scene == null || input == null) return;
        foreach (var o in scene.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                if (c is BuildingGeometry b && b.Enabled)
                {
                    input.AddSurfaces(b.WalkableSurfaces);
                    buildings?.Add(b);
                }
                else if (c is Collider col && o.IsStatic && col.Enabled && !col.isTrigger)
                {
                    input.AddObstacle(NavMeshBuildObstacle.FromCollider(col));
                }
            }
        }
    }

    NavMesh Install(NavMesh mesh)
    {
        rebuildPending = false;
        Mesh = mesh;
        // Carvings belong to a mesh: put them on the new one.
        foreach (var o in obstacles) o.carvedMesh = null;
        obstaclesChanged = true;
        SyncObstacles();
        foreach (var a in agents) a.OnMeshReplaced();
        try { OnBuilt?.Invoke(mesh); }
        catch (Exception e) { Engine.Log.Exception(e, "NavigationSystem.OnBuilt handler"); }
        return mesh;
    }

    void ForgetBuildings()
    {
        foreach (var b in sourceBuildings) b.OnBuilt -= OnBuildingRebuilt;
        sourceBuildings.Clear();
    }

    void OnSceneLoaded(Scene.Scene scene)
    {
        if (BuildOnSceneLoad) BuildFromLoadedScenes();
    }

    void OnBuildingRebuilt(BuildingGeometry building) => rebuildPending = true;

    // ---- queries (on the current mesh, carving applied) ----

    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        SyncObstacles();
        return Mesh.SamplePosition(sourcePosition, maxDistance, out hit);
    }

    public bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        SyncObstacles();
        return Mesh.CalculatePath(sourcePosition, targetPosition, path);
    }

    public bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, NavMeshPath path) => CalculatePath(sourcePosition, targetPosition, AllAreas, path);

    public bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask = AllAreas)
    {
        SyncObstacles();
        return Mesh.Raycast(sourcePosition, targetPosition, out hit);
    }

    // ---- agents and obstacles ----

    internal void Register(NavMeshAgent agent)
    {
        if (!agents.Contains(agent)) agents.Add(agent);
    }

    internal void Unregister(NavMeshAgent agent) => agents.Remove(agent);

    internal void Register(NavMeshObstacle obstacle)
    {
        if (!obstacles.Contains(obstacle)) obstacles.Add(obstacle);
        obstaclesChanged = true;
    }

    internal void Unregister(NavMeshObstacle obstacle)
    {
        obstacles.Remove(obstacle);
        Uncarve(obstacle);
    }

    internal void ObstacleChanged() => obstaclesChanged = true;

    void Uncarve(NavMeshObstacle o)
    {
        if (o.carvedMesh == Mesh && o.carveId != 0)
        {
            Mesh.RemoveCarving(o.carveId);
            AddChanged(o.carvedShape);
            obstaclesChanged = true;
        }
        o.carvedMesh = null;
        o.carveId = 0;
    }

    /// <summary>
    /// Brings the mesh in line with the carving obstacles (moved, switched, enabled or disabled since the last
    /// look) and re-plans the agents whose way the change touched. Runs every frame and before each query.
    /// </summary>
    public void SyncObstacles()
    {
        var mesh = Mesh;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            bool want = o.carving && o.IsActiveAndEnabled;
            if (!want)
            {
                if (o.carvedMesh != null) Uncarve(o);
                continue;
            }
            var t = o.Transform;
            if (o.carvedMesh == mesh && t.Version == o.carvedVersion && o.center == o.carvedCenter && o.size == o.carvedSize) continue;
            var shape = o.WorldShape();
            if (o.carvedMesh != mesh)
            {
                o.carveId = mesh.AddCarving(shape);
                o.carvedMesh = mesh;
                o.carvedShape = shape;
                AddChanged(shape);
                obstaclesChanged = true;
            }
            else if (Moved(o.carvedShape, shape, o.carvingMoveThreshold))
            {
                mesh.UpdateCarving(o.carveId, shape);
                AddChanged(o.carvedShape);
                AddChanged(shape);
                o.carvedShape = shape;
                obstaclesChanged = true;
            }
            o.carvedVersion = t.Version;
            o.carvedCenter = o.center;
            o.carvedSize = o.size;
        }
        if (!obstaclesChanged && !mesh.HasPendingCarving) return;
        obstaclesChanged = false;
        if (!mesh.ApplyCarving()) { changedAreas.Clear(); return; }
        foreach (var a in agents) a.OnMeshCarved(changedAreas);
        changedAreas.Clear();
        try { OnCarved?.Invoke(mesh); }
        catch (Exception e) { Engine.Log.Exception(e, "NavigationSystem.OnCarved handler"); }
    }

    static bool Moved(NavMeshBuildObstacle a, NavMeshBuildObstacle b, float threshold)
    {
        if (a.IsValid != b.IsValid) return true;
        float d = MathF.Max(Vector2.Distance(a.MinXZ, b.MinXZ), Vector2.Distance(a.MaxXZ, b.MaxXZ));
        d = MathF.Max(d, MathF.Max(MathF.Abs(a.MinY - b.MinY), MathF.Abs(a.MaxY - b.MaxY)));
        return d > MathF.Max(threshold, 1e-4f);
    }

    void AddChanged(NavMeshBuildObstacle shape)
    {
        if (!shape.IsValid) return;
        var grow = new Vector2(Mesh.agentRadius + Mesh.cs);
        changedAreas.Add((shape.MinXZ - grow, shape.MaxXZ + grow));
    }

    public void Tick(Engine engine, float deltaTime)
    {
        if (rebuildPending) BuildFromLoadedScenes();
        SyncObstacles();
        int n = agents.Count;
        if (agentSnapshot.Length < n) agentSnapshot = new NavMeshAgent[Math.Max(n, agentSnapshot.Length * 2)];
        agents.CopyTo(agentSnapshot);
        for (int i = 0; i < n; i++)
        {
            var a = agentSnapshot[i];
            agentSnapshot[i] = null;
            if (!a.IsActiveAndEnabled) continue;
            try { a.Step(deltaTime); }
            catch (Exception e) { Engine.Log.Exception(e, $"NavMeshAgent '{a.SceneObject?.Path}' failed to move"); }
        }
    }
}
