/*
 * Checks how rigid bodies fall, rest, sleep, collide, respond to forces and hang together on
 * joints, by running the headless engine and comparing positions and velocities with worked
 * values. Each test builds its own kit, adds bodies through the shared factories, advances the
 * host, and then reads the bodies or the listener components attached to them. One frame is one
 * physics step of 0.02 s, so frame counts convert directly into simulated time. Tests that count
 * contact reports or measure allocation turn sleeping off, because sleeping bodies would otherwise
 * drop out of the work being checked.
 */
using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using static Ostrevan.Engine.Tests.Physics.PhysicsKit;

namespace Ostrevan.Engine.Tests.Physics;

public class RigidbodyTests
{
    // The kit's frame equals the default fixed step (0.02 s): one physics step per frame.
    const float Dt = 1f / 50f;

    [Fact]
    public void Falls_under_gravity()
    {
        var kit = new PhysicsKit();
        var rb = Body<SphereCollider>("Ball", new Vector3(0, 100, 0));
        kit.Host.RunFrames(50);
        // Semi-implicit Euler over 50 steps: g dt² n(n+1)/2.
        Assert.Equal(100f - 9.81f * Dt * Dt * 50 * 51 / 2f, rb.Transform.Position.Y, 2);
        // Fifty steps of 0.02 s make one second, so the speed equals g. The position formula above
        // gives a drop of about 5.003 in that time.
        Assert.Equal(-9.81f, rb.velocity.Y, 2);
        rb.useGravity = false;
        kit.Host.RunFrames(10);
        // With gravity off the speed must stay as it was: clearing the flag stops the
        // acceleration, not the motion.
        Assert.Equal(-9.81f, rb.velocity.Y, 2);
    }

    /// <summary>
    /// Each number is the height of the shape's centre at rest on a floor at y = 0. That is half a
    /// side for the box, the radius for the sphere and the lying capsule, and half of 1.6 for the
    /// standing one.
    /// </summary>
    public static TheoryData<string, float> Shapes() => new()
    {
        { "box", 0.5f }, { "sphere", 0.5f }, { "capsule-lying", 0.3f }, { "capsule-standing", 0.8f }, { "turned-box", 0.5f },
    };

    /// <summary>
    /// The last arm takes any other name, so "capsule-standing" relies on it and a misspelt kind
    /// would quietly become a standing capsule.
    /// </summary>
    static Rigidbody Drop(string kind, Vector3 at) => kind switch
    {
        "box" => Body<BoxCollider>("B", at, b => b.size = Vector3.One),
        "turned-box" => Turned(Body<BoxCollider>("B", at, b => b.size = Vector3.One)),
        "sphere" => Body<SphereCollider>("B", at, s => s.radius = 0.5f),
        "capsule-lying" => Body<CapsuleCollider>("B", at, c => { c.radius = 0.3f; c.height = 1.6f; c.direction = 0; }),
        _ => Body<CapsuleCollider>("B", at, c => { c.radius = 0.3f; c.height = 1.6f; c.direction = 1; }),
    };

