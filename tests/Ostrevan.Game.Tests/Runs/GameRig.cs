using Ostrevan.Data;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Persistence;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Sdk;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Startup;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>The whole game on the headless host: real content, real services, ads switched off.</summary>
public sealed class GameRig
{
    public readonly HeadlessHost Host = new();
    public readonly MemoryLogSink Log = new();
    /// <summary>The keyboard and mouse the game reads.</summary>
    public readonly ScriptedInputSource Input = new();
    public GameBootstrap Boot;
    public string PrefsPath;

    public Engine.Engine Engine => Host.Engine;
    public HorrorGame Game => Engine.Scenes.FindObjectOfType<HorrorGame>(true);
    public ISettings Settings => Boot.Container.Resolve<ISettings>();
    public T Resolve<T>() where T : class => Boot.Container.Resolve<T>();

    /// <param name="stored">Values in the settings file before the game starts (int, float or string).</param>
    /// <param name="seed">Seeds the engine's random source (item spawns, patrols), so a run plays the same every time.</param>
    public GameRig(IDictionary<string, object> stored = null, bool ads = false, HouseAdSettings adSettings = null, string prefsPath = null, int seed = 1)
    {
        Engine.Random.Reseed(seed);
        Engine.Log.AddSink(Log);
        PrefsPath = prefsPath ?? TestPaths.NewPrefsPath();
        if (stored != null)
        {
            var store = new PreferenceStore(PrefsPath);
            foreach (var (k, v) in stored)
            {
                switch (v)
                {
                    case int i: store.SetInt(k, i); break;
                    case float f: store.SetFloat(k, f); break;
                    case string s: store.SetString(k, s); break;
                }
            }
            store.Save();
        }
        if (adSettings != null) AdMediationSdk.Install(Engine, adSettings);
        else if (!ads) AdMediationSdk.Install(Engine, new HouseAdSettings { enabled = false });
        Boot = GameBootstrap.Start(Engine, new GameBootstrapOptions { ContentRoot = TestContent.Root, PrefsPath = PrefsPath, Analytics = new MemoryAnalyticsSink(), Input = Input });
    }

    /// <summary>Closes every advertisement card as soon as it lets itself be closed, as a player would.</summary>
    public void CloseAdsWhenAllowed() => Engine.OnFrameEnd += () =>
    {
        var card = AdMediationSdk.Of(Engine)?.ShowingCard;
        if (card != null && card.CanClose) card.Close();
    };

    public bool Until(Func<bool> condition, int maxFrames = 6000) => Host.RunUntil(condition, maxFrames);
    public void Frames(int n) => Host.RunFrames(n);

    public Button FindButton(Component view, string path)
    {
        var t = view.Transform.Find(path);
        Assert.True(t != null, $"no '{path}' under {view.SceneObject.Path}");
        var b = t.SceneObject.GetComponent<Button>();
        Assert.NotNull(b);
        return b;
    }

    /// <summary>From start-up to the first life, choosing a difficulty in the play menu.</summary>
    /// <param name="tutorial">Keeps the first-life tutorial; off by default so a test meets the plain game.</param>
    public void PlayFromMenu(string difficulty, bool tutorial = false)
    {
        var main = (MainMenu)Resolve<IMainMenu>();
        var play = (PlayMenu)Resolve<IPlayMenu>();
        Assert.True(Until(() => Game.Phase == GamePhase.Menu && main.Visible && main.SceneObject.ActiveInHierarchy), "the main menu never showed");
        Frames(30);
        FindButton(main, "Header/Play Button").Press();
        Assert.True(Until(() => play.Visible), "the play menu never showed");
        Frames(30);
        FindButton(play, "Panel/Difficulty/" + difficulty).Press();
        Settings.Tutorial = tutorial;
        FindButton(play, "Panel/Play Button").Press();
        Assert.True(Until(() => Game.Phase == GamePhase.Life), "the first life never started: " + string.Join(" | ", Log.Errors.Select(e => e.Message)));
    }

    /// <summary>A grown-up's game played from the menu into its first life, returned once the player may move and look.</summary>
    public static GameRig InLife(string difficulty = "Easy", int seed = 1)
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 }, seed: seed);
        rig.PlayFromMenu(difficulty);
        var player = rig.Player;
        Assert.True(rig.Until(() => player.CanMove && player.CanLook, 2000), "the player was never let loose");
        return rig;
    }

    public Ostrevan.Game.Player.Player Player => (Ostrevan.Game.Player.Player)Resolve<Ostrevan.Game.Player.IPlayer>();

    public EnemiesStarter Roster => Engine.Scenes.FindObjectOfType<EnemiesStarter>();
}
