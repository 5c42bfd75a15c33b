/*
 * Registers the game's services and interface objects with the dependency container, so that other
 * code can ask for a contract and get the shared instance behind it. GameModule covers the
 * services and UIModule the interface objects, both through InstallBindings. Their public fields
 * hold templates and must be set before that call; a private helper in each class binds a contract
 * to a component made from its template. Services that are plain classes are bound directly. An
 * empty field costs only its own binding, and the rest go on.
 */
using Ostrevan.Analytics;
using Ostrevan.Audio;
using Ostrevan.CheckableEvents;
using Ostrevan.Data;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Game;
using Ostrevan.Game.Hints;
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
using Ostrevan.Utils;
using PlayerComponent = Ostrevan.Game.Player.Player;

namespace Ostrevan
{
    /// <summary>Binds the game-wide services, each one instance for the application's life.</summary>
    public class GameModule : Component, IInstaller
    {
        /// <summary>
        /// These fields hold templates, not the running services. InstallBindings reads them, so a
        /// template assigned later does not change what was bound.
        /// </summary>
        public GameInputControllerManager gameInputControllerManager;
        public PlayerComponent player;
        public GroupedAudioProvider audioProvider;
        public PlaylistMusicController musicController;
        public ItemsController itemsController;
        public ZonesDataProvider zonesDataProvider;
        public ChaseAudioBehaviour chaseAudioBehaviour;
        public LocalizationService localizationService;
        public SaveLoadService saveLoadService;
        public LocationsManager locationsManager;
        public NoiseManager noiseManager;
        public MediationAdsService adsService;
        public PartnerCrossPromoService crosspromoService;
        public GameRestarter gameRestarter;
        public TimeAdapter timeAdapter;
        public AnalyticsService analyticsService;
        public ItemsInteractorPreview itemsInteractorPreview;
        public TeleportZonesController teleportZonesController;
        public HintsManager hintsManager;
        public InAppReviewManager inAppReviewManager;

        public void InstallBindings(DiContainer container)
        {
            // Binding does not start the service: its LoadService and SaveService stay null until
            // Init, which SettingsLoader.LoadSettings calls when it finds either missing.
            FromTemplate<ISaveLoadService>(container, saveLoadService, nameof(saveLoadService));
            FromTemplate<IPlayer>(container, player, nameof(player));
            FromTemplate<ILocalizationService>(container, localizationService, nameof(localizationService));
            FromTemplate<IAudioProvider>(container, audioProvider, nameof(audioProvider));
            FromTemplate<IAdsService>(container, adsService, nameof(adsService));
            FromTemplate<IMusicController>(container, musicController, nameof(musicController));
            FromTemplate<IItemsController>(container, itemsController, nameof(itemsController));
            FromTemplate<IGameInputControllerManager>(container, gameInputControllerManager, nameof(gameInputControllerManager));
            FromTemplate<IZonesDataProvider>(container, zonesDataProvider, nameof(zonesDataProvider));
            FromTemplate<ILocationsManager>(container, locationsManager, nameof(locationsManager));
            FromTemplate<INoiseManager>(container, noiseManager, nameof(noiseManager));
            FromTemplate<IGameRestarter>(container, gameRestarter, nameof(gameRestarter));
            FromTemplate<IHintsManager>(container, hintsManager, nameof(hintsManager));
            FromTemplate<IInAppReviewManager>(container, inAppReviewManager, nameof(inAppReviewManager));
            FromTemplate<ITimeAdapter>(container, timeAdapter, nameof(timeAdapter));
            FromTemplate<IAnalyticsService>(container, analyticsService, nameof(analyticsService));
            // The contract differs from the field's name: code that asks for the chase detector
            // gets the component on this audio template.
            FromTemplate<IPlayerChaseDetector>(container, chaseAudioBehaviour, nameof(chaseAudioBehaviour));
            FromTemplate<IItemsInteractorPreview>(container, itemsInteractorPreview, nameof(itemsInteractorPreview));
            FromTemplate<ITeleportZonesController>(container, teleportZonesController, nameof(teleportZonesController));

            container.Bind<ISceneLoaderService>().To<SceneLoaderService>().AsSingle();
            // Settings keeps its values in its own fields, so readers must share the instance
            // SettingsLoader fills; a second one would show only built-in defaults, such as a
            // sensitivity of 10.
            container.Bind<ISettings>().To<Settings>().AsSingle();
            // NonLazy creates this provider and the next two without waiting for something to ask
            // for them.
            container.Bind<ICheckableEventsProvider>().To<CheckableEventsProvider>().AsSingle().NonLazy();
            container.Bind<IPersistentCheckableEventsProvider>().To<PersistentCheckableEventsProvider>().AsSingle().NonLazy();
            container.Bind<IPasswordsProvider>().To<PasswordsProvider>().AsSingle().NonLazy();
            container.Bind<IPauseController>().To<PauseController>().AsSingle();
            // FactoryDI gets its container by injection, so it has to come from this binding; one
            // built with new would have a null diContainer.
            container.Bind<IOstrevanFactory>().To<FactoryDI>().AsSingle();

            FromTemplate<ICrossPromoService>(container, crosspromoService, nameof(crosspromoService));
        }

        /// <summary>
        /// The template is typed as a plain Component, so the compiler does not check that it
        /// implements T; contract and field must be matched by hand.
        /// </summary>
        void FromTemplate<T>(DiContainer container, Component template, string field) where T : class
        {
            // Reading SceneObject from a null template would throw and stop the bindings after it.
            // With an empty adsService, the log names 'adsService' and IAdsService, and binding
            // moves on to musicController.
            if (template == null)
            {
                Engine?.Log.Error($"GameModule: '{field}' names no template; {typeof(T).Name} is not bound");
                return;
            }
            container.Bind<T>().FromComponentInNewTemplate(template.SceneObject).AsSingle();
        }
    }

    /// <summary>Binds the four interface objects that must exist from the start.</summary>
    public class UIModule : Component, IInstaller
    {
        public Views.CanvasRoot canvasRoot;
        public Views.MainMenu mainMenu;
        public Views.PlayMenu playMenu;
        public Views.SceneTransitionView transitionView;

        public void InstallBindings(DiContainer container)
        {
            Bind<Views.ICanvasRoot, Views.CanvasRoot>(container, canvasRoot, nameof(canvasRoot));
            Bind<Views.IMainMenu, Views.MainMenu>(container, mainMenu, nameof(mainMenu));
            Bind<Views.IPlayMenu, Views.PlayMenu>(container, playMenu, nameof(playMenu));
            Bind<Views.ISceneTransitionView, Views.SceneTransitionView>(container, transitionView, nameof(transitionView));
        }

        /// <summary>
        /// The constraint on TClass makes the compiler reject a template whose class does not
        /// implement the contract, a check GameModule's helper lacks.
        /// </summary>
        void Bind<TContract, TClass>(DiContainer container, TClass template, string field) where TContract : class where TClass : Component, TContract
        {
            if (template == null)
            {
                Engine?.Log.Error($"UIModule: '{field}' names no template; {typeof(TContract).Name} is not bound");
                return;
            }
            // Without NonLazy, a menu would be made only once some class asked for its contract.
            container.Bind<TContract>().To<TClass>().FromComponentInNewTemplate(template.SceneObject).AsSingle().NonLazy();
        }
    }
}
