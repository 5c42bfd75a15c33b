/*
 * Records the results of navigation queries in a binary file and compares two such files. Write
 * builds one mesh from the game and one from the generated level, and Dump runs seeded queries on
 * each; Diff then reads two files in step, and Pair replays a single query under both search
 * settings. Dump and Read must agree on the field order, and two files can be compared only if
 * they were written with the same count.
 */
using System.Numerics;
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Bench;

/// <summary>
/// "nav corners FILE [count]": the corners of many fixed path queries on the game's whole building and on the
/// generated level, written out so two builds of the engine can be compared query by query (compare them with
/// "nav corners-diff A B"). The queries come from fixed seeds and only the mesh's public queries are used.
/// </summary>
public static class NavCorners
{
    public static void Write(string file, int count)
    {
        using var w = new BinaryWriter(File.Create(file));
        {
            var host = GameLife.Start(out _);
            var mesh = BuildLoaded(host.Engine);
            // Mostly within one area (areas 100 m apart along x are joined only by teleports), some across areas.
            Dump(w, "building", mesh, new Random(71), count, p => (int)MathF.Round(p.X / 100f));
        }
        {
            var host = new HeadlessHost();
            NavigationBench.AddSynthetic(host.Engine, new Random(20240611));
            Dump(w, "synthetic", BuildLoaded(host.Engine), new Random(72), count, null);
        }
    }

    /// <summary>"nav corners-pair building|synthetic ax ay az bx by bz": one query by each search, side by side.</summary>
    public static void Pair(string[] a)
    {
        var host = a[1] == "building" ? GameLife.Start(out _) : new HeadlessHost();
        // The same seed as in Write, so end points printed by Diff for the generated level can be
        // replayed here.
        if (a[1] != "building") NavigationBench.AddSynthetic(host.Engine, new Random(20240611));
        var mesh = BuildLoaded(host.Engine);
        // Coordinates are a[2] to a[7], after the scene name in a[1]. The invariant culture makes
        // the decimal point parse under any locale.
        float F(int i) => float.Parse(a[i], System.Globalization.CultureInfo.InvariantCulture);
        var from = new Vector3(F(2), F(3), F(4));
        var to = new Vector3(F(5), F(6), F(7));
        var path = new NavMeshPath();
        foreach (var (label, flat) in new[] { ("portals", false), ("rectangles", true) })
        {
            // Both searches run on the same mesh, and the path object is reused, so each result is
            // printed before the next query overwrites it.
            mesh.flatSearchOnly = flat;
            mesh.CalculatePath(from, to, path);
            Console.WriteLine($"{label}: {path.status}, {path.Length:0.000} m, {path.corners.Count} corners, visited {mesh.LastSearchVisited}");
            Console.WriteLine("   " + string.Join(" ", path.corners.Select(c => $"({c.X:0.0},{c.Y:0.0},{c.Z:0.0})")));
        }
    }

    /// <summary>
    /// Gathers the loaded scenes into one input and builds a separate mesh from it, so the scenes
    /// must be loaded before the call.
    /// </summary>
    static NavMesh BuildLoaded(Engine.Engine engine)
    {
        var input = new NavMeshBuildInput();
        foreach (var scene in engine.Scenes.LoadedScenes()) NavigationSystem.Collect(scene, input);
        return NavMesh.Build(input);
    }

    static void Dump(BinaryWriter w, string name, NavMesh mesh, Random rng, int count, Func<Vector3, int> areaOf)
    {
        // The one generator picks the points and then the pairs, so an added or removed draw
        // shifts the queries that follow.
        var points = Points(mesh, rng, 2048);
        var path = new NavMeshPath();
        w.Write(name);
        w.Write(count);
        for (int i = 0; i < count; i++)
        {
            var a = points[rng.Next(points.Length)];
            var b = points[rng.Next(points.Length)];
            // One query in five between near points (the rectangle search answers most of those).
            if (i % 5 == 1)
                for (int k = 0; k < 200 && Vector3.Distance(a, b) > 12f; k++) b = points[rng.Next(points.Length)];
            // Nine queries in ten stay within one area: x = 140 rounds to area 1, x = 30 to area
            // 0. The loop can end because a itself is among the points. It runs after the
            // near-point choice and may replace that b.
            if (areaOf != null && i % 10 != 3)
                while (areaOf(a) != areaOf(b)) b = points[rng.Next(points.Length)];
            bool ok = mesh.CalculatePath(a, b, path);
            w.Write(a.X); w.Write(a.Y); w.Write(a.Z); w.Write(b.X); w.Write(b.Y); w.Write(b.Z);
            // 0 means the query returned false; the status is shifted by one so that its own zero
            // stays distinct.
            w.Write((byte)(ok ? 1 + (int)path.status : 0));
            // The corner count goes first because Read needs it to size its array.
            w.Write(path.corners.Count);
            foreach (var c in path.corners) { w.Write(c.X); w.Write(c.Y); w.Write(c.Z); }
        }
        Console.WriteLine($"{name}: {count} queries written");
    }

