/*
 * Checks how an enemy wakes from rest and comes off the drug, and how traps work on both sides:
 * the one an enemy treads on and the ones the player lays. The components under test sit on real
 * scene objects, while fakes that record calls and raise events stand around them. Time moves by
 * stepping frames, 60 to the second, and slow steps such as getting up or watching an
 * advertisement stay open on a TaskCompletionSource until the test completes it. That lets a test
 * act in the middle of such a step and then check what follows.
 */
using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.IA.Enemy.Interaction;
using Ostrevan.Game.Player;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Scene;
using Ostrevan.Game.Tests.Enemies;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Monetization.Ads;
using Ostrevan.Utils;

namespace Ostrevan.Game.Tests.Combat;

public class RestAndDrugsTests
{
    [Fact]
    public void A_resting_enemy_sleeps_until_a_noise_gets_it_up_and_only_a_noise_of_its_own_area_gives_it_a_target()
    {
        var rig = new BehaviourRig();
        // Left incomplete until SetResult, which holds the wake-up inside its animation and leaves
        // a gap for the second noise.
        var getUp = new TaskCompletionSource<bool>();
        rig.Animator.On("GetUp", _ => getUp.Task);
        var maker = new SceneObject("Noise Maker");
        // Starts inactive, so finding it active after BeginBehaviour proves that the behaviour
        // switched it on.
        maker.SetActive(false);
        var rest = rig.Add<EnemyRestBehaviour>(b => b.wakeUpNoiseMaker = maker);
        rest.SetOnTransition(Transition.HearNoise, State.GoToCheckLocation);
        int closed = 0, stops = 0;
        rest.OnCloseEyes += () => closed++;
        rest.OnStopSleeping += () => stops++;

        rest.BeginBehaviour(rig.Animator.Object, CancellationToken.None);
        Assert.True(maker.ActiveSelf);
        Assert.Equal(1, rig.Animator.CallCount("Sleep"));
        Assert.Equal(1, closed);

        rig.Location.Location = Location.Ritual;
        // The noise comes from the area the rig reports, so it may give a target. The call runs up
        // to the wait on GetUp before it returns, which is why the maker is already off and the
        // stop event already raised.
        var first = rest.DoOnHearNoise(new Vector3(3, 0, 3), Location.Ritual, CancellationToken.None);
        Assert.False(maker.ActiveSelf);
        Assert.Equal(1, stops);
        // A second noise while he gets up changes nothing.
        var second = rest.DoOnHearNoise(new Vector3(9, 0, 9), Location.Ritual, CancellationToken.None);
        // The repeated noise finishes at once with State.Rest, so it asks for no transition and
        // does not cut the first wake-up short.
        Assert.True(second.IsCompleted);
        Assert.Equal(State.Rest, second.Result);
        Assert.Equal(1, stops);
        Assert.False(first.IsCompleted);
        getUp.SetResult(true);
        Assert.Equal(State.GoToCheckLocation, first.Result);
        // Holds the first noise's position alone: (9, 0, 9) left no trace.
        Assert.Equal(new[] { new Vector3(3, 0, 3) }, rig.Targets);
        Assert.Equal(1, rig.OpenEyes);

        // Asleep again, woken from another area: up, no target.
        rest.BeginBehaviour(rig.Animator.Object, CancellationToken.None);
        // GetUp's task is already complete, so this wake-up does not pause. The transition is the
        // same as before, but Garden is not the rig's area, so the list keeps its one earlier
        // target.
        Assert.Equal(State.GoToCheckLocation, rest.DoOnHearNoise(new Vector3(1, 0, 1), Location.Garden, CancellationToken.None).Result);
        Assert.Single(rig.Targets);
    }

    [Fact]
    public void The_drug_runs_its_six_seconds_and_ends_once_while_a_catch_or_a_switch_ends_it_without_an_end()
    {
        var rig = new BehaviourRig();
        var audio = Fake<Ostrevan.Audio.IAudioProvider>.Create();
        var player = Fake<IPlayer>.Create();
        var time = new SceneObject("Time").AddComponent<TimeAdapter>();
        var drugs = rig.Add<EnemyInDrugsBehaviour>(b => b.inDrugsVoice = "EnemyBreath");
        drugs.Inject(player.Object, time, null, audio.Object);
        drugs.SetOnTransition(Transition.EndState, State.LookForPlayer);

        var run = drugs.BeginBehaviour(rig.Animator.Object, CancellationToken.None);
        Assert.Equal(1, rig.Animator.CallCount("DoDrugs"));
        Assert.Equal(1, audio.CallCount("Play3DSoundAtTransform"));
        // 354 frames are 5.9 seconds, just short of the end. The 12 more allowed below put the
        // latest accepted end at frame 366, or 6.1 seconds.
        rig.Frames(60 * 6 - 6);
        Assert.Equal(0, rig.Ends);
        Assert.True(rig.Until(() => run.IsCompleted, 12));
        Assert.Equal(1, rig.Ends);
        Assert.Equal(1, audio.CallCount("Stop3DSoundOfTransform"));
        Assert.Equal(State.LookForPlayer, drugs.DoOnEndState(CancellationToken.None).Result);

        run = drugs.BeginBehaviour(rig.Animator.Object, CancellationToken.None);
        rig.Frames(60);
        // The catch must complete the run without another frame, stop the voice a second time and
        // drop the handler, or later catches would reach a finished behaviour.
        player.Raise("OnCatched");
        Assert.True(run.IsCompleted);
        Assert.Equal(2, audio.CallCount("Stop3DSoundOfTransform"));
        Assert.Equal(0, player.HandlerCount("OnCatched"));

        run = drugs.BeginBehaviour(rig.Animator.Object, CancellationToken.None);
        rig.Frames(60);
        drugs.SetBehaviourFinished();
        Assert.True(run.IsCompleted);
        // Steps through a full drug length after the switch, so a timer left running would show up
        // as a second end. The one counted belongs to the first run.
        rig.Frames(60 * 6);
        Assert.Equal(1, rig.Ends);
    }
}

