/*
 * Checks how Interactable.Interact answers a request, with InteractionRig supplying a headless
 * engine and HeldEffect and ScriptedCondition as components whose timing and answers the test
 * controls. Each test builds an inactive object, adds components and sets their fields, wakes it
 * through Activate and only then interacts. Results are read from the returned bool, from the
 * number of OnInteract events and from the counters on those components.
 */
using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Physics;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Noise;

namespace Ostrevan.Game.Tests.Interaction;

public class InteractableTests
{
    // conditions: one letter per condition, 'y' met, 'n' unmet.
    [Theory]
    [InlineData(true, "", 0, true, 1)]
    [InlineData(true, "yy", 2, true, 1)]
    [InlineData(true, "yny", 1, false, 0)]
    [InlineData(true, "nn", 1, false, 0)]
    [InlineData(false, "y", 1, false, 0)]
    [InlineData(false, "", 0, false, 0)]
    public async Task A_request_answers_from_the_use_flag_and_the_first_unmet_condition(bool enabled, string conditions, int effects, bool answer, int announced)
    {
        var rig = new InteractionRig();
        var o = rig.Object("Lever");
        var interactable = o.AddComponent<Interactable>();
        interactable.enabledItem = enabled;
        var scripted = new List<ScriptedCondition>();
        foreach (var c in conditions)
        {
            var co = rig.Activate(rig.Object("Condition " + scripted.Count));
            var condition = co.AddComponent<ScriptedCondition>();
            condition.met = c == 'y';
            scripted.Add(condition);
            interactable.conditionsToInteractObjects.Add(co);
        }
        // An entry whose object carries no condition must not block the request: in the row with
        // an empty conditions string this is the only entry, and the expected answer is still
        // true.
        interactable.conditionsToInteractObjects.Add(rig.Object("Without condition"));
        var held = new List<HeldEffect>();
        // Each gate is completed in advance, so awaiting the request below cannot hang on an
        // effect.
        for (int i = 0; i < effects; i++) { var e = o.AddComponent<HeldEffect>(); e.Gate.SetResult(); held.Add(e); }
        int raised = 0;
        interactable.OnInteract += () => raised++;
        rig.Activate(o);

        Assert.Equal(answer, await interactable.Interact(CancellationToken.None));
        Assert.Equal(announced, raised);
        Assert.All(held, e => Assert.Equal(announced, e.Started));

        // Conditions up to the first unmet one are read once; its feedback alone runs; later ones are not asked.
        int firstUnmet = conditions.IndexOf('n');
        for (int i = 0; i < scripted.Count; i++)
        {
            // IndexOf gives -1 when every condition is met, and then all of them are asked. For
            // "yny" firstUnmet is 1: conditions 0 and 1 are read once, condition 2 is not read,
            // and only condition 1 gives feedback.
            bool asked = enabled && (firstUnmet < 0 || i <= firstUnmet);
            Assert.Equal(asked ? 1 : 0, scripted[i].Reads);
            Assert.Equal(enabled && i == firstUnmet ? 1 : 0, scripted[i].Feedbacks);
        }
    }

    [Fact]
    public async Task Disable_on_interact_switches_the_use_flag_off_and_keeps_the_collider()
    {
        var rig = new InteractionRig();
        var o = rig.Object("Switch");
        var collider = o.AddComponent<BoxCollider>();
        var interactable = o.AddComponent<Interactable>();
        interactable.disableOnInteract = true;
        rig.Activate(o);

        Assert.True(await interactable.Interact(CancellationToken.None));
        Assert.False(interactable.Enabled);
        Assert.True(collider.Enabled);
        // Nothing switched the flag back on, so the second request is refused.
        Assert.False(await interactable.Interact(CancellationToken.None));
    }

    [Fact]
    public async Task Overlapping_requests_on_a_busy_object_answer_true_without_running_the_effects_again()
    {
        var rig = new InteractionRig();
        var o = rig.Object("Box");
        var slow = o.AddComponent<HeldEffect>();
        var second = o.AddComponent<HeldEffect>();
        // Only slow can now keep the request open.
        second.Gate.SetResult();
        var interactable = o.AddComponent<Interactable>();
        int raised = 0;
        interactable.OnInteract += () => raised++;
        rig.Activate(o);

        // Kept as a task and not awaited here, because slow ends only when its gate is set further
        // down.
        var first = interactable.Interact(CancellationToken.None);
        // Every effect starts before any is awaited.
        Assert.Equal(1, second.Started);
        var overlapping = interactable.Interact(CancellationToken.None);
        // Checked before the await: the overlapping request has its answer already and does not
        // wait for the first one to end.
        Assert.True(overlapping.IsCompleted);
        Assert.True(await overlapping);
        Assert.Equal(1, raised);
        Assert.Equal(1, slow.Started);
        Assert.False(first.IsCompleted);

        slow.Gate.SetResult();
        Assert.True(await first);
    }

    [Fact]
    public async Task A_failed_effect_does_not_leave_the_object_dead()
    {
        var rig = new InteractionRig();
        var o = rig.Object("Box");
        var effect = o.AddComponent<HeldEffect>();
        var interactable = o.AddComponent<Interactable>();
        rig.Activate(o);

        var first = interactable.Interact(CancellationToken.None);
        effect.Gate.SetException(new InvalidOperationException("broken effect"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => first);

        // A TaskCompletionSource completes only once, so the retry needs a new one. DoOnInteract
        // reads Gate at each call and picks it up.
        effect.Gate = new TaskCompletionSource();
        effect.Gate.SetResult();
        Assert.True(await interactable.Interact(CancellationToken.None));
        // The count is the real proof. A busy object also answers true, so an object stuck as busy
        // would pass the line above but leave Started at 1.
        Assert.Equal(2, effect.Started);
    }
}
