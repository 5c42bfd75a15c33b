/*
 * Takes each named hiding place through a full visit, one fresh game per name, on two paths: spots
 * the player walks into and leaves by a door, and spots worked by a hide key and an exit key.
 * Positions and headings are derived mostly from the spot's own transforms and colliders, so the
 * same steps fit wherever the furniture stands. A name in the lists must match exactly one place
 * in the scene, as the lookups use Single and throw otherwise.
 */
using System.Numerics;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Tests.Runs;

namespace Ostrevan.Game.Tests.Building;

/// <summary>Every hiding place the building holds, used by the real player: in and out of each.</summary>
public class HidingSpotsInTheBuildingTests
{
    public static TheoryData<string> WalkIn => new()
    {
        "Storeroom Wardrobe", "Hub Chest",
        "Classroom A Wardrobe", "Staff Room Wardrobe",
        "Tool Cupboard", "Shed Chest",
        "Box Room Wardrobe", "Attic Trunk",
        "Vestry Wardrobe", "Confessional",
    };

    public static TheoryData<string> Button => new()
    {
        "Hub Bench", "Under The Teacher's Desk", "Under The Potting Bench", "Under The Iron Bed", "Under The Back Pew",
    };

    [Theory]
    [MemberData(nameof(WalkIn))]
    public void A_walk_in_spot_takes_the_player_in_and_its_door_lets_them_out(string name)
    {
        var life = new CryptLife();
        var rig = life.Rig;
        rig.Roster.StopEnemies();
        var walker = new Walker(rig);
        var root = rig.Engine.Scenes.FindObjectsOfType<HideOnEnterPlace>().Select(s => s.SceneObject.Parent).Single(p => p.Name == name);
        var spot = root.GetComponentInChildren<HideOnEnterPlace>();
        var door = (InteractableOpenClose)spot.interactableDoor;
        // World position of the door collider's centre, taken while the door is in its starting
        // pose; the look from inside works it out again, since the leaf may have moved by then.
        var doorPoint = door.Transform.TransformPoint(door.GetComponent<BoxCollider>().center);
        var inFront = root.Transform.Position + root.Transform.Forward * 0.95f;
        // The guard component on the root tells the two cases apart: without it the door starts
        // shut and must be opened first, with it the spot already stands open.
        if (root.GetComponent<HidingPlaceEnemyInteractionAllower>() == null)
        {
            // Closed: opened from in front, out of the leaf's swing (a lid does not swing out).
            bool lid = door.Name.StartsWith("Lid");
            var before = root.Transform.Position + root.Transform.Forward * (lid ? 1.1f : 1.8f);
            // Forward points from the furniture into the room, so adding 180 degrees to its
            // heading turns the player to face it.
            life.Place(before, root.Transform.EulerAngles.Y + 180f);
            walker.LookAt(doorPoint);
            Assert.True(rig.Until(() => ReferenceEquals(life.Player.ItemsSelector.ItemSelected, door.GetComponent<Selectable>()), 60), $"{name}: its door cannot be pointed at");
            walker.Tap(Key.E);
            Assert.True(rig.Until(() => door.IsOpen && !door.Moving, 120), $"{name}: its door does not open");
        }
        else
        {
            // Standing open: walked to from its hiding waypoint, where the Warden looks for a hidden player.
            var waypoint = rig.Engine.Scenes.FindObjectsOfType<Ostrevan.Game.Scene.HidingPlaceZoneWaypointData>()
                .OrderBy(w => Vector3.Distance(w.Position, inFront)).First();
            Assert.True(Vector3.Distance(waypoint.Position, root.Transform.Position) < 2.5f, $"{name}: no hiding waypoint near it");
            life.Place(waypoint.Position, 0);
        }
        walker.WalkTo(inFront.X, inFront.Z, near: 0.3f);
        // Aims 1 m up and 2 m behind the root, so the target lies beyond the opening and walking
        // straight ahead leads in.
        walker.LookAt(root.Transform.Position + new Vector3(0, 1.0f, 0) - root.Transform.Forward * 2f);
        var trace = new List<Vector3>();
        // Walks one frame at a time to stop on the frame that hides the player, for at most 150
        // frames. The position is kept every 15th frame, up to 10 points, for the failure message.
        for (int i = 0; i < 150 && !spot.Hidden; i++) { life.Walk(0, 1, 1); if (i % 15 == 0) trace.Add(life.Position); }
        Assert.True(spot.Hidden, $"{name}: the player at {life.Position} never got in: " + string.Join(" ", trace));
        Assert.True(rig.Until(() => life.Player.CanLook && !life.Player.CanMove, 150), $"{name}: the walk in never ended");
        Assert.False(life.Player.TargetBehaviour.IsVisible);

        walker.LookAt(door.Transform.TransformPoint(door.GetComponent<BoxCollider>().center));
        Assert.True(rig.Until(() => ReferenceEquals(life.Player.ItemsSelector.ItemSelected, door.GetComponent<Selectable>()), 60),
            $"{name}: its door cannot be pointed at from inside (eye {life.Player.PlayerCamera.Camera.Transform.Position}, hit {life.Player.ItemsSelector.LastHit.collider?.SceneObject?.Path})");
        walker.Tap(Key.E);
        Assert.True(rig.Until(() => !spot.Hidden && life.Player.CanMove, 60));
        int exits = 0;
        // Subscribed only after the door has released the player, so the single exit expected
        // below must come from the walk out and not from the opening.
        spot.OnExit += () => exits++;
        walker.WalkTo(inFront.X + root.Transform.Forward.X * 0.4f, inFront.Z + root.Transform.Forward.Z * 0.4f, near: 0.35f);
        Assert.Equal(1, exits);
        Assert.True(life.Player.TargetBehaviour.IsVisible);
        Assert.Empty(rig.Log.Errors);
    }

    [Theory]
    [MemberData(nameof(Button))]
    public void A_button_spot_walks_the_player_under_and_out_again_on_its_keys(string name)
    {
        var life = new CryptLife();
        var rig = life.Rig;
        rig.Roster.StopEnemies();
        var walker = new Walker(rig);
        var spot = rig.Engine.Scenes.FindObjectsOfType<HidingPlace>().Single(s => s.SceneObject.Name == name || s.SceneObject.Parent.Name == name);
        var controls = rig.Resolve<IGameInputControllerManager>().GameInputController;
        // Place takes the height of the feet, so 0.64 comes off this point's Y below: a body at
        // 0.64 puts the feet at 0.
        var stand = spot.pathToExit[^1];

        // The exit's last point is where a standing player's body stands in front of the spot.
        life.Place(stand.Position - new Vector3(0, 0.64f, 0), stand.EulerAngles.Y);
        Assert.True(rig.Until(() => controls.HidingPlaceInputView.Visible, 60), $"{name}: no hide button at {life.Position}");
        walker.Tap(Key.H);
        Assert.True(rig.Until(() => spot.Hidden && !spot.Hiding, 180), $"{name}: never hidden");
        Assert.False(life.Player.CanMove || life.Player.CanLook);
        var eye = life.Player.PlayerCamera.Camera.Transform.Position;
        // The limit is a world height, so it suits only spots whose floor lies near Y 0.
        Assert.True(eye.Y < 0.6f, $"{name}: the view at {eye} is not under the furniture");
        walker.Tap(((GameInputKeyboardView)controls.ExitHidingPlaceInputView).key);
        Assert.True(rig.Until(() => !spot.Hidden && !spot.Hiding, 180), $"{name}: never out");
        Assert.True(life.Player.CanMove && life.Player.CanLook);
        Assert.Empty(rig.Log.Errors);
    }
}
