/*
 * Checks how long the message views stay up, and what a newer message does to the one showing, by
 * stepping a UiRig frame by frame. Make and Lines build a view with its labels bound, and the
 * tests then count frames; the counts fit a step of 1/60 s, where a 0.2 s fade takes 12 frames.
 * Visible turns false as the fade-out starts, while the scene object stays active until it ends,
 * so the two together tell the phases apart.
 */
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Views;

public class MessageViewTests
{
    /// <summary>
    /// Passed as the colour when a message has none of its own; the label is then expected to take
    /// the view's defaultColor.
    /// </summary>
    static readonly Color None = new(0, 0, 0, 0);

    static (UiRig rig, GameMessageView view) Make()
    {
        var rig = new UiRig();
        var view = rig.Make<GameMessageView>("message", build: o => { });
        view.textLabel = UiRig.Label(view.SceneObject, "text");
        rig.Frames(1);
        return (rig, view);
    }

    [Fact]
    public void The_same_text_does_not_prolong_a_message_and_a_new_text_restarts_its_count()
    {
        var (rig, view) = Make();
        view.ShowMessage("A", 1f, CancellationToken.None, None);
        rig.Frames(40);
        view.ShowMessage("A", 1f, CancellationToken.None, None);
        // Fade-in and one second end at frame 72, and this is frame 75. Had the repeated "A"
        // restarted the count at frame 40, the message would still be up.
        rig.Frames(35);
        Assert.False(view.Visible); // counted from the first call (after its 0.2 s fade-in): the fade-out has begun

        rig.Frames(20);
        view.ShowMessage("B", 1f, CancellationToken.None, None);
        rig.Frames(40);
        view.ShowMessage("C", 1f, CancellationToken.None, new Color(1, 0, 0, 1));
        // Frame 90 since "B", whose own time would have run out at 72, so being visible proves
        // that "C" restarted the count.
        rig.Frames(50);
        Assert.True(view.Visible);
        Assert.Equal("C", view.textLabel.text);
        Assert.Equal(new Color(1, 0, 0, 1), view.textLabel.color);
        rig.Frames(40);
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.False(view.ShowingMessage);
    }

    [Fact]
    public void A_message_given_while_the_previous_one_fades_out_is_shown()
    {
        var (rig, view) = Make();
        view.ShowMessage("first", 0.5f, CancellationToken.None, None);
        // 0.2 s plus 0.5 s is 42 frames and the fade-out lasts until about 54, so frame 45 falls
        // inside it.
        rig.Frames(45);
        Assert.False(view.Visible);
        Assert.True(view.SceneObject.ActiveSelf); // fading out
        view.ShowMessage("second", 1f, CancellationToken.None, None);
        rig.Frames(20);
        Assert.True(view.Visible);
        Assert.True(view.SceneObject.ActiveSelf);
        // Full alpha shows that the interrupted fade-out no longer pulls the view down.
        Assert.Equal(1f, view.CanvasGroup.alpha);
        Assert.Equal("second", view.textLabel.text);
        Assert.Equal(view.defaultColor, view.textLabel.color);
        rig.Frames(30);
        Assert.True(view.Visible);
        rig.Frames(40);
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.False(view.ShowingMessage);
    }

    [Fact]
    public void Duration_zero_uses_the_display_time_and_the_count_stands_still_in_a_pause()
    {
        var (rig, view) = Make();
        view.showTextTime = 1f;
        view.ShowMessage("wait", 0f, CancellationToken.None, None);
        rig.Frames(30);
        rig.PauseGame();
        // Of the 72 frames the message has, 30 are used before the pause. These 300 count for
        // nothing: 40 more make 70, still visible, and the last 5 make 75, past the end.
        rig.Frames(300);
        Assert.True(view.Visible);
        rig.ResumeGame();
        rig.Frames(40);
        Assert.True(view.Visible);
        rig.Frames(5);
        Assert.False(view.Visible);
    }

