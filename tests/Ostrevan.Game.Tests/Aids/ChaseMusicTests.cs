/*
 * Checks when chase music starts and stops. The fixture runs a real ChaseAudioBehaviour on fake
 * enemies, a fake player and a camera at the origin, and writes sound and music calls into one
 * list, Heard, so that their order can be compared. An enemy's OnPlayerSeen starts the chase only
 * if that enemy is in view; a repeated check then ends the chase when no chaser is in view, and a
 * ten-second cool-down leads to the fade. The last test runs the same behaviour inside the full
 * game.
 */
using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Audio;
using Ostrevan.Engine.Time;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.Player;
using Ostrevan.Game.Tests.Interaction;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Utils;
using PlayerComponent = Ostrevan.Game.Player.Player;

namespace Ostrevan.Game.Tests.Aids;

/// <summary>Chase music: on when the player looks at an enemy that has just seen them, faded out ten seconds after no chaser is in view.</summary>
public class ChaseMusicTests
{
    sealed class Fixture
    {
        public readonly InteractionRig Rig = new();
        public readonly Fake<IMusicController> Music = Fake<IMusicController>.Create();
        public readonly List<string> Heard = new();
        public readonly Transform Camera;
        public readonly ChaseAudioBehaviour Detector;

        public Fixture()
        {
            // Returning null is enough, because the fakes only need to record the calls.
            Music.On("PlayMusic", a => { Heard.Add("play " + a[0]); return null; });
            Music.On("FadeCurrentMusic", a => { Heard.Add($"fade {a[0]} {a[1]}"); return null; });
            Rig.Audio.On("PlaySound", a => { Heard.Add("sound " + a[0]); return null; });
            var camera = Fake<IPlayerCamera>.Create();
            Camera = new SceneObject("Camera").Transform;
            camera.Set("Transform", Camera);
            var player = Fake<IPlayer>.Create().Set("PlayerCamera", camera.Object);
            var services = Rig.Object("Services");
            var time = services.AddComponent<TimeAdapter>();
            Detector = services.AddComponent<ChaseAudioBehaviour>();
            Rig.Container.BindInstance<IMusicController>(Music.Object);
            Rig.Container.BindInstance<IPlayer>(player.Object);
            Rig.Container.BindInstance<ITimeAdapter>(time);
            // The fakes are bound before the services are activated, so the detector finds them
            // when it looks for its dependencies.
            Rig.Activate(services);
            Rig.Frames(1);
        }

        public Fake<IAI> Enemy(Vector3 at) => Fake<IAI>.Create().Set("Position", at);

        /// <summary>
        /// The token never cancels, so within these tests only another Start can replace a running
        /// check.
        /// </summary>
        public void Start(params Fake<IAI>[] enemies) =>
            Detector.StartCheckingPlayerSeeEnemiesChasing(enemies.Select(e => e.Object).ToList(), CancellationToken.None);

        /// <summary>
        /// The event passes the enemy and its current position, so a test must Move an enemy before
        /// calling Seen.
        /// </summary>
        public void Seen(Fake<IAI> enemy) => enemy.Raise("OnPlayerSeen", enemy.Object, (Vector3)enemy.Object.Position);
        public void Move(Fake<IAI> enemy, Vector3 to) => enemy.Set("Position", to);
    }

    /// <summary>
    /// Measured from a camera looking along +Z, Ahead is straight in front, Behind is directly
    /// opposite, and Aside is about 85 degrees off (6 across, 0.5 forward), outside the view.
    /// </summary>
    static readonly Vector3 Ahead = new(0, 0, 6), Behind = new(0, 0, -6), Aside = new(6, 0, 0.5f);

    [Fact]
    public void Seen_from_behind_starts_nothing_seen_in_view_starts_the_chase_and_it_fades_ten_seconds_after_the_chaser_left_the_view()
    {
        var f = new Fixture();
        var warden = f.Enemy(Behind);
        f.Start(warden);
        f.Seen(warden);
        f.Rig.Seconds(1);
        Assert.Empty(f.Heard);
        // Being seen from behind does not use up the subscription, so the same enemy can still
        // start the chase later.
        Assert.Equal(1, warden.HandlerCount("OnPlayerSeen"));

        f.Move(warden, Ahead);
        f.Seen(warden);
        // "fade 1 0" puts the music at full volume at once, in case an earlier fade had lowered
        // it; "fade 0 2" is the fade-out.
        Assert.Equal(new[] { "sound TenseHit", "play Chase", "fade 1 0" }, f.Heard);
        // One enemy starts the chase once until it leaves the view.
        Assert.Equal(0, warden.HandlerCount("OnPlayerSeen"));
        f.Rig.Seconds(5);
        Assert.True(f.Detector.InChase);

        f.Move(warden, Aside);
        // 0.6 s is enough for the repeated check to notice that the enemy has left the view and to
        // listen to it again.
        f.Rig.Seconds(0.6f);
        Assert.False(f.Detector.InChase);
        Assert.Equal(1, warden.HandlerCount("OnPlayerSeen"));
        // 0.6 + 9 = 9.6 s since the enemy left, still inside the ten seconds, so nothing new is
        // heard; one more second passes the limit.
        f.Rig.Seconds(9f);
        Assert.Equal(3, f.Heard.Count);
        f.Rig.Seconds(1f);
        Assert.Equal("fade 0 2", f.Heard.Last());
    }

