/*
 * Tests how the enemy roster starts and stops its enemies over the lives of a run and how it
 * reports the player's death. Fake enemies write their calls to one shared journal, and so does
 * the handler on the roster's death event, so a single list shows the order across objects.
 * StartEnemies awaits each brain in turn and subscribes to kills and to the player's accident;
 * however a life ends, the next start must find no subscription left over. Tests raise events
 * through the fakes and then compare the journal and the handler counts.
 */
using System.Numerics;
using Ostrevan.Data;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Cutscenes;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.Player;
using Ostrevan.Game.Tests.Support;

namespace Ostrevan.Game.Tests.Game;

public class EnemiesStarterTests
{
    /// <summary>A tiny enemy: brain, life, killer and catcher, each call written to a shared journal.</summary>
    sealed class FakeEnemy : Component, IAI, IKillable, IEnemyPlayerKiller, IEnemyPlayerCatcher
    {
        public List<string> journal;
        /// <summary>
        /// When set, StartAI waits on it, which lets a test look at the roster halfway through a
        /// start.
        /// </summary>
        public TaskCompletionSource<bool> startGate;
        public bool failStart;
        /// <summary>
        /// Decides through IsAlive who is started or shown again; tests set it to kill an enemy
        /// without going through Die.
        /// </summary>
        public bool alive = true;

#pragma warning disable CS0067 // part of the contracts, never raised here
        public event Action<IAI, Vector3> OnPlayerSeen;
        public event Action OnBeKilled;
        public event Action OnActiveRagdoll;
        public event Action OnBeResurrected;
        public event Action<Vector3> OnKillPlayerBegin;
        public event Action OnPlayerIsDead;
        public event Action<Transform> OnCatchPlayer;
#pragma warning restore CS0067

        public Vector3 Position => Vector3.Zero;
        public IEnemyBehaviour EnemyBehaviour => null;
        /// <summary>
        /// Declared with new because the Component base has a member of the same name; here the
        /// property has to follow the test's flag.
        /// </summary>
        public new bool IsAlive { get => alive; set => alive = value; }

        public async Task StartAI(CancellationToken cancellationToken)
        {
            journal.Add(Name + ".StartAI");
            // The failure comes after the journal entry, and being in an async method it reaches
            // the caller as a faulted task.
            if (failStart) throw new InvalidOperationException(Name + " cannot start");
            if (startGate != null) await startGate.Task;
            alive = true; // a started brain revives its enemy
            journal.Add(Name + ".started");
        }

        public void StopAI() => journal.Add(Name + ".StopAI");
        public void GoBlind() { }
        public void Init(CancellationToken cancellationToken) { }
        public Task Die(bool activeRagdoll, float diedTime) => Task.CompletedTask;
        public void Die(bool activeRagdoll) { }
        public Task Kill(IEnemyAnimator animator, Vector3 originPosition, CancellationToken cancellationToken) => Task.CompletedTask;
        public void BeginAbility() => journal.Add(Name + ".BeginAbility");
        public void StopAbility() { }
        public void DisableAbility() => journal.Add(Name + ".DisableAbility");

        public void BeginKill() => OnKillPlayerBegin?.Invoke(Vector3.One);
        public void EndKill() => OnPlayerIsDead?.Invoke();
        /// <summary>
        /// A null event means no subscribers and counts as 0; a subscription left over from an
        /// earlier life would show as 2.
        /// </summary>
        public int KillBeginHandlers => OnKillPlayerBegin?.GetInvocationList().Length ?? 0;
        public int KillEndHandlers => OnPlayerIsDead?.GetInvocationList().Length ?? 0;
    }

    readonly HeadlessHost host = new();
    readonly MemoryLogSink log = new();
    readonly List<string> journal = new();
    readonly Settings settings = new();
    readonly Fake<IPlayer> player = Fake<IPlayer>.Create();
    int deaths;

    public EnemiesStarterTests() { host.Engine.Log.AddSink(log); }

    FakeEnemy Enemy(string name, bool marker = false)
    {
        var o = new SceneObject(name);
        var e = o.AddComponent<FakeEnemy>();
        e.journal = journal;
        if (marker) o.AddComponent<DisableOnCutscenes>();
        return e;
    }

