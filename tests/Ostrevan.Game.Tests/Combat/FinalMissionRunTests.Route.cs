/*
 * Plays the building's puzzles from start to finish: the ritual, then the classrooms, the garden
 * and the attic, each wing giving a seal that goes on its stand in the church. Each step places
 * the player, uses or holds an object, and waits for an achievement or a changed object before
 * going on. The order matters, because steps hand on what the next ones need: the bottle, the
 * codes, the garden mix, the detector. The garden's cart and the attic's telescope share one view,
 * so the ride must be left before the telescope is used.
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

namespace Ostrevan.Game.Tests.Combat;

public partial class FinalMissionRunTests
{
    /// <summary>
    /// The wings lie 100 units apart along X. Positions below are written relative to these
    /// origins, so moving a wing means changing only its origin here.
    /// </summary>
    internal static readonly Vector3 Classes = new(100, 0, 0), Garden = new(200, 0, 0), Attic = new(300, 0, 0);

    internal sealed partial class Chapel
    {
        /// <summary>Every wing's puzzles to its seal and the three seals on their stands, as a player solves them.</summary>
        public void SolveWingsAndPlaceSeals()
        {

            // Ritual: the drawer frees the alcove; the reliquary takes holy water and blesses the cross.
            var drawer = Rig.Engine.Scenes.FindObjectsOfType<InteractableOpenClose>().Single(d => d.SceneObject.Name == "Upper Drawer");
            var slab = Find("RitualPuzzles/Alcove Slab");
            W.Place(new Vector3(1.5f, 0, 6), -90);
            Use(drawer.SceneObject);
            // The bottle is fetched only once the slab has sunk, as the drawer has to free the
            // alcove first.
            Assert.True(Rig.Until(() => slab.Transform.Position.Y < -1f, 300), "the alcove slab never sank");
            var bottle = Rig.Resolve<IItemsController>().InstanceProvider.GetItemInstanceByName("Bottle");
            // The bottle must be in hand when the font is used, and still be there at the
            // reliquary.
            Hold(bottle.ItemInstance);
            var font = Find("Ritual Furniture/Holy Water Font");
            W.Place(new Vector3(8.4f, 0, 6), 90);
            Use(font, font.Transform.Position + new Vector3(0, 0.9f, 0));
            Assert.True(Achieved("HolyWaterTaken"));
            var reliquary = Find("RitualPuzzles/Reliquary");
            W.Place(new Vector3(-0.1f, 0, 3), -90);
            Use(reliquary);
            Assert.True(Rig.Until(() => Achieved("ReliquaryOpened"), 120), "the reliquary never opened");
            Assert.True(Achieved("WoodenCrossBlessed"));
            Assert.True(Find("RitualPuzzles/Relic Note").ActiveSelf);

            // Classes: ring the bells in the order of their cards; the code appears on the blackboard; open the safe.
            var board = Find("ClassesPuzzles/Bell Board").GetComponent<PasswordOfInteractables>();
            W.Place(Classes + new Vector3(17, 0, 9.9f), 0);
            // The index in password is the bell and the value is its turn. With 2, 0, 1 the bells
            // ring in the order 1, 2, 0, which are the objects Bell 2, Bell 3 and Bell 1, as their
            // names count from one.
            var order = board.password.Select((position, bell) => (position, bell)).OrderBy(p => p.position).Select(p => p.bell).ToList();
            foreach (var bell in order)
            {
                Use(Find($"ClassesPuzzles/Bell Board/Bell {bell + 1}"));
                // A bell that has rung is disabled; waiting for that makes sure the press was
                // taken before the next one.
                Assert.True(Rig.Until(() => !board.interactables[bell].Enabled, 30), $"bell {bell + 1} did not ring");
            }
            Assert.True(Rig.Until(() => Achieved("ClassesBellsRung"), 300), $"the bells never rang true: count {board.count}, right {board.rightPassword}, order {string.Join(",", board.password)}, enabled {string.Join(",", board.interactables.Select(i => i.Enabled))}");
            Rig.Frames(2);
            Assert.True(Find("ClassesPuzzles/Blackboard Code").ActiveInHierarchy);
            var classesCode = Read("ClassesPuzzles/Blackboard Code");
            // The code is read off the blackboard as a player would see it, and must match the
            // password that the lock expects.
            Assert.Equal(Passwords.GetPassword("ClassesLock"), classesCode);
            W.Place(Classes + new Vector3(18.95f, 0, 1.4f), 180);
            Use(Find("ClassesPuzzles/Staff Room Safe"));
            TypeCode(classesCode);
            Assert.True(Rig.Until(() => Find("ClassesPuzzles/Seal Classes").ActiveSelf, 120), "the safe gave no seal");
            PlaceSeal("ChurchPuzzles/Stand Classes", "ClassesPuzzles/Seal Classes");

            // Garden: the gardener's mix in the can, the roses, the detector, the seal under the turned earth.
            W.Place(Garden + new Vector3(16.5f, 0, 16.4f), 0);
            var note = Find("GardenPuzzles/Gardener Note");
            Use(note);
            // Takes the last character of each line as one digit, so a line ending in "3" gives 3.
            // The first line is the number of fills at the well, the second at the rain barrel; an
            // amount above 9 would be misread.
            var mix = note.GetComponent<ShowTextPasswordOnInteract>().GetFinalTexts().Select(l => l[^1] - '0').ToList();
            Assert.Equal(2, mix.Count);
            // The can has to be in hand before the well and the barrel are used, or the fills
            // would not go into it.
            Hold(Find("GardenPuzzles/Watering Can"));
            W.Place(Garden + new Vector3(16, 0, 7.4f), 0);
            for (int i = 0; i < mix[0]; i++) Use(Find("GardenPuzzles/Well"), Garden + new Vector3(16, 0.85f, 8.4f));
            W.Place(Garden + new Vector3(13.2f, 0, 10.2f), 0);
            for (int i = 0; i < mix[1]; i++) Use(Find("GardenPuzzles/Rain Barrel"));
            // Checked with no frames between, so the mix must be judged right at the last fill.
            Assert.True(Achieved("GardenMixReady"), "the mix never matched the note");
            W.Place(Garden + new Vector3(14.2f, 0, 6.8f), 180);
            Use(Find("GardenPuzzles/Rose Bed"));
            Assert.True(Rig.Until(() => Achieved("GardenRosesWatered"), 60));
            var detectorObject = Find("GardenPuzzles/Metal Detector");
            // The detector is out by the time the roses have been watered, which is why that step
            // comes before the digging.
            Assert.True(detectorObject.ActiveSelf);
            Hold(detectorObject);
            var detector = detectorObject.GetComponent<MetalDetector>();
            W.Place(Garden + new Vector3(6.5f, 0, 16.9f), 0);
            W.LookAt(Garden + new Vector3(6.5f, 0.1f, 17.1f));
            // The detector must be held and the player must look at the spot before it can beep;
            // the digging follows only then.
            Assert.True(Rig.Until(() => detector.turnedOnDetecting, 120), "the detector never beeped over the turned earth");
            Use(Find("GardenPuzzles/Turned Earth"), Garden + new Vector3(6.5f, 0.1f, 17.1f));
            Assert.True(Rig.Until(() => Find("GardenPuzzles/Seal Garden").ActiveSelf, 60), "the earth gave no seal");
            // Held already here, but placed on its stand only after the cart ride.
            Hold(Find("GardenPuzzles/Seal Garden"));

            // The rail cart: the view rides with the seat to the far end of the track.
            var cart = Find("GardenPuzzles/Cart");
            W.Place(Garden + new Vector3(9.4f, 0, 7.8f), 180);
            Use(cart, cart.Transform.Position + new Vector3(0, 0.6f, 0));
            var ride = cart.GetComponent<InteractableChangeCamera>();
            Assert.True(Rig.Until(() => ride.InView, 60), "the cart's seat never took the view");
            // Cast to the concrete view to reach its lever button and its Leave. The same instance
            // serves the telescope later.
            var view = (GameInputTelescopeView)Rig.Resolve<IGameInputControllerManager>().TelescopeView;
            Assert.True(Rig.Until(() => view.Visible, 120));
            Assert.True(view.buttonUseLever.SceneObject.ActiveSelf, "the lever is hidden in the garden");
            view.UseLever();
            var camera = W.Player.PlayerCamera.Camera.Transform;
            Assert.True(Rig.Until(() => Achieved("GardenCartWest"), 60 * 12), "the cart never reached the west stop");
            // The player got on at X 209.4, so a camera below 201 must have travelled with the
            // seat.
            Assert.True(camera.Position.X < Garden.X + 1f, $"the view did not ride along: {camera.Position}");
            view.Leave();
            Assert.True(Rig.Until(() => !ride.InView && !view.Visible, 120));
            Rig.Frames(30);
            // Beyond 208 the camera is near the player's own place again, not at the west stop.
            Assert.True(camera.Position.X > Garden.X + 8f, $"the view never came back to the player: {camera.Position}");
            PlaceSeal("ChurchPuzzles/Stand Garden", "GardenPuzzles/Seal Garden");

            // Buhardilla: search the shelves for the lens, read the code through the telescope, open the trunk.
            W.Place(Attic + new Vector3(4, 0, 5.0f), 0);
            // Four searches use up the shelves, after which the search point switches itself off.
            for (int i = 0; i < 4; i++) Use(Find("BuhardillaPuzzles/Shelves/Search"));
            Assert.True(Rig.Until(() => Achieved("AtticShelvesSearched"), 60), "the shelves never ran out");
            Assert.False(Find("BuhardillaPuzzles/Shelves/Search").ActiveSelf);
            W.Place(Attic + new Vector3(9, 0, 7.7f), 0);
            var telescope = Find("BuhardillaPuzzles/Telescope");
            Use(telescope, telescope.Transform.Position + new Vector3(0, 0.5f, 0));
            var scope = telescope.GetComponent<InteractableChangeCamera>();
            Assert.True(Rig.Until(() => ride.InView || scope.InView, 60), "the telescope never took the view");
            Assert.True(Rig.Until(() => view.Visible, 120));
            Assert.False(view.buttonUseLever.SceneObject.ActiveSelf, "the garden's lever shows in the attic");
            // The telescope narrows the player's camera to 12 degrees; the check after leaving
            // expects the usual 60 again.
            Assert.Equal(12f, W.Player.PlayerCamera.Camera.fieldOfView, 1);
            var boardDigits = Find("BuhardillaPuzzles/Code Board");
            var toBoard = Vector3.Normalize(boardDigits.Transform.Position - camera.Position);
            Rig.Frames(30);
            // The dot product of two unit vectors is the cosine of the angle between them, so the
            // board must lie within 6 degrees of the view's centre, half of the 12 degree field.
            Assert.True(Vector3.Dot(camera.Forward, toBoard) > Math.Cos(6 * Math.PI / 180), "the telescope does not look at the board");
            // Read while the telescope still has the view, and kept for the trunk at the other end
            // of the attic.
            var atticCode = Read("BuhardillaPuzzles/Code Board");
            view.Leave();
            Assert.True(Rig.Until(() => !scope.InView, 120));
            Assert.Equal(60f, W.Player.PlayerCamera.Camera.fieldOfView, 1);
            W.Place(Attic + new Vector3(21, 0, 5.2f), 0);
            Use(Find("BuhardillaPuzzles/Trunk"));
            TypeCode(atticCode);
            Assert.True(Rig.Until(() => Find("BuhardillaPuzzles/Seal Attic").ActiveSelf, 120), "the trunk gave no seal");
            PlaceSeal("ChurchPuzzles/Stand Attic", "BuhardillaPuzzles/Seal Attic");

            // Becomes true only with the third seal, so it also confirms that the two earlier
            // stands kept theirs.
            Assert.True(Rig.Until(() => Achieved("AllSealsPlaced"), 60), "the chapel never took the third seal");
        }
    }
}
