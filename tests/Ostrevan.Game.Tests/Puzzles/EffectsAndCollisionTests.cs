/*
 * Drives effect components on scene objects through a test rig and checks what comes out: messages
 * shown, sounds requested, noises made, events achieved and objects switched. Tests add and
 * configure components first, then call rig.Activate, and run frames where start-up work or a
 * delay has to pass. Interactable effects go through Use, which runs the rig until the interaction
 * ends. Collision effects are reached through HitCollisionable, which calls the contact callback
 * directly, so a test picks the moment and the speed of a contact. Faked services write their
 * calls into local lists that the assertions read afterwards.
 */
using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Tests.Interaction;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Puzzles;

/// <summary>The message and switch effects, and the collision effects behind their switches.</summary>
public class EffectsAndCollisionTests
{
    /// <summary>
    /// Starts the interaction without awaiting it, because its task may need frames that only the
    /// rig can run; awaiting at once could hang. Once the task is complete, the await rethrows any
    /// exception from the effects and checks that the interaction reported true.
    /// </summary>
    static async Task Use(InteractionRig rig, Interactable i)
    {
        var t = i.Interact(CancellationToken.None);
        Assert.True(rig.Until(() => t.IsCompleted));
        Assert.True(await t);
    }

    [Fact]
    public async Task Password_lines_carry_one_digit_each_and_counts_fill_their_texts()
    {
        var rig = new InteractionRig();
        var passwords = new PasswordsProvider();
        passwords.RegisterPassword("Attic", "4071");
        rig.Container.BindInstance<IPasswordsProvider>(passwords);
        var lines = Fake<IMultipleLinesGameMessageView>.Create();
        var shown = new List<List<string>>();
        // Argument 1 holds the finished lines. The handler returns a completed task, so an effect
        // that waits for the message to close can go on at once.
        lines.On("ShowMessage", a => { shown.Add((List<string>)a[1]); return Task.CompletedTask; });
        rig.Canvas.Set("MultipleLinesMessageView", lines.Object);

        var note = rig.Object("Note");
        var i = note.AddComponent<Interactable>();
        var fx = note.AddComponent<ShowTextPasswordOnInteract>();
        fx.passwordID = "Attic";
        fx.texts = new List<string> { "first_{0}", "second_{0}" };
        var count = note.AddComponent<ShowModifiableTextByCheckableEventCountOnInteract>();
        count.checkableEventsToCount = new List<string> { "SealA", "SealB", "SealC" };
        count.notCompletedCountText = "seals_{0}";
        count.completedCountText = "all_{0}";
        // Underscores become spaces, so a text that skipped localization would show up as
        // "first_4" instead of the expected "first 4".
        rig.Localization.On("GetLocalizedText", a => ((string)a[0]).Replace("_", " "));
        rig.Activate(note);
        // Two of the three counted events are achieved, which leaves the count short and selects
        // the not-completed text with 2 in it.
        rig.Events.GetCheckableEvent("SealA").Achieve();
        rig.Events.GetCheckableEvent("SealC").Achieve();

        await Use(rig, i);
        // One message holds both lines: the first takes digit 4 of 4071 and the second takes digit
        // 0.
        Assert.Equal(new[] { "first 4", "second 0" }, Assert.Single(shown));
        Assert.Equal("seals 2", Assert.Single(rig.Shown));
        // The third event completes the set, so the next use shows the completed text with 3.
        rig.Events.GetCheckableEvent("SealB").Achieve();
        await Use(rig, i);
        Assert.Equal("all 3", rig.Shown[^1]);

        // More lines than the code has digits: only the lines it can fill; no code at all: nothing, logged.
        fx.texts = new List<string> { "a{0}", "b{0}", "c{0}", "d{0}", "e{0}" };
        Assert.Equal(4, fx.GetFinalTexts().Count);
        fx.passwordID = "Nowhere";
        Assert.Empty(fx.GetFinalTexts());
    }

