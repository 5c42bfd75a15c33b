/*
 * Tests puzzles that count things or act on a set: poured doses, items on a shelf, a serial set
 * refilled by a rewarded video, props put back in place, the metal detector and a track cart. Each
 * scene is built on an InteractionRig, with services bound and fields filled before activation,
 * and is then driven by entering volumes, raising fake events, using interactables or achieving
 * checkable events. Results are read mostly from checkable events and component state. Tests that
 * use trigger volumes install a PhysicsWorld on the rig's engine first.
 */
using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Player;
using Ostrevan.Game.Puzzles;
using Ostrevan.Game.Tests.Enemies;
using Ostrevan.Game.Tests.Interaction;
using Ostrevan.Game.Tests.Support;

namespace Ostrevan.Game.Tests.Puzzles;

/// <summary>Count puzzles reaching and missing their amounts, serial sets and restorers, the metal detector, track carts.</summary>
public class CountAndSetTests
{
    // Doses of water, wine and oil poured into the font, against the run's code.
    [Theory]
    [InlineData("213", "WWOOOV", true)]
    [InlineData("213", "WWVOO", false)]
    [InlineData("213", "WWVOOOO", true)]
    [InlineData("213", "WWVVOOO", false)]
    [InlineData("030", "VVV", true)]
    [InlineData("1023", "", false)]
    public void The_fill_puzzle_achieves_when_the_doses_read_as_the_code(string code, string pours, bool achieved)
    {
        // Digit i of the code is the number of doses wanted from fill event i, so 213 asks for two
        // of water, one of wine and three of oil, in any pouring order. WWVOOOO reads 213 after
        // its sixth dose and the extra oil takes nothing back, while WWVVOOO already has two wines
        // before any oil and never matches. A zero counts as well: 030 wants wine alone.
        var rig = new InteractionRig();
        var passwords = new PasswordsProvider();
        passwords.RegisterPassword("GardenFill", code);
        rig.Container.BindInstance<IPasswordsProvider>(passwords);
        var o = rig.Object("Trough");
        var fillable = o.AddComponent<Fillable>();
        // The list order ties the digits to the fill events; swapping two entries changes what the
        // code asks for.
        fillable.fillEvents = new List<FillItem> { new() { fillEventName = "Water" }, new() { fillEventName = "Wine" }, new() { fillEventName = "Oil" } };
        var puzzle = o.AddComponent<AchieveOrFailCheckableEventOnCompleteCheckableEventsAmount>();
        puzzle.passwordID = "GardenFill";
        puzzle.eventToAchieveOrFailName = "TroughFilled";
        rig.Activate(o);
        rig.Frames(2);
        int heard = 0;
        var e = rig.Events.GetCheckableEvent("TroughFilled");
        // Counts the achievements, so a puzzle that reached its event again on a later dose would
        // be noticed.
        e.OnAchieve += () => heard++;
        foreach (var p in pours) fillable.Fill(p switch { 'W' => "Water", 'V' => "Wine", _ => "Oil" });
        Assert.Equal(achieved, e.Achieved);
        Assert.Equal(achieved ? 1 : 0, heard);
        // The fill puzzle never fails its event: emptying the trough leaves it achieved.
        fillable.UnFill();
        fillable.Fill("Water");
        Assert.Equal(achieved, e.Achieved);
    }