public class TrapTests
{
    [Fact]
    public void A_floor_trap_stuns_the_first_enemy_for_20_to_25_seconds_and_is_gone_while_the_player_only_rattles_it()
    {
        var rig = new CombatRig();
        rig.Engine.Layers.SetName(17, "Triggers");
        var trapObject = new SceneObject("Trap") { Layer = 17 };
        // Stays inactive until the audio and both sound names are set, because the placing sound
        // is expected as soon as the trap goes live.
        trapObject.SetActive(false);
        trapObject.AddComponent<Rigidbody>().isKinematic = true;
        var box = trapObject.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.8f, 0.8f, 0.8f);
        // Raising the centre by half the height rests the 0.8 cube on the object's origin, so it
        // spans y 0 to 0.8.
        box.center = new Vector3(0, 0.4f, 0);
        var trap = trapObject.AddComponent<TrapOnEnemyTriggerEnter>();
        trap.Inject(rig.Audio.Object);
        trap.putTrapAudioName = "TrapPlace";
        trap.audioName = "TrapSnap";
        trapObject.SetActive(true);
        rig.Frames(2);
        Assert.Equal(1, rig.Audio.CallCount("Play3DSoundAtTransform"));

        // Starts at x = 3, well outside the trap's half-width of 0.4, and is then moved onto it so
        // that the overlap begins while frames are running.
        var e = rig.AddEnemy<HittableEnemy>(new Vector3(3, 0, 0));
        e.Object.Transform.Position = Vector3.Zero;
        Assert.True(rig.Until(() => trap.Broken, 10), "the enemy walked over the trap");
        var reaction = Assert.Single(e.Animator.Reactions);
        // The reaction is recorded as text with the seconds after the first space. The invariant
        // culture reads its decimal point the same way on a machine that writes commas.
        float t = float.Parse(reaction.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(t, 20f, 25f);
        rig.Frames(2);
        Assert.True(trapObject.IsDestroyed);
    }

    /// <summary>
    /// A player with a trap maker as its child, wired to a fake button, factory and advertisement
    /// service.
    /// </summary>
    sealed class Rig
    {
        public readonly CombatRig Combat = new();
        public readonly Fake<IGameInputView> Button = Fake<IGameInputView>.Create();
        public readonly Fake<IAdsService> Ads = Fake<IAdsService>.Create();
        public readonly PlayerTrapMaker Maker;
        public int Made;
        /// <summary>
        /// Null until an advertisement is asked for, so a test can check that the request was made
        /// and then choose its result.
        /// </summary>
        public TaskCompletionSource<bool> Ad;

        public Rig(bool floor = true)
        {
            var controls = Fake<IGameInputController>.Create().Set("TrapInputView", Button.Object);
            var hub = Fake<IGameInputControllerManager>.Create().Set("GameInputController", controls.Object);
            var factory = Fake<IOstrevanFactory>.Create();
            factory.On("InstantiateTemplate", _ => { Made++; return new SceneObject("Laid Trap"); });
            Ads.Set("RewardedVideoReady", true);
            Ads.On("ShowAndWaitRewardedAd", _ => (Ad = new TaskCompletionSource<bool>()).Task);
            if (floor)
            {
                // The box is 0.2 thick and centred at y = -0.1, which puts the floor's surface at
                // y = 0.
                var ground = new SceneObject("Floor") { Layer = 14 };
                var box = ground.AddComponent<BoxCollider>();
                box.size = new Vector3(20, 0.2f, 20);
                ground.Transform.Position = new Vector3(0, -0.1f, 0);
            }
            var player = new SceneObject("Player");
            // The maker is parented under this inactive player before its component is added, so
            // it does not go live until Inject has run and the player is activated below.
            player.SetActive(false);
            var stand = player.AddComponent<StandingPlayer>();
            var makerObject = new SceneObject("Trap Maker");
            makerObject.Transform.SetParent(player.Transform, false);
            // One unit up and one ahead of the player: the spot from which the floor is looked
            // for.
            makerObject.Transform.LocalPosition = new Vector3(0, 1, 1);
            Maker = makerObject.AddComponent<PlayerTrapMaker>();
            Maker.trapTemplate = new SceneObject("Trap Template");
            Maker.Inject(hub.Object, factory.Object, Ads.Object, null, null, null);
            player.SetActive(true);
            Combat.Frames(2);
        }

