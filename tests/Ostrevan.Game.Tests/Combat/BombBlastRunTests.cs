/*
 * Sets off the attic bomb of the final mission's chapel beside a chosen enemy and checks that the
 * enemy dies, ends up low on the floor and that the explosion effect is switched off. The enemy is
 * warped back to its spot until the blast, then left alone while the fall plays out.
 */
using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Navigation;
using Ostrevan.Game.IA.Enemy;

namespace Ostrevan.Game.Tests.Combat;

/// <summary>The attic's bomb as the building has it, blowing up an enemy held a step from it.</summary>
public class BombBlastRunTests
{
    static readonly Vector3 Buhardilla = new(300, 0, 0);

    [Theory]
    [InlineData("Warden")]
    [InlineData("SM")]
    public void An_enemy_caught_in_the_blast_is_laid_on_the_floor_and_the_fire_goes_out(string name)
    {
        var c = new FinalMissionRunTests.Chapel("Ghost");
        var rig = c.Rig;
        // Single throws when no object or more than one matches, so a changed roster fails here
        // and not in a later check.
        var enemy = rig.Roster.enemiesAIsObjects.Single(o => o.Name == name);
        var killable = enemy.GetComponent<IKillable>();
        var agent = enemy.GetComponent<NavMeshAgent>();
        var head = enemy.GetComponent<Figure>().GetBone(FigureBones.Head);
        var bomb = rig.Engine.Scenes.FindObjectsOfType<Explodable>().Single(b => b.SceneObject.Path.Contains("/BuhardillaCombat/", StringComparison.Ordinal));
        c.W.Player.TargetBehaviour.IsVisible = false;
        c.W.Place(Buhardilla + new Vector3(4, 0, 3.7f), 90);
        var spot = new Vector3(bomb.Transform.Position.X - 1f, 0, bomb.Transform.Position.Z);
        agent.Warp(spot);
        rig.Frames(30);
        // Measured from the enemy's own root, so the comparison does not depend on the height of
        // the floor.
        float standing = head.Position.Y - enemy.Transform.Position.Y;

        bomb.Explode();
        // Held a step from the bomb through its countdown, as its stop zone holds a walker.
        Assert.True(rig.Until(() => { if (bomb.Explosions == 0) agent.Warp(spot); return bomb.Explosions == 1; }, 60 * 12), "the bomb never went off");
        Assert.False(killable.IsAlive);
        // Gives the body time to fall before its head must be below half the standing height; 1.6
        // m standing, for example, would have to drop under 0.8 m.
        rig.Frames(60 * 3);
        float now = head.Position.Y - enemy.Transform.Position.Y;
        Assert.True(now < standing * 0.5f, $"{name}'s head is still {now:0.00} m up (standing {standing:0.00} m) after the blast");
        Assert.False(bomb.explosionEffect.ActiveSelf, "the blast's fire burns on");
    }
}
