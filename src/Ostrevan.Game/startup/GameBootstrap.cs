using Ostrevan.Engine;
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Persistence;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Tweening;
using Ostrevan.Engine.UI;

namespace Ostrevan.Startup
{
    public sealed class GameBootstrapOptions
    {
        /// <summary>The content folder; found next to the executable or above it when null.</summary>
        public string ContentRoot;
        /// <summary>The settings file; the user's config folder when null.</summary>
        public string PrefsPath;
        /// <summary>Keyboard and mouse; a scripted source (nothing pressed) when null.</summary>
        public IInputSource Input;
        /// <summary>The sound card; the silent output when null.</summary>
        public Ostrevan.Engine.Audio.IAudioOutput AudioOutput;
        /// <summary>Where analytics events go; the user's data folder when null.</summary>
        public Ostrevan.Engine.Sdk.IAnalyticsSink Analytics;
        /// <summary>Load the start-up scene at once (the run cycle starts from there); else call <see cref="GameBootstrap.LoadStartupScene"/>.</summary>
        public bool LoadStartupScene = true;
        /// <summary>This very content passed a whole load before (the host knows it by a record): its scenes are not built on trial.</summary>
        public bool ContentPassedBefore;
    }

    /// <summary>
    /// The one place that wires the engine modules to an engine, opens the content and lets the
    /// start-up scene's installers fill the container before any of that scene's objects wake.
    /// Both hosts (the window and the tests) start the game through here.
    /// </summary>
    public sealed class GameBootstrap
    {
        public Engine.Engine Engine { get; }
        public ContentDatabase Content { get; private set; }
        public DiContainer Container { get; private set; }
        public InputSystem Input { get; private set; }
        public PreferenceStore Preferences { get; private set; }
        public UiSystem Ui { get; private set; }
        public RenderWorld Rendering { get; private set; }
        public Ostrevan.Engine.Audio.AudioSystem Audio { get; private set; }

        GameBootstrap(Engine.Engine engine) { Engine = engine; }

        GameBootstrapOptions options;
        string root;

        public static GameBootstrap Start(Engine.Engine engine, GameBootstrapOptions options = null)
        {
            var boot = Begin(engine, options);
            boot.LoadContent();
            return boot;
        }

        /// <summary>
        /// The first half of <see cref="Start"/>: the engine modules, and the content's files parsed on workers. Nothing
        /// is checked yet; <see cref="LoadContent"/> reads and checks it all (a host may open its window between them).
        /// </summary>
        public static GameBootstrap Begin(Engine.Engine engine, GameBootstrapOptions options = null)
        {
            options ??= new GameBootstrapOptions();
            var boot = new GameBootstrap(engine) { options = options };
            boot.root = options.ContentRoot ?? ContentLocator.Find() ?? throw new DirectoryNotFoundException("No content folder (content/project.json) next to the game or above it.");
            var content = new ContentDatabase(engine, boot.root);
            content.RegisterAssembly(typeof(GameModule).Assembly);
            content.TrialBuildScenes = !options.ContentPassedBefore;
            // The files are parsed on workers while the modules and the sounds are set up.
            content.Prefetch();
            boot.InstallModules(options);
            boot.Content = content;
            return boot;
        }

        /// <summary>The content folder being loaded.</summary>
        public string ContentRoot => root;

        /// <summary>
        /// The second half of <see cref="Start"/>: sounds, designer data and texts read and checked (a
        /// <see cref="ContentException"/> names the first bad value), then the start-up scene unless told otherwise.
        /// </summary>
        public void LoadContent()
        {
            if (Engine.Scenes.Source == Content) return;
            var engine = Engine;
            var content = Content;
            // The first frame need not wait for every sound: they are made while the menus come up.
            Audio.SynthesiseInBackground = true;
            // The sounds are read on a worker beside the rest; a field that names one waits for them, and a bad sound
            // file is still named before any other.
            var audio = Audio;
            var folder = Path.Combine(content.RootFolder, Ostrevan.Engine.Audio.AudioContent.FolderName);
            var sounds = Task.Factory.StartNew(() => Ostrevan.Engine.Audio.AudioContent.Load(audio, folder, background: true),
                CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            Ostrevan.Engine.Audio.AudioContent.RegisterNames(content, () => { sounds.GetAwaiter().GetResult(); return audio; });
            System.Runtime.ExceptionServices.ExceptionDispatchInfo fault = null;
            try { content.Load(); }
            catch (Exception e) { fault = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
            sounds.GetAwaiter().GetResult();
            fault?.Throw();
            engine.Scenes.Source = content;
            var matrix = engine.GetService<LayerCollisionMatrix>();
            var physics = Ostrevan.Engine.Physics.PhysicsWorld.Of(engine);
            if (matrix != null) for (int layer = 0; layer < 32; layer++) physics.SetLayerCollisionMask(layer, matrix.CollisionMask(layer));
            Ostrevan.Engine.Localization.Localizer.Install(engine, root);
            Ostrevan.Engine.Sdk.Analytics.Install(engine, options.Analytics);
            engine.Scenes.SceneBuilt += OnSceneBuilt;
            if (options.LoadStartupScene) LoadStartupScene();
        }

        /// <summary>Loads the start-up scene, where the run cycle starts (done by <see cref="Start"/> unless told otherwise).</summary>
        public void LoadStartupScene()
        {
            Engine.Scenes.LoadScene(0);
            // Without a game controller nothing would ever leave the start-up scene: show the game scene.
            if (Engine.Scenes.FindObjectOfType<Ostrevan.Game.IGame>(true) == null && Engine.Scenes.SceneCount > 2)
            {
                Engine.Log.Warning("The start-up scene has no game controller; opening the game scene directly");
                Engine.Scenes.LoadScene(2);
            }
        }

        void InstallModules(GameBootstrapOptions options)
        {
            TweenManager.Install(Engine);
            Ostrevan.Engine.Animation.AnimationSystem.Install(Engine);
            Ostrevan.Engine.Physics.PhysicsWorld.Install(Engine);
            Ostrevan.Engine.Navigation.NavigationSystem.Install(Engine);
            Audio = Ostrevan.Engine.Audio.AudioSystem.Install(Engine, options.AudioOutput);
            Rendering = RenderWorld.Install(Engine);
            Input = InputSystem.Install(Engine, options.Input ?? new ScriptedInputSource());
            Ui = UiSystem.Install(Engine, new InputSystemUiInput(Input, () => Ui.ScreenHeight));
            Engine.Ui = Ui;
            Preferences = PreferenceStore.Install(Engine, options.PrefsPath);
        }

        // The first build of the start-up scene carries the installers.
        void OnSceneBuilt(Engine.Scene.Scene scene)
        {
            if (scene.BuildIndex != 0 || Container != null) return;
            Engine.Scenes.SceneBuilt -= OnSceneBuilt;
            var installers = new List<IInstaller>();
            foreach (var o in scene.AllObjects())
                foreach (var c in o.Components)
                    if (c is IInstaller installer) installers.Add(installer);
            if (installers.Count == 0) Engine.Log.Error("The start-up scene has no installers; services are not bound");
            Container = DiContainer.Install(Engine, installers.ToArray());
        }
    }
}
