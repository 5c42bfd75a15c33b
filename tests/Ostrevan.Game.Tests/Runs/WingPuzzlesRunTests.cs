/*
 * Plays the wings' puzzles by hand on a rig that is already in a life: the player is placed, looks
 * at an object, uses or holds it, and the test waits for the event or object that follows.
 * Positions are a wing's origin plus a local offset. The steps of the long test build on each
 * other, since an item must be in the hand before it is used and a code is read in the world
 * before it is typed. Shorter tests cover the things that fall and break, with the noise they
 * make, and the codes drawn from different seeds.
 */
using System.Numerics;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Player;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Puzzles;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>
/// One whole run, played through the keys and the centre ray: the Ritual's reliquary, then each wing's
/// puzzles to its seal, and the three seals placed in the chapel. A second run draws other codes.
/// </summary>
public class WingPuzzlesRunTests
{
    /// <summary>
    /// World origins of the wings, added to local offsets below. The Ritual rooms lie around the
    /// world origin, so their positions are written without one.
    /// </summary>
    static readonly Vector3 Classes = new(100, 0, 0), Garden = new(200, 0, 0), Attic = new(300, 0, 0), Church = new(-100, 0, 0);

    sealed class Run : HandsOnRun
    {
        public Run(int seed = 1)
        {
            // The seed settles which codes the run draws, so a given seed makes a test repeatable.
            W = new Walker(GameRig.InLife("Ghost", seed));
        }
    }