    /// <summary>Points spread evenly over the mesh by area.</summary>
    static Vector3[] Points(NavMesh mesh, Random rng, int count)
    {
        var list = new List<Vector3>();
        var b = mesh.Bounds();
        int guard = 0;
        // Random points in the bounding box are kept only when the mesh is close by. For 2048
        // points the guard stops after 4,096,000 tries, so the result may be shorter than count.
        while (list.Count < count && guard++ < count * 2000)
        {
            var p = new Vector3(b.min.X + (float)rng.NextDouble() * (b.max.X - b.min.X), b.min.Y + (float)rng.NextDouble() * (b.max.Y - b.min.Y), b.min.Z + (float)rng.NextDouble() * (b.max.Z - b.min.Z));
            // The point kept is the one on the mesh, not the random one that found it.
            if (mesh.SamplePosition(p, 0.5f, out var hit) && MathF.Abs(hit.position.Y - p.Y) < 0.5f) list.Add(hit.position);
        }
        return list.ToArray();
    }

    static (Vector3 min, Vector3 max) Bounds(this NavMesh mesh)
    {
        // The extremes start inverted so that the first polygon replaces both.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var t in mesh.tiles)
            for (int i = 0; i < t.polyCount; i++)
            {
                ref var p = ref t.polys[i];
                var c = new Vector3((p.minX + p.maxX) * 0.5f, 0, (p.minZ + p.maxZ) * 0.5f);
                // The polygon reference holds the tile index above the low LocalBits bits and the
                // polygon's index within them. Height is taken at the polygon's centre.
                c.Y = mesh.HeightOn((t.index << NavMesh.LocalBits) | i, c.X, c.Z);
                min = Vector3.Min(min, new Vector3(p.minX, c.Y, p.minZ));
                max = Vector3.Max(max, new Vector3(p.maxX, c.Y, p.maxZ));
            }
        return (min, max);
    }

    /// <summary>Query by query: how many corner lists are the same, and by how much the others' lengths differ.</summary>
    public static void Diff(string fileA, string fileB)
    {
        using var ra = new BinaryReader(File.OpenRead(fileA));
        using var rb = new BinaryReader(File.OpenRead(fileB));
        while (ra.BaseStream.Position < ra.BaseStream.Length)
        {
            // The second file's name and count are read only to move past them; the loop follows
            // the first file.
            string name = ra.ReadString(); rb.ReadString();
            int count = ra.ReadInt32(); rb.ReadInt32();
            int same = 0, statusDiff = 0, longer = 0, shorter = 0, equalLength = 0;
            double worstLonger = 0, worstLongerRel = 0, worstShorter = 0, sumA = 0, sumB = 0;
            var longerBy = new List<double>();
            var worst = new List<(double by, Vector3 a, Vector3 b)>();
            for (int i = 0; i < count; i++)
            {
                var (sa, ca, ea, eb) = Read(ra);
                var (sb, cb, _, _) = Read(rb);
                // Queries with different statuses are left out of the length comparison and of
                // both totals.
                if (sa != sb) { statusDiff++; continue; }
                if (ca.SequenceEqual(cb)) { same++; sumA += Length(ca); sumB += Length(cb); continue; }
                double la = Length(ca), lb = Length(cb);
                sumA += la; sumB += lb;
                // Positive means the second file's path is longer, so the first file is the
                // baseline. Lengths of 10 m and 10.25 m count as longer by 0.25 m, or 2.5%; 10 m
                // and 10.0004 m count as equally long.
                double d = lb - la;
                if (Math.Abs(d) < 1e-3) equalLength++;
                else if (d > 0) { longer++; longerBy.Add(d); worst.Add((d, ea, eb)); worstLonger = Math.Max(worstLonger, d); worstLongerRel = Math.Max(worstLongerRel, d / Math.Max(la, 1e-3)); }
                else { shorter++; worstShorter = Math.Max(worstShorter, -d); }
            }
            // The median below is read by index and needs sorted values; with four entries it
            // takes the third.
            longerBy.Sort();
            Console.WriteLine($"{name}: {count} queries; corner lists identical {same}, status differs {statusDiff}; of the rest: as long (±1 mm) {equalLength}, shorter {shorter} (by up to {worstShorter:0.000} m), longer {longer}"
                + (longer > 0 ? $" (median {longerBy[longerBy.Count / 2]:0.000} m, worst {worstLonger:0.000} m = {worstLongerRel * 100:0.00}%)" : "")
                + $"; total length {sumA:0.0} m → {sumB:0.0} m");
            foreach (var (by, a, b) in worst.OrderByDescending(x => x.by).Take(3))
                Console.WriteLine($"  longer by {by:0.000} m: ({a.X:R}f, {a.Y:R}f, {a.Z:R}f) → ({b.X:R}f, {b.Y:R}f, {b.Z:R}f)");
        }
    }

    /// <summary>
    /// Reads one query in the order Dump writes it. Arguments are evaluated left to right, so the
    /// three reads give X, Y and Z.
    /// </summary>
    static (byte status, Vector3[] corners, Vector3 a, Vector3 b) Read(BinaryReader r)
    {
        var a = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var b = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        byte s = r.ReadByte();
        int n = r.ReadInt32();
        var c = new Vector3[n];
        for (int k = 0; k < n; k++) c[k] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        return (s, c, a, b);
    }

    /// <summary>
    /// Sums the straight segments between corners; a list of none or one has length 0.
    /// </summary>
    static double Length(Vector3[] c)
    {
        double l = 0;
        for (int k = 1; k < c.Length; k++) l += Vector3.Distance(c[k - 1], c[k]);
        return l;
    }
}
