/*
 * Moves a character controller through small scenes and checks where it ends, what it reports as
 * touched and whether it counts as grounded. Each test makes a kit, builds its obstacles, places a
 * controller and usually calls Walk, which turns a velocity into one Move per frame with a steady
 * fall added. Move changes the transform at once, so most tests never step the host after setup;
 * those with a dynamic body or trigger events do. Expected positions allow for the skin width, the
 * small gap the controller keeps from surfaces.
 */
using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using static Ostrevan.Engine.Tests.Physics.PhysicsKit;

namespace Ostrevan.Engine.Tests.Physics;

public class CharacterControllerTests
{
    const float Dt = 1f / 60f;
    const float Fall = 6f * Dt;  // the walking movement's constant fall per frame

    /// <summary>
    /// The step runs on a world that is still empty, before the test adds anything.
    /// </summary>
    static PhysicsKit Kit()
    {
        var kit = new PhysicsKit(Dt);
        kit.Host.Step();
        return kit;
    }

    /// <summary>
    /// Velocity is in units per second: (4, 0, 0) becomes a move of about (0.067, -0.1, 0). The
    /// callback runs after each move, and only the last frame's flags are returned, or None for
    /// zero frames. The host is not stepped here.
    /// </summary>
    static CollisionFlags Walk(CharacterController cc, Vector3 velocity, int frames, Action<int> each = null)
    {
        var flags = CollisionFlags.None;
        for (int i = 0; i < frames; i++)
        {
            flags = cc.Move(new Vector3(velocity.X * Dt, velocity.Y * Dt - Fall, velocity.Z * Dt));
            each?.Invoke(i);
        }
        return flags;
    }

    [Fact]
    public void Falls_onto_a_floor_and_walks_on_it_grounded()
    {
        var kit = Kit();
        Floor();
        var cc = Controller("P", new Vector3(0, 1f, 0));
        // Falling 0.1 per frame, it covers the one unit to the floor in about 10 frames, and the
        // rest show that it stays put.
        Walk(cc, Vector3.Zero, 30);
        Assert.True(cc.IsGrounded);
        Assert.Equal(cc.skinWidth, cc.Transform.Position.Y, 3);
        var flags = Walk(cc, new Vector3(4, 0, 0), 60);
        Assert.True(flags.HasFlag(CollisionFlags.Below));
        Assert.True(cc.IsGrounded);
        Assert.Equal(4f, cc.Transform.Position.X, 2);
        Assert.Equal(4f, cc.Velocity.X, 2);
        // Velocity reflects the movement achieved, not the one asked for: every move still pushes
        // 0.1 down, yet Y reads 0.
        Assert.Equal(0f, cc.Velocity.Y, 3);
    }

    [Fact]
    public void Stays_grounded_without_jitter_across_a_floor_of_adjacent_boxes()
    {
        var kit = Kit();
        // The tiles meet edge to edge with their tops at 0, so a sweep that catches on an inner
        // edge would stop the walk or lift it.
        for (int i = 0; i < 12; i++) Box("Tile" + i, new Vector3(i * 1f, -0.5f, 0), new Vector3(1f, 1f, 3f));
        var cc = Controller("P", new Vector3(0, 0.02f, 0));
        Walk(cc, Vector3.Zero, 5);
        float y = cc.Transform.Position.Y;
        float lastX = cc.Transform.Position.X;
        // Checks every frame, since a brief hop or loss of ground would be gone by the end.
        // Unhindered, 150 frames at 3.7 cover 9.25 units and cross nine seams.
        Walk(cc, new Vector3(3.7f, 0, 0.2f), 150, _ =>
        {
            Assert.True(cc.IsGrounded);
            Assert.Equal(y, cc.Transform.Position.Y, 4);
            Assert.True(cc.Transform.Position.X > lastX);
            lastX = cc.Transform.Position.X;
        });
        Assert.True(lastX > 8.5f);
    }

    [Fact]
    public void Slides_along_a_wall_it_walks_into_at_an_angle()
    {
        var kit = Kit();
        Floor();
        var wall = Box("Wall", new Vector3(0, 1, 2), new Vector3(20, 2, 0.2f));
        var cc = Controller("P", new Vector3(0, 0.02f, 0), radius: 0.4f);
        var flags = Walk(cc, new Vector3(2f, 0, 2f), 90);
        var p = cc.Transform.Position;
        Assert.True(flags.HasFlag(CollisionFlags.Sides));
        // The wall's near face is at 1.9, so the centre must stop one radius before it, less the
        // skin and a small tolerance.
        Assert.InRange(p.Z, 1.9f - 0.4f - cc.skinWidth - 0.01f, 1.9f - 0.4f);
        // The 90 frames ask for 3 units along X, so passing 2.5 shows the wall took away little
        // but the motion into it.
        Assert.True(p.X > 2.5f, $"slid along: x = {p.X}");
        Assert.True(cc.IsGrounded);
    }