    [Fact]
    public void The_item_puzzle_follows_the_place_as_items_come_and_go()
    {
        var rig = new InteractionRig();
        PhysicsWorld.Install(rig.Engine);
        var passwords = new PasswordsProvider();
        // Paired with the identifiers A, B and C below, the code asks for two A, one B and three
        // C.
        passwords.RegisterPassword("Shelf", "213");
        rig.Container.BindInstance<IPasswordsProvider>(passwords);
        var grabber = Fake<IItemsGrabber>.Create();
        var player = new SceneObject("Player").AddComponent<StubPlayer>();
        player.Grabber = grabber.Object;
        rig.Container.BindInstance<IPlayer>(player);

        var place = rig.Volume("Shelf", new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        var detector = place.AddComponent<GrabbablesDetector>();
        var container = place.AddComponent<GrabbablesContainer>();
        container.detector = detector;
        var puzzle = place.AddComponent<AchieveOrFailCheckableEventOnFulfillGrabbables>();
        puzzle.container = container;
        puzzle.passwordID = "Shelf";
        puzzle.eventToAchieveOrFailName = "ShelfFull";
        // The place of an identifier in this list picks its digit in the code.
        puzzle.grabbableItemIdentifiers = new List<string> { "A", "B", "C" };
        rig.Activate(place);
        var e = rig.Events.GetCheckableEvent("ShelfFull");

        // Builds an item to carry into the volume. With childCollider the body sits on a child,
        // and the detector has to find the item above the collider that entered.
        SceneObject Item(string id, bool childCollider = false)
        {
            var o = childCollider ? rig.Object(id + " item", new Vector3(0, 0, -50)) : rig.Body(id + " item");
            o.AddComponent<StubGrabbable>().itemIdentifier = id;
            if (childCollider)
            {
                var part = rig.Body(id + " part");
                part.Transform.SetParent(o.Transform, false);
                part.Transform.LocalPosition = Vector3.Zero;
                part.SetActive(true);
            }
            return rig.Activate(o);
        }
        // One C is missing, so the shelf is not yet full; Z is in no list and must neither count
        // nor spoil the result.
        var items = new[] { Item("A"), Item("A"), Item("B"), Item("C"), Item("C"), Item("Z") };
        foreach (var i in items) rig.Enter(i, new Vector3(0, 0.5f, 0));
        Assert.False(e.Achieved);
        var lastC = Item("C", childCollider: true);
        rig.Enter(lastC, new Vector3(0, 0.5f, 0));
        Assert.True(e.Achieved);
        // The container holds whatever lies in the volume, Z included: six items and the last C.
        Assert.Equal(7, container.Objects.Count);

        // A C taken out of the volume fails the event (also one whose collider is a child); back in, achieved again.
        rig.Leave(lastC);
        Assert.False(e.Achieved);
        rig.Enter(lastC, new Vector3(0, 0.5f, 0));
        Assert.True(e.Achieved);
        // Picking one up counts at once, before it leaves the volume.
        grabber.Raise("OnItemGrabbed", items[3].GetComponent<IGrabbable>());
        Assert.False(e.Achieved);

        // The place is used up at the end: every item in it is consumed.
        var use = rig.Object("Shelf Lever");
        var consumed = new List<string>();
        foreach (var i in items)
        {
            // The components are added after the items were activated, so their services are
            // injected here by hand.
            var c = i.AddComponent<Consumable>();
            rig.Container.Inject(c);
        }
        use.AddComponent<Interactable>();
        use.AddComponent<ConsumeGrabbablesContainerOnInteract>().container = container;
        rig.Activate(use);
        _ = use.GetComponent<Interactable>().Interact(CancellationToken.None);
        rig.Frames(2);
        // The last C was never given a Consumable, so the filter passes over it.
        Assert.All(container.Objects.Where(o => o.ItemTransform.SceneObject.GetComponent<Consumable>() != null),
            o => Assert.True(o.ItemTransform.SceneObject.GetComponent<Consumable>().Consumed));
    }

    /// <summary>A member of a serial set: disables itself when used, and can be restored.</summary>
    public sealed class Shelf : Component, IRestorer
    {
        /// <summary>
        /// Counts the restore calls. The disabling after use comes from disableOnInteract on the
        /// Interactable next to it.
        /// </summary>
        public int Restored;
        public void Restore() => Restored++;
    }

    [Fact]
    public async Task A_serial_set_runs_out_and_a_watched_video_restores_it()
    {
        var rig = new InteractionRig();
        var ads = Fake<Ostrevan.Monetization.Ads.IAdsService>.Create();
        // Stands for an advert watched to the end: the reward is granted at once.
        ads.On("ShowAndWaitRewardedAd", _ => Task.FromResult(true));
        rig.Container.BindInstance<Ostrevan.Monetization.Ads.IAdsService>(ads.Object);
        var sign = new SceneObject("Trigger Sign");
        var trigger = rig.Object("Bell Rope");
        var members = new List<Interactable>();
        var used = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var m = rig.Object("Member " + i);
            var interactable = m.AddComponent<Interactable>();
            interactable.disableOnInteract = true;
            m.AddComponent<Shelf>();
            // The name is taken per member, so each handler adds its own object to the list of
            // used ones.
            var name = m.Name;
            interactable.OnInteract += () => used.Add(name);
            rig.Activate(m);
            members.Add(interactable);
        }
        var triggerInteractable = trigger.AddComponent<Interactable>();
        var video = trigger.AddComponent<ShowRewardedVideoButtonOnSelect>();
        var set = trigger.AddComponent<InteractableSerialSetManager>();
        // The trigger passes each of its uses on to one member that is still enabled.
        set.interactables = members;
        set.objectToUnactiveWhenAll = sign;
        set.rewardedVideoEvent = video;
        set.achieveEventOnRunOutOfInteractables = "SetUsedUp";
        rig.Activate(trigger);
        var runOut = rig.Events.GetCheckableEvent("SetUsedUp");

        for (int n = 1; n <= 3; n++)
        {
            // One use of the trigger spends one member, in whatever order they are drawn. The
            // distinct names grow by one each time, and the sign and the event change at the
            // third.
            Assert.True(await triggerInteractable.Interact(CancellationToken.None));
            Assert.Equal(n, used.Distinct().Count());
            Assert.Equal(n < 3, sign.ActiveSelf);
            Assert.Equal(n == 3, runOut.Achieved);
        }
        // A use with nothing left draws nothing and throws nothing.
        Assert.True(await triggerInteractable.Interact(CancellationToken.None));
        Assert.True(rig.Log.Contains("no member left"));

        // The trigger's rewarded-video button, watched to the end.
        video.ClickView();
        rig.Frames(2);
        Assert.True(sign.ActiveSelf);
        Assert.False(runOut.Achieved);
        Assert.All(members, m => Assert.True(m.Enabled));
        Assert.All(members, m => Assert.Equal(1, m.GetComponent<Shelf>().Restored));
        // Cleared so that the next use shows up alone, which proves that the set can be drawn from
        // again.
        used.Clear();
        Assert.True(await triggerInteractable.Interact(CancellationToken.None));
        Assert.Single(used);
    }

