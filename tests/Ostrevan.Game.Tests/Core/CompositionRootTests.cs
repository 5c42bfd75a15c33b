/*
 * Boots the whole game headless and checks what the container hands out: which class stands behind
 * each contract, when objects are made, which of them outlive a scene load, and when injected
 * services arrive. Each test goes through one boot helper that starts the bootstrap without its
 * start-up scene, hooks the moment the scene is built, and only then loads scene 0. The helper's
 * order matters, because a hook added after the load would miss that scene. Tests get the host to
 * step frames, the bootstrap to reach the container, and a log sink to prove that nothing reported
 * an error.
 */
using Ostrevan.Analytics;
using Ostrevan.Audio;
using Ostrevan.CheckableEvents;
using Ostrevan.Data;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Hints;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Noise;
using Ostrevan.Game.Player;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Scene;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Marketing;
using Ostrevan.Monetization.Ads;
using Ostrevan.Rate;
using Ostrevan.SceneManagement;
using Ostrevan.Startup;
using Ostrevan.Utils;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Core;

public class CompositionRootTests
{
    /// <summary>
    /// Gives each test its own engine, log and preference path, so no test sees what another
    /// stored. The optional callback receives the bootstrap while scene 0 is being brought up, the
    /// one point where a test can see which objects the container has made by itself.
    /// </summary>
    static (HeadlessHost host, GameBootstrap boot, MemoryLogSink log) Boot(Action<GameBootstrap> whenInstalled = null)
    {
        var host = new HeadlessHost();
        var log = new MemoryLogSink();
        host.Engine.Log.AddSink(log);
        var prefs = TestPaths.NewPrefsPath();
        // LoadStartupScene is off so that the SceneBuilt handler below can be attached before the
        // first scene exists; LoadScene(0) then does the loading by hand.
        var boot = GameBootstrap.Start(host.Engine, new GameBootstrapOptions { ContentRoot = TestContent.Root, PrefsPath = prefs, Analytics = new Ostrevan.Engine.Sdk.MemoryAnalyticsSink(), LoadStartupScene = false });
        // Runs after the installers, before the start-up scene's own objects ask for anything.
        if (whenInstalled != null) host.Engine.Scenes.SceneBuilt += _ => whenInstalled(boot);
        host.Engine.Scenes.LoadScene(0);
        return (host, boot, log);
    }

