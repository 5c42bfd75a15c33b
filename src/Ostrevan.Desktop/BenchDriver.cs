using System.Diagnostics;
using System.Numerics;
using Ostrevan.Engine.Sdk;
using Ostrevan.Engine.UI;
using Ostrevan.Startup;
using Ostrevan.Game;
using Ostrevan.Views;
using PlayerComponent = Ostrevan.Game.Player.Player;

namespace Ostrevan.Desktop;

using Engine = Ostrevan.Engine.Engine;

/// <summary>
/// Takes the game to a life for <c>--bench</c> as a player would: the main menu, Play, Easy, the intro skipped,
/// the quality the settings file holds. Every frame is a real one (stepped and drawn); each stage is printed
/// with the time it took. Then it stands the player where each measured view is seen.
/// </summary>
internal sealed class BenchDriver
{
    readonly Engine engine;
    Action step;
    readonly Action fixedStep;
    readonly Stopwatch clock = Stopwatch.StartNew();
    int frames;

    /// <param name="realStep">A frame stepped by the time it really took, as in play: used up to the main menu,
    /// so the game's own waits (which run on game time) can be told from the rest.</param>
    /// <param name="fixedStep">A frame of a fixed sixtieth of a second, used after.</param>
    public BenchDriver(Engine engine, Action realStep, Action fixedStep)
    {
        this.engine = engine;
        step = realStep;
        this.fixedStep = fixedStep;
    }

    /// <summary>The views measured in play: where the player stands and which way he looks.</summary>
    public static readonly (string name, Vector3 feet, float yaw)[] Views =
    {
        ("crypt", Vector3.NaN, 0f),                  // where every life starts, as he wakes
        ("hub", new Vector3(5f, 0f, -2f), 270f),     // the cellar corridor, looking west along it
        // Each wing from its arrival point, where a player first sees it; a wing not built yet is left out.
        ("classes", new Vector3(97.6f, 0f, 1.5f), 90f),
        ("garden", new Vector3(203f, 0f, 1.2f), 0f),
        ("buhardilla", new Vector3(298.5f, 0f, 3.5f), 90f),
        ("church", new Vector3(-85f, 0f, 14f), 315f),
    };

    /// <summary>
    /// More places only pictured (with <c>--screenshot</c>), to compare what is drawn: each wing's arrival point
    /// looking the other ways (corners, doorways, rooms behind walls), and the hub before the Classes door.
    /// </summary>
    public static readonly (string name, Vector3 feet, float yaw)[] PictureViews =
    {
        ("hub-corner", new Vector3(14.5f, 0f, -1f), 135f),
        ("hub-east", new Vector3(-4f, 0f, -2f), 90f),
        ("classes-north", new Vector3(97.6f, 0f, 1.5f), 0f),
        ("classes-south", new Vector3(97.6f, 0f, 1.5f), 180f),
        ("classes-west", new Vector3(97.6f, 0f, 1.5f), 270f),
        ("garden-east", new Vector3(203f, 0f, 1.2f), 90f),
        ("garden-south", new Vector3(203f, 0f, 1.2f), 180f),
        ("garden-west", new Vector3(203f, 0f, 1.2f), 270f),
        ("buhardilla-north", new Vector3(298.5f, 0f, 3.5f), 0f),
        ("buhardilla-south", new Vector3(298.5f, 0f, 3.5f), 180f),
        ("church-north", new Vector3(-85f, 0f, 14f), 45f),
        ("church-south", new Vector3(-85f, 0f, 14f), 135f),
        ("church-west", new Vector3(-85f, 0f, 14f), 225f),
    };

    /// <summary>Where the door is pictured opening from, and the door's place.</summary>
    public static readonly (Vector3 feet, float yaw, Vector3 door) DoorView = (new Vector3(-3f, 0f, -1.2f), 180f, new Vector3(-3f, 0f, -4f));

    /// <summary>
    /// Swings the door nearest the place from shut to open in steps (its moving part turned as its own motion
    /// would), a frame stepped between, calling back at each with how far open it is (0 to 1). False when none is near.
    /// </summary>
    public bool SwingDoor(Vector3 near, int steps, Action<float> each)
    {
        Ostrevan.Game.Interaction.InteractableOpenClose door = null;
        float best = 3f;
        foreach (var d in engine.Scenes.FindObjectsOfType<Ostrevan.Game.Interaction.InteractableOpenClose>())
        {
            float dist = Vector3.Distance(d.Transform.Position, near);
            if (dist < best && d.doorTransform != null) { best = dist; door = d; }
        }
        if (door == null) return false;
        var shut = Ostrevan.Engine.Core.MathUtil.FromEuler(door.rotationClosed);
        var open = Ostrevan.Engine.Core.MathUtil.FromEuler(door.rotationOpen);
        for (int i = 0; i <= steps; i++)
        {
            float f = (float)i / steps;
            if (door.applyRotationMotion) door.doorTransform.LocalRotation = Quaternion.Slerp(shut, open, f);
            if (door.applyPositionMotion) door.doorTransform.LocalPosition = Vector3.Lerp(door.positionClosed, door.positionOpen, f);
            Frames(2);
            each(f);
        }
        return true;
    }

