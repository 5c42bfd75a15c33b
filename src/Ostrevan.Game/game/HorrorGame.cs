using System.Numerics;
using Ostrevan.Analytics;
using Ostrevan.Audio;
using Ostrevan.Data;
using Ostrevan.Data.Progression;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Cutscenes;
using Ostrevan.Game.Hints;
using Ostrevan.Game.IA;
using Ostrevan.Game.IA.Enemy.Interaction;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Noise;
using Ostrevan.Game.Player;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Scene;
using Ostrevan.Marketing;
using Ostrevan.Monetization.Ads;
using Ostrevan.Rate;
using Ostrevan.SceneManagement;
using Ostrevan.Startup;
using Ostrevan.Utils;
using Ostrevan.Views;

namespace Ostrevan.Game
{
    /// <summary>
    /// The game controller: lives in the start-up scene, survives every scene load, and repeats the run cycle
    /// (menu, game scene, lives, one of three closings) for as long as the application runs.
    /// </summary>
    public partial class HorrorGame : Component, IGame
    {
        public Transform playerSpawnTransform;
        public List<string> eventsToFailOnRestartLevel = new();
        public Component ghostMode;
        public VideoSplashScreen splashScreen;

        IPlayer player;
        ILocalizationService localizationService;
        IAudioProvider audioProvider;
        IMusicController musicController;
        IMainMenu mainMenu;
        IPauseController pauseController;
        IGameInputControllerManager gameInputControllerManager;
        ISceneLoaderService sceneLoader;
        ISceneTransitionView sceneTransitionView;
        IItemsController itemsController;
        ISaveLoadService saveLoadService;
        IAudioZonesController audioZonesController;
        IPlayerChaseDetector chaseAudioBehaviour;
        IZonesDataProvider zonesDataProvider;
        IGameProgressService gameProgressService;
        ICutsceneManager cutscenesManager;
        INoiseManager noiseManager;
        ICheckableEventsProvider checkableEventsProvider;
        ISettings settings;
        IAdsService adsService;
        IGameMessageView gameMessage;
        ICanvasRoot canvasRoot;
        IGameRestarter gameRestarter;
        IAnalyticsService analyticsService;
        IHintsManager hintsManager;
        IInAppReviewManager inAppReviewManager;
        ITeleportZonesController teleportZonesController;
        ICrossPromoService crosspromoService;
        IOstrevanFactory ostrevanFactory;
        [Inject] ITimeAdapter timeAdapter = null;
        [Inject] IItemsInteractorPreview itemsInteractorPreview = null;

        CancellationTokenSource cts;
        CancellationToken ct;
        bool standingOrBending;
        readonly bool gamePlaying = true;
        bool levelPlaying = true;
        bool gameCompleted;
        CancellationTokenSource cancellationTokenSourceLevel;
        List<IPasswordGenerator> passwordGenerators = new();
        EnemiesStarter enemiesStarter;
        TaskCompletionSource<bool> splashSource;

        public event Action OnBackToMainMenu;

        /// <summary>Which closing the last finished run took (for tests and the log).</summary>
        public RunClosing LastClosing { get; private set; }
        /// <summary>Finished runs so far.</summary>
        public int RunsFinished { get; private set; }
        /// <summary>The phase the cycle is in now.</summary>
        public GamePhase Phase { get; private set; }

