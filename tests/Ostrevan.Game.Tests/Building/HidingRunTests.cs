/*
 * Runs the wardrobe and the bench as whole-game tests: each test builds its own CryptLife, puts
 * the player in front of a spot, feeds in stick and key input, then steps frames until the game
 * reaches the expected state. The wardrobe hides whoever walks in and is left through its door,
 * while the bench works on a hide key and an exit key. Walks and animations progress only while
 * frames run, so many checks wait with rig.Until under a frame limit. Enemies are stopped at the
 * start, except in the guard test, which needs the Warden's own behaviour.
 */
using System.Numerics;
using Ostrevan.Engine.Audio;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.IA.Enemy.Interaction;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Engine.Core;
using Ostrevan.Utils;

namespace Ostrevan.Game.Tests.Building;

/// <summary>The Ritual area's hiding places in a real run, used by the real player with the Warden about.</summary>
public class HidingRunTests
{
    /// <summary>
    /// Matches on the scene path, so the component must sit below an object of that name, not on
    /// it. Passing true brings in inactive objects too, which the guard test relies on to find the
    /// Warden's trigger while it is switched off. Single throws when no component or more than one
    /// matches.
    /// </summary>
    static T Spot<T>(CryptLife life, string name) where T : Component
        => life.Rig.Engine.Scenes.FindObjectsOfType<T>(true).Single(s => s.SceneObject.Path.Contains("/" + name + "/"));

    static MainEnemyAI Warden(CryptLife life) => life.Rig.Engine.Scenes.FindObjectOfType<MainEnemyAI>();

    /// <summary>
    /// Turns the enemy about the vertical axis only, as the height difference is dropped before
    /// normalising. From (-8.6, 0, -0.6) to (-7.2, 1, -3.5) the direction (1.4, 1, -2.9) becomes
    /// (1.4, 0, -2.9), about (0.43, 0, -0.90) at unit length. The two points must differ in X or Z,
    /// or normalising a zero vector gives NaN.
    /// </summary>
    static void Stand(SceneObject enemy, Vector3 at, Vector3 lookAt)
    {
        var d = lookAt - at;
        d.Y = 0;
        enemy.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        enemy.GetComponent<NavMeshAgent>().Warp(at);
    }