    /// <summary>
    /// The switch and the text sit on the same interactable, so each use runs both. They keep
    /// separate conditions: the switch depends on whether it has already been used, the text on its
    /// event.
    /// </summary>
    [Fact]
    public async Task A_switch_goes_one_way_until_restored_and_a_modifiable_text_hides_once_its_event_is_achieved()
    {
        var rig = new InteractionRig();
        var sounds = new List<string>();
        rig.Audio.On("Play3DSoundAtTransform", a => { sounds.Add((string)a[0]); return null; });
        var whole = new SceneObject("Whole Vase");
        var broken = new SceneObject("Broken Vase");
        // The starting states must match the two fields set below, whole active and broken
        // inactive, or the swap would have nothing visible to change.
        broken.SetActive(false);
        var o = rig.Object("Vase");
        var i = o.AddComponent<Interactable>();
        var sw = o.AddComponent<SwitchBetweenObjectsOnInteract>();
        sw.objectActiveOnBegin = whole;
        sw.objectUnactiveOnBegin = broken;
        sw.soundOnInteract = "Crash";
        var text = o.AddComponent<ShowTextModifiableOnInteract>();
        text.text = "Le faltan {0}";
        text.replaceText = "flores";
        text.checkEventToShowOrNot = "Flowers";
        rig.Localization.On("GetLocalizedText", a => (string)a[0]);
        rig.Activate(o);

        await Use(rig, i);
        await Use(rig, i);
        // The second use leaves the pair as the first one put it; a plain toggle would be back at
        // (true, false). The crash is heard once for the same reason, while the text, whose event
        // is still open, is shown on both uses.
        Assert.Equal((false, true), (whole.ActiveSelf, broken.ActiveSelf));
        Assert.Equal(new[] { "Crash" }, sounds);
        Assert.Equal(new[] { "Le faltan flores", "Le faltan flores" }, rig.Shown);
        // Restore arms the switch again, so the third use adds a second crash. Achieving the event
        // silences the text, so the shown count stays at 2.
        sw.Restore();
        rig.Events.GetCheckableEvent("Flowers").Achieve();
        await Use(rig, i);
        Assert.Equal(2, sounds.Count);
        Assert.Equal(2, rig.Shown.Count);
    }

    /// <summary>Reaches the contact callback the physics step would call.</summary>
    public sealed class HitCollisionable : Collisionable
    {
        /// <summary>
        /// The Collision has nothing set on it, so an effect that looks for the other body's tag
        /// finds no listed one; the sound-by-tag test depends on that.
        /// </summary>
        public void Hit() => OnCollisionEnter(new Collision());
    }

    // Switched on or not, the body's speed against the minimum of 2: whether the effects run.
    [Theory]
    [InlineData(true, 2f, true)]
    [InlineData(true, 1.9f, false)]
    [InlineData(true, 5f, true)]
    [InlineData(false, 5f, false)]
    public void A_contact_counts_when_switched_on_and_fast_enough(bool switchedOn, float speed, bool counted)
    {
        var rig = new InteractionRig();
        var o = rig.Object("Jug");
        var body = o.AddComponent<Rigidbody>();
        var c = o.AddComponent<HitCollisionable>();
        c.minVelocityForEvent = 2f;
        // The body has to stay free to move, since the test gives it a velocity of its own.
        c.kinematicOnStart = false;
        var achieve = o.AddComponent<AchieveCheckableEventOnCollision>();
        achieve.eventToAchieveOnCollisionName = "JugBroke";
        var sound = o.AddComponent<PlaySoundOnCollision>();
        sound.audioName = "GlassBreak";
        rig.Activate(o);
        rig.Frames(1);
        // Set after the first frame, so the test's value is the last one written before the
        // contact.
        c.fireEventsEnabled = switchedOn;
        // The direction is down, so the speed is the length of the vector, not its signed y. No
        // frame runs before Hit, so gravity cannot alter the value: exactly 2 counts and 1.9 does
        // not.
        body.velocity = new Vector3(0, -speed, 0);
        c.Hit();
        Assert.Equal(counted, rig.Events.GetCheckableEvent("JugBroke").Achieved);
        Assert.Equal(counted ? 1 : 0, rig.Noises.Count);
        if (counted)
        {
            // Another contact at the same speed makes another noise; the sound effect is not
            // limited to one use.
            c.Hit();
            Assert.Equal(2, rig.Noises.Count);
        }
    }

