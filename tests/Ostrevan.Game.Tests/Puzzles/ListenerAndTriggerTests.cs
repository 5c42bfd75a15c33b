/*
 * Checks components that turn event notifications or trigger entries into actions, and a timer
 * that achieves an event after enough play time. Each test names its events as strings, configures
 * the component, activates it and then runs frames so it can start before anything is notified.
 * Events come from rig.Events by name, so the test and the component share the same one. Trigger
 * tests also install a physics world and move bodies in and out of a volume with Enter and Leave.
 * Results are read from event states, notification counts, noises, a lamp or the use count of
 * CountingInteractable.
 */
using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Noise;
using Ostrevan.Game.Player;
using Ostrevan.Game.Tests.Enemies;
using Ostrevan.Game.Tests.Interaction;
using Ostrevan.Utils;

namespace Ostrevan.Game.Tests.Puzzles;

/// <summary>Checkable-event listeners and the trigger scripts, on a real engine with real trigger volumes.</summary>
public class ListenerAndTriggerTests
{
    /// <summary>Counts its uses; stands in for any interactable a listener drives.</summary>
    public sealed class CountingInteractable : Interactable
    {
        public int Used;
        /// <summary>
        /// Counts before handing over to the base response, so a use is recorded as soon as the
        /// response begins, whether or not its task has finished.
        /// </summary>
        protected override Task ItemResponseToInteraction(CancellationToken cancellationToken)
        {
            Used++;
            return base.ItemResponseToInteraction(cancellationToken);
        }
    }

    // What happens to the event: 'a' achieved after the listener started, 'f' achieved then failed,
    // 's' already achieved when the listener starts (and nothing after), 'A' achieved twice.
    // Expected: the lamp's state and how often the listener's interactable was used.
    [Theory]
    [InlineData("active", 'a', true, 0)]
    [InlineData("active", 'f', true, 0)]
    [InlineData("active", 's', false, 0)]
    [InlineData("deactivate", 'a', false, 0)]
    [InlineData("deactivate", 's', true, 0)]
    [InlineData("switch", 'a', true, 0)]
    [InlineData("switch", 'f', false, 0)]
    [InlineData("switch", 's', false, 0)]
    [InlineData("toggle", 'a', true, 0)]
    [InlineData("toggle", 'f', false, 0)]
    [InlineData("toggle", 'A', false, 0)]
    [InlineData("interact", 'a', false, 1)]
    [InlineData("interact", 'A', false, 2)]
    [InlineData("interact", 'f', false, 1)]
    [InlineData("interact", 's', false, 0)]
    [InlineData("disable", 'a', false, 0)]
    public void Listeners_act_on_notifications_after_they_start(string kind, char story, bool lampOn, int uses)
    {
        var rig = new InteractionRig();
        var lamp = new SceneObject("Lamp");
        // The lamp starts lit only for the deactivating listener; for that kind an unlit lamp
        // would look the same whether or not the listener acted.
        lamp.SetActive(kind == "deactivate");
        var e = rig.Events.GetCheckableEvent("Bell");
        // Achieved before the listener exists, so it gets no notification. The 's' rows expect the
        // lamp unchanged and no uses: listeners react to the notification, not to the state they
        // find at start.
        if (story == 's') e.Achieve();

        var o = rig.Object("Listener");
        var interactable = o.AddComponent<CountingInteractable>();
        // Each arm sets its fields before the object is activated. "switch" and "toggle" share one
        // component: without alwaysSwitchActiveState the lamp follows the event, on when achieved
        // and off when failed; with it, each notification flips the lamp.
        CheckableEventListener listener = kind switch
        {
            "active" => o.AddComponent<ActiveObjectOnAchieveCheckableEvent>().With(l => l.objectToActive = lamp),
            "deactivate" => o.AddComponent<DeactivateObjectOnAchieveCheckableEvent>().With(l => l.objectToDeactivate = lamp),
            "switch" => o.AddComponent<SwitchObjectOnAchieveOrFailCheckableEvent>().With(l => l.objectToSwitchActiveState = lamp),
            "toggle" => o.AddComponent<SwitchObjectOnAchieveOrFailCheckableEvent>().With(l => { l.objectToSwitchActiveState = lamp; l.alwaysSwitchActiveState = true; }),
            "interact" => o.AddComponent<InteractOnAchieveCheckableEvent>(),
            "disable" => o.AddComponent<DisableInteractableOnAchieveCheckableEvent>(),
            _ => throw new ArgumentException(kind),
        };
        listener.eventToCheckName = "Bell";
        rig.Activate(o);
        // The listener has to start before the story goes on, or its notifications would be
        // missed.
        rig.Frames(2);

        if (story is 'a' or 'f' or 'A') e.Achieve();
        // Achieving an already achieved event notifies again. That gives "interact" its 2 uses and
        // takes the "toggle" lamp from off to on and back to off.
        if (story == 'A') e.Achieve();
        // The failure notifies too, but "interact" still expects 1 use and "active" keeps its lamp
        // lit; only the switching component reacts to it.
        if (story == 'f') e.Fail();
        rig.Frames(2);

        Assert.Equal(lampOn, lamp.ActiveSelf);
        Assert.Equal(uses, interactable.Used);
        if (kind == "disable") Assert.False(interactable.Enabled);

        // The scene goes: a later notification reaches nothing.
        rig.Engine.Destroy(o);
        // Gives the destruction a frame to take effect before the event notifies again.
        rig.Frames(1);
        e.Achieve();
        rig.Frames(2);
        Assert.Equal(uses, interactable.Used);
    }

