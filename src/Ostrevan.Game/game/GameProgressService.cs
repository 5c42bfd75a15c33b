/*
 * Opens the chapter that belongs to a location and activates the objects of the current day.
 * Inject has to come before InitializeGame, which builds the chapter list that EnableChapter
 * searches. EnableChapter makes the chapter current, switches other chapters' puzzles off and its
 * own on, activates start items and leaves the start events to a delayed background task.
 * OnStartLocation does the same and adds the sound, the title and OnStartMission. A missing
 * service costs only the step that needs it.
 */
using Ostrevan.Analytics;
using Ostrevan.Audio;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Game;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Scene;
using Ostrevan.Utils;
using Ostrevan.Views;

namespace Ostrevan.Data.Progression
{
    /// <summary>
    /// The chapters of a run and the objects each "day" adds, found as the game scene's one component of
    /// its kind. Designer data that breaks the run's limits (no chapter for a location, no entry for the
    /// difficulty, too few days, a start item without an instance) is logged and skipped.
    /// </summary>
    public class GameProgressService : Component, IGameProgressService
    {
        public const int StartEventsDelayMs = 1000;

        [Serializable]
        public class CustomDifficultyModeProperties
        {
            public DifficultyMode difficulty;
            /// <summary>
            /// The index is the day number, counted from 0 as lives are used up.
            /// </summary>
            public List<DifficultyModeDay> days = new();
        }

        [Serializable]
        public class DifficultyModeDay
        {
            public List<SceneObject> activeObjects = new();
        }

        public List<GameProgressItem> progressItems = new();
        /// <summary>
        /// Empty until InitializeGame fills it from the designer list without its null entries;
        /// before that, no location has a chapter.
        /// </summary>
        List<IGameProgressItem> progressItemsList = new();
        public string startMissionSoundName;
        IItemsController itemsController;
        ISceneTransitionView transitionView;
        ILocalizationService localizationService;
        IAudioProvider audioProvider;
        /// <summary>
        /// Null until a chapter is first opened. A location without a chapter leaves the previous
        /// one in place.
        /// </summary>
        IGameProgressItem currentGame;
        ICheckableEventsProvider checkableEventsProvider;
        IGameRestarter gameRestarter;
        IAnalyticsService analyticsService;
        ISettings settings;
        public List<CustomDifficultyModeProperties> customGameModesProperties = new();
        ITimeAdapter timeAdapter;

        public event Action<IGameProgressItem> OnStartMission;

        public IGameProgressItem CurrentGame => currentGame;
        public List<IGameProgressItem> ProgressItems => progressItemsList;

        /// <summary>
        /// Accepts nulls; the methods that call these services test for them first.
        /// </summary>
        public void Inject(IItemsController itemsController, ISceneTransitionView transitionView, ILocalizationService localizationService,
            IAudioProvider audioProvider, ICheckableEventsProvider checkableEventsProvider, IGameRestarter gameRestarter,
            IAnalyticsService analyticsService, ISettings settings, ITimeAdapter timeAdapter)
        {
            this.itemsController = itemsController;
            this.transitionView = transitionView;
            this.localizationService = localizationService;
            this.audioProvider = audioProvider;
            this.checkableEventsProvider = checkableEventsProvider;
            this.gameRestarter = gameRestarter;
            this.analyticsService = analyticsService;
            this.settings = settings;
            this.timeAdapter = timeAdapter;
        }

        Log Log => Engine?.Log;

        public void InitializeGame(CancellationToken cancellationToken)
        {
            // Day objects come first, so one that also belongs to a puzzle of a chapter outside
            // Ritual is switched off again when the Ritual chapter opens, unless that chapter
            // lists it too.
            OnStartNewDay();
            progressItemsList = new List<IGameProgressItem>();
            if (progressItems != null)
            {
                for (int i = 0; i < progressItems.Count; i++)
                {
                    var chapter = progressItems[i];
                    if (chapter == null) { Log?.Warning($"GameProgressService: chapter {i} is empty; skipped."); continue; }
                    progressItemsList.Add(chapter);
                    // Has to run before any chapter is opened: Init builds the puzzle lists, and
                    // opening one chapter also walks the puzzles of the others.
                    chapter.Init();
                }
            }
            // Opens the first chapter quietly: this path plays no sound, shows no title and does
            // not raise OnStartMission.
            OnEnableGameProgress(Location.Ritual, cancellationToken);
        }

