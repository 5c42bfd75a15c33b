/*
 * Checks how enemies answer eggs, deaths, cures, bombs and gas, on small scenes built with
 * CombatRig. The hit table and the stun tests call the ragdoll's hit methods directly, while the
 * contact tests fire real eggs through the physics. The life and explosives tests start a timed
 * action, step close to its end, check that nothing has happened yet, and then allow a few frames
 * more. Sixty frames count as one second throughout. Each test builds its own rig, so no state
 * passes between them.
 */
using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Interaction;
using Ostrevan.Game.Player;
using Ostrevan.Game.Tests.Support;

namespace Ostrevan.Game.Tests.Combat;

public class HitTableTests
{
    /// <summary>
    /// Any kind other than the two named ones, "base" included, gives the plain hittable enemy.
    /// </summary>
    static CombatRig.Enemy Make(CombatRig rig, string kind) => kind switch
    {
        "Gummy" => rig.AddEnemy<HittableGummy>(Vector3.Zero),
        "SM" => rig.AddEnemy<HittableSM>(Vector3.Zero),
        _ => rig.AddEnemy<HittableEnemy>(Vector3.Zero),
    };

    // kind, bone, egg → the reaction ("fail" is the fail sound; "nothing" neither).
    [Theory]
    [InlineData("base", "head", ProjectilType.HardBoiledEgg, "fail")]
    [InlineData("base", "body", ProjectilType.UnCookedEgg, "fail")]
    [InlineData("base", "head", ProjectilType.PoisonedEgg, "GetPoisoned")]
    [InlineData("base", "body", ProjectilType.PoisonedEgg, "GetPoisoned")]
    [InlineData("base", "head", (ProjectilType)0, "fail")]
    [InlineData("Gummy", "head", ProjectilType.HardBoiledEgg, "GetHeadShot 60")]
    [InlineData("Gummy", "body", ProjectilType.HardBoiledEgg, "GetHeadShot 10")]
    [InlineData("Gummy", "head", ProjectilType.UnCookedEgg, "GetHeadShot 10")]
    [InlineData("Gummy", "body", ProjectilType.UnCookedEgg, "fail")]
    [InlineData("Gummy", "body", ProjectilType.PoisonedEgg, "GetPoisoned")]
    [InlineData("Gummy", "head", (ProjectilType)0, "nothing")]
    [InlineData("SM", "head", ProjectilType.HardBoiledEgg, "GetHeadShot 60")]
    [InlineData("SM", "body", ProjectilType.HardBoiledEgg, "GetBodyShot 10")]
    [InlineData("SM", "head", ProjectilType.UnCookedEgg, "GetHeadShot 10")]
    [InlineData("SM", "body", ProjectilType.UnCookedEgg, "GetBodyShot 10")]
    [InlineData("SM", "head", ProjectilType.PoisonedEgg, "GetPoisoned")]
    [InlineData("SM", "body", (ProjectilType)0, "nothing")]
    public void Each_egg_on_each_bone_gives_the_reaction_of_the_enemy_kind(string kind, string bone, ProjectilType egg, string expected)
    {
        var rig = new CombatRig();
        var e = Make(rig, kind);
        // The hit goes straight to the ragdoll, so the table depends on no flight or collision.
        if (bone == "head") e.Ragdoll.OnGetHeadShot(egg);
        else e.Ragdoll.OnGetBodyShot(egg);
        rig.Frames(1);
        // The fail sound leaves no trace on the animator, so it is counted from the audio fake's
        // recorded calls by the start of their text.
        int fails = rig.Audio.Calls.Count(c => c.StartsWith("Play3DSoundAtTransform", StringComparison.Ordinal));
        switch (expected)
        {
            case "fail":
                Assert.Equal(1, fails);
                Assert.Empty(e.Animator.Reactions);
                break;
            case "nothing":
                Assert.Equal(0, fails);
                Assert.Empty(e.Animator.Reactions);
                break;
            default:
                Assert.Equal(0, fails);
                // Comparing whole lists also fails on a second or an extra reaction, not only on a
                // wrong one.
                Assert.Equal(new[] { expected }, e.Animator.Reactions);
                break;
        }
    }