    static Rigidbody Turned(Rigidbody rb)
    {
        // Turning about a horizontal diagonal tilts the cube towards a corner, so it lands off its
        // face and has to settle flat to reach the 0.5 rest height.
        rb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 0, 1)), 0.4f);
        return rb;
    }

    /// <summary>
    /// Four seconds leave time to fall from y = 2, settle and go to sleep. The height may be 10 mm
    /// too low but only 5 mm too high, and the checks on x and z catch a body that creeps sideways
    /// while settling.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Comes_to_rest_on_a_box_floor_without_sinking(string kind, float restHeight)
    {
        var kit = new PhysicsKit();
        Floor();
        var rb = Drop(kind, new Vector3(0, 2, 0));
        kit.Host.RunSeconds(4f);
        var p = rb.WorldCenterOfMass;
        if (kind == "capsule-standing")
        {
            // A standing capsule topples over and ends lying.
            Assert.InRange(p.Y, 0.28f, 0.8f + 0.02f);
        }
        else Assert.InRange(p.Y, restHeight - 0.01f, restHeight + 0.005f);
        Assert.True(rb.velocity.Length() < 0.05f, $"velocity {rb.velocity}");
        Assert.True(rb.IsSleeping);
        Assert.True(MathF.Abs(p.X) < 1f && MathF.Abs(p.Z) < 1f, "did not wander off");
    }

    [Fact]
    public void Kinematic_bodies_do_not_fall_and_push_dynamic_ones()
    {
        var kit = new PhysicsKit();
        Floor();
        var pusher = Body<BoxCollider>("Pusher", new Vector3(-2, 0.5f, 0), b => b.size = Vector3.One);
        pusher.isKinematic = true;
        var crate = Body<BoxCollider>("Crate", new Vector3(0, 0.5f, 0), b => b.size = Vector3.One);
        kit.Host.RunFrames(20);
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 4);
        // Each target is taken from the current position, 0.04 further on. Fifty steps carry the
        // pusher from x = -2 to 0, so its front ends at 0.5 and the crate's centre should end near
        // 1.
        for (int i = 0; i < 50; i++) { pusher.MovePosition(pusher.Transform.Position + new Vector3(2f * Dt, 0, 0)); kit.Host.Step(); }
        Assert.True(crate.Transform.Position.X > 0.5f, $"pushed to {crate.Transform.Position.X}");
        // Two unit boxes in contact have centres 1 apart; 0.95 allows 5 cm of overlap from the
        // contact solver.
        Assert.True(crate.Transform.Position.X > pusher.Transform.Position.X + 0.95f, "never inside the pusher");
    }

    // A carried body let go and thrown before the next step: the throw stays, the velocity its carrying gave
    // it goes (a thrown item used to drop straight down).
    [Theory]
    [InlineData("none", 0f)]
    [InlineData("impulse", 3f)]
    [InlineData("velocity change", 1.5f)]
    [InlineData("velocity", 1.5f)]
    [InlineData("zero then impulse", 3f)]
    public void A_body_released_from_kinematic_keeps_the_launch_given_before_the_next_step(string launch, float expectedVz)
    {
        var kit = new PhysicsKit();
        // At mass 0.5 an impulse of 1.5 gives a speed of 3 while a velocity change of 1.5 stays
        // 1.5, so the rows can tell the two modes apart.
        var rb = Body<SphereCollider>("Ball", new Vector3(0, 10, 0), mass: 0.5f);
        rb.useGravity = false;
        rb.isKinematic = true;
        kit.Host.Step();
        // Carried sideways: the moves give it a velocity along x.
        for (int i = 0; i < 5; i++) { rb.Transform.Position += new Vector3(0.1f, 0, 0); kit.Host.Step(); }
        // Moves of 0.1 per 0.02 s step amount to 5 m/s. This confirms there is a carried velocity
        // to lose, without which the later check for zero x would prove nothing.
        Assert.True(rb.velocity.X > 1f);

        rb.isKinematic = false;
        // "none" matches no case on purpose: the body is let go without a launch and must stay
        // still.
        switch (launch)
        {
            case "impulse": rb.AddForce(new Vector3(0, 0, 1.5f), ForceMode.Impulse); break;
            case "velocity change": rb.AddForce(new Vector3(0, 0, 1.5f), ForceMode.VelocityChange); break;
            case "velocity": rb.velocity = new Vector3(0, 0, 1.5f); break;
            case "zero then impulse": rb.velocity = Vector3.Zero; rb.AddForce(new Vector3(0, 0, 1.5f), ForceMode.Impulse); break;
        }
        // Taken after the release and before the steps, so the comparison below covers just the
        // two free steps, 3 × 0.04 = 0.12 for the impulse row.
        var from = rb.Transform.Position;
        kit.Host.Step();
        kit.Host.Step();
        Assert.Equal(0f, rb.velocity.X, 4);
        Assert.Equal(expectedVz, rb.velocity.Z, 4);
        Assert.Equal(expectedVz * Dt * 2, rb.Transform.Position.Z - from.Z, 3);

        // Carried and let go again: the same rule, not the last launch's.
        rb.isKinematic = true;
        // The body is held for a step without being moved. After the second release it must have
        // no velocity at all, which fails if the earlier launch were remembered.
        kit.Host.Step();
        rb.isKinematic = false;
        kit.Host.Step();
        Assert.Equal(Vector3.Zero, rb.velocity);
    }

    /// <summary>
    /// Checks that queued moves are world targets applied in hierarchy order, and that a move asked
    /// of an inactive body waits for it. Were the child moved first, the parent's shift would drag
    /// it away from (3, 6, 1).
    /// </summary>
    [Fact]
    public void Moves_land_parents_first_whatever_order_they_were_given_in_and_a_move_before_enabling_is_kept()
    {
        var kit = new PhysicsKit();
        var parent = Body<BoxCollider>("Parent", new Vector3(0, 5, 0), b => b.size = Vector3.One);
        parent.isKinematic = true;
        var child = Body<BoxCollider>("Child", new Vector3(2, 5, 0), b => b.size = Vector3.One);
        child.isKinematic = true;
        child.Transform.SetParent(parent.Transform);
        var late = Body<BoxCollider>("Late", new Vector3(10, 5, 0), b => b.size = Vector3.One);
        late.isKinematic = true;
        // Deactivated before the first step, so the move requested below reaches a body that is
        // not taking part in the simulation.
        late.SceneObject.SetActive(false);
        kit.Host.Step();

        // The child's move is asked for first; the parent's, landing after it, would carry the child off.
        child.MovePosition(new Vector3(3, 6, 1));
        parent.MovePosition(new Vector3(-4, 5, 0));
        late.MovePosition(new Vector3(12, 5, 0));
        kit.Host.Step();
        Assert.Equal(new Vector3(-4, 5, 0), parent.Transform.Position);
        Assert.Equal(new Vector3(3, 6, 1), child.Transform.Position);
        Assert.Equal(new Vector3(10, 5, 0), late.Transform.Position);

        // The waiting move lands on the first step after activation. The further step after it
        // checks that the body then stays put.
        late.SceneObject.SetActive(true);
        kit.Host.Step();
        Assert.Equal(new Vector3(12, 5, 0), late.Transform.Position);
        kit.Host.Step();
        Assert.Equal(new Vector3(12, 5, 0), late.Transform.Position);
    }

    /// <summary>
    /// The force is 4 and the mass 2. Impulse divides by mass (2), VelocityChange does not (4),
    /// Force divides by mass and multiplies by the step (4 / 2 × 0.02 = 0.04), and Acceleration
    /// only multiplies by the step (0.08).
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 2f)]
    [InlineData(ForceMode.VelocityChange, 2f, 4f)]
    [InlineData(ForceMode.Force, 2f, 2f * Dt)]
    [InlineData(ForceMode.Acceleration, 2f, 4f * Dt)]
    public void Force_modes_change_velocity_as_they_should(ForceMode mode, float mass, float expectedVx)
    {
        var kit = new PhysicsKit();
        var rb = Body<SphereCollider>("Ball", new Vector3(0, 10, 0), mass: mass);
        rb.useGravity = false;
        kit.Host.Step();
        rb.AddForce(new Vector3(4, 0, 0), mode);
        kit.Host.Step();
        Assert.Equal(expectedVx, rb.velocity.X, 4);
        // A second step without a new call must leave the speed alone, which shows that a force
        // acts for one step and is then cleared.
        kit.Host.Step();
        Assert.Equal(expectedVx, rb.velocity.X, 4);
    }

    [Fact]
    public void Torque_turns_by_the_inverse_inertia_of_the_shape()
    {
        var kit = new PhysicsKit();
        var ball = Body<SphereCollider>("Ball", new Vector3(0, 10, 0), s => s.radius = 0.5f, mass: 1f);
        var cube = Body<BoxCollider>("Cube", new Vector3(5, 10, 0), b => b.size = Vector3.One, mass: 6f);
        var rod = Body<CapsuleCollider>("Rod", new Vector3(10, 10, 0), c => { c.radius = 0.1f; c.height = 2f; c.direction = 1; });
        // Gravity and angular drag are removed so that the spin stays constant and the turned
        // angle can be predicted.
        foreach (var b in new[] { ball, cube, rod }) { b.useGravity = false; b.angularDrag = 0f; }
        ball.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);   // I = 2/5 m r² = 0.1
        cube.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);   // I = m (1 + 1) / 12 = 1
        // The same small impulse is applied about the rod's long axis and across it, so the
        // resulting speeds compare the two inertias directly.
        rod.AddTorque(new Vector3(0, 0.01f, 0), ForceMode.Impulse);
        rod.AddTorque(new Vector3(0.01f, 0, 0), ForceMode.Impulse);
        // These values are read before any step runs, so torque impulses must change the angular
        // velocity immediately.
        Assert.Equal(10f, ball.angularVelocity.Y, 3);
        Assert.Equal(1f, cube.angularVelocity.Y, 3);
        Assert.True(rod.angularVelocity.Y > 5f * rod.angularVelocity.X, "a thin rod spins easily about its length");
        var q0 = cube.Transform.Rotation;
        kit.Host.RunFrames(50);
        // One radian per second for 50 steps of 0.02 s turns the cube by one radian, which is
        // 57.3°.
        Assert.Equal(57.3f, Core.MathUtil.Angle(q0, cube.Transform.Rotation), 0);
        // Off-centre force: pushes and turns.
        var plank = Body<BoxCollider>("Plank", new Vector3(20, 10, 0), b => b.size = new Vector3(2, 0.2f, 0.5f));
        plank.useGravity = false;
        // The push acts one unit along +X from the centre. The lever (1, 0, 0) crossed with the
        // force (0, 1, 0) points along +Z, hence the sign of the expected spin.
        plank.AddForceAtPosition(new Vector3(0, 1, 0), plank.Transform.Position + new Vector3(1, 0, 0), ForceMode.Impulse);
        Assert.Equal(1f, plank.velocity.Y, 3);
        Assert.True(plank.angularVelocity.Z > 0.1f);
    }

    /// <summary>
    /// Strength falls off linearly with the distance to the nearest surface point, not to the
    /// centre. With mass 1 the impulse equals the speed: a surface 1 away from a blast of radius 5
    /// gets 10 × 0.8 = 8, and one 3 away gets 4. The third ball's surface is 7.5 away, past the
    /// radius.
    /// </summary>
    [Fact]
    public void Explosion_pushes_away_weaker_with_distance_and_not_beyond_its_radius()
    {
        var kit = new PhysicsKit();
        var near = Body<SphereCollider>("Near", new Vector3(1.5f, 0, 0), s => s.radius = 0.5f);
        var far = Body<SphereCollider>("Far", new Vector3(-3.5f, 0, 0), s => s.radius = 0.5f);
        var outside = Body<SphereCollider>("Out", new Vector3(0, 0, 8), s => s.radius = 0.5f);
        foreach (var b in new[] { near, far, outside })
        {
            b.useGravity = false;
            b.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        }
        Assert.True(near.velocity.X > 0f && far.velocity.X < 0f);
        Assert.Equal(10f * (1f - 1f / 5f), near.velocity.X, 3);   // nearest surface point 1 m away
        Assert.Equal(-10f * (1f - 3f / 5f), far.velocity.X, 3);
        Assert.Equal(Vector3.Zero, outside.velocity);
        var lifted = Body<SphereCollider>("Lifted", new Vector3(20.5f, 0, 0), s => s.radius = 0.5f);
        // The ball is again 1.5 from the blast centre along x, so the upward speed can only come
        // from the modifier, the sole argument that differs from the calls above besides the
        // position.
        lifted.AddExplosionForce(10f, new Vector3(19, 0, 0), 5f, 1f, ForceMode.Impulse);
        Assert.True(lifted.velocity.Y > 0.3f * lifted.velocity.X, "the upwards modifier lifts");
    }

    [Fact]
    public void A_distance_joint_holds_two_bodies_apart()
    {
        var kit = new PhysicsKit();
        var anchor = Body<SphereCollider>("Anchor", new Vector3(0, 5, 0), s => s.radius = 0.1f);
        anchor.isKinematic = true;
        var bob = Body<SphereCollider>("Bob", new Vector3(2, 5, 0), s => s.radius = 0.1f);
        var joint = bob.SceneObject.AddComponent<DistanceJoint>();
        joint.connectedBody = anchor;
        kit.Host.Step();
        // The test never sets a distance, so the joint must have taken the 2 units between the
        // bodies as its length.
        Assert.Equal(2f, joint.distance, 3);
        float minX = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            kit.Host.Step();
            Assert.InRange(Vector3.Distance(bob.Transform.Position, anchor.Transform.Position), 1.96f, 2.04f);
            // Keeps the furthest point reached on the other side. The bob starts at x = 2, so
            // passing -1.5 shows that it swung and was not merely held rigid.
            minX = MathF.Min(minX, bob.Transform.Position.X);
        }
        Assert.True(minX < -1.5f, "it swung through like a pendulum");

        // Two free bodies held at their distance while tumbling.
        var a = Body<BoxCollider>("A", new Vector3(10, 10, 0), b => b.size = new Vector3(0.3f));
        var b2 = Body<BoxCollider>("B", new Vector3(10, 10, 1.5f), b => b.size = new Vector3(0.3f));
        var j2 = a.SceneObject.AddComponent<DistanceJoint>();
        j2.connectedBody = b2;
        // Only A is given a speed, across the line between the two, so any x velocity in the other
        // body must have come through the joint.
        a.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);
        kit.Host.RunFrames(40);
        Assert.InRange(Vector3.Distance(a.Transform.Position, b2.Transform.Position), 1.45f, 1.55f);
        Assert.True(b2.velocity.X > 0.5f, "the other end was pulled along");
    }

    [Fact]
    public void A_ball_joint_chain_hangs_together()
    {
        var kit = new PhysicsKit();
        var top = Body<CapsuleCollider>("Bone0", new Vector3(0, 10, 0), c => { c.radius = 0.1f; c.height = 0.6f; c.direction = 0; });
        top.isKinematic = true;
        Rigidbody prev = top;
        var bones = new List<Rigidbody> { top };
        for (int i = 1; i < 5; i++)
        {
            var bone = Body<CapsuleCollider>("Bone" + i, new Vector3(i * 0.6f, 10, 0), c => { c.radius = 0.1f; c.height = 0.6f; c.direction = 0; });
            var j = bone.SceneObject.AddComponent<DistanceJoint>();
            j.connectedBody = prev;
            // Bones are 0.6 long and 0.6 apart, so -0.3 is this bone's near end, which coincides
            // with the far end of the one before. For bone 1 at x = 0.6 the shared point is x =
            // 0.3.
            j.anchor = new Vector3(-0.3f, 0, 0);
            j.autoConfigureConnectedAnchor = true;
            bones.Add(bone);
            prev = bone;
        }
        kit.Host.RunSeconds(4f);
        for (int i = 1; i < bones.Count; i++)
        {
            var j = bones[i].GetComponent<DistanceJoint>();
            // Both anchors start at the same point, so the length the joint works out for itself
            // is 0 and it behaves as a ball joint.
            Assert.Equal(0f, j.distance, 4);
            Assert.True(Vector3.Distance(j.WorldAnchor, j.WorldConnectedAnchor) < 0.03f, $"joint {i} opened by {Vector3.Distance(j.WorldAnchor, j.WorldConnectedAnchor)}");
        }
        // The chain starts level at y = 10, held only at the first bone. The last one must end at
        // least a unit lower, otherwise intact joints could just mean that nothing moved.
        Assert.True(bones[^1].Transform.Position.Y < 9f, "the chain fell and hangs");
    }

    [Fact]
    public void Two_hundred_bodies_rest_on_a_floor_and_sleep()
    {
        var kit = new PhysicsKit();
        Floor(size: 60f);
        var list = new List<Rigidbody>();
        for (int i = 0; i < 200; i++)
        {
            // Integer division by 20 gives the row and the remainder the column. The 1.5 spacing
            // leaves half a unit between neighbours, so each body lands alone, and i % 3 varies
            // the drop height between 0.6, 0.8 and 1.0.
            var at = new Vector3((i % 20) * 1.5f - 15f, 0.6f + (i % 3) * 0.2f, (i / 20) * 1.5f - 7f);
            list.Add(i % 2 == 0 ? Body<BoxCollider>("B" + i, at, b => b.size = Vector3.One) : Body<SphereCollider>("S" + i, at, s => s.radius = 0.5f));
        }
        kit.Host.RunSeconds(3f);
        foreach (var rb in list)
        {
            Assert.InRange(rb.WorldCenterOfMass.Y, 0.49f, 0.505f);
            Assert.True(rb.IsSleeping, $"{rb.Name} is still awake at {rb.velocity}");
        }
    }

    [Fact]
    public void A_small_stack_stands()
    {
        var kit = new PhysicsKit();
        Floor();
        var boxes = new List<Rigidbody>();
        // Each box is shifted 0.02 sideways and starts a millimetre clear of the one below, so box
        // 3 begins at x = 0.06, y = 3.503. The stack is thus slightly uneven and starts without
        // overlap.
        for (int i = 0; i < 4; i++) boxes.Add(Body<BoxCollider>("B" + i, new Vector3(0.02f * i, 0.5f + i * 1.001f, 0), b => b.size = Vector3.One));
        kit.Host.RunSeconds(5f);
        for (int i = 0; i < 4; i++)
        {
            var p = boxes[i].Transform.Position;
            // Three centimetres of sinking are tolerated over five seconds, but only one of
            // rising, and each box must stay within 5 cm of its own starting x.
            Assert.InRange(p.Y, 0.5f + i - 0.03f, 0.5f + i + 0.01f);
            Assert.True(MathF.Abs(p.X - 0.02f * i) < 0.05f);
        }
    }

    /// <summary>
    /// Logs enter and exit in order, and on each enter keeps the first contact point and the impact
    /// speed. A later enter overwrites those two values, so they describe the most recent contact.
    /// </summary>
    sealed class Contacts : Component
    {
        public List<string> log = new();
        public ContactPoint first;
        public float speedAtEnter;
        protected internal override void OnCollisionEnter(Collision c)
        {
            log.Add("Enter:" + c.collider.Name);
            first = c.GetContact(0);
            speedAtEnter = c.relativeVelocity.Length();
        }
        protected internal override void OnCollisionExit(Collision c) => log.Add("Exit:" + c.collider.Name);
    }

    [Fact]
    public void Contacts_report_enter_with_points_and_normals_stay_and_exit()
    {
        var kit = new PhysicsKit();
        var floor = Floor();
        var floorLog = floor.SceneObject.AddComponent<Contacts>();
        var ball = Body<SphereCollider>("Ball", new Vector3(0, 2, 0), s => s.radius = 0.5f);
        var log = ball.SceneObject.AddComponent<Contacts>();
        var stays = ball.SceneObject.AddComponent<StayCounter>();
        // The ball's underside starts 1.5 above the floor and lands after about 0.55 s at roughly
        // 5.4 m/s. One second therefore covers the impact and some twenty steps of resting
        // contact.
        kit.Host.RunSeconds(1f);
        Assert.Equal(new[] { "Enter:Floor" }, log.log);
        Assert.Equal(new[] { "Enter:Ball" }, floorLog.log);
        Assert.Equal(1f, log.first.normal.Y, 3);
        // Each listener gets the normal from its own side: up for the ball, which is pushed
        // upwards, and down for the floor.
        Assert.Equal(-1f, floorLog.first.normal.Y, 3);
        Assert.Equal(0f, log.first.point.Y, 1);
        Assert.True(log.speedAtEnter > 4f, $"impact speed {log.speedAtEnter}");
        Assert.True(stays.collisionStays > 5);
        Assert.Same(floor, stays.lastStay.collider);
        // Lifting the ball away by its transform breaks the contact, and a single step must
        // deliver one exit to both sides.
        ball.Transform.Position = new Vector3(0, 5, 0);
        kit.Host.Step();
        Assert.Equal(new[] { "Enter:Floor", "Exit:Floor" }, log.log);
        Assert.Equal(new[] { "Enter:Ball", "Exit:Ball" }, floorLog.log);
    }

    [Fact]
    public void Stay_reports_follow_a_listener_enabled_disabled_and_enabled_again_while_the_contact_lasts()
    {
        var kit = new PhysicsKit();
        kit.World.SleepingEnabled = false;  // a sleeping pair reports nothing
        Floor();
        var ball = Body<SphereCollider>("Ball", new Vector3(0, 0.6f, 0), s => s.radius = 0.5f);
        kit.Host.RunSeconds(1f);
        // Nothing listened when the contact began: the listener comes later, goes quiet, and comes back.
        var stays = ball.SceneObject.AddComponent<StayCounter>();
        kit.Host.RunFrames(5);
        // One step runs per frame, so a lasting contact gives exactly one stay report per frame: 5
        // here, none while disabled, and 3 more once enabled again.
        Assert.Equal(5, stays.collisionStays);
        stays.Enabled = false;
        kit.Host.RunFrames(5);
        Assert.Equal(5, stays.collisionStays);
        stays.Enabled = true;
        kit.Host.RunFrames(3);
        Assert.Equal(8, stays.collisionStays);
        kit.Engine.Destroy(stays);
        // The first counter is destroyed but its field can still be read. It must stay at 8 while
        // its replacement, added in the middle of the contact, counts its own 2.
        var second = ball.SceneObject.AddComponent<StayCounter>();
        kit.Host.RunFrames(2);
        Assert.Equal(8, stays.collisionStays);
        Assert.Equal(2, second.collisionStays);
    }

    [Theory]
    [InlineData("kinematic body")]
    [InlineData("moving collider without a body")]
    public void A_body_kept_awake_at_rest_is_still_met_by_what_moves_up_to_it(string pusherKind)
    {
        var kit = new PhysicsKit();
        kit.World.SleepingEnabled = false;  // its contact search runs every step, on the same spot
        Floor();
        var box = Body<BoxCollider>("Box", new Vector3(0, 0.5f, 0), b => b.size = Vector3.One);
        kit.Host.RunSeconds(1f);
        float restX = box.Transform.Position.X;
        var pusher = Obj("Pusher", new Vector3(-3f, 0.5f, 0));
        pusher.AddComponent<BoxCollider>().size = Vector3.One;
        // Stays null in the row without a body, and the loop below uses that to choose between
        // MovePosition and writing the transform.
        Rigidbody kinematic = null;
        if (pusherKind == "kinematic body")
        {
            kinematic = pusher.AddComponent<Rigidbody>();
            kinematic.isKinematic = true;
        }
        for (int i = 1; i <= 100; i++)
        {
            var at = new Vector3(-3f + i * 0.04f, 0.5f, 0);  // 2 m/s, a little at a time
            if (kinematic != null) kinematic.MovePosition(at); else pusher.Transform.Position = at;
            kit.Host.Step();
        }
        // The pusher's front ends at x = 1.5: the box went ahead of it rather than through it.
        Assert.Equal(0f, restX, 3);
        // With the pusher's front at 1.5 and half a unit of box, the centre belongs near x = 2.
        // The limit of 1.7 leaves room for some overlap but fails if the pusher went through.
        Assert.True(box.Transform.Position.X > 1.7f, $"box at {box.Transform.Position}");
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other()
    {
        var kit = new PhysicsKit();
        Floor();
        var ghost = Body<BoxCollider>("Ghost", new Vector3(0, 2, 0), b => b.size = Vector3.One);
        // The floor is on layer 0, so ignoring the pair 0 and 9 removes the only thing that could
        // stop the fall. One second of it takes the box from y = 2 to about -3.
        ghost.SceneObject.Layer = 9;
        kit.World.IgnoreLayerCollision(0, 9);
        kit.Host.RunSeconds(1f);
        Assert.True(ghost.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void Sleepers_wake_for_forces_and_when_their_support_goes()
    {
        var kit = new PhysicsKit();
        var floor = Floor();
        var rb = Body<BoxCollider>("Crate", new Vector3(0, 0.5f, 0), b => b.size = Vector3.One);
        kit.Host.RunSeconds(2f);
        Assert.True(rb.IsSleeping);
        rb.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        // No step has run since the force was applied, so waking must happen inside AddForce
        // itself.
        Assert.False(rb.IsSleeping);
        // A launch at 5 m/s peaks about 1.3 up and lands again after roughly a second, which
        // leaves two seconds to settle and fall asleep.
        kit.Host.RunSeconds(3f);
        Assert.True(rb.IsSleeping);
        // Nothing touches the crate directly here; losing the collider beneath it has to wake it.
        // Twenty frames of free fall are about 0.8, enough to bring the centre from 0.5 to below
        // 0.
        floor.Enabled = false;
        kit.Host.RunFrames(20);
        Assert.True(rb.Transform.Position.Y < 0f);
    }

    [Fact]
    public void Bouncy_balls_bounce_and_friction_stops_sliding()
    {
        var kit = new PhysicsKit();
        var floor = Floor();
        var ball = Body<SphereCollider>("Ball", new Vector3(0, 3, 0), s => { s.radius = 0.5f; s.bounciness = 1f; });
        float peak = 0f;
        bool landed = false;
        for (int i = 0; i < 150; i++)
        {
            kit.Host.Step();
            // An upward speed can only follow a bounce. Until then the peak is not recorded,
            // otherwise the starting height of 3 would satisfy the check.
            if (ball.velocity.Y > 0.5f) landed = true;
            if (landed) peak = MathF.Max(peak, ball.Transform.Position.Y);
        }
        Assert.True(peak > 2.3f, $"bounced back up to {peak}");

        var slider = Body<BoxCollider>("Slider", new Vector3(10, 0.5f, 0), b => b.size = Vector3.One);
        // Zero friction on this box alone is enough to make it slide freely, although the floor
        // keeps its own default. It is the counterpart to the slider, which differs only in
        // friction and in its lane along z.
        var ice = Body<BoxCollider>("Ice", new Vector3(10, 0.5f, 5), b => { b.size = Vector3.One; b.friction = 0f; });
        kit.Host.Step();
        var top = Body<BoxCollider>("Top", new Vector3(10, 0.5f, -5), b => b.size = Vector3.One);
        kit.Host.Step();
        slider.velocity = new Vector3(3, 0, 0);
        ice.velocity = new Vector3(3, 0, 0);
        top.angularVelocity = new Vector3(0, 6, 0);
        kit.Host.RunSeconds(1.5f);
        // Launched at 3 m/s, the slider must stop within 2 units and the spinning box must lose
        // its turn, while the frictionless box still moves at its launch speed after 1.5 s.
        Assert.True(slider.velocity.Length() < 0.05f);
        Assert.True(top.angularVelocity.Length() < 0.05f, $"spinning box still turns at {top.angularVelocity}");
        Assert.True(slider.Transform.Position.X < 12f);
        Assert.Equal(3f, ice.velocity.X, 1);
    }

    [Fact]
    public void Moving_the_transform_teleports_a_body()
    {
        var kit = new PhysicsKit();
        var rb = Body<SphereCollider>("Ball", new Vector3(0, 10, 0));
        kit.Host.RunFrames(10);
        rb.Transform.Position = new Vector3(50, 20, 0);
        kit.Host.Step();
        Assert.Equal(50f, rb.Transform.Position.X, 3);
        // After ten frames of falling the body moves at about 2 m/s, so one more step lowers it by
        // roughly 0.04. A larger drop would mean the jump itself had been turned into velocity.
        Assert.True(rb.Transform.Position.Y < 20f && rb.Transform.Position.Y > 19.8f);
    }

    [Fact]
    public void Resting_bodies_allocate_nothing_each_step()
    {
        var kit = new PhysicsKit();
        // Sleeping is off so that contacts are solved and reported on every step; sleeping bodies
        // would leave little to measure.
        kit.World.SleepingEnabled = false;
        var floor = Floor();
        floor.SceneObject.AddComponent<StayCounter>();
        for (int i = 0; i < 20; i++) Body<BoxCollider>("B" + i, new Vector3(i * 1.5f, 0.5f, 0), b => b.size = Vector3.One).SceneObject.AddComponent<StayCounter>();
        // The first 60 frames let the contacts form before measurement, so that one-time growth is
        // not counted.
        kit.Host.RunFrames(60);
        AllocationCheck.Steady(() => kit.Host.RunFrames(60));
        // Shows that stay reports were really flowing during the run, so the allocation check did
        // not pass on an idle scene.
        Assert.True(floor.SceneObject.GetComponent<StayCounter>().collisionStays > 1000);
    }
}