    // Each story is a list of steps: +X achieves X, -X fails X. Expected uses and completion.
    [Theory]
    [InlineData("+A +B +C", false, 1, true)]
    [InlineData("+A -A +A +B", false, 0, false)]
    [InlineData("+A +A +B", false, 1, true)]
    [InlineData("+A +B", true, 2, false)]
    [InlineData("+A +B +C", true, 3, true)]
    public void The_multiple_event_listener_counts_notifications(string story, bool eachTime, int uses, bool completed)
    {
        var rig = new InteractionRig();
        var o = rig.Object("Gate");
        var interactable = o.AddComponent<CountingInteractable>();
        var listener = o.AddComponent<InteractOnAchieveMultipleCheckableEvents>();
        // The listener compares a running count with the three names listed here, not the set of
        // events achieved. "+A +A +B" reaches 3 and completes although C never happened, while "+A
        // -A +A +B" goes 1, 0, 1, 2 and stays short.
        listener.eventsToCheckName = new List<string> { "A", "B", "C" };
        // When set, each achievement uses the interactable, so "+A +B" gives 2 uses without
        // completing. With all three the total is 3, so completion adds no use of its own; when
        // not set, completion gives the single use.
        listener.interactForEachAchievedEvent = eachTime;
        listener.achieveEventNameOnAchievedAllEvents = "AllThree";
        rig.Activate(o);
        rig.Frames(2);
        foreach (var step in story.Split(' '))
        {
            var e = rig.Events.GetCheckableEvent(step[1..]);
            // The sign picks the call and the rest of the step is the event's name.
            if (step[0] == '+') e.Achieve(); else e.Fail();
        }
        rig.Frames(2);
        Assert.Equal(uses, interactable.Used);
        Assert.Equal(completed, rig.Events.GetCheckableEvent("AllThree").Achieved);
    }

    /// <summary>
    /// Achieving one fill event fails the others, so at most one of the listed events stays
    /// achieved.
    /// </summary>
    [Fact]
    public void Fill_events_are_mutually_exclusive()
    {
        var rig = new InteractionRig();
        var o = rig.Object("Jars");
        var fills = o.AddComponent<FillOrUnFillOnAchieveOrFailMultipleCheckableEvents>();
        fills.fillableItems = new List<FillableItem> { new() { fillUnfillEventName = "A" }, new() { fillUnfillEventName = "B" }, new() { fillUnfillEventName = "C" } };
        rig.Activate(o);
        rig.Frames(2);
        var (a, b, c) = (rig.Events.GetCheckableEvent("A"), rig.Events.GetCheckableEvent("B"), rig.Events.GetCheckableEvent("C"));
        // No frames run between these calls, so the others must be failed within the notification
        // itself. Achieving C displaces A and achieving B displaces C, which leaves (false, true,
        // false).
        a.Achieve();
        c.Achieve();
        b.Achieve();
        Assert.Equal((false, true, false), (a.Achieved, b.Achieved, c.Achieved));
        a.Achieve();
        Assert.Equal((true, false, false), (a.Achieved, b.Achieved, c.Achieved));
        // C was achieved just before B, so it had to be failed, and the log records that.
        Assert.True(rig.Log.Contains("Fail event C"));
    }

