/*
 * Times navigation mesh builds and path queries and prints the figures to the console. Run chooses
 * a mode from the arguments; without one it measures three levels in turn, each passing through
 * CollectLoaded, MeasureBuild, RandomPoints and MeasureQueries. MeasureQueries compares two
 * searches on the same pairs, then calls Phases, carves and uncarves doors and ends with the
 * CellDijkstra baseline. Random numbers come from seeded sources handed from step to step, so one
 * draw more or less changes the levels and pairs that follow. Samples are sorted before Pct or P
 * reads a percentile, and timed loops follow untimed warm-ups.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ostrevan.Engine.Geometry;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Bench;

/// <summary>
/// Navigation figures on the game's whole building as a life has it, on the game scene's building alone and on a
/// generated two-storey level of about 7,000 m²: mesh build time per 1,000 m², and path queries (locate both ends,
/// search, string pulling) against Dijkstra over the raw cells, in the same run. Also "nav building" (ways between
/// areas), "nav curve" (by level size), and "nav buildloop [one]" / "nav queryloop [rounds] [free]" to run under a profiler (queries are timed with the
/// thread kept on one core; "free" leaves it to the scheduler).
/// </summary>
public static class NavigationBench
{
    /// <summary>
    /// One storey's grid: 14 × 13 rooms of 36 m² cover 6,552 m² before walls, stairwells and
    /// clutter are taken off. The stairwell indices in AddSynthetic and QueryLoop must stay inside
    /// this grid, with a row to the north left for each landing.
    /// </summary>
    const int RoomsX = 14, RoomsZ = 13;
    /// <summary>
    /// The ground plan's ordinary rooms are 3 m high, so 0.2 m remains below the upper storey's
    /// floor at 3.2 m. Stairwells are twice the storey height, 6.4 m, and so pass through both
    /// storeys.
    /// </summary>
    const float RoomSize = 6f, StoreyHeight = 3.2f;

    /// <summary>
    /// The modes are tested in the order written and the first match wins; the exit code is 0 in
    /// each case. The "corners" modes must be the first argument, while the other words are found
    /// anywhere among the arguments.
    /// </summary>
    public static int Run(string[] args)
    {
        // The baseline count is kept small because each of its queries searches raw cells. It also
        // has to stay at or below 1,024, since MeasureQueries indexes the pairs with it directly,
        // without wrapping.
        int queries = 4000, baselineQueries = 40, builds = 15;
        foreach (var a in args)
        {
            if (a == "--quick") { queries = 500; baselineQueries = 8; builds = 3; }
        }
        // With too few arguments these three tests fail and the run goes on to the modes below.
        // The number after the output name is optional and defaults to 50,000; "corners-pair"
        // needs seven arguments after its name.
        if (args.Length >= 2 && args[0] == "corners") { NavCorners.Write(args[1], args.Length > 2 ? int.Parse(args[2]) : 50_000); return 0; }
        if (args.Length >= 8 && args[0] == "corners-pair") { NavCorners.Pair(args); return 0; }
        if (args.Length >= 3 && args[0] == "corners-diff") { NavCorners.Diff(args[1], args[2]); return 0; }
        // A fixed seed gives the same sequence on each run, so levels, points and pairs can be
        // compared between runs. The modes below and the two smaller levels share this one source,
        // so their order matters.
        var rng = new Random(20240611);
        if (args.Contains("curve")) { Curve(rng); return 0; }
        if (args.Contains("building")) { WholeBuilding(rng); return 0; }
        // "one" keeps the build to a single thread; otherwise the mesh's default thread count is
        // used, as in the measured builds.
        if (args.Contains("buildloop")) { BuildLoop(args.Contains("one") ? 1 : NavMesh.DefaultThreads); return 0; }
        if (args.Contains("queryloop")) { QueryLoop(rng, args); return 0; }

        // ---- the game's own building, as a life has it: the game scene and every wing placed from its template ----
        {
            var host = GameLife.Start(out _);
            Console.WriteLine("== the game's building in a life (content/scenes/2-Game.json and the wings from content/templates/wings) ==");
            // Arguments are evaluated from left to right, so CollectLoaded has already set
            // collectMs when it is passed on as the second argument.
            var mesh = MeasureBuild(CollectLoaded(host.Engine, out double collectMs), collectMs, builds);
            // Areas are joined by teleports only: ways are asked within one area (each 100 m along x from the next).
            // Its own numbers, so the levels below are the same whether or not this one is measured.
            var own = new Random(20240612);
            MeasureQueries(mesh, RandomPoints(mesh, own, 1024), own, queries, baselineQueries, perSecond: true, areaOf: p => (int)MathF.Round(p.X / 100f));
            // Only after the queries: an allocation between the build and the queries moves where the collector
            // leaves the mesh, and the queries read differently fast.
            Console.WriteLine("  read by path queries: " + mesh.QueryMemory());
        }

        // ---- the game scene's own building alone (fixed costs weigh most on so small a mesh) ----
        {
            // A fresh host for each level keeps the buildings of one out of the mesh of the next.
            var host = new HeadlessHost();
            var engine = host.Engine;
            var db = ContentDatabase.Open(engine, Repo.Content(), typeof(Ostrevan.GameModule).Assembly);
            AddBuilding(engine, "Building", db.GetAsset<BuildingPlan>("RitualPlan"), Vector3.Zero);
            Console.WriteLine();
            Console.WriteLine("== the game scene's building alone (content/scenes/2-Game.json) ==");
            var mesh = MeasureBuild(CollectLoaded(engine, out double collectMs), collectMs, builds);
            MeasureQueries(mesh, RandomPoints(mesh, rng, 512), rng, queries, baselineQueries, perSecond: false);
            // Only after the queries: an allocation between the build and the queries moves where the collector
            // leaves the mesh, and the queries read differently fast.
            Console.WriteLine("  read by path queries: " + mesh.QueryMemory());
        }

        // ---- a generated two-storey level of about 7,000 m² ----
        {
            var host = new HeadlessHost();
            var engine = host.Engine;
            AddSynthetic(engine, rng);
            Console.WriteLine();
            Console.WriteLine($"== synthetic level: {RoomsX}×{RoomsZ} rooms of {RoomSize} m on two storeys ==");
            var mesh = MeasureBuild(CollectLoaded(engine, out double collectMs), collectMs, builds);
            MeasureQueries(mesh, RandomPoints(mesh, rng, 512), rng, queries, baselineQueries, perSecond: false);
            // Only after the queries: an allocation between the build and the queries moves where the collector
            // leaves the mesh, and the queries read differently fast.
            Console.WriteLine("  read by path queries: " + mesh.QueryMemory());
        }
        return 0;
    }

    /// <summary>The whole building as the game scene places it during a life (every area that exists): build time per
    /// 1,000 m², and paths between random points of different areas (areas are joined by teleports, so most such
    /// ways are partial: the search covers everything reachable) and within one area.</summary>
    static void WholeBuilding(Random rng)
    {
        // Runs the game's start-up so that the mesh is built from the scenes it has loaded, not
        // from one plan placed by hand.
        var host = GameLife.Start(out _);
        var input = new NavMeshBuildInput();
        foreach (var scene in host.Engine.Scenes.LoadedScenes()) NavigationSystem.Collect(scene, input);
        NavMesh mesh = null;
        // The scratch grids are handed to each build here, so after the first one a build can
        // reuse them; the warm-up below therefore also covers their first use.
        var scratch = new NavMeshBuildScratch();
        // A second of untimed builds lets the runtime compile and optimise the code first. The
        // clock is read before each build, so the last one may run past the second.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.0) mesh = NavMesh.Build(input, null, null, NavMesh.DefaultThreads, scratch);
        var ms = new List<double>();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        // Bytes are counted over all threads, because a build on several threads allocates on more
        // than the calling one. The counters are read after the warm-up, so its allocations stay
        // out of the mean.
        long a0 = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < 7; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            mesh = NavMesh.Build(input, null, null, NavMesh.DefaultThreads, scratch);
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        // Bytes and collections are read before the single-threaded builds start, so both figures
        // belong to the seven threaded builds alone.
        long buildBytes = (GC.GetTotalAllocatedBytes(true) - a0) / 7;
        int gcs0 = GC.CollectionCount(0) - g0, gcs1 = GC.CollectionCount(1) - g1, gcs2 = GC.CollectionCount(2) - g2;
        // The same build kept to one thread, beside it.
        var serialMs = new List<double>();
        // Seven builds again, so that the two medians compare like with like: with seven samples
        // the median is the fourth in order.
        for (int i = 0; i < 7; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            NavMesh.Build(input, null, null, 1, scratch);
            serialMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        // Five sums, one for each entry read from BuildPhaseMs. Dividing by the seven builds while
        // adding makes each sum a mean at once.
        var phases = new double[5];
        for (int i = 0; i < 7; i++)
        {
            // The phases are taken from builds of their own on one thread, so no phase time is
            // shortened by splitting its work over threads.
            var m1 = NavMesh.Build(input, null, null, 1, scratch);
            for (int k = 0; k < 5; k++) phases[k] += m1.BuildPhaseMs[k] / 7;
        }
        Console.WriteLine($"  one thread, mean ms: cells {phases[0]:0.00}, rectangles and links {phases[1]:0.00}, pieces {phases[2]:0.00}, landmarks {phases[3]:0.00}, regions {phases[4]:0.00}");
        ms.Sort();
        serialMs.Sort();
        // Areas by their place in the world: the ritual area near the origin, each wing 100 m along x from the next.
        static int AreaOf(Vector3 p) => (int)MathF.Round(p.X / 100f);
        // Enough points for the areas to get their share by size. An area appears in the groups
        // below only if a point fell in it, so no group is empty and picking from one cannot fail.
        var points = RandomPoints(mesh, rng, 1024);
        // The key is x divided by 100 and rounded: x = 149 gives area 1 and x = 151 gives area 2.
        var byArea = points.GroupBy(AreaOf).ToDictionary(g => g.Key, g => g.ToArray());
        Console.WriteLine($"whole building: {input.PolygonCount} walkable quads, {input.ObstacleCount} solids; mesh {mesh.Area:0} m², {mesh.TileCount} tiles, {mesh.PolygonCount} rectangles, {mesh.RegionCount} regions");
        Console.WriteLine("  areas (points): " + string.Join(", ", byArea.OrderBy(k => k.Key).Select(k => $"x≈{k.Key * 100} ({k.Value.Length})")));
        // The median is scaled to 1,000 m² so that levels of different size compare: 6 ms over
        // 12,000 m² gives 0.5 ms.
        double med = Pct(ms, 50);
        Console.WriteLine($"  build median {med:0.00} ms → {med / (mesh.Area / 1000.0):0.00} ms per 1,000 m² (target ≤ 10); on one thread {Pct(serialMs, 50):0.00} ms; {buildBytes / 1e6:0.0} MB allocated per build, GCs over 7 builds {gcs0}/{gcs1}/{gcs2}");
        var path = new NavMeshPath();
        // Times 4,000 queries whose ends come from pick, after 5,000 untimed ones. The pick is
        // made before the timestamp, so its cost stays out of the times. It lies inside the byte
        // count, so a pick that allocated would show up as bytes per query; the two used here do
        // not.
        void Queries(string label, Func<(Vector3, Vector3)> pick)
        {
            for (int i = 0; i < 5000; i++) { var (a, b) = pick(); mesh.CalculatePath(a, b, path); }
            var times = new double[4000];
            int complete = 0;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < times.Length; i++)
            {
                var (a, b) = pick();
                long t0 = Stopwatch.GetTimestamp();
                mesh.CalculatePath(a, b, path);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                if (path.status == NavMeshPathStatus.PathComplete) complete++;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            // Sorted only once the loop is over, since P reads its percentiles by position.
            Array.Sort(times);
            Console.WriteLine($"  paths {label}: p50 {P(times, 50):0.00} µs, p99 {P(times, 99):0.00} µs, {bytes / (double)times.Length:0} B per query, {complete * 100.0 / times.Length:0}% complete (target p50 ≤ 4, p99 ≤ 40, 0 B)");
        }
        var areas = byArea.Keys.ToArray();
        // With a single area there is no second one to choose, and the formula below would return
        // the same area for both ends.
        if (areas.Length > 1)
            Queries("between different areas", () =>
            {
                // The step from x is 1 to Length - 1, so after the wrap y is never x. With four
                // areas and x = 3, y is (4 + 0..2) % 4, that is 0, 1 or 2.
                int x = rng.Next(areas.Length), y = (x + 1 + rng.Next(areas.Length - 1)) % areas.Length;
                var a = byArea[areas[x]]; var b = byArea[areas[y]];
                return (a[rng.Next(a.Length)], b[rng.Next(b.Length)]);
            });
        Queries("within one area", () =>
        {
            // The area is drawn first and evenly, so a small wing is asked as often as a large
            // one, unlike a draw over all the points.
            var a = byArea[areas[rng.Next(areas.Length)]];
            return (a[rng.Next(a.Length)], a[rng.Next(a.Length)]);
        });
    }

    /// <summary>The whole building's mesh built again and again for ten seconds (for a profiler), without keeping
    /// grids between builds.</summary>
    static void BuildLoop(int threads)
    {
        var host = GameLife.Start(out _);
        var input = CollectLoaded(host.Engine, out _);
        var clock = Stopwatch.StartNew();
        int n = 0;
        // The clock is read between builds, so at least one runs and the last may go past ten
        // seconds. The mean below divides by the real elapsed time, and its first builds include
        // the runtime's compiling.
        while (clock.Elapsed.TotalSeconds < 10) { NavMesh.Build(input, null, null, threads); n++; }
        Console.WriteLine($"{clock.Elapsed.TotalMilliseconds / n:0.00} ms per build on up to {threads} threads");
    }

    /// <summary>Path queries on the generated level for ten seconds (for a profiler); with "rounds", the median of
    /// 4,000 queries taken 25 times over, for comparing two builds on a busy machine (the lowest is the least
    /// disturbed).</summary>
    static void QueryLoop(Random rng, string[] args)
    {
        bool rounds = args.Contains("rounds");
        var host = new HeadlessHost();
        // The same stairwells as in AddSynthetic, but the random source is fresh from its seed
        // here, while Run has already drawn from it for the scene's building. Doors and clutter
        // therefore differ between the two levels.
        var stairs = new[] { (2, 3), (10, 8), (6, 11) };
        AddBuilding(host.Engine, "Ground", GroundPlan(rng, stairs), Vector3.Zero);
        AddBuilding(host.Engine, "Upper", UpperPlan(rng, stairs), new Vector3(0, StoreyHeight, 0));
        var mesh = NavMesh.Build(CollectLoaded(host.Engine, out _));
        var points = RandomPoints(mesh, rng, 512);
        var path = new NavMeshPath();
        // The count is a power of two so that "& 1023" wraps an index without a division: 1,029 &
        // 1023 is 5. Changing the length means changing each mask with it.
        var pairs = new (Vector3 a, Vector3 b)[1024];
        for (int i = 0; i < pairs.Length; i++) pairs[i] = (points[rng.Next(points.Length)], points[rng.Next(points.Length)]);
        // The warm-up goes over the 1,024 pairs almost 49 times, so compiling is out of the way
        // before the clock starts and the profile shows mostly the queries themselves.
        for (int w = 0; w < 50000; w++) mesh.CalculatePath(pairs[w & 1023].a, pairs[w & 1023].b, path);
        // A null pin is allowed: "using" then disposes nothing, and the last line leaves out the
        // core's number.
        using var pin = args.Contains("free") ? null : CorePin.Here();
        if (!rounds)
        {
            var clock = Stopwatch.StartNew();
            long k = 0;
            // The clock is read once per 1,000 queries, so its own cost hardly shows in the
            // profile or in the rate. The counter k runs on across the batches and keeps cycling
            // through the pairs.
            while (clock.Elapsed.TotalSeconds < 10)
                for (int i = 0; i < 1000; i++, k++) mesh.CalculatePath(pairs[k & 1023].a, pairs[k & 1023].b, path);
            Console.WriteLine($"{k / clock.Elapsed.TotalSeconds:#,0} queries per second");
            return;
        }
        var medians = new List<double>();
        var trimmed = new List<double>();
        var times = new double[4000];
        for (int round = 0; round < 25; round++)
        {
            // Each round asks the same pairs in the same order, so the rounds differ only by what
            // disturbs the machine. 4,000 queries are three passes over the 1,024 pairs and 928
            // more.
            for (int i = 0; i < times.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                mesh.CalculatePath(pairs[i & 1023].a, pairs[i & 1023].b, path);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            Array.Sort(times);
            medians.Add(P(times, 50));
            // The times are sorted, so the first 3,600 of the 4,000 are the fastest. Leaving out
            // the slowest tenth drops interruptions, and a mean can fall between two timer steps
            // where a median of single times cannot.
            double tsum = 0; int tcnt = times.Length * 9 / 10;
            for (int i = 0; i < tcnt; i++) tsum += times[i];
            trimmed.Add(tsum / tcnt);
        }
        trimmed.Sort();
        Console.WriteLine($"mean of the fastest 90% of each round (finer than the timer's 0.1 µs steps), over 25 rounds: median {Pct(trimmed, 50):0.000} µs");
        // The rounds' medians are sorted in turn, so index 0 is the least disturbed round. With 25
        // of them the quarter is the 7th and the median the 13th.
        medians.Sort();
        Console.WriteLine($"path query p50 over 25 rounds{(pin != null ? $" on core {pin.Core}" : "")}: lowest {medians[0]:0.00} µs, quarter {Pct(medians, 25):0.00} µs, median {Pct(medians, 50):0.00} µs");
    }

    /// <summary>Build time and path queries against the size of a one-storey level of 6 m rooms.</summary>
    static void Curve(Random rng)
    {
        Console.WriteLine("navigation by level size: one storey of 6 m rooms, doors to every neighbour, clutter; median of builds after a warm-up");
        Console.WriteLine("  rooms   area m²  tiles  build ms  ms/1,000 m²   path p50 µs  p99 µs   B/query");
        // Rooms along each side, so the floor grows with the square: 3 gives 324 m² of rooms and
        // 20 gives 14,400 m².
        foreach (int n in new[] { 3, 6, 10, 14, 20 })
        {
            var host = new HeadlessHost();
            // No stairwells are passed, so each room gets doors to its neighbours and clutter, and
            // no stairs lead up to a storey that is not there.
            AddBuilding(host.Engine, "Ground", GroundPlan(rng, Array.Empty<(int, int)>(), n, n), Vector3.Zero);
            var input = new NavMeshBuildInput();
            foreach (var scene in host.Engine.Scenes.LoadedScenes()) NavigationSystem.Collect(scene, input);
            NavMesh mesh = null;
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 1.0) mesh = NavMesh.Build(input);
            var ms = new List<double>();
            for (int i = 0; i < 7; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                mesh = NavMesh.Build(input);
                ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            ms.Sort();
            var points = RandomPoints(mesh, rng, 256);
            var path = new NavMeshPath();
            // Warm-up over 256 fixed pairs, wrapped by the mask: point 0 goes with 3, and point
            // 100 with 703 & 255 = 191. The factor 7 is odd, so each point also serves as an end,
            // and no index is paired with itself.
            for (int i = 0; i < 20000; i++) mesh.CalculatePath(points[i & 255], points[(i * 7 + 3) & 255], path);
            var times = new double[4000];
            // Read after the times array is allocated, and the loop below creates no objects of
            // its own, so the difference is what the queries allocate on this thread.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < times.Length; i++)
            {
                var a = points[rng.Next(256)];
                var b = points[rng.Next(256)];
                long t0 = Stopwatch.GetTimestamp();
                mesh.CalculatePath(a, b, path);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            Array.Sort(times);
            double med = Pct(ms, 50);
            Console.WriteLine($"  {n,2}×{n,-2} {mesh.Area,9:0} {mesh.TileCount,6} {med,9:0.00} {med / (mesh.Area / 1000.0),11:0.00}   {P(times, 50),11:0.00} {P(times, 99),7:0.00} {bytes / (double)times.Length,9:0}");
        }
        Console.WriteLine("  (targets: ≤ 10 ms per 1,000 m²; path p50 ≤ 4 µs, p99 ≤ 40 µs, 0 B)");
    }

    /// <summary>
    /// Gathers the geometry of the loaded scenes into one input, which all later builds of that
    /// level read. The time covers the gathering only and is reported apart from the build.
    /// </summary>
    static NavMeshBuildInput CollectLoaded(Engine.Engine engine, out double ms)
    {
        var input = new NavMeshBuildInput();
        var collect = Stopwatch.StartNew();
        foreach (var scene in engine.Scenes.LoadedScenes()) NavigationSystem.Collect(scene, input);
        ms = collect.Elapsed.TotalMilliseconds;
        return input;
    }

    /// <summary>Builds as the navigation module does after each scene load (reusing the last build's grids).</summary>
    static NavMesh MeasureBuild(NavMeshBuildInput input, double collectMs, int builds)
    {
        Console.WriteLine($"level: {input.PolygonCount} walkable quads, {input.ObstacleCount} static colliders (collected in {collectMs:0.0} ms)");
        // One scratch serves the warm-up, the threaded builds and the single-threaded ones.
        var scratch = new NavMeshBuildScratch();
        NavMesh mesh = null;
        var buildMs = new List<double>();
        // Sums of the five phase times, divided by the number of builds as they are added. Phases
        // that run side by side overlap, so the means may then add up to more than the build took.
        var phases = new double[5];
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.0) mesh = NavMesh.Build(input, null, null, NavMesh.DefaultThreads, scratch);
        long a0 = GC.GetTotalAllocatedBytes(true);
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        // Needs at least one build, since the byte count below is divided by their number. Reading
        // the phase times comes after the sample is taken and so costs the measurement nothing.
        for (int i = 0; i < builds; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            mesh = NavMesh.Build(input, null, null, NavMesh.DefaultThreads, scratch);
            buildMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            for (int k = 0; k < phases.Length; k++) phases[k] += mesh.BuildPhaseMs[k] / builds;
        }
        long bytes = (GC.GetTotalAllocatedBytes(true) - a0) / builds;
        // Taken before the single-threaded builds, which would otherwise add their collections to
        // these.
        string gcs = $"{GC.CollectionCount(0) - g0}/{GC.CollectionCount(1) - g1}/{GC.CollectionCount(2) - g2}";
        // The same build on one thread, beside it.
        var serialMs = new List<double>();
        for (int i = 0; i < builds; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            NavMesh.Build(input, null, null, 1, scratch);
            serialMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        buildMs.Sort();
        serialMs.Sort();
        float area = mesh.Area;
        double per1000 = Pct(buildMs, 50) / (area / 1000.0);
        Console.WriteLine($"mesh: {area:0} m² walkable, {mesh.TileCount} tiles, {mesh.PolygonCount} rectangles, {mesh.RegionCount} regions, {mesh.PortalCount} portals");
        Console.WriteLine($"navigation build: median {Pct(buildMs, 50):0.00} ms, p95 {Pct(buildMs, 95):0.00} ms → {per1000:0.00} ms per 1,000 m² (target ≤ 10) on {mesh.BuildThreads} threads; "
            + $"on one thread {Pct(serialMs, 50):0.00} ms; {bytes / 1e6:0.0} MB allocated per build, GCs over {builds} builds {gcs}");
        Console.WriteLine($"  of which (mean ms): cells {phases[0]:0.00}, rectangles and links {phases[1]:0.00}, pieces {phases[2]:0.00}, landmarks {phases[3]:0.00}, regions and portal trees {phases[4]:0.00}"
            + (mesh.LandmarksBesideRegions ? " (the last two side by side)" : ""));
        // Returns the mesh of the last threaded build; those of the single-threaded builds are
        // dropped.
        return mesh;
    }

    static void MeasureQueries(NavMesh mesh, Vector3[] points, Random rng, int queries, int baselineQueries, bool perSecond, Func<Vector3, int> areaOf = null)
    {
        // Both searches are asked the same pairs, so their figures compare directly. 1,024 is a
        // power of two, which "& 1023" below relies on.
        var pairs = new (Vector3 a, Vector3 b)[1024];
        // Where areaOf is given, only the second end is redrawn until both lie in the same area.
        // This comes to an end because the first end is itself one of the points that can be
        // drawn.
        for (int i = 0; i < pairs.Length; i++)
        {
            var a = points[rng.Next(points.Length)];
            var b = points[rng.Next(points.Length)];
            while (areaOf != null && areaOf(a) != areaOf(b)) b = points[rng.Next(points.Length)];
            pairs[i] = (a, b);
        }
        // Short ways are timed apart, since their cost would be lost among the long ones. The
        // distance is a straight line through walls and floors, so the way between two such points
        // can be much longer than 15 m.
        var near = new List<(Vector3, Vector3)>();
        // The limit on draws ends the search on a level where few points lie close together; the
        // list may then hold fewer than 1,024 pairs.
        for (int i = 0; near.Count < 1024 && i < 2_000_000; i++)
        {
            var a = points[rng.Next(points.Length)];
            var b = points[rng.Next(points.Length)];
            if (Vector3.Distance(a, b) <= 15f) near.Add((a, b));
        }
        var path = new NavMeshPath();
        // Queries are timed on one core: moved by the scheduler onto another, the thread finds none of the mesh in
        // that core's caches, and what is timed is the move.
        using var pin = CorePin.Here();
        Console.WriteLine(pin != null ? $"  (queries timed on core {pin.Core}, the thread kept there)" : "  (queries timed wherever the scheduler runs the thread)");

        // The plain rectangle search first (what the region graph replaces), then the region graph.
        foreach (bool flat in new[] { true, false })
        {
            // This switch lives on the mesh and holds for each query until it is set again.
            mesh.flatSearchOnly = flat;
            string label = flat ? "rectangle A* only" : "region graph";
            var warm = Stopwatch.StartNew();
            int w = 0;
            // Both limits have to be met: a second for the runtime to optimise, and 50,000 queries
            // so that each pair has been asked more than 40 times with this search.
            while (warm.Elapsed.TotalSeconds < 1.0 || w < 50_000)
            {
                var (a, b) = pairs[w++ & 1023];
                mesh.CalculatePath(a, b, path);
            }
            var times = new double[queries];
            long corners = 0, visited = 0;
            int complete = 0;
            double lengthSum = 0;
            // The counters are read after the warm-up and after the times array is made, so
            // neither counts towards the bytes per query or the collections.
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            int gc0 = GC.CollectionCount(0);
            for (int i = 0; i < queries; i++)
            {
                var (a, b) = pairs[i & 1023];
                long t0 = Stopwatch.GetTimestamp();
                mesh.CalculatePath(a, b, path);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                corners += path.corners.Count;
                visited += mesh.LastSearchVisited;
                // A query without corners adds nothing to the length but still counts in the mean,
                // so missing ways lower the mean length.
                lengthSum += path.corners.Count > 0 ? path.Length : 0;
                if (path.status == NavMeshPathStatus.PathComplete) complete++;
            }
            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            int gcs = GC.CollectionCount(0) - gc0;
            Array.Sort(times);
            Console.WriteLine($"path query (find + smooth), {label}: median {P(times, 50):0.00} µs, p95 {P(times, 95):0.00} µs, p99 {P(times, 99):0.00} µs, "
                + $"{(double)alloc / queries:0} B per query, {gcs} gen-0 GCs (target p50 ≤ 4, p99 ≤ 40, 0 B)");
            Console.WriteLine($"  {complete * 100.0 / queries:0}% complete, mean length {lengthSum / queries:0.00} m, {corners / (double)queries:0.0} corners, {visited / (double)queries:0} nodes visited on average");
            // No near pair is asked more than four times, so a few pairs cannot fill the whole
            // sample: 300 pairs give 1,200 times, while 1,024 pairs are enough for all 4,000. P
            // needs at least one time, so at least one near pair must have been found.
            var nearTimes = new double[Math.Min(queries, near.Count * 4)];
            for (int i = 0; i < nearTimes.Length; i++)
            {
                var (a, b) = near[i % near.Count];
                long t0 = Stopwatch.GetTimestamp();
                mesh.CalculatePath(a, b, path);
                nearTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            Array.Sort(nearTimes);
            Console.WriteLine($"  ends ≤ 15 m apart: median {P(nearTimes, 50):0.00} µs, p95 {P(nearTimes, 95):0.00} µs, p99 {P(nearTimes, 99):0.00} µs");
            if (perSecond && !flat)
            {
                // Throughput is measured without a timestamp per query and only for the region
                // graph. The clock is read once every 256 queries.
                var clock = Stopwatch.StartNew();
                int n = 0;
                while (clock.Elapsed.TotalSeconds < 1.0)
                    for (int k = 0; k < 256; k++, n++) mesh.CalculatePath(pairs[n & 1023].a, pairs[n & 1023].b, path);
                Console.WriteLine($"  path queries per second (one thread): {n / clock.Elapsed.TotalSeconds:#,0}");
            }
        }
        // The last pass has already left the switch off; setting it here keeps the phases and the
        // carving on the region graph even if the passes are reordered.
        mesh.flatSearchOnly = false;
        Phases(mesh, pairs);

        // ---- a door closing and opening: the carving rebuilds its tiles, their links and the regions there ----
        var carveMs = new List<double>();
        // Twenty places, each closed and opened, give 40 samples. The points array must hold at
        // least 20.
        for (int i = 0; i < 20; i++)
        {
            var at = points[i];
            // A closed door as a box standing on the point: 1.2 m wide along x, 2.1 m high and 0.2
            // m thick, the width and height of the generated levels' doors.
            var box = NavMeshBuildObstacle.FromBounds(Bounds.FromMinMax(at - new Vector3(0.6f, 0, 0.1f), at + new Vector3(0.6f, 2.1f, 0.1f)));
            int id = mesh.AddCarving(box);
            long t0 = Stopwatch.GetTimestamp();
            // Adding or removing a box lies outside the timed span; what is timed is ApplyCarving,
            // which brings the mesh up to date.
            mesh.ApplyCarving();
            carveMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            // Each box goes before the next is added, so no two carvings add up and the baseline
            // below starts with none left in the mesh.
            mesh.RemoveCarving(id);
            t0 = Stopwatch.GetTimestamp();
            mesh.ApplyCarving();
            carveMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        carveMs.Sort();
        Console.WriteLine($"door carving applied (tiles, links, regions): median {Pct(carveMs, 50):0.00} ms, p95 {Pct(carveMs, 95):0.00} ms; {mesh.RegionCount} regions after");

        // ---- baseline: Dijkstra over the raw cells ----
        var graph = mesh.BuildCellGraph();
        var dijkstra = new CellDijkstra(graph);
        // Three untimed runs as a warm-up, with their distances dropped; few, because each one is
        // slow beside a mesh query.
        for (int i = 0; i < 3; i++) dijkstra.Run(pairs[i].a, pairs[i].b);
        var baseTimes = new double[baselineQueries];
        for (int i = 0; i < baselineQueries; i++)
        {
            // Indexed without a mask, so the baseline takes the first pairs of the same list that
            // the mesh was asked.
            var (a, b) = pairs[i];
            long t0 = Stopwatch.GetTimestamp();
            dijkstra.Run(a, b);
            baseTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(baseTimes);
        Console.WriteLine($"baseline, Dijkstra over {graph.Count} raw cells: median {P(baseTimes, 50):0} µs, p95 {P(baseTimes, 95):0} µs, p99 {P(baseTimes, 99):0} µs ({baselineQueries} queries)");
    }

    /// <summary>Where a region-graph query spends its time: locating both ends, the search (portals, then the edges
    /// read off the regions), the string pulling; means over the pairs in different regions, each part timed apart.</summary>
    static void Phases(NavMesh mesh, (Vector3 a, Vector3 b)[] pairs)
    {
        // Created once with room for 256 corners and cleared for each pair, so the list seldom has
        // to grow within the timed part.
        var corners = new List<Vector3>(256);
        double locate = 0, search = 0, pull = 0, vis = 0;
        long corridor = 0, chainSum = 0;
        int viaRegions = 0;
        // The first pass is the warm-up: the sums start again from zero at the top of each pass,
        // so only the second is printed.
        for (int pass = 0; pass < 2; pass++)
        {
            locate = search = pull = vis = 0; corridor = 0; viaRegions = 0; chainSum = 0;
            for (int rep = 0; rep < 4; rep++)
                foreach (var (a, b) in pairs)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    // A pair is left out whole when an end cannot be located or the region search
                    // returns false. The sums are added only at the bottom, so the time of a
                    // skipped pair enters none of them.
                    if (!mesh.Locate(a, NavMesh.EndpointSideways, NavMesh.EndpointBelow, NavMesh.EndpointAbove, out int sr, out var s)) continue;
                    if (!mesh.Locate(b, NavMesh.EndpointSideways, NavMesh.EndpointBelow, NavMesh.EndpointAbove, out int er, out var e)) continue;
                    long t1 = Stopwatch.GetTimestamp();
                    if (!mesh.FindCorridorByRegions(sr, s, er, e, out int count)) continue;
                    long t2 = Stopwatch.GetTimestamp();
                    corners.Clear();
                    // Funnel gets only the number of edges: the corridor itself stays in the mesh
                    // after the search. No other query on this mesh may come between the two
                    // calls.
                    mesh.Funnel(s, e, count, corners);
                    long t3 = Stopwatch.GetTimestamp();
                    locate += t1 - t0; search += t2 - t1; pull += t3 - t2; vis += mesh.LastSearchVisited; chainSum += mesh.LastChain;
                    corridor += count;
                    viaRegions++;
                }
        }
        // The same pair asked again and again finds everything in the caches: against the first time, how much of a
        // query is waiting on memory.
        {
            var pth = new NavMeshPath();
            var hot = new List<double>(); var cold = new List<double>();
            // Each pair is asked once with 255 others asked since its last turn, then ten times
            // untimed, then twenty times under one timestamp. Timing twenty together and dividing
            // gives a finer value than the timer's step allows for one query. Needs at least 256
            // pairs.
            for (int i = 0; i < 256; i++)
            {
                var (a, b) = pairs[i];
                long c0 = Stopwatch.GetTimestamp();
                mesh.CalculatePath(a, b, pth);
                cold.Add(Stopwatch.GetElapsedTime(c0).TotalMicroseconds);
                for (int r = 0; r < 10; r++) mesh.CalculatePath(a, b, pth);
                long h0 = Stopwatch.GetTimestamp();
                for (int r = 0; r < 20; r++) mesh.CalculatePath(a, b, pth);
                hot.Add(Stopwatch.GetElapsedTime(h0).TotalMicroseconds / 20);
            }
            hot.Sort(); cold.Sort();
            Console.WriteLine($"  same pair again and again: median {Pct(hot, 50):0.00} µs; first time {Pct(cold, 50):0.00} µs");
        }
        // Turns a sum of ticks into a mean in microseconds. At 10,000,000 ticks per second and
        // 4,000 counted queries, a sum of 80,000 ticks is 80,000 × 0.1 / 4,000 = 2 µs. Math.Max
        // avoids a division by zero when no pair was counted.
        double us = 1e6 / Stopwatch.Frequency / Math.Max(1, viaRegions);
        Console.WriteLine($"  phases of the {viaRegions / 4} pairs in different regions (mean µs): locate {locate * us:0.00}, search {search * us:0.00} ({vis / Math.Max(1, viaRegions):0} portals visited), string pulling {pull * us:0.00}; {corridor / (double)Math.Max(1, viaRegions):0} edges crossed; chain {chainSum / (double)Math.Max(1, viaRegions):0.0}");
    }

    /// <summary>
    /// Nearest-rank percentile: one of the samples, never a value between two. Of 7 samples p50 is
    /// index ceil(3.5) - 1 = 3, and of 15 samples p95 is index ceil(14.25) - 1 = 14, the largest.
    /// The list must be sorted upwards and not empty.
    /// </summary>
    static double Pct(List<double> sorted, int p) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p / 100.0 * sorted.Count) - 1)];
    /// <summary>
    /// The same rule for arrays, with the index also kept from falling below 0. Of 8 samples p50 is
    /// index 3, the lower of the two middle ones, and p99 is index 7.
    /// </summary>
    static double P(double[] sorted, int p) => sorted[Math.Min(sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1))];

    /// <summary>Points spread evenly over the mesh (a rectangle by its area, then a point in it).</summary>
    static Vector3[] RandomPoints(NavMesh mesh, Random rng, int count)
    {
        // Two lists in step: refs names a rectangle and area holds the running total up to and
        // including it. Larger rectangles take up a longer stretch of the total and are drawn more
        // often.
        var refs = new List<int>();
        var area = new List<double>();
        double total = 0;
        foreach (var t in mesh.tiles)
            for (int i = 0; i < t.polyCount; i++)
            {
                ref var p = ref t.polys[i];
                total += (p.maxX - p.minX) * (p.maxZ - p.minZ);
                // A reference packs the tile's index above LocalBits and the rectangle's place in
                // its tile below; mesh.Poly and HeightOn take it in this form.
                refs.Add((t.index << NavMesh.LocalBits) | i);
                area.Add(total);
            }
        var list = new Vector3[count];
        for (int k = 0; k < count; k++)
        {
            // An inexact hit returns the complement of the first larger total, which is the
            // rectangle drawn. With areas 2, 6 and 2 the totals are 2, 8 and 10; a draw of 5 gives
            // ~1 and so rectangle 1. The clamp below holds the index to the last rectangle, so the
            // mesh must have at least one.
            int i = area.BinarySearch(rng.NextDouble() * total);
            if (i < 0) i = ~i;
            i = Math.Min(i, refs.Count - 1);
            ref var p = ref mesh.Poly(refs[i]);
            float x = p.minX + (float)rng.NextDouble() * (p.maxX - p.minX), z = p.minZ + (float)rng.NextDouble() * (p.maxZ - p.minZ);
            // The height is read from the mesh at that spot, so points on stairs and on the upper
            // storey lie on the surface they were drawn from.
            list[k] = new Vector3(x, mesh.HeightOn(refs[i], x, z), z);
        }
        return list;
    }

    /// <summary>The generated two-storey level of about 7,000 m², laid out from the random source.</summary>
    internal static void AddSynthetic(Engine.Engine engine, Random rng)
    {
        // Both plans need the same list: the ground plan puts stairs and a landing door there, and
        // the upper plan leaves the room out and opens the next one onto the landing. The ground
        // plan must be made first, as it draws first from the random source.
        var stairs = new[] { (2, 3), (10, 8), (6, 11) };
        AddBuilding(engine, "Ground", GroundPlan(rng, stairs), Vector3.Zero);
        AddBuilding(engine, "Upper", UpperPlan(rng, stairs), new Vector3(0, StoreyHeight, 0));
    }

    /// <summary>
    /// Puts one object with the plan's geometry at the given place in the persistent scene. A
    /// plan's own coordinates start at its floor, so the same layout code serves any storey and
    /// "at" lifts it.
    /// </summary>
    static void AddBuilding(Engine.Engine engine, string name, BuildingPlan plan, Vector3 at)
    {
        var o = SceneObject.CreateDetached(name, engine);
        o.Transform.Position = at;
        o.AttachComponentForTest(new BuildingGeometry { plan = plan });
        engine.Scenes.PersistentScene.AddRootForTest(o);
    }

    /// <summary>
    /// What both generated storeys share. Floor, walls, ceiling, frame and prop refer to a surface
    /// by its name, not its texture: "wood" names the surface whose texture is "planks".
    /// </summary>
    static BuildingPlan BasePlan() => new()
    {
        location = "Classes",
        surfaces =
        {
            new SurfacePlan { name = "tiles", texture = "tiles", tag = "CeramicSurface" },
            new SurfacePlan { name = "plaster", texture = "plaster" },
            new SurfacePlan { name = "wood", texture = "planks", tag = "WoodPlankSurface" },
        },
        floor = "tiles", walls = "plaster", ceiling = "plaster", frame = "wood", prop = "wood",
    };

    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>A grid of rooms, doors to every neighbour, clutter in each; stairwells two storeys high.</summary>
    static BuildingPlan GroundPlan(Random rng, (int, int)[] stairwells, int roomsX = RoomsX, int roomsZ = RoomsZ)
    {
        var plan = BasePlan();
        for (int i = 0; i < roomsX; i++)
            for (int j = 0; j < roomsZ; j++)
            {
                // A stairwell differs from other rooms in three ways: it is two storeys high, its
                // north door sits at the upper floor's level, and it gets no clutter, so the
                // stairs stay free.
                bool well = stairwells.Contains((i, j));
                var room = new RoomPlan
                {
                    name = $"R{i}-{j}",
                    position = new Vector3(i * RoomSize, 0, j * RoomSize),
                    size = new Vector3(RoomSize, well ? 2 * StoreyHeight : 3f, RoomSize),
                };
                // A room opens only to the east and north, which gives each shared wall one door,
                // and none in the outer walls. The offset runs from 1.5 to 4.5 m along a 6 m wall,
                // which keeps a 1.2 m door away from the corners.
                if (i + 1 < roomsX) room.openings.Add(new OpeningPlan { side = "E", offset = 1.5f + (float)rng.NextDouble() * 3f, width = 1.2f, door = true });
                if (j + 1 < roomsZ && !well) room.openings.Add(new OpeningPlan { side = "N", offset = 1.5f + (float)rng.NextDouble() * 3f, width = 1.2f, door = true });
                if (well)
                {
                    // The sill lifts this door to the upper floor, where UpperPlan gives the room
                    // to the north a matching south door at the same offset and height.
                    room.openings.Add(new OpeningPlan { side = "N", offset = 3f, sill = StoreyHeight, height = 2.1f, door = true, name = $"Landing{i}-{j}" });
                    // The stairs run north along the middle of the room. For room (2, 3) x is 15
                    // and z is 18, so they go from (15, 0, 18.6) to (15, 3.2, 23.4): 3.2 m of rise
                    // over 4.8 m, about 34 degrees.
                    float x = i * RoomSize + 3f, z = j * RoomSize;
                    plan.stairs.Add(new StairsPlan { name = $"S{i}-{j}", from = new Vector3(x, 0, z + 0.6f), to = new Vector3(x, StoreyHeight, z + 5.4f), width = 1.4f, landing = 0.5f });
                }
                else AddClutter(plan, rng, i, j);
                plan.rooms.Add(room);
            }
        return plan;
    }

    /// <summary>
    /// The rooms over the stairwells are left out, because the ground storey's stairwell already
    /// fills that space. For stairwell (2, 3) only room (2, 4) opens onto it, by a south door; the
    /// rooms to its west and south get no door there, as it would lead into the open shaft.
    /// </summary>
    static BuildingPlan UpperPlan(Random rng, (int, int)[] stairwells)
    {
        var plan = BasePlan();
        plan.floor = "wood";
        for (int i = 0; i < RoomsX; i++)
            for (int j = 0; j < RoomsZ; j++)
            {
                if (stairwells.Contains((i, j))) continue;
                var room = new RoomPlan { name = $"U{i}-{j}", position = new Vector3(i * RoomSize, 0, j * RoomSize), size = new Vector3(RoomSize, 2.8f, RoomSize) };
                if (i + 1 < RoomsX && !stairwells.Contains((i + 1, j))) room.openings.Add(new OpeningPlan { side = "E", offset = 1.5f + (float)rng.NextDouble() * 3f, width = 1.2f, door = true });
                if (j + 1 < RoomsZ && !stairwells.Contains((i, j + 1))) room.openings.Add(new OpeningPlan { side = "N", offset = 1.5f + (float)rng.NextDouble() * 3f, width = 1.2f, door = true });
                // The room over a stairwell's landing door opens onto it.
                if (stairwells.Contains((i, j - 1))) room.openings.Add(new OpeningPlan { side = "S", offset = 3f, height = 2.1f, door = true });
                plan.rooms.Add(room);
                AddClutter(plan, rng, i, j);
            }
        return plan;
    }

    /// <summary>
    /// Puts two to four boxes in a room, each up to 1.6 m wide and deep and 0.5 to 2 m high, placed
    /// 1.5 to 4.5 m from the room's corner on both axes. Boxes may overlap, as nothing compares
    /// their places.
    /// </summary>
    static void AddClutter(BuildingPlan plan, Random rng, int i, int j)
    {
        int n = 2 + rng.Next(3);
        for (int k = 0; k < n; k++)
        {
            var size = new Vector3(0.4f + (float)rng.NextDouble() * 1.2f, 0.5f + (float)rng.NextDouble() * 1.5f, 0.4f + (float)rng.NextDouble() * 1.2f);
            var at = new Vector3(i * RoomSize + 1.5f + (float)rng.NextDouble() * 3f, 0, j * RoomSize + 1.5f + (float)rng.NextDouble() * 3f);
            plan.props.Add(new PropPlan { name = $"Prop{i}-{j}-{k}", position = at, size = size, rotation = new Vector3(0, rng.Next(4) == 0 ? 0 : 0, 0) });
        }
    }

    /// <summary>The reference: Dijkstra over the cells (4-neighbours, binary heap, early exit at the goal).</summary>
    sealed class CellDijkstra
    {
        readonly NavCellGraph g;
        /// <summary>
        /// Holds a distance only for cells whose stamp equals the current run; other entries are
        /// left from earlier runs and must not be read.
        /// </summary>
        readonly float[] dist;
        /// <summary>
        /// Marks the run that last reached a cell. Raising the run number makes all old distances
        /// invalid at once, so the arrays need no clearing between queries. Stamps start at 0 and
        /// runs at 1, so a new object has no cell reached.
        /// </summary>
        readonly int[] stamp;
        readonly PriorityQueue<int, float> open = new();
        int run;

        public CellDijkstra(NavCellGraph graph)
        {
            g = graph;
            dist = new float[graph.Count];
            stamp = new int[graph.Count];
        }

        /// <summary>
        /// Returns the length of the shortest way along cell sides, or infinity if an end has no
        /// cell or the goal cannot be reached. There are no diagonal steps, so on open floor a goal
        /// 3 cells over and 4 up costs 7 cell sizes, not 5.
        /// </summary>
        public float Run(Vector3 from, Vector3 to)
        {
            int s = g.CellAt(from), e = g.CellAt(to);
            if (s < 0 || e < 0) return float.PositiveInfinity;
            run++;
            // Leaving early at the goal keeps entries in the queue, and these would otherwise be
            // taken up by the next run.
            open.Clear();
            dist[s] = 0; stamp[s] = run;
            open.Enqueue(s, 0);
            while (open.TryDequeue(out int c, out float d))
            {
                // The queue cannot lower a priority, so a cell that was improved is queued again.
                // The older entry comes out later with a larger distance than the stored one and
                // is skipped here.
                if (d > dist[c]) continue;
                // The queue gives the smallest distance first and steps are never negative, so the
                // goal's distance is final once it is taken out.
                if (c == e) return d;
                // The neighbours of all cells lie in one array, and those of cell c run from
                // FirstNeighbour[c] up to, but not including, FirstNeighbour[c + 1].
                for (int k = g.FirstNeighbour[c]; k < g.FirstNeighbour[c + 1]; k++)
                {
                    int n = g.Neighbours[k];
                    float nd = d + g.CellSize;
                    // A cell reached in this run is taken again only for a strictly shorter way.
                    // Since all steps cost the same, equal ways are common, and the ">=" keeps
                    // them from filling the queue.
                    if (stamp[n] == run && nd >= dist[n]) continue;
                    stamp[n] = run;
                    dist[n] = nd;
                    open.Enqueue(n, nd);
                }
            }
            return float.PositiveInfinity;
        }
    }
}