    [Fact]
    public void Thrown_props_go_back_frozen_when_an_enemy_walks_through_the_restore_volume()
    {
        var rig = new InteractionRig();
        PhysicsWorld.Install(rig.Engine);
        var vase = rig.Object("Vase", new Vector3(5, 1, 5));
        vase.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var body = vase.AddComponent<Rigidbody>();
        // At rest the vase is kinematic, and it has to be so again once it is put back.
        body.isKinematic = true;
        rig.Activate(vase);
        var restorerObject = rig.Object("Restorer");
        var restorer = restorerObject.AddComponent<ItemPositionRestorer>();
        restorer.itemsToRestore = new List<SceneObject> { vase };
        rig.Activate(restorerObject);
        var volume = rig.Volume("Restore Volume", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        volume.AddComponent<CallToRestorerOnEnemyTriggerEnter>().restorer = restorer;
        rig.Activate(volume);
        // The vase stands untouched up to here, so this is the pose the restorer has to know; it
        // is moved only afterwards.
        rig.Frames(2);

        // Imitates a throw: physics takes over, and the vase gets another place and another
        // rotation.
        body.isKinematic = false;
        vase.Transform.Position = new Vector3(7, 0.2f, 3);
        vase.Transform.Rotation = Quaternion.Identity;
        var player = rig.Activate(rig.Body("Player"));
        rig.Enter(player, Vector3.Zero);
        // The player has no enemy brain and must not trigger the restore. The tolerance is half a
        // metre because the loose vase may drop a little while the frames run.
        Assert.Equal(new Vector3(7, 0.2f, 3), vase.Transform.Position, new Vec3Near(0.5f));

        var enemy = rig.Body("Enemy");
        // The brain component is what makes this body an enemy for the volume.
        enemy.AddComponent<StubBrain>();
        rig.Activate(enemy);
        rig.Enter(enemy, Vector3.Zero);
        Assert.True(body.isKinematic);
        Assert.Equal(new Vector3(5, 1, 5), vase.Transform.Position, new Vec3Near(1e-4f));
        // q and −q are the same rotation, hence the absolute value. A dot product above 0.9999
        // allows an angle of about 1.6° between the two.
        Assert.True(MathF.Abs(Quaternion.Dot(vase.Transform.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f))) > 0.9999f);
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors that lie within a distance of each other.
    /// </summary>
    sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash, and nearness gives no stable one, so the
        /// hash is constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// A metal detector with its needle, a player whose camera the test can tilt, and a preview
    /// through which buried items are announced. The detector head is the device's own transform,
    /// so an item's distance is measured from there.
    /// </summary>
    sealed class Detector
    {
        public readonly InteractionRig Rig = new();
        public readonly MetalDetector Device;
        public readonly StubGrabbable Item;
        public readonly Transform Camera = new SceneObject("Camera").Transform;
        public readonly Transform Needle;
        public readonly Fake<IItemsInteractorPreview> Preview = Fake<IItemsInteractorPreview>.Create();
        public readonly List<string> Sounds = new();

        public Detector()
        {
            var camera = Fake<IPlayerCamera>.Create();
            camera.Set("Transform", Camera);
            var player = new SceneObject("Player").AddComponent<StubPlayer>();
            player.Camera = camera.Object;
            Rig.Container.BindInstance<IPlayer>(player);
            Rig.Container.BindInstance<IItemsInteractorPreview>(Preview.Object);
            // Plays and stops go into one list in the order they come, so a test can count starts
            // and look at the last call.
            Rig.Audio.On("PlaySound", a => { Sounds.Add("play " + a[0]); return null; });
            Rig.Audio.On("StopSound", a => { Sounds.Add("stop " + a[0]); return null; });
            var o = Rig.Object("Detector");
            Item = o.AddComponent<StubGrabbable>();
            Device = o.AddComponent<MetalDetector>();
            Device.detectMaxDistance = 5f;
            Needle = new SceneObject("Needle").Transform;
            Needle.SetParent(o.Transform, false);
            Device.detectorBar = Needle;
            Device.detectMetalsPosition = o.Transform;
            Rig.Activate(o);
            Rig.Frames(2);
        }

        /// <summary>
        /// Buries an item and announces it the way the game does, through the preview's
        /// OnAddInteractable event; the detector learns of it from there. The interactable is
        /// returned so that a test can disable it.
        /// </summary>
        public Interactable Metal(Vector3 at)
        {
            var o = Rig.Object("Buried Tin", at);
            var interactable = o.AddComponent<Interactable>();
            var selectable = o.AddComponent<Selectable>();
            o.AddComponent<MetalDetectable>();
            Rig.Activate(o);
            selectable.Interactable = interactable;
            Rig.Frames(1);
            var marker = Fake<IInteractableHUD>.Create();
            marker.Set("Selectable", selectable);
            Preview.Raise("OnAddInteractable", marker.Object);
            return interactable;
        }

        /// <summary>
        /// Signed, since a needle resting at −90 may be read back as 270.
        /// </summary>
        public float NeedleAngle => Ostrevan.Engine.Core.MathUtil.SignedAngle180(Needle.LocalEulerAngles.Y);
        /// <summary>
        /// A positive pitch lowers the view. The two frames give the detector time to read the new
        /// angle.
        /// </summary>
        public void Look(float pitch) { Camera.LocalEulerAngles = new Vector3(pitch, 0, 0); Rig.Frames(2); }
    }

    // The camera's pitch and the buried item's distance from the detector's head: the beep and the needle.
    [Theory]
    [InlineData(50f, 2f, true, 18f)]
    [InlineData(50f, 4f, false, -54f)]
    [InlineData(50f, 2.99f, true, -17.64f)]
    [InlineData(50f, 6f, false, -90f)]
    [InlineData(30f, 2f, false, -90f)]
    [InlineData(-20f, 2f, true, 18f)]
    public void The_detector_beeps_by_distance_with_the_camera_lowered(float pitch, float distance, bool beeping, float needle)
    {
        // The needle falls in a straight line from 90° at no distance to −90° at
        // detectMaxDistance, here 5 m: 90 − 180 × 2 / 5 = 18, and 90 − 180 × 4 / 5 = −54. Beyond 5
        // m it rests at −90. The beep has a shorter reach than the needle: it sounds at 2.99 m and
        // is silent at 4 m.
        var d = new Detector();
        d.Metal(new Vector3(distance, 0, 0));
        // The detector works while it is held, so the item goes to the hand before the camera is
        // tilted.
        d.Item.ItemToHand(null);
        d.Look(pitch);
        d.Rig.Frames(10);
        Assert.Equal(beeping, d.Device.turnedOnDetecting);
        // The state lasts for many frames, yet the sound must have been started once and not again
        // in each of them.
        Assert.Equal(beeping ? 1 : 0, d.Sounds.Count(s => s == "play MetalDetectorDetecting"));
        Assert.Equal(needle, d.NeedleAngle, 0.1f);
    }

    [Fact]
    public void The_beep_stops_on_looking_up_on_dropping_and_for_an_item_already_dug_up()
    {
        var d = new Detector();
        var tin = d.Metal(new Vector3(1, 0, 0));
        // Not held: nothing, whatever is near.
        d.Look(60f);
        Assert.False(d.Device.turnedOnDetecting);
        d.Item.ItemToHand(null);
        d.Look(60f);
        Assert.True(d.Device.turnedOnDetecting);
        // Raising the view to 20° ends the detection and sends the needle back to rest, although
        // the tin is as near as before.
        d.Look(20f);
        Assert.False(d.Device.turnedOnDetecting);
        Assert.Equal(-90f, d.NeedleAngle, 0.1f);
        d.Look(60f);
        Assert.True(d.Device.turnedOnDetecting);
        d.Item.Drop(null, Vector3.Zero);
        // No frame is run after the drop: letting go switches the beep off within the call.
        Assert.False(d.Device.turnedOnDetecting);
        Assert.Equal("stop MetalDetectorDetecting", d.Sounds[^1]);
        d.Item.ItemToHand(null);
        // Disabling the interactable is how a find counts as dug up; the tin is still 1 m away and
        // the detector is held and lowered.
        tin.Enabled = false;
        d.Look(60f);
        Assert.False(d.Device.turnedOnDetecting);
        Assert.Equal(-90f, d.NeedleAngle, 0.1f);
    }

    [Fact]
    public void A_cart_starts_on_alternate_events_and_halts_at_the_live_stop_point()
    {
        var rig = new InteractionRig();
        PhysicsWorld.Install(rig.Engine);
        var points = new List<Transform>();
        // The track is a square with sides of 40 m. From the first point the far stop lies 60 m
        // along it and the home stop 140 m, on the way back to the start.
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(40, 0, 0), new Vector3(40, 0, 40), new Vector3(0, 0, 40) })
            points.Add(new SceneObject("Point").Transform.With(t => t.Position = p));
        var cartObject = rig.Object("Cart");
        var box = cartObject.AddComponent<BoxCollider>();
        box.size = new Vector3(1, 1, 1);
        // The body is kinematic because TrackCart moves it; it is there so that the stop volumes
        // notice the cart.
        cartObject.AddComponent<Rigidbody>().isKinematic = true;
        var cart = cartObject.AddComponent<TrackCart>();
        cart.points = points;
        rig.Activate(cartObject);

