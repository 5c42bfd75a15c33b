/*
 * Checks what is on the screen in the first minutes of play: the covered waits, a grab by the
 * Warden, the placing of messages and subtitles, and the camera during a catch near a wall. Most
 * tests play a GameRig into a life, set off a death or a catch, and gather counts frame by frame,
 * either in an OnFrameEnd handler or in a loop that steps the rig. They assert on those counts
 * afterwards, together with a minimum that shows the situation really occurred. The layout test
 * starts no run; it compares rectangles computed by Box through Overlap.
 */
using System.Numerics;
using Ostrevan.Engine.Time;
using Ostrevan.Engine.UI;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.Player;
using Ostrevan.Game.Player.Input;
using Ostrevan.Engine.Scene;
using Ostrevan.Views;
using PlayerComponent = Ostrevan.Game.Player.Player;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>What a new player sees during the long waits and during a catch.</summary>
public class FirstMinutesScreenRunTests
{
    /// <summary>
    /// Follows one hard run from the menu to its game over and back, counting frames in which the
    /// transition panel is opaque and those in which it is opaque without its pulse.
    /// </summary>
    [Fact]
    public void From_start_up_to_game_over_and_back_every_covered_wait_shows_its_pulse_within_a_second()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        var view = (SceneTransitionView)rig.Resolve<ISceneTransitionView>();
        var indicator = view.GetComponent<TransitionWaitIndicator>();
        Assert.NotNull(indicator);
        var panel = view.GetComponent<CanvasGroup>();
        var pulse = indicator.indicator;
        // covered and bare are running counts that fall back to zero when their condition ends;
        // the two longest values keep their peaks, and stretches counts how often a cover began.
        int covered = 0, coveredLongest = 0, bareLongest = 0, bare = 0, stretches = 0;
        // From start-up through the menu load and into the first life, frame by frame.
        rig.Engine.OnFrameEnd += () =>
        {
            if (panel.alpha >= 0.99f) { if (covered++ == 0) stretches++; } else covered = 0;
            coveredLongest = Math.Max(coveredLongest, covered);
            // If the panel covers 200 frames and the pulse first shows on the 31st, bareLongest
            // becomes 30 while coveredLongest becomes 200.
            bare = panel.alpha >= 0.99f && pulse.alpha <= 0.01f ? bare + 1 : 0;
            bareLongest = Math.Max(bareLongest, bare);
        };
        rig.PlayFromMenu("Hard");
        // The one day of a hard run lost: game over, then the way back to the menu.
        rig.Frames(120);
        rig.Roster.OnPlayerDeadByAccident();
        Assert.True(rig.Until(() => rig.Game.RunsFinished == 1), "the run never closed");
        var main = (MainMenu)rig.Resolve<IMainMenu>();
        Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Menu && main.Visible), "the menu never came back");
        // A limit on the bare time means little unless some cover lasted well past it, so one of
        // more than 120 frames is required first.
        Assert.True(coveredLongest > 120, $"the panel never covered a long wait ({coveredLongest} frames)");
        Assert.True(stretches >= 4, $"only {stretches} covered stretch(es)");
        // Sixty frames stand for the one second allowed.
        Assert.InRange(bareLongest, 0, 60);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void A_grab_takes_the_controls_and_the_crosshair_off_the_screen()
    {
        var rig = GameRig.InLife();
        var player = (PlayerComponent)rig.Resolve<IPlayer>();
        rig.Frames(120);
        var set = rig.Resolve<IGameInputControllerManager>().GameInputController;
        var shown = new IGameInputView[] { set.BendDownInputView, set.OpenDiaryInputView, set.TrapInputView }.Where(v => v != null).ToList();
        // Shows that something was up before the grab, so finding it hidden afterwards means it
        // was taken away.
        Assert.Contains(shown, v => v.Visible);
        Assert.True(set.MovementInput == null || set.MovementInput.Visible);

        var warden = rig.Roster.enemiesAIsObjects.Single(o => o.Name == "Warden");
        var brain = warden.GetComponent<MainEnemyAI>();
        // Puts the player 0.9 in front of the Warden and turned by 180 degrees from him, so the
        // two face each other. The spawn is not awaited; the wait for CatchingPlayer below covers
        // it.
        player.Spawn(warden.Transform.Position + warden.Transform.Forward * 0.9f, new Vector3(0, warden.Transform.EulerAngles.Y + 180, 0)).Forget();
        Assert.True(rig.Until(() => brain.CatchingPlayer, 20), "the Warden never caught the player in reach");
        // Leaves the input views time to go before they are checked.
        rig.Frames(40);
        Assert.All(shown, v => Assert.False(v.Visible, $"{v.Transform.SceneObject.Name} stayed up during the grab"));
        Assert.False(set.MovementInput != null && set.MovementInput.Visible, "the movement keys stayed up during the grab");
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>A rectangle in reference pixels (1280 × 720), for widgets anchored at one point of a full-screen parent.</summary>
    static (float x0, float y0, float x1, float y1) Box(Transform t)
    {
        var r = t.SceneObject.GetComponent<RectTransform>();
        // With equal anchors sizeDelta is the widget's own size. With stretched anchors it would
        // be a difference from the parent's size, and the arithmetic below would be wrong.
        Assert.True(r.anchorMin == r.anchorMax, $"{t.SceneObject.Path} stretches");
        // An anchor of 0.5, position 0, pivot 0.5 and width 400 give 640 - 200 = 440 for the left
        // edge and 840 for the right.
        float x = r.anchorMin.X * 1280f + r.anchoredPosition.X - r.pivot.X * r.sizeDelta.X;
        float y = r.anchorMin.Y * 720f + r.anchoredPosition.Y - r.pivot.Y * r.sizeDelta.Y;
        return (x, y, x + r.sizeDelta.X, y + r.sizeDelta.Y);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that share an edge, such as 0..100 and 100..200, do not
    /// overlap.
    /// </summary>
    static bool Overlap((float x0, float y0, float x1, float y1) a, (float x0, float y0, float x1, float y1) b)
        => a.x0 < b.x1 && b.x0 < a.x1 && a.y0 < b.y1 && b.y0 < a.y1;

    [Fact]
    public void Messages_keep_off_the_key_hints_and_subtitles_off_the_skip_button()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        var root = (Component)rig.Resolve<ICanvasRoot>();
        var message = ((Component)rig.Resolve<ICanvasRoot>().GameMessageView).Transform;
        var subtitles = new[] { ((Component)rig.Resolve<ICanvasRoot>().SubtitleMessageView).Transform, ((Component)rig.Resolve<ICanvasRoot>().SecondarySubtitleMessageView).Transform };
        var hub = (Component)rig.Resolve<IGameInputControllerManager>();
        var keys = hub.Transform.Find("Controls/KeyboardControls/Panel");
        Assert.NotNull(keys);
        // Includes inactive hints, so one that is hidden at start-up is still measured.
        var hints = keys.SceneObject.GetComponentsInChildren<Ostrevan.Game.Player.Input.GameInputKeyboardView>(true).Select(v => v.Transform).ToList();
        // Guards the loops below, which would pass without checking anything if no hint were
        // found.
        Assert.Contains(hints, h => h.SceneObject.Name == "Trap");
        // The tutorial's look step shows its own band where the messages go.
        var lookHint = ((Component)rig.Resolve<ICanvasRoot>().TouchScreenView).Transform.Find("Look Hint");
        Assert.NotNull(lookHint);
        foreach (var box in new[] { message, lookHint })
            foreach (var hint in hints)
                Assert.False(Overlap(Box(box), Box(hint)), $"{box.SceneObject.Name} covers the {hint.SceneObject.Name} hint");
        var skip = hub.Transform.Find("Cutscene/Skip");
        Assert.NotNull(skip);
        foreach (var line in subtitles)
            Assert.False(Overlap(Box(line), Box(skip)), $"{line.SceneObject.Name} runs under Skip");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_game_over_cutscene_never_stands_two_subtitles_on_screen_together(int language)
    {
        // These values are in the settings file before the game boots, so the language and the
        // subtitles are set from the start.
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30, ["Initialized"] = 1, ["Language"] = language, ["Subtitles"] = 1 });
        rig.PlayFromMenu("Hard");
        rig.Frames(60);
        var root = rig.Resolve<ICanvasRoot>();
        var views = new[] { (SubtitleMessageView)root.SubtitleMessageView, (SubtitleMessageView)root.SecondarySubtitleMessageView };
        int together = 0, first = 0, second = 0;
        // Text, an active object and an alpha above 0.02 are needed together; the small threshold
        // lets the last trace of a fade pass as hidden.
        bool Shown(SubtitleMessageView v) => v.SceneObject.ActiveInHierarchy && v.GetComponent<CanvasGroup>().alpha > 0.02f && !string.IsNullOrEmpty(v.textLabel?.text);
        rig.Engine.OnFrameEnd += () =>
        {
            bool a = Shown(views[0]), b = Shown(views[1]);
            if (a) first++;
            if (b) second++;
            if (a && b) together++;
        };
        rig.Roster.OnPlayerDeadByAccident();
        Assert.True(rig.Until(() => rig.Game.RunsFinished == 1), "the run never closed");
        // Each view must have shown for over 60 frames, or never seeing both together would prove
        // nothing.
        Assert.True(first > 60 && second > 60, $"the lines were hardly shown: {first} and {second} frames");
        Assert.Equal(0, together);
    }

    [Theory]
    [InlineData(0f, 0.55f, 1.45f, 180f)]   // facing him, the wall behind the player
    [InlineData(180f, 0.55f, 1.45f, 180f)] // caught from behind, facing the wall
    [InlineData(180f, 1.45f, 0.55f, 0f)]   // facing away from him, the wall behind him
    [InlineData(0f, 1.45f, 0.55f, 0f)]     // facing him, his back to the wall
    public void Caught_near_a_wall_the_camera_never_goes_into_the_wall_or_into_him(float playerYaw, float playerZ, float wardenZ, float wardenYaw)
    {
        var rig = GameRig.InLife();
        var player = (PlayerComponent)rig.Resolve<IPlayer>();
        var warden = rig.Roster.enemiesAIsObjects.Single(o => o.Name == "Warden");
        var brain = warden.GetComponent<MainEnemyAI>();
        // The crypt's south wall right behind the player, the Warden in front of him.
        warden.GetComponent<Ostrevan.Engine.Navigation.NavMeshAgent>().Warp(new Vector3(3, 0, wardenZ));
        // The Warden is placed and turned before the player spawns, so the player appears within
        // his reach, 0.9 away along z.
        warden.Transform.Rotation = Ostrevan.Engine.Core.MathUtil.FromEuler(0, wardenYaw, 0);
        player.Spawn(new Vector3(3, 0, playerZ), new Vector3(0, playerYaw, 0)).Forget();
        Assert.True(rig.Until(() => brain.CatchingPlayer, 60), "the Warden never caught the player in reach");
        var physics = Ostrevan.Engine.Physics.PhysicsWorld.Of(rig.Engine);
        // Includes the Enemy layer, so his body counts as an obstacle just as walls and doors do.
        int mask = rig.Engine.Layers.GetMask("Walls", "Doors", "Enemy").Value;
        var camera = player.PlayerCamera.Camera.Transform;
        int inside = 0, frames = 0;
        string what = null;
        // Runs until the life ends or 600 frames pass, testing a small sphere around the camera
        // after each frame. The last object touched is kept for the failure message.
        for (; frames < 600 && rig.Game.Phase == GamePhase.Life; frames++)
        {
            rig.Frames(1);
            var near = physics.OverlapSphere(camera.Position, 0.04f, mask, Ostrevan.Engine.Physics.QueryTriggerInteraction.Ignore);
            if (near.Length > 0) { inside++; what = near[0].SceneObject.Path; }
        }
        // A catch that ended the life early would leave too few camera positions to judge.
        Assert.True(frames > 60, "the life ended at once");
        Assert.True(inside == 0, $"the camera was inside a wall or his body for {inside} of {frames} frames ({what})");
    }
}
