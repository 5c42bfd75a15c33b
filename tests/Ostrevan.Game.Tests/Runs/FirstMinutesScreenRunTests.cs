using System.Numerics;
using Ostrevan.Engine.Time;
using Ostrevan.Engine.UI;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.Player;
using Ostrevan.Game.Player.Input;
using Ostrevan.Views;
using PlayerComponent = Ostrevan.Game.Player.Player;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>What a new player sees during the long waits and during a catch.</summary>
public class FirstMinutesScreenRunTests
{
    [Fact]
    public void Every_stretch_the_transition_panel_covers_the_screen_shows_the_wait_within_a_second()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        var view = (SceneTransitionView)rig.Resolve<ISceneTransitionView>();
        var indicator = view.GetComponent<TransitionWaitIndicator>();
        Assert.NotNull(indicator);
        var panel = view.GetComponent<CanvasGroup>();
        var pulse = indicator.indicator;
        int covered = 0, coveredLongest = 0, bareLongest = 0, bare = 0, stretches = 0;
        // From start-up through the menu load and into the first life, frame by frame.
        rig.Engine.OnFrameEnd += () =>
        {
            if (panel.alpha >= 0.99f) { if (covered++ == 0) stretches++; } else covered = 0;
            coveredLongest = Math.Max(coveredLongest, covered);
            bare = panel.alpha >= 0.99f && pulse.alpha <= 0.01f ? bare + 1 : 0;
            bareLongest = Math.Max(bareLongest, bare);
        };
        rig.PlayFromMenu("Easy");
        Assert.True(coveredLongest > 120, $"the panel never covered a long wait ({coveredLongest} frames)");
        Assert.True(stretches >= 2, $"only {stretches} covered stretch(es)");
        Assert.InRange(bareLongest, 0, 60);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void A_grab_takes_the_controls_and_the_crosshair_off_the_screen()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Easy");
        var player = (PlayerComponent)rig.Resolve<IPlayer>();
        Assert.True(rig.Until(() => player.CanMove && player.CanLook, 2000), "the player was never let loose");
        rig.Frames(120);
        var set = rig.Resolve<IGameInputControllerManager>().GameInputController;
        var shown = new IGameInputView[] { set.BendDownInputView, set.OpenDiaryInputView, set.TrapInputView }.Where(v => v != null).ToList();
        Assert.Contains(shown, v => v.Visible);
        Assert.True(set.MovementInput == null || set.MovementInput.Visible);

        var warden = rig.Roster.enemiesAIsObjects.Single(o => o.Name == "Warden");
        var brain = warden.GetComponent<MainEnemyAI>();
        player.Spawn(warden.Transform.Position + warden.Transform.Forward * 0.9f, new Vector3(0, warden.Transform.EulerAngles.Y + 180, 0)).Forget();
        Assert.True(rig.Until(() => brain.CatchingPlayer, 20), "the Warden never caught the player in reach");
        rig.Frames(40);
        Assert.All(shown, v => Assert.False(v.Visible, $"{v.Transform.SceneObject.Name} stayed up during the grab"));
        Assert.False(set.MovementInput != null && set.MovementInput.Visible, "the movement keys stayed up during the grab");
        Assert.Empty(rig.Log.Errors);
    }
}
