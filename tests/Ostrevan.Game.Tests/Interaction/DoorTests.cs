/*
 * Pins down what a door request changes at once, what waits for the swing, and what a dropped,
 * interrupted or cancelled request leaves behind. The first class builds bare doors on an
 * InteractionRig, starts requests without awaiting them, steps time and compares IsOpen with the
 * leaf's real angle, because the flag can change before the leaf has moved. The other two classes
 * play the real game on a GameRig to check door placement, the crypt key and an enemy request
 * called off mid swing.
 */
using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Noise;

namespace Ostrevan.Game.Tests.Interaction;

public class DoorTests
{
    static readonly Vector3 Open = new(0, 95, 0);

    /// <summary>
    /// Builds a door whose closed pose is local zero and whose open pose is a pure turn of 95
    /// degrees. Both callbacks run before Activate, so changed fields and added effects are in
    /// place when the door wakes.
    /// </summary>
    static (InteractableOpenClose door, Transform leaf, NavMeshObstacle obstacle) Door(InteractionRig rig, Action<InteractableOpenClose> setup = null, Action<SceneObject> more = null)
    {
        var o = rig.Object("Door Test", new Vector3(3, 0, 4));
        var leaf = new SceneObject("Leaf").Transform;
        // Passing false keeps the local pose, so the leaf sits on the door. Keeping its world
        // place would put it at local (-3, 0, -4) and break the checks for a zero position.
        leaf.SetParent(o.Transform, false);
        var obstacle = o.AddComponent<NavMeshObstacle>();
        var door = o.AddComponent<InteractableOpenClose>();
        door.doorTransform = leaf;
        door.rotationOpen = Open;
        door.openAudioName = "DoorOpen";
        door.closeAudioName = "DoorClose";
        door.applyPositionMotion = false;
        setup?.Invoke(door);
        more?.Invoke(o);
        rig.Activate(o);
        return (door, leaf, obstacle);
    }

    /// <summary>
    /// The result is wrapped to 0..360, so a shut leaf at -0.2 degrees reads 359.8. Checks for a
    /// shut door therefore pass it through SignedAngle180, which brings it back to -0.2.
    /// </summary>
    static float Yaw(Transform t) => MathUtil.Wrap360(MathUtil.ToEuler(t.LocalRotation).Y);

    [Fact]
    public async Task A_door_opens_then_closes_with_its_sounds_noises_and_carving()
    {
        var rig = new InteractionRig();
        var (door, leaf, obstacle) = Door(rig);

        var opening = door.Interact(CancellationToken.None);
        Assert.True(door.IsOpen);
        // Carving is off while the leaf moves and after it has shut; it comes on once the door
        // rests open.
        Assert.False(obstacle.carving);
        Assert.Contains(rig.Audio.Calls, c => c.StartsWith("Play3DSoundAtTransform(DoorOpen"));
        rig.Seconds(0.25f);
        // The range is wide so that the test asks for a leaf in mid swing without fixing the shape
        // of the motion.
        Assert.InRange(Yaw(leaf), 20f, 75f);
        Assert.Empty(rig.Noises);
        Assert.True(rig.Until(() => opening.IsCompleted, 40));
        Assert.True(await opening);
        Assert.Equal(95f, Yaw(leaf), 1f);
        Assert.Equal(Vector3.Zero, leaf.LocalPosition);
        // The noise comes after the swing, at the door's root position, and is Medium for opening;
        // closing below makes a Strong one.
        Assert.Equal((new Vector3(3, 0, 4), NoiseIntensity.Medium), Assert.Single(rig.Noises));
        Assert.True(obstacle.carving);

        var closing = door.Interact(CancellationToken.None);
        Assert.False(door.IsOpen);
        Assert.False(obstacle.carving);
        Assert.Contains(rig.Audio.Calls, c => c.StartsWith("Play3DSoundAtTransform(DoorClose"));
        Assert.True(rig.Until(() => closing.IsCompleted, 40));
        Assert.Equal(0f, MathUtil.SignedAngle180(Yaw(leaf)), 1f);
        Assert.Equal(NoiseIntensity.Strong, rig.Noises[^1].intensity);
        Assert.False(obstacle.carving);
    }

