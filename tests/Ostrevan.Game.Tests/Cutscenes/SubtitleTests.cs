/*
 * Checks that timeline signals drive the subtitle views, and that skipping, switching off and
 * reconfiguring behave. The tests share one 10 s cutscene with signals at fixed times, and read
 * the results from the rig's list of shown lines and the hide counts of the two views. The
 * subtitles setting is written before the rig starts, so a play runs with it from the beginning.
 */
namespace Ostrevan.Game.Tests.Cutscenes;

public class SubtitleTests
{
    /// <summary>
    /// Three show signals (1, 3 and 4 s) meet only two lines, which leaves the last one with
    /// nothing to show. The voice at 2 s goes to the secondary view.
    /// </summary>
    static CutsceneRig Rig(bool subtitlesOn, out Ostrevan.Game.Cutscenes.Cutscene c)
    {
        var rig = new CutsceneRig();
        rig.Settings.Subtitles = subtitlesOn;
        c = rig.Add("talk", 10, true,
            (0.5, "StartSubtitlesSignal"), (1.0, "ShowSubtitleSignal"), (2.0, "Voice"), (3.0, "ShowSubtitleSignal"), (4.0, "ShowSubtitleSignal"), (9.0, "EndSubtitlesSignal"));
        rig.Start();
        return rig;
    }

    [Fact]
    public void Lines_follow_the_signals_each_for_its_length_times_0_15_s_and_the_end_hides_both_views()
    {
        var rig = Rig(true, out _);
        rig.Play("talk", 0f, false);
        // 5 s lies after the last show signal at 4 s and before the end signal at 9 s, so nothing
        // is hidden yet.
        rig.Seconds(5f);
        // The test localization answers "L(key)": "L(line_a)" is 9 characters.
        Assert.Equal(new[] { ("primary", "L(line_a)"), ("secondary", "L(voice)"), ("primary", "L(line_b)") }, rig.Shown.Select(x => (x.view, x.text)).ToArray());
        // The comparison is exact, so the expected times are written as the same float products: 9
        // characters give about 1.35 s and 8 give about 1.2 s.
        Assert.Equal(new[] { 9 * 0.15f, 8 * 0.15f, 9 * 0.15f }, rig.Shown.Select(x => x.seconds).ToArray());
        // A show past the end of the list shows nothing.
        Assert.Equal(3, rig.Shown.Count);
        Assert.Equal(0, rig.Line.CallCount("Hide"));
        rig.Seconds(4.5f);
        Assert.Equal(1, rig.Line.CallCount("Hide"));
        Assert.Equal(1, rig.Secondary.CallCount("Hide"));
    }

    [Fact]
    public void Subtitles_switched_off_show_and_hide_nothing()
    {
        var rig = Rig(false, out _);
        rig.Play("talk", 0f, false);
        // 12 s runs past both the end signal and the end of the 10 s sequence, so neither of them
        // may hide a view.
        rig.Seconds(12f);
        Assert.Empty(rig.Shown);
        Assert.Equal(0, rig.Line.CallCount("Hide"));
    }

    [Fact]
    public void A_skip_stops_the_subtitles_when_the_two_second_tail_ends()
    {
        var rig = Rig(true, out _);
        rig.Play("talk", 0f, true);
        // Only the show at 1 s has passed. The skip jumps to 10 - 2 = 8 s, so the signals at 2, 3
        // and 4 s are passed over and a single line stays recorded.
        rig.Seconds(1.5f);
        rig.SkipView.Raise("OnSkip");
        Assert.Single(rig.Shown);
        rig.Seconds(1.9f);
        // The tail (8..10 s) still holds the end signal at 9 s.
        Assert.Equal(1, rig.Line.CallCount("Hide"));
        // The second hide comes from the stop at the end of the tail, on top of the one from the
        // end signal.
        rig.Seconds(0.2f);
        Assert.Equal(2, rig.Line.CallCount("Hide"));
    }

    [Fact]
    public void Config_on_a_receiver_that_already_has_reactions_logs_and_adds_nothing()
    {
        var rig = Rig(true, out var c);
        var receiver = c.GetComponent<Ostrevan.Engine.Timeline.SignalReceiver>();
        int before = receiver.reactions.Count;
        c.GetComponent<Ostrevan.Subtitles.CutsceneSubtitles>().Config();
        Assert.Equal(before, receiver.reactions.Count);
        Assert.Contains(rig.Log.Errors, e => e.Message == "Vacia la lista para configurar...");
    }
}
