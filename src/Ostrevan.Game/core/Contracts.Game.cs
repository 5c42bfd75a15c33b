// Contracts of the game core: run cycle, settings, time, scenes, localisation, analytics,
// checkable events, passwords and progression. Behaviour lives with each implementation.
using Ostrevan.Data;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game
{
    /// <summary>A sequence that plays until it ends: the run cycle, a tutorial.</summary>
    public interface IGame
    {
        Task PlayGameSequence(CancellationToken cancellationToken);
    }

    public interface IGameRestarter
    {
        event Action OnEndGame;
        event Action OnStartGame;
        void EndGame();
        void StartGame();
    }

    public interface IPauseController
    {
        bool IsPaused { get; }
        /// <summary>True when the player chose to continue, false to leave the run.</summary>
        Task<bool> PauseGame(CancellationToken cancellationToken);
    }
}

namespace Ostrevan.Utils
{
    public interface IOstrevanFactory
    {
        /// <summary>A new, injected instance of the template.</summary>
        SceneObject InstantiateTemplate(SceneObject template);
    }

    /// <summary>Game-time waits: they stand still while the time scale is 0.</summary>
    public interface ITimeAdapter
    {
        Task Delay(int milliseconds);
        Task Delay(TimeSpan time);
        Task Delay(int milliseconds, CancellationToken ct);
        Task Delay(TimeSpan time, CancellationToken ct);
    }
}

namespace Ostrevan.Data
{
    /// <summary>Stored as an integer; the play menu writes its option index straight into it.</summary>
    public enum DifficultyMode
    {
        Ghost = 0,
        Easy = 1,
        Medium = 2,
        Hard = 3,
    }

    public interface ISettings
    {
        float SensivityValue { get; set; }
        bool InvertY { get; set; }
        bool Music { get; set; }
        bool Sound { get; set; }
        DifficultyMode DifficultyMode { get; set; }
        bool Blood { get; set; }
        bool Tutorial { get; set; }
        bool SkipIntro { get; set; }
        bool InteractionPreview { get; set; }
        int Language { get; set; }
        int GameLifes { get; set; }
        int StartTraps { get; set; }
        int CurrentGameLifes { get; set; }
        bool Darker { get; set; }
        string PlayerName { get; set; }
        float Transparency { get; set; }
        bool Subtitles { get; set; }
        bool HD { get; set; }
        event Action OnUpdateTransparency;
        void UpdateTransparency();
    }

    public interface ISaveLoadService
    {
        ILoadService LoadService { get; }
        ISaveService SaveService { get; }
        void Init();
    }

    public interface ILoadService
    {
        int LoadIntProperty(string propertyName);
        string LoadStringProperty(string propertyName);
        bool LoadBoolProperty(string propertyName);
        float LoadFloatProperty(string propertyName);
    }

    public interface ISaveService
    {
        void SaveStringProperty(string propertyName, string saveString);
        void SaveIntProperty(string propertyName, int saveInt);
        void SaveBoolProperty(string propertyName, bool saveBool);
        void SaveFloatProperty(string propertyName, float v);
    }
}

namespace Ostrevan.Game.Data
{
    /// <summary>A two-axis input value, (0, 0) by default.</summary>
    public struct BidimensionalInput
    {
        public float horizontal;
        public float vertical;

        public float Horizontal { readonly get => horizontal; set => horizontal = value; }
        public float Vertical { readonly get => vertical; set => vertical = value; }
    }
}

namespace Ostrevan.SceneManagement
{
    public interface ISceneLoaderService
    {
        /// <summary>Handlers receive the requested build index.</summary>
        event Action<int> OnLoadScene;
        Task LoadScene(int sceneID, float transitionDuration);
        Task LoadScene(string sceneName, float transitionDuration);
    }
}

namespace Ostrevan.Game.Localization
{
    public interface ILocalizationService
    {
        string GetLocalizedText(string key);
        string CurrentLanguage { get; }
        bool ExistsTranslation(string key);
        void SetLanguage(int languageID);
        int GetLanguageID(string v);
    }
}

namespace Ostrevan.Analytics
{
    public interface IAnalyticsService
    {
        void CustomEvent(string eventName, Dictionary<string, object> data);
        void SimpleEvent(string eventName);
    }
}

namespace Ostrevan.Game.Interaction
{
    /// <summary>A named flag that scripts the building. Raises on every call, not only on changes.</summary>
    public interface ICheckableSimpleEvent
    {
        bool Achieved { get; }
        event Action OnAchieve;
        event Action OnFail;
        void Achieve();
        void Fail();
    }

    public interface ICheckableEventsProvider
    {
        /// <summary>The event of exactly that name, created unachieved on first request.</summary>
        ICheckableSimpleEvent GetCheckableEvent(string name);
        event Action<string> OnAddCheckableEvent;
        void Reset();
    }

    public interface IPasswordGenerator
    {
        void GeneratePassword();
    }

    public interface IPasswordsProvider
    {
        bool CheckPassword(string passwordID, string passwordValue);
        void RegisterPassword(string passwordID, string passwordValue);
        /// <summary>The code of this run, or null when none was registered under the id.</summary>
        string GetPassword(string passwordID);
    }
}

namespace Ostrevan.CheckableEvents
{
    /// <summary>The registry that is never reset: it lives through every run.</summary>
    public interface IPersistentCheckableEventsProvider : ICheckableEventsProvider
    {
    }
}

namespace Ostrevan.Data.Progression
{
    public interface IGameProgressService
    {
        IGameProgressItem CurrentGame { get; }
        List<IGameProgressItem> ProgressItems { get; }
        void InitializeGame(CancellationToken cancellationToken);
        void OnEnableGameProgress(Location location, CancellationToken cancellationToken);
        Task OnStartLocation(Location location, CancellationToken cancellationToken);
        void OnStartNewDay();
        event Action<IGameProgressItem> OnStartMission;
    }

    public interface IGameProgressItem
    {
        string ChapterName { get; }
        Location StartLocation { get; }
        string StartMessage { get; }
        List<IGamePuzzleItem> Puzzles { get; }
        void Init();
        List<string> AchieventEventNamesOnStart { get; }
    }

    public interface IGamePuzzleItem
    {
        string PuzzleName { get; }
        List<SceneObject> ObjectsToSetActive { get; }
        List<IGrabbableItemDataAsset> PuzleItemsToUse { get; }
        List<IInteractable> Interactables { get; }
        void Init();
    }
}
