/*
 * Exercises small effects that run when an interactable is used, and the responses that run when a
 * selectable is selected. Each test puts the effects on the same object as the Interactable or
 * Selectable, sets their fields, binds the services they need in the rig's container and then
 * activates the object. Uses that should finish go through the Use helper, while tests about
 * waiting call Interact themselves so that they can look at the request half way. Results are read
 * from events, object states and the error log.
 */
using System.Numerics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Player;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Utils;

namespace Ostrevan.Game.Tests.Interaction;

/// <summary>The small effects stacked on interactables, and the selection responses, on a real engine.</summary>
public class EffectTests
{
    /// <summary>
    /// Returns the object's Interactable, adding a plain one if it has none, so that effects put on
    /// the same object have something to run them.
    /// </summary>
    static Interactable Usable(InteractionRig rig, SceneObject o)
    {
        var i = o.GetComponent<Interactable>() ?? o.AddComponent<Interactable>();
        return i;
    }

    /// <summary>
    /// Steps the rig until the request ends and insists on true. It does not suit a test that must
    /// look at a request while it is still pending.
    /// </summary>
    static async Task Use(InteractionRig rig, Interactable i)
    {
        var t = i.Interact(CancellationToken.None);
        Assert.True(rig.Until(() => t.IsCompleted));
        Assert.True(await t);
    }

    // kind: 'a' achieve effect, 'f' fail effect. Counts are the event's notifications over two uses.
    [Theory]
    [InlineData('a', true, false, 1, 0)]
    [InlineData('a', false, false, 2, 0)]
    [InlineData('a', true, true, 0, 0)]
    [InlineData('f', true, false, 0, 0)]
    [InlineData('f', true, true, 0, 1)]
    [InlineData('f', false, false, 0, 2)]
    public async Task Achieve_and_fail_effects_honour_their_just_once_flag(char kind, bool justOnce, bool achievedBefore, int achieves, int fails)
    {
        var rig = new InteractionRig();
        var e = rig.Events.GetCheckableEvent("Lever");
        // Achieved before the counters are attached, so this call is not counted. It matters for
        // the fail rows: a just-once fail acts on an achieved event alone, giving 1 after two uses
        // here and 0 when the event was never achieved. Without the flag both uses notify, giving
        // 2.
        if (achievedBefore) e.Achieve();
        int a = 0, f = 0;
        e.OnAchieve += () => a++;
        e.OnFail += () => f++;
        var o = rig.Object("Lever");
        var i = Usable(rig, o);
        if (kind == 'a')
        {
            var fx = o.AddComponent<AchieveCheckableEventOnInteract>();
            fx.eventToAchieveOnInteractName = "Lever";
            fx.achieveEventJustOnce = justOnce;
        }
        else
        {
            var fx = o.AddComponent<FailCheckableEventOnInteract>();
            fx.eventToFailOnInteractName = "Lever";
            fx.failEventJustOnce = justOnce;
        }
        rig.Activate(o);
        await Use(rig, i);
        await Use(rig, i);
        Assert.Equal((achieves, fails), (a, f));
    }

