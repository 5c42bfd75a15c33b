using System.Diagnostics;
using System.Numerics;
using Ostrevan.Data;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Persistence;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Sdk;
using Ostrevan.Engine.UI;
using Ostrevan.Game;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.IA.Enemy.Interaction;
using Ostrevan.Game.Player;
using Ostrevan.Game.Scene;
using Ostrevan.Startup;
using Ostrevan.Utils;
using Ostrevan.Views;
using PlayerComponent = Ostrevan.Game.Player.Player;

namespace Ostrevan.Bench;

/// <summary>
/// The Warden in the real game scene on the headless host: the whole engine step (no drawing) with 1, 4, 16
/// and 64 Wardens on their rounds and then all chasing the player, median and p99 ms per frame and managed bytes
/// per frame, the step's bytes split between steady frames and event frames; then path queries per second between
/// the scene's waypoints on its navigation mesh.
/// </summary>
public static class EnemiesBench
{
    const int Frames = 1200;

    public static void Run(string[] args)
    {
        Console.WriteLine("enemies: the game scene, Easy, headless step without drawing; budget 1 ms/frame for 16 hunting, 0 B per chaser per frame");
        // A first pass brings the optimising JIT tier in; its figures are not shown.
        Measure(1);
        double baseline = 0;
        using var sampler = new AllocationSampler();
        foreach (int count in new[] { 1, 4, 16, 64 })
        {
            var (patrol, chase, chasing, patrolBytes, chaseBytes, chaseQuiet, patrolSplit, chaseSplit) = Measure(count, sampler);
            if (count == 1) baseline = patrol.p50;
            Console.WriteLine($"enemies: {count,2} patrolling  p50 {patrol.p50:0.000} ms  p99 {patrol.p99:0.000} ms  ({patrol.p50 / baseline:0.0}× the 1-enemy p50)  {patrolBytes:0} B/frame");
            Console.WriteLine($"enemies: {count,2} chasing     p50 {chase.p50:0.000} ms  p99 {chase.p99:0.000} ms  ({chase.p50 / baseline:0.0}× the 1-enemy p50)  {chaseBytes:0} B/frame ({chaseBytes / count:0.0} per chaser; quietest second {chaseQuiet / count:0.0} per chaser), {chasing:0.0} of {count} in the chase on average");
            Console.WriteLine($"enemies: {count,2} patrolling  {patrolSplit.Describe(count)}");
            Console.WriteLine($"enemies: {count,2} chasing     {chaseSplit.Describe(count)}");
        }
        Console.WriteLine($"enemies: what the timed frames of every count allocated (the bench's own moves of the player and news to the Wardens included), by type, one sample per ~100 KB: {sampler.Describe()}");
        PathQueries();
    }

    /// <summary>
    /// The step's bytes split between steady frames and event frames. An event frame is one in which some enemy of
    /// the scene changed behaviour, started or stopped following, saw or lost the player, reached his destination, took
    /// a new one off the chase or met a door, or in which (or just after which) the bench moved the player or told a
    /// Warden of him.
    /// </summary>
    sealed class EventSplit
    {
        public long SteadyBytes, EventBytes, TeleportBytes;
        public int SteadyFrames, EventFrames, AllocatingSteadyFrames, TeleportFrames;
        public bool Happened;
        /// <summary>The frame is one of those right after the bench teleported the player: his own arrival (zones,
        /// sounds, the spawn's fade) is counted apart from what the enemies did, though in the event frames too.</summary>
        public bool Teleported;

        public void Add(long bytes)
        {
            if (Happened) { EventFrames++; EventBytes += bytes; }
            else { SteadyFrames++; SteadyBytes += bytes; if (bytes > 0) AllocatingSteadyFrames++; }
            if (Teleported) { TeleportFrames++; TeleportBytes += bytes; }
            Happened = Teleported = false;
        }

        public string Describe(int count)
            => $"steady frames {SteadyFrames}: {SteadyBytes / (double)Math.Max(1, SteadyFrames) / count:0.00} B per enemy per frame ({AllocatingSteadyFrames} of them allocated); "
             + $"event frames {EventFrames}: {EventBytes / (double)Math.Max(1, EventFrames):0} B each"
             + (TeleportFrames > 0
                 ? $" ({TeleportFrames} of them after the player's teleports: {TeleportBytes / (double)TeleportFrames:0} B each; the other {EventFrames - TeleportFrames}: {(EventBytes - TeleportBytes) / (double)Math.Max(1, EventFrames - TeleportFrames):0} B each)"
                 : "");
    }

