/*
 * Checks the game-over, game-complete, popup and pause screens, each built on a UiRig with its
 * fields bound by hand before the first frame. Buttons are pressed directly, and the outcome is
 * read from the returned task, raised events, settings and store. The rig's localisation wraps a
 * key as L(key), so an expected text also proves that the key was looked up. Frame counts fit a
 * step of 1/60 s, so 13 frames cover a 0.2 s fade.
 */
using Ostrevan.UI.Widgets;
using Ostrevan.Data;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Views;

public class ScreenTests
{
    static Button MakeButton(SceneObject parent, string name)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>();
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    [Fact]
    public void Game_over_sets_the_localised_subtitle_and_ends_with_its_fade_in()
    {
        var rig = new UiRig();
        var view = rig.Make<GameOverUIView>("gameover");
        view.subtitle = UiRig.Label(view.SceneObject, "subtitle");
        rig.Frames(1);
        var task = view.ShowGameOver("ui_gameover_subtitle2", CancellationToken.None);
        // Checked before a frame runs, so the subtitle has to be set inside the call, ahead of the
        // fade.
        Assert.Equal("L(ui_gameover_subtitle2)", view.subtitle.text);
        // Eleven frames fall just short of the 0.2 s fade and two more pass it, which ties the
        // task's end to the fade-in.
        rig.Frames(11);
        Assert.False(task.IsCompleted);
        rig.Frames(2);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(1f, view.CanvasGroup.alpha);
    }

