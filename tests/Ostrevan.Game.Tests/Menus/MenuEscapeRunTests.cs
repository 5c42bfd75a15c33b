using Ostrevan.Engine.Input;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Menus;

/// <summary>Escape in the real menus after start-up, as a player on a desktop presses it to go back.</summary>
public class MenuEscapeRunTests
{
    static void Escape(GameRig rig)
    {
        rig.Input.Tap(Key.Escape);
        rig.Frames(1);
    }

    static bool Shown(View v) => v.Visible && v.CanvasGroup.interactable;
    static bool Gone(View v) => !v.Visible && !v.SceneObject.ActiveSelf;

    [Fact]
    public void Escape_closes_the_top_menu_screen_only_and_leaves_a_name_being_typed_alone()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        var main = (MainMenu)rig.Resolve<IMainMenu>();
        var play = (PlayMenu)rig.Resolve<IPlayMenu>();
        Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Menu && main.Visible && main.header.Visible && main.header.CanvasGroup.interactable),
            "the main menu never showed");
        var settings = (SettingsUIView)main.settings;
        var credits = settings.creditsView;
        var languages = settings.languagesView;
        rig.Frames(30);

        // On the title screen itself Escape leaves everything where it is.
        Escape(rig);
        rig.Frames(30);
        Assert.True(Shown(main.header) && !settings.Visible && !play.Visible);

        // Settings, then the credits over them: the first Escape closes the credits alone, the second the settings.
        foreach (var over in new[] { credits, languages })
        {
            rig.FindButton(main, "Header/Settings Button").Press();
            Assert.True(rig.Until(() => Shown(settings), 300), "the settings never showed");
            (over == credits ? settings.creditsButton : settings.languagesButton).Press();
            Assert.True(rig.Until(() => Shown(over), 300), $"{over.Name} never showed");
            Escape(rig);
            Assert.True(rig.Until(() => Gone(over), 300), $"Escape left {over.Name} up");
            Assert.True(settings.Visible, $"Escape on {over.Name} closed the settings too");
            rig.Frames(10);
            Escape(rig);
            Assert.True(rig.Until(() => Gone(settings) && Shown(main.header), 300), "Escape did not take the settings back to the title");
        }

        // The play menu: Escape while the name is typed ends the typing only; the next one goes back to the title.
        rig.FindButton(main, "Header/Play Button").Press();
        Assert.True(rig.Until(() => Shown(play), 300), "the play menu never showed");
        var field = play.inputWidget.GetComponent<InputField>();
        rig.Boot.Ui.ForceLayout();
        // The scripted pointer counts up from the bottom, as the canvas does.
        rig.Input.PointerPosition = field.GetComponent<RectTransform>().ScreenRect.Center;
        rig.Frames(2);
        rig.Input.Press(MouseButton.Left);
        rig.Frames(1);
        rig.Input.Release(MouseButton.Left);
        rig.Frames(1);
        Assert.True(field.IsFocused, "a click on the name did not start typing");
        Escape(rig);
        rig.Frames(10);
        Assert.False(field.IsFocused);
        Assert.True(Shown(play), "the Escape that ended the typing closed the play menu");
        Escape(rig);
        Assert.True(rig.Until(() => Gone(play) && Shown(main.header), 300), "Escape did not take the play menu back to the title");

        // And from there the run still starts as ever.
        rig.PlayFromMenu("Ghost");
        Assert.Empty(rig.Log.Errors);
    }
}
