/*
 * Checks how a View shows and hides: the fade of its CanvasGroup, the activation of its object,
 * its events and the tasks it returns. Each test builds its own rig, starts a Show or Hide, steps
 * a counted number of frames and looks at the state in between. What changes inside the call is
 * asserted before any frame runs, what the fade changes afterwards. Later tests cover the previous
 * window, pausing, a missing CanvasGroup, the transparency setting and the highlight pulse.
 */
using System.Numerics;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Views;

public class ViewTests
{
    /// <summary>
    /// The returned view has not been shown yet. Both events write to one list, so a test can
    /// compare their order as well as their number.
    /// </summary>
    static (UiRig rig, View view, List<string> events) Shown()
    {
        var rig = new UiRig();
        var view = rig.Make<View>();
        var events = new List<string>();
        view.OnShow += () => events.Add("show");
        view.OnHide += () => events.Add("hide");
        return (rig, view, events);
    }

    /// <summary>
    /// A fade is still running after 6 frames and done after 12. Flags and activation change inside
    /// the Show call, while alpha and the task need the frames.
    /// </summary>
    [Fact]
    public void Starts_hidden_then_shows_and_hides_with_its_fades_and_events_in_order()
    {
        var (rig, view, events) = Shown();
        rig.Frames(1);
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.Equal(0f, view.CanvasGroup.alpha);

        var show = view.Show(CancellationToken.None);
        Assert.True(view.Visible);
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.True(view.CanvasGroup.blocksRaycasts);
        rig.Frames(6);
        Assert.False(show.IsCompleted);
        // The range is wide on purpose: it proves the fade is under way without fixing its curve.
        Assert.InRange(view.CanvasGroup.alpha, 0.1f, 0.99f);
        rig.Frames(6);
        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal(1f, view.CanvasGroup.alpha);
        Assert.True(view.CanvasGroup.interactable);

        // Shown again: ends at once, no second event.
        Assert.True(view.Show(CancellationToken.None).IsCompletedSuccessfully);

        var hide = view.Hide(CancellationToken.None);
        // Input is cut off as soon as Hide is called, but the object stays active until the
        // fade-out ends, or the fade could not be seen.
        Assert.False(view.Visible);
        Assert.False(view.CanvasGroup.interactable);
        Assert.False(view.CanvasGroup.blocksRaycasts);
        // A second hide during the fade-out ends at once.
        Assert.True(view.Hide(CancellationToken.None).IsCompletedSuccessfully);
        rig.Frames(12);
        Assert.True(hide.IsCompletedSuccessfully);
        Assert.Equal(0f, view.CanvasGroup.alpha);
        Assert.False(view.SceneObject.ActiveSelf);
        // Two entries also prove that the repeated Show and Hide above raised nothing.
        Assert.Equal(new[] { "show", "hide" }, events);
    }

