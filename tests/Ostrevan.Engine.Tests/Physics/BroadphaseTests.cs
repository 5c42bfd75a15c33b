/*
 * Checks the world's queries and the geometry routines beneath them against slower reference
 * answers worked out inside the tests. The first class fills a world with seeded random colliders,
 * sends the same ray, overlap or cast to the world and to a plain loop over the list, and compares
 * the two. That loop relies on Collider.Raycast, Geometry.Overlaps and Geometry.Sweep, so the
 * second class tests geometry on its own by sampling points and small steps. Random draws come
 * from one seeded sequence per test, so adding or moving a draw changes every case after it.
 */
using Ostrevan.Engine.Core;
using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using static Ostrevan.Engine.Tests.Physics.PhysicsKit;

namespace Ostrevan.Engine.Tests.Physics;

/// <summary>The trees must answer exactly what a walk over every collider answers.</summary>
public class BroadphaseTests
{
    /// <summary>
    /// Draws components in -0.5 to 0.5 so the axis can point either way, then normalises. The
    /// spread is not uniform over all rotations, which these tests do not need.
    /// </summary>
    static Quaternion RandomRotation(Random r)
        => Quaternion.Normalize(new Quaternion((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f + 0.01f));

    /// <summary>
    /// Fills a flat slab: size 12 gives X and Z within 12 of the origin but Y only within 3.6, so
    /// nearly level rays meet many colliders.
    /// </summary>
    static Vector3 RandomPoint(Random r, float size) => new((float)(r.NextDouble() * 2 - 1) * size, (float)(r.NextDouble() * 2 - 1) * size * 0.3f, (float)(r.NextDouble() * 2 - 1) * size);

    static Vector3 RandomDir(Random r)
    {
        var v = new Vector3((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f);
        // Normalising a vector of almost no length would give NaN or noise, so such a draw becomes
        // the X axis.
        return v.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(v);
    }

    /// <summary>
    /// The returned list is the reference set for the brute-force loops. Names must stay unique,
    /// because results are compared as sorted lists of names.
    /// </summary>
    static List<Collider> BuildScene(Random r, int count)
    {
        var list = new List<Collider>();
        for (int i = 0; i < count; i++)
        {
            // About two in three objects are static, so queries have to merge static and
            // non-static colliders. Layers run from 0 to 3, the same range the query masks draw
            // from.
            bool isStatic = r.Next(3) != 0;
            var o = Obj("C" + i, RandomPoint(r, 12f), isStatic, layer: r.Next(4), rotation: RandomRotation(r),
                scale: r.Next(4) == 0 ? new Vector3(1.5f, 0.7f, 1.2f) : null);
            Collider c = r.Next(3) switch
            {
                0 => o.AddComponent<BoxCollider>(),
                1 => o.AddComponent<SphereCollider>(),
                _ => o.AddComponent<CapsuleCollider>(),
            };
            switch (c)
            {
                case BoxCollider b: b.size = new Vector3(0.2f + (float)r.NextDouble() * 3, 0.2f + (float)r.NextDouble() * 3, 0.2f + (float)r.NextDouble() * 3); break;
                case SphereCollider s: s.radius = 0.1f + (float)r.NextDouble() * 1.5f; break;
                case CapsuleCollider cap: cap.radius = 0.1f + (float)r.NextDouble(); cap.height = (float)r.NextDouble() * 4; cap.direction = r.Next(3); break;
            }
            // Shifts the shape off its pivot, so an error in applying rotation or scale to the
            // centre shows up as a wrong answer.
            c.center = new Vector3((float)r.NextDouble() - 0.5f, 0, 0);
            c.isTrigger = r.Next(6) == 0;
            list.Add(c);
        }
        return list;
    }

    /// <summary>
    /// States the query filter independently of the world: active, on a layer in the mask, and not
    /// a trigger unless triggers are wanted. Layer 2 tests bit 4, so a mask of 6 accepts layers 1
    /// and 2.
    /// </summary>
    static bool Accept(Collider c, int mask, bool triggers) => c.IsActiveAndEnabled && (mask & (1 << c.SceneObject.Layer)) != 0 && (triggers || !c.isTrigger);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Queries_match_brute_force_on_random_scenes(int seed)
    {
        var kit = new PhysicsKit();
        var r = new Random(seed);
        var all = BuildScene(r, 250);
        var w = kit.World;
        int seen = 0;
        // Round 0 queries the scene as built, with no step taken. Later rounds first change it, so
        // stale entries in the trees would show as differences.
        for (int round = 0; round < 3; round++)
        {
            if (round > 0)
            {
                // Teleport some, switch some off and on, change some fields; statics take effect at a step.
                foreach (var c in all)
                {
                    // About one collider in ten is moved and one in ten toggled. A radius change
                    // happens only when the draw is 2 and the collider is a sphere.
                    int k = r.Next(10);
                    if (k == 0) c.Transform.Position = RandomPoint(r, 12f);
                    else if (k == 1) c.Enabled = !c.Enabled;
                    else if (k == 2 && c is SphereCollider s) s.radius = 0.1f + (float)r.NextDouble() * 2;
                }
                // The step must come between the edits and the queries: the reference loop reads
                // the current state of each collider, while the world takes up changed statics
                // only here.
                kit.Host.Step();
            }
            for (int q = 0; q < 120; q++)
            {
                // Uses all layers a third of the time, otherwise two drawn layers, which shrink to
                // one when both draws agree.
                int mask = r.Next(3) == 0 ? PhysicsWorld.AllLayers : (1 << r.Next(4)) | (1 << r.Next(4));
                var qti = r.Next(2) == 0 ? QueryTriggerInteraction.Ignore : QueryTriggerInteraction.Collide;
                bool trig = qti == QueryTriggerInteraction.Collide;
                var o = RandomPoint(r, 15f);
                var d = RandomDir(r);
                d = Vector3.Normalize(new Vector3(d.X, d.Y * 0.2f, d.Z));  // mostly level, through the crowd
                float max = 5f + (float)r.NextDouble() * 60f;

                // Closest ray.
                RaycastHit best = default; bool any = false;
                foreach (var c in all)
                {
                    if (!Accept(c, mask, trig)) continue;
                    if (c.Raycast(new Ray(o, d), out var h, max) && (!any || h.distance < best.distance)) { best = h; any = true; }
                }
                bool got = w.Raycast(o, d, out var hit, max, mask, qti);
                Assert.Equal(any, got);
                // Compares distances and not colliders, since two colliders hit at the same
                // distance would make either one a right answer.
                if (any) Assert.Equal(best.distance, hit.distance, 4);

                // All hits along the ray.
                var expected = all.Where(c => Accept(c, mask, trig) && c.Raycast(new Ray(o, d), out _, max)).Select(c => c.Name).OrderBy(n => n).ToArray();
                // Has more slots than the 250 colliders, so a full buffer cannot cut the result
                // short and hide a missing hit.
                var buf = new RaycastHit[300];
                int n = w.RaycastAll(o, d, buf, max, mask, qti);
                // Sorting by name removes the order from this comparison, while a missing or
                // doubled collider still fails it. The order itself is checked below: hits must
                // come nearest first.
                Assert.Equal(expected, buf.Take(n).Select(h => h.collider.Name).OrderBy(x => x).ToArray());
                seen += expected.Length;
                for (int i = 1; i < n; i++) Assert.True(buf[i - 1].distance <= buf[i].distance);

                // Overlaps of a sphere and a turned box.
                float radius = 0.5f + (float)r.NextDouble() * 6f;
                var sphere = Shape.Sphere(o, radius);
                var cols = new Collider[300];
                n = w.OverlapSphere(o, radius, cols, mask, qti);
                Assert.Equal(all.Where(c => Accept(c, mask, trig) && Ostrevan.Engine.Physics.Geometry.Overlaps(sphere, c.shape)).Select(c => c.Name).OrderBy(x => x),
                    cols.Take(n).Select(c => c.Name).OrderBy(x => x));
                var rot = RandomRotation(r);
                var half = new Vector3(1f + (float)r.NextDouble() * 5f, 0.5f, 2f);
                var box = Shape.Box(o, rot, half);
                // Reuses the ray's origin, mask and trigger setting, but with a thin, randomly
                // turned box, so an axis-aligned bound alone would report too many colliders.
                n = w.OverlapBox(o, half, rot, cols, mask, qti);
                Assert.Equal(all.Where(c => Accept(c, mask, trig) && Ostrevan.Engine.Physics.Geometry.Overlaps(box, c.shape)).Select(c => c.Name).OrderBy(x => x),
                    cols.Take(n).Select(c => c.Name).OrderBy(x => x));

                // Closest sphere cast.
                float sr = 0.1f + (float)r.NextDouble();
                var caster = Shape.Sphere(o, sr);
                // The direction has unit length, so the sweep's result is a distance and can be
                // compared with the hit's distance.
                float bestToi = float.MaxValue; any = false;
                foreach (var c in all)
                {
                    if (!Accept(c, mask, trig)) continue;
                    // Colliders already overlapping the sphere at its start are left out, so the
                    // world's sphere cast must skip them too and report the first one beyond.
                    if (Ostrevan.Engine.Physics.Geometry.Sweep(caster, d, max, c.shape, 1e-4f, out float toi, out _, out _, out bool overlapping) && !overlapping && toi <= max && toi < bestToi)
                    { bestToi = toi; any = true; }
                }
                got = w.SphereCast(o, sr, d, out var sh, max, mask, qti);
                Assert.Equal(any, got);
                if (any) Assert.Equal(bestToi, sh.distance, 3);
            }
        }
        // Guards against an empty comparison: 360 rays that all missed would agree with the loop
        // and prove nothing.
        Assert.True(seen > 150, $"{seen}: the random rays must hit things for the comparison to mean anything");
    }

    [Fact]
    public void Thousands_of_statics_are_found_through_the_tree()
    {
        var kit = new PhysicsKit();
        // Lays unit boxes 2 apart, leaving gaps 1 wide. Box B20_20 is centred at 40, 40 with its
        // top at 0.5, so a ray from height 5 travels 4.5.
        for (int x = 0; x < 60; x++)
            for (int z = 0; z < 60; z++)
                Box($"B{x}_{z}", new Vector3(x * 2, 0, z * 2), new Vector3(1f));
        Assert.Equal(3600, kit.World.StaticColliderCount);
        Assert.True(kit.World.Raycast(new Vector3(40, 5, 40), -Vector3.UnitY, out var h));
        Assert.Equal("B20_20", h.collider.Name);
        Assert.Equal(4.5f, h.distance, 4);
        // X and Z of 41 lie in the middle of the gap from 40.5 to 41.5, so the ray goes between
        // the boxes.
        Assert.False(kit.World.Raycast(new Vector3(41, 5, 41), -Vector3.UnitY, 10f));
        // The query spans 37.4 to 42.6 on X and Z. It reaches the boxes centred at 38, 40 and 42
        // but not 36 or 44, hence 3 by 3.
        Assert.Equal(9, kit.World.OverlapBox(new Vector3(40, 0, 40), new Vector3(2.6f, 1, 2.6f), Quaternion.Identity, new Collider[32]));
    }
}

/// <summary>
/// Sampling can only overestimate a smallest distance, so the distance tests ask that the exact
/// result is no larger than the sampled one, and that the sampled one is not too far above it.
/// </summary>
public class GeometryTests
{
    [Fact]
    public void Segment_box_distance_matches_dense_sampling()
    {
        var r = new Random(7);
        for (int i = 0; i < 400; i++)
        {
            var h = new Vector3(0.2f + (float)r.NextDouble() * 2, 0.2f + (float)r.NextDouble() * 2, 0.2f + (float)r.NextDouble() * 2);
            var a = new Vector3((float)r.NextDouble() * 8 - 4, (float)r.NextDouble() * 8 - 4, (float)r.NextDouble() * 8 - 4);
            var d = new Vector3((float)r.NextDouble() * 8 - 4, (float)r.NextDouble() * 8 - 4, (float)r.NextDouble() * 8 - 4);
            // Zero Y and Z components are the case where a slab or plane division would fail, so
            // every fifth segment forces it.
            if (i % 5 == 0) d = new Vector3(d.X, 0, 0);  // parallel to a face
            // The routine returns a squared distance, for a box centred on the origin and a
            // segment given as start and full offset.
            float exact = MathF.Sqrt(Ostrevan.Engine.Physics.Geometry.SegmentBoxLocal(a, d, h, out _));
            float brute = float.MaxValue;
            for (int k = 0; k <= 4000; k++)
            {
                var p = a + d * (k / 4000f);
                // Clamping a point to the half extents gives the nearest point of the box; a point
                // inside clamps to itself and yields 0.
                brute = MathF.Min(brute, Vector3.Distance(p, Vector3.Clamp(p, -h, h)));
            }
            Assert.True(exact <= brute + 1e-4f, $"case {i}: exact {exact} brute {brute}");
            // Distance cannot change faster than the point moves, so one sample spacing bounds the
            // error: a segment of length 4 allows 0.001 plus rounding.
            Assert.True(brute - exact <= d.Length() / 4000f + 1e-4f, $"case {i}: exact {exact} brute {brute}");
        }
    }

    [Fact]
    public void Segment_segment_distance_matches_dense_sampling()
    {
        var r = new Random(8);
        for (int i = 0; i < 200; i++)
        {
            Vector3 P() => new((float)r.NextDouble() * 4 - 2, (float)r.NextDouble() * 4 - 2, (float)r.NextDouble() * 4 - 2);
            var p1 = P(); var q1 = P(); var p2 = P(); var q2 = P();
            // Parallel segments have no unique closest pair, so the general solution breaks down
            // and needs its own handling.
            if (i % 4 == 0) q2 = p2 + (q1 - p1) * 0.7f;  // parallel
            float exact = MathF.Sqrt(Ostrevan.Engine.Physics.Geometry.SegmentSegment(p1, q1, p2, q2, out var c1, out var c2));
            // The two returned points must really lie as far apart as the returned distance says.
            Assert.Equal(exact, Vector3.Distance(c1, c2), 4);
            float brute = float.MaxValue;
            for (int k = 0; k <= 300; k++)
            {
                var p = Vector3.Lerp(p1, q1, k / 300f);
                // Only the first segment is sampled; the nearest point on the second is computed
                // for each sample, so the error comes from one direction only.
                Ostrevan.Engine.Physics.Geometry.ClosestOnSegment(p, p2, q2, out float t);
                brute = MathF.Min(brute, Vector3.Distance(p, Vector3.Lerp(p2, q2, t)));
            }
            Assert.True(exact <= brute + 1e-4f);
            // The longest possible segment is about 6.93, so 300 steps leave at most half a step,
            // about 0.012, of error.
            Assert.True(brute - exact < 0.02f);
        }
    }

    [Fact]
    public void Sweeps_stop_where_small_steps_first_touch()
    {
        var r = new Random(9);
        int hits = 0;
        for (int i = 0; i < 300; i++)
        {
            // Targets cycle by three and casters by two, so all six pairings occur, 50 times each.
            Shape target = (i % 3) switch
            {
                0 => Shape.Box(Vector3.Zero, Quaternion.Normalize(new Quaternion((float)r.NextDouble(), (float)r.NextDouble(), (float)r.NextDouble(), 1f)), new Vector3(1f, 0.5f, 1.5f)),
                1 => Shape.Sphere(Vector3.Zero, 1f),
                _ => Shape.Capsule(new Vector3(-1, 0, 0), new Vector3(1, 0.5f, 0), 0.5f),
            };
            // Starting at Z -5 keeps the caster clear of every target, which the overlap check
            // below depends on.
            var start = new Vector3((float)r.NextDouble() * 4 - 2, (float)r.NextDouble() * 4 - 2, -5f);
            var caster = i % 2 == 0 ? Shape.Sphere(start, 0.4f) : Shape.Capsule(start, start + new Vector3(0.5f, 0.8f, 0), 0.3f);
            // Aims at the origin with up to 1.5 of sideways scatter, so some casts hit and some
            // miss.
            var dir = Vector3.Normalize(-start + new Vector3((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, 0) * 3f);
            bool hit = Ostrevan.Engine.Physics.Geometry.Sweep(caster, dir, 20f, target, 1e-4f, out float toi, out var n, out _, out bool overlap);
            Assert.False(overlap);
            float stepToi = float.NaN;
            for (int k = 0; k <= 20000; k++)
            {
                float t = k * 0.001f;
                // Each offset is measured from the start pose, so caster itself must stay where it
                // was.
                var s = caster; s.Translate(dir * t);
                if (Ostrevan.Engine.Physics.Geometry.SignedDistance(s, target, out _, out _) <= 0f) { stepToi = t; break; }
            }
            Assert.Equal(!float.IsNaN(stepToi), hit);
            if (!hit) continue;
            hits++;
            // The first touching step lies up to 0.001 past the true contact, so the sweep may be
            // earlier by that much plus its tolerance, but hardly later.
            Assert.InRange(toi, stepToi - 0.0012f, stepToi + 0.0002f);
            Assert.True(Vector3.Dot(n, dir) < 0f, "the normal faces the caster");
        }
        Assert.True(hits > 100);
    }

    [Fact]
    public void Box_box_overlap_agrees_with_sampled_points()
    {
        var r = new Random(10);
        for (int i = 0; i < 300; i++)
        {
            var a = Shape.Box(Vector3.Zero, Quaternion.Normalize(new Quaternion((float)r.NextDouble(), (float)r.NextDouble(), 0, 1)), new Vector3(1, 0.5f, 0.7f));
            var c = new Vector3((float)r.NextDouble() * 4 - 2, (float)r.NextDouble() * 3 - 1.5f, (float)r.NextDouble() * 3 - 1.5f);
            var b = Shape.Box(c, Quaternion.Normalize(new Quaternion(0, (float)r.NextDouble(), (float)r.NextDouble(), 1)), new Vector3(0.6f, 0.9f, 0.4f));
            bool sampledInside = false;
            for (int k = 0; k < 3000 && !sampledInside; k++)
            {
                // Picks a point inside b in b's own axes, then takes it to world space to ask
                // whether a contains it too.
                var l = new Vector3((float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1) * b.Half;
                if (Ostrevan.Engine.Physics.Geometry.Contains(a, b.ToWorld(l))) sampledInside = true;
            }
            // A sampled shared point proves overlap; the test cannot prove the converse, so only that way.
            if (sampledInside) Assert.True(Ostrevan.Engine.Physics.Geometry.Overlaps(a, b), $"case {i}");
            // A clear gap along some axis means the boxes share no point. Values between 0 and
            // 0.01 are left undecided because of rounding.
            float sep = Ostrevan.Engine.Physics.Geometry.BoxBoxSat(a, b, out _, out _, out _);
            if (sep > 0.01f) Assert.False(sampledInside);
        }
    }
}
