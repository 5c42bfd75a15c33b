/*
 * Freezes game time and audio, shows the pause view and waits until the player chooses to go on or
 * to leave. PauseGame runs the whole sequence: it awaits a task that the view's two events
 * complete through Choose, and its finally block lifts the freeze on every way out. Inject has to
 * run first, since it supplies the view and the audio. The listening flag is true only while the
 * handlers are attached.
 */
using Ostrevan.Audio;
using Ostrevan.Views;

namespace Ostrevan.Game
{
    /// <summary>Stops game time and sound while the pause view is up; answers whether the player goes on.</summary>
    public class PauseController : IPauseController
    {
        IAudioProvider audioProvider;
        IMainMenu mainMenu;
        IPauseUIView pauseView;
        bool isPaused;
        bool listening;
        TaskCompletionSource<bool> choice;

        public bool IsPaused => isPaused;

        public void Inject(ICanvasRoot canvasRoot, IMainMenu mainMenu, IAudioProvider audioProvider)
        {
            pauseView = canvasRoot?.PauseWebView;
            this.mainMenu = mainMenu;
            this.audioProvider = audioProvider;
        }

        public async Task<bool> PauseGame(CancellationToken cancellationToken)
        {
            // A second pause request while paused is the pause key pressed again: it means go on, as on any
            // desktop game, instead of stacking another pause view.
            if (isPaused)
            {
                // While the view is still being shown or hidden, listening is false and this call
                // only returns true; otherwise it also ends the first caller's wait with true.
                if (listening) ContinueGame();
                return true;
            }
            var engine = Engine.Engine.Current;
            choice = new TaskCompletionSource<bool>(cancellationToken);
            isPaused = true;
            if (engine != null) engine.Time.TimeScale = 0f;
            audioProvider?.PauseEverything();
            bool answer;
            try
            {
                // Without a view nothing could complete the choice, so the answer is true at once
                // and the finally block lifts the freeze within the same call.
                if (pauseView == null)
                {
                    engine?.Log.Error("PauseController: no pause view; the game goes on");
                    answer = true;
                }
                else
                {
                    await pauseView.Show(cancellationToken);
                    pauseView.OnContinueGameActionBegin += ContinueGame;
                    pauseView.OnExitGameActionBegin += ExitGame;
                    listening = true;
                    answer = await choice.Task;
                    await pauseView.Hide(cancellationToken);
                }
            }
            finally
            {
                // A cancelled pause leaves no handler on the view.
                if (listening)
                {
                    listening = false;
                    pauseView.OnContinueGameActionBegin -= ContinueGame;
                    pauseView.OnExitGameActionBegin -= ExitGame;
                }
                if (engine != null) engine.Time.TimeScale = 1f;
                audioProvider?.UnpauseEverything();
                isPaused = false;
            }
            return answer;
        }

        void ContinueGame() => Choose(true);
        void ExitGame() => Choose(false);

        void Choose(bool keepPlaying)
        {
            if (!listening) return;
            // Cleared before the result is set: TrySetResult may run the rest of PauseGame inside
            // this call, and its finally block must find the handlers already detached.
            listening = false;
            pauseView.OnContinueGameActionBegin -= ContinueGame;
            pauseView.OnExitGameActionBegin -= ExitGame;
            choice?.TrySetResult(keepPlaying);
        }
    }
}