    /// <summary>Watches every enemy for the events <see cref="EventSplit"/> counts, through their own events and state.</summary>
    sealed class EventWatch
    {
        readonly List<(BasicAI brain, IEnemyFollowPlayerBehaviour follow, EnemyWalkerNavigation legs)> wardens = new();
        readonly List<(IEnemyBehaviour behaviour, bool following, Vector3 destination)> last = new();
        public EventSplit Split;

        readonly HashSet<SceneObject> watched = new();

        /// <summary>Every enemy of the scene: the other characters of the wings walk their rounds too.</summary>
        public void WatchScene(Ostrevan.Engine.Engine engine)
        {
            foreach (var brain in engine.Scenes.FindObjectsOfType<BasicAI>(true)) Watch(brain.SceneObject);
            foreach (var walker in engine.Scenes.FindObjectsOfType<EnemyWalkerNavigation>(true)) Watch(walker.SceneObject);
            foreach (var sight in engine.Scenes.FindObjectsOfType<SeeTargetAbility>(true)) Watch(sight.SceneObject);
        }

        public void Watch(SceneObject warden)
        {
            if (!watched.Add(warden)) return;
            var brain = warden.GetComponent<BasicAI>();
            var follow = warden.GetComponent<IEnemyFollowPlayerBehaviour>();
            var sight = warden.GetComponent<IEnemySeeTarget>();
            bool seen = false;
            if (sight != null)
            {
                sight.OnTargetSeen += () => { if (!seen) Mark(); seen = true; };
                sight.OnTargetLost += () => { if (seen) Mark(); seen = false; };
            }
            var walker = warden.GetComponent<IEnemyWalker>();
            if (walker != null) walker.OnWalkingDestinationReached += Mark;
            foreach (var detector in warden.GetComponents<IEnemyInteractableDetector>()) detector.OnInteractionDetected += (_, _, _) => Mark();
            var legs = warden.GetComponent<EnemyWalkerNavigation>();
            wardens.Add((brain, follow, legs));
            last.Add(Now(wardens[^1]));
        }

        // A new destination counts only off the chase (a round or a search after an idle, say): the chase plans
        // its way again as the player moves, and that is the steady work being measured. Read, not subscribed
        // to, so the bench adds no handler that the brain's own subscriptions would then have to copy.
        static (IEnemyBehaviour, bool, Vector3) Now((BasicAI brain, IEnemyFollowPlayerBehaviour follow, EnemyWalkerNavigation legs) w)
        {
            bool following = w.follow?.FollowingPlayer ?? false;
            return (w.brain?.EnemyBehaviour, following, following || w.legs == null ? Vector3.Zero : w.legs.LastTargetPosition);
        }

        void Mark() { if (Split != null) Split.Happened = true; }

        /// <summary>After a step: a change of behaviour, of following or of destination off the chase is an event.</summary>
        public void Compare()
        {
            for (int i = 0; i < wardens.Count; i++)
            {
                var now = Now(wardens[i]);
                if (now.Item1 != last[i].behaviour || now.Item2 != last[i].following || now.Item3 != last[i].destination) Mark();
                last[i] = now;
            }
        }
    }

