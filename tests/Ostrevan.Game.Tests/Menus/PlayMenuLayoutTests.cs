/*
 * Opens the play menu in a full game run and measures whether its controls crowd one another, once
 * for each language number given. For each direct child of the panel it joins the screen
 * rectangles of the visible images into one box, then compares the boxes pair by pair. The
 * language is set before the menu opens and the layout is forced before measuring, so the boxes
 * belong to the texts on show.
 */
using Ostrevan.Engine.UI;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Menus;

/// <summary>The play menu as laid out in the shipped canvas: its controls stand clear of one another in each language.</summary>
public class PlayMenuLayoutTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_play_menu_s_controls_keep_a_clear_gap_between_them(int language)
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        var main = (MainMenu)rig.Resolve<IMainMenu>();
        var play = (PlayMenu)rig.Resolve<IPlayMenu>();
        Assert.True(rig.Until(() => main.Visible && main.header.Visible && main.header.CanvasGroup.interactable), "the menu never came");
        rig.Resolve<Ostrevan.Game.Localization.ILocalizationService>().SetLanguage(language);
        rig.FindButton(main, "Header/Play Button").Press();
        Assert.True(rig.Until(() => play.Visible && play.CanvasGroup.interactable, 600), "the play menu never opened");
        rig.Boot.Ui.ForceLayout();

        var panel = play.SceneObject.Transform.Find("Panel");
        var controls = new List<(string name, UiRect rect)>();
        for (int i = 0; i < panel.ChildCount; i++)
        {
            var child = panel.GetChild(i).SceneObject;
            // The frame's edges belong to the panel itself.
            if (!child.ActiveInHierarchy || child.Name.StartsWith("Border", StringComparison.Ordinal)) continue;
            // What is drawn as a shape: the control's images (a row's own rect may be wider than anything in it).
            float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
            foreach (var image in child.GetComponentsInChildren<Image>())
            {
                var rect = image.GetComponent<RectTransform>();
                // Images without a layout or with zero alpha are left out, since they take no
                // visible room and would widen the box.
                if (rect == null || !rect.IsLaidOut || !(image.color.a > 0f)) continue;
                var r = rect.ScreenRect;
                xMin = MathF.Min(xMin, r.xMin); yMin = MathF.Min(yMin, r.yMin); xMax = MathF.Max(xMax, r.xMax); yMax = MathF.Max(yMax, r.yMax);
            }
            // A child with no visible image keeps the starting extremes, where xMax is below xMin,
            // and so is not counted as a control.
            if (xMax > xMin) controls.Add((child.Name, UiRect.FromMinMax(xMin, yMin, xMax, yMax)));
        }
        // Guards the loop below, which would pass without comparing anything if no controls were
        // found.
        Assert.True(controls.Count > 5, "the play menu shows too few controls: " + string.Join(", ", controls.Select(c => c.name)));
        const float gap = 4f;
        foreach (var a in controls)
        foreach (var b in controls)
        {
            // Ordinal order on the names takes each pair of differently named controls once and
            // skips a control against itself.
            if (string.CompareOrdinal(a.name, b.name) >= 0) continue;
            // Being apart on one axis is enough. With a gap of 4, a box ending at x = 100 clears
            // one starting at 104 but not one starting at 103, unless the two are also apart
            // vertically.
            bool side = a.rect.xMax + gap <= b.rect.xMin || b.rect.xMax + gap <= a.rect.xMin;
            bool above = a.rect.yMax + gap <= b.rect.yMin || b.rect.yMax + gap <= a.rect.yMin;
            Assert.True(side || above, $"{a.name} at {a.rect} and {b.name} at {b.rect} stand closer than {gap} px");
        }
    }
}
