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
            Assert.Single(doorways, t => ReferenceEquals(t.Door, leaf));
            Assert.Equal(2, leaf.Transform.Parent.SceneObject.GetComponentsInChildren<EnemyToInteractTransform>().Length);
        }
        Assert.All(doorways, t => Assert.False(t.IsSomeoneCrossing));

        var crypt = (InteractableByEnemyOpenClose)leaves.Single(d => d.Transform.Parent.Parent.SceneObject.Name == "Crypt Door");
        var messages = (Ostrevan.Views.GameMessageView)rig.Resolve<Ostrevan.Views.ICanvasRoot>().GameMessageView;
        var noises = new List<Vector3>();
        rig.Resolve<INoiseManager>().OnNoise += (position, _, _) => noises.Add(position);
        string before = messages.textLabel.text;

        Assert.False(await crypt.InteractByEnemy(new Vector3(0, 0, 1), CancellationToken.None));
        rig.Frames(30);
        Assert.Equal(before, messages.textLabel.text);

        // The key in the player's hand opens nothing for him: the lock is the player's to open first.
        rig.Resolve<ICheckableEventsProvider>().GetCheckableEvent("CryptKeyInHand").Achieve();
        Assert.False(await crypt.InteractByEnemy(new Vector3(0, 0, 1), CancellationToken.None));
        rig.Frames(30);
        Assert.False(crypt.IsOpen);
        var byPlayer = crypt.Interact(CancellationToken.None);
        Assert.True(rig.Until(() => byPlayer.IsCompleted, 120));
        Assert.True(crypt.IsOpen);
        crypt.SetClosed(true);
        noises.Clear();

        // Opened once by the player, it is an ordinary door to him: he opens it in silence.
        var opening = crypt.InteractByEnemy(new Vector3(0, 0, 1), CancellationToken.None);
        Assert.True(rig.Until(() => opening.IsCompleted, 120));
        Assert.True(await opening);
        Assert.True(crypt.IsOpen);
        Assert.Empty(noises);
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
