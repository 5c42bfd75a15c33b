using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Audio;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Interaction;
using Ostrevan.Game.Player;

namespace Ostrevan.Game.Tests.Combat;

/// <summary>
/// The minions as the building has them, hit the ways a player hits them: eggs from the gun on the head or
/// the body, a trap from T in their way.
/// </summary>
public class MinionHitsRunTests
{
    // minion, how it is hit (a bone and an egg box, or "trap") → what follows.
    [Theory]
    [InlineData("Gummy", "head", "Boiled Egg Box", "down")]
    [InlineData("Gummy", "body", "Boiled Egg Box", "down")]
    [InlineData("Gummy", "body", "Poisoned Egg Box", "dead")]
    [InlineData("Gummy", "trap", null, "down")]
    [InlineData("SM", "head", "Boiled Egg Box", "dizzy")]
    [InlineData("SM", "body", "Boiled Egg Box", "staggers")]
    [InlineData("SM", "head", "Poisoned Egg Box", "dead")]
    [InlineData("SM", "trap", null, "down")]
    [InlineData("Zud", "head", "Boiled Egg Box", "splat")]
    [InlineData("Zud", "body", "Boiled Egg Box", "splat")]
    [InlineData("Zud", "body", "Poisoned Egg Box", "dead")]
    [InlineData("Zud", "trap", null, "down")]
    public void Each_minion_answers_each_hit_as_its_kind_does(string minion, string hit, string box, string expected)
    {
        var c = new FinalMissionRunTests.Chapel("Medium");
        var rig = c.Rig;
        var target = rig.Roster.enemiesAIsObjects.Single(o => o.Name == minion);
        var killable = target.GetComponent<IKillable>();
        var hittable = target.GetComponent<HittableEnemy>();
        var agent = target.GetComponent<NavMeshAgent>();
        var animator = target.GetComponent<Animator>();
        string State() => animator.GetCurrentAnimatorStateInfo(0).Name;
        // Unseen while the weapon is fetched and aimed, so the minion keeps to its rounds.
        c.W.Player.TargetBehaviour.IsVisible = false;
        var audio = AudioSystem.Of(rig.Engine);
        audio.TraceHeard = true;
        audio.TraceIntervalSeconds = 0f;

        switch (hit)
        {
            case "head":
            case "body":
            {
                var gun = c.TakeGunLoadedFrom(box);
                var zone = target.Transform.Find(hit == "head" ? "Hit Head" : "Hit Body");
                c.StandNear(target, 2.5f);
                int heardBefore = rig.Log.Entries.Count;
                c.ShootAt(() => zone.Position);
                var egg = gun.LastEgg;
                if (expected == "splat")
                {
                    Assert.True(rig.Until(() => rig.Log.Entries.Skip(heardBefore).Any(e => e.Message.Contains("heard \"EggSplat\"", StringComparison.Ordinal)), 60),
                        $"no splat heard from {minion}'s {hit}");
                    Assert.True(killable.IsAlive);
                    Assert.True(hittable.Listening, "a splat left it deaf");
                    Assert.True(agent.Enabled, "a splat stopped it");
                    return;
                }
                break;
            }
            case "trap":
            {
                // In its way and seen: it comes for the player across the trap laid between them.
                c.StandNear(target, 2.2f);
                c.W.Player.TargetBehaviour.IsVisible = true;
                var maker = c.W.Player.GetComponentInChildren<PlayerTrapMaker>(true);
                c.W.Tap(Key.T);
                var trap = maker.LastTrap.GetComponent<TrapOnEnemyTriggerEnter>();
                Assert.True(rig.Until(() => trap.IsDestroyed || trap.Broken, 60 * 8), $"{minion} never stepped in the trap: it is at {target.Transform.Position}, the trap at {trap.Transform.Position}");
                Assert.True(c.W.Player.Alive);
                rig.Frames(30);
                break;
            }
        }

        switch (expected)
        {
            case "down":
                Assert.True(rig.Until(() => !agent.Enabled, 60), $"{minion} was not floored: state {State()}");
                Assert.True(killable.IsAlive);
                // Still down a few seconds on.
                rig.Frames(60 * 4);
                Assert.False(agent.Enabled, $"{minion} was up again too soon: state {State()}");
                break;
            case "dizzy":
                Assert.True(rig.Until(() => State() == "Mareo", 60), $"{minion} was not dizzied: state {State()}");
                // A hard-boiled egg on the head: a few seconds reeling, then down until its time is up.
                Assert.True(rig.Until(() => !killable.IsAlive, 60 * 6), $"{minion} never went down after reeling: state {State()}");
                break;
            case "staggers":
                Assert.True(rig.Until(() => State() == "HitBody", 60), $"{minion} did not stagger: state {State()}");
                Assert.True(killable.IsAlive);
                Assert.True(rig.Until(() => State() != "HitBody" && agent.Enabled, 60 * 5), $"{minion} never walked on: state {State()}");
                break;
            case "dead":
                Assert.True(rig.Until(() => !killable.IsAlive, 120), $"{minion} lived on: state {State()}");
                // A Gummy keeps its ears for hits even dead; the others go deaf.
                Assert.Equal(minion == "Gummy", hittable.Listening);
                rig.Frames(60 * 4);
                Assert.False(killable.IsAlive, $"{minion} came back within the life");
                break;
        }
        Assert.True(c.W.Player.Alive);
        // Every key frame of the clips it played reached a receiver (a fall with no thud logs a warning).
        Assert.DoesNotContain(rig.Log.Entries, e => e.Message.Contains("no component of the object has a method", StringComparison.Ordinal));
        if (expected == "down")
            Assert.Contains(rig.Log.Entries, e => e.Message.Contains("heard \"ChickenFall\"", StringComparison.Ordinal));
    }
}

