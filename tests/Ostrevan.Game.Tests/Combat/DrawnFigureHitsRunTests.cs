using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;

namespace Ostrevan.Game.Tests.Combat;

/// <summary>
/// The enemies as the building has them are hit where they are drawn: from a step to a few steps away, the
/// sights on the middle of the figure's body give one body shot and on its head one head shot.
/// </summary>
public class DrawnFigureHitsRunTests
{
    static Vector3 Drawn(SceneObject enemy, string part)
    {
        var figure = enemy.GetComponent<Figure>();
        var (bone, mesh) = part == "head"
            ? (FigureBones.Head, "Head Mesh")
            : figure.kind == FigureKind.Bird ? (FigureBones.Hips, "Body Mesh") : (FigureBones.Chest, "Chest Mesh");
        return figure.GetBone(bone).Find(mesh).Position;
    }

    [Theory]
    [InlineData("Warden")]
    [InlineData("SM")]
    [InlineData("Gummy")]
    [InlineData("Zud")]
    public void Boiled_eggs_aimed_at_the_drawn_body_or_head_hit_that_part_once(string name)
    {
        var c = new FinalMissionRunTests.Chapel("Ghost");
        var rig = c.Rig;
        var target = rig.Roster.enemiesAIsObjects.Single(o => o.Name == name);
        var killable = target.GetComponent<IKillable>();
        var agent = target.GetComponent<NavMeshAgent>();
        c.W.Player.TargetBehaviour.IsVisible = false;
        var gun = c.TakeGunLoadedFrom("Boiled Egg Box");
        var misses = new List<string>();
        // The head last: a boiled egg on SM's or Gummy's head floors it for the rest of the test.
        foreach (var part in new[] { "body", "head" })
            // The head sits forward: a step closer and the gun's muzzle would be at it.
            foreach (var distance in part == "head" ? new[] { 1.5f, 2.5f, 4f } : new[] { 1.2f, 2.5f, 4f })
            {
                if (part == "head" && distance > 1.5f && name is "SM" or "Gummy") continue;
                // Back on its feet from the last hit, and eggs in the gun (as the rewarded refill gives them).
                Assert.True(rig.Until(() => killable.IsAlive && agent.Enabled, 60 * 70), $"{name} stayed down");
                if (gun.Bullets == 0) gun.Recharge(null, EggsGun.MaxBullets);
                c.StandNear(target, distance);
                // Held on the spot for the shot: on its rounds it would walk into the player a step away.
                agent.isStopped = true;
                int before = rig.Log.Entries.Count;
                c.ShootAt(() => Drawn(target, part));
                rig.Frames(30);
                agent.isStopped = false;
                var hits = rig.Log.Entries.Skip(before).Select(e => e.Message).Where(m => m.Contains(" shot in the ", StringComparison.Ordinal)).ToList();
                if (hits.Count != 1 || !hits[0].StartsWith($"{name} shot in the {part}", StringComparison.Ordinal))
                    misses.Add($"{part} from {distance} m: [{string.Join("; ", hits)}]");
                // A stagger plays out before the next shot.
                rig.Frames(60 * 3);
            }
        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }
}