        public void Inject(IPlayer player, ICanvasRoot canvasRoot, ISaveLoadService saveLoadService, IMainMenu mainMenu, IPlayMenu playMenu,
            IAudioProvider audioProvider, IMusicController musicController, IPauseController pauseController, ISceneLoaderService sceneLoader,
            ISceneTransitionView transitionView, IItemsController itemsController, IOstrevanFactory ostrevanFactory, IPlayerChaseDetector chaseAudioBehaviour,
            IZonesDataProvider zonesDataProvider, ILocalizationService localizationService, INoiseManager noiseManager,
            ICheckableEventsProvider checkableEventsProvider, ISettings settings, IAdsService adsService, IAnalyticsService analytics,
            IGameRestarter gameRestarter, IHintsManager hintsManager, ITeleportZonesController teleportZonesController,
            IInAppReviewManager inAppReviewManager, ICrossPromoService crosspromo)
        {
            this.player = player;
            this.canvasRoot = canvasRoot;
            this.saveLoadService = saveLoadService;
            this.mainMenu = mainMenu;
            this.audioProvider = audioProvider;
            this.musicController = musicController;
            this.pauseController = pauseController;
            this.sceneLoader = sceneLoader;
            sceneTransitionView = transitionView;
            this.itemsController = itemsController;
            this.ostrevanFactory = ostrevanFactory;
            this.chaseAudioBehaviour = chaseAudioBehaviour;
            this.zonesDataProvider = zonesDataProvider;
            this.localizationService = localizationService;
            this.noiseManager = noiseManager;
            this.checkableEventsProvider = checkableEventsProvider;
            this.settings = settings;
            this.adsService = adsService;
            analyticsService = analytics;
            this.gameRestarter = gameRestarter;
            this.hintsManager = hintsManager;
            this.teleportZonesController = teleportZonesController;
            this.inAppReviewManager = inAppReviewManager;
            crosspromoService = crosspromo;
            gameInputControllerManager = canvasRoot?.GameInputControllerManager;
            gameMessage = canvasRoot?.GameMessageView;
        }

        protected override void Awake()
        {
            DontDestroyOnLoad(SceneObject);
            var app = Engine.Application;
            app.TargetFrameRate = 60;
            app.VSyncCount = 0;
            app.SleepTimeout = -1;
            adsService?.Initialize();
        }

        protected override void Start()
        {
            if (timeAdapter == null || settings == null)
            {
                // Loaded without the composition root (a content check, a bare scene): nothing to drive.
                Engine.Log.Warning("HorrorGame: no services were injected; the run cycle does not start");
                return;
            }
            Engine.Tasks.Forget(StartGameController(), "Game controller");
        }

        async Task StartGameController()
        {
            Phase = GamePhase.Splash;
            splashSource = new TaskCompletionSource<bool>();
            var waits = new List<Task> { splashSource.Task, timeAdapter.Delay(5000) };
            if (splashScreen != null)
            {
                splashScreen.OnSplashFinished += OnEndSplash;
                splashScreen.Play();
            }
            await Task.WhenAny(waits);
            if (splashScreen != null) splashScreen.OnSplashFinished -= OnEndSplash;
            splashSource = null;

            cts = new CancellationTokenSource();
            ct = cts.Token;
            if (sceneLoader != null) sceneLoader.OnLoadScene += OnSceneLoaded;
            saveLoadService?.Init();
            inAppReviewManager?.Initialize();
            audioZonesController = new AudioZonesController(timeAdapter);
            passwordGenerators = GetComponentsInChildren<IPasswordGenerator>(true).ToList();
            LoadSettings();
            await PlayGameSequence(ct);
        }

        void OnEndSplash()
        {
            if (splashSource != null && !splashSource.Task.IsCompleted) splashSource.TrySetResult(true);
        }

        void OnSceneLoaded(int sceneIndex)
        {
            if (musicController == null) return;
            if (sceneIndex == 1) musicController.PlayMusic("Menu");
            else if (sceneIndex >= 2)
            {
                musicController.PlayMusic("Game");
                musicController.StopMusic();
            }
        }

        public async Task PlayGameSequence(CancellationToken token)
        {
            audioZonesController.Init(audioProvider);
            int gameLoops = 0;
            while (gamePlaying)
            {
                try
                {
                    await PlayOneRun(token, gameLoops);
                }
                catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
                {
                    // A failed run must not leave the player on whatever screen it reached.
                    Engine.Log.Exception(e, "The run failed; back to the menu");
                    LastClosing = RunClosing.Failed;
                    try { gameRestarter?.EndGame(); checkableEventsProvider?.Reset(); }
                    catch (Exception inner) { Engine.Log.Exception(inner, "Clearing the failed run"); }
                    await RealTimeDelayRunner.Delay(1000);
                }
                gameLoops++;
                RunsFinished = gameLoops;
                if (token.IsCancellationRequested) return;
            }
        }

