// Contracts of the views, the canvas root, the menus and screens, the cutscenes and their subtitles.
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Player.Input;
using Ostrevan.Subtitles;
using Ostrevan.Views;

namespace Ostrevan.Views
{
    /// <summary>
    /// Anything shown and hidden with an awaitable fade. Without seconds the view's own duration is used;
    /// showing a visible view or hiding a hidden one ends at once.
    /// </summary>
    public interface IWindow
    {
        event Action OnShow;
        event Action OnHide;
        bool HighLight { set; }
        Task Show(CancellationToken cancellationToken);
        Task Show(float showSeconds, CancellationToken cancellationToken);
        /// <summary>Shows this view; each later hide of it shows <paramref name="previousWindow"/> again.</summary>
        Task Show(IWindow previousWindow, CancellationToken cancellationToken);
        Task Hide(CancellationToken cancellationToken);
        Task Hide(float hideSeconds, CancellationToken cancellationToken);
    }

    /// <summary>Marks the views shown over play.</summary>
    public interface IGameView : IWindow
    {
    }

    public interface ICanvasRoot
    {
        IGameInputControllerManager GameInputControllerManager { get; }
        IGameMessageView GameMessageView { get; }
        IGameNotificationView GameNotificationView { get; }
        IMultipleLinesGameMessageView MultipleLinesMessageView { get; }
        ICounterTextView CounterTextView { get; }
        ISubtitleMessageView SubtitleMessageView { get; }
        ISubtitleMessageView SecondarySubtitleMessageView { get; }
        IPauseUIView PauseWebView { get; }
        IWindow TouchScreenView { get; }
        IDiaryUIView DiaryView { get; }
        IPopupUIView PopupView { get; }
        IGameOverUIView GameOverView { get; }
        ICompleteGameUIView CompleteGameUIView { get; }
        /// <summary>The aiming dot in the screen centre.</summary>
        RectTransform CenterPoint { get; }
        /// <summary>Its fill amount (0 to 1) shows the progress of a hold-to-use interaction.</summary>
        Image HoldingInteractionImage { get; }
        /// <summary>The HUD under which the interaction markers are created; cutscenes switch it off.</summary>
        Image HudsImage { get; }
        Canvas Canvas { get; }
        void HideCenterPoint();
        void ShowCenterPoint();
    }

    /// <summary>The centre-screen timed message. A colour of four zeros means the view's default colour.</summary>
    public interface IGameMessageView : IGameView
    {
        string Message { set; }
        /// <summary>Seconds; 0 means the view's own display time. Ends once the text is set, not when it hides.</summary>
        Task ShowMessage(string message, float duration, int maxFontSize, CancellationToken cancellationToken, Color color);
        Task ShowMessage(string message, float duration, CancellationToken cancellationToken, Color color);
        Task ShowMessage(string message, CancellationToken cancellationToken, Color color);
    }

    public interface ISubtitleMessageView : IGameMessageView
    {
    }

    /// <summary>A title with several lines (recipes, code hints).</summary>
    public interface IMultipleLinesGameMessageView : IGameView
    {
        List<string> Messages { set; }
        string Title { set; }
        /// <summary>Ends after the fade-in. A duration of -1 keeps the lines until the view is hidden.</summary>
        Task ShowMessage(string title, List<string> messages, float duration, CancellationToken cancellationToken);
        Task ShowMessageWaiting(string title, List<string> messages, float duration, CancellationToken cancellationToken);
    }

    public interface IGameNotificationView : IGameView
    {
        string NotificationMessage { set; }
        Task ShowNotification(string message, float lifeTime, CancellationToken cancellationToken);
        Task HideNotification(float hideTime, CancellationToken cancellationToken);
    }

    public interface ICounterTextView : IGameView
    {
        string Text { set; }
        void UpdateText(string txt);
    }

    /// <summary>The label with the selected item's name.</summary>
    public interface IItemInfoView : IGameView
    {
        string ItemName { get; set; }
    }

