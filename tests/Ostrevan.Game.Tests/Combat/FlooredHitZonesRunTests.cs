/*
 * One test floors Gummy with an egg to the head, then sends a second egg either at the lying
 * figure or at the air where a zone stood. The Chapel helper fetches the gun, places the player
 * and aims, and hits are read from the run's log. Standing positions must be saved before the
 * first shot.
 */
using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;

namespace Ostrevan.Game.Tests.Combat;

/// <summary>A minion knocked down is hit where it lies, not where it stood.</summary>
public class FlooredHitZonesRunTests
{
    [Theory]
    // where the second egg goes once the first has floored it → whether it hits
    [InlineData("the lying body", true)]
    [InlineData("the lying head", true)]
    [InlineData("the air where its head stood", false)]
    [InlineData("the air where its body stood", false)]
    public void An_egg_at_a_floored_Gummy_hits_the_body_where_it_lies(string aim, bool hits)
    {
        var c = new FinalMissionRunTests.Chapel("Ghost");
        var rig = c.Rig;
        var gummy = c.Minion("Gummy");
        var agent = gummy.GetComponent<NavMeshAgent>();
        var figure = gummy.GetComponent<Figure>();
        c.W.Player.TargetBehaviour.IsVisible = false;
        var gun = c.TakeGunLoadedFrom("Boiled Egg Box");
        c.StandNear(gummy, 2.5f);
        // Stopped only after StandNear, which may wait for the target to walk to open floor.
        agent.isStopped = true;
        var head = gummy.Transform.Find("Hit Head");
        var body = gummy.Transform.Find("Hit Body");
        var stoodHead = head.Position;
        var stoodBody = body.Position;

        int before = rig.Log.Entries.Count;
        c.ShootAt(() => head.Position);
        Assert.True(rig.Until(() => rig.Log.Entries.Skip(before).Any(e => e.Message.StartsWith("Gummy shot in the head", StringComparison.Ordinal)), 60),
            "the first egg missed its head");
        // On its side: the drawn hips turned well over from the root's upright.
        var hips = figure.GetBone(FigureBones.Hips);
        // Upright gives a dot of 1 and flat gives 0, so below 0.5 means tipped past 60 degrees.
        Assert.True(rig.Until(() => Vector3.Dot(hips.Up, gummy.Transform.Up) < 0.5f, 120), "Gummy never lay down");
        rig.Frames(60);
        Assert.True(Vector3.Distance(head.Position, stoodHead) > 0.3f, $"its head zone stayed at {head.Position} where it stood");

        // Lying targets come from the drawn meshes, not the hit zones, so a zone out of step with
        // the figure shows up as a miss.
        Vector3 point = aim switch
        {
            "the lying body" => hips.Find("Body Mesh").Position,
            "the lying head" => figure.GetBone(FigureBones.Head).Find("Head Mesh").Position,
            "the air where its head stood" => stoodHead,
            _ => stoodBody + new Vector3(0, 0.15f, 0),
        };
        // With no egg to fire, the two air cases would pass without testing anything.
        if (gun.Bullets == 0) gun.Recharge(null, EggsGun.MaxBullets);
        before = rig.Log.Entries.Count;
        c.ShootAt(() => point);
        // A miss gives nothing to wait for, hence a fixed wait.
        rig.Frames(40);
        var shots = rig.Log.Entries.Skip(before).Select(e => e.Message).Where(m => m.StartsWith("Gummy shot in the", StringComparison.Ordinal)).ToList();
        // Comparison binds before equality: hits must equal (Count > 0).
        Assert.True(hits == shots.Count > 0, $"aimed at {aim} ({point}): [{string.Join("; ", shots)}]");
    }
}