        /// <summary>Activates the objects of the current day; earlier days' objects stay active.</summary>
        public void OnStartNewDay()
        {
            if (settings == null) { Log?.Warning("GameProgressService: no settings; no day objects activated."); return; }
            CustomDifficultyModeProperties entry = null;
            // The first entry for the difficulty wins; a later duplicate is never read.
            if (customGameModesProperties != null)
                foreach (var p in customGameModesProperties)
                    if (p != null && p.difficulty == settings.DifficultyMode) { entry = p; break; }
            // Lives used so far. With 5 lives in total, 5 left gives day 0 and 3 left gives day 2,
            // which needs at least three entries in the list.
            int day = settings.GameLifes - settings.CurrentGameLifes;
            Log?.Info(string.Format("Current day is {0}", day));
            if (entry == null)
            {
                Log?.Warning($"GameProgressService: no day list for the difficulty {settings.DifficultyMode}; no day objects activated.");
                return;
            }
            // The day is negative when more lives are left than the total, so both ends are
            // checked before indexing.
            if (entry.days == null || day < 0 || day >= entry.days.Count)
            {
                Log?.Warning($"GameProgressService: the {settings.DifficultyMode} day list has {entry.days?.Count ?? 0} days, no day {day}; no day objects activated.");
                return;
            }
            var objects = entry.days[day]?.activeObjects;
            if (objects == null) return;
            foreach (var o in objects)
            {
                if (!EngineObject.IsAlive(o)) { Log?.Warning($"GameProgressService: day {day} names a missing object; skipped."); continue; }
                Log?.Info("Active object " + o.Name);
                o.SetActive(true);
            }
        }

        /// <summary>Starts the chapter of a location; its start events are achieved a second of game time later.</summary>
        public void OnEnableGameProgress(Location location, CancellationToken cancellationToken) => EnableChapter(location, cancellationToken);

        /// <summary>
        /// Runs to its end within the call and returns a completed task, so awaiting it does not
        /// wait for the title or the start events. When the location has no chapter, nothing is
        /// played, shown or raised.
        /// </summary>
        public Task OnStartLocation(Location location, CancellationToken cancellationToken)
        {
            if (!EnableChapter(location, cancellationToken)) return Task.CompletedTask;
            if (audioProvider != null) audioProvider.PlaySound(startMissionSoundName, 1f, 1f, 0f);
            else Log?.Warning("GameProgressService: no audio provider; the start-mission sound is not played.");
            if (transitionView != null)
            {
                var title = Localize(currentGame.ChapterName);
                var subtitle = Localize(currentGame.StartMessage);
                // Not awaited, so OnStartMission is raised without waiting for the title to
                // finish. Without an engine ShowTitle is not called at all, because the
                // null-conditional call skips its arguments too.
                Engine?.Tasks.Forget(transitionView.ShowTitle(title, subtitle, cancellationToken), "GameProgressService: chapter title");
            }
            OnStartMission?.Invoke(currentGame);
            return Task.CompletedTask;
        }

        /// <summary>
        /// Without a localisation service the key itself is shown, and a null key becomes empty
        /// text.
        /// </summary>
        string Localize(string key) => localizationService != null ? localizationService.GetLocalizedText(key) : key ?? "";