    [Fact]
    public void A_dropped_item_counts_contacts_only_after_its_delay_and_breaks_once()
    {
        var rig = new InteractionRig();
        rig.Time();
        var o = rig.Object("Plate");
        var body = o.AddComponent<Rigidbody>();
        var c = o.AddComponent<HitCollisionable>();
        c.kinematicOnStart = true;
        var drop = o.AddComponent<EnableCollisionDetectionOnDrop>();
        drop.detectCollisionsDelay = 0.5f;
        var pieces = new List<SceneObject>();
        for (int p = 0; p < 3; p++)
        {
            var piece = new SceneObject("Piece " + p);
            piece.Transform.SetParent(o.Transform, false);
            piece.SetActive(false);
            // Pieces 0 and 1 get a kinematic body and piece 2 gets none, which covers both paths
            // of the breaker.
            if (p < 2) piece.AddComponent<Rigidbody>().isKinematic = true;
            pieces.Add(piece);
        }
        var breaker = o.AddComponent<BreakOnCollision>();
        breaker.break_pieces = pieces;
        breaker.disableOnBreak = true;
        rig.Activate(o);
        rig.Frames(1);
        Assert.True(body.isKinematic);

        // The drop starts the 0.5 second delay. A contact in the same frame must be ignored, and
        // one after 0.6 seconds must break the plate.
        drop.DoOnDrop();
        c.Hit();
        Assert.False(breaker.met);
        rig.Seconds(0.6f);
        c.Hit();
        Assert.True(breaker.met);
        Assert.False(o.ActiveSelf);
        for (int p = 0; p < 2; p++)
        {
            Assert.True(pieces[p].ActiveSelf);
            // Breaking also switches the plate off, so a piece still parented to it would be
            // hidden along with it. The loose pieces are detached, and their bodies stop being
            // kinematic so that physics can move them.
            Assert.Null(pieces[p].Transform.Parent);
            Assert.False(pieces[p].GetComponent<Rigidbody>().isKinematic);
        }
        // A piece without a body is left where it was.
        Assert.False(pieces[2].ActiveSelf);
        Assert.Same(o.Transform, pieces[2].Transform.Parent);
    }

    [Fact]
    public void An_untagged_sound_falls_back_to_the_default_and_a_fall_trigger_fires_once_for_listed_tags()
    {
        var rig = new InteractionRig();
        // Needed for the trigger volume: the entries below are noticed by the physics world,
        // unlike Hit, which bypasses it.
        PhysicsWorld.Install(rig.Engine);
        var sounds = new List<string>();
        rig.Audio.On("Play3DSoundAtPosition", a => { sounds.Add((string)a[0]); return null; });
        var shelf = rig.Object("Shelf Pot", new Vector3(0, 2, 0));
        var body = shelf.AddComponent<Rigidbody>();
        var c = shelf.AddComponent<HitCollisionable>();
        var bytag = shelf.AddComponent<PlaySoundByTagOnCollision>();
        bytag.soundsByTags = new List<SoundNameByTag> { new() { tag = "Ground", soundName = "PotOnStone" }, new() { tag = "Water", soundName = "Splash" } };
        bytag.defaultSoundName = "PotHit";
        var trigger = rig.Volume("Fall Trigger", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        // The volume keeps its world position while becoming a child of the pot, so it still
        // surrounds the spot where the bodies enter.
        trigger.Transform.SetParent(shelf.Transform, true);
        var fall = trigger.AddComponent<FallObjectTrigger>();
        fall.tags = new[] { "Player" };
        rig.Activate(shelf);
        // The trigger's components get their dependencies before the object is switched on, so
        // they are in place when the components start.
        foreach (var comp in trigger.Components) rig.Container.Inject(comp);
        trigger.SetActive(true);
        rig.Frames(2);

        // The rat's tag is not in the list, so the pot stays held in place and deaf to contacts.
        var rat = rig.Activate(rig.Body("Rat", "Untagged"));
        rig.Enter(rat, new Vector3(0, 0.5f, 0));
        Assert.True(body.isKinematic);
        Assert.False(c.fireEventsEnabled);
        var walker = rig.Activate(rig.Body("Walker", "Player"));
        rig.Enter(walker, new Vector3(0, 0.5f, 0));
        Assert.False(body.isKinematic);
        Assert.True(c.fireEventsEnabled);
        // The trigger's own collider is switched off after the listed tag enters, which is what
        // keeps it from firing a second time.
        Assert.False(trigger.GetComponent<BoxCollider>().Enabled);
        // The blank contact matches neither Ground nor Water, so the default sound is chosen.
        c.Hit();
        Assert.Equal(new[] { "PotHit" }, sounds);
    }
}