    [Fact]
    public async Task A_delayed_achieve_holds_the_interaction_runs_once_and_does_nothing_when_its_run_is_over()
    {
        var rig = new InteractionRig();
        var time = new SceneObject("Time").AddComponent<TimeAdapter>();
        rig.Container.BindInstance<ITimeAdapter>(time);
        int heard = 0;
        rig.Events.GetCheckableEvent("Bell").OnAchieve += () => heard++;

        var o = rig.Object("Bell rope");
        var i = Usable(rig, o);
        var fx = o.AddComponent<AchieveCheckableEventWithDelayOnInteract>();
        fx.eventToAchieveOnInteractName = "Bell";
        fx.delay = 3f;
        rig.Activate(o);

        // The delay is 3 seconds: after 1 second the request is still held, and 2.5 more bring the
        // total to 3.5, past the delay.
        var first = i.Interact(CancellationToken.None);
        rig.Seconds(1f);
        Assert.False(first.IsCompleted);
        // A second use while the first waits runs no effect at all.
        Assert.True(await i.Interact(CancellationToken.None));
        rig.Seconds(2.5f);
        Assert.True(first.IsCompleted);
        Assert.Equal(1, heard);
        // A use after the achievement completes, and the 3.5 seconds that follow outlast the
        // delay, so a second achieve would have been heard.
        await Use(rig, i);
        rig.Seconds(3.5f);
        Assert.Equal(1, heard);

        // Used just before the run ends: the scene goes, and the wait must not reach the next run's events.
        var o2 = rig.Object("Other rope");
        var i2 = Usable(rig, o2);
        var late = o2.AddComponent<AchieveCheckableEventWithDelayOnInteract>();
        late.eventToAchieveOnInteractName = "Late";
        late.delay = 1f;
        rig.Activate(o2);
        // The task is dropped on purpose, as its object is about to be destroyed. The 2 seconds
        // stepped afterwards exceed the 1 second delay, so a surviving wait would have achieved
        // the event.
        _ = i2.Interact(CancellationToken.None);
        rig.Frames(2);
        rig.Engine.Destroy(o2);
        rig.Seconds(2f);
        Assert.False(rig.Events.GetCheckableEvent("Late").Achieved);
    }

    [Fact]
    public async Task Active_object_toggles_and_carve_and_obstacle_effects_act_on_their_own_object()
    {
        var rig = new InteractionRig();
        var lamp = rig.Object("Lamp");
        lamp.SetActive(false);
        var o = rig.Object("Switch");
        var i = Usable(rig, o);
        // The effect flips the lamp at each use, so it goes from off to on and back to off.
        o.AddComponent<ActiveObjectOnInteract>().objectToActive = lamp;
        var obstacle = o.AddComponent<Ostrevan.Engine.Navigation.NavMeshObstacle>();
        o.AddComponent<CarveObjectOnInteract>().doCarve = true;
        rig.Activate(o);

        await Use(rig, i);
        Assert.True(lamp.ActiveSelf);
        Assert.True(obstacle.carving);
        await Use(rig, i);
        Assert.False(lamp.ActiveSelf);
    }

