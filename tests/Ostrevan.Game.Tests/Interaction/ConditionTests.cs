/*
 * Checks how a condition tied to a named event gates an interaction and what the player is shown
 * when it refuses. A condition sits on an object of its own, reads the event named in
 * mandatoryPreviousEventName, and is attached to a door through the door's list of condition
 * objects. The tests set the fields before activating the objects, then change the event through
 * the rig and read IsMet, the door's result or the feedback.
 */
using Ostrevan.Game.Interaction;

namespace Ostrevan.Game.Tests.Interaction;

public class ConditionTests
{
    // Steps on the event: 'a' achieve, 'f' fail. Expected: the answer before any step, then after each.
    [Theory]
    [InlineData(false, false, "afa", "nyny")]
    [InlineData(false, true, "afa", "nyyy")]
    [InlineData(true, false, "afa", "ynyn")]
    [InlineData(true, true, "afa", "ynnn")]
    public void A_condition_follows_its_event_unless_it_was_met_once(bool inverted, bool meetOnce, string steps, string expected)
    {
        var rig = new InteractionRig();
        var o = rig.Object("Key condition");
        var condition = o.AddComponent<ConditionToInteract>();
        condition.mandatoryPreviousEventName = "CryptKeyInHand";
        condition.checkIfNotMet = inverted;
        condition.meetOnce = meetOnce;
        rig.Activate(o);
        var e = rig.Events.GetCheckableEvent("CryptKeyInHand");

        // One answer is read before the first step, so expected is one longer than steps. What
        // meetOnce holds on to is the achieved event, not the answer: in the row with both flags
        // the answer starts at y, achieving turns it to n, and failing the event no longer brings
        // y back.
        var answers = new List<char> { condition.IsMet ? 'y' : 'n' };
        foreach (var s in steps)
        {
            if (s == 'a') e.Achieve();
            if (s == 'f') e.Fail();
            answers.Add(condition.IsMet ? 'y' : 'n');
        }
        Assert.Equal(expected, new string(answers.ToArray()));
    }

    [Fact]
    public async Task A_locked_door_shows_the_localised_message_and_an_enemy_request_shows_nothing()
    {
        var rig = new InteractionRig();
        var c = rig.Object("Needs key");
        var condition = c.AddComponent<ConditionToInteractTextFeedback>();
        condition.mandatoryPreviousEventName = "CryptKeyInHand";
        condition.responseText = "DoorLockedNeedKey";
        rig.Activate(c);
        var d = rig.Object("Door");
        var door = d.AddComponent<InteractableOpenClose>();
        door.conditionsToInteractObjects.Add(c);
        rig.Activate(d);

        Assert.False(await door.Interact(CancellationToken.None));
        // The key comes back in brackets, which shows that the text went through the localiser and
        // was not the raw responseText.
        Assert.Equal(new[] { "[DoorLockedNeedKey]" }, rig.Shown);

        // Turning feedback off silences the message but does not unlock the door; the one entry in
        // Shown is left from the first try.
        door.FeedbackOnUnmetConditions = false;
        Assert.False(await door.Interact(CancellationToken.None));
        Assert.Single(rig.Shown);

        door.FeedbackOnUnmetConditions = true;
        rig.Events.GetCheckableEvent("CryptKeyInHand").Achieve();
        // The task is kept, not awaited, because IsOpen must already be true while the motion
        // still needs frames.
        var opening = door.Interact(CancellationToken.None);
        Assert.True(door.IsOpen);
        Assert.True(rig.Until(() => opening.IsCompleted));
        Assert.True(await opening);
        Assert.Single(rig.Shown);
    }

    [Fact]
    public async Task The_base_feedback_runs_every_effect_of_the_condition_object()
    {
        var rig = new InteractionRig();
        var c = rig.Object("Needs key");
        var condition = c.AddComponent<ConditionToInteract>();
        condition.mandatoryPreviousEventName = "CryptKeyInHand";
        c.AddComponent<ConditionToInteractAchieveEventEffect>().achieveEventName = "TriedCryptDoor";
        c.AddComponent<ConditionToInteractSoundEffect>().audioName = "DoorLocked";
        c.AddComponent<ConditionToInteractTextEffect>().responseText = "DoorLockedNeedKey";
        rig.Activate(c);
        // The effects were never assigned to the condition: it gathers them from its own object,
        // which is why they are added before Activate.
        Assert.Equal(3, condition.effects.Count);

        await condition.ShowConditionFeedback(CancellationToken.None);
        Assert.True(rig.Events.GetCheckableEvent("TriedCryptDoor").Achieved);
        Assert.Equal(1, rig.Audio.CallCount("Play3DSoundAtTransform"));
        Assert.Equal(new[] { "[DoorLockedNeedKey]" }, rig.Shown);
    }
}