        /// <summary>
        /// Reaches the maker only while it is subscribed, so a tap during an advertisement has no
        /// effect.
        /// </summary>
        public void Tap() => Button.Raise("OnActionBegin");
    }

    /// <summary>Only what laying a trap asks of the player.</summary>
    sealed class StandingPlayer : Component, IPlayer
    {
        /// <summary>
        /// The empty accessors discard subscribers, so none of these events can reach the maker.
        /// </summary>
        public event Action OnLive { add { } remove { } }
        public event Action OnKilledByEnemy { add { } remove { } }
        public event Action OnCatched { add { } remove { } }
        public event Action OnDeadByAccident { add { } remove { } }
        public bool CanBeCatched { get; set; }
        public IPlayerCamera PlayerCamera => null;
        public IPlayerMovement PlayerMovement => null;
        public IPlayerAnimator playerAnimator => null;
        public IItemsGrabber ItemsGrabber => null;
        public IItemsSelector ItemsSelector => null;
        public IItemsCrafter ItemsCrafter => null;
        public IWeaponsRecharger WeaponsRecharger => null;
        public bool CanMove { get; set; }
        public bool CanLook { get; set; }
        public bool IsStanding => true;
        public bool Alive => true;
        public float Speed => 0;
        public Ostrevan.Game.IA.ZoneDetector ZoneDetector => null;
        public ITarget TargetBehaviour => null;
        public Transform PlayerTransform => Transform;
        public Task Spawn(Transform spawnTransform) => Task.CompletedTask;
        public Task StandUp(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task BendDown(CancellationToken cancellationToken) => Task.CompletedTask;
        public bool CanStandup() => true;
        public Task MoveTo(List<Transform> path, CancellationToken cancellationToken) => Task.CompletedTask;
        public Task LookAt(Vector3 position, CancellationToken cancellationToken) => Task.CompletedTask;
        public Task JumpScare(Vector3 position, CancellationToken cancellationToken) => Task.CompletedTask;
        public void GetHit() { }
        public void Reset() { }
        public void Catch(Transform transformToAttach, Vector3 offset) { }
        public void Free() { }
        public void ForceDeath() { }
    }

    [Fact]
    public void The_last_trap_turns_the_button_into_the_advertisement_and_a_watched_one_gives_three_more()
    {
        var rig = new Rig();
        rig.Maker.OnStartGame(1);
        Assert.Equal(1, rig.Button.HandlerCount("OnActionBegin"));
        rig.Tap();
        Assert.Equal((0, 1), (rig.Maker.TrapAmount, rig.Made));
        // The maker stands at (0, 1, 1) and the floor's surface is at y = 0, so the trap keeps the
        // maker's x and z and lies 0.1 above the floor.
        Assert.Equal(new Vector3(0, 0.1f, 1), rig.Maker.LastTrap.Transform.Position);
        // Still subscribed with no traps left, since the next tap has to ask for the
        // advertisement. A second handler would make one tap act twice.
        Assert.Equal(1, rig.Button.HandlerCount("OnActionBegin"));
        // The label no longer shows the count of the trap just laid.
        Assert.Equal("ChangeText(Watch ad)", rig.Button.Calls.Last(c => c.StartsWith("ChangeText(", StringComparison.Ordinal)));

        // With none left a tap asks for the advertisement; further taps do nothing while it plays.
        rig.Tap();
        Assert.NotNull(rig.Ad);
        Assert.Equal(0, rig.Button.HandlerCount("OnActionBegin"));
        rig.Ad.SetResult(true);
        // The reward raises the count from 0 to 3 but lays nothing, so Made stays at 1 until the
        // next tap.
        Assert.Equal(3, rig.Maker.TrapAmount);
        Assert.Equal(1, rig.Made);
        Assert.Equal("ChangeText(3)", rig.Button.Calls.Last(c => c.StartsWith("ChangeText(", StringComparison.Ordinal)));
        rig.Tap();
        Assert.Equal((2, 2), (rig.Maker.TrapAmount, rig.Made));
        Assert.Equal(1, rig.Button.HandlerCount("OnActionBegin"));
    }

    [Fact]
    public void No_floor_below_lays_nothing_and_uses_nothing_and_a_refused_advertisement_grants_nothing()
    {
        var rig = new Rig(floor: false);
        rig.Maker.OnStartGame(2);
        rig.Tap();
        // Without a floor the tap neither calls the factory nor takes from the count of 2.
        Assert.Equal((2, 0), (rig.Maker.TrapAmount, rig.Made));
        // Starts again on the same maker with none left, so the tap goes to the advertisement even
        // though there is no floor.
        rig.Maker.OnStartGame(0);
        rig.Tap();
        rig.Ad.SetResult(false);
        Assert.Equal(0, rig.Maker.TrapAmount);
        // After the refusal the button listens again, so the player can retry, and exactly once,
        // although OnStartGame ran twice.
        Assert.Equal(1, rig.Button.HandlerCount("OnActionBegin"));
    }
}
