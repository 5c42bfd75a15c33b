/*
 * Checks how trigger volumes and particle contacts are reported to components. Most tests build a
 * kit, place boxes by hand, step the host and compare a shared list of strings with the exact
 * sequence expected, so the order of callbacks is tested as well as their presence. Overlaps that
 * begin or end by movement are noticed at the next step, so a test sets a position first and steps
 * afterwards, while removing a collider is expected to report its exit before any step. The boxes
 * are simple enough to check by hand: a volume of size 4 and a mover of size 1 touch when their
 * centres are 2.5 apart on an axis.
 */
using System.Numerics;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using static Ostrevan.Engine.Tests.Physics.PhysicsKit;

namespace Ostrevan.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Both recorders write to one list, which is what lets a test see the order between volume and
    /// mover. The mover starts 10 away, clear of the volume, so no event comes until a test moves
    /// it.
    /// </summary>
    static (PhysicsKit kit, BoxCollider volume, BoxCollider mover, List<string> log) Setup(bool moverStatic = false)
    {
        // Box is static and is handed no kit, yet its colliders turn up in kit.World, so the kit
        // has to be built before the first Box call.
        var kit = new PhysicsKit();
        var log = new List<string>();
        var volume = Box("Volume", Vector3.Zero, new Vector3(4f), isStatic: true, trigger: true);
        volume.SceneObject.AddComponent<PhysicsRecorder>().Set(log, "V");
        var mover = Box("Mover", new Vector3(10, 0, 0), Vector3.One, isStatic: moverStatic);
        mover.SceneObject.AddComponent<PhysicsRecorder>().Set(log, "M");
        return (kit, volume, mover, log);
    }

    [Fact]
    public void Enter_stay_exit_follow_overlap_each_step_and_the_volume_hears_first()
    {
        var (kit, volume, mover, log) = Setup();
        // Stays are counted apart from the log: the recorder leaves them out, which is why the log
        // still holds two entries after three more frames.
        var stays = volume.SceneObject.AddComponent<StayCounter>();
        kit.Host.Step();
        Assert.Empty(log);
        // The mover now spans 1 to 2 on X and the volume ends at 2, so they overlap by a full
        // unit.
        mover.Transform.Position = new Vector3(1.5f, 0, 0);
        kit.Host.Step();
        Assert.Equal(new[] { "V:Enter:Mover", "M:Enter:Volume" }, log);
        Assert.True(kit.World.IsInTrigger(volume, mover));
        kit.Host.RunFrames(3);
        // The step that gives the enter gives no stay; each of the three frames after it gives
        // one.
        Assert.Equal(3, stays.triggerStays);
        Assert.Equal(2, log.Count);
        mover.Transform.Position = new Vector3(2.6f, 0, 0);  // just outside (touching at 2.5)
        kit.Host.Step();
        Assert.Equal(new[] { "V:Enter:Mover", "M:Enter:Volume", "V:Exit:Mover", "M:Exit:Volume" }, log);
        Assert.False(kit.World.IsInTrigger(volume, mover));
    }

    [Fact]
    public void Volumes_are_heard_in_the_order_they_were_added_whichever_tree_holds_them()
    {
        var kit = new PhysicsKit();
        var log = new List<string>();
        // A volume on a moving object (held with what moves) added before a static one, both where the mover lands.
        Box("Moving", Vector3.Zero, new Vector3(4f), isStatic: false, trigger: true);
        // Neither volume has a recorder, so whatever the two overlapping volumes report to each
        // other stays out of the log, and only the mover's view is compared.
        Box("Fixed", Vector3.Zero, new Vector3(4f), isStatic: true, trigger: true);
        var mover = Box("Mover", new Vector3(10, 0, 0), Vector3.One, isStatic: false);
        mover.SceneObject.AddComponent<PhysicsRecorder>().Set(log, "M");
        kit.Host.Step();
        mover.Transform.Position = Vector3.Zero;
        kit.Host.Step();
        Assert.Equal(new[] { "M:Enter:Moving", "M:Enter:Fixed" }, log);
    }

    [Fact]
    public void A_teleport_into_and_out_of_a_volume_gives_enter_and_exit()
    {
        var (kit, volume, mover, log) = Setup();
        kit.Host.Step();
        mover.Transform.Position = Vector3.Zero;
        // This step between the two jumps is needed: overlap is looked at when the world steps, so
        // two moves in a row would leave nothing to enter or exit.
        kit.Host.Step();
        mover.Transform.Position = new Vector3(0, 50, 0);
        kit.Host.Step();
        Assert.Equal(new[] { "V:Enter:Mover", "M:Enter:Volume", "V:Exit:Mover", "M:Exit:Volume" }, log);
    }

    /// <summary>
    /// These strings are matched by the switches in the test below, and a name without a case there
    /// would remove nothing. The "destroy" prefix also matters, since it ends the test before the
    /// part that brings the mover back.
    /// </summary>
    public static TheoryData<string> Removals() => new() { "disable collider", "deactivate object", "destroy object", "destroy collider", "deactivate parent" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_an_overlapping_mover_exits_at_once_and_coming_back_enters(string how)
    {
        var (kit, volume, mover, log) = Setup();
        var parent = new SceneObject("Parent");
        // The parent is there for the "deactivate parent" case. The position is set after
        // parenting, so the mover ends at the origin whatever the parenting did to it.
        mover.Transform.SetParent(parent.Transform, true);
        mover.Transform.Position = Vector3.Zero;
        kit.Host.Step();
        log.Clear();
        switch (how)
        {
            case "disable collider": mover.Enabled = false; break;
            case "deactivate object": mover.SceneObject.SetActive(false); break;
            case "destroy object": kit.Engine.Destroy(mover.SceneObject); break;
            case "destroy collider": kit.Engine.Destroy(mover); break;
            case "deactivate parent": parent.SetActive(false); break;
        }
        // The volume hears it first; the mover's own components hear it only while they are live.
        var expected = how == "disable collider" || how == "destroy collider" ? new[] { "V:Exit:Mover", "M:Exit:Volume" } : new[] { "V:Exit:Mover" };
        // Compared before any step, so the exit has to come from within the removing call itself.
        // The same comparison after the next step shows that it isn't reported a second time.
        Assert.Equal(expected, log);
        kit.Host.Step();
        Assert.Equal(expected, log);
        // A destroyed object or collider can't be switched back on, so only the other three cases
        // go on to the second enter.
        if (how.StartsWith("destroy")) return;
        log.Clear();
        switch (how)
        {
            case "disable collider": mover.Enabled = true; break;
            case "deactivate object": mover.SceneObject.SetActive(true); break;
            case "deactivate parent": parent.SetActive(true); break;
        }
        kit.Host.Step();
        Assert.Equal(new[] { "V:Enter:Mover", "M:Enter:Volume" }, log);
    }

    [Fact]
    public void Disabling_the_volume_itself_exits_for_the_mover()
    {
        var (kit, volume, mover, log) = Setup();
        mover.Transform.Position = Vector3.Zero;
        kit.Host.Step();
        log.Clear();
        // The volume's own recorder goes inactive along with it, so only the mover is left to hear
        // the exit.
        volume.SceneObject.SetActive(false);
        Assert.Equal(new[] { "M:Exit:Volume" }, log);
        volume.SceneObject.SetActive(true);
        kit.Host.Step();
        Assert.Equal(new[] { "M:Exit:Volume", "V:Enter:Mover", "M:Enter:Volume" }, log);
    }

    [Fact]
    public void Unloading_a_scene_produces_no_exit()
    {
        var kit = new PhysicsKit();
        var log = new List<string>();
        var src = new BuiltScenes();
        kit.Engine.Scenes.Source = src;
        src.builders = new Action<Scene.Scene>[]
        {
            s =>
            {
                var v = SceneObject.CreateDetached("Volume");
                v.IsStatic = true;
                var c = new BoxCollider { size = new Vector3(4f), isTrigger = true };
                v.AttachComponentForTest(c);
                v.AttachComponentForTest(new PhysicsRecorder().Set(log, "V"));
                s.AddRootForTest(v);
            },
            s => { },
        };
        kit.Engine.Scenes.LoadScene(0);
        var mover = Box("Mover", Vector3.Zero, Vector3.One, isStatic: false);
        mover.SceneObject.AddComponent<PhysicsRecorder>().Set(log, "M");
        // The mover has to outlive the scene change: it is the listener that would log an exit if
        // unloading the volume produced one.
        kit.Engine.Scenes.DontDestroyOnLoad(mover.SceneObject);
        kit.Host.Step();
        Assert.Equal(new[] { "V:Enter:Mover", "M:Enter:Volume" }, log);
        kit.Engine.Scenes.LoadScene(1);
        kit.Host.RunFrames(2);
        Assert.Equal(2, log.Count);
        // The ray runs along Z through the origin and asks for triggers too, so a volume left
        // behind would be hit at z = -2, ahead of the mover at z = -0.5. Hitting the mover is
        // fine, hence the check on the name.
        Assert.False(kit.World.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var h, 20f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide) && h.collider.Name == "Volume");
    }

    [Fact]
    public void Static_objects_never_trigger_static_volumes_and_the_collision_matrix_filters()
    {
        var (kit, volume, mover, log) = Setup(moverStatic: true);
        mover.Transform.Position = Vector3.Zero;
        kit.Host.RunFrames(2);
        Assert.Empty(log);

        var other = Box("Other", Vector3.Zero, Vector3.One, isStatic: false, layer: 8);
        other.SceneObject.AddComponent<PhysicsRecorder>().Set(log, "O");
        kit.World.SetLayerCollision(0, 8, false);
        // Set as (0, 8) and read as (8, 0): the order of the two layers must not matter.
        Assert.True(kit.World.GetIgnoreLayerCollision(8, 0));
        kit.Host.Step();
        Assert.Empty(log);
        // Nothing moves from here on. Changing the matrix alone has to give an enter, and then an
        // exit, at the following step.
        kit.World.SetLayerCollision(0, 8, true);
        kit.Host.Step();
        Assert.Equal(new[] { "V:Enter:Other", "O:Enter:Volume" }, log);
        kit.World.IgnoreLayerCollision(8, 0);
        kit.Host.Step();
        Assert.Equal(new[] { "V:Enter:Other", "O:Enter:Volume", "V:Exit:Other", "O:Exit:Volume" }, log);
    }

    [Fact]
    public void Trigger_on_a_body_child_reaches_the_body_object_and_two_triggers_meet()
    {
        var kit = new PhysicsKit();
        var log = new List<string>();
        var zone = Box("Zone", Vector3.Zero, new Vector3(4f), isStatic: true, trigger: true);
        var root = Obj("Item", new Vector3(10, 0, 0));
        root.AddComponent<PhysicsRecorder>().Set(log, "Root");
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var child = root.Transform;
        var part = new SceneObject("Part");
        part.Transform.SetParent(root.Transform, false);
        var sensor = part.AddComponent<SphereCollider>();
        sensor.isTrigger = true;
        part.AddComponent<PhysicsRecorder>().Set(log, "Part");
        // The sensor sits on the child but belongs to the parent's body, and that link is how the
        // root object gets to hear the trigger.
        Assert.Same(rb, sensor.AttachedRigidbody);
        kit.Host.Step();
        root.Transform.Position = Vector3.Zero;
        kit.Host.Step();
        // Both sides are sorted because the order between part and root is left open here.
        Assert.Equal(new[] { "Part:Enter:Zone", "Root:Enter:Zone" }.OrderBy(x => x), log.OrderBy(x => x));
    }

    sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("bad handler");
    }

    [Fact]
    public void Callbacks_reach_live_components_only_and_a_faulty_one_is_logged()
    {
        var (kit, volume, mover, log) = Setup();
        var sink = new MemoryLogSink();
        kit.Engine.Log.AddSink(sink);
        volume.SceneObject.AddComponent<Thrower>();
        // Added after the thrower, so its entry in the log shows that an exception in one handler
        // doesn't keep the event from the next.
        var late = volume.SceneObject.AddComponent<PhysicsRecorder>().Set(log, "Late");
        var off = volume.SceneObject.AddComponent<PhysicsRecorder>().Set(log, "Off");
        off.Enabled = false;
        mover.Transform.Position = Vector3.Zero;
        kit.Host.Step();
        Assert.Equal(new[] { "V:Enter:Mover", "Late:Enter:Mover", "M:Enter:Volume" }, log);
        Assert.Contains(sink.Errors, e => e.Message.Contains("bad handler") && e.Message.Contains("Thrower.OnTriggerEnter"));
    }

    sealed class ParticleEar : Component
    {
        public List<string> heard = new();
        protected internal override void OnParticleCollision(SceneObject other) => heard.Add(other.Name);
    }

    [Fact]
    public void Particle_contacts_reach_both_the_hit_object_and_the_particle_system()
    {
        var kit = new PhysicsKit();
        var target = Box("Enemy", Vector3.Zero, Vector3.One, isStatic: false);
        var ear = target.SceneObject.AddComponent<ParticleEar>();
        var gas = new SceneObject("Gas");
        var gasEar = gas.AddComponent<ParticleEar>();
        kit.World.SendParticleCollision(gas, target);
        Assert.Equal(new[] { "Gas" }, ear.heard);
        Assert.Equal(new[] { "Enemy" }, gasEar.heard);
        // With no collider there is no object to tell: the call must get through without throwing,
        // and the target's list stays at one entry.
        kit.World.SendParticleCollision(gas, null);
        Assert.Single(ear.heard);
    }

    [Fact]
    public void Colliding_particles_pass_triggers_and_other_layers_and_wake_the_hook_of_the_solid_they_meet()
    {
        var kit = new PhysicsKit();
        Box("Cloud", new Vector3(0, 0, 1.5f), new Vector3(2, 2, 0.5f), trigger: true);
        Box("Glass", new Vector3(0, 0, 2.2f), new Vector3(2, 2, 0.1f), layer: 5);
        // The wall's near face is at z = 2.9, behind the trigger cloud and the layer 5 pane. At
        // speed 10 a particle gets there in about 0.29 seconds, well within its lifetime of 2.
        var wall = Box("Wall", new Vector3(0, 0, 3), new Vector3(2, 2, 0.2f));
        var ear = wall.SceneObject.AddComponent<ParticleEar>();
        var fx = new SceneObject("Gas");
        // Kept inactive while the system is added and set up, so that it wakes with these settings
        // and doesn't start playing by itself.
        fx.SetActive(false);
        var ps = fx.AddComponent<Ostrevan.Engine.Rendering.ParticleSystem>();
        ps.playOnAwake = false;
        ps.collision = true;
        // Only the bit of layer 0 is set, which leaves out the pane on layer 5.
        ps.collidesWith = 1 << 0;
        ps.shapeAngle = 0f;
        ps.startSpeed = 10f;
        ps.startLifetime = 2f;
        var fxEar = fx.AddComponent<ParticleEar>();
        fx.SetActive(true);
        ps.Emit(4);
        kit.Host.RunFrames(30);
        // Four particles are emitted, yet each side hears of the other once.
        Assert.Equal(new[] { "Gas" }, ear.heard);
        Assert.Equal(new[] { "Wall" }, fxEar.heard);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Steady_trigger_stays_allocate_nothing()
    {
        var (kit, volume, mover, log) = Setup();
        volume.SceneObject.AddComponent<StayCounter>();
        mover.SceneObject.AddComponent<StayCounter>();
        mover.Transform.Position = Vector3.Zero;
        // Gets the enter, with the strings it logs, out of the way before measuring. Of these five
        // frames the first gives the enter and the other four give stays, which is the 4 added to
        // the expected count below.
        kit.Host.RunFrames(5);
        int windows = AllocationCheck.Steady(() => kit.Host.RunFrames(50));
        Assert.Equal(50 * windows + 4, volume.SceneObject.GetComponent<StayCounter>().triggerStays);
    }
}