    EnemiesStarter Roster(params FakeEnemy[] enemies)
    {
        var o = new SceneObject("Enemies");
        // The object stays inactive until the list, player and settings are filled in, so the
        // roster wakes with them in place.
        o.SetActive(false);
        var roster = o.AddComponent<EnemiesStarter>();
        roster.enemiesAIsObjects = enemies.Select(e => e.SceneObject).ToList();
        roster.player = player.Object;
        roster.settings = settings;
        o.SetActive(true);
        roster.OnPlayerIsDead += () => { deaths++; journal.Add("roster.OnPlayerIsDead"); };
        return roster;
    }

    [Fact]
    public void Enemies_start_one_after_another_each_awaited_before_the_next()
    {
        var a = Enemy("a");
        var b = Enemy("b");
        a.startGate = new TaskCompletionSource<bool>();
        var roster = Roster(a, b);
        Assert.Equal(new IAI[] { a, b }, roster.EnemiesAI);
        var start = roster.StartEnemies(CancellationToken.None);
        // While a is held at its gate, b must not have started and the player's accident is not
        // yet listened to.
        Assert.Equal(new[] { "a.StartAI" }, journal);
        Assert.Equal(0, player.HandlerCount("OnDeadByAccident"));
        a.startGate.SetResult(true);
        // SetResult runs the waiting continuation on this thread, so the rest of the start has
        // finished when the call returns and no frames are needed.
        Assert.True(start.IsCompletedSuccessfully);
        Assert.Equal(new[] { "a.StartAI", "a.started", "b.StartAI", "b.started" }, journal);
        Assert.Equal(1, player.HandlerCount("OnDeadByAccident"));
    }

    [Theory]
    [InlineData(DifficultyMode.Ghost, false)]
    [InlineData(DifficultyMode.Easy, false)]
    [InlineData(DifficultyMode.Medium, false)]
    [InlineData(DifficultyMode.Hard, true)]
    public void A_dead_enemy_is_left_out_for_the_run_except_on_hard_where_it_is_started(DifficultyMode mode, bool started)
    {
        settings.DifficultyMode = mode;
        var dead = Enemy("dead");
        var roster = Roster(dead, Enemy("alive"));
        // The enemy dies after the roster is built, so StartEnemies has to notice it. On Ghost,
        // Easy and Medium the object is switched off; on Hard it is started, and StartAI revives
        // it.
        dead.alive = false;
        _ = roster.StartEnemies(CancellationToken.None);
        Assert.Equal(started, dead.SceneObject.ActiveSelf);
        Assert.Equal(started, journal.Contains("dead.StartAI"));
        Assert.Contains("alive.StartAI", journal);
        // Left out means left out: the next life does not bring it back either.
        roster.StopEnemies();
        journal.Clear();
        _ = roster.StartEnemies(CancellationToken.None);
        Assert.Equal(started, journal.Contains("dead.StartAI"));
    }