    /// <summary>
    /// The pairs bracket the 0.3 step offset used below: 0.29 must be climbed and 0.32 must not.
    /// </summary>
    public static TheoryData<float, bool> Steps() => new()
    {
        { 0.1f, true }, { 0.25f, true }, { 0.29f, true }, { 0.32f, false }, { 0.5f, false }, { 1f, false },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Climbs_steps_up_to_the_step_offset(float stepHeight, bool climbs)
    {
        var kit = Kit();
        Floor();
        Box("Step", new Vector3(3, stepHeight / 2f, 0), new Vector3(2, stepHeight, 4));
        var cc = Controller("P", new Vector3(0, 0.02f, 0), stepOffset: 0.3f);
        // Lets it land first, so the walk starts grounded.
        Walk(cc, Vector3.Zero, 3);
        // The walk covers 3 units, enough to end on top of the step, which spans X from 2 to 4.
        Walk(cc, new Vector3(3f, 0, 0), 60);
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.Equal(stepHeight + cc.skinWidth, p.Y, 2);
            Assert.True(p.X > 2.5f);
            Assert.True(cc.IsGrounded);
        }
        else
        {
            Assert.Equal(cc.skinWidth, p.Y, 2);
            Assert.True(p.X < 2f - cc.radius + 0.01f, $"blocked before the step: x = {p.X}");
        }
    }

    [Fact]
    public void Walks_up_a_staircase()
    {
        var kit = Kit();
        Floor();
        // Each stair is a column standing on the floor, so its centre is at half its height. Tops
        // rise by 0.2, under the 0.25 step offset, from 0.2 to 1.6.
        for (int i = 0; i < 8; i++) Box("Stair" + i, new Vector3(2 + i * 0.3f + 0.15f, (i + 1) * 0.1f, 0), new Vector3(0.3f, (i + 1) * 0.2f, 2));
        var cc = Controller("P", new Vector3(0, 0.02f, 0), radius: 0.3f, stepOffset: 0.25f);
        Walk(cc, Vector3.Zero, 3);
        // At 2 units per second, 130 frames reach about X 4.33, and the top stair spans 4.1 to
        // 4.4.
        Walk(cc, new Vector3(2f, 0, 0), 130);  // ends on the top stair, before its far edge
        Assert.Equal(1.6f + cc.skinWidth, cc.Transform.Position.Y, 2);
    }

    static void Ramp(float degrees)
    {
        // A long board turned about Z; its top surface passes through the origin rising along +X.
        float a = degrees * MathF.PI / 180f;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
        // Goes 5 along the slope to the middle of the top face, then half the thickness back along
        // the face's normal, so the lower edge of that face sits at the origin.
        var centre = new Vector3(MathF.Cos(a) * 5f, MathF.Sin(a) * 5f, 0) - Vector3.Transform(new Vector3(0, 0.5f, 0), rot);
        Box("Ramp", centre, new Vector3(10, 1, 4), rotation: rot);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(35f, true)]
    [InlineData(55f, false)]
    [InlineData(70f, false)]
    public void Walks_up_slopes_within_the_limit_only(float degrees, bool climbs)
    {
        var kit = Kit();
        Floor();
        Ramp(degrees);
        var cc = Controller("P", new Vector3(-2, 0.02f, 0), slopeLimit: 45f);
        Walk(cc, Vector3.Zero, 3);
        // Six units of travel from X -2 leave about four for the ramp. At 20 degrees that is a
        // rise of roughly 1.4, hence the bar of 1.0.
        Walk(cc, new Vector3(3f, 0, 0), 120);
        float y = cc.Transform.Position.Y;
        if (climbs) Assert.True(y > 1.0f, $"climbed to {y}");
        else Assert.True(y < 0.35f, $"should not climb a {degrees}° slope, reached {y}");
    }

