using Ostrevan.Views;
using System.Numerics;
using System.Reflection;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.IA.Enemy.Interaction;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Noise;
using Ostrevan.Game.Player;
using Ostrevan.Game.Tests.Runs;
using PlayerComponent = Ostrevan.Game.Player.Player;

namespace Ostrevan.Game.Tests.Enemies;

/// <summary>The shipped Warden with his real brain hunting a scripted player through whole lives of a run.</summary>
public class WardenHuntTests
{
    sealed class Hunt
    {
        public readonly GameRig Rig;
        public readonly PlayerComponent Player;
        public readonly SceneObject Warden;
        public readonly MainEnemyAI Brain;
        public readonly InteractableByEnemyOpenClose CryptDoor;
        public readonly List<State> States = new();

        public Hunt(string difficulty, int days = 0, int seed = 1)
        {
            Rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 }, seed: seed);
            if (days > 0) Rig.Settings.GameLifes = days;
            Rig.PlayFromMenu(difficulty);
            Player = (PlayerComponent)Rig.Resolve<IPlayer>();
            Warden = Rig.Roster.enemiesAIsObjects.Single(o => o.Name == "Warden");
            Brain = Warden.GetComponent<MainEnemyAI>();
            CryptDoor = Rig.Engine.Scenes.ActiveScene.Find("Doors/Crypt Door/Hinge Leaf/Leaf").GetComponent<InteractableByEnemyOpenClose>();
            Rig.Engine.OnFrameEnd += RecordState;
            WaitUntilLoose();
        }

        void RecordState()
        {
            var state = Brain.EnemyBehaviour?.MyState;
            if (state != null && (States.Count == 0 || States[^1] != state)) States.Add(state.Value);
        }

        public void WaitUntilLoose() => Assert.True(Rig.Until(() => Player.Alive && Player.CanMove && Player.CanLook, 3000), "the player was never let loose");

        public void PlacePlayer(Vector3 feet, float yaw)
        {
            Player.Spawn(feet, new Vector3(0, yaw, 0)).Forget();
            Rig.Frames(8);
        }

        /// <summary>
        /// Puts the player a few metres from him where nothing stands between them: straight ahead when it is clear,
        /// else the nearest clear direction (ahead of him may be a locked door he cannot pass).
        /// </summary>
        public void PlacePlayerInReach(float distance)
        {
            var physics = Ostrevan.Engine.Physics.PhysicsWorld.Of(Rig.Engine);
            var at = Warden.Transform.Position;
            float yaw = Warden.Transform.EulerAngles.Y;
            foreach (float turn in new[] { 0f, 45f, -45f, 90f, -90f, 135f, -135f, 180f })
            {
                float a = (yaw + turn) * MathF.PI / 180f;
                var feet = at + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * distance;
                var chest = new Vector3(0, 1.2f, 0);
                // Clear at chest height and with a floor under the new place, so the player stands in his room.
                if (physics.Linecast(at + chest, feet + chest, out _)) continue;
                if (!physics.Raycast(feet + chest, -Vector3.UnitY, 2f)) continue;
                PlacePlayer(feet, yaw + turn + 180);
                return;
            }
            PlacePlayer(at + Warden.Transform.Forward * distance, yaw + 180);
        }

        public bool Until(Func<bool> condition, float seconds) => Rig.Until(condition, (int)(seconds * 60));
    }

    [Fact]
    public void A_slammed_door_brings_him_he_sees_chases_catches_and_kills_a_day_is_lost_and_on_the_last_day_it_is_game_over()
    {
        var hunt = new Hunt("Easy", days: 2);
        var rig = hunt.Rig;
        int reported = 0;
        rig.Roster.OnPlayerIsDead += () => reported++;
        var ears = hunt.Warden.GetComponent<IEnemyListenNoiseAbility>();
        int heard = 0;
        ears.OnHearNoise += (_, _) => heard++;

        // The player has found the key, opens the crypt door and slams it behind, 8 m from him in the hub.
        rig.Resolve<ICheckableEventsProvider>().GetCheckableEvent("CryptKeyInHand").Achieve();
        hunt.PlacePlayer(new Vector3(5, 0, 1.5f), 180);
        hunt.CryptDoor.Interact(CancellationToken.None).Forget();
        Assert.True(hunt.Until(() => hunt.CryptDoor.IsOpen && !hunt.CryptDoor.Moving, 3));
        hunt.PlacePlayer(new Vector3(5, 0, 7), 180);
        Assert.Equal(State.Patrol, hunt.Brain.EnemyBehaviour.MyState);
        heard = 0;
        hunt.CryptDoor.Interact(CancellationToken.None).Forget();
        Assert.True(hunt.Until(() => heard > 0, 2), "he never heard the slam");
        Assert.True(hunt.Until(() => hunt.Brain.EnemyBehaviour.MyState == State.GoToCheckLocation, 1));

        // He comes to the door, opens it, sees the player beyond the altar, runs round it and kills.
        Assert.True(hunt.Until(() => hunt.CryptDoor.IsOpen, 15), $"he never opened the door; at {hunt.Warden.Transform.Position}");
        Assert.True(hunt.Until(() => hunt.Brain.EnemyBehaviour.MyState == State.FollowPlayer, 5), $"he never saw the player; at {hunt.Warden.Transform.Position}");
        // The altar stands between them: he commits to one way round it instead of dithering in front of it.
        Assert.True(hunt.Until(() => !hunt.Player.Alive, 8), $"he never caught the player; at {hunt.Warden.Transform.Position}, player at {hunt.Player.PlayerTransform.Position}");
        Assert.Equal(State.FollowPlayer, hunt.States[^1]);
        // He may reach the doorway before he sees the player and search from there: the check comes before the chase.
        Assert.Equal(new[] { State.Patrol, State.GoToCheckLocation }, hunt.States.Take(2));
        Assert.Contains(State.FollowPlayer, hunt.States);
        int started = rig.Game.LivesStarted;
        Assert.True(hunt.Until(() => reported == 1, 10), "the roster never reported the death");
        Assert.True(hunt.Until(() => rig.Game.LivesStarted == started + 1, 30), "no next day");
        Assert.Equal(1, rig.Settings.CurrentGameLifes);

        // The last day: he set out from his start again (his rounds begin before the player wakes); the player walks into his sight in the hub.
        hunt.WaitUntilLoose();
        var start = rig.Engine.Scenes.ActiveScene.Find("Enemies/Warden Start").Transform.Position;
        Assert.True(Vector3.Distance(start, hunt.Warden.Transform.Position) < 3f, $"at {hunt.Warden.Transform.Position}");
        Assert.False(hunt.CryptDoor.IsOpen);
        hunt.PlacePlayer(hunt.Warden.Transform.Position + hunt.Warden.Transform.Forward * 5f, hunt.Warden.Transform.EulerAngles.Y + 180);
        Assert.True(hunt.Until(() => !hunt.Player.Alive, 20), $"he never caught the player; at {hunt.Warden.Transform.Position}");
        Assert.True(hunt.Until(() => rig.Game.RunsFinished == 1, 40), "the run never closed");
        Assert.Equal(RunClosing.GameOver, rig.Game.LastClosing);
        Assert.Equal(2, reported);
        Assert.Empty(rig.Log.Errors);
        // One day per life: the game over starts no day after the last one.
        Assert.Equal(2, rig.Log.Entries.Count(e => e.Message.StartsWith("Current day is", StringComparison.Ordinal)));
    }

    [Fact]
    public void On_his_rounds_he_never_opens_the_crypt_door_the_player_has_not_unlocked()
    {
        var hunt = new Hunt("Easy");
        // The player without the key tries the door, then waits in the crypt behind it for two of his rounds.
        hunt.PlacePlayer(new Vector3(5, 0, 1.5f), 180);
        hunt.CryptDoor.Interact(CancellationToken.None).Forget();
        bool opened = false;
        for (int i = 0; i < 120 * 60 && !opened; i++)
        {
            hunt.Rig.Frames(1);
            opened = hunt.CryptDoor.IsOpen || hunt.CryptDoor.Moving;
            if (!hunt.Player.Alive) break;
        }
        Assert.False(opened, $"he opened the locked crypt door; at {hunt.Warden.Transform.Position}");
        Assert.True(hunt.Player.Alive, $"he killed the player through the shut door; at {hunt.Warden.Transform.Position}, states {string.Join(",", hunt.States)}");
    }

    [Fact]
    public void A_player_who_hides_behind_walls_is_given_up_four_seconds_after_he_lost_sight()
    {
        var hunt = new Hunt("Easy");
        var sight = hunt.Warden.GetComponent<IEnemySeeTarget>();
        var follow = hunt.Warden.GetComponent<IEnemyFollowPlayerBehaviour>();
        // Five metres ahead of him in the hub, in his sight.
        hunt.PlacePlayer(hunt.Warden.Transform.Position + hunt.Warden.Transform.Forward * 6f, hunt.Warden.Transform.EulerAngles.Y + 180);
        Assert.True(hunt.Until(() => follow.FollowingPlayer, 2), "he never saw the player");
        // Before he reaches the player, the player slips into the storeroom at the hub's west end, behind its wall.
        int seen = 0;
        sight.OnTargetSeen += () => seen++;
        hunt.PlacePlayer(new Vector3(-9, 0, -0.5f), 0);
        float hidden = hunt.Rig.Engine.Time.Time;
        Assert.True(hunt.Until(() => !follow.FollowingPlayer, 8), "he never gave up");
        float gaveUp = hunt.Rig.Engine.Time.Time - hidden;
        Assert.Equal(0, seen);
        Assert.InRange(gaveUp, 4f, 4.6f);
        Assert.True(hunt.Player.Alive);
        Assert.Equal(State.LookForPlayer, hunt.Brain.EnemyBehaviour.MyState);
        Assert.Empty(hunt.Rig.Log.Errors);
    }

    [Fact]
    public void A_steady_frame_of_the_game_with_the_warden_on_his_rounds_allocates_nothing()
    {
        var hunt = new Hunt("Easy");
        // Out of his sight: he patrols and looks, every check a miss.
        hunt.Player.TargetBehaviour.IsVisible = false;
        hunt.Rig.Frames(120);
        // The quietest of five two-second windows; a per-frame allocation of even 8 bytes shows in each.
        long least = long.MaxValue;
        for (int i = 0; i < 5 && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            hunt.Rig.Frames(120);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.InRange(least, 0, 959);
        Assert.Equal(State.Patrol, hunt.Brain.EnemyBehaviour.MyState);
    }

    [Fact]
    public void A_steady_frame_of_the_chase_allocates_nothing()
    {
        var hunt = new Hunt("Easy");
        var follow = hunt.Warden.GetComponent<IEnemyFollowPlayerBehaviour>();
        hunt.Player.CanBeCatched = false;
        hunt.PlacePlayer(hunt.Warden.Transform.Position + hunt.Warden.Transform.Forward * 6f, hunt.Warden.Transform.EulerAngles.Y + 180);
        Assert.True(hunt.Until(() => follow.FollowingPlayer, 2), "he never saw the player");
        // The player keeps six metres ahead of him along the hub, crossing to his other side at its ends:
        // he chases and re-plans the whole time, and never arrives.
        float dir = 1f;
        void Flee()
        {
            var w = hunt.Warden.Transform.Position;
            if (w.X + 6f * dir > 12f || w.X + 6f * dir < -6f) dir = -dir;
            hunt.Player.Transform.Position = new Vector3(w.X + 6f * dir, 0, -2f);
        }
        for (int f = 0; f < 60; f++) { Flee(); hunt.Rig.Frames(1); }
        // The quietest of several one-second windows; a per-frame allocation of even one byte shows in each.
        long least = long.MaxValue;
        int chasing = 0;
        for (int i = 0; i < 6 && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool followedThroughout = true;
            for (int f = 0; f < 60; f++)
            {
                Flee();
                hunt.Rig.Frames(1);
                followedThroughout &= follow.FollowingPlayer;
            }
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (followedThroughout) { chasing++; least = Math.Min(least, used); }
        }
        Assert.True(chasing > 0, "he never chased through a whole window");
        Assert.InRange(least, 0, 59);
    }

    [Fact]
    public void Losing_the_player_and_taking_up_the_chase_again_costs_little_per_change_of_behaviour()
    {
        var hunt = new Hunt("Easy");
        var follow = hunt.Warden.GetComponent<IEnemyFollowPlayerBehaviour>();
        hunt.Player.CanBeCatched = false;
        hunt.PlacePlayer(hunt.Warden.Transform.Position + hunt.Warden.Transform.Forward * 6f, hunt.Warden.Transform.EulerAngles.Y + 180);
        Assert.True(hunt.Until(() => follow.FollowingPlayer, 2), "he never saw the player");
        hunt.Rig.Frames(90);
        // The player stands still: he fades from sight, the Warden gives the chase up and searches, then is told of
        // him again as his eyes would tell him. No teleport, so what is counted is the brain's own work.
        long least = long.MaxValue;
        var report = new List<string>();
        for (int cycle = 0; cycle < 5; cycle++)
        {
            int changesBefore = hunt.States.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            hunt.Player.TargetBehaviour.IsVisible = false;
            Assert.True(hunt.Until(() => hunt.Brain.EnemyBehaviour.MyState == State.LookForPlayer, 8), $"cycle {cycle}: he never gave up ({hunt.Brain.EnemyBehaviour.MyState})");
            hunt.Rig.Frames(30);
            hunt.Player.TargetBehaviour.IsVisible = true;
            if (!follow.FollowingPlayer) hunt.Brain.OnSeeTargetPlayer();
            Assert.True(hunt.Until(() => follow.FollowingPlayer, 2), $"cycle {cycle}: he never took the chase up again");
            hunt.Rig.Frames(90);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            int changes = hunt.States.Count - changesBefore;
            report.Add($"{used} B over {changes} changes");
            if (changes >= 2) least = Math.Min(least, used / changes);
        }
        // A change was kilobytes (a search sorted the zones with queries, each answer a fresh task, each handler a
        // fresh delegate); what is left is the awaiting of the reaction and the sight's own event lists.
        Assert.True(least <= 1024, string.Join("; ", report));
        Assert.Empty(hunt.Rig.Log.Errors);
    }

    // On each of these seeds his search and rounds also take him through doors (he walks to a stand, opens, closes
    // behind him): those rounds must be as clean as the others.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(6)]
    public void Sightings_losses_searches_doors_and_arrivals_of_a_chase_allocate_nothing(int seed)
    {
        var hunt = new Hunt("Easy", seed: seed);
        var follow = hunt.Warden.GetComponent<IEnemyFollowPlayerBehaviour>();
        var patrol = hunt.Warden.GetComponent<EnemyPatrolBehaviour>();
        int doorsMet = 0;
        foreach (var detector in hunt.Warden.GetComponents<IEnemyInteractableDetector>()) detector.OnInteractionDetected += (_, _, _) => doorsMet++;
        hunt.Player.CanBeCatched = false;
        hunt.PlacePlayer(hunt.Warden.Transform.Position + hunt.Warden.Transform.Forward * 6f, hunt.Warden.Transform.EulerAngles.Y + 180);
        Assert.True(hunt.Until(() => follow.FollowingPlayer, 2), "he never saw the player");
        // Only the game's own work is counted: each frame, and the news the brain is given (the test's record of
        // the states he goes through has its room made first).
        hunt.States.Capacity = 4096;
        // Frames that allocated, for the message: frame, bytes, state, following, idling, and where in the frame the
        // bytes went (a rare one is not met again on a rerun).
        var allocating = new List<string>(10000);
        var probe = new FrameAllocations();
        hunt.Rig.Engine.Allocations = probe;
        long counted = 0;
        void Frame()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            hunt.Rig.Frames(1);
            long u = GC.GetAllocatedBytesForCurrentThread() - before;
            counted += u;
            if (u > 0) allocating.Add($"{hunt.Rig.Engine.Time.FrameCount}:{u}:{hunt.Brain.EnemyBehaviour.MyState}:{follow.FollowingPlayer}:{patrol.Idling} ({probe.Describe()})");
        }
        bool Until(Func<bool> done, float seconds)
        {
            for (int f = 0; f < seconds * 60 && !done(); f++) Frame();
            return done();
        }
        Func<bool> searching = () => hunt.Brain.EnemyBehaviour.MyState == State.LookForPlayer;
        Func<bool> onRounds = () => hunt.Brain.EnemyBehaviour.MyState == State.Patrol;
        Func<bool> idling = () => patrol.Idling;
        Func<bool> chasing = () => follow.FollowingPlayer;
        // One round of the whole chase with the player standing still: he fades from sight, the Warden gives up and
        // searches, walks back to his rounds and idles at a waypoint, then is told of the player as his eyes would
        // tell him, reacts and runs again.
        var report = new List<string>();
        // Exceptions thrown (and caught) on this thread, and log lines, during a round: either allocates.
        int thread = Environment.CurrentManagedThreadId;
        var thrown = new List<string>(64);
        void OnThrown(object sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
        {
            if (Environment.CurrentManagedThreadId == thread) thrown.Add($"{hunt.Rig.Engine.Time.FrameCount}:{e.Exception.GetType().Name}:{e.Exception.Message}");
        }
        AppDomain.CurrentDomain.FirstChanceException += OnThrown;
        long Round()
        {
            int changesBefore = hunt.States.Count;
            int linesBefore = hunt.Rig.Log.Entries.Count;
            thrown.Clear();
            counted = 0;
            hunt.Player.TargetBehaviour.IsVisible = false;
            bool searched = Until(searching, 8);
            bool back = Until(onRounds, 20);
            bool idled = Until(idling, 20);
            for (int f = 0; f < 30; f++) Frame();
            hunt.Player.TargetBehaviour.IsVisible = true;
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (!follow.FollowingPlayer) hunt.Brain.OnSeeTargetPlayer();
            counted += GC.GetAllocatedBytesForCurrentThread() - before;
            bool chased = Until(chasing, 2);
            // Past the sighting's reaction: he runs again.
            for (int f = 0; f < 90; f++) Frame();
            var seen = string.Join("→", hunt.States.Skip(changesBefore));
            var lines = hunt.Rig.Log.Entries.Skip(linesBefore).Select(l => $"{l.Frame}:{l.Message}");
            report.Add($"{counted} B ({seen}) [{string.Join(" ", allocating)}] thrown [{string.Join(" ", thrown)}] log [{string.Join(" | ", lines)}]");
            allocating.Clear();
            Assert.True(searched && back && idled && chased, $"a round missed a step (search {searched}, rounds {back}, idle {idled}, chase {chased}): {seen}");
            return counted;
        }
        // The first rounds bring every list and pool to the size play needs; every round after them is clean.
        int doorsBefore;
        try
        {
            Round();
            Round();
            doorsBefore = doorsMet;
            for (int i = 0; i < 6; i++) Assert.True(Round() == 0, string.Join("; ", report));
        }
        finally { AppDomain.CurrentDomain.FirstChanceException -= OnThrown; }
        Assert.True(doorsMet > doorsBefore, "he met no door in the rounds counted");
        Assert.Empty(hunt.Rig.Log.Errors);
    }

    [Fact]
    public void Teleporting_the_player_about_the_hub_while_he_chases_allocates_nothing_once_every_place_was_visited()
    {
        var hunt = new Hunt("Easy");
        var follow = hunt.Warden.GetComponent<IEnemyFollowPlayerBehaviour>();
        hunt.Player.CanBeCatched = false;
        hunt.PlacePlayer(hunt.Warden.Transform.Position + hunt.Warden.Transform.Forward * 6f, hunt.Warden.Transform.EulerAngles.Y + 180);
        Assert.True(hunt.Until(() => follow.FollowingPlayer, 2), "he never saw the player");
        // The test's own records have their room made first: the states, and the log lines the rig keeps.
        hunt.States.Capacity = 4096;
        hunt.Rig.Log.Entries.Capacity = hunt.Rig.Log.Entries.Count + 4096;
        // Ends of the hub and the crypt: the player crosses zones, sound zones and hint volumes at each move, and
        // the HUD's prompts come and go as what he looks at changes. He is told of the player again whenever he
        // reached him or lost him, as his eyes would.
        var places = new[] { new Vector3(-4, 0, -2), new Vector3(5, 0, 10), new Vector3(14, 0, -2), new Vector3(1, 0, 4) };
        var tasks = new List<Task>(64);
        var report = new List<string>();
        long Teleport(int i)
        {
            // The move itself (the spawn's settling wait) is asked for outside the counted frames.
            tasks.Add(hunt.Player.Spawn(places[i % places.Length], Vector3.Zero));
            long steps = 0;
            for (int f = 0; f < 120; f++)
            {
                if (f % 60 == 30 && !follow.FollowingPlayer) hunt.Brain.OnSeeTargetPlayer();
                long before = GC.GetAllocatedBytesForCurrentThread();
                hunt.Rig.Frames(1);
                steps += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            report.Add($"to {places[i % places.Length]}: {steps} B");
            return steps;
        }
        // Two rounds of every place first: zones, sounds and prompts met for the first time fill their tables.
        for (int i = 0; i < 2 * places.Length; i++) Teleport(i);
        // A teleport with its frames was 2.6–4.9 KB: zones, sound zones, hint volumes, the prompts' fades and tasks.
        for (int i = 0; i < 3 * places.Length; i++) Assert.True(Teleport(i) == 0, string.Join("; ", report));
        Assert.All(tasks, t => Assert.True(t.IsCompletedSuccessfully));
        Assert.Empty(hunt.Rig.Log.Errors);
    }

    /// <summary>Every delegate field's handler count over the scene's components and the noise service, by type and field.</summary>
    static SortedDictionary<string, int> Subscriptions(GameRig rig)
    {
        var counts = new SortedDictionary<string, int>();
        void Count(object o, string prefix)
        {
            for (var t = o.GetType(); t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    if (!typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    var key = $"{prefix}{t.Name}.{f.Name}";
                    counts[key] = counts.GetValueOrDefault(key) + ((f.GetValue(o) as Delegate)?.GetInvocationList().Length ?? 0);
                }
        }
        foreach (var c in rig.Engine.Scenes.FindObjectsOfType<Component>(true)) Count(c, "");
        Count(rig.Resolve<INoiseManager>(), "service ");
        return counts;
    }

    [Fact]
    public void Five_lives_of_being_hunted_and_killed_leave_every_subscription_count_as_it_was()
    {
        var hunt = new Hunt("Easy", days: 6);
        SortedDictionary<string, int> first = null;
        for (int life = 1; life <= 5; life++)
        {
            hunt.WaitUntilLoose();
            hunt.Rig.Frames(60);
            // The run's opening title (no tutorial) is still on in the first life: count once every message is gone.
            Assert.True(hunt.Rig.Until(() => hunt.Rig.Engine.Scenes.FindObjectsOfType<GameMessageView>(true).All(v => !v.ShowingMessage), 1200), $"life {life}: a message never went");
            var now = Subscriptions(hunt.Rig);
            if (first == null) first = now;
            else
            {
                var changed = now.Where(kv => first.GetValueOrDefault(kv.Key) != kv.Value).Select(kv => $"{kv.Key}: {first.GetValueOrDefault(kv.Key)} → {kv.Value}").ToList();
                Assert.True(changed.Count == 0, $"life {life}: " + string.Join("; ", changed));
            }
            int started = hunt.Rig.Game.LivesStarted;
            hunt.PlacePlayerInReach(4f);
            Assert.True(hunt.Until(() => !hunt.Player.Alive, 20), $"life {life}: he never caught the player (he is at {hunt.Warden.Transform.Position} in {hunt.Brain.EnemyBehaviour?.MyState}, the player at {hunt.Player.Transform.Position})");
            Assert.True(hunt.Until(() => hunt.Rig.Game.LivesStarted == started + 1, 40), $"life {life}: no next day");
        }
        Assert.Equal(1, hunt.Rig.Settings.CurrentGameLifes);
        Assert.Empty(hunt.Rig.Log.Errors);
    }
}
