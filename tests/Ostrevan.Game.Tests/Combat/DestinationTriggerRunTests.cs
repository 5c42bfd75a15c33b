using System.Numerics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.IA.Enemy.Behaviour;

namespace Ostrevan.Game.Tests.Combat;

/// <summary>The classrooms' walk-in closet is the player's: a friendly character that strays in is sent back out.</summary>
public class DestinationTriggerRunTests
{
    [Fact]
    public void Dedo_straying_into_the_closet_is_given_the_corridor_in_front_of_it_and_goes_there_after_her_current_walk()
    {
        var c = new FinalMissionRunTests.Chapel("Easy");
        var rig = c.Rig;
        var dedo = c.Minion("Dedo");
        var walk = dedo.GetComponent<NPCGoToCheckLocationBehaviour>();
        var turnBack = c.Find("ClassesCombat/Closet Turn Back").GetComponent<Ostrevan.Game.IA.Enemy.Interaction.EnemySetNewDestinationOnTriggerEnter>();
        var wayOut = turnBack.nextDestination;
        Assert.Equal("Closet Way Out", wayOut.SceneObject.Name);
        Assert.NotSame(wayOut, walk.NextDestination);

        // Set down just inside the closet door, as a stray walk would bring her.
        var inside = new SceneObject("Inside The Closet");
        inside.Transform.Position = FinalMissionRunTests.Classes + new Vector3(11, 0, 3.8f);
        dedo.GetComponent<IEnemyWalker>().MoveToTransformInstant(inside.Transform);
        Assert.True(rig.Until(() => ReferenceEquals(walk.NextDestination, wayOut), 30), "the closet gave her nowhere to go");
        Assert.True(rig.Until(() => Vector3.Distance(dedo.Transform.Position, wayOut.Position) < 0.8f, 60 * 30),
            $"she never walked out to the corridor: she is at {dedo.Transform.Position}");
        Assert.Empty(rig.Log.Errors);
    }
}
