/*
 * Checks how the enemy deals with doors, using the game's own content. The first test plays a
 * started game through the rig and follows one locked door from the enemy's refusal, through the
 * player's opening, to the enemy opening it without noise. The second runs a seeded game frame by
 * frame and watches what the warden does while he idles. The third only opens the content database
 * and checks components and values on the Warden template. Each test builds its own rig or host,
 * so no state passes between them.
 */
using System.Numerics;
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Hosting;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.IA.Enemy.Interaction;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Noise;
using Ostrevan.Game.Tests.Runs;

namespace Ostrevan.Game.Tests.Enemies;

public class EnemyDoorsInTheBuildingTests
{
    [Fact]
    public async Task Every_leaf_has_a_doorway_and_the_locked_crypt_door_tells_an_enemy_nothing_then_opens_in_silence()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Easy");

        // The doors, not the furniture's drawers.
        var doorsRoot = rig.Engine.Scenes.ActiveScene.Find("Doors").Transform;
        var leaves = rig.Engine.Scenes.FindObjectsOfType<InteractableOpenClose>()
            .Where(l => l.Transform.IsChildOf(doorsRoot)).ToArray();
        var doorways = rig.Engine.Scenes.FindObjectsOfType<EnemyDoorTrigger>();
        Assert.Equal(6, leaves.Length);
        foreach (var leaf in leaves)
        {
            Assert.IsAssignableFrom<InteractableByEnemyOpenClose>(leaf);
            // Matches by reference, so a doorway counts only if it holds this very leaf. Single
            // fails for a leaf with no doorway and also for one with two.
            Assert.Single(doorways, t => ReferenceEquals(t.Door, leaf));
            Assert.Equal(2, leaf.Transform.Parent.SceneObject.GetComponentsInChildren<EnemyToInteractTransform>().Length);
        }
        Assert.All(doorways, t => Assert.False(t.IsSomeoneCrossing));

        var crypt = (InteractableByEnemyOpenClose)leaves.Single(d => d.Transform.Parent.Parent.SceneObject.Name == "Crypt Door");
        var messages = (Ostrevan.Views.GameMessageView)rig.Resolve<Ostrevan.Views.ICanvasRoot>().GameMessageView;
        var noises = new List<Vector3>();
        // Subscribed before the first attempt, so noises from the whole sequence land in the list
        // until it is cleared for the last step.
        rig.Resolve<INoiseManager>().OnNoise += (position, _, _) => noises.Add(position);
        string before = messages.textLabel.text;

        Assert.False(await crypt.InteractByEnemy(new Vector3(0, 0, 1), CancellationToken.None));
        // These frames give a late message time to show. The label is compared with its earlier
        // text, as it need not have been empty.
        rig.Frames(30);
        Assert.Equal(before, messages.textLabel.text);

        // The key in the player's hand opens nothing for him: the lock is the player's to open first.
        rig.Resolve<ICheckableEventsProvider>().GetCheckableEvent("CryptKeyInHand").Achieve();
        Assert.False(await crypt.InteractByEnemy(new Vector3(0, 0, 1), CancellationToken.None));
        rig.Frames(30);
        Assert.False(crypt.IsOpen);
        // Started without an await, so that Until can move the game on while the task is pending;
        // awaiting it here would keep the test from running frames.
        var byPlayer = crypt.Interact(CancellationToken.None);
        Assert.True(rig.Until(() => byPlayer.IsCompleted, 120));
        Assert.True(crypt.IsOpen);
        // Shuts the leaf so that the enemy has something to open, while the lock stays undone.
        // Clearing the list afterwards makes the final check judge his opening alone.
        crypt.SetClosed(true);
        noises.Clear();

        // Opened once by the player, it is an ordinary door to him: he opens it in silence.
        var opening = crypt.InteractByEnemy(new Vector3(0, 0, 1), CancellationToken.None);
        Assert.True(rig.Until(() => opening.IsCompleted, 120));
        Assert.True(await opening);
        Assert.True(crypt.IsOpen);
        Assert.Empty(noises);
    }

    // Seed 2 sends his round to the crypt, behind its locked door: he stops in front of it and waits there.
    [Fact]
    public void Waiting_in_front_of_the_locked_crypt_door_on_his_round_the_warden_stands_instead_of_pacing_to_it_and_back()
    {
        var rig = GameRig.InLife("Easy", seed: 2);
        var player = (Ostrevan.Game.Player.Player)rig.Resolve<Ostrevan.Game.Player.IPlayer>();
        // Hides the player, so that a sighting cannot pull the warden off his round.
        player.TargetBehaviour.IsVisible = false;
        var warden = rig.Roster.enemiesAIsObjects.Single(o => o.Name == "Warden");
        var patrol = warden.GetComponent<EnemyPatrolBehaviour>();
        var legs = warden.GetComponent<Ostrevan.Game.IA.Enemy.Abilities.EnemyWalkerNavigation>();
        var cryptDoorway = new Vector3(5f, 0f, -0.5f);

        int framesWaitingAtTheDoor = 0, framesWalkingWhileWaiting = 0;
        Vector3 firstWalk = default;
        for (int frame = 0; frame < 60 * 50; frame++)
        {
            rig.Frames(1);
            // Walking between stops is part of the round, so only frames in which the patrol
            // reports idling are judged.
            if (!patrol.Idling) continue;
            var p = warden.Transform.Position;
            // Height is dropped to measure along the floor: a warden at (5, 1, -1.5) counts as 1 m
            // from the doorway.
            if (Vector3.Distance(new Vector3(p.X, 0f, p.Z), cryptDoorway) < 1.5f) framesWaitingAtTheDoor++;
            // The increment happens only on walking frames and yields the old value, so firstWalk
            // keeps the position of the first one for the failure message.
            if (legs.Walking && framesWalkingWhileWaiting++ == 0) firstWalk = p;
        }
        // Gives the next check its meaning: if he had hardly waited at the door, zero walking
        // frames would prove nothing.
        Assert.True(framesWaitingAtTheDoor > 60, $"his round never stopped at the crypt door ({framesWaitingAtTheDoor} frames)");
        Assert.True(framesWalkingWhileWaiting == 0, $"he walked for {framesWalkingWhileWaiting} frames of his wait, first at {firstWalk}");
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void The_wardens_behaviours_load_with_a_chest_high_door_ray_on_the_doors_layer()
    {
        var host = new HeadlessHost();
        var db = ContentDatabase.Open(host.Engine, TestContent.Root, typeof(GameModule).Assembly);
        var warden = db.GetTemplate("Warden");
        Assert.NotNull(warden.GetComponent<IEnemyPatrolBehaviour>());
        Assert.Equal(4f, warden.GetComponent<EnemyFollowPlayerBehaviour>().secondsToForgetPlayer);
        Assert.NotNull(warden.GetComponent<IEnemyGoToCheckLocationBehaviour>());
        Assert.NotNull(warden.GetComponent<IEnemyAggressiveGoToCheckLocationBehaviour>());
        Assert.NotNull(warden.GetComponent<IEnemyLookForPlayerBehaviour>());
        var ray = warden.GetComponent<EnemyInteractableDetector>();
        Assert.Equal(host.Engine.Layers.GetMask("Doors"), ray.layersToCheck);
        Assert.Equal(1.1f, ray.originTransform.LocalPosition.Y, 3);
        Assert.Equal(2, warden.GetComponents<IEnemyInteractableDetector>().Length);
        Assert.NotNull(warden.GetComponent<IEnemyInteractor>());
    }
}
