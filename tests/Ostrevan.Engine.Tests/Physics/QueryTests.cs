/*
 * Checks the physics world's ray, line, sphere, capsule and overlap queries, plus its
 * closest-point and penetration helpers, against distances worked out by hand. Each test builds
 * its own PhysicsKit, places colliders and queries the world directly, mostly without stepping the
 * simulation. Two theories take their rows from RayCases and SweepCases, where a name picks the
 * shape and the numbers give the expected answer. Later tests cover filtering, result buffers,
 * moved or disabled colliders, unusable input and allocation.
 */
using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Physics;
using static Ostrevan.Engine.Tests.Physics.PhysicsKit;

namespace Ostrevan.Engine.Tests.Physics;

public class QueryTests
{
    const float Tol = 1e-3f;

    /// <summary>
    /// Compares by the distance between the two points, so the tolerance bounds the whole error and
    /// not each coordinate separately.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = Tol)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A NaN hit z marks a row that must miss. The offset rows follow from Pythagoras: at x = 0.6 a
    /// unit sphere's surface lies at z = -√(1 - 0.36) = -0.8, which is 4.2 from z = -5. Capsule
    /// height includes the caps, so height 4 with radius 1 puts the cap centre at y = 1 and the tip
    /// at y = 2; a ray at y = 1.6 is 0.6 off that centre and also meets z = -0.8.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float> RayCases() => new()
    {
        // shape, origin x/y/z (ray along +Z from z = -5 unless said), expected hit z, normal z, distance
        { "box", 0f, 0f, -5f, -1f, -1f, 4f },
        { "box-edge-miss", 1.01f, 0f, -5f, float.NaN, 0f, 0f },
        { "sphere", 0f, 0f, -5f, -1f, -1f, 4f },
        { "sphere-offset", 0.6f, 0f, -5f, -0.8f, -0.8f, 4.2f },
        { "capsule-z", 0f, 0f, -5f, -2f, -1f, 3f },
        { "capsule-y-side", 0f, 0.7f, -5f, -1f, -1f, 4f },
        { "capsule-y-cap", 0f, 1.6f, -5f, -0.8f, -0.8f, 4.2f },
        { "capsule-y-miss", 0f, 2.1f, -5f, float.NaN, 0f, 0f },
    };

    /// <summary>
    /// Prefix matching lets rows such as "box-edge-miss" and "sphere-offset" share one shape with
    /// the plain rows. Any name not matched earlier gets the upright capsule, so a new kind needs
    /// its own branch above the last line.
    /// </summary>
    static Collider MakeShape(string kind)
    {
        if (kind.StartsWith("box")) return Box("S", Vector3.Zero, new Vector3(2f));
        if (kind.StartsWith("sphere")) return Sphere("S", Vector3.Zero, 1f);
        if (kind == "capsule-z") return Capsule("S", Vector3.Zero, 1f, 4f, direction: 2);
        return Capsule("S", Vector3.Zero, 1f, 4f, direction: 1);
    }

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Ray_hits_each_shape_at_the_right_point_normal_and_distance(string kind, float ox, float oy, float oz, float hitZ, float normalZ, float distance)
    {
        var kit = new PhysicsKit();
        var shape = MakeShape(kind);
        bool hit = kit.World.Raycast(new Vector3(ox, oy, oz), Vector3.UnitZ, out var h, 100f);
        // NaN is unequal to everything, itself included, so the miss marker has to be tested with
        // IsNaN.
        if (float.IsNaN(hitZ)) { Assert.False(hit); return; }
        Assert.True(hit);
        Assert.Same(shape, h.collider);
        Assert.Equal(hitZ, h.point.Z, 3);
        Assert.Equal(distance, h.distance, 3);
        Assert.Equal(normalZ, h.normal.Z, 2);
        Assert.Equal(1f, h.normal.Length(), 3);
        // The ray runs parallel to Z, so the hit point must keep the origin's x.
        Assert.Equal(ox, h.point.X, 3);
    }