    [Fact]
    public void Game_complete_names_the_difficulty_and_listens_to_back_to_menu_only_after_two_seconds()
    {
        var rig = new UiRig();
        rig.Settings.DifficultyMode = DifficultyMode.Hard;
        Button back = null;
        var view = rig.Make<CompleteGameUIView>("complete", build: o => back = MakeButton(o, "back"));
        view.backToMenuButton = back;
        view.headerText = UiRig.Label(view.SceneObject, "header");
        view.challengeText = UiRig.Label(view.SceneObject, "challenge");
        view.loreText = UiRig.Label(view.SceneObject, "lore");
        // Hard is expected to pick the last of these four keys.
        view.gameModeKeys = new List<string> { "mode_ghost", "mode_easy", "mode_medium", "mode_hard" };
        rig.Frames(1);

        var task = view.ShowGameComplete("header_{0}", "ui_endgame_retry", "ui_endgame_lore_01", CancellationToken.None);
        // The header is localised first and the mode's name, itself localised, then fills the
        // placeholder, giving "L(header_L(mode_hard))".
        Assert.Equal("L(header_{0})".Replace("{0}", "L(mode_hard)"), view.headerText.text);
        Assert.Equal("L(ui_endgame_retry)", view.challengeText.text);
        rig.Frames(13);
        // This press comes after the fade-in but within the two seconds. It is dropped, not
        // remembered: the task is still open at frame 113.
        back.Press();
        rig.Frames(100);
        Assert.False(task.IsCompleted);
        // Frame 138 is past the 0.2 s fade and the two seconds, 132 frames together, so the next
        // press counts.
        rig.Frames(25);
        back.Press();
        // The press completes the task at once, while the object stays active until the fade-out
        // ends.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.False(view.Visible);
        rig.Frames(13);
        Assert.False(view.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Popup_answers_with_its_buttons(bool withCancel)
    {
        var rig = new UiRig();
        Button accept = null, cancel = null;
        var view = rig.Make<PopupUIView>("popup", build: o => { accept = MakeButton(o, "accept"); cancel = MakeButton(o, "cancel"); });
        view.acceptButton = accept;
        view.cancelButton = cancel;
        view.messageText = UiRig.Label(view.SceneObject, "m");
        view.secondMessageText = UiRig.Label(view.SceneObject, "m2");
        rig.Frames(1);
        var task = withCancel
            ? view.ShowAcceptCancelPopUp("ask", "", "yes", "no", CancellationToken.None)
            : view.ShowAcceptPopUp("ask", "", "ok", CancellationToken.None);
        rig.Frames(13);
        Assert.Equal("L(ask)", view.messageText.text);
        // An empty second message switches its label off.
        Assert.False(view.secondMessageText.SceneObject.ActiveSelf);
        Assert.Equal(withCancel, cancel.SceneObject.ActiveSelf);
        if (withCancel) cancel.Press(); else accept.Press();
        Assert.True(task.IsCompletedSuccessfully);
        // Cancel answers false and accept answers true, hence the negation.
        Assert.Equal(!withCancel, task.Result);
        Assert.False(view.Visible);
    }

    [Fact]
    public void Pause_buttons_raise_one_event_each_and_the_settings_apply_at_once()
    {
        var rig = new UiRig();
        // Stored before the view is built, so that the widget has a value to load.
        rig.Store.SaveBoolProperty("Music", true);
        Button cont = null, exit = null;
        Toggle music = null, hd = null;
        Slider transparency = null;
        CheckBoxWidget musicWidget = null, hdWidget = null;
        SliderWidget transparencyWidget = null;
        var view = rig.Make<PauseUIView>("pause", build: o =>
        {
            cont = MakeButton(o, "continue");
            exit = MakeButton(o, "exit");
            (music, musicWidget) = Stored<Toggle, CheckBoxWidget, WidgetSaveBoolProperty>(o, "Music");
            (hd, hdWidget) = Stored<Toggle, CheckBoxWidget, WidgetSaveBoolProperty>(o, "HD");
            (transparency, transparencyWidget) = Stored<Slider, SliderWidget, WidgetSaveFloatProperty>(o, "Transparency");
        });
        view.continueButton = cont;
        view.backToMenuButton = exit;
        view.musicCheckbox = musicWidget;
        view.hdCheckbox = hdWidget;
        view.transparencySlider = transparencyWidget;
        rig.Frames(1);
        var events = new List<string>();
        view.OnContinueGameActionBegin += () => events.Add("continue");
        view.OnExitGameActionBegin += () => events.Add("exit");
        int transparencyUpdates = 0;
        // Subscribed before Show, so the single update expected below also means that showing the
        // screen raises none.
        rig.Settings.OnUpdateTransparency += () => transparencyUpdates++;

        rig.PauseGame();
        var show = view.Show(CancellationToken.None);
        rig.Frames(13);
        Assert.True(show.IsCompletedSuccessfully); // real time while paused
        Assert.True(music.IsOn); // the stored value, loaded by the widget
        // Drops the calls made so far, leaving those which the music toggle causes.
        rig.AudioCalls.Clear();
        cont.Press();
        Assert.Equal(new[] { "continue" }, events);
        exit.Press();
        Assert.Equal(new[] { "continue", "exit" }, events);
        // The buttons just raise their events; hiding the screen is left to whoever listens.
        Assert.True(view.Visible);

        // Setting the control stands in for the player's click. The change has to pass through the
        // widget to the settings, and on to the audio service, without a frame.
        music.IsOn = false;
        Assert.False(rig.Settings.Music);
        Assert.Equal(new[] { "MuteMusic" }, rig.AudioCalls);
        hd.IsOn = true;
        Assert.True(rig.Settings.HD);
        // Turning HD on selects quality level 1.
        Assert.Equal(1, rig.Host.Engine.Application.QualityLevel);
        transparency.Value = 0.6f;
        Assert.Equal(0.6f, rig.Settings.Transparency);
        Assert.Equal(1, transparencyUpdates);
        // Each change is in the store as well.
        Assert.Equal(0, rig.Store.Values["Music"]);
        // Switches are stored as numbers, 1 for on and 0 for off, while the slider keeps its
        // float.
        Assert.Equal(1, rig.Store.Values["HD"]);
        Assert.Equal(0.6f, rig.Store.Values["Transparency"]);
    }

    // A control with its widget and save component, as the shipped screens carry them.
    static (TControl, TWidget) Stored<TControl, TWidget, TSave>(SceneObject parent, string key)
        where TControl : Component, new() where TWidget : Widget, new() where TSave : WidgetSaveProperty, new()
    {
        // The key names both the object and the stored property. It is set before the save
        // component is added, so that component has it from the start.
        var o = parent.CreateChild(key);
        var control = o.AddComponent<TControl>();
        var widget = o.AddComponent<TWidget>();
        widget.propertyName = key;
        o.AddComponent<TSave>();
        return (control, widget);
    }
}