    public interface IMainMenu : IWindow
    {
        Task ShowHeader(CancellationToken cancellationToken);
        /// <summary>Completes when the player has started a game from the play menu.</summary>
        Task StartGame(CancellationToken cancellationToken);
    }

    public interface IPlayMenu : IWindow
    {
        Task ShowHeader(CancellationToken cancellationToken);
        event Action OnClickStartGame;
        event Action OnClickCloseMenu;
    }

    public interface IPauseUIView : IWindow
    {
        event Action OnContinueGameActionBegin;
        event Action OnExitGameActionBegin;
        Task BackToMenu(CancellationToken cancellationToken);
    }

    public interface IDiaryUIView : IWindow
    {
        event Action OnCloseDiaryActionBegin;
        /// <summary>The first recipe line is a localisation key; the others are shown unchanged.</summary>
        void UpdateContent(List<string> hints, List<string> recipeData);
    }

    /// <summary>A modal message. All texts are localisation keys.</summary>
    public interface IPopupUIView : IWindow
    {
        Task<bool> ShowAcceptPopUp(string message, string secondMessage, string acceptText, CancellationToken cancellationToken);
        Task<bool> ShowAcceptCancelPopUp(string message, string secondMessage, string acceptText, string cancelText, CancellationToken cancellationToken);
    }

    public interface IGameOverUIView : IWindow
    {
        /// <summary>Completes when the view has faded in. The subtitle is a localisation key.</summary>
        Task ShowGameOver(string subtitle, CancellationToken cancellationToken);
    }

    public interface ICompleteGameUIView : IWindow
    {
        /// <summary>Completes when the player presses back to menu. The texts are localisation keys.</summary>
        Task ShowGameComplete(string header, string challengeText, string loreText, CancellationToken cancellationToken);
    }

    /// <summary>The full-screen panel shown while scenes load and between lives.</summary>
    public interface ISceneTransitionView : IWindow
    {
        /// <summary>Texts already localised; neither message is awaited.</summary>
        Task ShowTitle(string title, string subttitle, CancellationToken cancellationToken);
    }
}

namespace Ostrevan.Game.Cutscenes
{
    /// <summary>The scene's one cutscene player, found by type.</summary>
    public interface ICutsceneManager
    {
        bool IsPlaying { get; }
        List<ICutscene> Cutscenes { get; }
        /// <summary>A name no cutscene has completes at once.</summary>
        Task PlayCutscene(string name, float fadeOutTime, bool keepActiveOnEnd, CancellationToken cancellationToken);
        void StopCutscene(ICutscene cutscene);
        event Action OnCutsceneBegin;
    }

    public interface ICutscene
    {
        ICutsceneSubtitles Subtitles { get; }
        Transform Transform { get; }
        /// <summary>Compared exactly.</summary>
        string CutSceneName { get; }
        bool IsGamePlayCutScene { get; }
        bool IsPlaying { get; }
        Task Play(float fadeOutDuration, CancellationToken cancellationToken);
        bool CanSkip { get; }
        void Skip();
        Material SkyboxMaterial { get; }
        Color SkyboxColor { get; }
        event Action OnBeginCutscene;
        event Action OnEndCutscene;
        Task<bool> PlayAlternativeCutscene(CancellationToken cancellationToken);
    }
}

namespace Ostrevan.Subtitles
{
    public interface ISubtitleText
    {
        /// <summary>A localisation key.</summary>
        string Key { get; }
    }

    public interface ICutsceneSubtitles
    {
        List<ISubtitleText> Subtitles { get; set; }
        List<ISubtitleText> SecondarySubtitles { get; set; }
        ISubtitleMessageView SubtitleView { get; }
        ISubtitleMessageView SecondarySubtitleView { get; }
        void StartSubtitles();
        void EndSubtitles();
        void ShowSubtitle();
        void StopSubtitles();
    }
}
