/*
 * Drives the real game without a window through a scripted input source and reports whether it
 * stays stable over many runs. Soak.Go starts the game once and then loops: ToMenu waits for the
 * main menu, Census measures what is alive there, and PlayRun plays lives through Wander until the
 * run ends. Meanwhile WatchEnemies runs at the end of each frame and times enemies that stand
 * still. One host, one input source and one seeded Random serve the whole soak, so an added random
 * draw changes all that follows it.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Ostrevan.Data;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Persistence;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Sdk;
using Ostrevan.Engine.UI;
using Ostrevan.Game;
using Ostrevan.Game.Player.Input;
using Ostrevan.Startup;
using Ostrevan.Views;

namespace Ostrevan.Bench;

/// <summary>
/// Whole runs back to back in one game: from the main menu into a life, a wandering player (seeded) that walks,
/// looks around and presses every action key, until the run ends, then back to the menu. At each menu it prints
/// the managed memory, the live scene objects and the event subscriptions held by live objects; at the end the
/// errors and warnings logged and the longest time an enemy stood still while it had somewhere to walk.
/// Options: runs N (default 100), seed S (default 1), life S (game seconds before the player gives up a life, default 45).
/// </summary>
public static class SoakBench
{
    /// <summary>
    /// Converts the seconds of a life into frames in Wander: 45 s become about 2,700.
    /// </summary>
    const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        int runs = Option(args, "runs", 100), seed = Option(args, "seed", 1), lifeSeconds = Option(args, "life", 45);
        var soak = new Soak(seed, lifeSeconds);
        return soak.Go(runs);
    }

    /// <summary>
    /// Takes the first pair of name and positive whole number. "runs 0", "runs x" or a name at the
    /// very end without a value give the fallback, and names are matched with case.
    /// </summary>
    static int Option(string[] args, string name, int fallback)
    {
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == name && int.TryParse(args[i + 1], out var v) && v > 0) return v;
        return fallback;
    }

    sealed class Soak
    {
        readonly HeadlessHost host = new();
        readonly MemoryLogSink log = new();
        readonly ScriptedInputSource input = new();
        readonly Random random;
        readonly int lifeSeconds;
        /// <summary>
        /// For each agent, the spot where its clock last restarted and the game seconds it has
        /// stayed near that spot since.
        /// </summary>
        readonly Dictionary<NavMeshAgent, (Vector3 anchor, float since)> stalls = new();
        GameBootstrap boot;
        HorrorGame game;
        float longestStall;
        double walked;
        int actions;
        string longestStallWho = "none";
        /// <summary>
        /// Refilled by FindActionKeys at the start of each Wander.
        /// </summary>
        readonly List<Key> actionKeys = new();
        static readonly string[] Difficulties = { "Easy", "Medium", "Hard", "Ghost" };

        public Soak(int seed, int lifeSeconds)
        {
            random = new Random(seed);
            this.lifeSeconds = lifeSeconds;
            // The engine's generator gets the same seed as the player's, so the game's own draws
            // from it start from a known state too.
            host.Engine.Random.Reseed(seed);
            // Added before the game starts, so errors logged during startup count as well.
            host.Engine.Log.AddSink(log);
        }

        Ostrevan.Engine.Engine Engine => host.Engine;

        public int Go(int runs)
        {
            // A new folder for each soak keeps preferences of an earlier one from leaking in. The
            // file is saved before GameBootstrap.Start, which is given the same path.
            var prefs = Path.Combine(Path.GetTempPath(), "ostrevan-soak", Guid.NewGuid().ToString("N"), "prefs.json");
            var store = new PreferenceStore(prefs);
            store.SetInt("Age", 30);
            store.Save();
            AdMediationSdk.Install(Engine, new HouseAdSettings { enabled = false });
            boot = GameBootstrap.Start(Engine, new GameBootstrapOptions { ContentRoot = Repo.Content(), PrefsPath = prefs, Analytics = new MemoryAnalyticsSink(), Input = input });
            game = Engine.Scenes.FindObjectOfType<HorrorGame>(true);
            Engine.OnFrameEnd += WatchEnemies;
            Console.WriteLine($"soak: {runs} whole runs, wandering player, a life given up after {lifeSeconds} s");
            Console.WriteLine("soak:  run  difficulty  lives  frames  walked m  actions   menu MB  objects  components  subscriptions  errors  warnings   s/run");
            var memory = new List<double>();
            int stuck = 0;
            for (int run = 1; run <= runs; run++)
            {
                var clock = Stopwatch.StartNew();
                long framesBefore = Engine.Time.FrameCount;
                // Without a menu no further run can be started, so this ends the loop. A run that
                // never ends is only counted, and the next pass tries to get back to the menu.
                if (!ToMenu()) { Console.WriteLine($"soak: run {run}: the main menu never showed"); stuck++; break; }
                // Taken before the run is played, so the memory and counts in a row show what the
                // runs before it left behind.
                var (mb, objects, components, subscriptions) = Census();
                memory.Add(mb);
                var difficulty = Difficulties[random.Next(Difficulties.Length)];
                walked = 0;
                actions = 0;
                int lives = PlayRun(difficulty, out bool ended);
                if (!ended) { stuck++; Console.WriteLine($"soak: run {run}: the run never ended"); }
                // Counted over the whole log, so these two columns are running totals and not
                // figures of this run.
                int errors = log.Entries.Count(e => e.Level == LogLevel.Error), warnings = log.Entries.Count(e => e.Level == LogLevel.Warning);
                Console.WriteLine($"soak: {run,4}  {difficulty,-10}  {lives,5}  {Engine.Time.FrameCount - framesBefore,6}  {walked,8:0}  {actions,7}  {mb,8:0.00}  {objects,7}  {components,10}  {subscriptions,13}  {errors,6}  {warnings,8}  {clock.Elapsed.TotalSeconds,6:0.0}");
            }
            ToMenu();
            var last = Census();
            memory.Add(last.mb);
            Console.WriteLine($"soak: final menu: {last.mb:0.00} MB, {last.objects} objects, {last.components} components, {last.subscriptions} subscriptions");
            int n = memory.Count;
            // Fewer than four samples would leave a quarter empty, and Average throws on an empty
            // sequence. With 101 samples (100 runs and the final menu) a quarter is 25: samples 25
            // to 49 are compared with 76 to 100, counted from 0.
            if (n >= 4)
            {
                // Flat memory: the last quarter's mean against the second quarter's (the first runs warm caches up).
                double early = memory.Skip(n / 4).Take(n / 4).Average(), late = memory.Skip(n - n / 4).Average();
                Console.WriteLine($"soak: memory at the menu, 2nd quarter {early:0.00} MB, last quarter {late:0.00} MB ({(late - early) / early * 100:+0.0;-0.0}%), min {memory.Min():0.00}, max {memory.Max():0.00}");
            }
            var errorLines = log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
            var warningLines = log.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
            Console.WriteLine($"soak: {errorLines.Count} errors, {warningLines.Count} warnings logged");
            // Grouping by level and shortened first line folds repeated messages into one row, and
            // the 20 most frequent are printed.
            foreach (var group in errorLines.Concat(warningLines).GroupBy(e => (e.Level, Trim(e.Message))).OrderByDescending(g => g.Count()).Take(20))
                Console.WriteLine($"soak:   {group.Count(),5} × {group.Key.Level}: {group.Key.Item2}");
            Console.WriteLine($"soak: longest time an enemy stood still while meant to walk: {longestStall:0.00} s ({longestStallWho})");
            // Only logged errors and runs that got stuck fail the soak. Warnings, memory growth
            // and enemy stalls are reported without changing the exit code.
            return errorLines.Count == 0 && stuck == 0 ? 0 : 1;
        }

        static string Trim(string m)
        {
            var first = m.Split('\n')[0];
            return first.Length > 160 ? first[..160] + "…" : first;
        }

        /// <summary>
        /// Releases all input first so that a key held in the last life cannot act on the menu.
        /// Then waits up to 7,200 frames until the menu is not just shown but also accepts presses.
        /// </summary>
        bool ToMenu()
        {
            var main = (MainMenu)boot.Container.Resolve<IMainMenu>();
            input.ReleaseAll();
            return host.RunUntil(() => game.Phase == GamePhase.Menu && main.Visible && main.SceneObject.ActiveInHierarchy && main.CanvasGroup.interactable, 60 * 120);
        }

        /// <summary>
        /// Returns the number of lives begun. ended stays false on the early returns, when the play
        /// menu or the life does not appear in time, and Go then counts the run as stuck.
        /// </summary>
        int PlayRun(string difficulty, out bool ended)
        {
            ended = false;
            var main = (MainMenu)boot.Container.Resolve<IMainMenu>();
            var play = (PlayMenu)boot.Container.Resolve<IPlayMenu>();
            host.RunFrames(30);
            Press(main, "Header/Play Button");
            if (!host.RunUntil(() => play.Visible, 600)) return 0;
            host.RunFrames(30);
            Press(play, "Panel/Difficulty/" + difficulty);
            Press(play, "Panel/Play Button");
            if (!host.RunUntil(() => game.Phase == GamePhase.Life, 60 * 60)) return 0;
            // The counter is remembered once the life has begun; any later change of RunsFinished
            // means that this run is over.
            int finished = game.RunsFinished, lives = 0;
            // A run lasts its lives; each life is wandered for a while and then given up, if nothing took it before.
            for (int guard = 0; guard < 20 && game.RunsFinished == finished; guard++)
            {
                int started = game.LivesStarted;
                lives++;
                // Wandering stops early when the run finishes or a new life starts, which means
                // something ended this life before its time was up.
                Wander(lifeSeconds, () => game.RunsFinished != finished || game.LivesStarted != started);
                if (game.RunsFinished != finished) break;
                // Nothing ended the life, so it is given up here by reporting an accidental death.
                // The pause is lifted first, in case Wander left the game paused.
                if (game.LivesStarted == started && game.Phase == GamePhase.Life)
                {
                    ResumeIfPaused();
                    Engine.Scenes.FindObjectOfType<EnemiesStarter>()?.OnPlayerDeadByAccident();
                }
                host.RunUntil(() => game.RunsFinished != finished || game.LivesStarted != started, 60 * 30);
            }
            input.ReleaseAll();
            ended = host.RunUntil(() => game.RunsFinished != finished, 60 * 60);
            return lives;
        }

        /// <summary>
        /// Presses the button object directly and not through the pointer, so its place on screen
        /// does not matter. A path that no longer matches the view throws and stops the soak.
        /// </summary>
        void Press(Component view, string path)
        {
            var button = view.Transform.Find(path)?.SceneObject.GetComponent<Button>();
            if (button == null) throw new InvalidOperationException($"no button {path} under {view.SceneObject.Path}");
            button.Press();
        }

        /// <summary>
        /// Taps Escape and gives the game 30 frames to react, at most five times, so a pause that
        /// will not lift cannot hang the soak.
        /// </summary>
        void ResumeIfPaused()
        {
            var pause = boot.Container.Resolve<IPauseController>();
            for (int i = 0; i < 5 && pause.IsPaused; i++)
            {
                input.Tap(Key.Escape);
                host.RunFrames(30);
            }
        }

        /// <summary>
        /// Reads the keys from the views in the scenes, so the player follows the game's current
        /// bindings. The three fixed keys are added if missing, which also means the list is never
        /// empty when Wander picks from it.
        /// </summary>
        void FindActionKeys()
        {
            actionKeys.Clear();
            foreach (var view in Engine.Scenes.FindObjectsOfType<GameInputKeyboardView>(true))
                if (view.key != Key.None && !actionKeys.Contains(view.key)) actionKeys.Add(view.key);
            foreach (var k in new[] { Key.F1, Key.Space, Key.Escape })
                if (!actionKeys.Contains(k)) actionKeys.Add(k);
        }

        /// <summary>Random walking (held movement keys), looking (mouse), and now and then an action key or a click.</summary>
        void Wander(float seconds, Func<bool> done)
        {
            FindActionKeys();
            var player = boot.Container.Resolve<Ostrevan.Game.Player.IPlayer>() as Component;
            // Has a value exactly when the player was found, which is why last.Value below is read
            // only behind the null check on player.
            var last = player?.Transform.Position;
            Key[] moves = { Key.W, Key.A, Key.S, Key.D };
            int frames = (int)(seconds / Dt);
            Key held = Key.None;
            int holdLeft = 0;
            float yawRate = 0, pitchRate = 0;
            for (int f = 0; f < frames && !done(); f++)
            {
                // The counter starts at 0, so the first pass picks a movement at once. A choice
                // then lasts 21 to 140 passes, with its turning speeds fixed along with it.
                if (holdLeft-- <= 0)
                {
                    if (held != Key.None) input.Release(held);
                    // 15% of the choices stand still. Of the rest 70% are W and the others any of
                    // the four keys, so W comes up in about 66% of all choices and the player
                    // mostly moves forward.
                    held = random.NextDouble() < 0.15 ? Key.None : (random.NextDouble() < 0.7 ? Key.W : moves[random.Next(moves.Length)]);
                    if (held != Key.None) input.Press(held);
                    holdLeft = 20 + random.Next(120);
                    yawRate = (float)(random.NextDouble() * 2 - 1) * 12f;
                    pitchRate = (float)(random.NextDouble() * 2 - 1) * 3f;
                }
                input.MoveMouse(yawRate, pitchRate, movePointer: false);
                if (random.NextDouble() < 0.02)
                {
                    var key = actionKeys[random.Next(actionKeys.Count)];
                    if (key == Key.Escape)
                    {
                        // Pause, wait a little, and come back as a player would.
                        input.Tap(Key.Escape);
                        host.RunFrames(20 + random.Next(40));
                        ResumeIfPaused();
                        // Skips the rest of this pass. The pause frames were already run above,
                        // and they count neither as walking nor as an action.
                        continue;
                    }
                    // A key already held for walking is left alone, so a tap does not disturb the
                    // hold.
                    if (key != held) { input.Tap(key); actions++; }
                }
                if (random.NextDouble() < 0.005) { input.Click(MouseButton.Left); actions++; }
                host.Step();
                if (player != null && !player.IsDestroyed)
                {
                    var now = player.Transform.Position;
                    var step = now - last.Value;
                    // Walking only: a respawn or a teleport is not a step.
                    if (step.Length() < 1f) walked += new Vector2(step.X, step.Z).Length();
                    last = now;
                }
            }
            if (held != Key.None) input.Release(held);
        }

        // ---- enemies that should walk and do not ----

        void WatchEnemies()
        {
            // While time stands still enemies are not expected to move, so paused frames must not
            // count as a stall.
            if (Engine.Time.TimeScale <= 0f) return;
            foreach (var agent in Engine.Scenes.FindObjectsOfType<NavMeshAgent>())
            {
                var p = agent.Transform.Position;
                // An agent counts only if it is enabled, has a path, may move and still has more
                // than half a metre to go beyond its stopping distance. Without that margin, one
                // that has just arrived would look stuck.
                bool meantToWalk = agent.IsActiveAndEnabled && agent.hasPath && !agent.isStopped && agent.updatePosition && agent.speed > 0.05f
                    && agent.remainingDistance > agent.stoppingDistance + 0.5f;
                // The clock restarts for a new agent, for one not meant to walk, and for one more
                // than 0.25 m from its anchor. The anchor stays put during smaller moves, so
                // creeping at 0.1 m/s shows up as a stall of about 2.5 s.
                if (!meantToWalk || !stalls.TryGetValue(agent, out var s) || Vector3.Distance(s.anchor, p) > 0.25f)
                {
                    stalls[agent] = (p, 0f);
                    continue;
                }
                s.since += Engine.Time.DeltaTime;
                // s is a copy of the stored tuple, so the longer time has to be written back.
                stalls[agent] = s;
                if (s.since > longestStall)
                {
                    longestStall = s.since;
                    longestStallWho = $"{agent.SceneObject.Path} at {p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}";
                }
            }
            // Drops destroyed agents once the table passes 64 entries. ToList completes the search
            // before the removals change the dictionary.
            if (stalls.Count > 64) foreach (var dead in stalls.Keys.Where(a => a.IsDestroyed).ToList()) stalls.Remove(dead);
        }

        // ---- what is alive at the menu ----

        (double mb, int objects, int components, int subscriptions) Census()
        {
            // The table's keys would keep destroyed agents in memory and inflate the figure taken
            // below.
            stalls.Clear();
            // Objects with finalizers are freed only by a collection after their finalizer has
            // run, hence the repeated rounds.
            for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
            double mb = GC.GetTotalMemory(true) / (1024.0 * 1024.0);
            int objects = 0, components = 0;
            // Compares by reference, so an object reached twice, such as a component that is also
            // a container singleton, has its handlers counted once.
            var holders = new HashSet<object>(ReferenceEqualityComparer.Instance);
            foreach (var scene in Engine.Scenes.LoadedScenes())
                foreach (var o in scene.AllObjects())
                {
                    objects++;
                    foreach (var c in o.Components) { components++; holders.Add(c); }
                }
            // Long-lived holders of handlers: the engine, its services and the container's singletons.
            holders.Add(Engine);
            holders.Add(Engine.Scenes);
            holders.Add(Engine.Log);
            foreach (var service in ValuesOf(Engine, "services")) holders.Add(service);
            foreach (var made in Singletons()) holders.Add(made);
            int subscriptions = 0;
            foreach (var h in holders) subscriptions += Subscriptions(h);
            return (mb, objects, components, subscriptions);
        }

        /// <summary>
        /// Looks through each binding's fields of declared type object and yields the instances
        /// found. A field that is still null is skipped, so a singleton not yet made adds nothing.
        /// </summary>
        IEnumerable<object> Singletons()
        {
            var container = boot.Container;
            foreach (var binding in ValuesOf(container, "bindings"))
            {
                if (binding == null) continue;
                foreach (var f in binding.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                    if (f.FieldType == typeof(object) && f.GetValue(binding) is { } instance) yield return instance;
            }
        }

        /// <summary>
        /// Finds a private dictionary by its field name. If the field is renamed or is no
        /// dictionary, nothing is yielded and no error is raised, so the subscription count would
        /// just drop.
        /// </summary>
        static IEnumerable<object> ValuesOf(object owner, string field)
        {
            var f = owner.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic);
            if (f?.GetValue(owner) is System.Collections.IDictionary d)
                foreach (System.Collections.DictionaryEntry e in d) if (e.Value != null) yield return e.Value;
        }

        /// <summary>
        /// Delegate fields by type, because the reflection walk would otherwise repeat for each
        /// object in each census.
        /// </summary>
        readonly Dictionary<Type, FieldInfo[]> delegateFields = new();

        int Subscriptions(object holder)
        {
            var type = holder.GetType();
            if (!delegateFields.TryGetValue(type, out var fields))
            {
                var list = new List<FieldInfo>();
                // Walks up the base types one by one, since GetFields on a derived type leaves out
                // private fields of its bases, and that is where the handlers of a field-like
                // event are stored.
                for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (typeof(MulticastDelegate).IsAssignableFrom(f.FieldType)) list.Add(f);
                delegateFields[type] = fields = list.ToArray();
            }
            int n = 0;
            // An event with three handlers adds 3, and one without any is null and adds nothing.
            // Plain callback fields are counted in the same way.
            foreach (var f in fields)
                if (f.GetValue(holder) is Delegate d) n += d.GetInvocationList().Length;
            return n;
        }
    }
}
