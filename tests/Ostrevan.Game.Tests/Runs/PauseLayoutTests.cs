using Ostrevan.Engine.UI;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>The pause screen as laid out in the shipped canvas, in each language.</summary>
public class PauseLayoutTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_setting_captions_read_at_one_size(int language)
    {
        var rig = GameRig.InLife("Ghost");
        rig.Resolve<Ostrevan.Game.Localization.ILocalizationService>().SetLanguage(language);
        var pause = PauseSettingsRunTests.OpenPause(rig);
        rig.Frames(30);
        rig.Boot.Ui.ForceLayout();
        // The captions are fitted as they are drawn.
        rig.Boot.Ui.BuildDrawList();

        var sizes = new List<(string row, float size)>();
        foreach (var row in new[] { "SensitivityRow", "TransparencyRow", "MusicRow", "SoundRow", "HDRow" })
        {
            var caption = pause.Transform.Find("Panel/" + row + "/Caption").SceneObject.GetComponent<Text>();
            Assert.False(string.IsNullOrEmpty(caption.text), row + " has no caption");
            sizes.Add((row, caption.ResolvedFontSize));
        }
        // A list of settings whose words jump in size from row to row reads as broken.
        float smallest = sizes.Min(s => s.size), largest = sizes.Max(s => s.size);
        Assert.True(largest - smallest <= 2f, "caption sizes differ: " + string.Join(", ", sizes.Select(s => $"{s.row} {s.size}")));
    }
}
