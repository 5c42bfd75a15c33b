using System.Numerics;
using Ostrevan.Engine.Navigation;
using Ostrevan.Game.IA;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Tests.Runs;

namespace Ostrevan.Game.Tests.Building;

/// <summary>
/// The Garden's corners where Gummy and the Warden stood still in play: the orchard's corner by the well-yard gap,
/// the greenhouse door's mouth and the fruit tree in the middle of the orchard. Left a hair off such a corner (as a
/// walk along an edge leaves them), they must still get round it to wherever they mean to go.
/// </summary>
public class GardenWalksTests
{
    public static TheoryData<string, Vector3, Vector3[]> Corners() => new()
    {
        // who, the corner, where they were going (world frame; the wing stands at (200, 0, 0))
        { "Gummy", new(211.5f, 0, 8.3f), [new(213.5f, 0, 7), new(216, 0, 7), new(201, 0, 7.6f), new(205, 0, 14)] },
        { "Gummy", new(210.3f, 0, 8.8f), [new(201, 0, 7.6f), new(213.5f, 0, 7), new(205, 0, 14)] },
        { "Gummy", new(211.5f, 0, 9.7f), [new(213.5f, 0, 7), new(216, 0, 11), new(201, 0, 7.6f), new(205, 0, 14)] },
        { "Gummy", new(196.7f, 0, 12.3f), [new(189.2f, 0, 12.5f), new(195, 0, 12.5f), new(202, 0, 12.5f), new(201, 0, 7.6f)] },
        { "Warden", new(203.5f, 0, 12.5f), [new(189.2f, 0, 12.5f), new(201, 0, 7.6f), new(195, 0, 12.5f), new(205, 0, 17)] },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void Left_a_hair_off_a_corner_they_still_walk_round_it(string who, Vector3 corner, Vector3[] destinations)
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Ghost");
        rig.Frames(120);
        rig.Roster.StopEnemies();
        var walkers = rig.Engine.Scenes.FindObjectsOfType<EnemyWalkerNavigation>(true);
        foreach (var w in walkers) w.GetComponent<IAI>()?.StopAI();
        var walker = walkers.Single(w => w.SceneObject.Name == who);
        var agent = walker.agent;
        var paths = walker.GetComponent<IPathCalculator>();
        rig.Frames(3);

        var stalls = new List<string>();
        foreach (var to in destinations)
            for (int k = 0; k < 8; k++)
            {
                // A few thousandths off the corner, all the way round it.
                float angle = k * MathF.PI / 4f + 0.3f, off = 0.0005f + 0.001f * k;
                var from = corner + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * off;
                agent.Warp(from);
                rig.Frames(1);
                var start = walker.Position;
                Assert.True(Vector3.Distance(start, from) < 0.05f, $"{who} was not placed at {from} but at {start}");
                var path = paths.CalculatePath(to);
                Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
                walker.BeginAbility();
                walker.SetDestination(path, to);
                rig.Frames(90);
                float moved = Vector3.Distance(walker.Position, start);
                // Under a metre away they may simply have arrived.
                if (moved < 0.5f && Vector3.Distance(walker.Position, to) > walker.minDistanceToReachTarget)
                    stalls.Add($"from {start} to {to}: still at {walker.Position} (way {string.Join(" ", agent.path.corners)})");
                walker.StopAbility();
            }
        Assert.True(stalls.Count == 0, $"{who} stood still by {corner}:\n" + string.Join("\n", stalls));
        Assert.DoesNotContain(rig.Log.Entries, e => e.Message.Contains("EnemyWalkerNavigation") && e.Message.Contains(who));
    }
}
