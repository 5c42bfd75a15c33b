using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Physics;

/// <summary>
/// The physics of one engine: colliders, rigid bodies, joints and character controllers, ticked once per
/// fixed step. Static colliders (on objects marked static, without a body) live in one tree rebuilt when
/// they change; everything else in a second tree refitted as it moves. Queries see poses as they are at
/// the call: moved objects are read again first (static ones at each step).
/// </summary>
public sealed partial class PhysicsWorld : IEngineModule
{
    public const int IgnoreRaycastLayer = 2;
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
    public const int AllLayers = -1;

    public Engine Engine { get; }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    /// <summary>Velocity iterations of the contact and joint solver per step.</summary>
    public int SolverIterations { get; set; } = 8;
    /// <summary>What queries asked with <see cref="QueryTriggerInteraction.UseGlobal"/> do with triggers.</summary>
    public bool QueriesHitTriggers { get; set; }
    /// <summary>Seconds a group of touching bodies must stay below their sleep thresholds before it sleeps.</summary>
    public float TimeToSleep { get; set; } = 0.5f;
    public bool SleepingEnabled { get; set; } = true;
    /// <summary>Approach speed below which contacts do not bounce.</summary>
    public float BounceThreshold { get; set; } = 1f;

    readonly List<Collider> colliders = new();
    readonly List<Rigidbody> bodies = new();
    readonly List<DistanceJoint> joints = new();
    readonly Bvh staticTree = new(isStatic: true);
    readonly Bvh dynamicTree = new(isStatic: false);
    readonly uint[] layerMatrix = new uint[32];
    // Added since the last step (their fields are often set just after), and moved since the last sync.
    readonly List<Collider> freshColliders = new();
    internal readonly List<Collider> movedColliders = new();
    int stepCount;
    bool bodiesNeedSort;
    readonly RangeJob syncCheckJob;

    public int ColliderCount => colliders.Count;
    internal IReadOnlyList<Collider> Colliders => colliders;
    public int BodyCount => bodies.Count;
    public int StaticColliderCount => staticTree.Count;

    PhysicsWorld(Engine engine)
    {
        Engine = engine;
        integrateJob = IntegrateRange;
        findRestingJob = FindRestingRange;
        setRestingJob = SetRestingRange;
        readJob = ReadRange;
        placeJob = PlaceRange;
        syncCheckJob = SyncCheckRange;
        solveRunJob = SolveRuns;
        eventCheckJob = EventCheckRange;
        for (int i = 0; i < 32; i++) layerMatrix[i] = uint.MaxValue;
    }

