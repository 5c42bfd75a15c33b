/*
 * Times ray casts, character moves, rigid body steps and whole engine frames, and prints
 * percentiles and allocated bytes for them. Run hands control to the chosen parts, and a part
 * builds its own world, warms the code up, collects one sample per call into a presized list and
 * reduces the list with Summary. BuildLevel and RestingWorld supply the scenes, while TimeSteps
 * and Frames hold the timing loops for steps and frames. Those two leave their allocation count in
 * the shared lastBytes field, so a caller has to read it before the next timing call replaces it.
 */
using System.Diagnostics;
using System.Numerics;
using Ostrevan.Engine;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using static Ostrevan.Bench.Stats;

namespace Ostrevan.Bench;

/// <summary>
/// Physics figures, each beside a baseline measured in the same run: closest-hit rays on a level of a
/// few thousand static boxes (against a walk over every collider), character controller moves (against
/// one capsule sweep), 200 resting bodies (asleep and kept awake), and whole frames of a walked level.
/// </summary>
internal static class PhysicsBench
{
    /// <summary>
    /// With no arguments the five parts tested through All run; with arguments only the named ones
    /// do, in the fixed order below. A name that matches nothing prints just the header lines.
    /// </summary>
    public static void Run(string[] args)
    {
        Console.WriteLine($"physics bench — {Environment.ProcessorCount} cpus, .NET {Environment.Version}, {(Debugger.IsAttached ? "debugger" : "no debugger")}");
        // Measured once and passed to the parts that time single calls, where reading the clock is
        // a visible share of the sample. Step and frame samples are reported without this
        // correction.
        double timer = TimerOverhead();
        Console.WriteLine($"timer read overhead {Us(timer)} (taken off single-call samples)");
        // Optional names pick parts: rays, controller, resting, level.
        bool All(string part) => args.Length == 0 || args.Contains(part, StringComparer.OrdinalIgnoreCase);
        if (All("rays")) Rays(timer);
        if (All("gamerays")) GameRays(timer);
        if (All("controller")) Controller(timer);
        if (All("resting")) Resting();
        if (All("level")) LevelFrames();
        // Tests args directly instead of going through All, so the two curves run only when
        // "curve" is named and stay out of the default run.
        if (args.Contains("curve", StringComparer.OrdinalIgnoreCase)) { RayCurve(timer); BodyCurve(); }
    }

    // ---- the level ----

    sealed class Level
    {
        public HeadlessHost Host;
        public PhysicsWorld World;
        public CharacterController Player;
        /// <summary>
        /// The kinematic door bodies, kept so that LevelFrames can attach a DoorSwing to each.
        /// </summary>
        public List<Rigidbody> Doors = new();
    }

    /// <summary>
    /// The box is centred on the given point, size is its full extent and yaw is in radians about
    /// the vertical axis. No world is passed in, so callers create the host and install the
    /// PhysicsWorld before placing the first box.
    /// </summary>
    static SceneObject StaticBox(Vector3 at, Vector3 size, float yaw = 0f, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject("Static") { IsStatic = true, Layer = layer };
        o.Transform.Position = at;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return o;
    }