    [Fact]
    public async Task A_request_during_the_motion_or_its_effects_is_dropped()
    {
        var rig = new InteractionRig();
        HeldEffect slow = null;
        // The callback runs inside Door, so slow is set by the time it returns. Its effect keeps
        // the request pending until Gate is completed.
        var (door, leaf, _) = Door(rig, more: o => slow = o.AddComponent<HeldEffect>());

        var first = door.Interact(CancellationToken.None);
        rig.Seconds(0.1f);
        var again = door.Interact(CancellationToken.None);
        Assert.True(again.IsCompleted);
        // A dropped request completes at once and still returns true, so the result cannot tell it
        // from a served one. The open flag and the count of one sound are what show that nothing
        // happened.
        Assert.True(await again);
        Assert.True(door.IsOpen);
        Assert.Equal(1, rig.Audio.CallCount("Play3DSoundAtTransform"));

        // The motion is over but the effect still runs: still busy, and the noise waits for the effect.
        rig.Seconds(1f);
        Assert.Equal(95f, Yaw(leaf), 1f);
        Assert.True(await door.Interact(CancellationToken.None));
        Assert.True(door.IsOpen);
        Assert.Empty(rig.Noises);

        slow.Gate.SetResult();
        Assert.True(rig.Until(() => first.IsCompleted, 5));
        Assert.Single(rig.Noises);
        // Three requests were made, but the two dropped ones never started the effect.
        Assert.Equal(1, slow.Started);
    }

    [Fact]
    public void A_door_closed_between_lives_while_it_moves_ends_closed()
    {
        var rig = new InteractionRig();
        // The leaf slides as well as turns here, so the forced closing has to undo both.
        var (door, leaf, obstacle) = Door(rig, d => { d.applyPositionMotion = true; d.positionOpen = new Vector3(0.4f, 0, 0); });

        var opening = door.Interact(CancellationToken.None);
        rig.Seconds(0.2f);
        door.SetClosed(true);
        Assert.False(door.IsOpen);
        // Forcing the door shut also ends the running request, within a few steps and without its
        // noise.
        Assert.True(rig.Until(() => opening.IsCompleted, 5));

        // The extra second gives a leftover motion time to show itself by pulling the leaf away
        // from the closed pose.
        rig.Seconds(1f);
        Assert.Equal(0f, MathUtil.SignedAngle180(Yaw(leaf)), 0.5f);
        Assert.Equal(Vector3.Zero, leaf.LocalPosition);
        Assert.False(door.IsOpen);
        Assert.False(obstacle.carving);
        Assert.Empty(rig.Noises);

        // And the next request opens it properly.
        var reopening = door.Interact(CancellationToken.None);
        Assert.True(rig.Until(() => reopening.IsCompleted, 60));
        Assert.True(door.IsOpen);
        Assert.Equal(95f, Yaw(leaf), 1f);
    }

    [Fact]
    public void SetClosed_without_motion_keeps_the_pose_and_only_rotating_doors_never_move_their_position()
    {
        var rig = new InteractionRig();
        // The closed position is absurdly far off while position motion stays disabled, so code
        // that applied it anyway would throw the leaf to (9, 9, 9) and fail the last check.
        var (door, leaf, _) = Door(rig, d => d.positionClosed = new Vector3(9, 9, 9));

        var opening = door.Interact(CancellationToken.None);
        Assert.True(rig.Until(() => opening.IsCompleted, 60));
        // With false just the flag changes and the leaf stays at 95 degrees. With true, below, the
        // leaf takes the closed pose within the call, as no frame is stepped before the check.
        door.SetClosed(false);
        Assert.False(door.IsOpen);
        Assert.Equal(95f, Yaw(leaf), 1f);

        door.SetClosed(true);
        Assert.Equal(0f, MathUtil.SignedAngle180(Yaw(leaf)), 0.5f);
        Assert.Equal(Vector3.Zero, leaf.LocalPosition);
    }