    [Fact]
    public void Slides_down_a_slope_steeper_than_the_limit_and_is_not_grounded_on_it()
    {
        var kit = Kit();
        // Keeps the floor far below, so it cannot be what grounds the controller.
        Floor(-20f);
        Ramp(60f);
        var cc = Controller("P", new Vector3(3f, 6f, 0), slopeLimit: 45f);
        // Ten frames bring it onto the ramp, so the second ten measure sliding and not free fall.
        // The ramp rises along +X, so sliding down lowers X as well as Y.
        Walk(cc, Vector3.Zero, 10);
        float x0 = cc.Transform.Position.X, y0 = cc.Transform.Position.Y;
        Walk(cc, Vector3.Zero, 10);
        Assert.False(cc.IsGrounded);
        Assert.True(cc.Transform.Position.Y < y0 - 0.1f);
        Assert.True(cc.Transform.Position.X < x0, "slides away down the slope");
    }

    [Fact]
    public void Barely_touching_a_wall_does_not_hold_it_when_moving_away_or_down()
    {
        var kit = Kit();
        Floor();
        var prop = Box("Prop", new Vector3(1.5f, 0.5f, 0), Vector3.One, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
        var cc = Controller("P", new Vector3(0, 0.02f, 0), radius: 0.4f);
        // Walk into it until it stops, then nudge the last few micrometres by hand.
        Walk(cc, new Vector3(2, 0, 0), 40);
        var sh = cc.ComputeShape(cc.Transform);
        // The normal points from the prop towards the controller, so moving against it by all but
        // 5e-5 of the gap leaves the two almost touching.
        float gap = Ostrevan.Engine.Physics.Geometry.SignedDistance(sh, prop.shape, out var n, out _);
        cc.Transform.Position -= n * (gap - 5e-5f);
        // A contact this close must not swallow the downward move, or the floor below would not be
        // found and grounding would be lost.
        cc.Move(new Vector3(0, -Fall, 0));
        Assert.True(cc.IsGrounded);
        float x = cc.Transform.Position.X;
        Walk(cc, new Vector3(-2, 0, 0), 5);
        Assert.True(cc.Transform.Position.X < x - 0.1f);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Hits_a_ceiling_above()
    {
        var kit = Kit();
        Floor();
        Box("Ceiling", new Vector3(0, 2.5f, 0), new Vector3(6, 1, 6));
        var cc = Controller("P", new Vector3(0, 0.02f, 0), height: 1.8f);
        // The head starts at 1.82 and the ceiling's underside is at 2, so only about 0.18 of the 1
        // asked for is possible.
        var flags = cc.Move(new Vector3(0, 1f, 0));
        Assert.True(flags.HasFlag(CollisionFlags.Above));
        Assert.InRange(cc.Transform.Position.Y, 2f - 1.8f - cc.skinWidth - 0.005f, 2f - 1.8f);
        Assert.False(cc.IsGrounded);
    }

    [Fact]
    public void Does_not_tunnel_or_jitter_in_a_corner()
    {
        var kit = Kit();
        Floor();
        Box("WallX", new Vector3(3, 1, 0), new Vector3(0.1f, 2, 10));
        Box("WallZ", new Vector3(0, 1, 3), new Vector3(10, 2, 0.1f));
        var cc = Controller("P", new Vector3(0, 0.02f, 0), radius: 0.4f);
        var seen = new List<Vector3>();
        // The walk asks for 10 units along X and 8 along Z, so both walls block it long before the
        // end.
        Walk(cc, new Vector3(5f, 0, 4f), 120, _ => seen.Add(cc.Transform.Position));
        var end = seen[^1];
        // The wall faces are at 2.95, so the centre may not pass 2.55 on either axis.
        Assert.True(end.X < 2.95f - 0.4f + 1e-3f && end.Z < 2.95f - 0.4f + 1e-3f, $"{end}");
        Assert.True(end.X > 2.4f && end.Z > 2.4f);
        // The last 30 frames must stay within a millimetre of the end, which fails if the two
        // walls keep pushing it back and forth.
        foreach (var p in seen.Skip(90)) Assert.True(Vector3.Distance(p, end) < 1e-3f, "settled in the corner");
        // Pushing hard at a single step does not get through a thin wall either.
        Assert.False(cc.Move(new Vector3(3f, 0, 0)) == CollisionFlags.None);
        // The move was 3 units against a wall 0.1 thick; testing only the end position would have
        // let it through.
        Assert.True(cc.Transform.Position.X < 2.95f);
    }

    [Fact]
    public void A_teleport_moves_it_and_the_next_move_starts_there_even_mid_walk()
    {
        var kit = Kit();
        Floor();
        var wall = Box("Wall", new Vector3(20, 1, 0), new Vector3(0.2f, 2, 4));
        var cc = Controller("P", new Vector3(0, 0.02f, 0));
        Walk(cc, new Vector3(3, 0, 0), 20);
        // Writing the transform directly must replace whatever position the controller remembers
        // from its last move.
        cc.Transform.Position = new Vector3(18, 0.02f, 0);
        Walk(cc, new Vector3(3, 0, 0), 40);
        Assert.InRange(cc.Transform.Position.X, 19.9f - 0.4f - cc.skinWidth - 0.01f, 19.9f - 0.4f);
        // Teleported into the wall: pushed out by the shortest way.
        cc.Transform.Position = new Vector3(20.1f, 0.02f, 0);
        // The centre now lies on the wall's far face. Leaving by +X takes 0.4 and by -X 0.6, so it
        // must come out on the +X side. Even a purely downward move has to resolve this overlap.
        cc.Move(new Vector3(0, -Fall, 0));
        Assert.True(cc.Transform.Position.X >= 20.1f + 0.4f - 1e-3f, $"{cc.Transform.Position}");
        // Queries see it where it went at once.
        Assert.True(kit.World.Raycast(new Vector3(cc.Transform.Position.X, 1f, -5f), Vector3.UnitZ, out var h, 10f));
        // No step runs between the move and the ray, so the world must already hold the new
        // position.
        Assert.Same(cc, h.collider);
    }

    [Fact]
    public void Shape_changes_take_effect_at_once()
    {
        var kit = Kit();
        Floor();
        Box("Beam", new Vector3(3, 1.5f, 0), new Vector3(1, 1, 6));  // underside at 1.0
        var cc = Controller("P", new Vector3(0, 0.02f, 0), radius: 0.3f, height: 1.8f);
        Walk(cc, new Vector3(3, 0, 0), 60);
        Assert.True(cc.Transform.Position.X < 2.5f - 0.3f + 1e-3f);
        // Height and centre change together: half of 0.8 is 0.4, which keeps the feet at the
        // transform's origin while the head drops below the beam.
        cc.height = 0.8f;
        cc.center = new Vector3(0, 0.4f, 0);
        Walk(cc, new Vector3(3, 0, 0), 60);
        Assert.True(cc.Transform.Position.X > 4f);
        cc.radius = 0.05f;
        // The sphere reaches to within 0.1 of the axis, so the old radius of 0.3 would touch it
        // and 0.05 does not.
        Assert.False(kit.World.CheckSphere(cc.Transform.Position + new Vector3(0.2f, 0.4f, 0), 0.1f), "queries see the new radius");
    }

    /// <summary>
    /// Records the name, normal and direction of each contact as plain values, and checks on the
    /// spot that the reported point lies on the collider to within a millimetre.
    /// </summary>
    sealed class HitLog : Component
    {
        public List<ControllerColliderHit> hits = new();
        public List<(string name, Vector3 normal, Vector3 dir)> seen = new();
        protected internal override void OnControllerColliderHit(ControllerColliderHit hit)
        {
            seen.Add((hit.collider.Name, hit.normal, hit.moveDirection));
            Assert.InRange(Vector3.Distance(hit.point, hit.collider.ClosestPoint(hit.point)), 0f, 1e-3f);
        }
    }

    [Fact]
    public void Reports_what_it_touches_to_its_components()
    {
        var kit = Kit();
        var floor = Floor();
        Box("Wall", new Vector3(2, 1, 0), new Vector3(0.2f, 2, 4));
        var cc = Controller("P", new Vector3(0, 0.02f, 0));
        var log = cc.SceneObject.AddComponent<HitLog>();
        Walk(cc, new Vector3(3, 0, 0), 40);
        Assert.Contains(log.seen, s => s.name == "Floor" && s.normal.Y > 0.99f);
        var wallHit = log.seen.First(s => s.name == "Wall");
        Assert.Equal(-1f, wallHit.normal.X, 2);
        // One frame asks for (0.05, -0.1, 0), which normalises to about (0.45, -0.89, 0). A
        // direction left over after sliding on the floor would have no downward part.
        Assert.True(wallHit.dir.X > 0.4f && wallHit.dir.Y < 0f, "the whole move's direction, fall included");
    }

    [Fact]
    public void A_disabled_controller_does_not_move_and_bodies_are_not_pushed()
    {
        var kit = Kit();
        Floor();
        var cc = Controller("P", new Vector3(0, 0.02f, 0));
        // While disabled, Move must return None and leave the transform alone.
        cc.Enabled = false;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1, 0, 0)));
        Assert.Equal(0f, cc.Transform.Position.X);
        cc.Enabled = true;