    /// <summary>A 60 m square storey: floor tiles, a grid of walls with doorways, props, stairs, ceiling slabs,
    /// room trigger zones, swinging doors, resting items and the player.</summary>
    static Level BuildLevel(int seed = 1)
    {
        var host = new HeadlessHost(fixedDelta: 1f / 60f);
        var world = PhysicsWorld.Install(host.Engine);
        var level = new Level { Host = host, World = world };
        // The layout depends on the order of draws from this generator. The same seed gives the
        // same level to Rays, Controller and LevelFrames, and an added or removed draw moves the
        // props placed after it.
        var r = new Random(seed);
        // 900 tiles of 2 m cover 0 to 60 m on both axes. Centre -0.25 plus half of 0.5 puts their
        // top at height 0, which the heights below rely on.
        for (int x = 0; x < 30; x++)
            for (int z = 0; z < 30; z++)
                StaticBox(new Vector3(x * 2 + 1, -0.25f, z * 2 + 1), new Vector3(2, 0.5f, 2));
        for (int line = 0; line <= 10; line++)
            for (int seg = 0; seg < 10; seg++)
            {
                // Each 6 m segment gets two 2.4 m pieces centred at 1.2 and 4.8, which leaves a
                // doorway from 2.4 to 3.6. The first two boxes run along z and the last two along
                // x, so eleven lines in each direction close the grid on its far sides too.
                float a = line * 6f, b = seg * 6f;
                StaticBox(new Vector3(a, 1.5f, b + 1.2f), new Vector3(0.2f, 3, 2.4f));
                StaticBox(new Vector3(a, 1.5f, b + 4.8f), new Vector3(0.2f, 3, 2.4f));
                StaticBox(new Vector3(b + 1.2f, 1.5f, a), new Vector3(2.4f, 3, 0.2f));
                StaticBox(new Vector3(b + 4.8f, 1.5f, a), new Vector3(2.4f, 3, 0.2f));
            }
        for (int i = 0; i < 2000; i++)
        {
            var size = new Vector3(0.3f + (float)r.NextDouble() * 0.9f, 0.3f + (float)r.NextDouble() * 1.2f, 0.3f + (float)r.NextDouble() * 0.9f);
            // The room number splits into a column (units) and a row (tens): room 37 starts at x =
            // 42, z = 18. Offsets of 0.8 to 5.2 m keep prop centres off the walls, and half the
            // height as y stands the prop on the floor.
            int room = r.Next(100);
            var at = new Vector3((room % 10) * 6 + 0.8f + (float)r.NextDouble() * 4.4f, size.Y / 2, (room / 10) * 6 + 0.8f + (float)r.NextDouble() * 4.4f);
            StaticBox(at, size, (float)r.NextDouble() * 6f);
        }
        // Ten flights of eight steps, 0.3 m deep and rising 0.18 m each. A step is a full block
        // from the floor up, so its centre sits at half its height: step k = 7 is 1.44 m tall,
        // centred at 0.72. The rise stays below the player's stepOffset of 0.35.
        for (int s = 0; s < 10; s++)
            for (int k = 0; k < 8; k++)
                StaticBox(new Vector3(s * 6 + 1f + k * 0.3f, (k + 1) * 0.09f, 6 * 9 + 3), new Vector3(0.3f, (k + 1) * 0.18f, 1.2f));
        for (int x = 0; x < 10; x++)
            for (int z = 0; z < 10; z++)
            {
                // Centre 3.1 with a thickness of 0.2 puts the underside at 3.0, exactly on top of
                // the 3 m walls.
                StaticBox(new Vector3(x * 6 + 3, 3.1f, z * 6 + 3), new Vector3(6, 0.2f, 6));
                // The zone fills the room just short of its walls. As a trigger it is passed over
                // by queries made with QueryTriggerInteraction.Ignore.
                StaticBox(new Vector3(x * 6 + 3, 1.5f, z * 6 + 3), new Vector3(5.6f, 3, 5.6f), trigger: true);
            }
        for (int d = 0; d < 10; d++)
        {
            var o = new SceneObject("Door");
            // z = 18 is one of the wall lines and x = d * 6 + 3 the middle of a doorway, so the
            // 1.2 m wide door fills the gap. It is kinematic, so gravity leaves it in place and
            // DoorSwing can drive it through its transform.
            o.Transform.Position = new Vector3(d * 6 + 3, 1.1f, 18);
            o.AddComponent<BoxCollider>().size = new Vector3(1.2f, 2.2f, 0.08f);
            var rb = o.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            level.Doors.Add(rb);
        }
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject("Item");
            // Two rows of ten: item 13 lands at x = 21, z = 39. The 0.3 m cube starts with its
            // underside 0.05 m above the floor and drops the rest during the settling frames.
            o.Transform.Position = new Vector3(3 + (i % 10) * 6, 0.2f, 33 + (i / 10) * 6);
            o.AddComponent<BoxCollider>().size = new Vector3(0.3f);
            o.AddComponent<Rigidbody>();
        }
        // Layer 8 matters to Controller, whose timed capsule sweeps mask this layer out so they do
        // not hit the player itself.
        var player = new SceneObject("Player") { Tag = "Player", Layer = 8 };
        player.Transform.Position = new Vector3(3, 0.05f, 3);
        var cc = player.AddComponent<CharacterController>();
        // Centre 0.6 is half the height, so the object's position is at the feet. The end spheres
        // of the capsule then sit 0.3 and 0.9 m above it, the offsets Controller uses for its
        // baseline sweep.
        cc.height = 1.2f; cc.radius = 0.3f; cc.center = new Vector3(0, 0.6f, 0); cc.stepOffset = 0.35f;
        level.Player = cc;
        host.RunFrames(120);  // let the items settle and sleep
        return level;
    }

    // ---- rays ----

    static void Rays(double timer)
    {
        var level = BuildLevel();
        var world = level.World;
        var r = new Random(5);
        const int N = 4096;
        var origins = new Vector3[N];
        var dirs = new Vector3[N];
        for (int i = 0; i < N; i++)
        {
            origins[i] = new Vector3((float)r.NextDouble() * 60, 0.3f + (float)r.NextDouble() * 2.4f, (float)r.NextDouble() * 60);
            // Scaling the vertical part by 0.4 keeps the rays fairly flat, so they cross rooms
            // instead of ending at once in floor or ceiling. Normalizing makes the hit distances
            // metres.
            var d = new Vector3((float)r.NextDouble() * 2 - 1, ((float)r.NextDouble() * 2 - 1) * 0.4f, (float)r.NextDouble() * 2 - 1);
            dirs[i] = Vector3.Normalize(d);
        }
        const float reach = 20f;
        int mask = PhysicsWorld.DefaultRaycastLayers;
        int k = 0;
        bool Fast(int i) => world.Raycast(origins[i], dirs[i], out _, reach, mask, QueryTriggerInteraction.Ignore);
        var all = world.Colliders;
        // The reference answer: tests every collider and keeps the nearest hit. It applies the
        // same mask and trigger rule as Fast, otherwise the two would disagree for reasons other
        // than the search. On a miss it returns false and dist stays at float.MaxValue.
        bool Brute(int i, out float dist)
        {
            dist = float.MaxValue;
            bool any = false;
            for (int c = 0; c < all.Count; c++)
            {
                var col = all[c];
                if (col.isTrigger || (mask & (1 << col.SceneObject.Layer)) == 0) continue;
                var h = default(RaycastHit);
                // The search length shrinks to the best hit so far: 20 m at first, then 7.5 m once
                // something was hit at 7.5, so farther colliders can be rejected early.
                if (PhysicsWorld.RayAgainst(col, col.shape, origins[i], dirs[i], MathF.Min(reach, dist), ref h) && h.distance < dist) { dist = h.distance; any = true; }
            }
            return any;
        }
        // The two methods are compared in a pass of their own before any timing, so the check
        // costs nothing in the samples.
        int mismatches = 0, hits = 0;
        for (int i = 0; i < N; i++)
        {
            bool a = world.Raycast(origins[i], dirs[i], out var h, reach, mask, QueryTriggerInteraction.Ignore);
            bool b = Brute(i, out float bd);
            if (a) hits++;
            // A ray counts as different when only one method hits, or when both hit more than 0.1
            // mm apart. The test of a keeps two misses from comparing distances that mean nothing.
            if (a != b || (a && MathF.Abs(h.distance - bd) > 1e-4f)) mismatches++;
        }
        WarmUp(() => { Fast(k); k = (k + 1) % N; });
        // Sized for all 32,768 samples up front. If the list had to grow inside the loop, its new
        // arrays would be counted as bytes allocated by the rays.
        var fast = new List<double>(N * 8);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int rep = 0; rep < 8; rep++)
            for (int i = 0; i < N; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Fast(i);
                long t1 = Stopwatch.GetTimestamp();
                fast.Add(Seconds(t1 - t0) - timer);
            }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        WarmUp(() => { Brute(k, out _); k = (k + 1) % N; }, 1.0);
        var brute = new List<double>(N);
        // Every second ray is enough here, 2,048 samples, because one brute force ray costs a walk
        // over thousands of colliders.
        for (int i = 0; i < N; i += 2)
        {
            long t0 = Stopwatch.GetTimestamp();
            Brute(i, out _);
            long t1 = Stopwatch.GetTimestamp();
            brute.Add(Seconds(t1 - t0) - timer);
        }
        var f = Summary(fast);
        var b2 = Summary(brute);
        Console.WriteLine();
        Console.WriteLine($"ray cast, closest hit, {reach} m, on {world.ColliderCount} colliders ({world.StaticColliderCount} static), {hits * 100 / N}% of rays hit; {mismatches} differences from brute force");
        Console.WriteLine($"  tree         p50 {Us(f.p50)}  p95 {Us(f.p95)}  p99 {Us(f.p99)}  allocated {bytes / (double)fast.Count:0.##} B/ray   (target ≤ 0.7 µs, 0 B)");
        Console.WriteLine($"  brute force  p50 {Us(b2.p50)}  p95 {Us(b2.p95)}  p99 {Us(b2.p99)}  ({b2.p50 / f.p50:0}× the tree)");
    }

    /// <summary>Rays of 20 m in the game scene during a life (the Warden on his rounds, doors and items live),
    /// from the player's eye height at random spots of the hub and the crypt, between engine steps.</summary>
    static void GameRays(double timer)
    {
        // Casts into the world the game itself installed, fetched with PhysicsWorld.Of, after 120
        // frames of the started life have passed.
        var host = GameLife.Start(out _);
        host.RunFrames(120);
        var world = PhysicsWorld.Of(host.Engine);
        var r = new Random(9);
        const int N = 4096;
        const float reach = 20f;
        var origins = new Vector3[N];
        var dirs = new Vector3[N];
        for (int i = 0; i < N; i++)
        {
            origins[i] = new Vector3(-8 + (float)r.NextDouble() * 25, 1.6f, -5 + (float)r.NextDouble() * 25);
            dirs[i] = Vector3.Normalize(new Vector3((float)r.NextDouble() * 2 - 1, ((float)r.NextDouble() * 2 - 1) * 0.4f, (float)r.NextDouble() * 2 - 1));
        }
        // hits runs over all eight batches, so the printed percentage divides by times.Count and
        // not by N.
        int mask = PhysicsWorld.DefaultRaycastLayers, k = 0, hits = 0;
        bool Cast(int i) => world.Raycast(origins[i], dirs[i], out _, reach, mask, QueryTriggerInteraction.Ignore);
        WarmUp(() => { Cast(k); k = (k + 1) % N; });
        var times = new List<double>(N * 8);
        long bytes = 0;
        for (int rep = 0; rep < 8; rep++)
        {
            // A frame between batches, so what moves (the Warden, the player's body) is synced again as in play.
            host.Step();
            // Read after the engine step and summed per batch, so what the step allocates is not
            // charged to the rays.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < N; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                if (Cast(i)) hits++;
                long t1 = Stopwatch.GetTimestamp();
                times.Add(Seconds(t1 - t0) - timer);
            }
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        var f = Summary(times);
        Console.WriteLine();
        Console.WriteLine($"ray cast in the game scene during a life, closest hit, {reach} m, {world.ColliderCount} colliders ({world.StaticColliderCount} static), {hits * 100 / times.Count}% hit");
        Console.WriteLine($"  game rays    p50 {Us(f.p50)}  p95 {Us(f.p95)}  p99 {Us(f.p99)}  allocated {bytes / (double)times.Count:0.##} B/ray   (target ≤ 0.7 µs, 0 B)");
    }

    /// <summary>Closest-hit rays of 20 m against the collider count: k×k rooms of 6 m (floor, walls with doorways, 20 props each).</summary>
    static void RayCurve(double timer)
    {
        Console.WriteLine();
        Console.WriteLine("rays by collider count: k×k rooms of 6 m, 20 m closest-hit rays from inside, beside a walk over every collider");
        Console.WriteLine("  rooms  colliders   tree p50 µs  p99 µs   brute p50 µs   B/ray");
        // A room holds 25 boxes (a floor, four wall pieces, 20 props), so the sizes give 100, 625,
        // 2,500, 10,000 and 22,500 colliders. Each size gets a new host and world, and a seed
        // equal to k.
        foreach (int k in new[] { 2, 5, 10, 20, 30 })
        {
            var host = new HeadlessHost(fixedDelta: 1f / 60f);
            var world = PhysicsWorld.Install(host.Engine);
            var r = new Random(k);
            for (int i = 0; i < k; i++)
                for (int j = 0; j < k; j++)
                {
                    // A room brings walls only for its low x and low z sides; the neighbour's
                    // walls close the others, so the two far edges of the grid stay open.
                    float x = i * 6f, z = j * 6f;
                    StaticBox(new Vector3(x + 3, -0.25f, z + 3), new Vector3(6, 0.5f, 6));
                    StaticBox(new Vector3(x, 1.5f, z + 1.2f), new Vector3(0.2f, 3, 2.4f));
                    StaticBox(new Vector3(x, 1.5f, z + 4.8f), new Vector3(0.2f, 3, 2.4f));
                    StaticBox(new Vector3(x + 1.2f, 1.5f, z), new Vector3(2.4f, 3, 0.2f));
                    StaticBox(new Vector3(x + 4.8f, 1.5f, z), new Vector3(2.4f, 3, 0.2f));
                    for (int p = 0; p < 20; p++)
                        StaticBox(new Vector3(x + 0.8f + (float)r.NextDouble() * 4.4f, 0.4f, z + 0.8f + (float)r.NextDouble() * 4.4f), new Vector3(0.3f + (float)r.NextDouble() * 0.8f), (float)r.NextDouble() * 6f);
                }
            host.RunFrames(2);
            const int N = 4096;
            var origins = new Vector3[N];
            var dirs = new Vector3[N];
            for (int i = 0; i < N; i++)
            {
                origins[i] = new Vector3((float)r.NextDouble() * k * 6f, 0.3f + (float)r.NextDouble() * 2.4f, (float)r.NextDouble() * k * 6f);
                dirs[i] = Vector3.Normalize(new Vector3((float)r.NextDouble() * 2 - 1, ((float)r.NextDouble() * 2 - 1) * 0.4f, (float)r.NextDouble() * 2 - 1));
            }
            int n = 0;
            WarmUp(() => { world.Raycast(origins[n], dirs[n], out _, 20f); n = (n + 1) % N; });
            var tree = new List<double>(N * 4);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int rep = 0; rep < 4; rep++)
                for (int i = 0; i < N; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    world.Raycast(origins[i], dirs[i], out _, 20f);
                    tree.Add(Seconds(Stopwatch.GetTimestamp() - t0) - timer);
                }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            var all = world.Colliders;
            var brute = new List<double>(256);
            // Only the first 256 rays are walked by brute force: at 30×30 rooms that is already
            // 5.76 million shape tests.
            for (int i = 0; i < 256; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                float best = 20f;
                for (int c = 0; c < all.Count; c++)
                {
                    var h = default(RaycastHit);
                    // Needs no mask or trigger test, unlike Brute in Rays, because the boxes built
                    // here are solid and on layer 0. best starts at the 20 m reach and shrinks
                    // with each closer hit.
                    if (PhysicsWorld.RayAgainst(all[c], all[c].shape, origins[i], dirs[i], best, ref h)) best = h.distance;
                }
                brute.Add(Seconds(Stopwatch.GetTimestamp() - t0) - timer);
            }
            var t = Summary(tree);
            var b = Summary(brute);
            Console.WriteLine($"  {k,2}×{k,-2} {world.ColliderCount,9}   {t.p50 * 1e6,11:0.000} {t.p99 * 1e6,7:0.000}   {b.p50 * 1e6,12:0.0}   {bytes / (double)tree.Count,5:0}");
        }
        Console.WriteLine("  (target ≤ 0.7 µs, 0 B)");
    }

    /// <summary>Steps of boxes kept awake on a floor against their count.</summary>
    static void BodyCurve()
    {
        Console.WriteLine();
        Console.WriteLine("bodies kept awake by count (boxes of 1 m on a floor, one 0.02 s step per sample)");
        Console.WriteLine("  bodies   step p50 ms   p95 ms   bodies/ms");
        foreach (int n in new[] { 100, 300, 1000, 3000, 10000 })
        {
            var (world, bodies) = RestingWorld(n);
            // Sleeping is switched off before the bodies are woken, so none can doze off again and
            // make the step look cheaper. The 50 untimed steps that follow let the woken boxes
            // settle first.
            world.SleepingEnabled = false;
            foreach (var b in bodies) b.WakeUp();
            for (int i = 0; i < 50; i++) world.Step(0.02f);
            var aw = TimeSteps(world, n >= 3000 ? 100 : 500);
            // Bodies per millisecond come from the median: 1,000 bodies at 0.5 ms are 2,000 per
            // ms.
            Console.WriteLine($"  {n,6}   {aw.p50 * 1e3,11:0.000} {aw.p95 * 1e3,8:0.000} {n / (aw.p50 * 1e3),11:0}");
        }
        Console.WriteLine("  (target ≥ 1,000 bodies per ms)");
    }

    // ---- character controller ----

    static void Controller(double timer)
    {
        var level = BuildLevel();
        var cc = level.Player;
        var world = level.World;
        var r = new Random(3);
        float yaw = 0f;
        const float dt = 1f / 60f;
        const float speed = 4f;
        // One frame's displacement: 4 m/s forward is about 0.067 m, and 6 m/s down is 0.1 m, which
        // presses the player onto the floor. The heading changes by -0.09 to +0.11 rad a call, on
        // average +0.01, so the walk wanders while slowly turning one way.
        Vector3 Motion()
        {
            yaw += ((float)r.NextDouble() - 0.45f) * 0.2f;
            return new Vector3(MathF.Cos(yaw) * speed * dt, -6f * dt, MathF.Sin(yaw) * speed * dt);
        }
        // Puts the player back at the start when it comes within 1 m of the level's edge or leaves
        // the height range, so that the walk never goes on outside the level.
        void KeepInside()
        {
            var p = cc.Transform.Position;
            if (p.X < 1 || p.X > 59 || p.Z < 1 || p.Z > 59 || p.Y < -1 || p.Y > 3) cc.Transform.Position = new Vector3(3, 0.05f, 3);
        }
        WarmUp(() => { cc.Move(Motion()); KeepInside(); });
        var moves = new List<double>(60000);
        var sweeps = new List<double>(60000);
        int grounded = 0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60000; i++)
        {
            // Computed before the first clock read so that the random draws and trigonometry stay
            // out of the sample.
            var m = Motion();
            long t0 = Stopwatch.GetTimestamp();
            cc.Move(m);
            long t1 = Stopwatch.GetTimestamp();
            moves.Add(Seconds(t1 - t0) - timer);
            if (cc.IsGrounded) grounded++;
            KeepInside();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        // Baseline: one capsule sweep of the same capsule along the same kind of step.
        WarmUp(() =>
        {
            var p = cc.Transform.Position;
            world.CapsuleCast(p + new Vector3(0, 0.3f, 0), p + new Vector3(0, 0.9f, 0), 0.3f, Motion(), out _, speed * dt, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore);
        }, 1.0);
        // The player stands still during this loop, so the sweeps all start where the last move
        // ended and only their direction varies.
        for (int i = 0; i < 60000; i++)
        {
            var p = cc.Transform.Position;
            var m = Motion();
            long t0 = Stopwatch.GetTimestamp();
            // The mask is every layer except 8, the player's own, and the two points are the end
            // sphere centres of its capsule.
            world.CapsuleCast(p + new Vector3(0, 0.3f, 0), p + new Vector3(0, 0.9f, 0), 0.3f, m, out _, speed * dt, ~(1 << 8), QueryTriggerInteraction.Ignore);
            long t1 = Stopwatch.GetTimestamp();
            sweeps.Add(Seconds(t1 - t0) - timer);
        }
        var a = Summary(moves);
        var b = Summary(sweeps);
        Console.WriteLine();
        Console.WriteLine($"character controller step (walking the level at {speed} m/s with gravity, grounded {grounded * 100.0 / moves.Count:0.0}% of moves)");
        Console.WriteLine($"  Move          p50 {Us(a.p50)}  p95 {Us(a.p95)}  p99 {Us(a.p99)}  allocated {bytes / (double)moves.Count:0.##} B/move   (target ≤ 8 µs)");
        Console.WriteLine($"  one sweep     p50 {Us(b.p50)}  p95 {Us(b.p95)}  p99 {Us(b.p99)}");
    }

    // ---- resting bodies ----

    static (PhysicsWorld world, List<Rigidbody> bodies) RestingWorld(int count)
    {
        // Uses an engine without a host and steps the world directly, so the timings built on it
        // contain physics only and no frame work.
        var engine = new Engine.Engine();
        var world = PhysicsWorld.Install(engine);
        var floor = new SceneObject("Floor") { IsStatic = true };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        var list = new List<Rigidbody>();
        // Side of the square grid that holds count boxes: 200 gives 15. At 1.5 m spacing the 1 m
        // boxes never touch, and 10,000 of them span about 150 m, within the 200 m the floor
        // reaches from the origin. For a count of 0 the side is 0, but the loop that divides by it
        // does not run.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Crate");
            o.Transform.Position = new Vector3((i % side) * 1.5f, 0.5f, (i / side) * 1.5f);
            o.AddComponent<BoxCollider>().size = Vector3.One;
            list.Add(o.AddComponent<Rigidbody>());
        }
        // Four simulated seconds, during which the boxes come to rest and may fall asleep; Resting
        // counts how many did.
        for (int i = 0; i < 200; i++) world.Step(0.02f);
        return (world, list);
    }

    /// <summary>
    /// Bytes the calling thread allocated during the timed loop of the latest TimeSteps or Frames
    /// call. Allocations on other threads are not included.
    /// </summary>
    static long lastBytes;

    /// <summary>
    /// Warms up on the same world it then times, so the world has moved on by more than the given
    /// steps when this returns.
    /// </summary>
    static (double p50, double p95, double p99) TimeSteps(PhysicsWorld world, int steps)
    {
        WarmUp(() => world.Step(0.02f));
        var s = new List<double>(steps);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(0.02f);
            long t1 = Stopwatch.GetTimestamp();
            s.Add(Seconds(t1 - t0));
        }
        lastBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return Summary(s);
    }

    /// <summary>
    /// For each count the world is timed asleep first and awake afterwards, in that order, because
    /// turning sleeping off and waking the bodies changes the world for good.
    /// </summary>
    static void Resting()
    {
        Console.WriteLine();
        Console.WriteLine("rigid bodies resting on a floor (boxes of 1 m, one 0.02 s step per sample)");
        // A world with no boxes shows what a step costs before any body is added.
        var (empty, _) = RestingWorld(0);
        var e = TimeSteps(empty, 5000);
        Console.WriteLine($"  floor only (baseline)     p50 {Ms(e.p50)}  p95 {Ms(e.p95)}  p99 {Ms(e.p99)}");
        foreach (int n in new[] { 200, 1000, 10000 })
        {
            var (world, bodies) = RestingWorld(n);
            int asleep = bodies.Count(b => b.IsSleeping);
            var sl = TimeSteps(world, n >= 10000 ? 300 : 3000);
            Console.WriteLine($"  {n,4} asleep ({asleep} of {n})   p50 {Ms(sl.p50)}  p95 {Ms(sl.p95)}  p99 {Ms(sl.p99)}");
            world.SleepingEnabled = false;
            foreach (var b in bodies) b.WakeUp();
            for (int i = 0; i < 50; i++) world.Step(0.02f);
            var aw = TimeSteps(world, n >= 10000 ? 100 : n >= 1000 ? 600 : 2000);
            // Copied now because the one-thread run below calls TimeSteps again and would replace
            // the value.
            long bytes = lastBytes;
            // A 1 m box on a floor at height 0 rests with its centre at 0.5, so the largest
            // deviation shows how far the solver let boxes sink or rise.
            float drift = bodies.Max(b => MathF.Abs(b.Transform.Position.Y - 0.5f));
            Console.WriteLine($"  {n,4} kept awake            p50 {Ms(aw.p50)}  p95 {Ms(aw.p95)}  p99 {Ms(aw.p99)}  = {n / (aw.p50 * 1e3):0} bodies/ms, max height error {drift * 1000:0.0} mm, {bytes} B over the timed steps");
            if (n >= 10000 && world.StepHelpers > 0)
            {
                // The long walks are shared with helper threads from a few thousand bodies: the same step without them.
                int helpers = world.StepHelpers;
                // With no helpers the step runs on the calling thread alone. The old number is put
                // back right after the timing.
                world.StepHelpers = 0;
                var one = TimeSteps(world, 100);
                world.StepHelpers = helpers;
                Console.WriteLine($"  {n,4} awake, on one thread   p50 {Ms(one.p50)}  p95 {Ms(one.p95)}  p99 {Ms(one.p99)}  = {n / (one.p50 * 1e3):0} bodies/ms (the line above with {helpers} helper threads)");
            }
        }
        Console.WriteLine("  (targets: 200 bodies ≤ 0.3 ms; ≥ 1,000 resting bodies per ms)");
    }

    // ---- frames of a walked level ----

    sealed class Walker : Component
    {
        public CharacterController cc;
        public PhysicsWorld world;
        float yaw;
        /// <summary>
        /// A fixed seed repeats the same sequence of turns on each run of the bench.
        /// </summary>
        readonly Random r = new(11);

        /// <summary>
        /// Makes the same random walk as Controller, but scaled by the frame's own delta time. The
        /// ray starts from the position read before a possible reset, so on a reset frame it is
        /// still cast from the old place.
        /// </summary>
        protected internal override void Update()
        {
            float dt = Engine.Time.DeltaTime;
            yaw += ((float)r.NextDouble() - 0.45f) * 0.2f;
            cc.Move(new Vector3(MathF.Cos(yaw) * 4f * dt, -6f * dt, MathF.Sin(yaw) * 4f * dt));
            var p = cc.Transform.Position;
            if (p.X < 1 || p.X > 59 || p.Z < 1 || p.Z > 59 || p.Y < -1 || p.Y > 3) cc.Transform.Position = new Vector3(3, 0.05f, 3);
            // What the item selector asks every frame.
            world.Raycast(p + new Vector3(0, 1.1f, 0), new Vector3(MathF.Cos(yaw), -0.1f, MathF.Sin(yaw)), out _, 3f);
        }
    }

    /// <summary>
    /// Swings a door up to 1.2 rad (about 69°) to either side on a sine of the elapsed time. The
    /// rotation is set outright each frame, so no error builds up.
    /// </summary>
    sealed class DoorSwing : Component
    {
        float t;
        protected internal override void Update()
        {
            t += Engine.Time.DeltaTime;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(t) * 1.2f);
        }
    }

    /// <summary>
    /// The bare host is timed first. lastBytes is read after the second Frames call, so the printed
    /// bytes belong to the walked level.
    /// </summary>
    static void LevelFrames()
    {
        var bare = new HeadlessHost(fixedDelta: 1f / 60f);
        var b = Frames(bare, 6000);
        var level = BuildLevel();
        var walker = level.Player.SceneObject.AddComponent<Walker>();
        walker.cc = level.Player;
        walker.world = level.World;
        foreach (var d in level.Doors) d.SceneObject.AddComponent<DoorSwing>();
        var f = Frames(level.Host, 6000);
        long bytes = lastBytes;
        Console.WriteLine();
        Console.WriteLine($"frames of a walked level at 60 fps (fixed step 0.02 s): {level.World.ColliderCount} colliders, the player walking and casting one ray a frame, 10 swinging doors, 100 room triggers");
        Console.WriteLine($"  bare engine frame (baseline)  p50 {Ms(b.p50)}  p95 {Ms(b.p95)}  p99 {Ms(b.p99)}");
        Console.WriteLine($"  walked level frame            p50 {Ms(f.p50)}  p95 {Ms(f.p95)}  p99 {Ms(f.p99)}  allocated {bytes} B over the timed frames");
    }

    /// <summary>
    /// The counterpart of TimeSteps for whole frames: a sample is one host.Step with everything the
    /// engine does in it.
    /// </summary>
    static (double p50, double p95, double p99) Frames(HeadlessHost host, int frames)
    {
        WarmUp(host.Step);
        var s = new List<double>(frames);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            s.Add(Seconds(t1 - t0));
        }
        lastBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return Summary(s);
    }
}
