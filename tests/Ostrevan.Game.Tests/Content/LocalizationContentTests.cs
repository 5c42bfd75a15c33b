/*
 * Loads the shipped terms from the content folder and checks them for load problems, missing
 * texts, missing keys and lost placeholders. Each test gets its own table through Load, so they
 * share no state and can run in any order.
 */
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Localization;
using Ostrevan.Game.Tests.Support;

namespace Ostrevan.Game.Tests.Content;

/// <summary>The shipped terms load cleanly and hold every key the game's code names.</summary>
public class LocalizationContentTests
{
    /// <summary>
    /// Whatever loading logs goes to the caller's sink. The first test inspects it, while the
    /// others pass one they discard.
    /// </summary>
    static LocalizationTable Load(MemoryLogSink sink)
    {
        var log = new Log();
        log.AddSink(sink);
        return LocalizationTable.LoadFromContent(TestPaths.ContentRoot, log);
    }

    [Fact]
    public void Terms_file_loads_without_problems_and_every_term_has_every_language()
    {
        var sink = new MemoryLogSink();
        var table = Load(sink);
        // An entry at any level but Info fails the test, so even a warning counts.
        Assert.DoesNotContain(sink.Entries, e => e.Level != LogLevel.Info);
        Assert.Equal(0, table.ProblemCount);
        Assert.Contains("English", table.Languages);
        Assert.Contains("Spanish", table.Languages);
        // The languages come from the table itself, so a newly added one must cover every key.
        // Text made up of spaces counts as missing.
        foreach (var key in table.Keys)
            foreach (var language in table.Languages)
                Assert.True(table.TryGetText(key, language, out var text) && text.Trim().Length > 0, $"\"{key}\" has no {language} text");
    }

    [Theory]
    [InlineData("ui_tutorial_end_message")]
    [InlineData("message_player_died_info")]
    [InlineData("ui_gameover_subtitle1")]
    [InlineData("ui_gameover_subtitle2")]
    [InlineData("ui_gameover_subtitle3")]
    [InlineData("ui_endgame_mode_header")]
    [InlineData("ui_endgame_retry")]
    [InlineData("ui_endgame_challenge")]
    [InlineData("ui_endgame_lore_01")]
    [InlineData("true_end_credits_a")]
    [InlineData("true_end_credits_b")]
    [InlineData("true_end_challenge")]
    [InlineData("ui_difficulty_ghost")]
    [InlineData("ui_difficulty_easy")]
    [InlineData("ui_difficulty_medium")]
    [InlineData("ui_difficulty_hard")]
    public void Keys_the_run_cycle_and_its_screens_name_exist(string key)
    {
        var table = Load(new MemoryLogSink());
        Assert.True(table.HasKey(key), key);
    }

    [Fact]
    public void Texts_with_a_placeholder_keep_it_in_every_language()
    {
        var table = Load(new MemoryLogSink());
        // A translation that dropped {0} would have no place for the value the text is meant to
        // show.
        foreach (var key in new[] { "message_player_died_info", "ui_endgame_mode_header", "true_end_credits_a" })
            foreach (var language in table.Languages)
            {
                Assert.True(table.TryGetText(key, language, out var text));
                Assert.Contains("{0}", text);
            }
    }
}