    /// <summary>
    /// One row per contract. Assert.IsType compares the exact class, so a row fails even if the
    /// container returns a subclass of the class listed.
    /// </summary>
    public static TheoryData<Type, Type> Table => new()
    {
        { typeof(ISaveLoadService), typeof(SaveLoadService) },
        { typeof(IPlayer), typeof(Ostrevan.Game.Player.Player) },
        { typeof(ILocalizationService), typeof(LocalizationService) },
        { typeof(IAudioProvider), typeof(GroupedAudioProvider) },
        { typeof(IAdsService), typeof(MediationAdsService) },
        { typeof(IMusicController), typeof(PlaylistMusicController) },
        { typeof(IItemsController), typeof(ItemsController) },
        { typeof(IGameInputControllerManager), typeof(GameInputControllerManager) },
        { typeof(IZonesDataProvider), typeof(ZonesDataProvider) },
        { typeof(ILocationsManager), typeof(LocationsManager) },
        { typeof(INoiseManager), typeof(NoiseManager) },
        { typeof(IGameRestarter), typeof(GameRestarter) },
        { typeof(IHintsManager), typeof(HintsManager) },
        { typeof(IInAppReviewManager), typeof(InAppReviewManager) },
        { typeof(ITimeAdapter), typeof(TimeAdapter) },
        { typeof(IAnalyticsService), typeof(AnalyticsService) },
        { typeof(IPlayerChaseDetector), typeof(ChaseAudioBehaviour) },
        { typeof(IItemsInteractorPreview), typeof(ItemsInteractorPreview) },
        { typeof(ITeleportZonesController), typeof(TeleportZonesController) },
        { typeof(ISceneLoaderService), typeof(SceneLoaderService) },
        { typeof(ISettings), typeof(Settings) },
        { typeof(ICheckableEventsProvider), typeof(CheckableEventsProvider) },
        { typeof(IPersistentCheckableEventsProvider), typeof(PersistentCheckableEventsProvider) },
        { typeof(IPasswordsProvider), typeof(PasswordsProvider) },
        { typeof(IPauseController), typeof(PauseController) },
        { typeof(IOstrevanFactory), typeof(FactoryDI) },
        { typeof(ICrossPromoService), typeof(PartnerCrossPromoService) },
        { typeof(ICanvasRoot), typeof(CanvasRoot) },
        { typeof(IMainMenu), typeof(MainMenu) },
        { typeof(IPlayMenu), typeof(PlayMenu) },
        { typeof(ISceneTransitionView), typeof(SceneTransitionView) },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Start_up_scene_binds_every_contract_to_its_class_once(Type contract, Type implementation)
    {
        var (host, boot, log) = Boot();
        // Two frames let start-up code run before anything is resolved, so errors logged on those
        // frames also reach the check on the log at the end.
        host.RunFrames(2);
        var first = boot.Container.Resolve(contract);
        Assert.IsType(implementation, first);
        // Resolving twice and getting the same object shows that the binding is shared, not made
        // anew for each request.
        Assert.Same(first, boot.Container.Resolve(contract));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Registries_and_interface_objects_exist_when_the_container_starts_and_template_services_survive_scene_loads()
    {
        // Filled inside the boot callback, because asking later would prove nothing: by the time
        // Boot returns, the scene's own objects may already have requested some of these
        // contracts.
        var made = new Dictionary<Type, bool>();
        var atOnce = new[] { typeof(ICheckableEventsProvider), typeof(IPersistentCheckableEventsProvider), typeof(IPasswordsProvider),
                             typeof(ICanvasRoot), typeof(IMainMenu), typeof(IPlayMenu), typeof(ISceneTransitionView) };
        // Settings and the pause controller are made with the views, which read them.
        var onRequest = new[] { typeof(IPlayer), typeof(ISceneLoaderService), typeof(IItemsController) };
        var (host, boot, _) = Boot(b => { foreach (var t in atOnce.Concat(onRequest)) made[t] = b.Container.IsMade(t); });
        foreach (var t in atOnce) Assert.True(made[t], t.Name);
        // These must still be unmade at the callback; a binding switched to eager creation would
        // turn its entry true and fail here.
        foreach (var t in onRequest) Assert.False(made[t], t.Name);

        // This request makes sure the player exists before the scene changes, so the checks below
        // follow one object through the loads of scenes 1 and 2.
        var player = (Component)boot.Container.Resolve<IPlayer>();
        host.Engine.Scenes.LoadScene(1);
        host.RunFrames(2);
        host.Engine.Scenes.LoadScene(2);
        host.RunFrames(2);
        Assert.True(player != null);
        // Living in the persistent scene is what keeps the player through a load, so its place is
        // checked as well as its survival.
        Assert.True(player.SceneObject.Scene == host.Engine.Scenes.PersistentScene);
    }

    /// <summary>
    /// Records what had been injected at the moment of Awake. Reading the service after the fact
    /// could not tell an injection that came before waking from one that came too late.
    /// </summary>
    sealed class NeedsTime : Component
    {
        public ITimeAdapter seenInAwake;
        ITimeAdapter time;
        public void Inject(ITimeAdapter timeAdapter) => time = timeAdapter;
        protected override void Awake() => seenInAwake = time;
    }

    [Fact]
    public void Factory_made_objects_have_their_services_before_they_wake_and_plain_copies_do_not()
    {
        var (host, boot, _) = Boot();
        var template = SceneObject.CreateDetached("template");
        template.AttachComponentForTest(new NeedsTime());

        var factory = boot.Container.Resolve<IOstrevanFactory>();
        var made = factory.InstantiateTemplate(template).GetComponent<NeedsTime>();
        // The engine's own Instantiate knows nothing of the container, so this copy wakes with a
        // null service. Objects that need services have to be made through the factory.
        var plain = host.Engine.Instantiate(template).GetComponent<NeedsTime>();

        Assert.Same(boot.Container.Resolve<ITimeAdapter>(), made.seenInAwake);
        Assert.Null(plain.seenInAwake);
    }
}
