/*
 * Drives a voice receiver and a head-look behaviour through stub abilities on the same object,
 * whose events the tests raise by hand. The voice test reads the calls recorded by a fake audio
 * provider and checks chances by repeating an event many times and allowing a band around the
 * expected share. The head test measures how directly the head faces the camera before, during and
 * after a sighting. In both, a frame runs after the setup and before the first event.
 */
using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.Player;
using Ostrevan.Game.Tests.Support;

namespace Ostrevan.Game.Tests.Characters;

/// <summary>SM's voice lines and a head that turns to the player while it is seen.</summary>
public class VoicesAndHeadLookTests
{
    public sealed class Sight : Component, IEnemySeeTarget
    {
        public event Action OnTargetSeen;
        public event Action OnTargetLost;
        public Transform OriginPoint => Transform;
        public void BeginAbility() { }
        public void StopAbility() { }
        public void See() => OnTargetSeen?.Invoke();
        public void Lose() => OnTargetLost?.Invoke();
        /// <summary>
        /// Adds the handlers of both events, so zero means that neither is still subscribed.
        /// </summary>
        public int Listeners => (OnTargetSeen?.GetInvocationList().Length ?? 0) + (OnTargetLost?.GetInvocationList().Length ?? 0);
    }

    public sealed class Patrol : EnemyBehaviour, IEnemyPatrolBehaviour
    {
        public event Action<float> OnPatrolHearNoise;
        public event Action OnBeginPatrol;
        public void Begin() => OnBeginPatrol?.Invoke();
        public void Hear() => OnPatrolHearNoise?.Invoke(3f);
    }

    /// <summary>
    /// The plain field behind the read-only property lets the test switch the chase on and off.
    /// </summary>
    public sealed class Follow : EnemyBehaviour, IEnemyFollowPlayerBehaviour
    {
        public bool Following;
        public bool FollowingPlayer => Following;
    }

    [Fact]
    public void SM_speaks_on_a_fifth_of_patrols_sings_on_a_quarter_reacts_once_per_sighting_and_is_quiet_while_chasing()
    {
        var host = new HeadlessHost();
        var audio = Fake<IAudioProvider>.Create();
        var o = new SceneObject("SM");
        var sight = o.AddComponent<Sight>();
        var patrol = o.AddComponent<Patrol>();
        var follow = o.AddComponent<Follow>();
        var voices = o.AddComponent<SMVoiceEventsReceiver>();
        voices.InjectVoices(audio.Object, null);
        // Each kind of voice has a single, distinct name, so searching the recorded calls for it
        // counts that kind alone.
        voices.speakVoices = new[] { "SMVoiceSpeak" };
        voices.singVoices = new[] { "SMVoiceSing" };
        voices.hearNoiseVoice = new[] { "SMVoiceHearNoise" };
        voices.lostPlayerVoice = new[] { "SMVoiceLostPlayer" };
        host.RunFrames(1);
        // Large enough to make the random shares steady: the speaking band of 0.17 to 0.23 allows
        // 680 to 920 calls around an expected 800, and the singing band allows 840 to 1080.
        const int N = 4000;
        for (int i = 0; i < N; i++) patrol.Begin();
        float speak = audio.Calls.Count(c => c.Contains("SMVoiceSpeak")) / (float)N;
        float sing = audio.Calls.Count(c => c.Contains("SMVoiceSing")) / (float)N;
        Assert.InRange(speak, 0.17f, 0.23f);
        Assert.InRange(sing, 0.21f, 0.27f);

        audio.Calls.Clear();
        // The stop call marks one reaction. The second sighting adds none, and only after the
        // arrival at the last seen position does a sighting count again, which brings the total to
        // 2.
        sight.See();
        sight.See();
        Assert.Equal(1, audio.CallCount("StopAll3DSoundOfTransform"));
        voices.OnArriveToLastSeenPlayerPosition(Vector3.Zero);
        sight.See();
        Assert.Equal(2, audio.CallCount("StopAll3DSoundOfTransform"));

        follow.Following = true;
        audio.Calls.Clear();
        // Two hundred noises with no voice at all rule out mere luck, since the same number below,
        // without the chase, must give between 60 and 140.
        for (int i = 0; i < 200; i++) patrol.Hear();
        Assert.Equal(0, audio.Calls.Count(c => c.Contains("SMVoiceHearNoise")));
        follow.Following = false;
        for (int i = 0; i < 200; i++) patrol.Hear();
        Assert.InRange(audio.Calls.Count(c => c.Contains("SMVoiceHearNoise")), 60, 140);

        host.Engine.Destroy(o);
        host.RunFrames(1);
        Assert.Equal(0, sight.Listeners);
    }

    [Fact]
    public void A_head_turns_to_the_camera_each_time_it_is_seen_and_comes_back_when_lost_or_stopped()
    {
        var host = new HeadlessHost();
        var camera = new SceneObject("Camera");
        // Seen from above, the camera is 45 degrees off the +Z axis, so a head looking straight
        // along +Z would score about 0.71 at best and fail the 0.95 check unless it turns.
        camera.Transform.Position = new Vector3(3, 1.6f, 3);
        var playerCamera = Fake<IPlayerCamera>.Create().Set("Transform", camera.Transform);
        var player = Fake<IPlayer>.Create().Set("PlayerCamera", playerCamera.Object);
        var o = new SceneObject("Minion");
        var figure = o.AddComponent<Figure>();
        figure.kind = FigureKind.Bird;
        figure.height = 1.1f;
        figure.Rebuild();
        var sight = o.AddComponent<Sight>();
        var look = o.AddComponent<HeadLook>();
        var behaviour = o.AddComponent<HeadLookBehaviour>();
        behaviour.InjectPlayer(player.Object);
        // No sight is assigned, yet raising its event must turn the head, so the behaviour has to
        // find the component by itself.
        behaviour.seeTarget = null;
        host.RunFrames(1);
        var head = figure.GetBone(FigureBones.Head);
        // The dot product of two unit vectors: 1 when the head points straight at the camera,
        // while 0.95 is about 18 degrees off.
        float Facing() => Vector3.Dot(Vector3.Transform(Vector3.UnitZ, head.Rotation), Vector3.Normalize(camera.Transform.Position - head.Position));

        float ahead = Facing();
        for (int round = 0; round < 2; round++)
        {
            sight.See();
            host.RunFrames(60);
            Assert.True(behaviour.Looking);
            Assert.True(Facing() > 0.95f, $"round {round}: {Facing()}");
            // The first round ends by losing the target and the second by an outright stop; the
            // second also proves that the head can turn again after coming back.
            if (round == 0) sight.Lose(); else behaviour.StopLooking();
            host.RunFrames(2);
            Assert.False(behaviour.Looking);
            Assert.Equal(ahead, Facing(), 3);
        }
        // Stopping again when nothing is being looked at must do no harm: one handler remains
        // across the two sight events.
        behaviour.StopLooking();
        Assert.Equal(1, sight.Listeners);
    }
}