        var far = rig.Volume("Far Stop", new Vector3(40, 0, 20), new Vector3(3, 3, 3));
        var farStop = far.AddComponent<StopTrackCartOnTriggerEnter>();
        farStop.eventToAchieveOnStop = "CartAtFarEnd";
        farStop.cartTransform = cartObject.Transform;
        var home = rig.Volume("Home Stop", new Vector3(0, 0, 20), new Vector3(3, 3, 3));
        var homeStop = home.AddComponent<StopTrackCartOnTriggerEnter>();
        homeStop.eventToAchieveOnStop = "CartHome";
        // The two stoppers name each other as next, and one of them is live at a time: a stop
        // turns its own volume off and the other one on.
        homeStop.nextStopper = farStop;
        farStop.nextStopper = homeStop;
        home.SetActive(false);
        rig.Activate(far);
        // Home stays inactive for now and does not go through Activate, so its components are
        // injected here, ready for the moment the far stop turns it on.
        foreach (var c in home.Components) rig.Container.Inject(c);

        var starter = rig.Object("Lever");
        var start = starter.AddComponent<StartTrackCartOnAchieveCheckableEvent>();
        start.cart = cart;
        start.eventToComeName = "CartGo";
        start.eventToGoAwayName = "CartBack";
        start.cartSoundName = "CartRolling";
        start.cartTransform = cartObject.Transform;
        rig.Activate(starter);
        rig.Frames(2);

