/*
 * Checks how the cutscene manager runs a play from start to finish, on a rig that drives time by
 * hand. A test adds its cutscenes first, then calls Start, then Play, and steps the clock to just
 * before and just after the moment under test. The returned play task ends when the game comes
 * back, which can be earlier than the end of the sequence itself, so the tests check the task, the
 * manager and the cutscene separately.
 */
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Cutscenes;

namespace Ostrevan.Game.Tests.Cutscenes;

public class CutsceneTests
{
    [Fact]
    public void A_play_hides_the_game_returns_it_before_the_fade_out_and_then_stops_and_switches_the_cutscene_off()
    {
        var rig = new CutsceneRig();
        var cutscene = rig.Add("start", 6);
        rig.Cheater.Set("Visible", true);
        rig.Start();
        Assert.False(cutscene.SceneObject.ActiveSelf);
        // Both handlers are attached before the play, so the begin raised inside Play is counted.
        int begun = 0, ended = 0;
        rig.Manager.OnCutsceneBegin += () => begun++;
        cutscene.OnEndCutscene += () => ended++;

        // With a length of 6 s and a fade-out of 2 s the game is due back at 6 - 2 = 4 s; the
        // checks at 3.9 s and 4.1 s bracket that moment.
        var play = rig.Play("start", 2f, keepActive: false);
        Assert.True(rig.Manager.IsPlaying);
        Assert.True(cutscene.SceneObject.ActiveSelf);
        Assert.True(cutscene.IsPlaying);
        Assert.Equal(1, begun);
        Assert.Equal("start", rig.Manager.LastCutscenePlayedName);
        Assert.False(rig.Hud.ActiveSelf);
        Assert.Equal(1, rig.Pause.CallCount("Hide"));
        Assert.Equal(1, rig.Cheater.CallCount("Hide"));
        Assert.Equal(1, rig.SkipView.CallCount("Show"));
        Assert.Equal(1, rig.SkipView.HandlerCount("OnSkip"));

        rig.Seconds(3.9f);
        Assert.False(play.IsCompleted);
        rig.Seconds(0.2f);
        Assert.True(play.IsCompleted);
        Assert.False(rig.Manager.IsPlaying);
        Assert.Equal(1, ended);
        Assert.True(rig.Hud.ActiveSelf);
        Assert.Equal(1, rig.Pause.CallCount("Show"));
        Assert.Equal(1, rig.Cheater.CallCount("Show"));
        Assert.Equal(1, rig.SkipView.CallCount("Hide"));
        // The skip handler must be released with the wait, or handlers would pile up on the view
        // from one play to the next.
        Assert.Equal(0, rig.SkipView.HandlerCount("OnSkip"));
        // The fade-out runs on with the game already back.
        Assert.True(cutscene.IsPlaying && cutscene.SceneObject.ActiveSelf);

        // The clock now stands at 6.2 s, past the full 6 s; keepActive was false, so the object
        // goes off with the sequence.
        rig.Seconds(2.1f);
        Assert.False(cutscene.IsPlaying);
        Assert.False(cutscene.SceneObject.ActiveSelf);
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// The landing point is max(0, duration - 2): 6 gives 4, 10 gives 8, and 1.5 gives 0 because
    /// -0.5 is clamped. The fade-out length has no part in it.
    /// </summary>
    [Theory]
    // duration, fade-out, kept active, where the skip lands (the tail starts 2 s before the end, never below 0)
    [InlineData(6.0, 2f, false, 4.0)]
    [InlineData(10.0, 4f, true, 8.0)]
    [InlineData(1.5, 0f, false, 0.0)]
    public void A_skip_returns_the_game_at_once_jumps_to_the_tail_and_stops_the_sequence_two_seconds_later(double duration, float fadeOut, bool keep, double landsAt)
    {
        var rig = new CutsceneRig();
        var cutscene = rig.Add("scene", duration);
        rig.Start();
        var play = rig.Play("scene", fadeOut, keep);
        rig.Seconds(0.5f);
        rig.SkipView.Raise("OnSkip");
        Assert.True(rig.Manager.LastPlaySkipped);
        Assert.True(play.IsCompleted);
        Assert.Equal(landsAt, cutscene.cutsceneAnimation.Time, 5);
        // The play task is already complete after the skip, but the manager's state and the HUD
        // are read only after one more step.
        rig.Host.Step();
        Assert.False(rig.Manager.IsPlaying);
        Assert.True(rig.Hud.ActiveSelf);

        rig.Seconds(1.9f);
        // && binds tighter than ||, so only the third row is excused: its 1.5 s sequence restarts
        // from 0 and is over by itself before 1.9 s. The other rows still have about 0.1 s of tail
        // left.
        Assert.True(cutscene.IsPlaying || fadeOut == 0f && !keep);
        rig.Seconds(0.2f);
        Assert.False(cutscene.IsPlaying);
        Assert.Equal(keep, cutscene.SceneObject.ActiveSelf);
        // A second skip after the wait is over does nothing.
        rig.SkipView.Raise("OnSkip");
        cutscene.Skip();
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void A_name_no_cutscene_has_plays_nothing_and_says_so()
    {
        var rig = new CutsceneRig();
        rig.Add("start", 3);
        rig.Start();
        var play = rig.Play("missing", 0f, false);
        Assert.True(play.IsCompleted);
        Assert.False(rig.Manager.IsPlaying);
        Assert.Equal("", rig.Manager.LastCutscenePlayedName);
        Assert.True(rig.Hud.ActiveSelf);
        Assert.Contains(rig.Log.Entries, e => e.Message.Contains("no cutscene named \"missing\""));
    }

    [Theory]
    [InlineData(true, "named")]
    [InlineData(false, "other")]
    public void The_alternative_plays_instead_when_an_enemy_that_should_live_is_dead(bool alive, string played)
    {
        var rig = new CutsceneRig();
        var named = rig.Add("named", 5);
        var other = rig.Add("other", 6);
        var enemy = new SceneObject("enemy").AddComponent<Mortal>();
        enemy.alive = alive;
        var condition = named.SceneObject.AddComponent<AlternativeCutsceneEnemiesAliveCondition>();
        condition.alternativeCutscene = other;
        // The condition sits on the named cutscene's own object, and the row's alive flag alone
        // decides which of the two plays.
        condition.enemiesToBeAlive = new() { enemy.SceneObject };
        rig.Start();

        var play = rig.Play("named", 0f, false);
        Assert.Equal(played, rig.Manager.LastCutscenePlayedName);
        Assert.Equal(alive, named.IsPlaying);
        Assert.Equal(!alive, other.IsPlaying);
        // 6.1 s outlasts both the 5 s and the 6 s cutscene, so one wait serves both rows.
        rig.Seconds(6.1f);
        Assert.True(play.IsCompleted);
        // The alternative is kept active at its end.
        Assert.Equal(!alive, other.SceneObject.ActiveSelf);
        Assert.False(named.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Stopping_a_kept_cutscene_switches_it_off_and_clears_the_manager()
    {
        var rig = new CutsceneRig();
        var c = rig.Add("gameover_1", 4);
        rig.Start();
        // The fade-out is as long as the cutscene, 4 - 4 = 0 s of waiting, so the play completes
        // within one step while the sequence has barely begun.
        var play = rig.Play("gameover_1", 4f, true);
        rig.Host.Step();
        Assert.True(play.IsCompleted);
        rig.Manager.StopCutscene(c);
        Assert.False(c.SceneObject.ActiveSelf);
        Assert.False(rig.Manager.IsPlaying);
        // Stopping again has no assertion of its own; the test fails here only if the repeated
        // call throws.
        rig.Manager.StopCutscene(c);
    }
}