    [Fact]
    public void Ray_against_a_rotated_scaled_box_and_max_distance()
    {
        var kit = new PhysicsKit();
        // Unit size times a scale of 2 gives sides of 2, whose half diagonal is √2. The edge
        // facing the ray is therefore about 8.586 away.
        var box = Box("B", new Vector3(0, 0, 10), Vector3.One, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        box.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        // A cube of side 2 turned 45° about Y presents an edge at z = 10 - √2.
        Assert.True(kit.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal(10f - MathF.Sqrt(2f), h.distance, 3);
        // The ray meets an edge shared by two faces, and either face's normal is acceptable. Both
        // have |x| = sin 45° ≈ 0.707, so the sign is left out.
        Assert.Equal(MathF.Sqrt(0.5f), MathF.Abs(h.normal.X), 2);
        // A limit of 8 falls short of the edge at 8.586, while 8.6 on the next line just reaches
        // it.
        Assert.False(kit.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 8f));
        Assert.True(kit.World.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, out _, 8.6f), "direction length does not matter");
    }

    [Fact]
    public void Ray_starting_inside_misses_that_collider_but_hits_a_character_controller()
    {
        var kit = new PhysicsKit();
        Box("Inside", Vector3.Zero, new Vector3(2f));
        var far = Box("Far", new Vector3(0, 0, 10), new Vector3(2f));
        // The origin is at the centre of "Inside", so a hit on "Far" shows that the enclosing box
        // was passed over.
        Assert.True(kit.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Same(far, h.collider);

        // The controller stands with its feet at y = 0 and is 1.8 tall, so a query from y = 1
        // starts inside it. Unlike a box, it is reported, and at distance 0.
        var cc = Controller("Player", new Vector3(0, 0, 20));
        Assert.True(kit.World.Raycast(new Vector3(0, 1, 20), Vector3.UnitY, out var h2, 5f));
        Assert.Same(cc, h2.collider);
        Assert.Equal(0f, h2.distance);
        Assert.True(kit.World.SphereCast(new Vector3(0, 1, 20), 0.1f, Vector3.UnitY, out var h3, 5f));
        Assert.Same(cc, h3.collider);
        // Other shapes under the same rule: a sphere cast starting inside a box does not hit it.
        Assert.False(kit.World.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitX, out _, 5f));
    }

