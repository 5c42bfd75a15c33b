using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Navigation;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.IA.Enemy.Interaction;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Tests.Runs;

namespace Ostrevan.Game.Tests.Building;

/// <summary>The guarded wardrobe in a real life: a Warden who saw the player go in comes to it, plays his opening and opens it.</summary>
public class WardenOpensHidingPlaceTests
{
    [Fact]
    public void A_chasing_Warden_stops_at_the_wardrobe_plays_his_opening_and_opens_it_on_the_hidden_player()
    {
        var life = new CryptLife();
        var rig = life.Rig;
        var spot = rig.Engine.Scenes.FindObjectsOfType<HideOnEnterPlace>().Single(s => s.SceneObject.Parent.Name == "Storeroom Wardrobe");
        var guard = spot.GetComponentInParent<HidingPlaceEnemyInteractionAllower>();
        var warden = rig.Engine.Scenes.FindObjectOfType<MainEnemyAI>();
        var animator = warden.GetComponent<Ostrevan.Engine.Animation.Animator>();

        // The Warden across the storeroom sees the player in front of the wardrobe and gives chase.
        life.Place(new Vector3(-7.2f, 0, -2.3f), 180);
        var at = new Vector3(-8.6f, 0, 0.4f);
        warden.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(1.4f, 0, -2.7f)), Vector3.UnitY);
        warden.GetComponent<NavMeshAgent>().Warp(at);
        Assert.True(rig.Until(() => warden.EnemyBehaviour is IEnemyFollowPlayerBehaviour, 600), $"the Warden never chased: {warden.EnemyBehaviour?.MyState}");

        life.Walk(0, 1, 60);
        Assert.True(spot.Hidden);
        Assert.True(guard.EnemyAllowed);
        bool sawOpening = false;
        var trace = new List<string>();
        int f = 0;
        Assert.True(rig.Until(() =>
        {
            if (animator.GetCurrentAnimatorStateInfo(0).IsName("OpenHidingPlace")) sawOpening = true;
            if (f++ % 10 == 0) trace.Add($"{warden.EnemyBehaviour?.MyState} {warden.Transform.Position.X:0.0},{warden.Transform.Position.Z:0.0} {animator.GetCurrentAnimatorStateInfo(0).Name}");
            return !spot.Hidden;
        }, 60 * 30), $"the Warden never opened the wardrobe: " + string.Join(" | ", trace));
        // He pulls the door open as he plays his opening at the spot.
        for (int i = 0; i < 120 && !sawOpening; i++)
        {
            rig.Frames(1);
            if (animator.GetCurrentAnimatorStateInfo(0).IsName("OpenHidingPlace")) sawOpening = true;
        }
        Assert.True(sawOpening, "the wardrobe was opened without the Warden's opening animation: " + string.Join(" | ", trace));
        Assert.True(life.Player.TargetBehaviour.IsVisible);
        Assert.Equal(guard.SceneObject.Transform.Position.X, warden.Transform.Position.X, 0.3f);
    }
}