    static ((double p50, double p99) patrol, (double p50, double p99) chase, double chasing, double patrolBytes, double chaseBytes, double chaseQuiet, EventSplit patrolSplit, EventSplit chaseSplit) Measure(int count, AllocationSampler sampler = null)
    {
        var host = GameLife.Start(out var boot);
        var engine = host.Engine;
        var player = (PlayerComponent)boot.Container.Resolve<IPlayer>();
        var roster = engine.Scenes.FindObjectOfType<EnemiesStarter>();
        var wardens = new List<SceneObject> { roster.enemiesAIsObjects[0] };
        var factory = boot.Container.Resolve<IOstrevanFactory>();
        var template = boot.Content.GetTemplate("Warden");
        // The extra Wardens stand along the hub and the crypt, each on his own rounds.
        var starts = new[] { new Vector3(-4, 0, -2), new Vector3(0, 0, -2), new Vector3(9, 0, -2), new Vector3(2, 0, 3), new Vector3(8, 0, 3), new Vector3(2, 0, 10), new Vector3(8, 0, 10) };
        for (int i = 1; i < count; i++)
        {
            var w = factory.InstantiateTemplate(template);
            var stand = new SceneObject("Bench Start " + i);
            stand.Transform.Position = starts[i % starts.Length] + new Vector3(0.4f * (i / starts.Length), 0, 0);
            w.GetComponent<IEnemyWalker>().MoveToTransformInstant(stand.Transform);
            _ = w.GetComponent<MainEnemyAI>().StartAI(CancellationToken.None);
            wardens.Add(w);
        }
        var watch = new EventWatch();
        foreach (var w in wardens) watch.Watch(w);
        watch.WatchScene(engine);
        var follows = wardens.Select(w => w.GetComponent<IEnemyFollowPlayerBehaviour>()).ToArray();
        var brains = wardens.Select(w => w.GetComponent<MainEnemyAI>()).ToArray();
        // Patrolling: the player is out of everybody's sight.
        player.TargetBehaviour.IsVisible = false;
        host.RunFrames(120);
        var patrolSplit = watch.Split = new EventSplit();
        var patrol = Sample(host, out double patrolBytes, out _, watch, sampler);

        // Chasing: the player stands in the hub, seen by all, and cannot be caught.
        player.CanBeCatched = false;
        player.TargetBehaviour.IsVisible = true;
        player.Spawn(new Vector3(5, 0, -2), Vector3.Zero);
        foreach (var w in wardens)
        {
            // Each is told of the player at once, as if he had just seen him.
            w.GetComponent<MainEnemyAI>().OnSeeTargetPlayer();
        }
        host.RunFrames(180);
        int chasing = 0, moved = -10, teleported = -10;
        var chaseSplit = watch.Split = new EventSplit();
        var chase = Sample(host, out double chaseBytes, out double chaseQuiet, watch, sampler, frame =>
        {
            // The player keeps moving between the ends of the hub and the crypt, so the chase never arrives.
            if (frame % 240 == 0) { player.Spawn(Away[frame / 240 % Away.Length], Vector3.Zero); moved = teleported = frame; }
            // One who reached him or lost him is told of him again, outside the timed step.
            if (frame % 60 == 30)
                for (int i = 0; i < brains.Length; i++)
                    if (!follows[i].FollowingPlayer) { brains[i].OnSeeTargetPlayer(); moved = frame; }
            // The frames right after the bench acted hear its teleport (zone and hint triggers) or its news.
            if (frame - moved <= 2) chaseSplit.Happened = true;
            if (frame - teleported <= 2) chaseSplit.Teleported = true;
            if (frame % 10 == 0)
                foreach (var f in follows)
                    if (f.FollowingPlayer) chasing++;
        });
        return (patrol, chase, chasing / (double)(Frames / 10), patrolBytes, chaseBytes, chaseQuiet, patrolSplit, chaseSplit);
    }

    static readonly Vector3[] Away = { new(-4, 0, -2), new(5, 0, 10), new(14, 0, -2), new(1, 0, 4) };

    /// <summary>Frame times, bytes per frame over the whole run, and the bytes per frame of its quietest one-second window
    /// (the chase is re-told outside the timed steps, and a state change may allocate; a steady frame must not).</summary>
    static (double p50, double p99) Sample(HeadlessHost host, out double bytesPerFrame, out double quietestPerFrame, EventWatch watch, AllocationSampler sampler, Action<int> script = null)
    {
        const int Window = 60;
        var samples = new List<double>(Frames);
        // Before the counts: its start allocates, and waits for the ticks of what came before.
        sampler?.Start();
        long quietest = long.MaxValue, windowStart = GC.GetAllocatedBytesForCurrentThread();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            script?.Invoke(i);
            long stepStart = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            host.Step();
            samples.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            long stepBytes = GC.GetAllocatedBytesForCurrentThread() - stepStart;
            watch.Compare();
            watch.Split.Add(stepBytes);
            if (i % Window == Window - 1)
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                quietest = Math.Min(quietest, now - windowStart);
                windowStart = now;
            }
        }
        sampler?.Stop();
        quietestPerFrame = quietest / (double)Window;
        bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)Frames;
        var (p50, _, p99) = Stats.Summary(samples);
        return (p50, p99);
    }

    static void PathQueries()
    {
        var host = GameLife.Start(out _);
        var nav = NavigationSystem.Of(host.Engine);
        var points = host.Engine.Scenes.FindObjectsOfType<ZoneWaypointData>().Select(w => w.Transform.Position).ToArray();
        var path = new NavMeshPath();
        int pairs = points.Length * points.Length, found = 0;
        Stats.WarmUp(() => { foreach (var a in points) nav.CalculatePath(a, points[0], path); });
        var sw = Stopwatch.StartNew();
        long queries = 0;
        while (sw.Elapsed.TotalSeconds < 2)
        {
            foreach (var a in points)
                foreach (var b in points)
                {
                    if (nav.CalculatePath(a, b, path) && path.status == NavMeshPathStatus.PathComplete) found++;
                    queries++;
                }
        }
        double seconds = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"enemies: path queries between the {points.Length} waypoints of the game scene: {queries / seconds:0} per second ({seconds * 1e6 / queries:0.0} µs each, {found * 100.0 / queries:0}% complete)");
    }

}