    [Fact]
    public void With_two_chasers_the_music_stops_only_when_neither_is_in_view()
    {
        var f = new Fixture();
        var a = f.Enemy(Ahead);
        var b = f.Enemy(Ahead + new Vector3(1, 0, 0));
        f.Start(a, b);
        f.Seen(a);
        f.Seen(b);
        f.Move(a, Behind);
        // The first enemy is out of view for longer than the whole cool-down, but the second keeps
        // the chase alive.
        f.Rig.Seconds(12);
        Assert.True(f.Detector.InChase);
        Assert.DoesNotContain("fade 0 2", f.Heard);
        f.Move(b, Behind);
        f.Rig.Seconds(11);
        Assert.False(f.Detector.InChase);
        Assert.Equal("fade 0 2", f.Heard.Last());
    }

    [Fact]
    public void A_chase_that_comes_back_within_the_cool_down_is_not_faded_by_the_old_timer_and_a_new_life_keeps_one_check()
    {
        var f = new Fixture();
        var warden = f.Enemy(Ahead);
        f.Start(warden);
        f.Seen(warden);
        f.Move(warden, Behind);
        f.Rig.Seconds(1);
        Assert.False(f.Detector.InChase);

        // Back in view 4 s into the cool-down: the hit and the music again, at full volume.
        f.Rig.Seconds(3);
        f.Move(warden, Ahead);
        f.Seen(warden);
        Assert.Equal(new[] { "sound TenseHit", "play Chase", "fade 1 0", "sound TenseHit", "play Chase", "fade 1 0" }, f.Heard);
        // The first timer ends while the second chase is on: no fade.
        f.Rig.Seconds(8);
        // The enemy left, and 1 + 3 + 8 = 12 s have passed, beyond the end of the first ten-second
        // timer. A fade now would silence a chase still going on.
        Assert.DoesNotContain("fade 0 2", f.Heard);

        // A new life starts the detector again: the old check stops, the enemy is heard once.
        f.Start(warden);
        f.Start(warden);
        Assert.Equal(1, warden.HandlerCount("OnPlayerSeen"));
        f.Move(warden, Behind);
        f.Rig.Seconds(11);
        Assert.Equal("fade 0 2", f.Heard.Last());
        // Two checks left running would each start a timer and fade twice, so exactly one fade
        // proves that the old check was stopped.
        Assert.Single(f.Heard, h => h == "fade 0 2");
    }

    [Fact]
    public void In_the_game_the_warden_running_at_the_player_starts_the_chase_music()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Easy");
        var player = (PlayerComponent)rig.Resolve<IPlayer>();
        // The player must have control first; spawning during the opening could be undone or leave
        // the camera unable to look.
        Assert.True(rig.Until(() => player.CanMove && player.CanLook, 3000));
        var warden = rig.Roster.enemiesAIsObjects.Single(o => o.Name == "Warden");
        var detector = (ChaseAudioBehaviour)rig.Resolve<IPlayerChaseDetector>();
        var music = AudioSystem.Of(rig.Engine).Music;
        // Face him from a few metres in the cellar hub, where he starts.
        var at = warden.Transform.Position + warden.Transform.Forward * 5f;
        var toHim = warden.Transform.Position - at;
        // Yaw 0 looks along +Z, so Atan2(X, Z) gives the turn towards him: if he faces +Z, the
        // player stands 5 m further along it, toHim is (0, 0, -5) and the yaw is a half turn. The
        // spawn is not awaited, because the frames stepped below carry it out.
        player.Spawn(at, new Vector3(0, MathF.Atan2(toHim.X, toHim.Z) * 180f / MathF.PI, 0)).Forget();
        Assert.True(rig.Until(() => detector.InChase, 600), "no chase music when the Warden saw the player");
        Assert.Equal("Chase", music.Current?.Name);
        Assert.True(rig.Log.Contains("Chase music 'Chase' on"));
    }
}