        /// <summary>Steps up to the wait run within the call; false when the location has no chapter.</summary>
        bool EnableChapter(Location location, CancellationToken cancellationToken)
        {
            Log?.Info(string.Format("Enable progress of game starting at location {0}", location));
            IGameProgressItem chapter = null;
            // The first match wins, so a second chapter with the same start location is never
            // opened.
            foreach (var c in progressItemsList)
                if (c.StartLocation == location) { chapter = c; break; }
            if (chapter == null)
            {
                Log?.Warning($"GameProgressService: no chapter starts at {location}; the chapter stays {(currentGame != null ? currentGame.ChapterName : "none")}.");
                return false;
            }
            currentGame = chapter;

            if (analyticsService != null)
                analyticsService.CustomEvent("StartMission", new Dictionary<string, object> { { "MissionName", chapter.ChapterName } });

            // Chapters at Ritual are never switched off: what the opening chapter enabled stays for the run.
            foreach (IGameProgressItem other in progressItems ?? new List<GameProgressItem>())
            {
                // Compares locations, not chapters: one that shares the opened chapter's start
                // location is left as it is.
                if (other == null || other.StartLocation == Location.Ritual || other.StartLocation == chapter.StartLocation) continue;
                foreach (var puzzle in other.Puzzles)
                {
                    SetObjectsActive(puzzle, false);
                    SetInteractablesEnabled(puzzle, false);
                }
            }
            // Comes after the switching off, so an object or interactable listed by both an old
            // chapter and this one ends up on.
            foreach (var puzzle in chapter.Puzzles)
            {
                SetObjectsActive(puzzle, true);
                SetInteractablesEnabled(puzzle, true);
                PlaceStartItems(puzzle);
            }
            // Only the delayed part runs in the background; the puzzles are already switched when
            // the caller gets its result.
            Engine?.Tasks.Forget(AchieveStartEvents(chapter, cancellationToken), "GameProgressService: chapter start events");
            return true;
        }

        static void SetObjectsActive(IGamePuzzleItem puzzle, bool active)
        {
            if (puzzle.ObjectsToSetActive == null) return;
            foreach (var o in puzzle.ObjectsToSetActive)
                if (EngineObject.IsAlive(o)) o.SetActive(active);
        }

        static void SetInteractablesEnabled(IGamePuzzleItem puzzle, bool enabled)
        {
            if (puzzle.Interactables == null) return;
            foreach (var i in puzzle.Interactables)
            {
                // The list may hold nulls, since Init copies it unfiltered. A destroyed component
                // seen through the interface need not compare equal to null, hence the second
                // test.
                if (i == null || (i is EngineObject e && e.IsDestroyed)) continue;
                i.Enabled = enabled;
            }
        }

        /// <summary>
        /// Activates the instances of start items without choosing a position for them. Missing
        /// locations are tested before StartActive, so the warning also appears for items that
        /// would not be activated.
        /// </summary>
        void PlaceStartItems(IGamePuzzleItem puzzle)
        {
            if (puzzle.PuzleItemsToUse == null) return;
            foreach (var asset in puzzle.PuzleItemsToUse)
            {
                if (asset == null || !asset.CanSaveSpawnPositions) continue;
                if (asset.Locations == null || asset.Locations.Count == 0)
                {
                    Log?.Warning("No hay posiciones para el item " + asset.ItemIdentifier);
                    continue;
                }
                if (!asset.StartActive) continue;
                var instance = itemsController?.InstanceProvider?.GetItemInstanceByName(asset.ItemIdentifier);
                var o = instance?.ItemInstance;
                if (!EngineObject.IsAlive(o))
                {
                    Log?.Warning($"GameProgressService: the start item \"{asset.ItemIdentifier}\" of \"{puzzle.PuzzleName}\" has no instance; not placed.");
                    continue;
                }
                o.SetActive(true);
            }
        }

        async Task AchieveStartEvents(IGameProgressItem chapter, CancellationToken cancellationToken)
        {
            if (timeAdapter != null) await timeAdapter.Delay(StartEventsDelayMs, cancellationToken);
            else
            {
                // The fallback takes seconds, so 1000 ms becomes 1.
                await new WaitForTaskSeconds(StartEventsDelayMs / 1000f, cancellationToken);
                // Makes a cancelled wait end the task here, before any event is achieved.
                cancellationToken.ThrowIfCancellationRequested();
            }
            // The run may have ended meanwhile: its scene (and this component) is gone, and the registry belongs to the next run.
            if (IsDestroyed) return;
            var names = chapter.AchieventEventNamesOnStart;
            if (names == null) return;
            if (checkableEventsProvider == null)
            {
                Log?.Warning($"GameProgressService: no checkable events; the start events of \"{chapter.ChapterName}\" are not achieved.");
                return;
            }
            // Walks a copy, so code that reacts to Achieve may change the chapter's list without
            // breaking the loop.
            foreach (var name in names.ToArray())
            {
                if (string.IsNullOrEmpty(name)) continue;
                checkableEventsProvider.GetCheckableEvent(name).Achieve();
            }
        }
    }
}
