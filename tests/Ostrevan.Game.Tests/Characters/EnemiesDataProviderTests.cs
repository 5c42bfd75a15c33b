/*
 * Takes a roster through its whole life: enemies are copied from one inactive template, started,
 * stopped by a kill, started again and destroyed. The stub brain and killer sit on the template,
 * so each copy has its own, and their counters and handler counts are what the checks read. The
 * steps build on one another: the test switches the copies on itself between CreateEnemies and
 * StartEnemies, and the listener check after destruction relies on the killer reference taken
 * earlier.
 */
using System.Numerics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Utils;

namespace Ostrevan.Game.Tests.Characters;

/// <summary>The template-made roster: made once, placed at the spawns, started without waiting, stopped on a kill, destroyed clean.</summary>
public class EnemiesDataProviderTests
{
    public sealed class StubBrain : Component, IAI
    {
        public int Starts, Stops;
        /// <summary>
        /// Nothing completes this source, so StartAI hands back a task that stays pending; a roster
        /// that awaited it could not report a finished start.
        /// </summary>
        public TaskCompletionSource<bool> Starting = new();
#pragma warning disable CS0067
        public event Action<IAI, Vector3> OnPlayerSeen;
#pragma warning restore CS0067
        public Vector3 Position => Transform.Position;
        public IEnemyBehaviour EnemyBehaviour => null;
        public Task StartAI(CancellationToken cancellationToken) { Starts++; return Starting.Task; }
        public void StopAI() => Stops++;
        public void GoBlind() { }
    }

    public sealed class StubKiller : Component, IEnemyPlayerKiller
    {
        public event Action<Vector3> OnKillPlayerBegin;
        public event Action OnPlayerIsDead;
        public Task Kill(IEnemyAnimator animator, Vector3 originPosition, CancellationToken cancellationToken) => Task.CompletedTask;
        public void Begin() => OnKillPlayerBegin?.Invoke(Vector3.Zero);
        public void Dead() => OnPlayerIsDead?.Invoke();
        /// <summary>
        /// An event without handlers is null and counts as zero. The sum covers both events, so one
        /// handler on each reads 2.
        /// </summary>
        public int Listeners => (OnKillPlayerBegin?.GetInvocationList().Length ?? 0) + (OnPlayerIsDead?.GetInvocationList().Length ?? 0);
    }

    /// <summary>
    /// Counts the copies made, which lets the test tell a second CreateEnemies that does nothing
    /// from one that makes the enemies again.
    /// </summary>
    sealed class Factory : IOstrevanFactory
    {
        readonly Engine.Engine engine;
        public int Made;
        public Factory(Engine.Engine engine) => this.engine = engine;
        public SceneObject InstantiateTemplate(SceneObject template) { Made++; return engine.Instantiate(template); }
    }

    [Fact]
    public void Available_enemies_are_made_once_placed_started_together_stopped_by_a_kill_and_destroyed()
    {
        var host = new HeadlessHost();
        var template = new SceneObject("Minion");
        template.AddComponent<StubBrain>();
        template.AddComponent<StubKiller>();
        template.AddComponent<NavMeshAgent>();
        template.SetActive(false);
        var spawns = new[] { new Vector3(3, 0, 4), new Vector3(-2, 0, 7) }.Select(p => { var s = new SceneObject("Spawn"); s.Transform.Position = p; return s.Transform; }).ToArray();
        var roster = new SceneObject("Roster").AddComponent<EnemiesDataProvider>();
        // The middle entry has a template and a spawn but is not available, so it must stay
        // without an instance. It shares spawns[1] with the third entry, which is why index 2 is
        // later compared with spawn 1.
        roster.enemiesData = new List<EnemySpawnData>
        {
            new() { available = true, enemy = template, enemySpawnTransform = spawns[0] },
            new() { available = false, enemy = template, enemySpawnTransform = spawns[1] },
            new() { available = true, enemy = template, enemySpawnTransform = spawns[1] },
        };
        var factory = new Factory(host.Engine);
        roster.CreateEnemies(factory, CancellationToken.None);
        // The repeated call must make nothing: two entries are available, so Made stays at 2 where
        // a second round would bring it to 4.
        roster.CreateEnemies(factory, CancellationToken.None);
        Assert.Equal(2, factory.Made);
        Assert.Null(roster.enemiesData[1].EnemyInstance);
        // The filter is needed because the unavailable entry has a null EnemyInstance.
        foreach (var d in roster.enemiesData.Where(d => d.available)) d.EnemyInstance.SetActive(true);
        Assert.Equal(2, roster.EnemiesAI.Count);

        // Started without waiting for one another: neither brain has finished starting.
        Assert.True(roster.StartEnemies(CancellationToken.None).IsCompletedSuccessfully);
        var brains = roster.enemiesData.Where(d => d.available).Select(d => d.EnemyInstance.GetComponent<StubBrain>()).ToList();
        Assert.All(brains, b => Assert.Equal(1, b.Starts));
        Assert.Equal(spawns[0].Position, roster.enemiesData[0].EnemyInstance.Transform.Position);
        Assert.Equal(spawns[1].Position, roster.enemiesData[2].EnemyInstance.Transform.Position);
        Assert.True(roster.enemiesData[0].EnemyInstance.GetComponent<NavMeshAgent>().updatePosition);

        // One enemy begins a kill: every enemy stops; its end is the roster's death report.
        int dead = 0;
        roster.OnPlayerIsDead += () => dead++;
        var killer = roster.enemiesData[0].EnemyInstance.GetComponent<StubKiller>();
        // Only the first enemy's killer raises the event, yet both brains must count one stop, so
        // the roster passes the stop on to the whole group.
        killer.Begin();
        Assert.All(brains, b => Assert.Equal(1, b.Stops));
        killer.Dead();
        Assert.Equal(1, dead);
        // A second start keeps one pair of handlers per killer.
        roster.StartEnemies(CancellationToken.None);
        // One handler on each of the two events makes 2; a second start that subscribed again
        // without removing the first pair would make 4.
        Assert.Equal(2, killer.Listeners);

        roster.DestroyEnemies();
        host.RunFrames(1);
        // The entries themselves stay in the list and only their instances are cleared, the
        // unavailable one having had none from the start.
        Assert.All(roster.enemiesData, d => Assert.Null(d.EnemyInstance));
        Assert.Empty(roster.EnemiesAI);
        // The killer is still held here after its enemy is destroyed, so its events can show that
        // the roster let go of both.
        Assert.Equal(0, killer.Listeners);
    }
}
