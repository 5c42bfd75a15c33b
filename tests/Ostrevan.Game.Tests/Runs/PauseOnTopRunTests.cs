using Ostrevan.Engine.Input;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Player.Input;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>The pause screen over whatever else the game has on screen when the player pauses.</summary>
public class PauseOnTopRunTests
{
    static bool Under(Graphic g, Component root)
    {
        for (var t = g?.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, root.SceneObject)) return true;
        return false;
    }

    /// <summary>Graphics of <paramref name="over"/> painted (not fully transparent) after the first of <paramref name="under"/>.</summary>
    static List<string> PaintedOver(GameRig rig, Component under, Component over)
    {
        var list = rig.Boot.Ui.BuildDrawList();
        int first = -1;
        var found = new List<string>();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (first < 0 && Under(c.source, under)) first = i;
            else if (first >= 0 && Under(c.source, over) && c.color.a > 0.01f) found.Add($"{c.source.SceneObject.Path} (alpha {c.color.a:0.00})");
        }
        Assert.True(first >= 0, $"nothing of {under.SceneObject.Path} is painted");
        return found;
    }

    [Theory]
    [InlineData(0, "Medium")]
    [InlineData(1, "Ghost")]
    public void Paused_while_the_life_start_title_fades_the_pause_screen_draws_over_it_and_the_title_ends_after_continue(int language, string difficulty)
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30, ["Initialized"] = 1, ["Language"] = language, ["SkipIntro"] = 1 });
        rig.PlayFromMenu(difficulty);
        var cover = (SceneTransitionView)rig.Resolve<ISceneTransitionView>();
        var coverGroup = cover.CanvasGroup;
        var title = cover.titleMessage;
        var hub = (GameInputControllerManager)rig.Resolve<ICanvasRoot>().GameInputControllerManager;
        Assert.True(rig.Until(() => hub.Connected && hub.GameInputController.PauseGameInputView.Visible, 600), "the pause key never showed");
        rig.Frames(10);
        // A new player presses Escape in the first seconds: the cover is still fading off, the title still up.
        Assert.True(coverGroup.alpha is > 0.2f and < 0.99f, $"the cover's alpha is {coverGroup.alpha}");
        Assert.True(title.ShowingMessage && title.CanvasGroup.alpha > 0.5f, "the title was not on screen");
        Assert.False(string.IsNullOrEmpty(title.textLabel.text));

        rig.Input.Tap(Key.Escape);
        var pause = (PauseUIView)rig.Resolve<ICanvasRoot>().PauseWebView;
        Assert.True(rig.Until(() => pause.Visible && pause.CanvasGroup.interactable, 600), "Escape did not pause");
        // Paused for a while: nothing of the cover or its title is painted over the pause screen.
        for (int frame = 0; frame < 180; frame += 30)
        {
            rig.Frames(30);
            Assert.Empty(PaintedOver(rig, pause, cover));
        }
        // The pause screen takes the pointer: its Continue button is what lies under the pointer at its centre.
        var resume = rig.FindButton(pause, "Panel/Continue");
        rig.Boot.Ui.ForceLayout();
        var hit = rig.Boot.Ui.Raycast(resume.GetComponent<RectTransform>().ScreenRect.Center);
        Assert.True(hit != null && (hit == resume.SceneObject || hit.Transform.IsChildOf(resume.Transform)), $"the pointer over Continue finds {hit?.Path}");

        // Back in play the cover finishes its fade and the title goes: nothing is left half-faded.
        resume.Press();
        Assert.True(rig.Until(() => !pause.Visible && !pause.SceneObject.ActiveSelf, 600), "Continue did not close the pause screen");
        Assert.True(rig.Until(() => !cover.SceneObject.ActiveSelf && coverGroup.alpha == 0f && !title.ShowingMessage, 60 * 8),
            $"the cover stayed at alpha {coverGroup.alpha}, the title showing {title.ShowingMessage}");
        Assert.Equal(GamePhase.Life, rig.Game.Phase);
        Assert.Empty(rig.Log.Errors);
    }
}