    [Fact]
    public void The_end_of_the_run_and_a_cancelled_token_start_the_hide_at_once()
    {
        var (rig, view) = Make();
        // Thirty seconds is far beyond the frames run here, so the message cannot run out by
        // itself. Visible is checked without a frame in between, so the hide has to start inside
        // the call.
        view.ShowMessage("long", 30f, CancellationToken.None, None);
        rig.Frames(15);
        rig.Restarter.EndGame();
        Assert.False(view.Visible);

        using var cts = new CancellationTokenSource();
        rig.Frames(20);
        view.ShowMessage("other", 30f, cts.Token, None);
        rig.Frames(15);
        cts.Cancel();
        Assert.False(view.Visible);
        // After a cancel one frame is enough to deactivate the object, without the usual fade-out.
        rig.Frames(1);
        Assert.False(view.SceneObject.ActiveSelf);
    }

    static (UiRig rig, MultipleLinesGameMessageView view) Lines(int rows)
    {
        var rig = new UiRig();
        var view = rig.Make<MultipleLinesGameMessageView>("lines");
        view.textTitle = UiRig.Label(view.SceneObject, "title");
        for (int i = 0; i < rows; i++) view.textLabels.Add(UiRig.Label(view.SceneObject, "line" + i));
        view.showTextTime = 1f;
        rig.Frames(1);
        return (rig, view);
    }

    /// <summary>
    /// Of the three durations, -1 keeps the lines up. Both 10 and 0 fall back to showTextTime: by
    /// frame 93 a message of 1 s and two fades, 84 frames, is gone, whereas 10 s would still be
    /// showing.
    /// </summary>
    [Theory]
    [InlineData(-1f, true)]
    [InlineData(10f, false)]
    [InlineData(0f, false)]
    public void Multiple_lines_stay_only_for_duration_minus_one(float duration, bool stays)
    {
        var (rig, view) = Lines(3);
        var task = view.ShowMessage("T", new List<string> { "a", "b" }, duration, CancellationToken.None);
        rig.Frames(13);
        // This task ends with the fade-in, not with the hide.
        Assert.True(task.IsCompletedSuccessfully);
        rig.Frames(80);
        Assert.Equal(stays, view.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_second_multiple_lines_message_replaces_the_lines_and_restarts_the_timer()
    {
        var (rig, view) = Lines(3);
        var first = view.ShowMessageWaiting("Recipe", new List<string> { "a", "b", "c" }, 5f, CancellationToken.None);
        rig.Frames(40);
        var second = view.ShowMessageWaiting("", new List<string> { "x" }, 5f, CancellationToken.None);
        rig.Frames(2);
        // The waiting variant's task lasts until the message is gone, so replacing the message
        // cancels the first caller's task.
        Assert.True(first.IsCanceled);
        // An empty title switches its label off, as do rows beyond the lines given.
        Assert.False(view.textTitle.SceneObject.ActiveSelf);
        Assert.True(view.textLabels[0].SceneObject.ActiveSelf);
        Assert.Equal("x", view.textLabels[0].text);
        Assert.False(view.textLabels[1].SceneObject.ActiveSelf);
        Assert.False(view.textLabels[2].SceneObject.ActiveSelf);
        rig.Frames(40);
        // Frame 82 since the first message, which would have begun to fade at 72 without the
        // restart.
        Assert.True(view.Visible);
        rig.Frames(40);
        Assert.True(second.IsCompletedSuccessfully);
        Assert.False(view.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Scene_transition_title_shows_only_the_texts_it_is_given()
    {
        var rig = new UiRig();
        var panel = rig.Make<SceneTransitionView>("transition");
        rig.Frames(1);
        var title = rig.Make<GameMessageView>("title");
        title.textLabel = UiRig.Label(title.SceneObject, "t");
        var sub = rig.Make<GameMessageView>("sub");
        sub.textLabel = UiRig.Label(sub.SceneObject, "t");
        panel.titleMessage = title;
        panel.gameMessage = sub;
        rig.Frames(1);

        // With both texts empty there is nothing to wait for, and the task is complete on return.
        Assert.True(panel.ShowTitle("", "", CancellationToken.None).IsCompletedSuccessfully);
        Assert.False(title.Visible);
        Assert.False(sub.Visible);
        panel.ShowTitle("", "Day 2", CancellationToken.None);
        Assert.False(title.Visible);
        Assert.True(sub.Visible);
        panel.ShowTitle("Night", "Day 2", CancellationToken.None);
        Assert.True(title.Visible);
        Assert.Equal("Night", title.textLabel.text);
    }
}
