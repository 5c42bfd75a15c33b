/*
 * Checks item components on objects assembled in code: moving into and out of the hand, drop
 * effects, consuming, filling and crafting. Item and Bottle build the objects, and recorder
 * components note which callbacks arrived and in what state. Tests call ItemToHand, Drop, Hide and
 * Show directly, then compare transforms, physics flags and recorded calls. Effects and assertions
 * meet in the shared events provider, where both ask for an event by name.
 */
using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Tests.Support;

namespace Ostrevan.Game.Tests.Items;

/// <summary>Grab, drop, consume, fill and craft on items built in code; the hand is stood in for by direct calls.</summary>
public class ItemEffectsTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the log, the events and the
    /// audio calls start empty every time.
    /// </summary>
    readonly HeadlessHost host = new();
    readonly MemoryLogSink log = new();
    readonly CheckableEventsProvider events = new();
    readonly Fake<IAudioProvider> audio = Fake<IAudioProvider>.Create();

    public ItemEffectsTests() => host.Engine.Log.AddSink(log);

    /// <summary>
    /// Notes the item's state at the moment of each callback, which can no longer be seen once
    /// ItemToHand or Drop has returned. "grab active=False parented=True" means the item was
    /// already in the hand and switched off when DoOnGrab ran.
    /// </summary>
    sealed class Recorder : OnGrabDrop
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Must be set before the first grab or drop, because those callbacks read it.
        /// </summary>
        public Grabbable Item;
        public override void DoOnGrab() => Calls.Add($"grab active={Item.SceneObject.ActiveSelf} parented={Item.Transform.Parent != null}");
        public override void DoOnDrop() => Calls.Add($"drop active={Item.SceneObject.ActiveSelf} parented={Item.Transform.Parent != null}");
        public override void DoOnHide() => Calls.Add("hide");
        public override void DoOnShow() => Calls.Add("show");
        public override void DoOnUpdate() => Calls.Add("update");
    }

    sealed class ConsumeRecorder : OnConsume
    {
        public int Count;
        public override void DoOnConsume() => Count++;
    }

    (SceneObject obj, Grabbable grabbable, Rigidbody body, BoxCollider own, BoxCollider selectCollider) Item(string name = "Key")
    {
        var o = new SceneObject(name);
        var body = o.AddComponent<Rigidbody>();
        // The throw test depends on this mass: an impulse of 2 divided by 0.5 gives the expected
        // speed of 4.
        body.mass = 0.5f;
        var own = o.AddComponent<BoxCollider>();
        var selectable = o.AddComponent<Selectable>();
        var child = new SceneObject("Select Volume");
        child.Transform.SetParent(o.Transform, false);
        // This collider sits on a child and is listed in the Selectable, so a test can see that
        // grabbing reaches beyond the colliders on the item's own object.
        var selectCollider = child.AddComponent<BoxCollider>();
        selectable.Collider.Add(selectCollider);
        var grab = new SceneObject("GrabTransform");
        grab.Transform.SetParent(o.Transform, false);
        // The offset the item should take as its local position in the hand. Its three different
        // values make swapped axes visible.
        grab.Transform.LocalPosition = new Vector3(0.1f, 0.2f, 0.3f);
        var g = o.AddComponent<Grabbable>();
        g.itemIdentifier = name;
        return (o, g, body, own, selectCollider);
    }

    [Fact]
    public void Grab_poses_in_the_hand_switches_off_and_triggers_then_drop_frees_solidifies_and_throws()
    {
        var (obj, g, body, own, sel) = Item();
        var rec = obj.AddComponent<Recorder>();
        rec.Item = g;
        var order = new List<string>();
        g.OnGrab += () => order.Add("OnGrab");
        g.OnDrop += () => order.Add("OnDrop");
        var hand = new SceneObject("Hand");
        // Away from the origin, so local and world positions differ: the item ends at local (0.1,
        // 0.2, 0.3) but at about (3.1, 1.7, 2.3) in the world.
        hand.Transform.Position = new Vector3(3, 1.5f, 2);

        g.ItemToHand(hand.Transform);
        Assert.Same(hand.Transform, obj.Transform.Parent);
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), obj.Transform.LocalPosition);
        Assert.True(body.isKinematic && own.isTrigger && sel.isTrigger);
        Assert.False(obj.ActiveSelf);
        Assert.True(g.IsCarried);
        Assert.Equal(new[] { "grab active=False parented=True" }, rec.Calls);

        var release = new SceneObject("Release");
        release.Transform.Position = new Vector3(4, 1.4f, 2);
        // A quarter turn makes the forward direction +X, so the throw cannot be confused with the
        // default one along Z.
        release.Transform.EulerAngles = new Vector3(0, 90, 0);
        g.Drop(release.Transform, release.Transform.Forward);
        Assert.True(obj.ActiveSelf);
        Assert.Null(obj.Transform.Parent);
        Assert.False(body.isKinematic || own.isTrigger || sel.isTrigger);
        Assert.False(g.IsCarried);
        // The item comes free 0.05 below the release point: 1.4 becomes 1.35. The tolerance
        // absorbs floating-point rounding.
        Assert.True(Vector3.Distance(new Vector3(4, 1.35f, 2), obj.Transform.Position) < 1e-4f, obj.Transform.Position.ToString());
        // Impulse of dropForce 2 on a 0.5 kg body along +X.
        Assert.True(Vector3.Distance(new Vector3(4, 0, 0), body.velocity) < 1e-3f, body.velocity.ToString());
        // DoOnDrop runs after the item is switched on and unparented, so drop effects work on a
        // free object.
        Assert.Equal("drop active=True parented=False", rec.Calls[^1]);
        Assert.Equal(new[] { "OnGrab", "OnDrop" }, order);

        g.Hide();
        g.Show();
        // The first two entries are the grab and the drop. Hiding and showing must add exactly one
        // callback each.
        Assert.Equal(new[] { "hide", "show" }, rec.Calls.Skip(2));
    }

    [Fact]
    public void Without_a_body_or_offset_the_item_is_only_unparented_and_the_missing_offset_is_logged()
    {
        var o = new SceneObject("Loose");
        var g = o.AddComponent<Grabbable>();
        var hand = new SceneObject("Hand");
        g.ItemToHand(hand.Transform);
        Assert.True(log.Contains("Grab Transform no existe..."));
        // With no offset to apply, the item sits exactly at the hand.
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        var release = new SceneObject("Release");
        release.Transform.Position = new Vector3(9, 9, 9);
        // The hand moves while the item is its child, so the item goes along to (1, 2, 3). The
        // drop must leave it there and not take it to the release point at (9, 9, 9).
        hand.Transform.Position = new Vector3(1, 2, 3);
        g.Drop(release.Transform, Vector3.UnitZ);
        Assert.Null(o.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
    }

    [Fact]
    public void The_checkable_event_holds_exactly_while_the_item_is_carried()
    {
        var (obj, g, _, _, _) = Item();
        var effect = obj.AddComponent<CheckableEventOnGrabDrop>();
        effect.eventToAchieveIfObjectOnHand = "CryptKeyInHand";
        effect.checkableEventsProvider = events;
        // Fetched once and watched throughout, which relies on the provider giving the effect this
        // same event for the same name.
        var ev = events.GetCheckableEvent("CryptKeyInHand");
        var hand = new SceneObject("Hand");
        // The second round shows that an event cleared by a drop can be achieved again.
        for (int i = 0; i < 2; i++)
        {
            g.ItemToHand(hand.Transform);
            Assert.True(ev.Achieved);
            g.Drop(hand.Transform, Vector3.UnitZ);
            Assert.False(ev.Achieved);
        }
    }

    [Fact]
    public void Drop_effects_swap_objects_once_turn_the_item_and_make_a_noise_where_it_lands()
    {
        var (obj, g, _, _, _) = Item();
        var first = new SceneObject("Closed");
        var second = new SceneObject("Open");
        // The swap starts from the first object on and the second off.
        second.SetActive(false);
        var swap = obj.AddComponent<SwitchBetweenObjectsOnDrop>();
        swap.objectActiveOnBegin = first;
        swap.objectUnactiveOnBegin = second;
        obj.AddComponent<SetRotationOnDrop>().rotation = new Vector3(0, 45, 0);
        var noise = Fake<Ostrevan.Game.Noise.INoiseManager>.Create();
        var sound = obj.AddComponent<PlaySoundOnDrop>();
        sound.audioName = "DropItem";
        sound.audioProvider = audio.Object;
        sound.noiseManager = noise.Object;
        var hand = new SceneObject("Hand");

        g.ItemToHand(hand.Transform);
        g.Drop(hand.Transform, Vector3.UnitZ);
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
        // Compared to two decimals, as the angle is read back from a stored rotation.
        Assert.Equal(45f, obj.Transform.EulerAngles.Y, 2);
        Assert.Equal(1, audio.CallCount("Play3DSoundAtTransform"));
        Assert.Equal(1, noise.CallCount("AddNoise"));

        // Put back by something else: the condition no longer holds the other way round.
        first.SetActive(true);
        second.SetActive(true);
        g.ItemToHand(hand.Transform);
        g.Drop(hand.Transform, Vector3.UnitZ);
        // The first drop left Closed off and Open on, and turning Closed on again makes both
        // active. The second drop must leave both as they are, so the swap does not simply toggle.
        Assert.True(first.ActiveSelf && second.ActiveSelf);
    }

    [Fact]
    public void Consume_runs_once_disables_the_interactable_and_switches_the_object_off()
    {
        var o = new SceneObject("Key");
        var consumable = o.AddComponent<Consumable>();
        var rec = o.AddComponent<ConsumeRecorder>();
        var achieve = o.AddComponent<AchieveEventOnConsume>();
        achieve.achieveEventName = "KeyUsed";
        achieve.checkableEventsProvider = events;
        // Found by Consume through the IInteractable interface; its Enabled flag shows whether it
        // was reached.
        var holder = o.AddComponent<InteractableStandIn>();
        int raised = 0;
        consumable.OnConsume += () => raised++;

        consumable.Consume();
        // The repeated call must change nothing, which is why both counters below expect 1.
        consumable.Consume();
        Assert.True(consumable.Consumed);
        Assert.Equal(1, raised);
        Assert.Equal(1, rec.Count);
        Assert.True(events.GetCheckableEvent("KeyUsed").Achieved);
        Assert.False(holder.Enabled);
        Assert.False(o.ActiveSelf);

        // No interactable at all: still switched off.
        var bare = new SceneObject("Bare").AddComponent<Consumable>();
        bare.Consume();
        Assert.False(bare.SceneObject.ActiveSelf);
    }

    /// <summary>A component that is an interactable, so the consumable finds one on its object.</summary>
    sealed class InteractableStandIn : Component, IInteractable
    {
        /// <summary>
        /// Hides the component's own Enabled and is the property the interface maps to, so
        /// switching the interactable off does not touch the component's own switch.
        /// </summary>
        public new bool Enabled { get; set; } = true;
        public bool MetConditions => true;
        /// <summary>
        /// Handlers are accepted and dropped, because this type never raises the event.
        /// </summary>
        public event Action OnInteract { add { } remove { } }
        public Task<bool> Interact(CancellationToken cancellationToken) => Task.FromResult(true);
        public void StopInteraction() { }
    }

    (Fillable fillable, MeshRenderer liquid) Bottle()
    {
        var o = new SceneObject("Bottle");
        // Kept off while the fields are filled in, so that waking it finds the renderer, the
        // colours and the fill list in place.
        o.SetActive(false);
        var liquid = new SceneObject("Liquid").AddComponent<MeshRenderer>();
        // Held in a variable so that the renderer's material can be compared with it after waking.
        var shared = new Material { color = Color.Black };
        liquid.Material = shared;
        var f = o.AddComponent<Fillable>();
        f.liquidRenderer = liquid;
        f.audioProvider = audio.Object;
        // Differs from the template's black, so a reset to the start colour can be told from a
        // return to the template.
        f.startColor = new Color(0.1f, 0.1f, 0.1f, 1);
        // Tests address the entries by position: 0 is water, 1 the label with no event name, 2
        // blood.
        f.fillEvents = new List<FillItem>
        {
            new() { item = "water", color = Color.Blue, fillEventName = "FillWater" },
            new() { item = "label only", color = Color.Green, fillEventName = "" },
            new() { item = "blood", color = Color.Red, fillEventName = "FillBlood" },
        };
        var add = o.AddComponent<AddColorToMaterialOnFill>();
        add.addColorRenderer = liquid;
        o.SetActive(true);
        // The template's material is left as it was: the bottle coloured its own copy.
        Assert.NotSame(shared, liquid.Material);
        return (f, liquid);
    }

    [Fact]
    public void Fill_counts_colours_before_listeners_and_unfill_resets_with_its_sound()
    {
        var (f, liquid) = Bottle();
        var seen = new List<(string, Color)>();
        // Reads the colour inside the callback. Blue in the first record therefore proves that
        // Fill sets the colour before it raises OnFill.
        f.OnFill += name => seen.Add((name, f.GetColor()));
        for (int i = 0; i < 3; i++) f.Fill("FillWater");
        f.Fill("FillBlood");
        Assert.Equal(3, f.fillEvents[0].count);
        Assert.Equal(1, f.fillEvents[2].count);
        Assert.Equal(("FillWater", Color.Blue), seen[0]);
        // After three fills of water and one of blood the colour is plain red: the latest fill
        // replaces the colour and the counts do not blend it.
        Assert.Equal(("FillBlood", Color.Red), seen[^1]);
        Assert.True(log.Contains("Fill event FillBlood"));

        int unfilled = 0;
        f.OnUnFill += () => unfilled++;
        f.UnFill();
        // One UnFill clears each entry whatever its count; water goes from 3 to 0.
        Assert.All(f.fillEvents, e => Assert.Equal(0, e.count));
        Assert.Equal(f.startColor, liquid.Material.color);
        Assert.Equal(1, unfilled);
        // The sound name was not set by Bottle, so EmptyLiquid is the component's own default. The
        // fallback to an empty string turns a missing call into an ordinary assertion failure.
        Assert.Contains("PlaySound(EmptyLiquid", audio.Calls.FirstOrDefault(c => c.StartsWith("PlaySound(")) ?? "");
        f.soundToPlayOnUnfill = "";
        f.UnFill();
        // Still 1 after two UnFill calls: with an empty sound name the second one plays nothing.
        Assert.Equal(1, audio.CallCount("PlaySound"));
    }

    [Theory]
    [InlineData("")]            // an entry with an empty name is a label
    [InlineData("NotListed")]   // no entry at all: logged, and only the event is raised
    [InlineData("fillwater")]   // names are case-sensitive
    public void Fill_under_a_name_that_counts_nothing_still_raises_OnFill_only(string name)
    {
        var (f, liquid) = Bottle();
        // Taken after Bottle has woken the object, so any later difference could only come from
        // Fill.
        var before = liquid.Material.color;
        var raised = new List<string>();
        f.OnFill += raised.Add;
        f.Fill(name);
        Assert.Equal(new[] { name }, raised);
        Assert.All(f.fillEvents, e => Assert.Equal(0, e.count));
        Assert.Equal(before, liquid.Material.color);
        // A name that is not listed is an accepted case and must not be logged as an error.
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Craft_shows_achieved_variants_and_the_preferred_one_poses_the_hand()
    {
        var o = new SceneObject("Cross");
        var g = o.AddComponent<Grabbable>();
        var keep = new SceneObject("Old Grab").Transform;
        // A pose set beforehand, so the first achieved variant visibly replaces something.
        g.OffsetOnGrab = keep;
        // Variants start switched off, so finding one active proves that its event turned it on.
        SceneObject Variant(string name) { var v = new SceneObject(name); v.SetActive(false); return v; }
        var crafted = Variant("Crafted");
        var blessed = Variant("Blessed");
        var twin = Variant("Twin");
        var tCrafted = new SceneObject("Grab Crafted").Transform;
        var tBlessed = new SceneObject("Grab Blessed").Transform;
        var tTwin = new SceneObject("Grab Twin").Transform;
        var c = o.AddComponent<Crafteable>();
        c.checkableEventsProvider = events;
        // The lower priority number is preferred: Blessed with 0 wins over Crafted with 1. Two
        // entries share the Blessed event, so one event must switch both objects.
        c.craftItems = new List<CraftItem>
        {
            new() { craftedEventName = "Crafted", itemReference = crafted, grabTransform = tCrafted, priority = 1 },
            new() { craftedEventName = "Blessed", itemReference = blessed, grabTransform = tBlessed, priority = 0 },
            new() { craftedEventName = "Blessed", itemReference = twin, grabTransform = tTwin, priority = 0 },
        };
        // The fields have to be set before this frame, which lets the component start before the
        // first event is achieved.
        host.RunFrames(1);

        events.GetCheckableEvent("Crafted").Achieve();
        Assert.True(crafted.ActiveSelf);
        Assert.Same(tCrafted, g.OffsetOnGrab);

        events.GetCheckableEvent("Blessed").Achieve();
        Assert.True(crafted.ActiveSelf && blessed.ActiveSelf && twin.ActiveSelf);
        // Equal priority: the first listed wins.
        Assert.Same(tBlessed, g.OffsetOnGrab);

        events.GetCheckableEvent("Blessed").Fail();
        Assert.False(blessed.ActiveSelf || twin.ActiveSelf);
        // Crafted is still achieved, so the hand pose falls back to it once both Blessed variants
        // are gone.
        Assert.Same(tCrafted, g.OffsetOnGrab);

        events.GetCheckableEvent("Crafted").Fail();
        Assert.False(crafted.ActiveSelf);
        // With no variant achieved the last pose stays in use; it does not go back to the one set
        // before crafting.
        Assert.Same(tCrafted, g.OffsetOnGrab);

        // Gone with its object: later events reach nothing.
        host.Engine.Destroy(o);
        // The frame lets the destruction take effect before the next event. The variants are
        // separate objects that outlive the cross, so one staying off shows that the component no
        // longer listens.
        host.RunFrames(1);
        events.GetCheckableEvent("Crafted").Achieve();
        Assert.False(crafted.ActiveSelf);
    }
}