    [Fact]
    public void A_stunned_enemy_is_deaf_until_the_stun_ends_then_reacts_once_per_hit_and_Gummy_keeps_reacting()
    {
        var rig = new CombatRig();
        var sm = rig.AddEnemy<HittableSM>(Vector3.Zero);
        sm.Hittable.StartAbility(); // the brain's life start on top of the first activation: still one handler
        sm.Ragdoll.OnGetHeadShot(ProjectilType.UnCookedEgg);
        // The first hit's stun task is still pending, so this one must be dropped. A handler
        // registered twice would already have shown as two reactions to the first hit.
        sm.Ragdoll.OnGetHeadShot(ProjectilType.UnCookedEgg);
        Assert.Single(sm.Animator.Reactions);
        Assert.False(sm.Hittable.Listening);
        sm.Animator.EndStun();
        // The frame lets the code that waited on the stun resume and start listening again.
        rig.Frames(1);
        Assert.True(sm.Hittable.Listening);
        sm.Ragdoll.OnGetBodyShot(ProjectilType.HardBoiledEgg);
        Assert.Equal(new[] { "GetHeadShot 10", "GetBodyShot 10" }, sm.Animator.Reactions);

        var gummy = rig.AddEnemy<HittableGummy>(new Vector3(5, 0, 0));
        // No stun is ended between these three hits, yet all of them must be recorded: unlike SM,
        // Gummy goes on listening while stunned.
        gummy.Ragdoll.OnGetHeadShot(ProjectilType.HardBoiledEgg);
        gummy.Ragdoll.OnGetHeadShot(ProjectilType.PoisonedEgg);
        gummy.Ragdoll.OnGetHeadShot(ProjectilType.UnCookedEgg);
        Assert.Equal(new[] { "GetHeadShot 60", "GetPoisoned", "GetHeadShot 10" }, gummy.Animator.Reactions);
    }

    [Fact]
    public void A_poisoned_plain_enemy_ignores_later_hits_and_an_explosion_or_trap_reaches_the_animator()
    {
        var rig = new CombatRig();
        var e = rig.AddEnemy<HittableEnemy>(Vector3.Zero);
        e.Ragdoll.OnGetHeadShot(ProjectilType.PoisonedEgg);
        // Poison returns no task that could end, so the enemy is expected to stay deaf to the
        // second egg without any stun being held open.
        e.Ragdoll.OnGetHeadShot(ProjectilType.PoisonedEgg);
        Assert.Equal(new[] { "GetPoisoned" }, e.Animator.Reactions);

        var other = rig.AddEnemy<HittableEnemy>(new Vector3(4, 0, 0));
        // Called on the hittable itself, not through a bone. The recorder holds the trap's stun
        // open, so the poisoned egg that follows must leave no reaction.
        other.Hittable.FallIntoTrap(21.5f);
        other.Ragdoll.OnGetHeadShot(ProjectilType.PoisonedEgg);
        other.Animator.EndStun();
        rig.Frames(1);
        // Comes after the stun has ended; the list then shows the trap and the explosion with no
        // poisoning between them.
        other.Hittable.Explode();
        Assert.Equal(new[] { "FallIntoTrap 21.5", "Explode" }, other.Animator.Reactions);
    }
}

