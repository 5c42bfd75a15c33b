using System.Numerics;
using Ostrevan.Engine.Scene;
using static System.Numerics.Vector3;

namespace Ostrevan.Engine.Physics;

public sealed partial class PhysicsWorld
{
    const float SpeculativeMargin = 0.02f;
    const float TouchSlop = 0.005f;
    const float PenetrationSlop = 0.005f;
    const float Baumgarte = 0.2f;
    const float MaxCorrectionSpeed = 3f;
    const float JointBaumgarte = 0.3f;
    const float PoseTolerance = 1e-4f;

    /// <summary>A pair of colliders in contact (or about to be), kept from step to step for warm starting and events.</summary>
    /// <summary>What every kept pair has: its key, the generation events check it by, and its place in the walk list.</summary>
    internal abstract class TrackedPair
    {
        public ulong key;
        public int generation;
        public int listIndex;
    }

    internal sealed class ContactPair : TrackedPair
    {
        public Collider a, b;
        public int processedStep;
        /// <summary>Where this step's solve keeps the pair, when it was solved this step.</summary>
        public int manifoldIndex, manifoldStep;
        public bool touching, wasTouching;
        public Vector3 normal;
        public int count;
        // Kept inside the pair, so the walks over pairs read one object each.
        public PairPoints points;
        // What the solve needs from the colliders and bodies, taken while the contact search has them at hand.
        public float friction, restitution;
        public int slotA, slotB;
        // Friction acts at the middle of the points: two sliding directions and a twist about the normal.
        public float friction1, friction2, twist;
        public PoseKey poseA, poseB;
        public bool hasPose;
        public Vector3 relativeVelocity;
        /// <summary>Relative velocity before the first solve of this contact: the speed it hit with.</summary>
        public Vector3 impactVelocity;
        public Collision stayA, stayB;
        // The tangents, middle and spread of the points: the same while the points and normal stay (a resting contact).
        public Vector3 frameT1, frameT2, frameCentre;
        public float frameRadius;
        public bool framed;
    }

    /// <summary>Enough of a shape's pose to tell that it has not moved.</summary>
    internal struct PoseKey
    {
        public Vector3 centre, end, axisX, axisY;

        public static PoseKey Of(in Shape s) => new() { centre = s.Center, end = s.A, axisX = s.AxisX, axisY = s.AxisY };

        public readonly bool Near(in Shape s, float tol)
            => DistanceSquared(centre, s.Center) < tol * tol && DistanceSquared(end, s.A) < tol * tol
               && DistanceSquared(axisX, s.AxisX) < tol * tol && DistanceSquared(axisY, s.AxisY) < tol * tol;
    }

    [System.Runtime.CompilerServices.InlineArray(4)]
    internal struct PairPoints
    {
        PairPoint first;
    }

    internal struct PairPoint
    {
        public Vector3 position;
        public float separation;
        public float normalImpulse;
    }

    struct SolverBody
    {
        public Vector3 v, w;
        public float invMass;
        public Mat3 invI;
        public Vector3 com;
    }

    // Most contacts are a body against the world: what only a second moving body needs sits in side arrays, under
    // the same index, read only for contacts between two bodies (the solve streams less memory).
    struct SolverManifold
    {
        public int a, b;
        public Vector3 n, t1, t2;
        public float friction;
        public int first, count;
        public SolverRow f1, f2;
        public Vector3 twistA;   // the inverse inertia times the normal
        public float twistMass, radius;
        public float lf1, lf2, ltw;
    }

    struct SolverManifoldB
    {
        public SolverRowB f1, f2;
        public Vector3 twistB;
    }

    /// <summary>One direction of a contact point, with its angular terms worked out once per step.</summary>
    struct SolverRow
    {
        public Vector3 rxA;   // r × direction
        public Vector3 iA;    // the inverse inertia times that
        public float mass;
    }

    /// <summary>The second body's side of a row.</summary>
    struct SolverRowB
    {
        public Vector3 rxB, iB;
    }

    struct SolverPoint
    {
        public SolverRow n;
        public float target;
        public float ln;
    }

    struct SolverJoint
    {
        public DistanceJoint joint;
        public int a, b;
        public Vector3 rA, rB;
        public bool point;
        public Vector3 n;
        public float mass1;
        public Mat3 mass3;
        public float bias1;
        public Vector3 bias3;
        public bool rope;
    }

    readonly Dictionary<ulong, ContactPair> contactPairs = new();
    readonly List<ContactPair> contactPairList = new();
    readonly Stack<ContactPair> contactPairPool = new();
    /// <summary>A body moving this step, as the contact search walks them: what it needs without reading the body.</summary>
    struct AwakeBody
    {
        public Rigidbody rb;
        public Collider sole;
        public float speed, spin;
        public int slot;
    }

    AwakeBody[] awakeBodies = new AwakeBody[64];
    int awakeCount;
    readonly HashSet<ulong> jointIgnoredPairs = new();
    bool jointIgnoresDirty = true;
    SolverBody[] solverBodies = new SolverBody[64];
    int solverBodyCount;
    SolverManifold[] solverManifolds = new SolverManifold[64];
    SolverManifoldB[] solverManifoldsB = new SolverManifoldB[64];
    SolverRowB[] solverPointsB = new SolverRowB[256];
    int solverManifoldCount;
    SolverPoint[] solverPoints = new SolverPoint[256];
    int solverPointCount;
    SolverJoint[] solverJoints = new SolverJoint[16];
    int solverJointCount;
    int[] islandParent = new int[64];
    float[] islandSleep = new float[64];
    Rigidbody[] solverBodyOwners = new Rigidbody[64];
    int pairGeneration;

    internal static ulong PairKey(Collider x, Collider y)
    {
        uint i = (uint)x.InstanceId, j = (uint)y.InstanceId;
        return i < j ? ((ulong)i << 32) | j : ((ulong)j << 32) | i;
    }

    static ulong BodyPairKey(Rigidbody x, Rigidbody y)
    {
        uint i = (uint)x.InstanceId, j = (uint)(y?.InstanceId ?? 0);
        return i < j ? ((ulong)i << 32) | j : ((ulong)j << 32) | i;
    }

    // ---- walks shared with helper threads ----

    /// <summary>Items (bodies or pairs) from which a walk is shared with helper threads; below it the walk costs
    /// less than waking them.</summary>
    internal int ShareWalksFrom { get; set; } = 2048;
    /// <summary>Helper threads the long walks may use besides the engine's own; 0 keeps the step on one thread.</summary>
    public int StepHelpers
    {
        get => stepHelpers;
        set => stepHelpers = Math.Clamp(value, 0, 64);
    }
    // A few: on a loaded machine a helper descheduled in the middle of its chunk holds up the whole walk, and the
    // more helpers, the likelier that is.
    int stepHelpers = Math.Clamp(Environment.ProcessorCount - 1, 0, 3);
    /// <summary>Items a thread takes at a time from a shared walk.</summary>
    internal int ShareChunk { get; set; } = 128;
    StepWorkers workers;
    readonly RangeJob integrateJob;
    byte[] walkFlags = new byte[64];
    float stepDt;
    int sharedWritten, sharedGrown;
    bool sharedRebuild;

    bool ShareWalk(int items)
    {
        if (stepHelpers == 0 || items < ShareWalksFrom) return false;
        if (workers == null || workers.Helpers != stepHelpers || workers.ChunkSize != ShareChunk) workers = new StepWorkers(stepHelpers, ShareChunk);
        return true;
    }