    [Fact]
    public void A_kill_stops_every_enemy_then_rearms_the_catchers_before_the_death_is_reported()
    {
        var killer = Enemy("killer");
        var far = Enemy("far");
        var roster = Roster(killer, far);
        _ = roster.StartEnemies(CancellationToken.None);
        journal.Clear();
        killer.BeginKill();
        Assert.Equal(new[] { "killer.StopAI", "far.StopAI" }, journal);
        // The accident handler is dropped as soon as the kill begins, so an accident during the
        // kill cannot report a second death.
        Assert.Equal(0, player.HandlerCount("OnDeadByAccident"));
        Assert.Equal(0, deaths);
        journal.Clear();
        killer.EndKill();
        // Rearming comes before the report, so whoever listens to the death finds the catchers
        // begun again.
        Assert.Equal(new[] { "killer.BeginAbility", "far.BeginAbility", "roster.OnPlayerIsDead" }, journal);
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void An_accidental_death_stops_the_enemies_and_reports_at_once_without_rearming()
    {
        var roster = Roster(Enemy("a"), Enemy("b"));
        _ = roster.StartEnemies(CancellationToken.None);
        journal.Clear();
        player.Raise("OnDeadByAccident");
        // No catch lies behind an accident, so no BeginAbility appears between the stops and the
        // report.
        Assert.Equal(new[] { "a.StopAI", "b.StopAI", "roster.OnPlayerIsDead" }, journal);
        Assert.Equal(0, player.HandlerCount("OnDeadByAccident"));
    }

    [Fact]
    public void Across_five_lives_ended_every_way_each_killer_keeps_one_subscription_and_a_death_reports_once()
    {
        var a = Enemy("a");
        var b = Enemy("b");
        var roster = Roster(a, b);
        // Lives end by leaving, by an accident, by a kill, by leaving, and the fifth by a kill.
        var endings = new Action[]
        {
            roster.StopEnemies,
            () => { player.Raise("OnDeadByAccident"); roster.StopEnemies(); },
            () => { a.BeginKill(); a.EndKill(); roster.StopEnemies(); },
            roster.StopEnemies,
        };
        // Two of the endings call StopEnemies after a death has already stopped the enemies, so a
        // second stop in one life must do no harm.
        foreach (var end in endings)
        {
            _ = roster.StartEnemies(CancellationToken.None);
            // Checked right after each start: a handler that survived the previous ending would
            // make one of these counts 2.
            Assert.Equal((1, 1, 1, 1, 1), (a.KillBeginHandlers, a.KillEndHandlers, b.KillBeginHandlers, b.KillEndHandlers, player.HandlerCount("OnDeadByAccident")));
            end();
        }
        _ = roster.StartEnemies(CancellationToken.None);
        Assert.Equal((1, 1, 1, 1, 1), (a.KillBeginHandlers, a.KillEndHandlers, b.KillBeginHandlers, b.KillEndHandlers, player.HandlerCount("OnDeadByAccident")));
        // The accident and the first kill have already added two deaths, so the count starts from
        // zero for the fifth life.
        deaths = 0;
        b.BeginKill();
        b.EndKill();
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void An_enemy_that_fails_to_start_is_logged_and_the_others_still_start()
    {
        var broken = Enemy("broken");
        broken.failStart = true;
        var roster = Roster(broken, Enemy("ok"));
        var start = roster.StartEnemies(CancellationToken.None);
        Assert.True(start.IsCompletedSuccessfully);
        Assert.Contains("ok.started", journal);
        Assert.Contains(log.Errors, e => e.Message.Contains("broken cannot start"));
        // The roster holds no subscription to a brain whose start failed, so a kill begun by it
        // would go unheard.
        Assert.Equal(0, broken.KillBeginHandlers);
    }

    [Fact]
    public void Around_a_cutscene_only_marked_enemies_hide_and_only_living_ones_return()
    {
        var living = Enemy("living", marker: true);
        var dead = Enemy("dead", marker: true);
        var unmarked = Enemy("unmarked");
        var roster = Roster(living, dead, unmarked);
        roster.HideEnemiesOnCutscene();
        Assert.False(living.SceneObject.ActiveSelf);
        Assert.False(dead.SceneObject.ActiveSelf);
        Assert.True(unmarked.SceneObject.ActiveSelf);
        // This enemy dies while hidden. Both marked ones were hidden alike, so the return has to
        // look at IsAlive at that moment.
        dead.alive = false;
        roster.ShowEnemiesAfterCutscene();
        Assert.True(living.SceneObject.ActiveSelf);
        Assert.False(dead.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Disable_attack_reaches_every_catcher_active_or_not_and_bad_entries_are_logged()
    {
        var a = Enemy("a");
        var inactive = Enemy("inactive");
        inactive.SceneObject.SetActive(false);
        var o = new SceneObject("Enemies");
        o.SetActive(false);
        var roster = o.AddComponent<EnemiesStarter>();
        roster.enemiesAIsObjects = new() { a.SceneObject, null, inactive.SceneObject, new SceneObject("no brain") };
        roster.settings = settings;
        o.SetActive(true);
        // The inactive enemy is missing from EnemiesAI, yet DisableAttack must reach it, so the
        // catchers cover a wider set than the brains to start.
        Assert.Equal(new IAI[] { a }, roster.EnemiesAI);
        roster.DisableAttack();
        Assert.Equal(new[] { "a.DisableAbility", "inactive.DisableAbility" }, journal);
        Assert.True(log.Contains("names no object"));
        Assert.True(log.Contains("has no enemy brain"));
        // No player injected: the roster starts and stops without one.
        Assert.True(roster.StartEnemies(CancellationToken.None).IsCompletedSuccessfully);
        roster.StopEnemies();
    }
}
