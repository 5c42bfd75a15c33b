using Ostrevan.Engine.Input;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Menus;

/// <summary>A press on the main menu's Play button, whenever the player can see and use it.</summary>
public class PlayPressTests
{
    // frames after Play became usable, a pointer click (else the button's own press), on the menu pass after a run
    public static TheoryData<int, bool, bool> Presses => new()
    {
        { 0, false, false },
        { 0, true, false },
        { 1, true, false },
        { 5, true, false },
        { 0, true, true },
        { 2, false, true },
    };

    static readonly Lazy<System.Numerics.Vector2> playCentre = new(MeasurePlayButtonCentre);

    // Where the Play button stands once laid out (screen pixels from the bottom-left, as the input module counts).
    static System.Numerics.Vector2 PlayButtonCentre() => playCentre.Value;

    static System.Numerics.Vector2 MeasurePlayButtonCentre()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        var main = (MainMenu)rig.Resolve<IMainMenu>();
        Assert.True(rig.Until(() => main.Visible && main.header.Visible && main.header.CanvasGroup.interactable));
        rig.Boot.Ui.ForceLayout();
        return rig.FindButton(main, "Header/Play Button").GetComponent<RectTransform>().ScreenRect.Center;
    }

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_on_the_visible_interactive_Play_button_always_counts(int framesAfter, bool pointerClick, bool secondPass)
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        var main = (MainMenu)rig.Resolve<IMainMenu>();
        var play = (PlayMenu)rig.Resolve<IPlayMenu>();
        if (secondPass)
        {
            rig.PlayFromMenu("Hard");
            rig.Roster.OnPlayerDeadByAccident();
            Assert.True(rig.Until(() => rig.Game.RunsFinished == 1), "the first run never closed");
            Assert.True(rig.Until(() => !main.Visible || !main.SceneObject.ActiveInHierarchy, 600));
        }
        Button button = null;
        if (pointerClick)
        {
            var at = PlayButtonCentre();
            rig.Input.SetPointer(at.X, at.Y);
        }
        // Usable: the menu and its header are shown (not faded out) and the button takes presses.
        bool Usable() => main.Visible && main.header.Visible && main.SceneObject.ActiveInHierarchy && main.CanvasGroup.alpha > 0f
            && (button ??= rig.FindButton(main, "Header/Play Button")).IsInteractable();
        Assert.True(rig.Until(Usable), "Play never became usable");
        rig.Frames(framesAfter);
        Assert.True(Usable());

        if (pointerClick)
        {
            // The pointer has waited over the button all along; the press comes with no move first.
            rig.Input.Press(MouseButton.Left);
            rig.Frames(1);
            rig.Input.Release(MouseButton.Left);
            rig.Frames(1);
        }
        else button.Press();

        Assert.True(rig.Until(() => play.Visible && play.CanvasGroup.interactable, 600), $"the press {framesAfter} frames after Play became usable was lost");
        rig.FindButton(play, "Panel/Difficulty/Easy").Press();
        rig.FindButton(play, "Panel/Play Button").Press();
        int lives = rig.Game.LivesStarted;
        Assert.True(rig.Until(() => rig.Game.LivesStarted > lives, 6000), "the run never started after Play");
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void Play_pressed_as_the_menu_fades_in_opens_the_play_menu_and_the_header_stays_away_while_it_is_open()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        var main = (MainMenu)rig.Resolve<IMainMenu>();
        var play = (PlayMenu)rig.Resolve<IPlayMenu>();
        Button button = null;
        // The first frame of the menu pass in which Play takes a press, before the fades are done.
        Assert.True(rig.Until(() => main.Visible && main.SceneObject.ActiveInHierarchy
            && (button ??= rig.FindButton(main, "Header/Play Button")).IsInteractable()), "Play never took presses");
        button.Press();

        Assert.True(rig.Until(() => play.Visible && play.CanvasGroup.interactable, 600), "the early press was lost");
        // The menu's own fade-in ends later; it must not bring the header back over the open play menu.
        rig.Frames(120);
        Assert.True(play.Visible);
        Assert.False(main.header.Visible, "the header came back over the play menu");

        // The play menu's Play, clicked where it is drawn, starts the run.
        rig.FindButton(play, "Panel/Difficulty/Easy").Press();
        rig.Boot.Ui.ForceLayout();
        var at = rig.FindButton(play, "Panel/Play Button").GetComponent<RectTransform>().ScreenRect.Center;
        rig.Input.SetPointer(at.X, at.Y);
        rig.Frames(1);
        rig.Input.Press(MouseButton.Left);
        rig.Frames(1);
        rig.Input.Release(MouseButton.Left);
        Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Life, 6000), "the run never started");
        Assert.Empty(rig.Log.Errors);
    }
}