        async Task PlayOneRun(CancellationToken token, int gameLoops)
        {
            // Menu phase
            Phase = GamePhase.Menu;
            foreach (var generator in passwordGenerators) generator.GeneratePassword();
            StartTask(sceneTransitionView?.Show(token));
            levelPlaying = false;
            gameCompleted = false;
            settings.StartTraps = 1;
            await timeAdapter.Delay(3000);
            await sceneLoader.LoadScene(1, 1.0f);
            await timeAdapter.Delay(5000);
            StartTask(sceneTransitionView?.Hide(token));
            if (ReadAge() == -1)
            {
                var agePopup = FindObjectOfType<AgePopup>(true);
                if (agePopup == null) Engine.Log.Warning("No age gate in the menu scene; the age is not asked");
                else
                {
                    int age = await agePopup.ShowAndGetAge();
                    saveLoadService?.SaveService?.SaveIntProperty("Age", age);
                }
            }
            await mainMenu.Show(token);
            if (gameLoops != 0 && adsService != null && adsService.InterstitialReady) adsService.ShowInterstitialAd("BackToMenu", false);
            await mainMenu.ShowHeader(token);
            SetPlayerActive(false);
            await mainMenu.StartGame(token);

            // Loading phase
            Phase = GamePhase.Loading;
            await sceneTransitionView.Show(token);
            var load = sceneLoader.LoadScene(2, 1.0f);
            StartTask(ShowInterstitial());
            await load;

            // Start-of-run preparation
            Phase = GamePhase.RunStart;
            levelPlaying = true;
            gameRestarter.StartGame();
            var trapMaker = (player as Component)?.GetComponentInChildren<PlayerTrapMaker>(true);
            trapMaker?.OnStartGame(settings.StartTraps);
            gameProgressService = FindObjectOfType<GameProgressService>();
            cutscenesManager = FindObjectOfType<CutsceneManager>();
            if (gameProgressService == null) Engine.Log.Warning("The game scene has no progression; no chapters will start");
            if (cutscenesManager == null) Engine.Log.Warning("The game scene has no cutscene manager; cutscenes are skipped");
            teleportZonesController?.Init(sceneTransitionView, player, gameProgressService);
            zonesDataProvider?.OnStartGame();
            var controller = player?.PlayerMovement?.CharacterController;
            var detector = controller?.GetComponent<ZoneDetector>();
            audioZonesController.OnStartGame(detector);
            teleportZonesController?.OnStartGame(detector);
            enemiesStarter = FindObjectOfType<EnemiesStarter>();
            if (enemiesStarter == null) Engine.Log.Warning("The game scene has no enemy roster; no enemies will start");
            itemsController?.OnStartGame(player, ostrevanFactory, localizationService);
            settings.CurrentGameLifes = settings.DifficultyMode == DifficultyMode.Hard ? 1 : settings.GameLifes;
            gameProgressService?.InitializeGame(token);
            var render = Engine.GetService<Ostrevan.Engine.Rendering.RenderWorld>();
            if (render != null) render.Settings.fog = settings.Darker;
            if (!settings.SkipIntro)
            {
                StartTask(sceneTransitionView.Hide(2.0f, token));
                await PlayCutscene("start", 2.0f, false, token);
                await sceneTransitionView.Show(2.0f, token);
            }
            if (!settings.Tutorial)
            {
                StartTask(sceneTransitionView.ShowTitle(Localize("ui_tutorial_end_message"), "", token));
                audioProvider?.PlaySound("PianoStinger", 1f, 1f, 0f);
            }

            // Lives
            while (levelPlaying)
            {
                Phase = GamePhase.Life;
                cancellationTokenSourceLevel = CancellationTokenSource.CreateLinkedTokenSource(token);
                await PlayCurrentLevel(cancellationTokenSourceLevel.Token);
                if (settings.CurrentGameLifes < 1 || gameCompleted) levelPlaying = false;
                else if (levelPlaying)
                {
                    Phase = GamePhase.BetweenLives;
                    await player.Spawn(playerSpawnTransform);
                    SetPlayerActive(false);
                    if (settings.DifficultyMode != DifficultyMode.Ghost && adsService != null && adsService.InterstitialReady)
                        adsService.ShowInterstitialAd("DayOver", false);
                }
            }

            // Closing
            Phase = GamePhase.Closing;
            if (settings.CurrentGameLifes >= 1 && gameCompleted) await PlayEnding(token);
            else if (settings.CurrentGameLifes >= 1)
            {
                Engine.Log.Info("Back to menu");
                LastClosing = RunClosing.BackToMenu;
                await sceneTransitionView.Show(2.0f, token);
                await player.Spawn(playerSpawnTransform);
                SetPlayerActive(false);
            }
            else await PlayGameOver(token);

            // End of run
            Phase = GamePhase.EndOfRun;
            gameRestarter.EndGame();
            checkableEventsProvider.Reset();
        }

