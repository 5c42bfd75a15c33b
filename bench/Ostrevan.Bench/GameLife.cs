/*
 * Boots the game on a fresh headless host and walks it through the menus until the player has
 * control, then returns the host and the bootstrap. Each wait has a limit and goes through
 * Require, so a stage that is not reached throws and names itself instead of letting a bench
 * measure the wrong phase.
 */
using System.Diagnostics;
using System.Numerics;
using Ostrevan.Data;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Persistence;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Sdk;
using Ostrevan.Engine.UI;
using Ostrevan.Game;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.Player;
using Ostrevan.Game.Scene;
using Ostrevan.Startup;
using Ostrevan.Utils;
using Ostrevan.Views;
using PlayerComponent = Ostrevan.Game.Player.Player;

namespace Ostrevan.Bench;

/// <summary>A life in the real game scene on the headless host, reached as a player would: the main menu, Play, Easy.</summary>
internal static class GameLife
{
    public static HeadlessHost Start(out GameBootstrap boot)
    {

        var host = new HeadlessHost();
        // A new GUID folder for each start keeps one run's preferences from reaching the next.
        var prefs = Path.Combine(Path.GetTempPath(), "ostrevan-bench", Guid.NewGuid().ToString("N"), "prefs.json");
        var store = new PreferenceStore(prefs);
        store.SetInt("Age", 30);
        // The bootstrap is handed only the path, so the age must be on disk before it starts.
        store.Save();
        AdMediationSdk.Install(host.Engine, new HouseAdSettings { enabled = false });
        boot = GameBootstrap.Start(host.Engine, new GameBootstrapOptions { ContentRoot = Repo.Content(), PrefsPath = prefs, Analytics = new MemoryAnalyticsSink(), Input = new ScriptedInputSource() });
        var main = (MainMenu)boot.Container.Resolve<IMainMenu>();
        var play = (PlayMenu)boot.Container.Resolve<IPlayMenu>();
        var game = host.Engine.Scenes.FindObjectOfType<HorrorGame>(true);
        // The phase alone is not enough: the menu must also be showing and active in the hierarchy
        // before its button is pressed.
        Require(host.RunUntil(() => game.Phase == GamePhase.Menu && main.Visible && main.SceneObject.ActiveInHierarchy, 6000), "no main menu");
        host.RunFrames(30);
        Press(main, "Header/Play Button");
        Require(host.RunUntil(() => play.Visible, 600), "no play menu");
        host.RunFrames(30);
        Press(play, "Panel/Difficulty/Easy");
        Press(play, "Panel/Play Button");
        Require(host.RunUntil(() => game.Phase == GamePhase.Life, 6000), "no life");
        var player = (PlayerComponent)boot.Container.Resolve<IPlayer>();
        // The Life phase can begin before the player has control, so callers get the host only
        // once he can both move and look.
        Require(host.RunUntil(() => player.CanMove && player.CanLook, 3000), "the player never woke");
        return host;
    }

    /// <summary>
    /// The path is relative to the view's own transform, and the button is pressed directly,
    /// without going through the scripted input.
    /// </summary>
    static void Press(Ostrevan.Engine.Scene.Component view, string path) => view.Transform.Find(path).SceneObject.GetComponent<Button>().Press();

    static void Require(bool ok, string what) { if (!ok) throw new InvalidOperationException("game life: " + what); }
}