    [Fact]
    public void An_automatic_door_opens_and_closes_in_one_request_and_an_enemy_makes_no_noise()
    {
        var rig = new InteractionRig();
        var (door, leaf, _) = Door(rig, d => d.openAndCloseAutomatic = true);

        var request = door.Interact(CancellationToken.None);
        // An automatic door already reads closed while it swings open, because the one request
        // covers both halves. It plays a single sound and ends with a single Strong noise, as a
        // closing does.
        Assert.False(door.IsOpen);
        rig.Seconds(0.5f);
        Assert.InRange(Yaw(leaf), 30f, 96f);
        Assert.True(rig.Until(() => request.IsCompleted, 40));
        Assert.Equal(0f, MathUtil.SignedAngle180(Yaw(leaf)), 1f);
        Assert.Equal(1, rig.Audio.CallCount("Play3DSoundAtTransform"));
        Assert.Equal(NoiseIntensity.Strong, Assert.Single(rig.Noises).intensity);

        // With DoNoise off the second request adds nothing, so the count stays at the one noise of
        // the first.
        door.DoNoise = false;
        var enemy = door.Interact(CancellationToken.None);
        Assert.True(rig.Until(() => enemy.IsCompleted, 80));
        Assert.Single(rig.Noises);
    }

    [Fact]
    public void A_double_door_moves_its_enabled_leaves_and_runs_its_own_effects()
    {
        var rig = new InteractionRig();
        var (left, leftLeaf, _) = Door(rig);
        // A disabled leaf is skipped by the double door, and the request still completes.
        var (right, rightLeaf, _) = Door(rig, d => d.enabledItem = false);
        var o = rig.Object("Double");
        var effect = o.AddComponent<HeldEffect>();
        // The gate is opened beforehand so that the effect can be counted without holding up the
        // request.
        effect.Gate.SetResult();
        var both = o.AddComponent<InteractableDoubleDoorBasic>();
        both.doors.Add(left);
        both.doors.Add(right);
        rig.Activate(o);

        var request = both.Interact(CancellationToken.None);
        Assert.True(rig.Until(() => request.IsCompleted, 60));
        Assert.True(left.IsOpen);
        Assert.False(right.IsOpen);
        Assert.Equal(0f, MathUtil.SignedAngle180(Yaw(rightLeaf)), 0.5f);
        Assert.Equal(1, effect.Started);

        both.SetClosed();
        Assert.False(left.IsOpen);
        Assert.Equal(0f, MathUtil.SignedAngle180(Yaw(leftLeaf)), 0.5f);
    }

    [Fact]
    public void A_door_without_a_moving_part_warns_and_moves_itself()
    {
        var rig = new InteractionRig();
        var o = rig.Object("Door Bare");
        var door = o.AddComponent<InteractableOpenClose>();
        rig.Activate(o);
        // No moving part was assigned, so activation falls back to the door's own transform and
        // logs the fact with the object's name.
        Assert.Same(o.Transform, door.doorTransform);
        Assert.Contains(rig.Log.Entries, e => e.Message == "Coge el transform de la puerta automaticamente Door Bare");
    }
}