    /// <summary>One physics step: moves, sync, forces, contacts, solver, integration, sleep, triggers, callbacks.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        stepCount++;
        if (bodiesNeedSort) SortBodies();
        ApplyPendingMoves();
        SyncAll();
        PrepareBodies(dt);
        FindContacts(dt);
        Solve(dt);
        IntegratePositions(dt);
        UpdateSleep(dt);
        UpdateTriggers();
        CollectContactEvents();
        DispatchEvents();
    }

    void SortBodies()
    {
        bodiesNeedSort = false;
        foreach (var rb in bodies)
        {
            int d = 0;
            for (var t = rb.Transform?.Parent; t != null; t = t.Parent) d++;
            rb.depth = d;
        }
        // Parents before children, so writing a parent's pose never disturbs a child already written.
        bodies.Sort(static (x, y) => x.depth.CompareTo(y.depth));
        for (int i = 0; i < bodies.Count; i++) bodies[i].listIndex = i;
    }

    readonly List<Rigidbody> pendingMoves = new();

    internal void QueueMove(Rigidbody rb) => pendingMoves.Add(rb);

    void ApplyPendingMoves()
    {
        if (pendingMoves.Count == 0) return;
        // Parents before children, as the bodies are kept.
        if (pendingMoves.Count > 1) pendingMoves.Sort(static (x, y) => x.listIndex.CompareTo(y.listIndex));
        foreach (var rb in pendingMoves)
        {
            if (!rb.registered || (!rb.hasMovePosition && !rb.hasMoveRotation)) continue;
            var t = rb.Transform;
            if (rb.hasMovePosition) t.Position = rb.movePosition;
            if (rb.hasMoveRotation) t.Rotation = rb.moveRotation;
            rb.hasMovePosition = rb.hasMoveRotation = false;
        }
        pendingMoves.Clear();
    }

    /// <summary>Reads what code did to each body, then (awake dynamic ones) adds gravity, forces and damping;
    /// one walk over the bodies, as each is read once.</summary>
    void PrepareBodies(float dt)
    {
        awakeCount = 0;
        solverBodyCount = 1;
        solverBodies[0] = default;
        solverBodyOwners[0] = null;
        var g = Gravity;
        var list = bodies;
        if (ShareWalk(list.Count)) PrepareBodiesShared(dt);
        else
            for (int i = 0; i < list.Count; i++)
            {
                PrefetchBodies(list, i);
                var rb = list[i];
                ReadBody(rb, dt);
                IntegrateVelocity(rb, g, dt);
            }
        preparedAwake = awakeCount;
    }

    /// <summary>What code did to the body since the last step: moves, kinematic switches, mass.</summary>
    void ReadBody(Rigidbody rb, float dt)
    {
        var t = rb.cachedTransform;
        bool moved = t.Version != rb.syncedVersion;
        if (rb.isKinematic)
        {
            var pos = t.Position;
            var rot = t.Rotation;
            if (moved)
            {
                rb.linearVelocity = (pos - rb.position) / dt;
                rb.angularVelocityW = AngularVelocityBetween(rb.rotation, rot, dt);
            }
            else
            {
                rb.linearVelocity = Zero;
                rb.angularVelocityW = Zero;
            }
            rb.position = pos;
            rb.rotation = rot;
            rb.syncedVersion = t.Version;
            rb.force = rb.torque = Zero;
            rb.awake = true;
        }
        else
        {
            if (rb.wasKinematic)
            {
                // The velocity its moves gave it goes; a launch given since the release stays.
                if (!rb.launchedOnRelease)
                {
                    rb.linearVelocity = Zero;
                    rb.angularVelocityW = Zero;
                }
                rb.WakeUp();
            }
            if (moved)
            {
                rb.position = t.Position;
                rb.rotation = t.Rotation;
                rb.syncedVersion = t.Version;
                rb.WakeUp();
            }
        }
        rb.wasKinematic = rb.isKinematic;
        rb.launchedOnRelease = false;
        // SyncAll has just compared every collider's fields.
        rb.EnsureMassSynced();
    }

    /// <summary>A dynamic body code left alone since the last step (not moved, not switched, its mass as worked out):
    /// reading it changes nothing but the release flag.</summary>
    static bool LeftAlone(Rigidbody rb)
        => !rb.isKinematic && !rb.wasKinematic && rb.cachedTransform.Version == rb.syncedVersion
           && !rb.massDirty && rb.massUsed == rb.mass && rb.freezeUsed == rb.freezeRotation;

    // How the shared read left each body: asleep, awake and waiting for its slot, or for the walk on one thread.
    const byte ReadAsleep = 0, ReadAwake = 1, ReadByHand = 2;
    readonly RangeJob readJob, placeJob;
    SolverBody[] readBodies = new SolverBody[64];
    float[] readSpeeds = new float[64], readSpins = new float[64];
    int[] readSlots = new int[64];

    /// <summary>
    /// The bodies read with the helpers: those left alone have their forces and damping added by any thread; the rest
    /// are read in list order on this one, and every awake body takes its slot in that order (the slots and the awake
    /// list come out as on one thread); then the helpers put the prepared ones in their slots.
    /// </summary>
    void PrepareBodiesShared(float dt)
    {
        var list = bodies;
        int n = list.Count;
        if (walkFlags.Length < n) walkFlags = new byte[Math.Max(n, walkFlags.Length * 2)];
        if (readBodies.Length < n)
        {
            int cap = Math.Max(n, readBodies.Length * 2);
            readBodies = new SolverBody[cap];
            readSpeeds = new float[cap];
            readSpins = new float[cap];
            readSlots = new int[cap];
        }
        // Room for every body, so the slots given here need no growing while the helpers fill them.
        if (solverBodies.Length < n + 1)
        {
            int cap = Math.Max(n + 1, solverBodies.Length * 2);
            Array.Resize(ref solverBodies, cap);
            Array.Resize(ref solverBodyOwners, cap);
        }
        if (awakeBodies.Length < n) Array.Resize(ref awakeBodies, Math.Max(n, awakeBodies.Length * 2));
        stepDt = dt;
        stepGravity = Gravity;
        workers.Run(readJob, n);
        var flags = walkFlags;
        var g = Gravity;
        for (int i = 0; i < n; i++)
        {
            byte f = flags[i];
            if (f == ReadAwake)
            {
                readSlots[i] = solverBodyCount++;
                awakeCount++;
            }
            else if (f == ReadByHand)
            {
                var rb = list[i];
                ReadBody(rb, dt);
                IntegrateVelocity(rb, g, dt);
            }
        }
        workers.Run(placeJob, n);
    }

    void ReadRange(int start, int end)
    {
        var list = bodies;
        var flags = walkFlags;
        float dt = stepDt;
        var g = stepGravity;
        for (int i = start; i < end; i++)
        {
            PrefetchBodies(list, i);
            var rb = list[i];
            if (!LeftAlone(rb))
            {
                flags[i] = ReadByHand;
                continue;
            }
            rb.launchedOnRelease = false;
            rb.solverIndex = -1;
            if (!rb.awake)
            {
                flags[i] = ReadAsleep;
                continue;
            }
            flags[i] = ReadAwake;
            AddForces(rb, g, dt);
            readBodies[i] = SolverBodyOf(rb);
            readSpeeds[i] = rb.linearVelocity.Length();
            readSpins[i] = rb.angularVelocityW.Length();
        }
    }

    void PlaceRange(int start, int end)
    {
        var list = bodies;
        var flags = walkFlags;
        for (int i = start; i < end; i++)
        {
            if (flags[i] != ReadAwake) continue;
            var rb = list[i];
            int slot = readSlots[i];
            solverBodies[slot] = readBodies[i];
            solverBodyOwners[slot] = rb;
            rb.solverIndex = slot;
            // Slots and the awake list grow together while the bodies are read.
            ref var e = ref awakeBodies[slot - 1];
            e.rb = rb;
            e.sole = rb.soleCollider;
            e.speed = readSpeeds[i];
            e.spin = readSpins[i];
            e.slot = slot;
        }
    }

    Vector3 stepGravity;

    // Bodies awake from the start of the step take their solver slot while they are read (in the same order
    // the solver would give them); those woken by a contact take theirs in the solve.
    int preparedAwake;

    const int PrefetchAhead = 8;
    // Lines of each object the step reads: a collider's shape and fields reach past its fourth line, a kept pair's
    // velocities and resting frame past its fifth.
    const int ColliderLines = 6, PairLines = 6, TransformLines = 4;

    /// <summary>A walk over the bodies asks for the bodies a few places on, and for the transforms of nearer ones
    /// (whose bodies have arrived by then).</summary>
    static void PrefetchBodies(List<Rigidbody> list, int i)
    {
        if (i + PrefetchAhead < list.Count) Prefetch.Lines(list[i + PrefetchAhead], 6);
        if (i + PrefetchAhead / 2 < list.Count)
        {
            var near = list[i + PrefetchAhead / 2];
            Prefetch.Lines(near.cachedTransform, TransformLines);
        }
    }

    /// <summary>And for the collider of the body after next, then for the tree's boxes of the next one.</summary>
    static void PrefetchFirstCollider(List<Rigidbody> list, int i)
    {
        if (i + 2 < list.Count) Prefetch.Lines(list[i + 2].soleCollider, ColliderLines);
        if (i + 1 < list.Count)
        {
            var c = list[i + 1].soleCollider;
            if (c != null && c.tree != null) c.tree.PrefetchBox(c);
        }
    }

    /// <summary>For the contact set-up and the event walk: the pairs on (their points are inside them).</summary>
    internal static void PrefetchPairs(List<ContactPair> list, int i)
    {
        if (i + PrefetchAhead < list.Count) Prefetch.Lines(list[i + PrefetchAhead], PairLines);
    }

    static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = to * Quaternion.Inverse(from);
        if (dq.W < 0f) dq = Quaternion.Negate(dq);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
        if (s < 1e-6f) return Zero;
        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        return new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt);
    }

    void IntegrateVelocity(Rigidbody rb, Vector3 g, float dt)
    {
        rb.solverIndex = -1;
        if (rb.isKinematic || !rb.awake) return;
        AddForces(rb, g, dt);
        int slot = SolverIndexOf(rb);
        ref var e = ref AddAwake(rb);
        e.speed = rb.linearVelocity.Length();
        e.spin = rb.angularVelocityW.Length();
        e.slot = slot;
    }

    /// <summary>Gravity, forces, torques and damping into an awake dynamic body's velocity.</summary>
    static void AddForces(Rigidbody rb, Vector3 g, float dt)
    {
        // The pose was read (or written) this step already.
        rb.UpdateWorldInertia(rb.rotation);
        var v = rb.linearVelocity;
        var w = rb.angularVelocityW;
        if (rb.useGravity) v += g * dt;
        v += rb.force * (rb.invMass * dt);
        w += rb.invInertiaWorld.Mul(rb.torque) * dt;
        if (rb.drag > 0f) v *= 1f / (1f + dt * rb.drag);
        if (rb.angularDrag > 0f) w *= 1f / (1f + dt * rb.angularDrag);
        float wl = w.Length();
        if (wl > rb.maxAngularVelocity && wl > 0f) w *= rb.maxAngularVelocity / wl;
        rb.linearVelocity = v;
        rb.angularVelocityW = w;
        rb.force = rb.torque = Zero;
    }

    ref AwakeBody AddAwake(Rigidbody rb)
    {
        if (awakeCount == awakeBodies.Length) Array.Resize(ref awakeBodies, awakeBodies.Length * 2);
        ref var e = ref awakeBodies[awakeCount++];
        e.rb = rb;
        e.sole = rb.soleCollider;
        e.slot = -1;
        return ref e;
    }

    /// <summary>A sleeper touched by something moving wakes and finds its own contacts this step.</summary>
    void WakeForContacts(Rigidbody ob)
    {
        ob.WakeUp();
        ob.UpdateWorldInertia();
        AddAwake(ob);
    }

    // ---- contacts ----

    void FindContacts(float dt)
    {
        solverManifoldCount = 0;
        solverPointCount = 0;
        contactInvDt = 1f / dt;
        if (jointIgnoresDirty) RebuildJointIgnores();
        // The list may grow: bodies woken by a contact join in and find their own contacts.
        if (ShareWalk(awakeCount)) FindContactsShared(dt);
        else
            for (int i = 0; i < awakeCount; i++)
            {
                PrefetchAwake(i);
                FindContactsOfEntry(i, dt);
            }
        // Entries past this step's end would keep removed bodies alive.
        if (awakeCount < awakeHighWater) Array.Clear(awakeBodies, awakeCount, awakeHighWater - awakeCount);
        awakeHighWater = awakeCount;
    }

    void FindContactsOfEntry(int i, float dt)
    {
        ref var e = ref awakeBodies[i];
        var rb = e.rb;
        if (e.slot < 0)
        {
            // Woken by a contact this step: read from the body itself.
            e.slot = SolverIndexOf(rb);
            e.speed = rb.linearVelocity.Length();
            e.spin = rb.angularVelocityW.Length();
        }
        float reach = SpeculativeMargin + e.speed * dt;
        float spin = e.spin;
        int slot = e.slot;
        var sole = e.sole;
        if (sole != null) FindContactsOf(rb, slot, sole, reach, spin, dt);
        else
            for (int k = 0; k < rb.colliders.Count; k++) FindContactsOf(rb, slot, rb.colliders[k], reach, spin, dt);
    }

    // How the shared contact search left each awake body: searched as alone, or resting on one static collider
    // with its contact kept (waiting for its place in the solve, placed, or set up).
    const byte SearchAlone = 0, RestingFound = 1, RestingPlaced = 2, RestingSet = 3;
    readonly RangeJob findRestingJob, setRestingJob;
    int[] walkCounts = new int[64], walkManifolds = new int[64], walkPoints = new int[64];
    ContactPair[] walkPairs = new ContactPair[64];
    bool sharingContacts;
    int restingLooked;

    /// <summary>
    /// The contact search with the helpers. They find the bodies resting on one static collider with the contact
    /// kept from the last step (most, in a pile of crates) and take its materials; then, in the order of the awake
    /// list, those take their place in the solve and every other body searches as alone; last the helpers set up the
    /// resting contacts. A contact set up in the walk that touches a resting body placed before it has that body's
    /// contact set up first, so every body's velocity sees the same sums in the same order as a walk on one thread.
    /// </summary>
    void FindContactsShared(float dt)
    {
        int first = awakeCount;
        if (walkFlags.Length < first) walkFlags = new byte[Math.Max(first, walkFlags.Length * 2)];
        if (walkCounts.Length < first)
        {
            int cap = Math.Max(first, walkCounts.Length * 2);
            walkCounts = new int[cap];
            walkManifolds = new int[cap];
            walkPoints = new int[cap];
            walkPairs = new ContactPair[cap];
        }
        stepDt = dt;
        workers.Run(findRestingJob, first);
        restingLooked = first;
        sharingContacts = true;
        try
        {
            var flags = walkFlags;
            int i = 0;
            while (i < awakeCount)
            {
                if (i < first && flags[i] == RestingFound)
                {
                    // A stretch of resting bodies takes its places in one go.
                    int end = i + 1;
                    while (end < first && flags[end] == RestingFound) end++;
                    MakeContactRoom(end - i);
                    int m = solverManifoldCount, point = solverPointCount;
                    var counts = walkCounts;
                    var placed = walkManifolds;
                    var points = walkPoints;
                    for (int k = i; k < end; k++)
                    {
                        placed[k] = m++;
                        points[k] = point;
                        point += counts[k];
                        flags[k] = RestingPlaced;
                    }
                    solverManifoldCount = m;
                    solverPointCount = point;
                    i = end;
                    continue;
                }
                PrefetchAwake(i);
                FindContactsOfEntry(i, dt);
                i++;
            }
        }
        finally { sharingContacts = false; }
        workers.Run(setRestingJob, first);
    }

    /// <summary>A helper's share of the search for resting bodies: those that find exactly what the walk on one
    /// thread would, their one kept contact with a static collider, and nothing else.</summary>
    void FindRestingRange(int start, int end)
    {
        float dt = stepDt;
        var flags = walkFlags;
        for (int i = start; i < end; i++)
        {
            flags[i] = SearchAlone;
            ref var e = ref awakeBodies[i];
            var c = e.sole;
            // The colliders a few places on, and what the nearer ones lead to.
            if (i + PrefetchAhead / 2 < end) Prefetch.Lines(awakeBodies[i + PrefetchAhead / 2].sole, ColliderLines);
            if (i + 2 < end && awakeBodies[i + 2].sole is { } ahead)
            {
                Prefetch.Lines(ahead.SceneObject, 2);
                Prefetch.Lines(ahead.lastPair, PairLines);
                Prefetch.Lines(ahead.nearStatic, 1);
                Prefetch.Lines(ahead.nearDynamic, 1);
            }
            if (e.slot < 0 || c == null || c.isTrigger) continue;
            // The query box as the search makes it.
            float reach = SpeculativeMargin + e.speed * dt;
            float extent = (c.shape.Max - c.shape.Min).Length() * 0.5f;
            float margin = reach + e.spin * extent * dt;
            var m = new Vector3(margin);
            var min = c.shape.Min - m;
            var max = c.shape.Max + m;
            if (c.nearStaticVersion != staticTree.Version || c.nearDynamicVersion != dynamicTree.Version
                || min.X < c.nearMin.X || min.Y < c.nearMin.Y || min.Z < c.nearMin.Z || max.X > c.nearMax.X || max.Y > c.nearMax.Y || max.Z > c.nearMax.Z)
                continue;
            Collider other = null;
            int found = 0;
            var near = c.nearStatic;
            for (int q = 0, n = c.nearStaticCount; q < n; q++)
                if (staticTree.MemberOverlaps(near[q], min, max)) { other = near[q]; found++; }
            if (found != 1) continue;
            bool alone = true;
            near = c.nearDynamic;
            for (int q = 0, n = c.nearDynamicCount; q < n && alone; q++)
                if (near[q] != (object)c && dynamicTree.MemberOverlaps(near[q], min, max)) alone = false;
            if (!alone) continue;
            if (other == (object)c || other.isTrigger || !other.registered || other.body != null) continue;
            if (!LayersCollide(c.SceneObject.Layer, other.SceneObject.Layer)) continue;
            var pair = c.lastPair;
            // The body's own collider on the pair's first side: the set-up then writes only its velocity.
            if (pair == null || pair.key != PairKey(c, other) || pair.listIndex < 0 || pair.processedStep == stepCount || pair.a != (object)c) continue;
            if (!pair.hasPose || pair.count <= 0 || !pair.poseA.Near(pair.a.shape, PoseTolerance) || !pair.poseB.Near(pair.b.shape, PoseTolerance)) continue;
            pair.processedStep = stepCount;
            TakeMaterials(pair, e.slot, c, SolverIndexOf(null));
            walkCounts[i] = pair.count;
            walkPairs[i] = pair;
            flags[i] = RestingFound;
        }
    }

    void SetRestingRange(int start, int end)
    {
        var flags = walkFlags;
        for (int i = start; i < end; i++)
        {
            if (i + PrefetchAhead < end && flags[i + PrefetchAhead] == RestingPlaced) Prefetch.Lines(walkPairs[i + PrefetchAhead], PairLines);
            if (flags[i] != RestingPlaced) continue;
            flags[i] = RestingSet;
            PrepareContactAt(walkPairs[i], walkManifolds[i], walkPoints[i], contactInvDt);
        }
    }

    /// <summary>In the shared search, a contact about to touch a body's velocity: a resting body placed earlier has
    /// its own contact set up first (as it was, on one thread).</summary>
    void SetRestingFirst(int slot)
    {
        // Only the bodies the helpers looked at carry this walk's flags; a body woken since has a slot past them.
        int i = slot - 1;
        if (i < 0 || i >= restingLooked || walkFlags[i] != RestingPlaced || awakeBodies[i].slot != slot) return;
        walkFlags[i] = RestingSet;
        PrepareContactAt(walkPairs[i], walkManifolds[i], walkPoints[i], contactInvDt);
    }

    int awakeHighWater;

    /// <summary>For the contact search: the colliders of the bodies on, then their objects, last pairs and near lists.</summary>
    void PrefetchAwake(int i)
    {
        if (i + PrefetchAhead / 2 < awakeCount) Prefetch.Lines(awakeBodies[i + PrefetchAhead / 2].sole, ColliderLines);
        if (i + 2 < awakeCount)
        {
            var c = awakeBodies[i + 2].sole;
            if (c != null)
            {
                Prefetch.Lines(c.SceneObject, 2);
                Prefetch.Lines(c.lastPair, PairLines);
                Prefetch.Lines(c.nearStatic, 1);
                Prefetch.Lines(c.nearDynamic, 1);
            }
        }
    }

    void FindContactsOf(Rigidbody rb, int slot, Collider c, float reach, float spin, float dt)
    {
        if (c.isTrigger) return;
        float extent = (c.shape.Max - c.shape.Min).Length() * 0.5f;
        float margin = reach + spin * extent * dt;
        var m = new Vector3(margin);
        var min = c.shape.Min - m;
        var max = c.shape.Max + m;
        // A body at rest asks the same question step after step: the trees' last answer near it holds while no
        // member has come, gone or left its grown box, and the query stays inside the box that answer was for.
        if (c.nearStaticVersion != staticTree.Version || c.nearDynamicVersion != dynamicTree.Version
            || min.X < c.nearMin.X || min.Y < c.nearMin.Y || min.Z < c.nearMin.Z || max.X > c.nearMax.X || max.Y > c.nearMax.Y || max.Z > c.nearMax.Z)
        {
            var grow = new Vector3(NearSlack);
            c.nearMin = min - grow;
            c.nearMax = max + grow;
            c.nearStaticCount = staticTree.GatherGrown(c.nearMin, c.nearMax, ref c.nearStatic);
            c.nearDynamicCount = dynamicTree.GatherGrown(c.nearMin, c.nearMax, ref c.nearDynamic);
            c.nearStaticVersion = staticTree.Version;
            c.nearDynamicVersion = dynamicTree.Version;
        }
        // Those whose own boxes overlap the query, in the order a walk of each tree meets them.
        var near = c.nearStatic;
        for (int q = 0, n = c.nearStaticCount; q < n; q++)
            if (staticTree.MemberOverlaps(near[q], min, max)) ProcessPair(rb, slot, c, near[q], margin);
        near = c.nearDynamic;
        for (int q = 0, n = c.nearDynamicCount; q < n; q++)
            if (near[q] != (object)c && dynamicTree.MemberOverlaps(near[q], min, max)) ProcessPair(rb, slot, c, near[q], margin);
    }

    const float NearSlack = 0.05f;

    void ProcessPair(Rigidbody rb, int slot, Collider c, Collider other, float margin)
    {
        if (other == (object)c || other.isTrigger || !other.registered) return;
        var ob = other.body;
        if (ob == (object)rb) return;
        if (!LayersCollide(c.SceneObject.Layer, other.SceneObject.Layer)) return;
        if (jointIgnoredPairs.Count > 0 && ob != null && jointIgnoredPairs.Contains(BodyPairKey(rb, ob))) return;
        ulong key = PairKey(c, other);
        // Most colliders touch the same thing step after step: the pair last found for this one comes first.
        var pair = c.lastPair;
        if (pair != null && pair.key == key && pair.listIndex >= 0)
        {
            if (pair.processedStep == stepCount) return;
        }
        else if (contactPairs.TryGetValue(key, out pair))
        {
            if (pair.processedStep == stepCount) return;
        }
        else pair = NewContactPair(c, other, key);
        c.lastPair = pair;

        // Neither shape moved since the manifold was made: keep it (resting contacts cost no narrow phase).
        if (pair.hasPose && pair.count > 0 && pair.poseA.Near(pair.a.shape, PoseTolerance) && pair.poseB.Near(pair.b.shape, PoseTolerance))
        {
            pair.processedStep = stepCount;
            if (ob != null && !ob.isKinematic && !ob.awake) WakeForContacts(ob);
            Activate(pair, slot, c, ob);
            return;
        }
        var manifold = new Manifold();
        Contacts.Generate(pair.a.shape, pair.b.shape, margin, ref manifold);
        pair.processedStep = stepCount;
        pair.poseA = PoseKey.Of(pair.a.shape);
        pair.poseB = PoseKey.Of(pair.b.shape);
        pair.hasPose = true;
        if (manifold.Count == 0)
        {
            pair.count = 0;
            pair.touching = false;
            return;
        }
        if (ob != null && !ob.isKinematic && !ob.awake)
        {
            // Something moving touches a sleeper: wake it and let it find its own contacts this step.
            WakeForContacts(ob);
        }
        // Carry impulses over from points that stayed put (warm starting).
        Span<PairPoint> fresh = stackalloc PairPoint[4];
        float minSep = float.MaxValue;
        for (int i = 0; i < manifold.Count; i++)
        {
            var mp = manifold.Points[i];
            var pp = new PairPoint { position = mp.Position, separation = mp.Separation };
            if (Dot(manifold.Normal, pair.normal) > 0.95f)
            {
                for (int j = 0; j < pair.count; j++)
                {
                    if (DistanceSquared(pair.points[j].position, mp.Position) < 0.0004f)
                    {
                        pp.normalImpulse = pair.points[j].normalImpulse;
                        break;
                    }
                }
            }
            fresh[i] = pp;
            if (mp.Separation < minSep) minSep = mp.Separation;
        }
        if (Dot(manifold.Normal, pair.normal) <= 0.95f) pair.friction1 = pair.friction2 = pair.twist = 0f;
        pair.count = manifold.Count;
        for (int i = 0; i < pair.count; i++) pair.points[i] = fresh[i];
        pair.normal = manifold.Normal;
        pair.framed = false;
        pair.touching = minSep <= TouchSlop;
        Activate(pair, slot, c, ob);
    }

    /// <summary>Into this step's solve: the pair's materials and its bodies' solver slots, read while at hand.</summary>
    void Activate(ContactPair pair, int mine, Collider c, Rigidbody otherBody)
    {
        TakeMaterials(pair, mine, c, SolverIndexOf(otherBody));
        PrepareContact(pair, contactInvDt);
    }

    static void TakeMaterials(ContactPair pair, int mine, Collider c, int theirs)
    {
        var a = pair.a;
        var b = pair.b;
        pair.friction = MathF.Sqrt(MathF.Max(0f, a.friction) * MathF.Max(0f, b.friction));
        pair.restitution = MathF.Max(a.bounciness, b.bounciness);
        bool cIsA = a == (object)c;
        pair.slotA = cIsA ? mine : theirs;
        pair.slotB = cIsA ? theirs : mine;
    }

    float contactInvDt;

    ContactPair NewContactPair(Collider a, Collider b, ulong key)
    {
        var p = TakePair(contactPairs, contactPairList, contactPairPool, key);
        p.a = a; p.b = b;
        p.processedStep = 0;
        p.manifoldStep = 0;
        p.touching = p.wasTouching = false;
        p.count = 0;
        p.normal = Zero;
        p.friction1 = p.friction2 = p.twist = 0f;
        p.relativeVelocity = Zero;
        p.impactVelocity = Zero;
        p.hasPose = false;
        p.framed = false;
        return p;
    }

    void ReleaseContactPair(ContactPair p)
    {
        p.a = p.b = null;
        ReleasePair(contactPairs, contactPairList, contactPairPool, p);
    }

    // Pairs come from a pool and sit both in a map by key and in a list walked each step; a new generation
    // on taking and on release tells queued events that their pair has gone or been reused.
    T TakePair<T>(Dictionary<ulong, T> byKey, List<T> list, Stack<T> pool, ulong key) where T : TrackedPair, new()
    {
        if (pool.Count == 0)
        {
            // Out of pairs made ahead: a batch more at once (a quarter of those alive), so a level whose overlaps
            // keep reaching new peaks (a character's volumes meeting new walls) allocates now and then rather than at
            // every new pair. The tables grow as they always did, doubling: sized to each batch they would be
            // made again at every one.
            int more = Math.Max(16, list.Count / 4);
            for (int i = 0; i < more; i++) pool.Push(new T());
        }
        var p = pool.Pop();
        p.key = key;
        p.generation = ++pairGeneration;
        p.listIndex = list.Count;
        list.Add(p);
        byKey.Add(key, p);
        return p;
    }

    void ReleasePair<T>(Dictionary<ulong, T> byKey, List<T> list, Stack<T> pool, T p) where T : TrackedPair
    {
        byKey.Remove(p.key);
        int i = p.listIndex;
        if (i >= 0 && i < list.Count && list[i] == p)
        {
            int last = list.Count - 1;
            list[i] = list[last];
            list[i].listIndex = i;
            list.RemoveAt(last);
        }
        p.listIndex = -1;
        p.generation = ++pairGeneration;
        pool.Push(p);
    }

    void RebuildJointIgnores()
    {
        jointIgnoresDirty = false;
        jointIgnoredPairs.Clear();
        foreach (var j in joints)
        {
            var a = j.BodyA;
            if (a == null || j.enableCollision || j.connectedBody == null) continue;
            jointIgnoredPairs.Add(BodyPairKey(a, j.connectedBody));
        }
    }

    internal void MarkJointsChanged() => jointIgnoresDirty = true;

    // ---- solver ----

    int SolverIndexOf(Rigidbody rb)
    {
        if (rb == null || !rb.registered) return 0;
        if (rb.solverIndex >= 0 && rb.solverIndex < solverBodyCount && solverBodyOwners[rb.solverIndex] == rb) return rb.solverIndex;
        if (solverBodyCount == solverBodies.Length)
        {
            Array.Resize(ref solverBodies, solverBodies.Length * 2);
            Array.Resize(ref solverBodyOwners, solverBodyOwners.Length * 2);
        }
        int i = solverBodyCount++;
        solverBodies[i] = SolverBodyOf(rb);
        solverBodyOwners[i] = rb;
        rb.solverIndex = i;
        return i;
    }

    static SolverBody SolverBodyOf(Rigidbody rb)
    {
        bool dynamic = !rb.isKinematic && rb.awake;
        return new SolverBody
        {
            v = rb.linearVelocity,
            w = rb.angularVelocityW,
            invMass = dynamic ? rb.invMass : 0f,
            invI = dynamic ? rb.invInertiaWorld : Mat3.Zero,
            com = rb.position + Transform(rb.localCom, rb.rotation),
        };
    }

    void Solve(float dt)
    {
        for (int i = preparedAwake; i < awakeCount; i++) SolverIndexOf(awakeBodies[i].rb);
        PrepareJoints(dt);
        int iterations = Math.Max(1, SolverIterations);
        int runs = ShareWalk(solverManifoldCount) ? CutIntoRuns() : 0;
        for (int it = 0; it < iterations; it++)
        {
            SolveJoints();
            float change;
            if (runs > 1)
            {
                workers.Run(solveRunJob, runs, 1);
                change = 0f;
                for (int r = 0; r < runs; r++) change = MathF.Max(change, runChanges[r]);
            }
            else change = SolveContacts(0, solverManifoldCount);
            // Settled contacts (warm started from the last step) barely change: stop when nothing does.
            if (change < ConvergedImpulse && solverJointCount == 0) break;
        }
        // The impulses go back into the pairs as the events walk them (one walk over the pairs, not two).
    }

    // The contacts cut into runs that share no body (the world aside, which nothing moves): each run is solved
    // in order by one thread, and a body's contacts all lie in one run, so it sees the same sums in the same order.
    // A run is two chunks of a shared walk long, or more where a body's contacts span a cut.
    readonly RangeJob solveRunJob;
    int[] runStarts = new int[16];
    float[] runChanges = new float[16];
    int[] bodyFirstContact = new int[64], bodyLastContact = new int[64], cutBlocked = new int[64];

    /// <summary>Where the contacts may be cut (no body has contacts on both sides); answers the number of runs.</summary>
    int CutIntoRuns()
    {
        int n = solverManifoldCount;
        int bodiesUsed = solverBodyCount;
        if (bodyFirstContact.Length < bodiesUsed)
        {
            bodyFirstContact = new int[Math.Max(bodiesUsed, bodyFirstContact.Length * 2)];
            bodyLastContact = new int[bodyFirstContact.Length];
        }
        if (cutBlocked.Length < n + 1) cutBlocked = new int[Math.Max(n + 1, cutBlocked.Length * 2)];
        Array.Fill(bodyFirstContact, -1, 0, bodiesUsed);
        Array.Clear(cutBlocked, 0, n + 1);
        var manifolds = solverManifolds;
        for (int m = 0; m < n; m++)
        {
            int a = manifolds[m].a, b = manifolds[m].b;
            if (bodyFirstContact[a] < 0) bodyFirstContact[a] = m;
            bodyLastContact[a] = m;
            if (bodyFirstContact[b] < 0) bodyFirstContact[b] = m;
            bodyLastContact[b] = m;
        }
        // A body with contacts from first to last forbids a cut anywhere after its first and up to its last.
        for (int s = 1; s < bodiesUsed; s++)
        {
            int f = bodyFirstContact[s];
            if (f < 0 || bodyLastContact[s] == f) continue;
            cutBlocked[f + 1]++;
            cutBlocked[bodyLastContact[s] + 1]--;
        }
        int runs = 0, open = 0, start = 0, length = Math.Max(1, ShareChunk * 2);
        for (int m = 0; m < n; m++)
        {
            open += cutBlocked[m];
            if (m - start >= length && open == 0)
            {
                AddRun(ref runs, start);
                start = m;
            }
        }
        AddRun(ref runs, start);
        if (runStarts.Length < runs + 1) Array.Resize(ref runStarts, runs + 1);
        runStarts[runs] = n;
        if (runChanges.Length < runs) runChanges = new float[runStarts.Length];
        return runs;
    }

    void AddRun(ref int runs, int start)
    {
        if (runStarts.Length < runs + 2) Array.Resize(ref runStarts, runStarts.Length * 2);
        runStarts[runs++] = start;
    }

    void SolveRuns(int start, int end)
    {
        for (int r = start; r < end; r++) runChanges[r] = SolveContacts(runStarts[r], runStarts[r + 1]);
    }

    /// <summary>The impulses the solve found for a pair, back into it for the next step's warm start and the events.</summary>
    void TakeSolvedImpulses(ContactPair pair)
    {
        if (pair.manifoldStep != stepCount) return;
        ref var sm = ref solverManifolds[pair.manifoldIndex];
        for (int k = 0; k < sm.count; k++) pair.points[k].normalImpulse = solverPoints[sm.first + k].ln;
        pair.friction1 = sm.lf1;
        pair.friction2 = sm.lf2;
        pair.twist = sm.ltw;
    }

    static void Tangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        t1 = MathF.Abs(n.X) > 0.57735f ? new Vector3(n.Y, -n.X, 0f) : new Vector3(0f, n.Z, -n.Y);
        t1 = Normalize(t1);
        t2 = Cross(n, t1);
    }

    /// <summary>A pair into the solve, as the contact search finds it (while the pair is at hand): its rows and
    /// its warm start, in the order pairs are found. The bodies' velocities stay in locals until the end.</summary>
    void PrepareContact(ContactPair pair, float invDt)
    {
        int index = ReserveContact(pair.count, out int firstPoint);
        if (sharingContacts)
        {
            SetRestingFirst(pair.slotA);
            SetRestingFirst(pair.slotB);
        }
        PrepareContactAt(pair, index, firstPoint, invDt);
    }

    /// <summary>Room in the solve's arrays for that many more contacts of up to four points.</summary>
    void MakeContactRoom(int contacts)
    {
        while (solverManifoldCount + contacts > solverManifolds.Length)
        {
            Array.Resize(ref solverManifolds, solverManifolds.Length * 2);
            Array.Resize(ref solverManifoldsB, solverManifolds.Length);
        }
        while (solverPointCount + 4 * contacts + 4 > solverPoints.Length)
        {
            Array.Resize(ref solverPoints, solverPoints.Length * 2);
            Array.Resize(ref solverPointsB, solverPoints.Length);
        }
    }

    /// <summary>A place in this step's solve for a contact of that many points: its manifold and its first point.</summary>
    int ReserveContact(int points, out int firstPoint)
    {
        if (solverManifoldCount == solverManifolds.Length)
        {
            Array.Resize(ref solverManifolds, solverManifolds.Length * 2);
            Array.Resize(ref solverManifoldsB, solverManifolds.Length);
        }
        while (solverPointCount + 4 > solverPoints.Length)
        {
            Array.Resize(ref solverPoints, solverPoints.Length * 2);
            Array.Resize(ref solverPointsB, solverPoints.Length);
        }
        firstPoint = solverPointCount;
        solverPointCount += points;
        return solverManifoldCount++;
    }

    void PrepareContactAt(ContactPair pair, int index, int firstPoint, float invDt)
    {
        int ia = pair.slotA;
        int ib = pair.slotB;
        pair.manifoldIndex = index;
        pair.manifoldStep = stepCount;
        ref var smB = ref solverManifoldsB[index];
        ref var sm = ref solverManifolds[index];
        var n = pair.normal;
        int count = pair.count;
        int point = firstPoint;
        ref var pts = ref pair.points;
        if (!pair.framed)
        {
            Tangents(n, out pair.frameT1, out pair.frameT2);
            var mid = Zero;
            for (int k = 0; k < count; k++) mid += pts[k].position;
            mid /= Math.Max(1, count);
            float spread = 0f;
            for (int k = 0; k < count; k++) spread += Distance(pts[k].position, mid);
            pair.frameCentre = mid;
            pair.frameRadius = count > 1 ? spread / count : 0f;
            pair.framed = true;
        }
        var t1 = pair.frameT1;
        var t2 = pair.frameT2;
        sm.a = ia; sm.b = ib; sm.n = n; sm.t1 = t1; sm.t2 = t2;
        sm.friction = pair.friction;
        sm.first = point; sm.count = count;
        float lf1 = pair.friction1, lf2 = pair.friction2, ltw = pair.twist;
        sm.lf1 = lf1; sm.lf2 = lf2; sm.ltw = ltw;
        float restitution = pair.restitution;
        ref var A = ref solverBodies[ia];
        ref var B = ref solverBodies[ib];
        bool staticB = ib == 0;
        var av = A.v;
        var aw = A.w;
        var bv = B.v;
        var bw = B.w;
        float aInvMass = A.invMass, bInvMass = B.invMass;
        var aCom = A.com;
        var bCom = B.com;
        var relSum = Zero;
        var spoints = solverPoints;
        var spointsB = solverPointsB;
        for (int k = 0; k < count; k++)
        {
            ref var pp = ref pts[k];
            ref var spB = ref spointsB[point];
            ref var sp = ref spoints[point++];
            var pos = pp.position;
            var rA = pos - aCom;
            var rB = pos - bCom;
            RowInto(ref sp.n, ref spB, ref A, ref B, rA, rB, n, staticB);
            var vrel = av + Cross(aw, rA) - bv - Cross(bw, rB);
            relSum += vrel;
            float vn = Dot(vrel, n);
            float sep = pp.separation;
            // Apart: let it close the gap this step and no more. Overlapping: push out past the slop, gently.
            float target = sep > 0f ? -sep * invDt : MathF.Min(Baumgarte * MathF.Max(-sep - PenetrationSlop, 0f) * invDt, MaxCorrectionSpeed);
            if (restitution > 0f && vn < -BounceThreshold) target = MathF.Max(target, -restitution * vn);
            sp.target = target;
            float ln = pp.normalImpulse;
            sp.ln = ln;
            // Nothing moves a static side: only the body takes the warm start.
            av += n * (aInvMass * ln);
            aw += sp.n.iA * ln;
            if (!staticB)
            {
                bv -= n * (bInvMass * ln);
                bw -= spB.iB * ln;
            }
        }
        var centre = pair.frameCentre;
        sm.radius = pair.frameRadius;
        var cA = centre - aCom;
        var cB = centre - bCom;
        RowInto(ref sm.f1, ref smB.f1, ref A, ref B, cA, cB, t1, staticB);
        RowInto(ref sm.f2, ref smB.f2, ref A, ref B, cA, cB, t2, staticB);
        var twistA = A.invI.Mul(n);
        var twistB = staticB ? Zero : B.invI.Mul(n);
        sm.twistA = twistA;
        if (!staticB) smB.twistB = twistB;
        float kt = Dot(n, twistA) + Dot(n, twistB);
        sm.twistMass = kt > 1e-12f ? 1f / kt : 0f;
        // Warm start the friction.
        av += t1 * (aInvMass * lf1);
        aw += sm.f1.iA * lf1;
        if (!staticB)
        {
            bv -= t1 * (bInvMass * lf1);
            bw -= smB.f1.iB * lf1;
        }
        av += t2 * (aInvMass * lf2);
        aw += sm.f2.iA * lf2;
        if (!staticB)
        {
            bv -= t2 * (bInvMass * lf2);
            bw -= smB.f2.iB * lf2;
        }
        aw += twistA * ltw;
        A.v = av;
        A.w = aw;
        if (!staticB)
        {
            bw -= twistB * ltw;
            B.v = bv;
            B.w = bw;
        }
        pair.relativeVelocity = count > 0 ? relSum / count : Zero;
        if (!pair.wasTouching && (!pair.touching || pair.impactVelocity == Zero)) pair.impactVelocity = pair.relativeVelocity;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static void RowInto(ref SolverRow row, ref SolverRowB rowB, ref SolverBody A, ref SolverBody B, Vector3 rA, Vector3 rB, Vector3 dir, bool staticB)
    {
        var rxA = Cross(rA, dir);
        var iA = A.invI.Mul(rxA);
        float k = A.invMass + Dot(rxA, iA);
        row.rxA = rxA;
        row.iA = iA;
        if (!staticB)
        {
            var rxB = Cross(rB, dir);
            var iB = B.invI.Mul(rxB);
            k += B.invMass + Dot(rxB, iB);
            rowB.rxB = rxB;
            rowB.iB = iB;
        }
        row.mass = k > 1e-12f ? 1f / k : 0f;
    }

    static float InvEffectiveMass(ref SolverBody A, ref SolverBody B, Vector3 rA, Vector3 rB, Vector3 dir)
    {
        var ca = Cross(rA, dir);
        var cb = Cross(rB, dir);
        float k = A.invMass + B.invMass + Dot(ca, A.invI.Mul(ca)) + Dot(cb, B.invI.Mul(cb));
        return k > 1e-12f ? 1f / k : 0f;
    }

    static void Apply(ref SolverBody A, ref SolverBody B, Vector3 rA, Vector3 rB, Vector3 P)
    {
        A.v += P * A.invMass;
        A.w += A.invI.Mul(Cross(rA, P));
        B.v -= P * B.invMass;
        B.w -= B.invI.Mul(Cross(rB, P));
    }

    const float ConvergedImpulse = 1e-5f;

    /// <summary>One pass over the contacts; answers the largest impulse change it made. The bodies' velocities are
    /// held in locals through a manifold (each row waits on the one before: no trip through memory between them).</summary>
    float SolveContacts(int from, int to)
    {
        float maxDelta = 0f;
        var manifolds = solverManifolds.AsSpan(0, to);
        var points = solverPoints;
        var sbodies = solverBodies;
        for (int m = from; m < manifolds.Length; m++)
        {
            ref var sm = ref manifolds[m];
            ref var A = ref sbodies[sm.a];
            int first = sm.first, count = sm.count;
            // Friction first, bounded by the normal impulses of the last iteration.
            float total = 0f;
            for (int k = 0; k < count; k++) total += points[first + k].ln;
            float limit = sm.friction * total;
            var av = A.v;
            var aw = A.w;
            float aInvMass = A.invMass;
            var n = sm.n;
            if (sm.b == 0 && m + 1 < manifolds.Length && manifolds[m + 1].b == 0 && manifolds[m + 1].a != sm.a)
            {
                SolveTwoAgainstWorld(ref sm, ref manifolds[m + 1], points, sbodies, ref maxDelta);
                m++;
                continue;
            }
            if (sm.b == 0)
            {
                // Against the world: only the body moves.
                var t1 = sm.t1;
                float v1 = Dot(av, t1) + Dot(aw, sm.f1.rxA);
                float l1 = Math.Clamp(sm.lf1 - v1 * sm.f1.mass, -limit, limit);
                float d1 = l1 - sm.lf1;
                sm.lf1 = l1;
                av += t1 * (aInvMass * d1);
                aw += sm.f1.iA * d1;
                var t2 = sm.t2;
                float v2 = Dot(av, t2) + Dot(aw, sm.f2.rxA);
                float l2 = Math.Clamp(sm.lf2 - v2 * sm.f2.mass, -limit, limit);
                float d2 = l2 - sm.lf2;
                sm.lf2 = l2;
                av += t2 * (aInvMass * d2);
                aw += sm.f2.iA * d2;
                if (sm.radius > 0f)
                {
                    float spin = Dot(aw - sbodies[0].w, n);
                    float tl = limit * sm.radius;
                    float lt = Math.Clamp(sm.ltw - spin * sm.twistMass, -tl, tl);
                    float dt = lt - sm.ltw;
                    sm.ltw = lt;
                    aw += sm.twistA * dt;
                    maxDelta = MathF.Max(maxDelta, MathF.Abs(dt));
                }
                maxDelta = MathF.Max(maxDelta, MathF.Max(MathF.Abs(d1), MathF.Abs(d2)));
                for (int k = 0; k < count; k++)
                {
                    ref var sp = ref points[first + k];
                    float vn = Dot(av, n) + Dot(aw, sp.n.rxA);
                    float ln = MathF.Max(sp.ln + (sp.target - vn) * sp.n.mass, 0f);
                    float d = ln - sp.ln;
                    sp.ln = ln;
                    av += n * (aInvMass * d);
                    aw += sp.n.iA * d;
                    maxDelta = MathF.Max(maxDelta, MathF.Abs(d));
                }
                A.v = av;
                A.w = aw;
                continue;
            }
            ref var B = ref sbodies[sm.b];
            ref var smB = ref solverManifoldsB[m];
            var pointsB = solverPointsB;
            var bv = B.v;
            var bw = B.w;
            float bInvMass = B.invMass;
            {
                var t1 = sm.t1;
                float v1 = Dot(av - bv, t1) + Dot(aw, sm.f1.rxA) - Dot(bw, smB.f1.rxB);
                float l1 = Math.Clamp(sm.lf1 - v1 * sm.f1.mass, -limit, limit);
                float d1 = l1 - sm.lf1;
                sm.lf1 = l1;
                av += t1 * (aInvMass * d1);
                aw += sm.f1.iA * d1;
                bv -= t1 * (bInvMass * d1);
                bw -= smB.f1.iB * d1;
                var t2 = sm.t2;
                float v2 = Dot(av - bv, t2) + Dot(aw, sm.f2.rxA) - Dot(bw, smB.f2.rxB);
                float l2 = Math.Clamp(sm.lf2 - v2 * sm.f2.mass, -limit, limit);
                float d2 = l2 - sm.lf2;
                sm.lf2 = l2;
                av += t2 * (aInvMass * d2);
                aw += sm.f2.iA * d2;
                bv -= t2 * (bInvMass * d2);
                bw -= smB.f2.iB * d2;
                if (sm.radius > 0f)
                {
                    float spin = Dot(aw - bw, n);
                    float tl = limit * sm.radius;
                    float lt = Math.Clamp(sm.ltw - spin * sm.twistMass, -tl, tl);
                    float dt = lt - sm.ltw;
                    sm.ltw = lt;
                    aw += sm.twistA * dt;
                    bw -= smB.twistB * dt;
                    maxDelta = MathF.Max(maxDelta, MathF.Abs(dt));
                }
                maxDelta = MathF.Max(maxDelta, MathF.Max(MathF.Abs(d1), MathF.Abs(d2)));
                for (int k = 0; k < count; k++)
                {
                    ref var sp = ref points[first + k];
                    ref var spB = ref pointsB[first + k];
                    float vn = Dot(av - bv, n) + Dot(aw, sp.n.rxA) - Dot(bw, spB.rxB);
                    float ln = MathF.Max(sp.ln + (sp.target - vn) * sp.n.mass, 0f);
                    float d = ln - sp.ln;
                    sp.ln = ln;
                    av += n * (aInvMass * d);
                    aw += sp.n.iA * d;
                    bv -= n * (bInvMass * d);
                    bw -= spB.iB * d;
                    maxDelta = MathF.Max(maxDelta, MathF.Abs(d));
                }
            }
            A.v = av;
            A.w = aw;
            B.v = bv;
            B.w = bw;
        }
        return maxDelta;
    }

    /// <summary>Two manifolds against the world on two different bodies, row by row side by side: neither waits on the
    /// other, so the processor runs both chains at once. Each body sees the same arithmetic in the same order as alone.</summary>
    static void SolveTwoAgainstWorld(ref SolverManifold s0, ref SolverManifold s1, SolverPoint[] points, SolverBody[] bodies, ref float maxDelta)
    {
        ref var A0 = ref bodies[s0.a];
        ref var A1 = ref bodies[s1.a];
        var world = bodies[0].w;
        int f0 = s0.first, c0 = s0.count, f1 = s1.first, c1 = s1.count;
        float total0 = 0f, total1 = 0f;
        for (int k = 0; k < c0; k++) total0 += points[f0 + k].ln;
        for (int k = 0; k < c1; k++) total1 += points[f1 + k].ln;
        float limit0 = s0.friction * total0, limit1 = s1.friction * total1;
        var av0 = A0.v; var aw0 = A0.w; float im0 = A0.invMass;
        var av1 = A1.v; var aw1 = A1.w; float im1 = A1.invMass;
        float md = maxDelta;

        var t10 = s0.t1; var t11 = s1.t1;
        float v10 = Dot(av0, t10) + Dot(aw0, s0.f1.rxA);
        float v11 = Dot(av1, t11) + Dot(aw1, s1.f1.rxA);
        float l10 = Math.Clamp(s0.lf1 - v10 * s0.f1.mass, -limit0, limit0);
        float l11 = Math.Clamp(s1.lf1 - v11 * s1.f1.mass, -limit1, limit1);
        float d10 = l10 - s0.lf1; s0.lf1 = l10;
        float d11 = l11 - s1.lf1; s1.lf1 = l11;
        av0 += t10 * (im0 * d10); aw0 += s0.f1.iA * d10;
        av1 += t11 * (im1 * d11); aw1 += s1.f1.iA * d11;

        var t20 = s0.t2; var t21 = s1.t2;
        float v20 = Dot(av0, t20) + Dot(aw0, s0.f2.rxA);
        float v21 = Dot(av1, t21) + Dot(aw1, s1.f2.rxA);
        float l20 = Math.Clamp(s0.lf2 - v20 * s0.f2.mass, -limit0, limit0);
        float l21 = Math.Clamp(s1.lf2 - v21 * s1.f2.mass, -limit1, limit1);
        float d20 = l20 - s0.lf2; s0.lf2 = l20;
        float d21 = l21 - s1.lf2; s1.lf2 = l21;
        av0 += t20 * (im0 * d20); aw0 += s0.f2.iA * d20;
        av1 += t21 * (im1 * d21); aw1 += s1.f2.iA * d21;

        var n0 = s0.n; var n1 = s1.n;
        if (s0.radius > 0f)
        {
            float spin = Dot(aw0 - world, n0);
            float tl = limit0 * s0.radius;
            float lt = Math.Clamp(s0.ltw - spin * s0.twistMass, -tl, tl);
            float dt = lt - s0.ltw;
            s0.ltw = lt;
            aw0 += s0.twistA * dt;
            md = MathF.Max(md, MathF.Abs(dt));
        }
        if (s1.radius > 0f)
        {
            float spin = Dot(aw1 - world, n1);
            float tl = limit1 * s1.radius;
            float lt = Math.Clamp(s1.ltw - spin * s1.twistMass, -tl, tl);
            float dt = lt - s1.ltw;
            s1.ltw = lt;
            aw1 += s1.twistA * dt;
            md = MathF.Max(md, MathF.Abs(dt));
        }
        md = MathF.Max(md, MathF.Max(MathF.Abs(d10), MathF.Abs(d20)));
        md = MathF.Max(md, MathF.Max(MathF.Abs(d11), MathF.Abs(d21)));

        int both = Math.Min(c0, c1);
        for (int k = 0; k < both; k++)
        {
            ref var p0 = ref points[f0 + k];
            ref var p1 = ref points[f1 + k];
            float vn0 = Dot(av0, n0) + Dot(aw0, p0.n.rxA);
            float vn1 = Dot(av1, n1) + Dot(aw1, p1.n.rxA);
            float ln0 = MathF.Max(p0.ln + (p0.target - vn0) * p0.n.mass, 0f);
            float ln1 = MathF.Max(p1.ln + (p1.target - vn1) * p1.n.mass, 0f);
            float e0 = ln0 - p0.ln; p0.ln = ln0;
            float e1 = ln1 - p1.ln; p1.ln = ln1;
            av0 += n0 * (im0 * e0); aw0 += p0.n.iA * e0;
            av1 += n1 * (im1 * e1); aw1 += p1.n.iA * e1;
            md = MathF.Max(md, MathF.Max(MathF.Abs(e0), MathF.Abs(e1)));
        }
        for (int k = both; k < c0; k++)
        {
            ref var p0 = ref points[f0 + k];
            float vn0 = Dot(av0, n0) + Dot(aw0, p0.n.rxA);
            float ln0 = MathF.Max(p0.ln + (p0.target - vn0) * p0.n.mass, 0f);
            float e0 = ln0 - p0.ln; p0.ln = ln0;
            av0 += n0 * (im0 * e0); aw0 += p0.n.iA * e0;
            md = MathF.Max(md, MathF.Abs(e0));
        }
        for (int k = both; k < c1; k++)
        {
            ref var p1 = ref points[f1 + k];
            float vn1 = Dot(av1, n1) + Dot(aw1, p1.n.rxA);
            float ln1 = MathF.Max(p1.ln + (p1.target - vn1) * p1.n.mass, 0f);
            float e1 = ln1 - p1.ln; p1.ln = ln1;
            av1 += n1 * (im1 * e1); aw1 += p1.n.iA * e1;
            md = MathF.Max(md, MathF.Abs(e1));
        }
        A0.v = av0; A0.w = aw0;
        A1.v = av1; A1.w = aw1;
        maxDelta = md;
    }

    // ---- joints ----

    void PrepareJoints(float dt)
    {
        solverJointCount = 0;
        float invDt = 1f / dt;
        foreach (var j in joints)
        {
            j.Configure();
            var ra = j.BodyA;
            if (ra == null || !ra.registered) continue;
            var rbB = j.connectedBody;
            if (rbB != null && (!rbB.registered || rbB.IsDestroyed)) continue;
            bool aMoves = !ra.isKinematic && ra.awake;
            bool bMoves = rbB != null && !rbB.isKinematic && rbB.awake;
            if (!aMoves && !bMoves) continue;
            // A joint keeps both ends awake together.
            if (!ra.isKinematic && !ra.awake) { ra.WakeUp(); ra.UpdateWorldInertia(); }
            if (rbB != null && !rbB.isKinematic && !rbB.awake) { rbB.WakeUp(); rbB.UpdateWorldInertia(); }
            int ia = SolverIndexOf(ra);
            int ib = SolverIndexOf(rbB);
            if (solverJointCount == solverJoints.Length) Array.Resize(ref solverJoints, solverJoints.Length * 2);
            ref var sj = ref solverJoints[solverJointCount++];
            ref var A = ref solverBodies[ia];
            ref var B = ref solverBodies[ib];
            var pA = j.WorldAnchor;
            var pB = j.WorldConnectedAnchor;
            sj = new SolverJoint { joint = j, a = ia, b = ib, rA = pA - A.com, rB = pB - B.com, rope = j.maxDistanceOnly };
            var d = pA - pB;
            float len = d.Length();
            float target = MathF.Max(0f, j.distance);
            if (target < 1e-3f && !j.maxDistanceOnly)
            {
                sj.point = true;
                var sa = Mat3.Skew(sj.rA);
                var sb = Mat3.Skew(sj.rB);
                var K = Mat3.Identity * (A.invMass + B.invMass) - sa * A.invI * sa - sb * B.invI * sb;
                sj.mass3 = K.Inverse();
                sj.bias3 = d * (JointBaumgarte * invDt);
                var P = j.accumulated;
                Apply(ref A, ref B, sj.rA, sj.rB, P);
            }
            else
            {
                sj.n = len > 1e-6f ? d / len : UnitY;
                float C = len - target;
                sj.mass1 = InvEffectiveMass(ref A, ref B, sj.rA, sj.rB, sj.n);
                sj.bias1 = C * JointBaumgarte * invDt;
                if (sj.rope && C < 0f) { sj.bias1 = C * invDt; }
                var P = sj.n * j.accumulated.X;
                Apply(ref A, ref B, sj.rA, sj.rB, P);
            }
        }
    }

    void SolveJoints()
    {
        for (int i = 0; i < solverJointCount; i++)
        {
            ref var sj = ref solverJoints[i];
            ref var A = ref solverBodies[sj.a];
            ref var B = ref solverBodies[sj.b];
            var cdot = A.v + Cross(A.w, sj.rA) - B.v - Cross(B.w, sj.rB);
            if (sj.point)
            {
                var l = sj.mass3.Mul(-(cdot + sj.bias3));
                sj.joint.accumulated += l;
                Apply(ref A, ref B, sj.rA, sj.rB, l);
            }
            else
            {
                float l = -(Dot(cdot, sj.n) + sj.bias1) * sj.mass1;
                float old = sj.joint.accumulated.X;
                float acc = old + l;
                // A rope only pulls (a negative impulse along the separation).
                if (sj.rope) acc = MathF.Min(acc, 0f);
                sj.joint.accumulated = new Vector3(acc, 0f, 0f);
                Apply(ref A, ref B, sj.rA, sj.rB, sj.n * (acc - old));
            }
        }
    }

    // ---- integration ----

    /// <summary>Takes each moving body's solved velocity, moves it, counts its time at rest, and brings its
    /// colliders and their boxes up to date; one walk over the bodies.</summary>
    void IntegratePositions(float dt)
    {
        int written = 0;
        bool nested = false;
        var list = bodies;
        if (ShareWalk(list.Count))
        {
            // Bodies alone on their transform (most) are moved by the helpers too; the rest after, in list order.
            stepDt = dt;
            if (walkFlags.Length < list.Count) walkFlags = new byte[Math.Max(list.Count, walkFlags.Length * 2)];
            sharedWritten = sharedGrown = 0;
            sharedRebuild = false;
            workers.Run(integrateJob, list.Count);
            written = sharedWritten;
            dynamicTree.NoteBoxesMoved(sharedGrown, sharedRebuild);
            var flags = walkFlags;
            for (int i = 0; i < list.Count; i++)
                if (flags[i] != 0) IntegrateBody(list[i], dt, ref written, ref nested);
        }
        else
            for (int i = 0; i < list.Count; i++)
            {
                PrefetchBodies(list, i);
                PrefetchFirstCollider(list, i);
                IntegrateBody(list[i], dt, ref written, ref nested);
            }
        if (written == 0) return;
        if (nested)
        {
            // Versions after every write (a parent's write bumps its children's).
            for (int i = 0; i < list.Count; i++)
            {
                var rb = list[i];
                if (!MovesThisStep(rb)) continue;
                var t = rb.cachedTransform;
                if (t.Parent != null) SyncMovedBody(rb, t, false);
            }
        }
        dynamicTree.Prepare();
    }

    static bool MovesThisStep(Rigidbody rb) => !rb.isKinematic && rb.awake && rb.solverIndex >= 0;

    void IntegrateBody(Rigidbody rb, float dt, ref int written, ref bool nested)
    {
        if (!MovesThisStep(rb)) return;
        AdvanceBody(rb, dt);
        var t = rb.cachedTransform;
        written++;
        // A body at the top of its hierarchy (most are) has its pose set in one change, and nothing written
        // after it moves it again: its colliders are brought up to date at once.
        if (t.Parent == null)
        {
            // Its colliders are brought up to date here: they need not hear of the write and queue as moved.
            var sole = rb.soleCollider;
            if (sole != null) sole.queuedMove = true;
            t.SetRootPoseQuiet(rb.position, rb.rotation, sole);
            if (sole != null) sole.queuedMove = false;
            SyncMovedBody(rb, t, true);
        }
        else
        {
            t.SetPositionAndRotation(rb.position, rb.rotation);
            nested = true;
        }
    }

    /// <summary>The solved velocity into the body, its time at rest, and its new pose (not yet on the transform).</summary>
    void AdvanceBody(Rigidbody rb, float dt)
    {
        ref var sb = ref solverBodies[rb.solverIndex];
        var v = sb.v;
        var w = sb.w;
        rb.linearVelocity = v;
        rb.angularVelocityW = w;
        float e = 0.5f * (v.LengthSquared() + 0.1f * w.LengthSquared());
        rb.sleepTime = e < rb.sleepThreshold ? rb.sleepTime + dt : 0f;
        // Most bodies have their centre of mass at their origin: nothing to turn.
        bool centred = rb.localCom == Zero;
        var com = (centred ? rb.position : rb.position + Transform(rb.localCom, rb.rotation)) + v * dt;
        var q = rb.rotation;
        if (w.LengthSquared() > 0f)
        {
            var spin = new Quaternion(w.X, w.Y, w.Z, 0f) * q;
            q = Quaternion.Normalize(new Quaternion(q.X + 0.5f * dt * spin.X, q.Y + 0.5f * dt * spin.Y, q.Z + 0.5f * dt * spin.Z, q.W + 0.5f * dt * spin.W));
        }
        rb.rotation = q;
        rb.position = centred ? com : com - Transform(rb.localCom, q);
    }

    /// <summary>A helper's share of the moves: a body alone on a root transform with its one collider is moved
    /// whole (it touches nothing another body does); any other is flagged for the walk after.</summary>
    void IntegrateRange(int start, int end)
    {
        var list = bodies;
        var flags = walkFlags;
        float dt = stepDt;
        int written = 0, grown = 0;
        bool rebuild = false;
        for (int i = start; i < end; i++)
        {
            PrefetchBodies(list, i);
            PrefetchFirstCollider(list, i);
            var rb = list[i];
            flags[i] = 0;
            if (!MovesThisStep(rb)) continue;
            var t = rb.cachedTransform;
            var sole = rb.soleCollider;
            if (sole == null || sole.cachedTransform != t || sole.tree != dynamicTree || !t.MovesAlone(sole))
            {
                flags[i] = 1;
                continue;
            }
            AdvanceBody(rb, dt);
            written++;
            t.SetRootPoseQuiet(rb.position, rb.rotation, sole);
            sole.queuedMove = false;
            rb.syncedVersion = t.Version;
            sole.shape = sole.ComputeShape(t.LocalPosition, t.LocalRotation, t.LocalScale);
            sole.syncedVersion = t.Version;
            switch (sole.tree.UpdateBoxApart(sole))
            {
                case Bvh.BoxMove.Grown: grown++; break;
                case Bvh.BoxMove.Lost: rebuild = true; break;
            }
        }
        Interlocked.Add(ref sharedWritten, written);
        Interlocked.Add(ref sharedGrown, grown);
        if (rebuild) sharedRebuild = true;
    }

    void SyncMovedBody(Rigidbody rb, Scene.Transform t, bool root)
    {
        rb.syncedVersion = t.Version;
        var sole = rb.soleCollider;
        if (sole != null)
        {
            SyncMovedCollider(sole, t, root);
            return;
        }
        var cs = rb.colliders;
        for (int k = 0; k < cs.Count; k++) SyncMovedCollider(cs[k], t, root);
    }

    void SyncMovedCollider(Collider c, Scene.Transform t, bool root)
    {
        // On the body's own root transform the pose is what was just written: no matrix to rebuild.
        if (root && c.cachedTransform == t)
        {
            // Its fields were read at the start of the step (no code has run since): only the pose is new.
            c.shape = c.ComputeShape(t.LocalPosition, t.LocalRotation, t.LocalScale);
            c.syncedVersion = t.Version;
        }
        else RecomputeShape(c);
        c.tree.UpdateBox(c);
    }

    // ---- sleep ----

    int Find(int i)
    {
        while (islandParent[i] != i) { islandParent[i] = islandParent[islandParent[i]]; i = islandParent[i]; }
        return i;
    }

    void Union(int a, int b)
    {
        if (a <= 0 || b <= 0) return;
        int ra = Find(a), rb = Find(b);
        if (ra != rb) islandParent[ra] = rb;
    }

    void UpdateSleep(float dt)
    {
        // Each moving body's time at rest was counted as it moved.
        if (!SleepingEnabled) return;
        int n = solverBodyCount;
        if (islandParent.Length < n) { islandParent = new int[solverBodies.Length]; islandSleep = new float[solverBodies.Length]; }
        for (int i = 0; i < n; i++)
        {
            islandParent[i] = i;
            islandSleep[i] = float.MaxValue;
        }
        for (int m = 0; m < solverManifoldCount; m++)
        {
            ref var sm = ref solverManifolds[m];
            if (IsMovingBody(sm.a) && IsMovingBody(sm.b)) Union(sm.a, sm.b);
        }
        for (int j = 0; j < solverJointCount; j++)
            if (IsMovingBody(solverJoints[j].a) && IsMovingBody(solverJoints[j].b)) Union(solverJoints[j].a, solverJoints[j].b);
        for (int i = 1; i < n; i++)
        {
            if (!IsMovingBody(i)) continue;
            int r = Find(i);
            islandSleep[r] = MathF.Min(islandSleep[r], solverBodyOwners[i].sleepTime);
        }
        for (int i = 1; i < n; i++)
        {
            if (!IsMovingBody(i)) continue;
            if (islandSleep[Find(i)] >= TimeToSleep) solverBodyOwners[i].Sleep();
        }
    }

    bool IsMovingBody(int i)
    {
        if (i <= 0) return false;
        var rb = solverBodyOwners[i];
        return !rb.isKinematic && rb.awake;
    }
}