    [Fact]
    public void A_player_solves_every_wing_and_carries_the_three_seals_to_the_chapel()
    {
        var run = new Run();
        var rig = run.Rig;
        var w = run.W;

        // Ritual: the drawer frees the alcove; the reliquary takes holy water and blesses the cross.
        var drawer = rig.Engine.Scenes.FindObjectsOfType<InteractableOpenClose>().Single(d => d.SceneObject.Name == "Upper Drawer");
        var slab = run.Find("RitualPuzzles/Alcove Slab");
        // The second argument is the heading in degrees: 0 faces +Z, 90 faces +X, -90 faces -X and
        // 180 faces -Z.
        w.Place(new Vector3(1.5f, 0, 6), -90);
        run.Use(drawer.SceneObject);
        Assert.True(rig.Until(() => slab.Transform.Position.Y < -1f, 300), "the alcove slab never sank");
        var bottle = rig.Resolve<IItemsController>().InstanceProvider.GetItemInstanceByName("Bottle");
        // The bottle has to be in the hand when the font is used, and the holy water has to be
        // taken before the reliquary is tried.
        run.Hold(bottle.ItemInstance);
        var font = run.Find("Ritual Furniture/Holy Water Font");
        w.Place(new Vector3(8.4f, 0, 6), 90);
        // Aims 0.9 above the font's own position instead of at the point Use picks by itself.
        run.Use(font, font.Transform.Position + new Vector3(0, 0.9f, 0));
        Assert.True(run.Achieved("HolyWaterTaken"));
        var reliquary = run.Find("RitualPuzzles/Reliquary");
        w.Place(new Vector3(-0.1f, 0, 3), -90);
        run.Use(reliquary);
        Assert.True(rig.Until(() => run.Achieved("ReliquaryOpened"), 120), "the reliquary never opened");
        Assert.True(run.Achieved("WoodenCrossBlessed"));
        Assert.True(run.Find("RitualPuzzles/Relic Note").ActiveSelf);

        // Classes: ring the bells in the order of their cards; the code appears on the blackboard; open the safe.
        var board = run.Find("ClassesPuzzles/Bell Board").GetComponent<PasswordOfInteractables>();
        w.Place(Classes + new Vector3(17, 0, 9.9f), 0);
        // The password holds, for each bell, its place in the ringing order, so it is turned round
        // to give bells by place. With [2, 0, 1] the pairs sorted by place give bells 1, 2, 0,
        // which are the objects Bell 2, Bell 3 and Bell 1.
        var order = board.password.Select((position, bell) => (position, bell)).OrderBy(p => p.position).Select(p => p.bell).ToList();
        foreach (var bell in order)
        {
            run.Use(run.Find($"ClassesPuzzles/Bell Board/Bell {bell + 1}"));
            // A bell that has rung is no longer enabled. Waiting for that keeps the next press
            // from coming before this one has counted.
            Assert.True(rig.Until(() => !board.interactables[bell].Enabled, 30), $"bell {bell + 1} did not ring");
        }
        Assert.True(rig.Until(() => run.Achieved("ClassesBellsRung"), 300), $"the bells never rang true: count {board.count}, right {board.rightPassword}, order {string.Join(",", board.password)}, enabled {string.Join(",", board.interactables.Select(i => i.Enabled))}");
        rig.Frames(2);
        Assert.True(run.Find("ClassesPuzzles/Blackboard Code").ActiveInHierarchy);
        // The code is taken from the blackboard as a player would read it, compared with the run's
        // password and then typed, so a wrong text on the board cannot go unnoticed.
        var classesCode = run.Read("ClassesPuzzles/Blackboard Code");
        Assert.Equal(run.Passwords.GetPassword("ClassesLock"), classesCode);
        w.Place(Classes + new Vector3(18.95f, 0, 1.4f), 180);
        run.Use(run.Find("ClassesPuzzles/Staff Room Safe"));
        run.TypeCode(classesCode);
        Assert.True(rig.Until(() => run.Find("ClassesPuzzles/Seal Classes").ActiveSelf, 120), "the safe gave no seal");
        run.PlaceSeal("ChurchPuzzles/Stand Classes", "ClassesPuzzles/Seal Classes");

        // Garden: the gardener's mix in the can, the roses, the detector, the seal under the turned earth.
        w.Place(Garden + new Vector3(16.5f, 0, 16.4f), 0);
        var note = run.Find("GardenPuzzles/Gardener Note");
        run.Use(note);
        // Each text on the note ends in a digit, and subtracting '0' turns that character into its
        // number. Texts ending in 2 and 1 give two uses of the well and one of the rain barrel.
        var mix = note.GetComponent<ShowTextPasswordOnInteract>().GetFinalTexts().Select(l => l[^1] - '0').ToList();
        Assert.Equal(2, mix.Count);
        // Held before the well and the barrel are used, since it is the can that takes the mix.
        run.Hold(run.Find("GardenPuzzles/Watering Can"));
        w.Place(Garden + new Vector3(16, 0, 7.4f), 0);
        for (int i = 0; i < mix[0]; i++) run.Use(run.Find("GardenPuzzles/Well"), Garden + new Vector3(16, 0.85f, 8.4f));
        w.Place(Garden + new Vector3(13.2f, 0, 10.2f), 0);
        for (int i = 0; i < mix[1]; i++) run.Use(run.Find("GardenPuzzles/Rain Barrel"));
        Assert.True(run.Achieved("GardenMixReady"), "the mix never matched the note");
        w.Place(Garden + new Vector3(14.2f, 0, 6.8f), 180);
        run.Use(run.Find("GardenPuzzles/Rose Bed"));
        Assert.True(rig.Until(() => run.Achieved("GardenRosesWatered"), 60));
        var detectorObject = run.Find("GardenPuzzles/Metal Detector");
        Assert.True(detectorObject.ActiveSelf);
        run.Hold(detectorObject);
        var detector = detectorObject.GetComponent<MetalDetector>();
        w.Place(Garden + new Vector3(6.5f, 0, 16.9f), 0);
        // The detector has to point at the turned earth, so the view is turned down to a spot just
        // ahead of the feet.
        w.LookAt(Garden + new Vector3(6.5f, 0.1f, 17.1f));
        Assert.True(rig.Until(() => detector.turnedOnDetecting, 120), "the detector never beeped over the turned earth");
        run.Use(run.Find("GardenPuzzles/Turned Earth"), Garden + new Vector3(6.5f, 0.1f, 17.1f));
        Assert.True(rig.Until(() => run.Find("GardenPuzzles/Seal Garden").ActiveSelf, 60), "the earth gave no seal");
        // Picked up here but placed in the chapel only after the cart ride.
        run.Hold(run.Find("GardenPuzzles/Seal Garden"));

        // The rail cart: the view rides with the seat to the far end of the track.
        var cart = run.Find("GardenPuzzles/Cart");
        w.Place(Garden + new Vector3(9.4f, 0, 7.8f), 180);
        run.Use(cart, cart.Transform.Position + new Vector3(0, 0.6f, 0));
        var ride = cart.GetComponent<InteractableChangeCamera>();
        Assert.True(rig.Until(() => ride.InView, 60), "the cart's seat never took the view");
        // The cart and the attic telescope share this one view. The lever must therefore be active
        // here and inactive when the telescope opens the view later.
        var view = (GameInputTelescopeView)rig.Resolve<IGameInputControllerManager>().TelescopeView;
        Assert.True(rig.Until(() => view.Visible, 120));
        Assert.True(view.buttonUseLever.SceneObject.ActiveSelf, "the lever is hidden in the garden");
        view.UseLever();
        var camera = w.Player.PlayerCamera.Camera.Transform;
        Assert.True(rig.Until(() => run.Achieved("GardenCartWest"), 60 * 12), "the cart never reached the west stop");
        // The player boards near x 209.4 and the camera must get below 201, so a view left
        // standing at the boarding place fails. After leaving, it must be beyond 208 again.
        Assert.True(camera.Position.X < Garden.X + 1f, $"the view did not ride along: {camera.Position}");
        view.Leave();
        Assert.True(rig.Until(() => !ride.InView && !view.Visible, 120));
        rig.Frames(30);
        Assert.True(camera.Position.X > Garden.X + 8f, $"the view never came back to the player: {camera.Position}");
        run.PlaceSeal("ChurchPuzzles/Stand Garden", "GardenPuzzles/Seal Garden");

        // Buhardilla: search the shelves for the lens, read the code through the telescope, open the trunk.
        w.Place(Attic + new Vector3(4, 0, 5.0f), 0);
        // Four uses must be enough to empty the shelves; afterwards the search point is switched
        // off.
        for (int i = 0; i < 4; i++) run.Use(run.Find("BuhardillaPuzzles/Shelves/Search"));
        Assert.True(rig.Until(() => run.Achieved("AtticShelvesSearched"), 60), "the shelves never ran out");
        Assert.False(run.Find("BuhardillaPuzzles/Shelves/Search").ActiveSelf);
        w.Place(Attic + new Vector3(9, 0, 7.7f), 0);
        var telescope = run.Find("BuhardillaPuzzles/Telescope");
        run.Use(telescope, telescope.Transform.Position + new Vector3(0, 0.5f, 0));
        var scope = telescope.GetComponent<InteractableChangeCamera>();
        Assert.True(rig.Until(() => ride.InView || scope.InView, 60), "the telescope never took the view");
        Assert.True(rig.Until(() => view.Visible, 120));
        Assert.False(view.buttonUseLever.SceneObject.ActiveSelf, "the garden's lever shows in the attic");
        // The telescope narrows the field of view to 12 degrees, and leaving must bring it back to
        // 60. Both are compared to one decimal.
        Assert.Equal(12f, w.Player.PlayerCamera.Camera.fieldOfView, 1);
        var boardDigits = run.Find("BuhardillaPuzzles/Code Board");
        var toBoard = Vector3.Normalize(boardDigits.Transform.Position - camera.Position);
        rig.Frames(30);
        // The dot product of two unit vectors is the cosine of the angle between them, and a
        // larger cosine means a smaller angle. Above cos 6°, about 0.9945, the board's centre lies
        // within half of the 12 degree field of view.
        Assert.True(Vector3.Dot(camera.Forward, toBoard) > Math.Cos(6 * Math.PI / 180), "the telescope does not look at the board");
        var atticCode = run.Read("BuhardillaPuzzles/Code Board");
        view.Leave();
        Assert.True(rig.Until(() => !scope.InView, 120));
        Assert.Equal(60f, w.Player.PlayerCamera.Camera.fieldOfView, 1);
        w.Place(Attic + new Vector3(21, 0, 5.2f), 0);
        run.Use(run.Find("BuhardillaPuzzles/Trunk"));
        run.TypeCode(atticCode);
        Assert.True(rig.Until(() => run.Find("BuhardillaPuzzles/Seal Attic").ActiveSelf, 120), "the trunk gave no seal");
        // Counted from just before the third seal, so the request must come exactly once with the
        // placing of that seal.
        int reviewsAsked = 0;
        rig.Resolve<Ostrevan.Rate.IInAppReviewManager>().OnShowEvent += () => reviewsAsked++;
        run.PlaceSeal("ChurchPuzzles/Stand Attic", "BuhardillaPuzzles/Seal Attic");

        Assert.True(rig.Until(() => run.Achieved("AllSealsPlaced"), 60), "the chapel never took the third seal");
        Assert.True(run.Find("ChurchPuzzles/Altar Glow").ActiveSelf);
        Assert.Equal(1, reviewsAsked);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void The_storeroom_jar_falls_when_the_player_brushes_past_breaks_and_is_heard()
    {
        var run = new Run();
        var rig = run.Rig;
        var noises = new List<Ostrevan.Game.Noise.NoiseIntensity>();
        rig.Resolve<Ostrevan.Game.Noise.INoiseManager>().OnNoise += (_, _, intensity) => noises.Add(intensity);
        var jar = run.Find("RitualPuzzles/Clay Jar");
        // Collected while the jar is whole. Breaking it detaches the shards from their parent, and
        // these paths would no longer lead to them.
        var shards = Enumerable.Range(1, 3).Select(i => run.Find($"RitualPuzzles/Clay Jar/Shard {i}")).ToList();
        run.W.Place(new Vector3(-7.5f, 0, -1.0f), -90);
        Assert.True(jar.ActiveSelf);
        // The player walks the last 1.2 units instead of being placed there, because it is the
        // brushing past that brings the jar down.
        run.W.WalkTo(-8.7f, -1.0f);
        Assert.True(rig.Until(() => !jar.ActiveSelf, 300), $"the jar never broke: {jar.Transform.Position}");
        Assert.All(shards, s => Assert.True(s.ActiveSelf && s.Transform.Parent == null));
        Assert.Contains(Ostrevan.Game.Noise.NoiseIntensity.Strong, noises);
    }

    [Fact]
    public void A_thrown_glass_jar_shatters_where_it_lands_and_the_greenhouse_pot_falls_on_whoever_comes_in()
    {
        var run = new Run();
        var rig = run.Rig;
        var noises = new List<(Vector3 at, Ostrevan.Game.Noise.NoiseIntensity intensity)>();
        rig.Resolve<Ostrevan.Game.Noise.INoiseManager>().OnNoise += (at, _, intensity) => noises.Add((at, intensity));

        var jar = run.Find("BuhardillaPuzzles/Glass Jar");
        run.W.Place(Attic + new Vector3(7.2f, 0, 3.2f), 0);
        run.Hold(jar);
        // In the hand it is silent, however it is swung.
        rig.Frames(60);
        Assert.True(jar.ActiveSelf);
        // The result is dropped; the jar falls and breaks during the frames that Until steps next.
        _ = run.W.Player.ItemsGrabber.DropItem();
        Assert.True(rig.Until(() => !jar.ActiveSelf, 240), $"the dropped jar never broke: {jar.Transform.Position}");
        // The drop is expected about half a unit ahead of the player, near (307.2, 0, 3.7), and a
        // strong noise within 2 units of it counts. A loud noise elsewhere in the building does
        // not.
        Assert.Contains(noises, n => n.intensity == Ostrevan.Game.Noise.NoiseIntensity.Strong && Vector3.Distance(n.at, Attic + new Vector3(7.2f, 0, 3.7f)) < 2f);

        var pot = run.Find("GardenPuzzles/Plant Stand/Flower Pot");
        run.W.Place(Garden + new Vector3(-3.2f, 0, 12.5f), -90);
        // Takes world x and z, so the Garden's origin of 200 is written out. The player walks from
        // x 196.8 to 195.1, past the plant stand.
        run.W.WalkTo(200 - 4.9f, 12.5f);
        Assert.True(rig.Until(() => !pot.ActiveSelf, 300), $"the pot never fell and broke: {pot.Transform.Position}");
    }

    [Fact]
    public void Two_runs_draw_different_codes_and_the_blackboard_shows_its_own_runs_code()
    {
        var codes = new List<string>();
        foreach (var seed in new[] { 7, 8 })
        {
            var run = new Run(seed);
            // The three codes are joined into one string, so the runs count as different as soon
            // as one of the codes differs.
            codes.Add(run.Passwords.GetPassword("ClassesLock") + run.Passwords.GetPassword("AtticCode") + run.Passwords.GetPassword("GardenFill"));
            // Achieved directly, which brings up the blackboard code without ringing the bells.
            run.Events.GetCheckableEvent("ClassesBellsRung").Achieve();
            run.Rig.Frames(2);
            Assert.Equal(run.Passwords.GetPassword("ClassesLock"), run.Read("ClassesPuzzles/Blackboard Code"));
            Assert.Equal(run.Passwords.GetPassword("AtticCode"), run.Read("BuhardillaPuzzles/Code Board"));
            // Exactly two digits, each from 1 to 3: "13" passes, "04" and "123" do not.
            Assert.Matches(@"^[1-3]{2}$", run.Passwords.GetPassword("GardenFill"));
        }
        Assert.NotEqual(codes[0], codes[1]);
    }
}