    /// <summary>
    /// The trigger box stands in front of the solid one, so the name of the first hit tells whether
    /// triggers were seen. UseGlobal follows QueriesHitTriggers; Ignore and Collide override it,
    /// which is why their rows set the global flag the opposite way.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, "Solid")]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, "Trigger")]
    [InlineData(QueryTriggerInteraction.Ignore, true, "Solid")]
    [InlineData(QueryTriggerInteraction.Collide, false, "Trigger")]
    public void Triggers_are_ignored_unless_the_query_asks(QueryTriggerInteraction q, bool globalHits, string expected)
    {
        var kit = new PhysicsKit();
        kit.World.QueriesHitTriggers = globalHits;
        Box("Trigger", new Vector3(0, 0, 3), Vector3.One, trigger: true);
        Box("Solid", new Vector3(0, 0, 6), Vector3.One);
        Assert.True(kit.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 20f, PhysicsWorld.DefaultRaycastLayers, q));
        Assert.Equal(expected, h.collider.Name);
        var buf = new Collider[4];
        int n = kit.World.OverlapSphere(new Vector3(0, 0, 3), 0.2f, buf, PhysicsWorld.AllLayers, q);
        // The probe covers z = 2.8 to 3.2, which touches only the trigger box, so the count is 1
        // or 0.
        Assert.Equal(expected == "Trigger" ? 1 : 0, n);
        // When the trigger is skipped the cast still hits the solid box behind it. The collider's
        // name has to be checked along with the result.
        Assert.Equal(expected == "Trigger", kit.World.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out var sh, 20f, PhysicsWorld.DefaultRaycastLayers, q) && sh.collider.Name == "Trigger");
    }

    [Fact]
    public void Layer_masks_filter_every_query_and_default_ray_layers_skip_ignore_raycast()
    {
        var kit = new PhysicsKit();
        Box("L3", new Vector3(0, 0, 3), Vector3.One, layer: 3);
        Box("L5", new Vector3(0, 0, 6), Vector3.One, layer: 5);
        // This thin box spans z = 1.4 to 1.6, ahead of both others. A ray that reports "L3" must
        // have skipped its layer, and one using AllLayers must stop here.
        Box("Ignored", new Vector3(0, 0, 1.5f), new Vector3(1, 1, 0.2f), layer: PhysicsWorld.IgnoreRaycastLayer);
        var w = kit.World;
        Assert.Equal("L3", Hit(w.Raycast(Vector3.Zero, Vector3.UnitZ, out var a) ? a : default));
        // Masks hold one bit per layer, so 1 << 5 admits layer 5 alone and the ray passes through
        // the nearer box on layer 3.
        Assert.Equal("L5", Hit(w.Raycast(Vector3.Zero, Vector3.UnitZ, out var b, 100f, 1 << 5) ? b : default));
        Assert.False(w.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, 1 << 7));
        Assert.Equal("Ignored", Hit(w.Raycast(Vector3.Zero, Vector3.UnitZ, out var c, 100f, PhysicsWorld.AllLayers) ? c : default));
        Assert.True(w.CheckSphere(new Vector3(0, 0, 6), 0.1f, 1 << 5));
        Assert.False(w.CheckSphere(new Vector3(0, 0, 6), 0.1f, 1 << 3));
        Assert.False(w.CapsuleCast(new Vector3(0, 0, 0), new Vector3(0, 0.2f, 0), 0.1f, Vector3.UnitZ, out _, 100f, 1 << 9));
        // A default hit has a null collider, so a miss comes back as a null name and fails the
        // comparison instead of throwing.
        static string Hit(RaycastHit h) => h.collider?.Name;
    }

    [Fact]
    public void RaycastAll_fills_a_buffer_nearest_first_and_keeps_the_nearest_when_full()
    {
        var kit = new PhysicsKit();
        // The boxes are created farthest first, so returning them in creation order would fail the
        // nearest-first check.
        for (int i = 5; i >= 1; i--) Box("B" + i, new Vector3(0, 0, i * 3), Vector3.One);
        var buf = new RaycastHit[8];
        int n = kit.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, buf, 100f);
        Assert.Equal(5, n);
        Assert.Equal(new[] { "B1", "B2", "B3", "B4", "B5" }, buf.Take(n).Select(h => h.collider.Name));
        // With five candidates and two slots, the kept pair must be the two nearest, not the first
        // two found.
        var small = new RaycastHit[2];
        Assert.Equal(2, kit.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, small, 100f));
        Assert.Equal(new[] { "B1", "B2" }, small.Select(h => h.collider.Name));
        // The near faces lie at z = 2.5, 5.5, 8.5, 11.5 and 14.5, so a range of 10 takes in three.
        Assert.Equal(3, kit.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, 10f).Length);
    }

    [Fact]
    public void Linecast_reports_what_lies_between_two_points()
    {
        var kit = new PhysicsKit();
        // The wall is 0.2 thick and 2 high, so its near face is at z = 4.9 and its top at y = 2.
        // The line ending at 4.8 stops just short, and the one at y = 3 passes over.
        Box("Wall", new Vector3(0, 1, 5), new Vector3(4, 2, 0.2f));
        Assert.True(kit.World.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 10), out var h));
        Assert.Equal(4.9f, h.distance, 3);
        Assert.False(kit.World.Linecast(new Vector3(0, 1, 0), new Vector3(0, 1, 4.8f)));
        Assert.False(kit.World.Linecast(new Vector3(0, 3, 0), new Vector3(0, 3, 10)));
    }

    /// <summary>
    /// In the corner row the sphere's centre passes 0.3 beside the edge, so contact comes when it
    /// is √(0.25 - 0.09) = 0.4 before the edge in z. The centre has then travelled 4 - 0.4 = 3.6,
    /// and the normal's z is -0.4 / 0.5 = -0.8.
    /// </summary>
    public static TheoryData<string, float, float> SweepCases() => new()
    {
        // target at z = 5; a sphere of radius 0.5 swept along +Z from the origin: expected distance, normal z
        { "box", 3.5f, -1f },            // box of size 2: face at z = 4
        { "sphere", 3.5f, -1f },         // sphere radius 1: surface at 4
        { "capsule-x", 3.5f, -1f },      // capsule radius 1 lying along X
        { "box-corner", 3.5f + 0.5f - MathF.Sqrt(0.5f * 0.5f - 0.3f * 0.3f) , -0.8f },
    };

    [Theory]
    [MemberData(nameof(SweepCases))]
    public void Sphere_cast_stops_where_the_sphere_first_touches(string kind, float distance, float normalZ)
    {
        var kit = new PhysicsKit();
        var origin = Vector3.Zero;
        switch (kind)
        {
            case "box": Box("T", new Vector3(0, 0, 5), new Vector3(2f)); break;
            case "sphere": Sphere("T", new Vector3(0, 0, 5), 1f); break;
            case "capsule-x": Capsule("T", new Vector3(0, 0, 5), 1f, 6f, direction: 0); break;
            case "box-corner":
                // The sphere passes 0.3 beside the box's vertical edge at x = 1, z = 4.
                Box("T", new Vector3(0, 0, 5), new Vector3(2f));
                origin = new Vector3(1.3f, 0, 0);
                break;
        }
        Assert.True(kit.World.SphereCast(origin, 0.5f, Vector3.UnitZ, out var h, 20f));
        Assert.Equal(distance, h.distance, 3);
        Assert.Equal(normalZ, h.normal.Z, 2);
        // The reported point lies on the target's surface, one radius from the swept centre.
        Assert.Equal(0.5f, Vector3.Distance(origin + Vector3.UnitZ * h.distance, h.point), 2);
        // The same sweep cut 0.01 short of contact must miss, which pins the maximum distance to
        // the centre's travel.
        Assert.False(kit.World.SphereCast(origin, 0.5f, Vector3.UnitZ, out _, distance - 0.01f));
    }

    [Fact]
    public void Capsule_cast_upwards_finds_a_low_ceiling()
    {
        var kit = new PhysicsKit();
        Box("Ceiling", new Vector3(0, 2.5f, 0), new Vector3(4, 1, 4));
        var p = new Vector3(0, 0.05f, 0);
        // Equal end points reduce the capsule to a sphere. The ceiling's underside is at y = 2, so
        // the travel is 2 - 0.05 - 0.2 = 1.75 and the limit of 1.2 below finds nothing.
        Assert.True(kit.World.CapsuleCast(p, p, 0.2f, Vector3.UnitY, out var h, 3f));
        Assert.Equal(2f - 0.05f - 0.2f, h.distance, 3);
        Assert.False(kit.World.CapsuleCast(p, p, 0.2f, Vector3.UnitY, out _, 1.2f));
        Assert.True(kit.World.CapsuleCast(new Vector3(0, 0, 0), new Vector3(0, 1, 0), 0.3f, Vector3.UnitY, out var h2, 3f));
        // The upper end at y = 1 plus the radius puts the capsule's top at 1.3, leaving 0.7 to the
        // ceiling.
        Assert.Equal(2f - 1.3f, h2.distance, 3);
    }

    [Fact]
    public void Overlaps_find_touching_shapes_of_every_kind()
    {
        var kit = new PhysicsKit();
        Box("Box", new Vector3(0, 0, 0), new Vector3(2f), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        Sphere("Sphere", new Vector3(5, 0, 0), 1f);
        Capsule("Capsule", new Vector3(10, 0, 0), 0.5f, 3f);
        var w = kit.World;
        var buf = new Collider[8];
        // Sorting the names keeps these assertions independent of the order in which the query
        // fills the buffer. It reads buf, so each query must be checked before the next one
        // overwrites it.
        string[] Names(int n) => buf.Take(n).Select(c => c.Name).OrderBy(s => s).ToArray();
        Assert.Equal(new[] { "Box", "Sphere" }, Names(w.OverlapSphere(new Vector3(2.5f, 0, 0), 1.6f, buf)));
        // The capsule's tip is at y = 1.5. A probe of radius 0.5 at y = 1.9 reaches down to 1.4
        // and touches it; at y = 2.1 it reaches only 1.6.
        Assert.Equal(new[] { "Capsule" }, Names(w.OverlapSphere(new Vector3(10, 1.9f, 0), 0.5f, buf)));
        Assert.Empty(Names(w.OverlapSphere(new Vector3(10, 2.1f, 0), 0.5f, buf)));
        // The second argument holds half extents: the box spans x = 0 to 10 and so reaches all
        // three shapes. Read as full size, it would span 2.5 to 7.5 and find only the sphere.
        Assert.Equal(new[] { "Box", "Capsule", "Sphere" }, Names(w.OverlapBox(new Vector3(5, 0, 0), new Vector3(5, 0.1f, 0.1f), Quaternion.Identity, buf)));
        Assert.Equal(new[] { "Sphere" }, Names(w.OverlapCapsule(new Vector3(3, 2, 0), new Vector3(7, 2, 0), 1.1f, buf)));
        Assert.True(w.CheckCapsule(new Vector3(8, 0, 0), new Vector3(12, 0, 0), 0.1f));
        Assert.False(w.CheckBox(new Vector3(7.5f, 0, 0), new Vector3(0.4f), Quaternion.Identity));
        Assert.Equal(2, w.OverlapSphere(new Vector3(5, 0, 0), 100f).Length - 1);
    }

    [Fact]
    public void ComputePenetration_and_ClosestPoint()
    {
        var kit = new PhysicsKit();
        var box = Box("Box", Vector3.Zero, new Vector3(2f));
        var ball = Sphere("Ball", new Vector3(10, 0, 0), 0.5f);
        // The poses passed in replace the colliders' own, so the ball is tested at x = 1.2
        // although it stands at x = 10. Its near side is at 0.7 and the box face at 1, giving a
        // depth of 0.3 and a push along +X.
        Assert.True(PhysicsWorld.ComputePenetration(ball, new Vector3(1.2f, 0, 0), Quaternion.Identity, box, Vector3.Zero, Quaternion.Identity, out var dir, out float dist));
        Near(Vector3.UnitX, dir);
        Assert.Equal(0.3f, dist, 3);
        Assert.False(PhysicsWorld.ComputePenetration(ball, new Vector3(1.6f, 0, 0), Quaternion.Identity, box, Vector3.Zero, Quaternion.Identity, out _, out _));
        // Box against box, the second turned a little.
        Assert.True(PhysicsWorld.ComputePenetration(box, new Vector3(0, 1.9f, 0), Quaternion.Identity, box, Vector3.Zero, Quaternion.Identity, out var d2, out float dd2));
        // One collider plays both boxes, told apart by the poses given. Centres 1.9 apart with
        // sides of 2 overlap by 0.1.
        Near(Vector3.UnitY, d2);
        Assert.Equal(0.1f, dd2, 3);
        // Outside points are clamped to the box on each axis, so (3, 0.5, 4) becomes (1, 0.5, 1).
        // A point already inside comes back unchanged, as the next line checks.
        Near(new Vector3(1, 0.5f, 1), box.ClosestPoint(new Vector3(3, 0.5f, 4)));
        Near(new Vector3(0.2f, 0.1f, 0), box.ClosestPoint(new Vector3(0.2f, 0.1f, 0)));
        Near(new Vector3(9.5f, 0, 0), ball.ClosestPoint(Vector3.Zero));
        Near(new Vector3(1, 0, 0), PhysicsWorld.ClosestPoint(new Vector3(5, 0, 0), ball, Vector3.Zero, Quaternion.Identity) + new Vector3(0.5f, 0, 0));
        var bounds = box.Bounds;
        Near(new Vector3(2f), bounds.Size);
    }

    [Fact]
    public void Queries_see_objects_moved_by_code_at_once_and_static_ones_after_a_step()
    {
        var kit = new PhysicsKit();
        var mover = Box("Mover", new Vector3(0, 0, 5), Vector3.One, isStatic: false);
        Assert.True(kit.World.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        mover.Transform.Position = new Vector3(0, 5, 5);
        Assert.False(kit.World.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        // The box is still centred at y = 5, so a height of 11 makes it span -0.5 to 10.5 and
        // brings it back into the ray at y = 0.
        mover.size = new Vector3(1, 11, 1);
        Assert.True(kit.World.Raycast(Vector3.Zero, Vector3.UnitZ, 10f), "field changes count too");

        var wall = Box("Wall", new Vector3(20, 0, 0), Vector3.One, isStatic: true);
        wall.Transform.Position = new Vector3(0, 0, -5);
        // The static wall is moved after creation and is queried only after a step; the non-static
        // box above was queried without one.
        kit.Host.Step();
        Assert.True(kit.World.Raycast(Vector3.Zero, -Vector3.UnitZ, 10f));
    }

    [Fact]
    public void Disabled_and_destroyed_colliders_are_not_hit()
    {
        var kit = new PhysicsKit();
        var a = Box("A", new Vector3(0, 0, 3), Vector3.One);
        var b = Box("B", new Vector3(0, 0, 6), Vector3.One, isStatic: false);
        a.Enabled = false;
        Assert.True(kit.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Same(b, h.collider);
        // With A disabled, switching off B's whole object leaves nothing to hit, which separates
        // this case from the component's own Enabled flag.
        b.SceneObject.SetActive(false);
        Assert.False(kit.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        a.Enabled = true;
        Assert.True(kit.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        // No step runs between Destroy and the query, so a destroyed object must vanish from
        // queries at once.
        kit.Engine.Destroy(a.SceneObject);
        Assert.False(kit.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
    }

    [Fact]
    public void Bad_input_answers_no_hit_instead_of_throwing()
    {
        var kit = new PhysicsKit();
        // The box lies on the +Z path, so the NaN and negative-distance casts cannot pass merely
        // because the scene is empty there.
        Box("A", new Vector3(0, 0, 3), Vector3.One);
        var w = kit.World;
        Assert.False(w.Raycast(Vector3.Zero, Vector3.Zero, 10f));
        Assert.False(w.Raycast(new Vector3(float.NaN), Vector3.UnitZ, 10f));
        Assert.False(w.Raycast(Vector3.Zero, Vector3.UnitZ, -1f));
        Assert.False(w.SphereCast(Vector3.Zero, float.NaN, Vector3.UnitZ, out _, 10f));
        Assert.Equal(0, w.OverlapSphere(Vector3.Zero, -1f, new Collider[2]));
        Assert.False(w.Linecast(Vector3.One, Vector3.One));
    }

    [Fact]
    public void Steady_queries_allocate_nothing()
    {
        var kit = new PhysicsKit();
        // A fixed seed keeps the random layout repeatable from one run to the next.
        var rng = new Random(3);
        for (int i = 0; i < 300; i++)
            Box("B" + i, new Vector3(rng.Next(-20, 20), rng.Next(0, 3), rng.Next(-20, 20)), Vector3.One);
        Box("Mover", new Vector3(0, 1, 0), Vector3.One, isStatic: false);
        // The result buffers are created outside Run, so the test's own arrays do not count as
        // allocations of the queries.
        var hits = new RaycastHit[16];
        var cols = new Collider[16];
        var w = kit.World;
        void Run()
        {
            for (int i = 0; i < 50; i++)
            {
                var dir = new Vector3(MathF.Cos(i), 0.05f, MathF.Sin(i));
                w.Raycast(new Vector3(0, 1, 0), dir, out _, 50f);
                w.RaycastAll(new Vector3(0, 1, 0), dir, hits, 50f);
                w.SphereCast(new Vector3(0, 1, 0), 0.3f, dir, out _, 50f);
                w.CapsuleCast(new Vector3(0, 0.5f, 0), new Vector3(0, 1.5f, 0), 0.3f, dir, out _, 50f);
                w.OverlapSphere(new Vector3(i % 10, 1, 0), 2f, cols);
                w.OverlapBox(new Vector3(i % 10, 1, 0), Vector3.One, Quaternion.Identity, cols);
                w.CheckSphere(new Vector3(i % 10, 1, 0), 1f);
            }
        }
        // One pass goes first, so that one-time work such as compiling the methods or growing
        // internal storage is done before the measurement.
        Run();
        AllocationCheck.Steady(Run);
    }
}