public class DoorsInTheCryptTests
{
    [Fact]
    public async Task The_scene_doors_hang_at_the_plan_openings_and_the_crypt_door_wants_the_key()
    {
        var rig = new Ostrevan.Game.Tests.Runs.GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Easy");
        var building = rig.Engine.Scenes.FindObjectOfType<Ostrevan.Engine.Geometry.BuildingGeometry>();
        // Which door comes first does not matter as long as they share a root: the climb ends at
        // the topmost parent, and the name check confirms it.
        var doorsRoot = rig.Engine.Scenes.FindObjectsOfType<InteractableOpenClose>().First().Transform;
        while (doorsRoot.Parent != null) doorsRoot = doorsRoot.Parent;
        Assert.Equal("Doors", doorsRoot.SceneObject.Name);
        // Each pair joins a plan name to a scene name. CryptDoor is looked up as "Door CryptDoor"
        // in the building and as "Crypt Door" under the root, and the two must lie within 0.05 of
        // each other.
        foreach (var (plan, scene) in new[] { ("CryptDoor", "Crypt Door"), ("ToClasses", "ToClasses Door"), ("ToGarden", "ToGarden Door"), ("ToBuhardilla", "ToBuhardilla Door"), ("ChapelDoor", "Chapel Door") })
        {
            var generated = building.FindDoor("Door " + plan);
            Assert.True(generated != null, plan);
            var placed = doorsRoot.Find(scene);
            Assert.True(placed != null, scene);
            Assert.True(Vector3.Distance(generated.Transform.Position, placed.Position) < 0.05f, $"{scene} at {placed.Position}, opening at {generated.Transform.Position}");
        }

        // The door component sits two levels below the object that carries the name, hence the
        // double Parent. Single also fails the test if two doors match.
        var crypt = rig.Engine.Scenes.FindObjectsOfType<InteractableOpenClose>().Single(d => d.SceneObject.Transform.Parent.Parent.SceneObject.Name == "Crypt Door");
        var messages = (Ostrevan.Views.GameMessageView)rig.Resolve<Ostrevan.Views.ICanvasRoot>().GameMessageView;
        Assert.False(await crypt.Interact(CancellationToken.None));
        Assert.Equal("It's locked. I need a key.", messages.textLabel.text);
        Assert.False(crypt.IsOpen);

        // Achieving the event directly skips the search for the key, so the test covers the lock
        // alone.
        rig.Resolve<ICheckableEventsProvider>().GetCheckableEvent("CryptKeyInHand").Achieve();
        var opening = crypt.Interact(CancellationToken.None);
        Assert.True(rig.Until(() => opening.IsCompleted, 120));
        Assert.True(await opening);
        Assert.True(crypt.IsOpen);
    }
}

public class HubDoorCalledOffTests
{
    // An enemy's request called off a few frames into the swing (his behaviour changed) must not leave the leaf
    // nearly shut while the door reads open: the player's next use would then seem to do nothing.
    [Theory]
    [InlineData("ToGarden Door", 3)]
    [InlineData("ToClasses Door", 10)]
    [InlineData("ToBuhardilla Door", 25)]
    public async Task A_hub_door_whose_enemy_request_is_called_off_mid_swing_ends_where_it_reads(string doorName, int framesIntoTheSwing)
    {
        var rig = new Ostrevan.Game.Tests.Runs.GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Ghost");
        // With the enemies stopped, they cannot use the door and disturb the request made here.
        rig.Roster.StopEnemies();
        var door = rig.Engine.Scenes.FindObjectsOfType<Ostrevan.Game.IA.Enemy.Interaction.InteractableByEnemyOpenClose>()
            .Single(d => d.SceneObject.Transform.Parent.Parent.SceneObject.Name == doorName);
        var hinge = door.doorTransform;
        // The angle is signed because this door opens the negative way: open is -95 here, which a
        // 0..360 reading would give as 265.
        float Yaw() => MathUtil.SignedAngle180(MathUtil.ToEuler(hinge.LocalRotation).Y);
        Assert.False(door.IsOpen);

        using var called = new CancellationTokenSource();
        var request = door.InteractByEnemy(new Vector3(0, 0, 1), called.Token);
        rig.Frames(framesIntoTheSwing);
        called.Cancel();
        // The request and the leaf are awaited separately, since a cancelled request may finish
        // before the leaf has come to rest.
        Assert.True(rig.Until(() => request.IsCompleted && !door.Moving, 120), "the door never came to rest");
        // Cancelling does not undo the opening: the flag stays open and the leaf completes its
        // swing to match, whether called off after 3, 10 or 25 frames.
        Assert.True(door.IsOpen);
        Assert.Equal(-95f, Yaw(), 1f);

        // One use by the player shuts it, to be seen.
        var use = door.Interact(CancellationToken.None);
        Assert.True(rig.Until(() => use.IsCompleted && !door.Moving, 120));
        Assert.True(await use);
        Assert.False(door.IsOpen);
        Assert.Equal(0f, Yaw(), 1f);
    }
}
