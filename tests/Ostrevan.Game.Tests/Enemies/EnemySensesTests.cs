/*
 * Checks what the enemy hears, sees and catches, mostly with small hand-built objects and fakes.
 * Ears, SightWorld and CatchWorld each set up one ability and count its events; a test then raises
 * a noise, calls the ability or runs frames, and compares the counts. WardenWithProperties loads
 * the WardenData asset instead, for values that depend on the difficulty. xUnit creates a new
 * instance of the class for each test case, so each has its own host. The timing tests rely on 60
 * frames to the second: 30 frames make half a second.
 */
using System.Numerics;
using Ostrevan.Data;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Noise;
using Ostrevan.Game.Player;
using Ostrevan.Game.Scene;
using Ostrevan.Game.Tests.Support;

namespace Ostrevan.Game.Tests.Enemies;

/// <summary>Hearing bands, sight and the catch over the real physics, in a bare headless world.</summary>
public class EnemySensesTests
{
    readonly HeadlessHost host = new();

    // ---- hearing ----

    [Theory]
    [InlineData(3f, NoiseIntensity.Weak, true)]
    [InlineData(6f, NoiseIntensity.Weak, false)]
    [InlineData(9f, NoiseIntensity.Medium, true)]
    [InlineData(12f, NoiseIntensity.Medium, false)]
    [InlineData(14f, NoiseIntensity.Strong, true)]
    [InlineData(15f, NoiseIntensity.Strong, false)]
    [InlineData(0.1f, NoiseIntensity.Strong, false)]
    [InlineData(0.2f, NoiseIntensity.Strong, false)]
    [InlineData(5f, NoiseIntensity.Strong, false)]   // a band edge belongs to no band
    [InlineData(10f, NoiseIntensity.Strong, false)]
    [InlineData(4.9f, NoiseIntensity.Silence, false)]
    public void Hearing_bands_with_a_15_m_range(float distance, NoiseIntensity intensity, bool heard)
        => Assert.Equal(heard, EnemyListenNoiseAbility.Hears(distance, intensity, 0.2f, 15f));

    /// <summary>
    /// Ties a listening ability to a fake noise manager and counts its two events apart. It does
    /// not call BeginAbility, so each test decides when listening starts.
    /// </summary>
    sealed class Ears
    {
        public readonly EnemyListenNoiseAbility Ability;
        public readonly Fake<INoiseManager> Noise = Fake<INoiseManager>.Create();
        public int Heard, Alarms;

        public Ears()
        {
            Ability = new SceneObject("Enemy").AddComponent<EnemyListenNoiseAbility>();
            Ability.Inject(Noise.Object);
            Ability.OnHearNoise += (_, _) => Heard++;
            Ability.OnHearAlarm += (_, _) => Alarms++;
        }

        /// <summary>
        /// The Enemy object stays where it was created, so tests pass the position as if it were
        /// the offset: (0, 0, 3) is a noise 3 m away.
        /// </summary>
        public void Noise_(Vector3 at, NoiseIntensity intensity) => Noise.Raise("OnNoise", at, Location.Ritual, intensity);
    }

    [Fact]
    public void An_alarm_is_heard_at_any_distance_and_nothing_is_heard_before_begin_or_after_stop()
    {
        var ears = new Ears();
        ears.Noise_(new Vector3(0, 0, 3), NoiseIntensity.Weak);
        Assert.Equal(0, ears.Heard);
        ears.Ability.BeginAbility();
        ears.Noise_(new Vector3(0, 0, 100), NoiseIntensity.Alarm);
        ears.Noise_(new Vector3(0, 0, 3), NoiseIntensity.Weak);
        // The alarm at 100 m raises only OnHearAlarm, and the weak noise at 3 m raises only
        // OnHearNoise, hence one of each.
        Assert.Equal((1, 1), (ears.Heard, ears.Alarms));
        ears.Ability.StopAbility();
        ears.Noise_(new Vector3(0, 0, 3), NoiseIntensity.Weak);
        Assert.Equal(1, ears.Heard);
    }

    [Fact]
    public void A_second_begin_does_not_make_every_noise_count_twice()
    {
        var ears = new Ears();
        ears.Ability.BeginAbility();
        ears.Ability.BeginAbility();
        // Checks the subscription itself before its effect: with two handlers, the single noise
        // below would count as two.
        Assert.Equal(1, ears.Noise.HandlerCount("OnNoise"));
        ears.Noise_(new Vector3(0, 0, 3), NoiseIntensity.Weak);
        Assert.Equal(1, ears.Heard);
    }

