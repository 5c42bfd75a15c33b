/*
 * Tests how GameProgressService runs the chapters of a game: it opens the run, starts a chapter at
 * a location, switches objects, doors and items on or off, and adds a day's objects as lives are
 * lost. The constructor wires a real service to fakes for the view, audio, localization and items,
 * and to a real event registry, log and analytics sink that the checks read. Tests add chapters to
 * the service's list and call InitializeGame before the other entry points. Delayed start events
 * need frames from the host, since they wait on game time.
 */
using Ostrevan.Analytics;
using Ostrevan.Audio;
using Ostrevan.Data;
using Ostrevan.Data.Progression;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Sdk;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Scene;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Utils;
using Ostrevan.Views;
using EngineAnalytics = Ostrevan.Engine.Sdk.Analytics;

namespace Ostrevan.Game.Tests.Game;

public class GameProgressServiceTests
{
    readonly HeadlessHost host = new();
    readonly MemoryLogSink log = new();
    readonly MemoryAnalyticsSink analytics = new();
    readonly Settings settings = new();
    readonly CheckableEventsProvider events = new();
    readonly Fake<ISceneTransitionView> transition = Fake<ISceneTransitionView>.Create();
    readonly Fake<IAudioProvider> audio = Fake<IAudioProvider>.Create();
    readonly Fake<ILocalizationService> localization = Fake<ILocalizationService>.Create();
    readonly Fake<IItemsController> items = Fake<IItemsController>.Create();
    /// <summary>
    /// Filled by a test to decide which item names have an object; the provider answers null for
    /// the others.
    /// </summary>
    readonly Dictionary<string, SceneObject> instances = new();
    readonly GameProgressService progress;

    public GameProgressServiceTests()
    {
        host.Engine.Log.AddSink(log);
        EngineAnalytics.Install(host.Engine, analytics);
        // The prefix shows in a title that its text went through localization and is not the raw
        // key.
        localization.On("GetLocalizedText", a => "L:" + a[0]);
        var provider = Fake<IItemInstanceProvider>.Create().On("GetItemInstanceByName", a =>
        {
            if (!instances.TryGetValue((string)a[0], out var o)) return null;
            return Fake<IGrabbableItemDataInstance>.Create().Set("ItemInstance", o).Object;
        });
        items.Set("InstanceProvider", provider.Object);

        var services = new SceneObject("services");
        var time = services.AddComponent<TimeAdapter>();
        var analyticsService = services.AddComponent<AnalyticsService>();
        var o = new SceneObject("Progress");
        progress = o.AddComponent<GameProgressService>();
        progress.startMissionSoundName = "MissionStart";
        progress.Inject(items.Object, transition.Object, localization.Object, audio.Object, events, new GameRestarter(), analyticsService, settings, time);
    }

