/*
 * Runs a timed loop through a Ghost-difficulty run that stages a cutscene with an interstitial
 * over it. The run's start event calls Play, which starts GamePlayAds; that waits out the period,
 * checks that nothing else occupies the player, then hands over to GhostCutscene, which calls
 * ShowAd partway through. One cancellation token, made at each start of the loop and cancelled by
 * Stop, ties the waits, the fades and the cutscene together. Inject has to supply the restarter
 * before OnEnable, since without it no start event is heard.
 */
using Ostrevan.Data;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Game;
using Ostrevan.Game.Cutscenes;
using Ostrevan.Game.Player;
using Ostrevan.Game.Player.Input;
using Ostrevan.Utils;
using Ostrevan.Views;

namespace Ostrevan.Monetization.Ads
{
    /// <summary>
    /// In the Ghost difficulty, an interstitial on a fixed period of play: the controls go, the screen fades to
    /// the transition panel, a ghost cutscene plays behind it and the advertisement shows four seconds in.
    /// One loop per run, started on the run's start and cancelled at its end.
    /// </summary>
    public class GhostMode : Component
    {
        public const string Placement = "GhostMode";
        const int ShowControlsDelayMs = 250;
        /// <summary>
        /// Counted from the call that starts the cutscene, not from the start of the fade before
        /// it.
        /// </summary>
        const int AdIntoCutsceneMs = 4000;
        const int GiveBackDelayMs = 800;
        const int RetryMs = 1000;

        public List<string> cutsceneNames = new();
        public int ghostModeRateTimeInSeconds = 100;

        protected IAdsService adsService;
        protected ITimeAdapter timeAdapter;
        protected IGameRestarter gameRestarter;
        protected ISettings settings;
        /// <summary>
        /// The optional services may be absent, so each use below checks for null and the sequence
        /// simply leaves out that step.
        /// </summary>
        [Inject(Optional = true)] protected IPlayer player;
        [Inject(Optional = true)] protected IPauseController pauseController;
        [Inject(Optional = true)] protected ISceneTransitionView transitionView;
        [Inject(Optional = true)] protected IGameInputControllerManager gameInputControllerManager;
        [Inject(Optional = true)] protected Ostrevan.Game.Interaction.ITeleportZonesController teleports;
        protected ICutsceneManager cutscenesManager;
        HorrorGame game;
        CancellationTokenSource adsCancellationToken;
        bool subscribed;

        public void Inject(IAdsService ads = null, ITimeAdapter timeAdapter = null, IGameRestarter gameRestarter = null, ISettings settings = null)
        {
            adsService = ads;
            this.timeAdapter = timeAdapter;
            this.gameRestarter = gameRestarter;
            this.settings = settings;
        }

        protected override void OnEnable()
        {
            // The flag keeps a second enable from subscribing again, which would start two loops
            // per run. Disabling does not unsubscribe; only OnDestroy does.
            if (subscribed || gameRestarter == null) return;
            subscribed = true;
            gameRestarter.OnStartGame += Play;
            gameRestarter.OnEndGame += Stop;
        }

        protected override void OnDestroy()
        {
            if (subscribed)
            {
                gameRestarter.OnStartGame -= Play;
                gameRestarter.OnEndGame -= Stop;
            }
            Stop();
        }

        public void Play()
        {
            // Looked up afresh at each start, so the loop works with the objects present in this
            // run.
            cutscenesManager = FindObjectOfType<ICutsceneManager>();
            game = FindObjectOfType<HorrorGame>();
            if (settings != null && settings.DifficultyMode == DifficultyMode.Ghost) GamePlayAds().Forget("The ghost-mode advertising");
        }

        public void Stop() => adsCancellationToken?.Cancel();

        public async Task GamePlayAds()
        {
            if (timeAdapter == null || adsService == null) { Engine?.Log.Warning("GhostMode: no time or advertising service"); return; }
            // A new run replaces the last run's source, which its end has cancelled already.
            adsCancellationToken = new CancellationTokenSource();
            // Kept as a local so that this loop goes on obeying its own source even after a later
            // run has put another in the field.
            var token = adsCancellationToken.Token;
            try
            {
                // The first period is waited before any check: at the default of 100, no
                // advertisement comes in the first 100 seconds of a run.
                await Wait(TimeSpan.FromSeconds(ghostModeRateTimeInSeconds), token);
                while (!token.IsCancellationRequested)
                {
                    // Not in the middle of a teleport either: its end hands the controls back before the
                    // sequence's own, which would then take them away for good.
                    if (InLife && !IsPaused && !CutscenePlaying && !ItemSelected && !Teleporting && adsService.InterstitialReady)
                    {
                        // Only a sequence whose advertisement was shown is followed by the full
                        // period; a check that fails is repeated after RetryMs, one second.
                        if (await GhostCutscene(token)) await Wait(TimeSpan.FromSeconds(ghostModeRateTimeInSeconds), token);
                    }
                    else await Wait(TimeSpan.FromMilliseconds(RetryMs), token);
                }
            }
            catch (OperationCanceledException)
            {
                // The run ended: the loop and any sequence under way stop here.
            }
        }