    [Theory]
    [InlineData(DifficultyMode.Ghost, 10f)]
    [InlineData(DifficultyMode.Hard, 18f)]
    public void The_hearing_range_is_the_difficultys_and_stays_when_the_difficulty_changes(DifficultyMode mode, float range)
    {
        var (settings, enemy) = WardenWithProperties(mode);
        var ears = enemy.AddComponent<EnemyListenNoiseAbility>();
        // Picks a mode that differs from the starting one in both rows, after the ears were added.
        // In the Ghost row, a range read live from the settings would now be 18 instead of 10.
        settings.DifficultyMode = mode == DifficultyMode.Ghost ? DifficultyMode.Hard : DifficultyMode.Ghost;
        Assert.Equal(range, ears.maxDistanceToHear);
    }

    (Settings, SceneObject) WardenWithProperties(DifficultyMode mode)
    {
        var db = Ostrevan.Engine.Data.ContentDatabase.Open(host.Engine, TestContent.Root, typeof(GameModule).Assembly);
        var settings = new Settings { DifficultyMode = mode };
        var enemy = new SceneObject("Enemy");
        // The object stays off until the asset and the settings are in place, so EnemyProperties
        // does not go active half filled. Tests add their abilities after this method returns,
        // when the difficulty's values are there to read.
        enemy.SetActive(false);
        var properties = enemy.AddComponent<EnemyProperties>();
        properties.dataAsset = db.GetAsset<EnemyDataAsset>("WardenData");
        properties.Inject(settings);
        enemy.SetActive(true);
        return (settings, enemy);
    }

    // ---- sight ----

    sealed class SightWorld
    {
        public readonly SeeTargetAbility Sight;
        public readonly TargetBehaviour Target;
        public readonly SceneObject PlayerObject;
        public int Seen, Lost;

        public SightWorld(Vector3 playerCheckPoint, bool wallAtFourMetres = false)
        {
            var enemy = new SceneObject("Enemy");
            // The same 1.6 m height is used for the player in the tests, so x and z alone decide
            // distance and angle.
            enemy.Transform.Position = new Vector3(0, 1.6f, 0);
            Sight = enemy.AddComponent<SeeTargetAbility>();
            Sight.originTransform = enemy.Transform;
            PlayerObject = new SceneObject("Player");
            PlayerObject.Transform.Position = playerCheckPoint;
            var capsule = PlayerObject.AddComponent<CapsuleCollider>();
            capsule.radius = 0.3f;
            capsule.height = 1.2f;
            Target = PlayerObject.AddComponent<TargetBehaviour>();
            Target.myCollider = capsule;
            Sight.Target = Target;
            if (wallAtFourMetres)
            {
                // The box covers z from 3.9 to 4.1 and heights from 0 to 3 m, so it cuts the level
                // line at 1.6 m to a player 8 m ahead.
                var wall = new SceneObject("Wall").AddComponent<BoxCollider>();
                wall.Transform.Position = new Vector3(0, 1.5f, 4);
                wall.size = new Vector3(30, 3, 0.2f);
            }
            Sight.OnTargetSeen += () => Seen++;
            Sight.OnTargetLost += () => Lost++;
        }
    }

    /// <summary>
    /// Forward is +z from an enemy at x 0, z 0. The point (10, -1.8) lies about 100 degrees off
    /// forward but only some 10.2 m away, so the angle alone loses it.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, true, false, "seen")]      // behind, close: no angle limit at short range
    [InlineData(10f, 0f, true, false, "seen")]      // exactly 90 degrees, 10 m: the bound is inclusive
    [InlineData(10f, -1.8f, true, false, "lost")]   // past 90 degrees
    [InlineData(0f, 19.5f, true, false, "seen")]
    [InlineData(0f, 20f, true, false, "lost")]      // exactly 20 m: lost without a ray
    [InlineData(0f, 5f, false, false, "lost")]      // hidden right in front
    [InlineData(0f, 1f, false, false, "lost")]      // hidden at arm's length
    [InlineData(0f, 8f, true, true, "lost")]        // a wall between
    public void Sight_geometry(float x, float z, bool visible, bool wall, string expected)
    {
        var world = new SightWorld(new Vector3(x, 1.6f, z), wall);
        world.Target.IsVisible = visible;
        host.RunFrames(1);
        // Check is called directly and BeginAbility is not, so no loop adds events of its own and
        // the single event must come from this call.
        int wait = world.Sight.Check();
        Assert.Equal(expected, world.Seen == 1 ? "seen" : world.Lost == 1 ? "lost" : "none");
        // The line above would report a sighting even if a loss had been raised too; the sum rules
        // that out.
        Assert.Equal(1, world.Seen + world.Lost);
        // The wait is in milliseconds and is checked for sightings only. Squared distances are
        // compared with 2.25: (0, -1) gives 1, so 2000 is expected, while (10, 0) gives 100, so
        // the wait is the short one.
        if (expected == "seen") Assert.Equal(z * z + x * x < 1.5f * 1.5f ? 2000 : 100, wait);
    }

