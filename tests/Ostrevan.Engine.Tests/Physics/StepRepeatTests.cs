using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using static Ostrevan.Engine.Tests.Physics.PhysicsKit;

namespace Ostrevan.Engine.Tests.Physics;

/// <summary>
/// The same scene stepped twice gives the same bodies, bit for bit, step after step: also in a world that has
/// already held other bodies (pooled pairs and the step's reused buffers must carry nothing over).
/// </summary>
public class StepRepeatTests
{
    static readonly string[] Scenes = { "stack", "heap on a ramp", "kinematic pusher" };

    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var s in Scenes)
        {
            data.Add(s, false);
            data.Add(s, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_scene_steps_the_same_every_time(string scene, bool afterOtherBodies)
    {
        var first = Run(scene, false, out float moved);
        var again = Run(scene, afterOtherBodies, out _);
        // Something happened worth repeating.
        Assert.True(moved > 0.2f, $"the bodies of '{scene}' barely moved ({moved} m)");
        Assert.Equal(first.Count, again.Count);
        for (int i = 0; i < first.Count; i++)
            if (first[i] != again[i]) Assert.Fail($"'{scene}' differs at record {i} of {first.Count}: {first[i]} then {again[i]}");
    }

    /// <summary>The long walks shared with helper threads (forced on for a few bodies, a couple of items a chunk)
    /// give the bodies of a walk on one thread, bit for bit: resting bodies set up by the helpers, falling ones
    /// meeting them in the walk between, poses written by the helpers beside bodies with children.</summary>
    [Theory]
    [InlineData("stack")]
    [InlineData("heap on a ramp")]
    [InlineData("kinematic pusher")]
    [InlineData("ball rolled at resting crates")]
    public void Sharing_the_walks_with_helper_threads_changes_nothing(string scene)
    {
        var alone = Run(scene, false, out float moved, helpers: 0);
        var shared = Run(scene, false, out _, helpers: 3);
        Assert.True(moved > 0.2f, $"the bodies of '{scene}' barely moved ({moved} m)");
        Assert.Equal(alone.Count, shared.Count);
        for (int i = 0; i < alone.Count; i++)
            if (alone[i] != shared[i]) Assert.Fail($"'{scene}' differs at record {i} of {alone.Count}: {alone[i]} alone, {shared[i]} shared");
    }

    static List<string> Run(string scene, bool afterOtherBodies, out float moved, int helpers = -1)
    {
        var kit = new PhysicsKit();
        if (helpers >= 0)
        {
            kit.World.StepHelpers = helpers;
            kit.World.ShareWalksFrom = 1;
            kit.World.ShareChunk = 2;
        }
        if (afterOtherBodies)
        {
            // Bodies that pile up, touch, sleep and go before the scene is built.
            var junk = new List<SceneObject>();
            var ground = Floor(top: -3f, size: 20f);
            junk.Add(ground.SceneObject);
            for (int i = 0; i < 30; i++)
                junk.Add(Body<SphereCollider>("J" + i, new Vector3((i % 5) * 0.7f, -2f + (i / 5) * 0.8f, 0.3f * (i % 3)), s => s.radius = 0.4f).SceneObject);
            for (int i = 0; i < 120; i++) kit.World.Step(0.02f);
            foreach (var o in junk) kit.Engine.DestroyImmediate(o);
            kit.World.Step(0.02f);
        }
        var bodies = Build(scene, kit.World);
        var start = bodies.Select(b => b.Transform.Position).ToList();
        var records = new List<string>();
        // What the bodies hear goes in too: an impact's velocity is read before the hit, while the search runs.
        foreach (var b in bodies) b.SceneObject.AddComponent<ImpactLog>().log = records;
        for (int step = 0; step < 240; step++)
        {
            if (scene == "kinematic pusher")
            {
                var pusher = bodies[0];
                pusher.MovePosition(new Vector3(-4f + step * 0.04f, 0.5f, 0.1f));
            }
            kit.World.Step(0.02f);
            foreach (var b in bodies)
            {
                var p = b.Transform.Position;
                var q = b.Transform.Rotation;
                var v = b.velocity;
                var w = b.angularVelocity;
                records.Add($"{step} {b.Name} {Bits(p.X)} {Bits(p.Y)} {Bits(p.Z)} {Bits(q.X)} {Bits(q.Y)} {Bits(q.Z)} {Bits(q.W)} "
                            + $"{Bits(v.X)} {Bits(v.Y)} {Bits(v.Z)} {Bits(w.X)} {Bits(w.Y)} {Bits(w.Z)} {b.IsSleeping}");
            }
        }
        moved = bodies.Select((b, i) => Vector3.Distance(b.Transform.Position, start[i])).Max();
        return records;
    }

    static string Bits(float f) => BitConverter.SingleToUInt32Bits(f).ToString("x8");

    sealed class ImpactLog : Component
    {
        public List<string> log;

        protected internal override void OnCollisionEnter(Collision c)
        {
            var v = c.relativeVelocity;
            var j = c.impulse;
            System.Console.WriteLine($"{Name} hit {c.collider.Name} {v}");
            log.Add($"{Name} hit {c.collider.Name} {Bits(v.X)} {Bits(v.Y)} {Bits(v.Z)} {Bits(j.X)} {Bits(j.Y)} {Bits(j.Z)}");
        }
    }

    static List<Rigidbody> Build(string scene, PhysicsWorld world)
    {
        var list = new List<Rigidbody>();
        switch (scene)
        {
            case "stack":
                Floor();
                for (int i = 0; i < 6; i++)
                    list.Add(Body<BoxCollider>("B" + i, new Vector3(0.03f * i, 0.5f + i * 1.02f, -0.02f * i), b => b.size = Vector3.One, mass: 1f + i * 0.5f));
                break;
            case "heap on a ramp":
            {
                Floor();
                Box("Ramp", new Vector3(0f, 1f, 0f), new Vector3(6f, 0.4f, 4f), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f));
                for (int i = 0; i < 24; i++)
                {
                    var at = new Vector3(-1.5f + (i % 4) * 0.9f, 3f + (i / 4) * 0.8f, -1f + (i % 3) * 0.8f);
                    var rb = (i % 3) switch
                    {
                        0 => Body<BoxCollider>("H" + i, at, b => { b.size = new Vector3(0.5f, 0.4f, 0.7f); b.bounciness = 0.4f; }, mass: 2f),
                        1 => Body<SphereCollider>("H" + i, at, s => s.radius = 0.3f),
                        _ => Body<CapsuleCollider>("H" + i, at, c => { c.radius = 0.2f; c.height = 0.9f; c.direction = i % 3; }, mass: 0.7f),
                    };
                    rb.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.1f, 0f);
                    list.Add(rb);
                }
                break;
            }
            case "ball rolled at resting crates":
            {
                // Crates resting on the floor (one with a child collider), kept awake.
                world.SleepingEnabled = false;
                Floor();
                for (int i = 0; i < 12; i++)
                {
                    var crate = Body<BoxCollider>("C" + i, new Vector3((i % 4) * 1.6f, 0.5f, (i / 4) * 1.6f), b => b.size = Vector3.One);
                    if (i == 5)
                    {
                        var lid = Obj("Lid", crate.Transform.Position + new Vector3(0f, 0.55f, 0f));
                        lid.Transform.SetParent(crate.Transform);
                        lid.AddComponent<BoxCollider>().size = new Vector3(0.9f, 0.1f, 0.9f);
                    }
                    list.Add(crate);
                }
                // A ball rolled at a crate on the edge: its search reaches the crate a step before the crate's reaches
                // the ball, and its contact pushes the crate then.
                var rolled = Body<SphereCollider>("Rolled", new Vector3(6.2f, 0.3f, 3.2f), s => s.radius = 0.3f);
                rolled.velocity = new Vector3(-1.3f, 0f, 0f);
                rolled.angularVelocity = new Vector3(0f, 0f, 1.3f / 0.3f);
                list.Add(rolled);
                break;
            }
            case "kinematic pusher":
            {
                Floor();
                var pusher = Body<BoxCollider>("Pusher", new Vector3(-4f, 0.5f, 0.1f), b => b.size = new Vector3(0.5f, 1f, 3f));
                pusher.isKinematic = true;
                list.Add(pusher);
                for (int i = 0; i < 10; i++)
                    list.Add(Body<BoxCollider>("R" + i, new Vector3(-2f + (i % 5) * 1.1f, 0.5f, -0.6f + (i / 5) * 1.2f), b => b.size = Vector3.One));
                break;
            }
        }
        return list;
    }
}
