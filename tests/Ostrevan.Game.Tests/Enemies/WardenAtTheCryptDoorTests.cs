using System.Numerics;
using Ostrevan.Engine.Time;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.IA.Enemy.Interaction;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Tests.Runs;

namespace Ostrevan.Game.Tests.Enemies;

/// <summary>The Warden waiting at the crypt door when the player opens it from inside.</summary>
public class WardenAtTheCryptDoorTests
{
    // Seeds whose first round sends him to wait at the locked crypt door.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_door_the_player_opens_in_his_face_is_shut_only_once_he_has_gone_through_it(int seed)
    {
        var rig = GameRig.InLife("Easy", seed: seed);
        var player = (Ostrevan.Game.Player.Player)rig.Resolve<Ostrevan.Game.Player.IPlayer>();
        player.TargetBehaviour.IsVisible = false;
        var warden = rig.Roster.enemiesAIsObjects.Single(o => o.Name == "Warden");
        var patrol = warden.GetComponent<EnemyPatrolBehaviour>();
        var crypt = rig.Engine.Scenes.ActiveScene.Find("Doors/Crypt Door/Hinge Leaf/Leaf").GetComponent<InteractableByEnemyOpenClose>();
        var doorway = new Vector3(5f, 0f, -0.5f);
        bool Waiting()
        {
            var p = warden.Transform.Position;
            return patrol.Idling && Vector3.Distance(new Vector3(p.X, 0f, p.Z), doorway) < 1.5f;
        }
        Assert.True(rig.Until(Waiting, 60 * 60), "his round never stopped at the crypt door");
        rig.Frames(60);

        // The player, inside with the key, opens it; then keeps out of his way at the far end of the hub.
        player.Spawn(new Vector3(5, 0, 1.2f), new Vector3(0, 180, 0)).Forget();
        rig.Frames(10);
        rig.Resolve<ICheckableEventsProvider>().GetCheckableEvent("CryptKeyInHand").Achieve();
        var opening = crypt.Interact(CancellationToken.None);
        Assert.True(rig.Until(() => opening.IsCompleted && crypt.IsOpen, 120), "the door never opened");
        player.Spawn(new Vector3(14, 0, -2f), new Vector3(0, 90, 0)).Forget();

        // Shut before he stepped into the crypt, it was shut in the player's face, not behind him.
        bool wentIn = false;
        Vector3? shutWithHimAt = null;
        for (int frame = 0; frame < 60 * 40 && shutWithHimAt == null; frame++)
        {
            rig.Frames(1);
            if (warden.Transform.Position.Z > 0.7f) wentIn = true;
            if (!crypt.IsOpen) shutWithHimAt = warden.Transform.Position;
        }
        Assert.True(shutWithHimAt == null || wentIn, $"the door was shut with him at {shutWithHimAt}, outside, before he went in");
        Assert.True(wentIn, "he never went into the crypt through the open door");
        Assert.Empty(rig.Log.Errors);
    }
}