    [Fact]
    public void The_sight_range_and_cone_come_from_the_difficulty()
    {
        var (_, enemy) = WardenWithProperties(DifficultyMode.Ghost);
        var sight = enemy.AddComponent<SeeTargetAbility>();
        // Ghost narrows both limits: 10 m and 50 degrees to either side, where the geometry rows
        // above still see at 19.5 m and at 90 degrees.
        Assert.Equal((10f, -50f, 50f), (sight.maxDistanceToSee, sight.minAngle, sight.maxAngle));
    }

    [Fact]
    public void One_check_loop_at_a_time_even_after_a_quick_stop_and_start()
    {
        // Out of the cone: every check is one loss, then 200 ms.
        var world = new SightWorld(new Vector3(0, 1.6f, -10));
        world.Sight.BeginAbility();
        // The second begin must not start a second loop, which would double the losses counted
        // below.
        world.Sight.BeginAbility();
        host.RunFrames(30);
        world.Sight.StopAbility();
        world.Sight.BeginAbility();
        host.RunFrames(30);
        // One loop: a check at each start, then every 0.2 s: three in each half second. The loop left
        // waiting by the stop would have added its own checks.
        Assert.Equal(6, world.Lost);
        world.Sight.StopAbility();
        int lost = world.Lost;
        // A full second holds five waits of 200 ms, so a loop that outlived the stop would show as
        // further losses.
        host.RunFrames(60);
        Assert.Equal(lost, world.Lost);
    }

    [Fact]
    public void A_pause_holds_the_wait_after_a_sighting()
    {
        var world = new SightWorld(new Vector3(0, 1.6f, 5));
        world.Sight.BeginAbility();
        // No frame has run yet, so this first check was made inside BeginAbility itself.
        Assert.Equal(1, world.Seen);
        host.Engine.Time.TimeScale = 0f;
        // At time scale 0 these 120 frames add no game time, so the wait of 0.1 s cannot run out
        // however many are run.
        host.RunFrames(120);
        Assert.Equal(1, world.Seen);
        host.Engine.Time.TimeScale = 1f;
        host.RunFrames(30);   // 0.1 s after the sighting, then 0.2 s
        // After the pause the second check is due at 0.3 s and a third at 0.6 s, beyond the 0.5 s
        // run here, so exactly one sighting is added.
        Assert.Equal(2, world.Seen);
    }

    // ---- catch ----

    sealed class CatchWorld
    {
        public readonly EnemyPlayerCatcher Catcher;
        public readonly CharacterController Controller;
        public readonly TargetBehaviour Target;
        /// <summary>
        /// The catcher is given this same object, so a test can change the mode after the
        /// injection.
        /// </summary>
        public readonly Settings Settings = new() { DifficultyMode = DifficultyMode.Medium };
        public readonly Fake<IPlayer> Player = Fake<IPlayer>.Create();
        public int Catches;

        /// <summary>
        /// Puts the player at the given centre and leaves the enemy where it was created.
        /// BeginAbility is not called, yet most tests expect catches at once: the catcher starts
        /// out armed.
        /// </summary>
        public CatchWorld(Vector3 playerCentre)
        {
            var enemy = new SceneObject("Enemy");
            Catcher = enemy.AddComponent<EnemyPlayerCatcher>();
            var p = new SceneObject("Player");
            p.Transform.Position = playerCentre;
            Controller = p.AddComponent<CharacterController>();
            Controller.radius = 0.5f;
            Controller.height = 1.2f;
            Target = p.AddComponent<TargetBehaviour>();
            var movement = Fake<IPlayerMovement>.Create().Set("CharacterController", Controller);
            Player.Set("PlayerMovement", movement.Object).Set("CanBeCatched", true);
            Catcher.Inject(Player.Object, Settings);
            Catcher.OnCatchPlayer += _ => Catches++;
        }
    }