    [Fact]
    public void In_the_wardrobe_the_Warden_loses_sight_of_the_player_the_sound_muffles_and_only_the_door_lets_them_out()
    {
        var life = new CryptLife();
        var rig = life.Rig;
        rig.Roster.StopEnemies();
        var walker = new Walker(rig);
        var spot = Spot<HideOnEnterPlace>(life, "Storeroom Wardrobe");
        var door = (InteractableOpenClose)spot.interactableDoor;
        var warden = Warden(life);
        var sight = warden.GetComponent<SeeTargetAbility>();
        var audio = AudioSystem.Of(rig.Engine);
        var target = life.Player.TargetBehaviour;
        int hides = 0, exits = 0;
        spot.OnHide += () => hides++;
        spot.OnExit += () => exits++;

        // The Warden stands across the storeroom looking at the wardrobe; the player in front of it is seen.
        life.Place(new Vector3(-7.2f, 0, -2.3f), 180);
        Stand(warden.SceneObject, new Vector3(-8.6f, 0, -0.6f), new Vector3(-7.2f, 1, -3.5f));
        rig.Frames(5);
        // Sets the baseline: without a sighting in the open, the zero from the same Check after
        // hiding would prove nothing.
        Assert.True(sight.Check() > 0, "the Warden does not see the player standing in the open");

        // Into the open wardrobe: walked in, the door swings to, sound muffles, only looking is left.
        life.Walk(0, 1, 90);
        Assert.True(spot.Hidden, $"the player at {life.Position} never hid");
        // Hidden alone does not tell that the walk-in is over; its end shows as looking allowed
        // with moving still barred, so the state below is read only after that.
        Assert.True(rig.Until(() => life.Player.CanLook && !life.Player.CanMove, 120), "the walk-in never ended");
        Assert.False(target.IsVisible);
        Assert.Equal(0, sight.Check());
        Assert.Equal("Hidden", audio.CurrentSnapshot.Name);
        Assert.False(door.IsOpen);
        Assert.True(door.Enabled);
        Assert.Equal(1, hides);
        life.Walk(0, -1, 60);
        Assert.True(spot.Hidden, "the player walked out of a shut wardrobe");

        // The door from inside opens the spot: moving, seen and heard again.
        walker.LookAt(door.Transform.TransformPoint(new Vector3(0.48f, 1.0f, 0)));
        // The selector must have picked the door before E is pressed, since the key is meant for
        // the selected item; the pick may take some frames to follow the view.
        Assert.True(rig.Until(() => ReferenceEquals(life.Player.ItemsSelector.ItemSelected, door.GetComponent<Selectable>()), 60),
            "the wardrobe door cannot be pointed at from inside");
        walker.Tap(Key.E);
        Assert.True(rig.Until(() => !spot.Hidden && life.Player.CanMove, 60));
        Assert.True(target.IsVisible);
        Assert.True(rig.Until(() => audio.CurrentSnapshot.Name != "Hidden", 30));
        walker.WalkTo(-7.2f, -2.3f);
        Assert.Equal(1, exits);
        Assert.True(sight.Check() > 0, "the Warden no longer sees the player out of the wardrobe");
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void A_carried_item_and_the_arms_are_out_of_sight_in_the_wardrobe_and_back_in_hand_when_it_opens()
    {
        var life = new CryptLife();
        var rig = life.Rig;
        rig.Roster.StopEnemies();
        var walker = new Walker(rig);
        var spot = Spot<HideOnEnterPlace>(life, "Storeroom Wardrobe");
        var door = (InteractableOpenClose)spot.interactableDoor;
        var grabber = life.Player.ItemsGrabber;
        var candle = rig.Resolve<Ostrevan.Game.Items.IItemsController>().InstanceProvider.GetItemInstanceByName("Candle");
        var arms = life.Player.Transform.Find("Camera Rig/Lens/Arms").SceneObject.GetComponentsInChildren<Ostrevan.Engine.Rendering.MeshRenderer>(true);
        // Assert.All passes on an empty collection, so the arm checks below would hold even if the
        // path led to no renderers.
        Assert.NotEmpty(arms);

        life.Place(new Vector3(-7.2f, 0, -2.3f), 180);
        // The grab is started but not awaited: its task needs frames to progress, and rig.Until
        // supplies them. Awaiting it here would leave nothing to step the game.
        var take = grabber.GrabItem(candle.Grabbable, CancellationToken.None);
        Assert.True(rig.Until(() => take.IsCompleted && grabber.CarryingItem, 600), "the candle never reached the hand");
        Assert.True(candle.ItemInstance.ActiveInHierarchy);
        Assert.All(arms, r => Assert.True(r.Enabled));

        life.Walk(0, 1, 90);
        Assert.True(spot.Hidden, $"the player at {life.Position} never hid");
        Assert.True(rig.Until(() => life.Player.CanLook && !life.Player.CanMove, 120), "the walk-in never ended");
        // Hiding switches off the candle's object but leaves the grab in place, so CarryingItem
        // stays true while the instance is inactive.
        Assert.True(grabber.CarryingItem);
        Assert.False(candle.ItemInstance.ActiveInHierarchy, "the candle is drawn inside the wardrobe");
        Assert.All(arms, r => Assert.False(r.Enabled));

        walker.LookAt(door.Transform.TransformPoint(new Vector3(0.48f, 1.0f, 0)));
        Assert.True(rig.Until(() => ReferenceEquals(life.Player.ItemsSelector.ItemSelected, door.GetComponent<Selectable>()), 60),
            "the wardrobe door cannot be pointed at from inside");
        walker.Tap(Ostrevan.Engine.Input.Key.E);
        Assert.True(rig.Until(() => !spot.Hidden && life.Player.CanMove, 60));
        Assert.True(grabber.CarryingItem);
        Assert.Same(candle.Grabbable, grabber.CurrentItem);
        Assert.True(candle.ItemInstance.ActiveInHierarchy, "the candle did not come back to the hand");
        Assert.All(arms, r => Assert.True(r.Enabled));

        // Still the hand's: the drop throws it.
        var drop = grabber.DropItem(CancellationToken.None);
        Assert.True(rig.Until(() => drop.IsCompleted, 180));
        Assert.False(grabber.CarryingItem);
        Assert.Null(candle.ItemTransform.Parent);
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// Takes the guard through patrol, chase and kill in one run, each stage starting from what the
    /// last one left. The Warden's AI keeps running at first because the patrol must come from his
    /// own behaviour; StopEnemies is called only before the kill.
    /// </summary>
    [Fact]
    public void The_guard_lets_a_chasing_Warden_open_the_wardrobe_but_not_a_patrolling_one_and_a_kill_inside_takes_it_out_of_use_for_8_seconds()
    {
        var life = new CryptLife();
        var rig = life.Rig;
        var spot = Spot<HideOnEnterPlace>(life, "Storeroom Wardrobe");
        var guard = spot.GetComponentInParent<HidingPlaceEnemyInteractionAllower>();
        var trigger = Spot<EnemyDoAnimationOnTriggerEnter>(life, "Storeroom Wardrobe");
        var enemyDoor = (IInteractableByEnemy)spot.interactableDoor;
        var warden = Warden(life);
        Assert.False(enemyDoor.Enabled);
        Assert.False(trigger.SceneObject.ActiveSelf);

        // Patrolling: the spot stays closed to him.
        Assert.True(rig.Until(() => warden.EnemyBehaviour is IEnemyPatrolBehaviour, 600));
        life.Place(new Vector3(-7.2f, 0, -2.3f), 180);
        life.Walk(0, 1, 90);
        Assert.True(spot.Hidden);
        Assert.False(guard.EnemyAllowed);
        Assert.False(trigger.SceneObject.ActiveSelf);
        rig.Frames(90);
        OpenFromInside(life, spot);
        // OpenFromInside leaves the player standing in the open wardrobe, so they walk out here
        // before the chase stage sends them in again.
        new Walker(rig).WalkTo(-7.2f, -2.3f);
        Assert.False(enemyDoor.Enabled);

        // Chasing: let in at once, his opening trigger switched on.
        var follow = warden.GetComponent<EnemyFollowPlayerBehaviour>();
        SetBehaviour(warden, follow);
        life.Place(new Vector3(-7.2f, 0, -2.3f), 180);
        life.Walk(0, 1, 90);
        Assert.True(spot.Hidden);
        Assert.True(guard.EnemyAllowed);
        Assert.True(enemyDoor.Enabled);
        Assert.True(trigger.SceneObject.ActiveSelf);

        // Killed in there: the spot is off for 8 s of game time, frozen while the time scale is 0, then back.
        rig.Roster.StopEnemies();
        var player = life.Player;
        player.Alive = false;
        rig.Frames(2);
        Assert.False(spot.SceneObject.ActiveSelf);
        Assert.False(trigger.SceneObject.ActiveSelf);
        // At time scale 0 these 600 frames add no game time, though they would be 10 s at normal
        // speed; a wait that counted frames or unscaled time would already have brought the spot
        // back.
        rig.Engine.Time.TimeScale = 0f;
        rig.Frames(60 * 10);
        Assert.False(spot.SceneObject.ActiveSelf);
        rig.Engine.Time.TimeScale = 1f;
        // At 60 frames a second this is 420 frames, which with the 2 run after the kill makes 422,
        // about 7.03 s: still short of 8.
        rig.Frames(60 * 7);
        Assert.False(spot.SceneObject.ActiveSelf);
        // 70 more frames bring the total to 492, about 8.2 s, so the wait is over with some 12
        // frames to spare.
        rig.Frames(60 * 1 + 10);
        Assert.True(spot.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Writes the AI's current behaviour straight into its non-public field, so no switching code
    /// runs. The lookup goes through BasicAI because reflection does not return a base class's
    /// private fields from a derived type. The name is a plain string: after a rename this still
    /// compiles, but GetField returns null and SetValue throws.
    /// </summary>
    static void SetBehaviour(MainEnemyAI ai, IEnemyBehaviour behaviour)
    {
        var field = typeof(BasicAI).GetField("currentBehaviour", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        field.SetValue(ai, behaviour);
    }

    /// <summary>
    /// Expects a player already hidden in the spot and waits for the walk-in to give back looking
    /// before it aims at the door. The aim point is in the door's local space, so it follows the
    /// leaf's pose. On return the door has released the player, but they still stand inside;
    /// walking out is left to the caller.
    /// </summary>
    static void OpenFromInside(CryptLife life, HideOnEnterPlace spot)
    {
        var walker = new Walker(life.Rig);
        var door = (Component)spot.interactableDoor;
        Assert.True(life.Rig.Until(() => life.Player.CanLook, 120));
        walker.LookAt(door.Transform.TransformPoint(new Vector3(0.48f, 1.0f, 0)));
        Assert.True(life.Rig.Until(() => ReferenceEquals(life.Player.ItemsSelector.ItemSelected, door.GetComponent<Selectable>()), 60));
        walker.Tap(Key.E);
        Assert.True(life.Rig.Until(() => !spot.Hidden && life.Player.CanMove, 60));
    }

    [Fact]
    public void Under_the_hub_bench_H_walks_the_player_in_and_out_with_moving_and_looking_locked_between()
    {
        var life = new CryptLife();
        var rig = life.Rig;
        rig.Roster.StopEnemies();
        var walker = new Walker(rig);
        var bench = Spot<HidingPlace>(life, "Hub Bench");
        var controls = rig.Resolve<IGameInputControllerManager>().GameInputController;
        var hide = controls.HidingPlaceInputView;
        var exit = controls.ExitHidingPlaceInputView;

        // H far from the bench does nothing.
        life.Place(new Vector3(4, 0, -2), 0);
        walker.Tap(Key.H);
        rig.Frames(30);
        Assert.False(bench.Hidden || bench.Hiding);
        Assert.True(life.Player.CanMove);

        // In front of it the hide button shows; H walks the player under it, locked, with the exit button up.
        life.Place(new Vector3(10, 0, -1.3f), 0);
        Assert.True(rig.Until(() => hide.Visible, 60), "no hide button in front of the bench");
        walker.Tap(Key.H);
        Assert.True(bench.Hiding);
        Assert.True(rig.Until(() => !life.Player.CanMove && !life.Player.CanLook, 30), "the hide did not lock the player");
        Assert.True(rig.Until(() => bench.Hidden && !bench.Hiding, 180));
        Assert.True(exit.Visible);
        Assert.False(hide.Visible);
        Assert.False(life.Player.CanMove || life.Player.CanLook);
        var eye = life.Player.PlayerCamera.Camera.Transform.Position;
        // The player was placed at Z -1.3 facing +Z, so a Z above -0.6 means the view went more
        // than 0.7 forward, and the height limit means it came down as well.
        Assert.True(eye.Y < 0.5f && eye.Z > -0.6f, $"the view at {eye} is not under the bench");
        life.Walk(0, 1, 30);
        Assert.True(bench.Hidden);
        walker.Tap(Key.H);
        Assert.True(bench.Hidden, "a second H hid the player again");

        // The exit key walks them out and gives everything back.
        walker.Tap(((GameInputKeyboardView)exit).key);
        Assert.True(rig.Until(() => !bench.Hidden && !bench.Hiding, 180), "the exit never ended");
        Assert.True(life.Player.CanMove && life.Player.CanLook);
        Assert.False(exit.Visible);
        Assert.True(rig.Until(() => hide.Visible, 30));
        Assert.True(life.Player.PlayerCamera.Camera.Transform.Position.Y > 0.8f);
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// Holds the bench to the same rule as the wardrobe for a carried item, but here the exit key
    /// ends the hiding instead of a door, so putting away and giving back are checked on that path
    /// too.
    /// </summary>
    [Fact]
    public void Under_the_hub_bench_a_carried_item_and_the_arms_are_out_of_sight_and_back_in_hand_after_the_exit()
    {
        var life = new CryptLife();
        var rig = life.Rig;
        rig.Roster.StopEnemies();
        var walker = new Walker(rig);
        var bench = Spot<HidingPlace>(life, "Hub Bench");
        var exit = rig.Resolve<IGameInputControllerManager>().GameInputController.ExitHidingPlaceInputView;
        var grabber = life.Player.ItemsGrabber;
        var candle = rig.Resolve<Ostrevan.Game.Items.IItemsController>().InstanceProvider.GetItemInstanceByName("Candle");
        var arms = life.Player.Transform.Find("Camera Rig/Lens/Arms").SceneObject.GetComponentsInChildren<Ostrevan.Engine.Rendering.MeshRenderer>(true);
        Assert.NotEmpty(arms);

        life.Place(new Vector3(10, 0, -1.3f), 0);
        var take = grabber.GrabItem(candle.Grabbable, CancellationToken.None);
        Assert.True(rig.Until(() => take.IsCompleted && grabber.CarryingItem, 600), "the candle never reached the hand");
        Assert.True(candle.ItemInstance.ActiveInHierarchy);

        walker.Tap(Key.H);
        Assert.True(rig.Until(() => bench.Hidden && !bench.Hiding, 240), "the player never got under the bench");
        Assert.True(grabber.CarryingItem);
        Assert.False(candle.ItemInstance.ActiveInHierarchy, "the candle is drawn under the bench");
        Assert.All(arms, r => Assert.False(r.Enabled));

        // The key is read from the exit view, so a changed binding needs no change here; the view
        // must be the keyboard kind or the cast throws.
        walker.Tap(((GameInputKeyboardView)exit).key);
        Assert.True(rig.Until(() => !bench.Hidden && !bench.Hiding, 240), "the exit never ended");
        Assert.Same(candle.Grabbable, grabber.CurrentItem);
        Assert.True(candle.ItemInstance.ActiveInHierarchy, "the candle did not come back to the hand");
        Assert.All(arms, r => Assert.True(r.Enabled));
        var drop = grabber.DropItem(CancellationToken.None);
        Assert.True(rig.Until(() => drop.IsCompleted, 180));
        Assert.Null(candle.ItemTransform.Parent);
        Assert.Empty(rig.Log.Errors);
    }
}