        // The ending's cutscene and screen close the run before its end is announced: no advertisement over them.
        bool InLife => game == null || game.Phase == GamePhase.Life;
        bool IsPaused => pauseController != null && pauseController.IsPaused;
        bool CutscenePlaying => cutscenesManager != null && cutscenesManager.IsPlaying;
        /// <summary>
        /// A missing player or selector gives null here and so counts as nothing selected.
        /// </summary>
        bool ItemSelected => player?.ItemsSelector?.ItemSelected != null;
        bool Teleporting => teleports != null && teleports.Teleporting;

        async Task Wait(TimeSpan time, CancellationToken token)
        {
            // The check after the delay turns a cancellation into an exception even if the delay
            // itself ends normally, so the caller's loop cannot run on past the end of the run.
            await timeAdapter.Delay(time, token);
            token.ThrowIfCancellationRequested();
        }

        // Tokened fades end normally when cancelled; the sequence stops after them all the same.
        static async Task Awaited(Task task, CancellationToken token)
        {
            if (task != null) await task;
            token.ThrowIfCancellationRequested();
        }

        public async Task<bool> GhostCutscene(CancellationToken token)
        {
            // Read before they are cleared, so that the end of the sequence gives back what the
            // player had: someone who could look but not move gets only looking back.
            bool couldLook = player != null && player.CanLook;
            bool couldMove = player != null && player.CanMove;
            if (player != null)
            {
                player.CanLook = false;
                player.CanMove = false;
                player.ItemsSelector?.Stop();
            }
            // Started without waiting, so the controls begin to hide 250 ms into the one-second
            // fade; the fade is awaited below, before the cutscene starts.
            var fadeIn = transitionView?.Show(1.0f, token);
            await timeAdapter.Delay(ShowControlsDelayMs);
            gameInputControllerManager?.HideControlsView(token).Forget("Hiding the controls for a ghost cutscene");
            await Awaited(fadeIn, token);

            string name = cutsceneNames != null && cutsceneNames.Count > 0 ? cutsceneNames[Engine.Random.Range(0, cutsceneNames.Count)] : "";
            // Left running while the panel fades away and the advertisement shows; its task is
            // awaited only after ShowAd returns.
            var cutscene = cutscenesManager != null ? cutscenesManager.PlayCutscene(name, 1.5f, true, token) : Task.CompletedTask;
            transitionView?.Hide(1.0f, token).Forget("Fading into the ghost cutscene");
            await timeAdapter.Delay(AdIntoCutsceneMs);
            bool result = await ShowAd();
            await Awaited(cutscene, token);

            // StopCutscene takes the cutscene object, while PlayCutscene was given a name, so the
            // first entry with that name is looked up. Without a match nothing is stopped.
            ICutscene played = null;
            if (cutscenesManager?.Cutscenes != null)
                foreach (var c in cutscenesManager.Cutscenes)
                    if (c != null && c.CutSceneName == name) { played = c; break; }
            // The panel has to cover the screen before the cutscene is stopped, or the cut back to
            // the game would be seen.
            await Awaited(transitionView?.Show(1.5f, token), token);
            if (played != null) cutscenesManager.StopCutscene(played);
            var fadeOut = transitionView?.Hide(1.5f, token);
            // The controls return 800 ms into the 1.5-second fade, while the panel is still
            // clearing.
            await timeAdapter.Delay(GiveBackDelayMs);
            if (player != null)
            {
                player.CanLook = couldLook;
                player.CanMove = couldMove;
            }
            gameInputControllerManager?.ShowControlsView(token).Forget("Showing the controls after a ghost cutscene");
            player?.ItemsSelector?.Begin();
            // Waits for the rest of the fade, so the loop starts counting its next period only
            // once the sequence is over.
            await Awaited(fadeOut, token);
            return result;
        }

        public async Task<bool> ShowAd()
        {
            // Readiness is asked again because the loop's check is several seconds old by now. A
            // false result does not cut the cutscene short.
            if (adsService == null || !adsService.InterstitialReady) return false;
            return await adsService.ShowAndWaitInterstitialAd(Placement);
        }
    }
}