    // Who walks in: the player (its collider on a child of the player's object), an enemy, or a tagged item.
    // What each trigger script does then: achieved, the event's notifications, noises, the lamp.
    [Theory]
    [InlineData("playerAchieve", "player", true, 1)]
    [InlineData("playerAchieve", "enemy", false, 0)]
    [InlineData("playerAchieve", "item", false, 0)]
    [InlineData("playerAchieveAll", "player", true, 1)]
    [InlineData("playerAchieveAll", "enemy", false, 0)]
    [InlineData("enemyAchieve", "enemy", true, 1)]
    [InlineData("enemyAchieve", "player", false, 0)]
    [InlineData("enemyFail", "enemy", false, 1)]
    [InlineData("enemyFail", "player", true, 0)]
    [InlineData("noise", "player", false, 2)]
    [InlineData("noise", "enemy", false, 2)]
    [InlineData("noise", "item", false, 2)]
    [InlineData("lamp", "player", false, 1)]
    [InlineData("lamp", "enemy", false, 0)]
    public void Trigger_scripts_tell_the_player_from_an_enemy(string kind, string who, bool achieved, int count)
    {
        var rig = new InteractionRig();
        // Without a physics world the volume would not notice the bodies that enter it.
        PhysicsWorld.Install(rig.Engine);
        var e = rig.Events.GetCheckableEvent("Seen");
        int notified = 0;
        e.OnAchieve += () => notified++;
        e.OnFail += () => notified++;
        // The event must stand achieved beforehand, or a failure could not be told from no
        // reaction at all; the player row expects it to remain achieved.
        if (kind == "enemyFail") e.Achieve();
        // Drops the notification caused by the setup above, so the count covers only what the
        // entries cause.
        notified = 0;
        var lamp = new SceneObject("Lamp");
        lamp.SetActive(false);
        var noiseMaker = new SceneObject("Bucket");

        var volume = rig.Volume("Volume", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        switch (kind)
        {
            case "playerAchieve": volume.AddComponent<AchieveCheckableEventOnPlayerTriggerEnter>().eventToAchieveOnCheatName = "Seen"; break;
            case "playerAchieveAll": volume.AddComponent<AchieveCheckableEventsOnPlayerTriggerEnter>().eventsToAchieveNames = new List<string> { "Seen" }; break;
            case "enemyAchieve": volume.AddComponent<AchieveCheckableEventOnEnemyTriggerEnter>().eventToAchieveName = "Seen"; break;
            case "enemyFail": volume.AddComponent<FailCheckableEventOnEnemyTriggerEnter>().eventToFailName = "Seen"; break;
            case "noise": volume.AddComponent<DoNoiseOnTriggerEnter>().objectThatDoesNoise = noiseMaker; break;
            case "lamp": volume.AddComponent<ActiveObjectOnPlayerTriggerEnter>().objectToActive = lamp; break;
        }
        rig.Activate(volume);

        SceneObject body;
        if (who == "player")
        {
            // The player component sits on the parent, while the collider and the Player tag sit
            // on the child capsule. A script has to get from the touched collider up to the
            // player's object.
            body = rig.Object("Player", new Vector3(0, 0, -50));
            body.AddComponent<StubPlayer>();
            var capsule = rig.Body("Player Capsule", "Player");
            capsule.Transform.SetParent(body.Transform, false);
            // With no local offset, moving the parent to the volume brings the capsule to the same
            // place.
            capsule.Transform.LocalPosition = Vector3.Zero;
            capsule.SetActive(true);
        }
        else
        {
            // The item has neither a brain nor a special tag, so only the noise trigger is
            // expected to react to it.
            body = rig.Body(who == "enemy" ? "Enemy" : "Bucket", who == "enemy" ? "Enemy" : "Untagged");
            if (who == "enemy") body.AddComponent<StubBrain>();
        }
        rig.Activate(body);
        rig.Frames(2);

        rig.Enter(body, new Vector3(0, 0, 0));
        // A second entry: the once-only scripts stay quiet, the others act again.
        rig.Leave(body);
        rig.Enter(body, new Vector3(0, 0, 0));

        // The meaning of count depends on the kind: noises made, lamp lit when 1, or
        // notifications. The achieved column is checked only for the event scripts, so its value
        // in the noise and lamp rows has no effect.
        if (kind == "noise") Assert.Equal(count, rig.Noises.Count);
        else if (kind == "lamp") Assert.Equal(count == 1, lamp.ActiveSelf);
        else
        {
            Assert.Equal(achieved, e.Achieved);
            Assert.Equal(count, notified);
        }
    }

    /// <summary>
    /// The trigger makes its noise on behalf of another object, and that object must be active at
    /// the moment of entry.
    /// </summary>
    [Fact]
    public void A_noise_trigger_is_silent_while_its_source_is_off()
    {
        var rig = new InteractionRig();
        PhysicsWorld.Install(rig.Engine);
        var bucket = new SceneObject("Bucket");
        bucket.SetActive(false);
        var volume = rig.Volume("Volume", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        var noise = volume.AddComponent<DoNoiseOnTriggerEnter>();
        noise.objectThatDoesNoise = bucket;
        noise.noiseIntensity = NoiseIntensity.Strong;
        rig.Activate(volume);
        var body = rig.Activate(rig.Body("Rat"));
        rig.Enter(body, Vector3.Zero);
        Assert.Empty(rig.Noises);
        bucket.SetActive(true);
        // The rat is already inside when the bucket is switched on, so it has to leave and come
        // back to cause a new entry.
        rig.Leave(body);
        rig.Enter(body, Vector3.Zero);
        // A single noise shows that the first entry was not saved up, and that the configured
        // strength is passed on.
        Assert.Equal(NoiseIntensity.Strong, Assert.Single(rig.Noises).intensity);
    }

    [Fact]
    public void The_play_timer_counts_play_time_only_and_stops_with_the_run()
    {
        var rig = new InteractionRig();
        var restarter = Ostrevan.Game.Tests.Support.Fake<IGameRestarter>.Create();
        // Bound before any timer is activated, because the timers learn from this object that the
        // run has ended.
        rig.Container.BindInstance<IGameRestarter>(restarter.Object);
        // Uses one string as both object name and event name, so each timer achieves an event of
        // its own.
        AchieveCheckableEventOnTimePlaying Timer(string name, int seconds)
        {
            var o = rig.Object(name);
            var t = o.AddComponent<AchieveCheckableEventOnTimePlaying>();
            t.secondsToWait = seconds;
            t.eventToAchieveName = name;
            rig.Activate(o);
            return t;
        }
        var sixty = Timer("Sixty", 60);
        var zero = Timer("Zero", 0);
        rig.Frames(2);
        // A wait of zero seconds is over within the first two frames.
        Assert.True(rig.Events.GetCheckableEvent("Zero").Achieved);

        rig.Seconds(30f);
        // The 20 seconds at time scale 0 must not count. Play time is then 30 + 29 = 59, just
        // short of 60; with the paused stretch it would be 79. The further 1.5 seconds bring it to
        // 60.5.
        rig.Engine.Time.TimeScale = 0f;
        rig.Seconds(20f);
        rig.Engine.Time.TimeScale = 1f;
        rig.Seconds(29f);
        Assert.False(rig.Events.GetCheckableEvent("Sixty").Achieved);
        rig.Seconds(1.5f);
        Assert.True(rig.Events.GetCheckableEvent("Sixty").Achieved);
        Assert.False(sixty.countDown);

        // A run that ends first: the timer stops and never achieves.
        var late = Timer("Late", 10);
        rig.Seconds(5f);
        // Raised halfway through the 10 seconds. The 10 that follow would take the total to 15, so
        // a timer still running would achieve its event.
        restarter.Raise("OnEndGame");
        rig.Seconds(10f);
        Assert.False(rig.Events.GetCheckableEvent("Late").Achieved);
        Assert.False(late.countDown);

        // Just-once with the event already achieved: it waits, and achieves again once the event fails.
        rig.Events.GetCheckableEvent("Again").Achieve();
        var again = Timer("Again", 1);
        // The one-second wait is long over, yet countDown stays true because the event is already
        // achieved.
        rig.Seconds(2f);
        Assert.True(again.countDown);
        rig.Events.GetCheckableEvent("Again").Fail();
        // Two frames are enough after the failure: the waiting time has already passed, so the
        // timer does not count it again.
        rig.Frames(2);
        Assert.True(rig.Events.GetCheckableEvent("Again").Achieved);
        Assert.False(again.countDown);
    }
}

static class ComponentSetup
{
    /// <summary>
    /// Runs the setter on the component and returns it with its own type, so one switch arm can add
    /// a listener, fill in fields that only that type has, and still yield the listener.
    /// </summary>
    public static T With<T>(this T component, Action<T> set)
    {
        set(component);
        return component;
    }
}
