/*
 * Plays the game through a GameRig, opens the diary with Tab and compares snapshots of its hints
 * and recipe tabs before and after a recipe is learned. Look takes a snapshot from the UI's draw
 * list, so the colours, marks and lock are those submitted for drawing and not just component
 * settings. Click then drives the scripted mouse over the tab rectangle which a snapshot returned.
 * The waits between steps matter, since a snapshot taken too early would catch the diary still
 * changing.
 */
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Hints;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Views;

/// <summary>The diary's tabs as the player meets them: the recipe tab stays locked, and looks it, until a recipe is learned.</summary>
public class DiaryTabsRunTests
{
    /// <summary>
    /// Weights the channels and scales by alpha, so a label dimmed by a darker colour or by
    /// transparency scores lower either way: white at alpha 0.5 gives 0.5.
    /// </summary>
    static float Shade(Color c) => (0.3f * c.r + 0.59f * c.g + 0.11f * c.b) * c.a;

    /// <summary>
    /// One snapshot of both tabs. An element that no draw command matches keeps its default, so a
    /// missing mark reads as false and a missing lock as an empty list.
    /// </summary>
    sealed class Drawn
    {
        public Color HintsLabel, RecipeLabel, RecipeBack;
        public UiRect RecipeLabelRun, Tab;
        public readonly List<UiRect> Lock = new();
        public bool HintsMarked, RecipeMarked;
    }

    static Drawn Look(GameRig rig, DiaryUIView diary)
    {
        var ui = rig.Boot.Ui;
        // Layout is forced first so that the rectangles read below are current.
        ui.ForceLayout();
        var panel = diary.SceneObject.Transform.Find("Panel");
        var recipeTab = panel.Find("RecipeTabHolder/RecipeTab");
        var hintsLabel = panel.Find("HintsTab/Text").SceneObject.GetComponent<Text>();
        var recipeLabel = recipeTab.Find("Text").SceneObject.GetComponent<Text>();
        var recipeBack = recipeTab.SceneObject.GetComponent<Image>();
        var lockMark = recipeTab.Find("Lock");
        // A tab without a Selected child yields null here and counts as unmarked.
        var hintsMark = panel.Find("HintsTab/Selected")?.SceneObject.GetComponent<Image>();
        var recipeMark = recipeTab.Find("Selected")?.SceneObject.GetComponent<Image>();
        var d = new Drawn { Tab = recipeTab.SceneObject.GetComponent<RectTransform>().ScreenRect };
        foreach (ref readonly var c in ui.BuildDrawList().Commands)
        {
            // Commands are matched to components by reference. Marks and lock parts count when
            // their alpha is above zero, so a fully transparent one reads as hidden, and the lock
            // may add several rectangles.
            if (ReferenceEquals(c.source, hintsLabel)) d.HintsLabel = c.color;
            else if (ReferenceEquals(c.source, recipeLabel)) { d.RecipeLabel = c.color; d.RecipeLabelRun = c.rect; }
            else if (ReferenceEquals(c.source, recipeBack)) d.RecipeBack = c.color;
            else if (hintsMark != null && ReferenceEquals(c.source, hintsMark) && c.color.a > 0) d.HintsMarked = true;
            else if (recipeMark != null && ReferenceEquals(c.source, recipeMark) && c.color.a > 0) d.RecipeMarked = true;
            else if (lockMark != null && c.source != null && c.source.Transform.IsChildOf(lockMark) && c.color.a > 0) d.Lock.Add(c.rect);
        }
        return d;
    }

    static void Click(GameRig rig, UiRect uiRect)
    {
        // The scripted pointer counts up from the bottom, as the canvas does.
        rig.Input.PointerPosition = uiRect.Center;
        // The pointer rests before the press so that hovering takes effect first, and it stays on
        // the tab after the release.
        rig.Frames(10);
        rig.Input.Press(MouseButton.Left);
        rig.Frames(2);
        rig.Input.Release(MouseButton.Left);
        rig.Frames(10);
    }

    [Theory]
    [InlineData(0, "Recipe")]
    [InlineData(1, "Receta")]
    public void The_recipe_tab_reads_as_locked_until_a_recipe_is_learned(int language, string label)
    {
        var rig = GameRig.InLife("Ghost");
        rig.Resolve<Ostrevan.Game.Localization.ILocalizationService>().SetLanguage(language);
        var diary = (DiaryUIView)rig.Resolve<ICanvasRoot>().DiaryView;
        rig.Input.Tap(Key.Tab);
        Assert.True(rig.Until(() => diary.Visible, 300), "Tab did not open the diary");
        rig.Frames(60);

        var locked = Look(rig, diary);
        Assert.Equal(label, diary.SceneObject.Transform.Find("Panel/RecipeTabHolder/RecipeTab/Text").SceneObject.GetComponent<Text>().text, ignoreCase: true);
        // Locked: its label dimmed well below the open tab's, with a lock mark beside the word, inside the tab.
        Assert.True(Shade(locked.RecipeLabel) < 0.6f * Shade(locked.HintsLabel), $"the locked label {locked.RecipeLabel} reads as bright as {locked.HintsLabel}");
        Assert.NotEmpty(locked.Lock);
        // The open page's tab is marked as such, and only it.
        Assert.True(locked.HintsMarked && !locked.RecipeMarked, "the open hints page's tab is not the one marked");
        foreach (var part in locked.Lock)
        {
            Assert.True(part.xMax <= locked.RecipeLabelRun.xMin, $"the lock at {part} runs into the label at {locked.RecipeLabelRun}");
            Assert.True(part.xMin >= locked.Tab.xMin && part.xMax <= locked.Tab.xMax, $"the lock at {part} leaves the tab {locked.Tab}");
        }
        // Pointed at and pressed, a locked tab neither lights up nor opens.
        Click(rig, locked.Tab);
        // The pointer is still over the tab, so an unchanged back colour rules out a hover
        // highlight too.
        var pressed = Look(rig, diary);
        Assert.Equal(locked.RecipeBack, pressed.RecipeBack);
        Assert.Equal(0, diary.SelectedOption);

        // A recipe learned, the tab opens: full label, no lock, and it answers the pointer.
        rig.Input.PointerPosition = default;
        // The diary is closed while the recipe is learned, so this covers the tab's state on
        // reopening.
        rig.Input.Tap(Key.Tab);
        Assert.True(rig.Until(() => !diary.Visible, 300), "Tab did not close the diary");
        ((HintsManager)rig.Resolve<IHintsManager>()).OnShowRecipe("1234", "recipe_title", new List<string> { "1", "2" });
        rig.Frames(10);
        rig.Input.Tap(Key.Tab);
        Assert.True(rig.Until(() => diary.Visible, 300), "Tab did not open the diary again");
        rig.Frames(60);
        var open = Look(rig, diary);
        Assert.Equal(open.HintsLabel, open.RecipeLabel);
        Assert.Empty(open.Lock);
        rig.Input.PointerPosition = open.Tab.Center;
        // No button is pressed yet, so the colour change comes from hovering alone.
        rig.Frames(20);
        Assert.NotEqual(open.RecipeBack, Look(rig, diary).RecipeBack);
        Click(rig, open.Tab);
        Assert.Equal(1, diary.SelectedOption);
        var recipeOpen = Look(rig, diary);
        Assert.True(recipeOpen.RecipeMarked && !recipeOpen.HintsMarked, "the open recipe page's tab is not the one marked");
        Assert.Empty(rig.Log.Errors);
    }
}