public class LifeTests
{
    [Fact]
    public void A_timed_death_stands_the_enemy_up_when_its_time_is_over_and_at_once_when_the_player_is_caught()
    {
        var rig = new CombatRig();
        var player = Fake<IPlayer>.Create();
        var e = rig.AddEnemy<HittableEnemy>(Vector3.Zero, player.Object);
        int killed = 0, ragdolls = 0, back = 0;
        e.Killable.OnBeKilled += () => killed++;
        e.Killable.OnActiveRagdoll += () => ragdolls++;
        e.Killable.OnBeResurrected += () => back++;

        var death = e.Killable.Die(true, 2f);
        Assert.False(e.Killable.IsAlive);
        // With true as the first argument, the death raises the killed and the ragdoll event once
        // each, before any frame has run.
        Assert.Equal((1, 1), (killed, ragdolls));
        // The collapse: the bones fall free and report no hits.
        Assert.False(e.Head.Body.isKinematic);
        Assert.False(e.Ragdoll.ReportsHits);
        // 115 frames is just short of the two seconds asked for, so nobody may be back yet; the
        // next check allows up to frame 125.
        rig.Frames(60 * 2 - 5);
        Assert.Equal(0, back);
        Assert.True(rig.Until(() => death.IsCompleted, 10));
        Assert.Equal(1, back);
        Assert.True(e.Killable.IsAlive);
        Assert.True(e.Head.Body.isKinematic);
        Assert.True(e.Ragdoll.ReportsHits);
        // The head fell freely during the collapse, so this shows that resurrection puts a bone
        // back at the local position it was built with.
        Assert.Equal(new Vector3(0, 1.62f, 0), e.Head.Transform.LocalPosition);

        // Caught five seconds into a minute: up at once; the minute's end changes nothing.
        var second = e.Killable.Die(false, 60f);
        rig.Frames(300);
        player.Raise("OnCatched");
        // No frame runs between the event and this check: being caught must finish the death
        // within the raise itself.
        Assert.True(second.IsCompleted);
        Assert.Equal(2, back);
        // The death must drop its subscription when it ends, or a later catch would reach a death
        // that is already over.
        Assert.Equal(0, player.HandlerCount("OnCatched"));
        // 5 + 56 = 61 seconds after the death began, so the original minute has run out and a
        // leftover timer would have shown as a third resurrection.
        rig.Frames(60 * 56);
        Assert.Equal(2, back);

        // A new life that marks the enemy alive first: no resurrection when the time is up.
        var third = e.Killable.Die(false, 1f);
        // Init marks the enemy alive while the one-second death still runs. After 70 frames the
        // task must have completed, with the count of resurrections still at two.
        e.Killable.Init(CancellationToken.None);
        rig.Frames(70);
        Assert.True(third.IsCompleted);
        Assert.Equal(2, back);
    }

    [Fact]
    public void A_cure_replaces_the_enemy_once_with_its_calmed_self()
    {
        var rig = new CombatRig();
        var e = rig.AddEnemy<HittableEnemy>(new Vector3(2, 0, 3));
        var calm = new SceneObject("Calm Template");
        calm.SetActive(false);
        var cure = e.Object.AddComponent<EnemyCurableReplace>();
        cure.templateToReplace = calm;
        int made = 0;
        var factory = Fake<Ostrevan.Utils.IOstrevanFactory>.Create();
        // Counts the copies and returns a fresh object at its default place, so the position
        // checked below has to be set by the cure.
        factory.On("InstantiateTemplate", _ => { made++; var o = new SceneObject("Calm"); return o; });
        cure.Inject(factory.Object, rig.Audio.Object);
        cure.Cure();
        // Called again before any frame has run: the second cure must neither start another
        // replacement nor fail.
        cure.Cure();
        Assert.False(e.Killable.IsAlive);
        Assert.True(rig.Until(() => cure.Replacement != null, 60));
        Assert.Equal(1, made);
        Assert.False(e.Object.ActiveSelf);
        Assert.Equal(new Vector3(2, 0, 3), cure.Replacement.Transform.Position);
        // Waits on, so that a late second replacement would be counted too.
        rig.Frames(30);
        Assert.Equal(1, made);
    }
}

/// <summary>
/// Here the hits come from physics: an egg has to reach a bone's collider for the ragdoll to raise
/// its event.
/// </summary>
public class RagdollContactTests
{
    [Theory]
    [InlineData(1.62f, "head", 15f)]
    [InlineData(1.0f, "body", 15f)]
    [InlineData(0.8f, "body", 15f)]
    // Faster than a bone's width per physics step: the egg's own sweep finds the bone it crossed.
    [InlineData(1.62f, "head", 60f)]
    [InlineData(1.0f, "body", 90f)]
    public void An_egg_that_touches_a_bone_is_a_hit_on_that_bone_and_the_capsule_does_not_stop_it(float height, string expected, float speed)
    {
        var rig = new CombatRig();
        var e = rig.AddEnemy<HittableEnemy>(Vector3.Zero);
        var hits = new List<string>();
        // The enum value is written by name, so a hit reads "head PoisonedEgg" and shows both the
        // bone and the egg type.
        e.Ragdoll.OnHeadShot += t => hits.Add("head " + t);
        e.Ragdoll.OnBodyShot += t => hits.Add("body " + t);
        // Starts 4 m away: at 15 m/s that is about 16 frames, well inside the limit of 120. At 90
        // m/s the egg covers 1.5 m a frame, far more than the body's width of 0.54 m.
        rig.FireEgg(new Vector3(0, height, -4), new Vector3(0, height, 0), ProjectilType.PoisonedEgg, speed);
        Assert.True(rig.Until(() => hits.Count > 0, 120), "the egg went through the enemy");
        // Only the first report is compared, so a later contact of the same egg does not fail the
        // test.
        Assert.Equal(expected + " PoisonedEgg", hits[0]);
        Assert.Contains("GetPoisoned", e.Animator.Reactions);
    }