    /// <summary>Creates the world, makes it the engine's physics phase and service, and takes in the
    /// colliders and bodies already live.</summary>
    public static PhysicsWorld Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.GetService<PhysicsWorld>();
        if (existing != null) return existing;
        var world = new PhysicsWorld(engine);
        engine.Physics = world;
        engine.SetService(world);
        // Particles that collide ask the physics what their step met, unless a host answers that itself.
        if (engine.GetService<Ostrevan.Engine.Rendering.IParticleCollisionQuery>() == null)
            engine.SetService<Ostrevan.Engine.Rendering.IParticleCollisionQuery>(new ParticleQuery(world));
        foreach (var scene in engine.Scenes.LoadedScenes())
            foreach (var o in scene.AllObjects())
            {
                if (!o.ActiveInHierarchy) continue;
                foreach (var c in o.Components)
                {
                    if (!c.live) continue;
                    if (c is Rigidbody rb) world.AddBody(rb);
                }
            }
        foreach (var scene in engine.Scenes.LoadedScenes())
            foreach (var o in scene.AllObjects())
            {
                if (!o.ActiveInHierarchy) continue;
                foreach (var c in o.Components)
                {
                    if (!c.live) continue;
                    if (c is Collider col) world.AddCollider(col);
                    else if (c is DistanceJoint j) world.AddJoint(j);
                }
            }
        return world;
    }

    /// <summary>The engine's world, installed on first use.</summary>
    public static PhysicsWorld Of(Engine engine) => engine == null ? null : engine.GetService<PhysicsWorld>() ?? Install(engine);

    /// <summary>The world of the engine running on this thread.</summary>
    public static PhysicsWorld Current => Of(Engine.Current);

    void IEngineModule.Tick(Engine engine, float deltaTime) => Step(deltaTime);

    // ---- layers ----

    /// <summary>Whether colliders on the two layers collide (and trigger each other).</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31)
        {
            Engine.Log.Warning($"Physics: layer collision {layerA}/{layerB} ignored: layers are 0 to 31.");
            return;
        }
        if (collide)
        {
            layerMatrix[layerA] |= 1u << layerB;
            layerMatrix[layerB] |= 1u << layerA;
        }
        else
        {
            layerMatrix[layerA] &= ~(1u << layerB);
            layerMatrix[layerB] &= ~(1u << layerA);
        }
    }

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => SetLayerCollision(layerA, layerB, !ignore);

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => !LayersCollide(layerA, layerB);

    public bool LayersCollide(int layerA, int layerB)
        => (uint)layerA <= 31 && (uint)layerB <= 31 && (layerMatrix[layerA] & (1u << layerB)) != 0;

    /// <summary>Sets every collision of one layer at once (bit n: collides with layer n), as the project data gives it.</summary>
    public void SetLayerCollisionMask(int layer, int mask)
    {
        if ((uint)layer > 31)
        {
            Engine.Log.Warning($"Physics: collision mask for layer {layer} ignored: layers are 0 to 31.");
            return;
        }
        for (int other = 0; other < 32; other++) SetLayerCollision(layer, other, (mask & (1 << other)) != 0);
    }

    /// <summary>The layers that collide with the given layer, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => (uint)layer <= 31 ? (int)layerMatrix[layer] : 0;

    // ---- registration ----

    internal void AddCollider(Collider c)
    {
        if (c.registered || c.IsDestroyed || c.SceneObject == null) return;
        c.world = this;
        c.registered = true;
        c.cachedTransform = c.Transform;
        // A controller moves itself; it never rides a body.
        c.body = c is CharacterController ? null : FindBody(c.SceneObject);
        RecomputeShape(c);
        c.tree = c.SceneObject.IsStatic && c.body == null ? staticTree : dynamicTree;
        c.tree.Add(c);
        c.listIndex = colliders.Count;
        colliders.Add(c);
        if (c.body != null) AttachToBody(c, c.body);
        c.movedStep = stepCount;
        c.cachedTransform.AddWatcher(c);
        // Fields are often set just after the component is added: queries read new colliders again until the next step.
        freshColliders.Add(c);
        if (c is CharacterController cc) cc.OnRegistered();
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered) return;
        RemovePairsOf(c, notify: !Engine.UnloadingScene);
        WakeBodiesNear(c.shape.Min, c.shape.Max, null);
        c.tree?.Remove(c);
        c.tree = null;
        c.cachedTransform?.RemoveWatcher(c);
        int i = c.listIndex;
        if (i >= 0 && i < colliders.Count && colliders[i] == (object)c)
        {
            int last = colliders.Count - 1;
            colliders[i] = colliders[last];
            colliders[i].listIndex = i;
            colliders.RemoveAt(last);
        }
        c.listIndex = -1;
        if (c.body != null) DetachFromBody(c);
        c.registered = false;
    }

    static Rigidbody FindBody(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null) return rb.registered ? rb : null;
        }
        return null;
    }

    void AttachToBody(Collider c, Rigidbody rb)
    {
        c.body = rb;
        c.bodyColliderIndex = rb.colliders.Count;
        rb.colliders.Add(c);
        rb.soleCollider = rb.colliders.Count == 1 ? c : null;
        rb.massDirty = true;
    }

    void DetachFromBody(Collider c)
    {
        var rb = c.body;
        int i = c.bodyColliderIndex;
        if (i >= 0 && i < rb.colliders.Count && rb.colliders[i] == (object)c)
        {
            int last = rb.colliders.Count - 1;
            rb.colliders[i] = rb.colliders[last];
            rb.colliders[i].bodyColliderIndex = i;
            rb.colliders.RemoveAt(last);
        }
        rb.soleCollider = rb.colliders.Count == 1 ? rb.colliders[0] : null;
        rb.massDirty = true;
        c.body = null;
        c.bodyColliderIndex = -1;
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.registered || rb.IsDestroyed || rb.SceneObject == null) return;
        rb.world = this;
        rb.registered = true;
        rb.listIndex = bodies.Count;
        bodies.Add(rb);
        bodiesNeedSort = true;
        var t = rb.Transform;
        rb.cachedTransform = t;
        rb.rotation = t.Rotation;
        rb.position = t.Position;
        rb.syncedVersion = t.Version;
        rb.prevPosition = rb.position;
        rb.prevRotation = rb.rotation;
        rb.wasKinematic = rb.isKinematic;
        rb.awake = true;
        rb.sleepTime = 0f;
        if (rb.hasMovePosition || rb.hasMoveRotation) pendingMoves.Add(rb);
        // Colliders below it now move with it (unless a nearer body holds them).
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>(true))
        {
            if (!c.registered || c.body == rb || c is CharacterController) continue;
            if (FindBody(c.SceneObject) != rb) continue;
            Rehome(c, rb);
        }
        rb.massDirty = true;
        rb.UpdateMassProperties();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!rb.registered) return;
        rb.registered = false;
        int i = rb.listIndex;
        if (i >= 0 && i < bodies.Count && bodies[i] == (object)rb)
        {
            bodies.RemoveAt(i);
            for (int k = i; k < bodies.Count; k++) bodies[k].listIndex = k;
        }
        rb.listIndex = -1;
        for (int k = rb.colliders.Count - 1; k >= 0; k--)
        {
            var c = rb.colliders[k];
            Rehome(c, FindBody(c.SceneObject));
        }
        rb.colliders.Clear();
        rb.soleCollider = null;
    }

    /// <summary>Moves a registered collider to another body (or none), and to the tree that fits.</summary>
    void Rehome(Collider c, Rigidbody rb)
    {
        if (c.body != null) DetachFromBody(c);
        if (rb != null) AttachToBody(c, rb);
        var tree = c.SceneObject.IsStatic && rb == null ? staticTree : dynamicTree;
        if (tree != c.tree)
        {
            c.tree?.Remove(c);
            c.tree = tree;
            tree.Add(c);
        }
        c.movedStep = stepCount;
    }

    internal void AddJoint(DistanceJoint j)
    {
        if (j.registered) return;
        j.registered = true;
        j.world = this;
        joints.Add(j);
        j.OnRegistered();
    }

    internal void RemoveJoint(DistanceJoint j)
    {
        if (!j.registered) return;
        j.registered = false;
        joints.Remove(j);
        MarkJointsChanged();
        j.BodyA?.WakeUp();
        j.connectedBody?.WakeUp();
    }

    // ---- pose sync ----

    /// <summary>A body's colliders read again before its mass is worked out.</summary>
    internal void SyncForMass(Rigidbody rb)
    {
        foreach (var c in rb.colliders)
            if (c.registered && c.tree != null) SyncCollider(c);
    }

    void RecomputeShape(Collider c)
    {
        var t = c.cachedTransform;
        c.shape = c.ComputeShape(t);
        c.syncedVersion = t.Version;
        c.syncedParams = c.Params;
    }

    /// <summary>Reads a collider's transform and fields again when they changed.</summary>
    bool SyncCollider(Collider c)
    {
        var t = c.cachedTransform;
        bool paramsChanged = !c.ParamsUnchanged();
        if (t.Version == c.syncedVersion && !paramsChanged) return false;
        var p = c.Params;
        c.shape = c.ComputeShape(t);
        c.syncedVersion = t.Version;
        c.syncedParams = p;
        c.movedStep = stepCount;
        c.tree.UpdateBox(c);
        if (paramsChanged && c.body != null) c.body.massDirty = true;
        return true;
    }

    /// <summary>Before a query: what moved since the last sync, new colliders, and the trees up to date.
    /// Only the moved list is walked, so a query costs the same however many colliders stand still.</summary>
    internal void SyncForQuery()
    {
        for (int i = 0; i < freshColliders.Count; i++)
        {
            var c = freshColliders[i];
            if (c.registered && c.tree != null) SyncCollider(c);
        }
        SyncMoved();
        dynamicTree.Prepare();
        staticTree.Prepare();
    }

    void SyncMoved()
    {
        // A moved static still waits for the step (its tree is rebuilt then), as statics always have.
        for (int i = 0; i < movedColliders.Count; i++)
        {
            var c = movedColliders[i];
            c.queuedMove = false;
            if (c.registered && c.tree == dynamicTree) SyncCollider(c);
        }
        movedColliders.Clear();
    }

    void SyncAll()
    {
        // The trigger volumes are picked up on the way (every collider is read here anyway).
        triggerColliders.Clear();
        var s = staticTree.Members;
        for (int i = 0; i < s.Count; i++)
        {
            if (s[i].isTrigger) triggerColliders.Add(s[i]);
            if (SyncCollider(s[i])) WakeBodiesNear(s[i].shape.Min, s[i].shape.Max, null);
        }
        var d = dynamicTree.Members;
        if (ShareWalk(d.Count))
        {
            // The helpers find the few colliders with anything to do; those are then done in order.
            if (walkFlags.Length < d.Count) walkFlags = new byte[Math.Max(d.Count, walkFlags.Length * 2)];
            workers.Run(syncCheckJob, d.Count);
            var flags = walkFlags;
            for (int i = 0; i < d.Count; i++)
                if (flags[i] != 0) SyncDynamic(d[i]);
        }
        else
            for (int i = 0; i < d.Count; i++)
            {
                // The colliders a few places on, and the transforms of nearer ones (whose colliders have arrived).
                if (i + 8 < d.Count) Prefetch.Lines(d[i + 8], ColliderLines);
                if (i + 4 < d.Count) Prefetch.Lines(d[i + 4].cachedTransform, TransformLines);
                SyncDynamic(d[i]);
            }
        SortTriggersByRegistration();
        staticTree.Prepare();
        dynamicTree.Prepare();
        freshColliders.Clear();
        for (int i = 0; i < movedColliders.Count; i++) movedColliders[i].queuedMove = false;
        movedColliders.Clear();
    }

    void SyncDynamic(Collider c)
    {
        if (c.isTrigger) triggerColliders.Add(c);
        // Moved by code (not by the solver): wake the sleepers it may now touch.
        if (SyncCollider(c)) WakeBodiesNear(c.shape.Min, c.shape.Max, c.body);
    }

    /// <summary>A helper's share of the sync: flags the moving tree's colliders that are triggers or changed.</summary>
    void SyncCheckRange(int start, int end)
    {
        var d = dynamicTree.Members;
        var flags = walkFlags;
        for (int i = start; i < end; i++)
        {
            if (i + 8 < end) Prefetch.Lines(d[i + 8], ColliderLines);
            if (i + 4 < end) Prefetch.Lines(d[i + 4].cachedTransform, TransformLines);
            var c = d[i];
            flags[i] = (byte)(c.isTrigger || c.cachedTransform.Version != c.syncedVersion || !c.ParamsUnchanged() ? 1 : 0);
        }
    }

    /// <summary>Wakes sleeping bodies whose colliders overlap the box.</summary>
    void WakeBodiesNear(Vector3 min, Vector3 max, Rigidbody except)
    {
        var v = new WakeVisitor { except = except };
        dynamicTree.Prepare();
        var m = new Vector3(0.02f);
        dynamicTree.Overlap(min - m, max + m, ref v);
    }

    struct WakeVisitor : IBoxVisitor
    {
        public Rigidbody except;
        public bool Visit(Collider c)
        {
            var b = c.body;
            if (b != null && b != (object)except && !b.awake) b.WakeUp();
            return true;
        }
    }

    internal int StepCount => stepCount;

    /// <summary>A particle's step against the solid colliders of the mask: the nearest one met.</summary>
    sealed class ParticleQuery : Ostrevan.Engine.Rendering.IParticleCollisionQuery
    {
        readonly PhysicsWorld world;
        public ParticleQuery(PhysicsWorld world) => this.world = world;

        public bool Linecast(Vector3 from, Vector3 to, LayerMask mask, out Ostrevan.Engine.Rendering.ParticleCollisionHit hit)
        {
            hit = default;
            if (!world.Linecast(from, to, out var h, mask, QueryTriggerInteraction.Ignore) || h.collider == null) return false;
            hit = new Ostrevan.Engine.Rendering.ParticleCollisionHit { point = h.point, normal = h.normal, other = h.collider.SceneObject };
            return true;
        }
    }
}