    /// <summary>Whether there is a floor to stand on at the view (the crypt's start always counts).</summary>
    public bool Exists((string name, Vector3 feet, float yaw) view)
    {
        if (float.IsNaN(view.feet.X)) return true;
        var physics = Ostrevan.Engine.Physics.PhysicsWorld.Of(engine);
        return physics != null && physics.Raycast(view.feet + new Vector3(0f, 1.5f, 0f), -Vector3.UnitY, 3f);
    }

    PlayerComponent player;

    /// <summary>False (with a line saying where it stuck) when the game never reached a life.</summary>
    public bool DriveToLife(Func<bool> windowClosed)
    {
        var game = engine.Scenes.FindObjectOfType<HorrorGame>(true);
        if (game == null) { Stage("no game in the scene: measuring it as it stands"); return false; }
        MainMenu main = null;
        if (!Until(() => game.Phase == GamePhase.Menu && (main = engine.Scenes.FindObjectOfType<MainMenu>(true)) != null
                         && main.Visible && main.SceneObject.ActiveInHierarchy, 60, windowClosed)) return Stuck("the main menu never showed");
        double sinceStart = DesktopHost.StartedMs() / 1000.0, gameTime = engine.Time.UnscaledTime;
        Stage($"main menu usable: {sinceStart:0.000} s after start, {gameTime:0.000} s of it game time (the game's own waits), {sinceStart - gameTime:0.000} s beyond");
        step = fixedStep;
        Frames(30);
        if (!Press(main, "Header/Play Button")) return Stuck("no Play button");
        PlayMenu play = null;
        if (!Until(() => (play = engine.Scenes.FindObjectOfType<PlayMenu>(true)) != null && play.Visible, 10, windowClosed)) return Stuck("the play menu never showed");
        Stage("play menu");
        Frames(30);
        if (!Press(play, "Panel/Difficulty/Easy")) return Stuck("no Easy button");
        var skip = play.skipIntro?.SceneObject.GetComponent<Toggle>();
        if (skip != null && !skip.IsOn) skip.IsOn = true;
        if (!Press(play, "Panel/Play Button")) return Stuck("no Play button in the play menu");
        if (!Until(() => game.Phase == GamePhase.Life, 60, windowClosed)) return Stuck("the life never started");
        Stage("life started (Easy, intro skipped)");
        player = engine.Scenes.FindObjectOfType<PlayerComponent>(true);
        if (player == null || !Until(() => player.CanMove && player.CanLook, 30, windowClosed)) return Stuck("the player never woke");
        Stage("player can move and look");
        // The Warden may come: he must not end the life while it is measured.
        player.CanBeCatched = false;
        return true;
    }

    /// <summary>Stands the player at the view and lets the picture settle.</summary>
    public void Show((string name, Vector3 feet, float yaw) view)
    {
        if (player == null) return;
        if (!float.IsNaN(view.feet.X)) _ = player.Spawn(view.feet, new Vector3(0f, view.yaw, 0f));
        Frames(60);
        Stage($"standing in the {view.name} at {player.Transform.Position}");
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) { step(); frames++; }
    }

    bool Until(Func<bool> condition, double seconds, Func<bool> windowClosed)
    {
        var limit = Stopwatch.StartNew();
        while (!condition())
        {
            if (windowClosed() || limit.Elapsed.TotalSeconds > seconds) return false;
            AnswerWhatIsAsked();
            step();
            frames++;
        }
        return true;
    }

    /// <summary>What a player does on the way: gives an adult's age at the age gate, closes an advertisement once it lets him.</summary>
    void AnswerWhatIsAsked()
    {
        var gate = engine.Scenes.FindObjectOfType<AgePopup>(true);
        if (gate != null && gate.popup != null && gate.popup.ActiveInHierarchy && gate.acceptButton != null && gate.ageSlider != null)
        {
            if (gate.ageSlider.Value < 30f) gate.ageSlider.Value = 30f;
            gate.acceptButton.Press();
        }
        var card = AdMediationSdk.Of(engine)?.ShowingCard;
        if (card != null && card.CanClose) card.Close();
    }

    static bool Press(Ostrevan.Engine.Scene.Component view, string path)
    {
        var button = view.Transform.Find(path)?.SceneObject.GetComponent<Button>();
        if (button == null) return false;
        button.Press();
        return true;
    }

    void Stage(string what) => Console.WriteLine($"bench: {clock.Elapsed.TotalSeconds,6:0.00} s ({DesktopHost.StartedMs() / 1000:0.00} s since start), frame {frames,5}: {what}");

    bool Stuck(string what)
    {
        Stage("stuck: " + what + "; measuring the scene as it stands");
        return false;
    }
}