        async Task PlayEnding(CancellationToken token)
        {
            SetPlayerActive(false);
            StartTask(sceneTransitionView.Hide(0.5f, token));
            bool trueEnding = checkableEventsProvider.GetCheckableEvent("TrueEnding").Achieved;
            LastClosing = trueEnding ? RunClosing.TrueEnding : RunClosing.Ending;
            if (trueEnding) await PlayCutscene("final_2_parte2", 41.0f, true, token);
            else await PlayCutscene("final_1", 20.0f, true, token);
            bool ghost = settings.DifficultyMode == DifficultyMode.Ghost;
            string header = trueEnding ? "true_end_credits_a" : "ui_endgame_mode_header";
            string challenge = ghost ? (trueEnding ? "true_end_challenge" : "ui_endgame_challenge") : "ui_endgame_retry";
            string lore = trueEnding ? "true_end_credits_b" : "ui_endgame_lore_01";
            var view = canvasRoot.CompleteGameUIView;
            var shown = view.ShowGameComplete(header, challenge, lore, ct);
            await timeAdapter.Delay(10);
            checkableEventsProvider.GetCheckableEvent(trueEnding ? "ChangeUIColorTrueEnding" : "ChangeUIColorNormal").Achieve();
            await shown;
        }

        async Task PlayGameOver(CancellationToken token)
        {
            LastClosing = RunClosing.GameOver;
            await sceneTransitionView.Show(2.0f, token);
            SetPlayerActive(false);
            Engine.Log.Info("Show game over cutscene");
            var cutscene = PlayCutscene("gameover_1", 4.0f, true, token);
            await timeAdapter.Delay(500, ct);
            StartTask(sceneTransitionView.Hide(1.0f, token));
            await cutscene;
            string subtitle;
            if (Engine.Random.Value > 0.5f)
                subtitle = (cutscenesManager as CutsceneManager)?.LastCutscenePlayedName == "gameover_1" ? "ui_gameover_subtitle2" : "ui_gameover_subtitle3";
            else subtitle = "ui_gameover_subtitle1";
            LastGameOverSubtitle = subtitle;
            var view = canvasRoot.GameOverView;
            await view.ShowGameOver(subtitle, ct);
            await timeAdapter.Delay(8000, ct);
            StartTask(view.Hide(ct));
        }

        /// <summary>The subtitle key the last game over showed.</summary>
        public string LastGameOverSubtitle { get; private set; }

        async Task ShowInterstitial()
        {
            while (!levelPlaying)
            {
                if (adsService != null && adsService.InterstitialReady)
                {
                    adsService.ShowInterstitialAd("StartGame", false);
                    return;
                }
                await RealTimeDelayRunner.Delay(100);
            }
        }

        Task PlayCutscene(string name, float fadeOut, bool keepActive, CancellationToken token)
            => cutscenesManager == null ? Task.CompletedTask : cutscenesManager.PlayCutscene(name, fadeOut, keepActive, token);

        int ReadAge() => saveLoadService?.LoadService?.LoadIntProperty("Age", -1) ?? -1;

        string Localize(string key) => localizationService?.GetLocalizedText(key) ?? key;

        void SetPlayerActive(bool active)
        {
            var o = player?.PlayerTransform?.SceneObject;
            o?.SetActive(active);
        }

        void StartTask(Task task)
        {
            if (task != null) Engine.Tasks.Forget(task, "Game controller");
        }

        /// <summary>Reads the stored settings into <see cref="ISettings"/>; a first start stores the defaults.</summary>
        void LoadSettings()
        {
            var loader = new SettingsLoader(settings, saveLoadService, localizationService, audioProvider, timeAdapter, Engine);
            StartTask(loader.LoadSettings());
        }

        protected override void OnDestroy()
        {
            if (sceneLoader != null) sceneLoader.OnLoadScene -= OnSceneLoaded;
            UnsubscribeInput();
        }
    }

    public enum GamePhase { None, Splash, Menu, Loading, RunStart, Life, BetweenLives, Closing, EndOfRun }

    public enum RunClosing { None, Ending, TrueEnding, BackToMenu, GameOver, Failed }
}
