using Ostrevan.Engine.UI;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>The game-over screen as it is laid out in the shipped canvas: its words sit inside the red band.</summary>
public class GameOverLayoutTests
{
    [Theory]
    [InlineData(0, "ui_gameover_subtitle1")]
    [InlineData(0, "ui_gameover_subtitle3")]
    [InlineData(1, "ui_gameover_subtitle1")]
    [InlineData(1, "ui_gameover_subtitle3")]
    public void The_title_and_subtitle_lie_inside_the_band(int language, string subtitleKey)
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Menu, 60 * 60), "the menu never came");
        rig.Resolve<Ostrevan.Game.Localization.ILocalizationService>().SetLanguage(language);
        var view = (GameOverUIView)rig.Resolve<ICanvasRoot>().GameOverView;
        _ = view.ShowGameOver(subtitleKey, CancellationToken.None);
        rig.Frames(90);
        rig.Boot.Ui.ForceLayout();

        var screen = view.SceneObject.Transform;
        var band = screen.Find("BloodBand").SceneObject.GetComponent<RectTransform>().ScreenRect;
        // Screen rects count up from the bottom of the screen.
        foreach (var name in new[] { "Title", "Subtitle" })
        {
            var text = screen.Find(name).SceneObject.GetComponent<Text>();
            Assert.False(string.IsNullOrEmpty(text.text), name + " is empty");
            var r = text.GetComponent<RectTransform>();
            // The drawn lines, centred in their rect, are what must sit inside the band.
            float lines = text.ResolvedFontSize * 1.25f * r.WorldScale.Y;
            float centre = r.ScreenRect.y + r.ScreenRect.height / 2;
            float top = centre - lines / 2, bottom = centre + lines / 2;
            Assert.True(top >= band.yMin && bottom <= band.yMax,
                $"{name} \"{text.text}\" ({top:0}..{bottom:0}) runs out of the band ({band.yMin:0}..{band.yMax:0})");
        }
    }
}