    /// <summary>
    /// Inactive by default, so a later ActiveSelf of true has to come from a switch made after
    /// creation.
    /// </summary>
    static SceneObject Thing(string name, bool active = false)
    {
        var o = new SceneObject(name);
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// Builds a chapter with one puzzle, one inactive object and one door, and appends it to the
    /// service's list, so the order of calls in a test is the chapter order. Start events may
    /// include null or empty names.
    /// </summary>
    GameProgressItem Chapter(Location at, params string[] startEvents)
    {
        var puzzle = new GamePuzzleItem
        {
            puzleName = at + " puzzle",
            objectsToSetActive = new() { Thing(at + " object") },
            interactables = new() { new SceneObject(at + " door").AddComponent<Interactable>() },
        };
        var chapter = new GameProgressItem
        {
            chapterName = "chapter_" + at.ToString().ToLowerInvariant(),
            startMessage = "message_" + at.ToString().ToLowerInvariant(),
            startLocation = at,
            puzzles = new() { puzzle },
            achieventEventNamesOnStart = startEvents.ToList(),
        };
        progress.progressItems.Add(chapter);
        return chapter;
    }

    static SceneObject ObjectOf(GameProgressItem chapter) => chapter.puzzles[0].objectsToSetActive[0];
    static Interactable DoorOf(GameProgressItem chapter) => chapter.puzzles[0].interactables[0];

    /// <summary>
    /// Adds a day list for one difficulty, with one inactive object a day, and returns the objects
    /// so that index d in the result is day d.
    /// </summary>
    List<SceneObject> Days(DifficultyMode mode, int count)
    {
        var entry = new GameProgressService.CustomDifficultyModeProperties { difficulty = mode };
        var objects = new List<SceneObject>();
        for (int d = 0; d < count; d++)
        {
            var o = Thing($"{mode} day {d}");
            objects.Add(o);
            entry.days.Add(new GameProgressService.DifficultyModeDay { activeObjects = new() { o } });
        }
        progress.customGameModesProperties.Add(entry);
        return objects;
    }

    static bool[] Active(List<SceneObject> objects) => objects.Select(o => o.ActiveSelf).ToArray();

    [Fact]
    public void On_easy_each_life_lost_adds_the_next_days_objects_and_the_last_cleanup_adds_one_more()
    {
        Chapter(Location.Ritual);
        settings.DifficultyMode = DifficultyMode.Easy;
        var days = Days(DifficultyMode.Easy, 4);
        Days(DifficultyMode.Hard, 4);
        // The day is GameLifes minus CurrentGameLifes: with all three lives left it is day 0, and
        // a drop to 2 gives day 1.
        settings.CurrentGameLifes = settings.GameLifes;
        progress.InitializeGame(CancellationToken.None);
        Assert.Equal(new[] { true, false, false, false }, Active(days));
        // The life is taken off before OnStartNewDay, because the day is worked out from the lives
        // left at that moment. Objects of earlier days stay on.
        settings.CurrentGameLifes--; progress.OnStartNewDay();
        Assert.Equal(new[] { true, true, false, false }, Active(days));
        settings.CurrentGameLifes--; progress.OnStartNewDay();
        settings.CurrentGameLifes--; progress.OnStartNewDay();
        // After three losses no life is left and the day is 3, the fourth entry, which is why
        // three lives need four days.
        Assert.Equal(new[] { true, true, true, true }, Active(days));
        Assert.True(log.Contains("Current day is 3"));
        Assert.True(log.Contains("Active object Easy day 3"));
    }

    [Fact]
    public void On_hard_the_run_starts_at_the_last_day_and_its_one_cleanup_adds_the_next()
    {
        Chapter(Location.Ritual);
        settings.DifficultyMode = DifficultyMode.Hard;
        var days = Days(DifficultyMode.Hard, 4);
        settings.CurrentGameLifes = 1;
        progress.InitializeGame(CancellationToken.None);
        // One life left out of three is day 2. Days 0 and 1 are not made up for, so their objects
        // stay off.
        Assert.Equal(new[] { false, false, true, false }, Active(days));
        settings.CurrentGameLifes = 0;
        progress.OnStartNewDay();
        Assert.Equal(new[] { false, false, true, true }, Active(days));
    }

    [Fact]
    public void Bad_day_data_is_logged_and_skipped()
    {
        Chapter(Location.Ritual);
        settings.DifficultyMode = DifficultyMode.Medium;
        settings.CurrentGameLifes = settings.GameLifes;
        progress.InitializeGame(CancellationToken.None);
        Assert.True(log.Contains("no day list for the difficulty Medium"));

        var days = Days(DifficultyMode.Medium, 2);
        settings.CurrentGameLifes = 0; // day 3 of a two-day list
        progress.OnStartNewDay();
        Assert.True(log.Contains("has 2 days, no day 3"));
        // More lives than GameLifes give a negative day, 3 - 5 = -2, which must be logged like one
        // past the end.
        settings.CurrentGameLifes = 5; // day -2
        progress.OnStartNewDay();
        Assert.True(log.Contains("no day -2"));
        Assert.Equal(new[] { false, false }, Active(days));
        // Index 0 is the Medium entry added above. The missing object comes after a good one,
        // which must still be switched on.
        progress.customGameModesProperties[0].days[0].activeObjects.Add(null);
        settings.CurrentGameLifes = settings.GameLifes;
        progress.OnStartNewDay();
        Assert.True(days[0].ActiveSelf);
        Assert.True(log.Contains("day 0 names a missing object"));
    }

    [Fact]
    public void The_run_opens_with_the_ritual_chapter_and_its_start_events_come_a_second_of_game_time_later()
    {
        // The empty and the null name sit between two good ones, so skipping them must not stop
        // the names that follow.
        var ritual = Chapter(Location.Ritual, "WakeUp", "", null, "CryptOpen");
        var garden = Chapter(Location.Garden);
        // The door of a later chapter is enabled beforehand, to show that InitializeGame disables
        // it.
        DoorOf(garden).Enabled = true;
        progress.InitializeGame(CancellationToken.None);
        Assert.Same(ritual, progress.CurrentGame);
        Assert.Equal(new IGameProgressItem[] { ritual, garden }, progress.ProgressItems);
        Assert.True(ObjectOf(ritual).ActiveSelf);
        Assert.True(DoorOf(ritual).Enabled);
        Assert.False(DoorOf(garden).Enabled);
        var e = Assert.Single(analytics.Events);
        Assert.Equal("StartMission", e.Name);
        Assert.Equal("chapter_ritual", e["MissionName"]);
        Assert.True(log.Contains("Enable progress of game starting at location Ritual"));

        // At 60 frames a second the delay ends on the 60th frame: after 59 the event is not
        // achieved, and one more step achieves it.
        host.RunFrames(59);
        Assert.False(events.GetCheckableEvent("WakeUp").Achieved);
        host.Step();
        Assert.True(events.GetCheckableEvent("WakeUp").Achieved);
        Assert.True(events.GetCheckableEvent("CryptOpen").Achieved);
        // The registry reads a null name as the empty one, so this check covers both skipped
        // entries.
        Assert.False(events.GetCheckableEvent("").Achieved);
    }

    [Fact]
    public void The_start_events_wait_for_game_time_and_are_dropped_once_the_run_scene_is_gone()
    {
        Chapter(Location.Ritual, "WakeUp");
        progress.InitializeGame(CancellationToken.None);
        // At time scale 0 the 120 frames add no game time, so the one-second wait has not moved
        // when the scale goes back to 1.
        host.Engine.Time.TimeScale = 0f;
        host.RunFrames(120);
        Assert.False(events.GetCheckableEvent("WakeUp").Achieved);
        host.Engine.Time.TimeScale = 1f;
        Component.Destroy(progress.SceneObject);
        // The registry outlives the destroyed object, and a late event would land in it by name.
        // The 61 frames go one past the delay, long enough for it to show.
        events.Reset();
        host.RunFrames(61);
        Assert.False(events.GetCheckableEvent("WakeUp").Achieved);
    }

    [Fact]
    public void Starting_the_church_switches_off_the_other_wings_but_not_the_ritual_nor_other_church_chapters()
    {
        var ritual = Chapter(Location.Ritual);
        var church = Chapter(Location.Church);
        var church2 = Chapter(Location.Church);
        var wings = new[] { Chapter(Location.Buhardilla), Chapter(Location.Garden), Chapter(Location.Classes) };
        progress.InitializeGame(CancellationToken.None);
        // Everything is switched on first, so whatever is off afterwards was switched off by the
        // start of the church.
        foreach (var c in progress.progressItems) { ObjectOf(c).SetActive(true); DoorOf(c).Enabled = true; }

        progress.OnEnableGameProgress(Location.Church, CancellationToken.None);
        // Two chapters start at the church; the first in the list becomes the current one.
        Assert.Same(church, progress.CurrentGame);
        foreach (var w in wings) Assert.False(ObjectOf(w).ActiveSelf || DoorOf(w).Enabled);
        foreach (var kept in new[] { ritual, church, church2 }) Assert.True(ObjectOf(kept).ActiveSelf && DoorOf(kept).Enabled);
    }

    [Fact]
    public void A_location_without_a_chapter_is_logged_and_changes_nothing()
    {
        var ritual = Chapter(Location.Ritual);
        var garden = Chapter(Location.Garden);
        progress.InitializeGame(CancellationToken.None);
        int missions = 0;
        progress.OnStartMission += _ => missions++;
        var task = progress.OnStartLocation(Location.Classes, CancellationToken.None);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Same(ritual, progress.CurrentGame);
        Assert.Equal(0, missions);
        Assert.Equal(0, audio.CallCount("PlaySound"));
        Assert.True(log.Contains("no chapter starts at Classes"));
        // The one event is the ritual's StartMission from InitializeGame; the refused start adds
        // none.
        Assert.Single(analytics.Events);
        Assert.False(ObjectOf(garden).ActiveSelf);
    }

    [Fact]
    public void A_chapter_started_by_teleport_plays_its_sound_shows_its_title_and_tells_the_listeners_at_once()
    {
        Chapter(Location.Ritual);
        var garden = Chapter(Location.Garden, "GardenOpen");
        progress.InitializeGame(CancellationToken.None);
        IGameProgressItem heard = null;
        // heard is set only if CurrentGame already points at the new chapter when the event comes,
        // so this checks the order as well as the call.
        progress.OnStartMission += c => heard = progress.CurrentGame == c ? c : null;
        var task = progress.OnStartLocation(Location.Garden, CancellationToken.None);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Same(garden, heard);
        Assert.Equal(new[] { "PlaySound(MissionStart, 1, 1, 0)" }, audio.Calls);
        Assert.Contains("ShowTitle(L:chapter_garden, L:message_garden, System.Threading.CancellationToken)", transition.Calls);
        // The finished task does not include the delayed start events: they still take their 60
        // frames.
        Assert.False(events.GetCheckableEvent("GardenOpen").Achieved);
        host.RunFrames(60);
        Assert.True(events.GetCheckableEvent("GardenOpen").Achieved);
    }

    /// <summary>
    /// A negative number of locations gives a null list, 0 an empty one, and n a list of n places,
    /// so tests can try missing and empty positions apart.
    /// </summary>
    IGrabbableItemDataAsset Asset(string id, bool canSave, bool startActive, int locations)
    {
        var asset = Fake<IGrabbableItemDataAsset>.Create()
            .Set("ItemIdentifier", id).Set("CanSaveSpawnPositions", canSave).Set("StartActive", startActive)
            .Set("Locations", locations < 0 ? null : Enumerable.Range(0, locations).Select(_ => Fake<IGrabbableItemLocationData>.Create().Object).ToList());
        return asset.Object;
    }

    [Fact]
    public void Start_items_are_switched_on_only_when_they_may_be_placed_and_start_active()
    {
        var ritual = Chapter(Location.Ritual);
        // The ghost item in the list below gets no object here, so the provider answers null for
        // it.
        foreach (var id in new[] { "key", "lamp", "saw", "rope", "hidden" }) instances[id] = Thing(id);
        ritual.puzzles[0].puzleItemsToUse = new()
        {
            Asset("key", canSave: true, startActive: true, locations: 2),
            Asset("lamp", canSave: false, startActive: true, locations: 0),
            Asset("saw", canSave: true, startActive: true, locations: 0),
            Asset("rope", canSave: true, startActive: true, locations: -1),
            Asset("hidden", canSave: true, startActive: false, locations: 1),
            Asset("ghost item", canSave: true, startActive: true, locations: 1),
            null,
        };
        progress.InitializeGame(CancellationToken.None);
        // The key meets every condition. The lamp may not be placed and is passed over without a
        // message about positions, the saw and the rope have no positions and are logged, and the
        // hidden item is not meant to start active.
        Assert.Equal((true, false, false, false, false), (instances["key"].ActiveSelf, instances["lamp"].ActiveSelf, instances["saw"].ActiveSelf, instances["rope"].ActiveSelf, instances["hidden"].ActiveSelf));
        Assert.True(log.Contains("No hay posiciones para el item saw"));
        Assert.True(log.Contains("No hay posiciones para el item rope"));
        Assert.False(log.Contains("No hay posiciones para el item lamp"));
        Assert.True(log.Contains("\"ghost item\""));
    }

    [Fact]
    public void Without_an_items_controller_ready_the_start_items_are_logged_and_skipped()
    {
        items.Set("InstanceProvider", null);
        var ritual = Chapter(Location.Ritual);
        ritual.puzzles[0].puzleItemsToUse = new() { Asset("key", true, true, 1) };
        progress.InitializeGame(CancellationToken.None);
        Assert.True(log.Contains("\"key\""));
        // A controller that is not ready counts as no error: the item is named in the log at
        // another level.
        Assert.Empty(log.Errors);
    }
}