    /// <summary>
    /// The reach ends between 1.29 m and 1.30 m. With the height rule, (1.2, 0.99) is judged as 1.2
    /// and caught, (1.2, 1.0) as about 1.56 and missed, and (0.5, 1.0) as about 1.12 and caught.
    /// </summary>
    [Theory]
    [InlineData(1.29f, 0f, true)]
    [InlineData(1.30f, 0f, false)]
    [InlineData(1.2f, 0.99f, true)]    // under a metre counts as level
    [InlineData(1.2f, 1.0f, false)]    // a metre or more counts in full
    [InlineData(0.5f, 1.0f, true)]
    [InlineData(1.2f, -0.99f, true)]
    public void Catch_reach(float horizontal, float dy, bool caught)
    {
        var world = new CatchWorld(new Vector3(horizontal, dy, 0));
        host.RunFrames(1);
        Assert.Equal(caught, world.Catches > 0);
    }

    [Fact]
    public void A_blocker_between_them_or_an_invisible_player_is_not_caught_and_leaves_no_ray()
    {
        var world = new CatchWorld(new Vector3(1.2f, 0, 0));
        var wall = new SceneObject("Blocker").AddComponent<BoxCollider>();
        // The blocker's faces lie at x 0.375 and 0.425, between the enemy and the near side of the
        // player's controller at 0.7.
        wall.Transform.Position = new Vector3(0.4f, 0, 0);
        wall.size = new Vector3(0.05f, 2, 2);
        host.RunFrames(3);
        Assert.Equal(0, world.Catches);
        wall.SceneObject.SetActive(false);
        // The player is hidden before another frame runs, so there is no frame in which he is both
        // visible and unblocked.
        world.Target.IsVisible = false;
        host.RunFrames(3);
        Assert.Equal(0, world.Catches);
        Assert.Empty(world.Catcher.rays);
        world.Target.IsVisible = true;
        host.RunFrames(3);
        // Nothing stops the catcher after a catch: it raises the event again in each frame, so
        // three frames give three.
        Assert.Equal(3, world.Catches);
    }

    [Fact]
    public void Ghost_leaves_a_disarmed_catcher_disarmed_and_a_disabled_one_never_catches()
    {
        var world = new CatchWorld(new Vector3(1f, 0, 0));
        world.Settings.DifficultyMode = DifficultyMode.Ghost;
        // The stop has to come first because the catcher starts armed. Under Ghost the begin that
        // follows leaves it as it was, which is disarmed.
        world.Catcher.StopAbility();
        world.Catcher.BeginAbility();
        host.RunFrames(2);
        Assert.Equal(0, world.Catches);

        world.Settings.DifficultyMode = DifficultyMode.Easy;
        world.Catcher.BeginAbility();
        // With Easy set, Ghost's rule no longer explains the zero: DisableAbility must hold
        // against the begin that follows. No frame runs between these calls, so nothing can be
        // caught before it.
        world.Catcher.DisableAbility();
        world.Catcher.BeginAbility();
        host.RunFrames(2);
        Assert.Equal(0, world.Catches);
    }

    [Fact]
    public void The_debug_rays_keep_only_the_last_few()
    {
        var world = new CatchWorld(new Vector3(1f, 0, 0));
        host.RunFrames(100);
        // The exact count shows that the catcher worked in every frame; without it, an empty ray
        // list would pass the range check and prove nothing.
        Assert.Equal(100, world.Catches);
        Assert.InRange(world.Catcher.rays.Count, 0, EnemyPlayerCatcher.MaxDebugRays);
    }

    [Fact]
    public void The_catch_reach_radius_is_the_difficultys()
    {
        var (_, enemy) = WardenWithProperties(DifficultyMode.Hard);
        // No frame runs between adding the catcher and reading its radius, so the value must be
        // taken from the properties while the component is being added.
        Assert.Equal(0.55f, enemy.AddComponent<EnemyPlayerCatcher>().enemyRadius);
    }
}