        var crate = Body<BoxCollider>("Crate", new Vector3(2f, 0.5f, 0), b => b.size = Vector3.One, mass: 1f);
        // Lets the crate come to rest first, so that its own settling is not taken for a push.
        kit.Host.RunFrames(30);
        var before = crate.Transform.Position;
        // Steps the host after each move, so any push given to the crate would have time to show.
        for (int i = 0; i < 60; i++) { cc.Move(new Vector3(3 * Dt, -Fall, 0)); kit.Host.Step(); }
        Assert.True(cc.Transform.Position.X < 1.5f - 0.4f + 1e-3f, "blocked by the crate");
        Assert.True(Vector3.Distance(before, crate.Transform.Position) < 0.01f, $"crate moved to {crate.Transform.Position}");
    }

    [Fact]
    public void Its_own_child_colliders_do_not_block_it_and_its_own_trigger_does_not_fire()
    {
        var kit = Kit();
        Floor();
        var cc = Controller("P", new Vector3(0, 0.02f, 0));
        var log = new List<string>();
        cc.SceneObject.AddComponent<PhysicsRecorder>().Set(log, "P");
        var sensor = cc.SceneObject.AddComponent<SphereCollider>();
        sensor.isTrigger = true;
        sensor.radius = 0.2f;
        sensor.center = new Vector3(0, 1.2f, 0);  // inside the controller's own capsule only
        var held = new SceneObject("Held");
        held.Transform.SetParent(cc.Transform, false);
        // The held box reaches X 0.65, past the capsule's radius and in the walking direction, so
        // it would block every move if children were not ignored.
        held.Transform.LocalPosition = new Vector3(0.5f, 0.5f, 0);
        held.AddComponent<BoxCollider>().size = new Vector3(0.3f);
        Walk(cc, new Vector3(3, 0, 0), 30);
        Assert.True(cc.Transform.Position.X > 1.4f);
        // Runs host frames so that trigger events, if there were any, would reach the recorder
        // before the log is checked.
        kit.Host.RunFrames(3);
        Assert.Empty(log);
    }

    [Fact]
    public void Simple_move_falls_with_gravity_and_lands()
    {
        var kit = Kit();
        Floor();
        // Three units at normal gravity take sqrt(2 * 3 / 9.81), about 0.78 s or 47 frames. The
        // upward 5 in the velocity must be ignored, or it would rise first and land late.
        var cc = Controller("P", new Vector3(0, 3f, 0));
        bool grounded = false;
        // Counts the moves made, and the limit of 200 ends the loop if it never lands, so the test
        // fails rather than hangs.
        int frames = 0;
        while (!grounded && frames++ < 200) grounded = cc.SimpleMove(new Vector3(1, 5, 0));
        Assert.True(grounded);
        // Free fall from 3 m takes about 0.78 s.
        Assert.InRange(frames * Dt, 0.7f, 0.9f);
        Assert.Equal(cc.skinWidth, cc.Transform.Position.Y, 2);
    }

    [Fact]
    public void Steady_moves_allocate_nothing()
    {
        var kit = Kit();
        Floor();
        Box("Wall", new Vector3(2, 1, 0), new Vector3(0.2f, 2, 4));
        var cc = Controller("P", new Vector3(0, 0.02f, 0));
        var counter = cc.SceneObject.AddComponent<HitCounter>();
        // An unmeasured walk first, which reaches the wall, so one-time allocations on the contact
        // paths are over before measuring.
        Walk(cc, new Vector3(3, 0, 1), 30);
        AllocationCheck.Steady(() => Walk(cc, new Vector3(3, 0, 1), 100));
        // Shows that the callbacks really ran, since a walk without contacts would pass the
        // allocation check for the wrong reason.
        Assert.True(counter.count > 100);
    }

    /// <summary>
    /// Only counts, because adding to a list as HitLog does would itself allocate as the list grows
    /// and spoil the measurement.
    /// </summary>
    sealed class HitCounter : Component
    {
        public int count;
        protected internal override void OnControllerColliderHit(ControllerColliderHit hit) => count++;
    }
}