        // The go-away event first is not awaited: nothing moves.
        rig.Events.GetCheckableEvent("CartBack").Achieve();
        rig.Seconds(1f);
        Assert.Equal(0f, cart.speed);

        rig.Events.GetCheckableEvent("CartGo").Achieve();
        // A second CartGo is not the event awaited next and must not disturb the cart that has
        // just started.
        rig.Events.GetCheckableEvent("CartGo").Achieve();
        rig.Seconds(1.6f);
        // The cart gathers speed; after 1.6 s it has reached its 5 m/s.
        Assert.Equal(5f, cart.speed, 0.01f);
        // Sixty metres at 5 m/s take 12 s, so a limit of 30 s of frames leaves room for the start.
        Assert.True(rig.Until(() => rig.Events.GetCheckableEvent("CartAtFarEnd").Achieved, 60 * 30));
        Assert.Equal(0f, cart.speed);
        // The volume is centred on z 20 and 3 m long. The range is wider, as the cart touches it
        // with its front and may roll on a little.
        Assert.InRange(cart.Transform.Position.Z, 15f, 30f);
        Assert.False(far.ActiveSelf);
        Assert.True(home.ActiveSelf);
        // Two more seconds show that the halt lasts and that the newly live home stop does not set
        // the cart moving.
        rig.Seconds(2f);
        Assert.Equal(0f, cart.speed);

        rig.Events.GetCheckableEvent("CartBack").Achieve();
        // From the far stop to the home stop are 80 m, about 16 s at full speed, within the 40 s
        // allowed.
        Assert.True(rig.Until(() => rig.Events.GetCheckableEvent("CartHome").Achieved, 60 * 40));
        Assert.InRange(cart.Transform.Position.Z, 15f, 30f);
        // Both stops lie at z 20, so X is what proves that the cart is on the home side.
        Assert.InRange(cart.Transform.Position.X, -1f, 1f);
        // The far stop is live again, so the cart could make another round.
        Assert.True(far.ActiveSelf);
    }
}

static class TransformSetup
{
    /// <summary>
    /// Runs the setup on the transform and hands the same instance back, so a new point can be
    /// placed and added to a list in one expression.
    /// </summary>
    public static Transform With(this Transform t, Action<Transform> set)
    {
        set(t);
        return t;
    }
}