    [Fact]
    public void Only_a_tagged_projectile_counts_and_a_collapsed_body_reports_nothing_until_restored()
    {
        var rig = new CombatRig();
        var e = rig.AddEnemy<HittableEnemy>(Vector3.Zero);
        int hits = 0;
        e.Ragdoll.OnHeadShot += _ => hits++;
        e.Ragdoll.OnBodyShot += _ => hits++;
        // This egg has the component but the wrong tag, and the next has the default tag but no
        // component. Neither may count as a hit.
        rig.FireEgg(new Vector3(0, 1.0f, -3), new Vector3(0, 1.0f, 0), ProjectilType.HardBoiledEgg, tag: "Untagged");
        rig.FireEgg(new Vector3(0.05f, 1.0f, 3), new Vector3(0.05f, 1.0f, 0), ProjectilType.HardBoiledEgg, withProjectil: false);
        rig.Frames(60);
        Assert.Equal(0, hits);

        e.Ragdoll.EnableRagdoll();
        Assert.False(e.Body.Body.isKinematic);
        rig.Frames(5);
        e.Ragdoll.OnGetHeadShot(ProjectilType.HardBoiledEgg); // the hittable's own route still works
        // Taken after the direct call, so whatever that call added is not mistaken for a hit by
        // the next egg.
        int before = hits;
        // Aimed at where the head lies now, since the collapse has moved it from its standing
        // height.
        rig.FireEgg(e.Head.Transform.Position + new Vector3(0, 0, -2), e.Head.Transform.Position, ProjectilType.HardBoiledEgg);
        rig.Frames(60);
        Assert.Equal(before, hits);

        e.Ragdoll.RestoreRagdoll();
        rig.Frames(2);
        rig.FireEgg(new Vector3(0, 1.62f, -3), new Vector3(0, 1.62f, 0), ProjectilType.UnCookedEgg);
        // The same body must report again once restored, which shows that the silence before came
        // from the collapse and not from the eggs.
        Assert.True(rig.Until(() => hits > before, 120), "a restored body reported no hit");
    }
}

public class ExplosivesTests
{
    /// <summary>
    /// The player is a fake whose transform belongs to a plain object; a test moves that object to
    /// set the distance. The bomb lies 0.3 m above the floor.
    /// </summary>
    static (CombatRig rig, Explodable bomb, Fake<IPlayer> player, SceneObject playerAt) Bomb()
    {
        var rig = new CombatRig();
        var player = Fake<IPlayer>.Create();
        var body = new SceneObject("Player Body");
        player.Set("PlayerTransform", body.Transform);
        player.On("CanStandup", _ => true);
        var o = new SceneObject("Bomb");
        o.Transform.Position = new Vector3(0, 0.3f, 0);
        var bomb = o.AddComponent<Explodable>();
        bomb.Inject(null, rig.Audio.Object, null, player.Object, rig.Time);
        return (rig, bomb, player, body);
    }

    // The player's distance from the bomb: strictly less than 1.7 m is death.
    [Theory]
    [InlineData(1.69f, true)]
    [InlineData(1.7f, false)]
    [InlineData(2.5f, false)]
    public void The_blast_kills_the_player_only_inside_its_range(float distance, bool dies)
    {
        var (rig, bomb, player, at) = Bomb();
        // The offset is along one axis from the bomb's own position, so it is the whole distance
        // between them.
        at.Transform.Position = bomb.Transform.Position + new Vector3(distance, 0, 0);
        bomb.Explode();
        rig.Frames(60 * 10);
        // Ten full seconds must pass without a blast, and the next line gives 80 frames more: the
        // fuse has to end between frames 600 and 680.
        Assert.Equal(0, bomb.Explosions);
        Assert.True(rig.Until(() => bomb.Explosions == 1, 80));
        Assert.Equal(dies ? 1 : 0, player.CallCount("ForceDeath"));
    }

