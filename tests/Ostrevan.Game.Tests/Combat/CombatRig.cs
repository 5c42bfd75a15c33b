/*
 * Builds a small combat scene on a headless engine, so that a test can hit enemies and step time
 * frame by frame. The constructor prepares layers and a clock, and AddEnemy then assembles an
 * enemy whose animator is replaced by a recorder. A test either calls the ragdoll's hit methods
 * directly or sends an egg with FireEgg, advances with Frames or Until, and reads the recorded
 * reactions, the audio calls or the log. All objects share the one engine in Host, so enemies and
 * eggs added to the same rig can meet.
 */
using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Player;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Utils;

namespace Ostrevan.Game.Tests.Combat;

/// <summary>An animator layer that records the reactions asked of it; a stun lasts until the test ends it.</summary>
public sealed class RecordingAnimator : EnemyAnimatorAbility
{
    public readonly List<string> Reactions = new();
    /// <summary>
    /// Null until the first stun. Each new stun replaces it, so EndStun completes only the latest
    /// task.
    /// </summary>
    public TaskCompletionSource<bool> Stun;

    /// <summary>
    /// The returned task stays pending until EndStun, so whoever awaits the reaction remains
    /// stunned for as long as the test wants, whatever time was asked for.
    /// </summary>
    Task Stunned(string what)
    {
        Reactions.Add(what);
        Stun = new TaskCompletionSource<bool>();
        return Stun.Task;
    }

    /// <summary>
    /// Shots round the time to a whole number (10 gives "GetHeadShot 10"), while the trap keeps up
    /// to two decimals (21.5 gives "FallIntoTrap 21.5").
    /// </summary>
    public override Task GetHeadShot(float diedTime) => Stunned($"GetHeadShot {diedTime:0}");
    public override Task GetBodyShot(float diedTime) => Stunned($"GetBodyShot {diedTime:0}");
    public override Task FallIntoTrap(float diedTime) => Stunned($"FallIntoTrap {diedTime:0.##}");
    public override void GetPoisoned() => Reactions.Add("GetPoisoned");
    public override void Explode() => Reactions.Add("Explode");

    /// <summary>
    /// Does nothing before a first stun, and TrySetResult makes a repeated call harmless.
    /// </summary>
    public void EndStun() => Stun?.TrySetResult(true);
}

/// <summary>A headless engine with the game's layers, and enemies built from the real combat parts.</summary>
public sealed class CombatRig
{
    public readonly HeadlessHost Host = new();
    public readonly MemoryLogSink Log = new();
    public readonly Fake<IAudioProvider> Audio = Fake<IAudioProvider>.Create();
    public readonly TimeAdapter Time;

    public CombatRig()
    {
        Engine.Log.AddSink(Log);
        foreach (var (n, name) in new[] { (9, "Enemy"), (14, "Ground"), (18, "Ragdoll"), (19, "Projectiles") }) Engine.Layers.SetName(n, name);
        var physics = PhysicsWorld.Of(Engine);
        // The enemy's own capsule is on layer 9, so without these two pairs it would stop an egg
        // before the egg reached a bone.
        physics.IgnoreLayerCollision(18, 9);
        physics.IgnoreLayerCollision(19, 9);
        Time = new SceneObject("Time").AddComponent<TimeAdapter>();
    }

    public Engine.Engine Engine => Host.Engine;
    /// <summary>
    /// The tests count 60 frames to a second, so the default limit is 20 seconds of game time.
    /// </summary>
    public bool Until(Func<bool> condition, int maxFrames = 1200) => Host.RunUntil(condition, maxFrames);
    public void Frames(int n) => Host.RunFrames(n);

    public sealed class Enemy
    {
        public SceneObject Object;
        public RecordingAnimator Animator;
        public KillableEnemy Killable;
        public EnemyRagdoll Ragdoll;
        public HittableEnemy Hittable;
        public RagdollBone Head, Body;
    }

    /// <summary>An enemy standing at a point: a capsule body, a head and a body bone, life, ragdoll and the hittable kind.</summary>
    public Enemy AddEnemy<THittable>(Vector3 at, IPlayer player = null) where THittable : HittableEnemy, new()
    {
        var o = new SceneObject("Enemy") { Layer = 9 };
        // Kept inactive while it is put together, so that activation finds the parts present and
        // injected.
        o.SetActive(false);
        o.Transform.Position = at;
        var capsule = o.AddComponent<CapsuleCollider>();
        // Half of 1.85 around 0.92 spans from about the floor to 1.845 m.
        capsule.center = new Vector3(0, 0.92f, 0);
        capsule.height = 1.85f;
        capsule.radius = 0.3f;
        var e = new Enemy { Object = o };
        e.Animator = o.AddComponent<RecordingAnimator>();
        e.Killable = o.AddComponent<KillableEnemy>();
        e.Killable.Inject(player, Time, null);
        e.Ragdoll = o.AddComponent<EnemyRagdoll>();
        e.Hittable = o.AddComponent<THittable>();
        e.Hittable.audioHitFailName = "EggSplat";
        e.Hittable.Inject(Audio.Object);
        e.Head = Bone(o, "Head", new Vector3(0, 1.62f, 0), BoneType.Head, sphere: true);
        e.Body = Bone(o, "Body", new Vector3(0, 1.0f, 0), BoneType.Body, sphere: false);
        o.SetActive(true);
        // Runs after activation and after both bones exist; the frame that follows lets the new
        // parts run once before the test touches them.
        e.Ragdoll.Initialize();
        Frames(1);
        return e;
    }

    static RagdollBone Bone(SceneObject enemy, string name, Vector3 local, BoneType type, bool sphere)
    {
        var b = new SceneObject(name);
        b.Transform.SetParent(enemy.Transform, false);
        b.Transform.LocalPosition = local;
        // Kinematic bones hold their place under the enemy until a collapse frees them.
        b.AddComponent<Rigidbody>().isKinematic = true;
        // The head spans 1.45 to 1.79 m and the body capsule about 0.475 to 1.525 m, so a shot at
        // 1.62 m can meet only the head and one at 1.0 m only the body.
        if (sphere) b.AddComponent<SphereCollider>().radius = 0.17f;
        else
        {
            var c = b.AddComponent<CapsuleCollider>();
            c.height = 1.05f;
            c.radius = 0.27f;
        }
        var bone = b.AddComponent<RagdollBone>();
        bone.boneType = type;
        return bone;
    }

    /// <summary>An egg flying from a point towards another, as the gun fires one.</summary>
    public SceneObject FireEgg(Vector3 from, Vector3 to, ProjectilType type, float speed = 15f, string tag = "Projectil", bool withProjectil = true)
    {
        var egg = new SceneObject("Egg") { Layer = 19, Tag = tag };
        egg.SetActive(false);
        egg.Transform.Position = from;
        var rb = egg.AddComponent<Rigidbody>();
        rb.mass = 2f;
        rb.useGravity = false;
        egg.AddComponent<SphereCollider>().radius = 0.05f;
        // Without the component the egg still has its tag, which lets a test tell the two
        // conditions apart.
        if (withProjectil)
        {
            var p = egg.AddComponent<Projectil>();
            p.type = type;
        }
        egg.SetActive(true);
        // The target gives only a direction: the egg keeps its speed and flies on past it. The two
        // points must differ, since normalising a zero vector gives NaN.
        rb.velocity = Vector3.Normalize(to - from) * speed;
        return egg;
    }
}