    // The run's code picks the option; anything but a decimal index inside the list does nothing.
    [Theory]
    [InlineData("1", 1)]
    [InlineData("0", 0)]
    [InlineData("2", -1)]
    [InlineData("-1", -1)]
    [InlineData("one", -1)]
    [InlineData(null, -1)]
    public async Task Password_effects_use_the_code_as_an_index_and_refuse_a_bad_one(string code, int shown)
    {
        var rig = new InteractionRig();
        var passwords = new PasswordsProvider();
        // The null row leaves the password unregistered, so the effects ask for an ID the provider
        // does not have.
        if (code != null) passwords.RegisterPassword("Vault", code);
        rig.Container.BindInstance<IPasswordsProvider>(passwords);
        var options = new[] { rig.Object("Left niche"), rig.Object("Right niche") };
        // The options start inactive and the latches disabled, so whatever is on afterwards was
        // switched on by the effects.
        foreach (var n in options) n.SetActive(false);
        var latches = new[] { rig.Object("Left latch"), rig.Object("Right latch") }
            .Select(l => { var x = l.AddComponent<Interactable>(); x.Enabled = false; rig.Activate(l); return x; }).ToList();

        var o = rig.Object("Dial");
        var i = Usable(rig, o);
        var byObject = o.AddComponent<ActiveObjectByPasswordOnInteract>();
        byObject.passwordID = "Vault";
        byObject.objectOptions = options.Select(n => new ActiveObjectByPasswordOnInteract.ObjectsOption { objects = { n } }).ToList();
        var byLatch = o.AddComponent<ActiveInteractableByPasswordOnInteract>();
        byLatch.passwordID = "Vault";
        byLatch.interactables = latches;
        rig.Activate(o);

        await Use(rig, i);
        for (int k = 0; k < 2; k++)
        {
            // With two options, code "1" turns on the second and "2" is already past the end. A
            // shown value of -1 matches no k, so both must stay off, and the check on the log
            // below wants no error either.
            Assert.Equal(k == shown, options[k].ActiveSelf);
            Assert.Equal(k == shown, latches[k].Enabled);
        }
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public async Task An_appearing_item_without_a_spawn_point_shows_half_a_metre_above_keeping_its_rotation()
    {
        var rig = new InteractionRig();
        // The coin starts far away and turned by 30 degrees, so the checks can tell a moved
        // position from a kept rotation.
        var item = rig.Object("Coin", new Vector3(9, 9, 9));
        item.Transform.EulerAngles = new Vector3(0, 30, 0);
        item.SetActive(false);
        var o = rig.Object("Offering box", new Vector3(1, 1, 1));
        var i = Usable(rig, o);
        o.AddComponent<AppearItemSceneSource>().appearItem = item;
        var fx = o.AddComponent<AppearItemOnInteract>();
        // This switches off the used object, not the item that appears.
        fx.disableObject = true;
        rig.Activate(o);

        await Use(rig, i);
        Assert.True(item.ActiveSelf);
        // The box stands at height 1, so half a metre above it is 1.5.
        Assert.Equal(new Vector3(1, 1.5f, 1), item.Transform.Position);
        Assert.Equal(30f, item.Transform.EulerAngles.Y, 2);
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public async Task A_shake_lasts_its_duration_and_consuming_with_an_empty_hand_leaves_the_other_effects_running()
    {
        var rig = new InteractionRig();
        var grabber = Fake<IItemsGrabber>.Create();
        var player = Fake<IPlayer>.Create().Set("ItemsGrabber", grabber.Object);
        rig.Container.BindInstance<IPlayer>(player.Object);
        var cabinet = rig.Object("Cabinet");
        rig.Activate(cabinet);
        var o = rig.Object("Drawer");
        var i = Usable(rig, o);
        o.AddComponent<ConsumeCurrentGrabbableOnInteract>();
        o.AddComponent<DoShakeRotationOnInteract>().transformToShake = cabinet.Transform;
        o.AddComponent<AchieveCheckableEventOnInteract>().eventToAchieveOnInteractName = "Shaken";
        rig.Activate(o);

        var use = i.Interact(CancellationToken.None);
        // The shake still holds the request at 0.8 seconds and has let go by 1.2. The achieve
        // effect, added after it, is already done by then, so effects do not wait for one another.
        rig.Seconds(0.8f);
        Assert.False(use.IsCompleted);
        Assert.True(rig.Events.GetCheckableEvent("Shaken").Achieved);
        rig.Seconds(0.4f);
        Assert.True(use.IsCompleted);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void Selection_responses_achieve_once_and_the_grabbed_item_condition_needs_an_item_in_hand()
    {
        var rig = new InteractionRig();
        int heard = 0;
        rig.Events.GetCheckableEvent("SawAltar").OnAchieve += () => heard++;
        var o = rig.Object("Altar");
        o.AddComponent<Ostrevan.Engine.Physics.BoxCollider>();
        var s = o.AddComponent<Selectable>();
        o.AddComponent<AchieveCheckableEventOnSelect>().eventToAchieveOnSelectName = "SawAltar";
        var again = o.AddComponent<AchieveCheckableEventOnSelect>();
        again.eventToAchieveOnSelectName = "Looked";
        again.achieveEventJustOnce = false;
        int looked = 0;
        rig.Events.GetCheckableEvent("Looked").OnAchieve += () => looked++;
        rig.Activate(o);
        // A second Select without an Unselect between does not count again. Three rounds therefore
        // give 3 for the repeating response, not 6, and 1 for the one that keeps its just-once
        // default.
        for (int k = 0; k < 3; k++) { s.Select(); s.Select(); s.Unselect(); }
        Assert.Equal((1, 3), (heard, looked));

        // The hand is empty, so the condition must refuse even though its list names an item.
        var grabber = Fake<IItemsGrabber>.Create().Set("CarryingItem", false);
        rig.Container.BindInstance<IPlayer>(Fake<IPlayer>.Create().Set("ItemsGrabber", grabber.Object).Object);
        var c = rig.Object("Condition");
        var condition = c.AddComponent<ShowViewGrabbedItemCondition>();
        condition.grabbables = new List<string> { "CrossBar" };
        rig.Activate(c);
        Assert.False(condition.ConditionIsMet());
    }
}