    [Fact]
    public void Hide_during_fade_in_lets_the_show_finish_and_fades_out_from_the_reached_alpha()
    {
        var (rig, view, events) = Shown();
        rig.Frames(1);
        var show = view.Show(CancellationToken.None);
        rig.Frames(5);
        // Taken after 5 frames, part of the way up. One frame after Hide, alpha must lie between
        // 0.01 and this value: a fade-out starting from 1 would be above it, and a jump to hidden
        // would be below.
        float reached = view.CanvasGroup.alpha;
        var hide = view.Hide(CancellationToken.None);
        // The interrupted show ends as completed, not cancelled, and its event comes before the
        // hide's, so callers awaiting it go on normally.
        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal(new[] { "show" }, events);
        rig.Frames(1);
        Assert.InRange(view.CanvasGroup.alpha, 0.01f, reached);
        rig.Frames(12);
        Assert.True(hide.IsCompletedSuccessfully);
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "show", "hide" }, events);

        // And a show during the fade-out brings it back.
        show = view.Show(CancellationToken.None);
        rig.Frames(3);
        // Hide and Show follow each other with no frame between, so the fade-out is replaced
        // before it has moved; its task must still complete.
        hide = view.Hide(CancellationToken.None);
        show = view.Show(CancellationToken.None);
        Assert.True(hide.IsCompletedSuccessfully);
        rig.Frames(13);
        Assert.True(show.IsCompletedSuccessfully);
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.Equal(1f, view.CanvasGroup.alpha);
    }

    [Fact]
    public void Cancelled_tokens_end_at_once_and_the_previous_window_comes_back()
    {
        var (rig, view, events) = Shown();
        var menu = rig.Make<View>("menu");
        rig.Frames(1);
        // Cancelled from the start, so neither call may wait. Cancelling skips the wait and does
        // not undo the change: the tasks succeed, the events fire and the view ends in the
        // requested state.
        var cancelled = new CancellationToken(true);

        // The first argument is the window to bring back. The menu was never shown by this test,
        // so its being visible later can come only from the view's Hide.
        var show = view.Show(menu, cancelled);
        Assert.True(show.IsCompletedSuccessfully);
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.True(view.CanvasGroup.interactable);
        Assert.Equal(new[] { "show" }, events);
        rig.Frames(13);
        Assert.Equal(1f, view.CanvasGroup.alpha);

        var hide = view.Hide(cancelled);
        Assert.True(hide.IsCompletedSuccessfully);
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "show", "hide" }, events);
        Assert.True(menu.Visible);
        Assert.True(menu.SceneObject.ActiveSelf);

        // Every later hide shows the same window again.
        menu.Hide(cancelled);
        // This overload names no window, so the menu that returns below is the one remembered from
        // the first Show.
        view.Show(cancelled);
        view.Hide(cancelled);
        Assert.True(menu.Visible);
    }

    /// <summary>
    /// Paused before Show, the fade finishes within the 32 frames although game time stands still.
    /// Paused 2 frames after Show, it stays unfinished through 30 more frames and needs 11 running
    /// ones to end, 13 in all.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fade_started_while_paused_counts_real_time_one_started_on_game_time_freezes(bool startPaused)
    {
        var (rig, view, _) = Shown();
        rig.Frames(1);
        if (startPaused) rig.PauseGame();
        var show = view.Show(CancellationToken.None);
        rig.Frames(2);
        if (!startPaused) rig.PauseGame();
        rig.Frames(30);
        // The parameter doubles as the expected result: only the fade that began during the pause
        // may be complete here.
        Assert.Equal(startPaused, show.IsCompleted);
        if (startPaused) return;
        float frozen = view.CanvasGroup.alpha;
        Assert.InRange(frozen, 0.01f, 0.9f);
        rig.ResumeGame();
        rig.Frames(11);
        Assert.True(show.IsCompletedSuccessfully);
    }

    /// <summary>
    /// The failure arrives in the returned task, so the call itself does not throw. Visible and the
    /// activation are set before the fade fails, which is why the view counts as shown afterwards.
    /// </summary>
    [Fact]
    public void A_view_without_a_canvas_group_fails_its_show_and_hide_with_a_log_line()
    {
        var rig = new UiRig();
        var view = rig.Make<View>("Bare", canvasGroup: false);
        rig.Frames(1);
        var show = view.Show(CancellationToken.None);
        Assert.True(show.IsFaulted);
        Assert.True(rig.Log.Contains("Canvas null en Bare"));
        Assert.True(view.Visible);
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.True(view.Hide(CancellationToken.None).IsFaulted);
    }

    /// <summary>
    /// Kind 0 carries no transparentable and fades to 1; kinds 1 and 2 each add a different
    /// component and end at 0.7. Those numbers fit one minus the setting.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 0.7f)]
    [InlineData(2, 0.7f)]
    public void Fades_in_to_the_hud_transparency_when_it_carries_a_transparentable(int kind, float expected)
    {
        var rig = new UiRig();
        var view = rig.Make<View>(build: o =>
        {
            if (kind == 1) o.AddComponent<CanvasGroupTransparentable>();
            if (kind == 2) o.AddComponent<CanvasGroupRecordTransparentable>();
        });
        rig.Frames(1);
        var show = view.Show(CancellationToken.None);
        if (kind == 1) Assert.Equal(0.7f, view.CanvasGroup.alpha, 4); // set on activation: no visible fade
        else Assert.Equal(0f, view.CanvasGroup.alpha);
        rig.Frames(13);
        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal(expected, view.CanvasGroup.alpha, 4);

        rig.Settings.Transparency = 0.5f;
        rig.Settings.UpdateTransparency();
        // Only kind 1 follows a later change of the setting; kind 2 keeps the alpha it reached.
        Assert.Equal(kind == 1 ? 0.5f : expected, view.CanvasGroup.alpha, 4);
    }

    /// <summary>
    /// NaN must give a fully opaque panel, and 4 must stop at 0 instead of going negative.
    /// </summary>
    [Fact]
    public void A_panel_with_the_transparentable_ignores_its_parents_and_clamps_a_bad_setting()
    {
        var rig = new UiRig();
        rig.Settings.Transparency = float.NaN;
        // Assembled by hand because no View is involved. The object stays inactive until it is
        // injected, so the component has its settings when it is activated.
        var o = new SceneObject("hud");
        o.SetActive(false);
        var group = o.AddComponent<CanvasGroup>();
        o.AddComponent<CanvasGroupTransparentable>();
        rig.Container.InjectTree(o);
        o.SetActive(true);
        Assert.True(group.ignoreParentGroups);
        Assert.Equal(1f, group.alpha);
        rig.Settings.Transparency = 4f;
        rig.Settings.UpdateTransparency();
        Assert.Equal(0f, group.alpha);
    }

    /// <summary>
    /// The second on comes while the pulse is running. Were the scale of that moment taken as the
    /// resting one, switching off would leave the button at the wrong size.
    /// </summary>
    [Fact]
    public void Highlight_off_leaves_the_element_at_scale_one_even_after_two_ons()
    {
        var rig = new UiRig();
        RectTransform pulse = null;
        var view = rig.Make<View>(build: o => pulse = o.CreateChild("button").AddComponent<RectTransform>());
        view.highLightRectTransform = pulse;
        view.HighLight = true;
        rig.Frames(10);
        view.HighLight = true;
        rig.Frames(17);
        Assert.NotEqual(Vector3.One, pulse.Transform.LocalScale);
        view.HighLight = false;
        Assert.Equal(Vector3.One, pulse.Transform.LocalScale);
        // Further frames prove that no pulse from either on is still running.
        rig.Frames(20);
        Assert.Equal(Vector3.One, pulse.Transform.LocalScale);
    }
}