    [Fact]
    public void The_blast_flashes_for_a_moment_and_the_bomb_can_be_lit_again()
    {
        var (rig, bomb, _, at) = Bomb();
        at.Transform.Position = bomb.Transform.Position + new Vector3(5, 0, 0);
        var fire = new SceneObject("Blast");
        fire.Transform.SetParent(bomb.Transform, false);
        fire.SetActive(false);
        bomb.explosionEffect = fire;
        // Explosions adds up over both rounds, so the round number is also the total to wait for.
        for (int time = 1; time <= 2; time++)
        {
            bomb.Explode();
            Assert.True(rig.Until(() => bomb.Explosions == time, 60 * 12), $"blast {time} never came");
            Assert.True(fire.ActiveSelf, $"no flash at blast {time}");
            Assert.True(rig.Until(() => !fire.ActiveSelf, 60 * 3), $"the fire of blast {time} burns on");
            // The countdown must be over before the loop lights the bomb again.
            Assert.False(bomb.CountingDown);
        }
    }

    [Fact]
    public void Enemies_in_range_blow_up_before_the_player_dies_measured_from_above_their_feet()
    {
        var (rig, bomb, player, at) = Bomb();
        at.Transform.Position = bomb.Transform.Position;
        // Counted from its feet this enemy is about 1.68 m from the bomb, while the other is at
        // least 1.75 m away at whatever height one measures. The two stand on either side of 1.7
        // m.
        var near = rig.AddEnemy<HittableEnemy>(new Vector3(1.65f, 0f, 0));   // 0.3 m below the bomb
        var far = rig.AddEnemy<HittableEnemy>(new Vector3(0, 0f, 1.75f));
        string order = "";
        near.Animator.Reactions.Clear();
        // Looks at the enemy's reactions at the moment the player dies, so the text holds the
        // order of events. A second ForceDeath would lengthen it and fail the comparison.
        player.On("ForceDeath", _ => { order += near.Animator.Reactions.Contains("Explode") ? "enemy,player" : "player"; return null; });
        bomb.Explode();
        Assert.True(rig.Until(() => bomb.Explosions == 1, 60 * 12));
        Assert.Contains("Explode", near.Animator.Reactions);
        Assert.DoesNotContain("Explode", far.Animator.Reactions);
        Assert.Equal("enemy,player", order);
    }

    [Fact]
    public void A_gas_bottle_releases_for_ten_seconds_and_its_cloud_cures_an_enemy_walking_in()
    {
        var rig = new CombatRig();
        var o = new SceneObject("Bottle");
        // Inactive until the cloud is assigned and the services are injected, so that the bottle
        // starts with both in place.
        o.SetActive(false);
        o.AddComponent<Rigidbody>().isKinematic = true;
        var gas = o.AddComponent<GasBottle>();
        var cloud = new SceneObject("Cloud");
        cloud.Transform.SetParent(o.Transform, false);
        var sphere = cloud.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 2f;
        cloud.AddComponent<CureEnemyOnTriggerEnter>();
        gas.gasEffect = cloud;
        gas.Inject(null, rig.Audio.Object, rig.Time);
        o.SetActive(true);
        rig.Frames(1);
        // The test does not switch the cloud off, so the bottle itself must have hidden it on
        // starting.
        Assert.False(cloud.ActiveSelf);

        var e = rig.AddEnemy<HittableEnemy>(new Vector3(6, 0, 0));
        var cure = e.Object.AddComponent<EnemyCurableReplace>();
        cure.Inject(null, rig.Audio.Object);

        gas.Explode();
        Assert.True(cloud.ActiveSelf);
        rig.Frames(60 * 3);
        // The enemy stands 6 m away and the cloud's radius is 2 m, so three seconds of gas must
        // leave it uncured.
        Assert.True(cure.CanCure);
        // Set down 1 m from the bottle, well inside the cloud; the few frames after it let the
        // trigger notice.
        e.Object.Transform.Position = new Vector3(1, 0, 0);
        rig.Frames(3);
        Assert.False(cure.CanCure, "walking into the gas did not cure him");
        // 180 + 3 + 410 = 593 frames since the release, so the cloud must still be there; it then
        // has 20 frames to go, around the 600 of ten seconds.
        rig.Frames(60 * 7 - 10);
        Assert.True(cloud.ActiveSelf);
        Assert.True(rig.Until(() => !cloud.ActiveSelf, 20));
        Assert.False(gas.Releasing);
    }
}
