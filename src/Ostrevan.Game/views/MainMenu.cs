/*
 * Drives the title screen and the step from it into a run. StartHidden connects the buttons once,
 * and Show stores the token and renews tcs, the task StartGame waits on. Play hides the header,
 * opens the play menu and waits for start or close: start completes tcs, close brings the header
 * back. Call Show before StartGame, since Show replaces the task being waited on.
 */
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Time;
using Ostrevan.Engine.UI;

namespace Ostrevan.Views
{
    /// <summary>
    /// The title screen: a header with the version, Play and Settings. <see cref="StartGame"/> ends when the
    /// player starts a run from the play menu.
    /// </summary>
    public class MainMenu : View, IMainMenu
    {
        public View header;
        /// <summary>
        /// Hides the inherited settings member: inside this class the name means the settings
        /// screen.
        /// </summary>
        public new View settings;
        public Button playGameButton;
        public Button settingsButton;
        [Inject] IPlayMenu playMenu;
        TaskCompletionSource<bool> tcs = new();
        /// <summary>
        /// The token of the latest Show, kept because the button handlers receive none of their
        /// own.
        /// </summary>
        CancellationToken ct;
        public Text versionText;

        bool connected;

        public override Task Show(CancellationToken cancellationToken)
        {
            ct = cancellationToken;
            // A completed source cannot be reset, so each show needs a new one; otherwise
            // StartGame would return at once after the first run.
            tcs = new TaskCompletionSource<bool>();
            return base.Show(cancellationToken);
        }

        public async Task ShowHeader(CancellationToken cancellationToken)
        {
            // Play or Settings may already have been pressed while the menu faded in: their screen stays on top.
            if (header == null || playMenu is View { Visible: true } || settings is { Visible: true }) return;
            await header.Show(cancellationToken);
        }

        public async Task StartGame(CancellationToken cancellationToken)
        {
            await tcs.Task;
            // Not awaited, so StartGame returns while the menu is still closing.
            Hide(cancellationToken).Forget("Hiding the main menu");
        }

        protected override void StartHidden()
        {
            base.StartHidden();
            // The start step may be asked for twice; the buttons are connected once.
            if (connected) return;
            connected = true;
            if (versionText != null) versionText.text = "v" + Engine?.Application.Version;
            ct = default;
            tcs = new TaskCompletionSource<bool>();
            if (playGameButton != null) playGameButton.OnClick += PlayGameButtonOnClick;
            else Engine?.Log.Error("MainMenu: no Play button");
            if (settingsButton != null) settingsButton.OnClick += SettingsButtonOnClickHandler;
        }

        protected override void OnDestroy()
        {
            if (playGameButton != null) playGameButton.OnClick -= PlayGameButtonOnClick;
            if (settingsButton != null) settingsButton.OnClick -= SettingsButtonOnClickHandler;
        }

        void PlayGameButtonOnClick() => WaitForStartGame().Forget("The play menu flow");

        void SettingsButtonOnClickHandler() => SettingsButtonOnClick().Forget("The settings flow");

        async Task WaitForStartGame()
        {
            if (playMenu == null) { Engine?.Log.Error("MainMenu: no play menu bound"); return; }
            // Local to this visit to the play menu: closing it answers false here and leaves tcs
            // pending, so the player can press Play again.
            var answer = new TaskCompletionSource<bool>();
            Action onStart = () => answer.TrySetResult(true);
            Action onClose = () => answer.TrySetResult(false);
            // Connected before the menu is shown, so a press during its fade-in is not lost.
            playMenu.OnClickStartGame += onStart;
            playMenu.OnClickCloseMenu += onClose;
            bool start;
            try
            {
                if (header != null) await header.Hide(ct);
                await playMenu.Show(ct);
                start = await answer.Task;
            }
            finally
            {
                // In a finally, so that a cancelled or failed show does not leave handlers on the
                // play menu.
                playMenu.OnClickStartGame -= onStart;
                playMenu.OnClickCloseMenu -= onClose;
            }
            // Completed before the play menu is hidden, so StartGame need not wait for that hide.
            if (start) tcs.TrySetResult(true);
            await playMenu.Hide(ct);
            if (!start && header != null) await header.Show(ct);
        }

        async Task SettingsButtonOnClick()
        {
            if (settings == null) { Engine?.Log.Warning("MainMenu: no settings screen"); return; }
            if (header != null) await header.Hide(ct);
            await settings.Show(header, ct);
        }
    }
}
