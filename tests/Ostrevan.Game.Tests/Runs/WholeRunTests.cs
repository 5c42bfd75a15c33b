/*
 * Plays whole runs on a GameRig and checks the order of what happens between the menu and a run's
 * closing. A test builds its own rig, enters a run through PlayFromMenu with a difficulty name,
 * then causes the next step itself: a death through the roster, an achieved checkable event or a
 * button press. The game answers over later frames, so the tests poll with Until or step a count
 * of Frames before they assert. Counters such as LivesStarted and RunsFinished tell one pass from
 * the next, and handlers that record something are attached before the step they watch.
 */
using Ostrevan.Data;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>Start-up to menu to run to lives to a closing and back to the menu, on the real scenes.</summary>
public class WholeRunTests
{
    /// <summary>
    /// Builds a new dictionary on every read, so rigs never share one. The stored age is what lets
    /// start-up reach the main menu without the age gate.
    /// </summary>
    static Dictionary<string, object> WithAge => new() { ["Age"] = 30 };

    [Fact]
    public void Hard_gives_one_life_and_a_death_leads_to_game_over_then_the_menu_again()
    {
        var rig = new GameRig(WithAge);
        rig.PlayFromMenu("Hard");
        // Index 2 is the Game scene; the shipped order is Startup 0, Menu 1, Game 2.
        Assert.Equal(2, rig.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(DifficultyMode.Hard, rig.Settings.DifficultyMode);
        Assert.Equal(1, rig.Settings.CurrentGameLifes);
        // The spawn itself takes 100 ms of game time before the input is connected.
        Assert.True(rig.Until(() => rig.Game.InputHandlersConnected || rig.Resolve<ICanvasRoot>().GameInputControllerManager == null, 60));

        rig.Frames(60);
        rig.Roster.OnPlayerDeadByAccident();
        Assert.True(rig.Until(() => rig.Game.RunsFinished == 1), "the run never closed");
        Assert.Equal(RunClosing.GameOver, rig.Game.LastClosing);
        Assert.Equal(0, rig.Settings.CurrentGameLifes);
        // Three subtitle keys are accepted, so the test does not depend on which one this run ends
        // with.
        Assert.Contains(rig.Game.LastGameOverSubtitle, new[] { "ui_gameover_subtitle1", "ui_gameover_subtitle2", "ui_gameover_subtitle3" });
        // The phase alone is not enough: it turns to Menu while the menu scene is still to be
        // loaded, so the active scene is checked as well.
        Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Menu && rig.Engine.Scenes.ActiveScene.BuildIndex == 1), "no second menu pass");
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void A_death_with_lives_left_respawns_and_the_next_death_on_the_last_life_is_game_over()
    {
        var rig = new GameRig(WithAge);
        rig.PlayFromMenu("Easy");
        // Read from the settings instead of written as a number, so the loop follows the
        // difficulty's own value. With one life the loop would not run and no respawn would be
        // tested, hence the check that follows.
        int lives = rig.Settings.CurrentGameLifes;
        Assert.True(lives > 1, $"lives {lives}, difficulty {rig.Settings.DifficultyMode}, GameLifes {rig.Settings.GameLifes}");
        // Stops at the last life. With 3 lives, for example, i takes 3 and 2, the deaths leave 2
        // and then 1, and the death after the loop ends the run.
        for (int i = lives; i > 1; i--)
        {
            rig.Frames(30);
            // Taken before the death, so the wait below sees the start of the next life and not
            // the current one.
            int started = rig.Game.LivesStarted;
            rig.Roster.OnPlayerDeadByAccident();
            Assert.True(rig.Until(() => rig.Game.LivesStarted == started + 1), "no next life");
            Assert.Equal(i - 1, rig.Settings.CurrentGameLifes);
        }
        rig.Frames(30);
        rig.Roster.OnPlayerDeadByAccident();
        Assert.True(rig.Until(() => rig.Game.RunsFinished == 1));
        Assert.Equal(RunClosing.GameOver, rig.Game.LastClosing);
    }

    [Fact]
    public void GameCompleted_on_a_life_leads_to_the_ending_and_TrueEnding_chooses_which()
    {
        var rig = new GameRig(WithAge);
        rig.PlayFromMenu("Medium");
        var events = rig.Resolve<Ostrevan.Game.Interaction.ICheckableEventsProvider>();
        // Achieved before GameCompleted, because GameCompleted starts the closing and the choice
        // of ending has to be settled by then.
        events.GetCheckableEvent("TrueEnding").Achieve();
        events.GetCheckableEvent("GameCompleted").Achieve();
        Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Closing));
        // The game-complete view waits for its back-to-menu button.
        var complete = (CompleteGameUIView)rig.Resolve<ICanvasRoot>().CompleteGameUIView;
        Assert.True(rig.Until(() => complete.Visible));
        // Nobody presses the button, so the closing stays open through these frames and the run's
        // flags can still be read below.
        rig.Frames(180);
        Assert.Equal(RunClosing.TrueEnding, rig.Game.LastClosing);
        // The checkable events still hold the run's flags until the run has ended.
        Assert.True(events.GetCheckableEvent("TrueEnding").Achieved);
    }

    [Fact]
    public void First_start_without_an_age_shows_the_age_gate_and_a_stored_age_skips_it()
    {
        var fresh = new GameRig();
        Assert.True(fresh.Until(() => fresh.Engine.Scenes.FindObjectOfType<AgePopup>() != null && fresh.Game.Phase == GamePhase.Menu), "no age gate");
        var freshMenu = (MainMenu)fresh.Resolve<IMainMenu>();
        // A check made at once could pass just because the menu had not come up yet. After 600
        // more frames, a hidden menu means the age gate is holding it back.
        fresh.Frames(600);
        Assert.False(freshMenu.Visible);
        var stored = new GameRig(WithAge);
        var main = (MainMenu)stored.Resolve<IMainMenu>();
        Assert.True(stored.Until(() => main.Visible));
    }
}

public class RunEndTests
{
    [Fact]
    public void End_of_run_is_announced_before_the_checkable_events_are_cleared()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Hard");
        var events = rig.Resolve<Ostrevan.Game.Interaction.ICheckableEventsProvider>();
        events.GetCheckableEvent("DoorOpened").Achieve();
        bool seenAtEnd = false;
        // The flag is read inside the handler, at the moment the end is announced. Seen true there
        // and false once RunsFinished has risen, it proves the order: announce first, clear
        // afterwards.
        rig.Resolve<IGameRestarter>().OnEndGame += () => seenAtEnd = events.GetCheckableEvent("DoorOpened").Achieved;
        rig.Roster.OnPlayerDeadByAccident();
        Assert.True(rig.Until(() => rig.Game.RunsFinished == 1));
        Assert.True(seenAtEnd);
        Assert.False(events.GetCheckableEvent("DoorOpened").Achieved);
    }
}

public class RunAdvertisingTests
{
    /// <summary>
    /// Delays and lengths of a fraction of a second let an advertisement load, open and end within
    /// the frames these tests step.
    /// </summary>
    static Ostrevan.Engine.Sdk.HouseAdSettings Quick => new()
    {
        enabled = true, fillRate = 1f, initializeDelay = 0.1f, loadDelay = 0.1f,
        interstitialLength = 0.2f, rewardedLength = 0.2f, appOpenLength = 0.2f,
    };

    [Theory]
    [InlineData("Easy", true)]
    [InlineData("Ghost", false)]
    public void A_death_with_lives_left_offers_DayOver_except_in_Ghost(string difficulty, bool offered)
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 }, adSettings: Quick);
        rig.CloseAdsWhenAllowed();
        var shown = new List<string>();
        // Attached before the run starts, so the list also holds the start-of-run placement. That
        // is why the test looks for DayOver in the list and does not compare the whole list.
        Ostrevan.Engine.Sdk.AdMediationSdk.Of(rig.Engine).Interstitial.OnOpened += unit => shown.Add(unit.Placement);
        rig.PlayFromMenu(difficulty);
        // Past the cooldown since the start-of-run advertisement.
        rig.Frames(60 * 16);
        int started = rig.Game.LivesStarted;
        rig.Roster.OnPlayerDeadByAccident();
        Assert.True(rig.Until(() => rig.Game.LivesStarted == started + 1));
        rig.Frames(5);
        // One assertion serves both cases: DayOver must be in the list for Easy and missing from
        // it for Ghost.
        Assert.Equal(offered, shown.Contains("DayOver"));
    }

    [Fact]
    public void BackToMenu_is_offered_only_from_the_second_menu_pass()
    {
        var quick = new Ostrevan.Engine.Sdk.HouseAdSettings
        {
            enabled = true, fillRate = 1f, initializeDelay = 0.1f, loadDelay = 0.1f,
            interstitialLength = 0.2f, rewardedLength = 0.2f, appOpenLength = 0.2f,
        };
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 }, adSettings: quick);
        rig.CloseAdsWhenAllowed();
        var shown = new List<string>();
        var sdk = Ostrevan.Engine.Sdk.AdMediationSdk.Of(rig.Engine);
        sdk.Interstitial.OnOpened += unit => shown.Add(unit.Placement);

        rig.PlayFromMenu("Hard");
        // Rules out the first menu pass. Without this check, a BackToMenu shown before the run
        // would satisfy the last assertion.
        Assert.DoesNotContain("BackToMenu", shown);
        rig.Roster.OnPlayerDeadByAccident();
        Assert.True(rig.Until(() => rig.Game.RunsFinished == 1));
        Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Menu));
        // The menu pass waits 3 s, loads the menu scene and waits 5 s more before the main menu shows.
        rig.Frames(60 * 10);
        // On failure the message lists up to 30 log entries about advertisements. Leaving the
        // first letter off "nterstitial" matches it with either a capital or a small i.
        Assert.True(shown.Contains("BackToMenu"), string.Join(" | ", rig.Log.Entries.Where(e => e.Message.Contains("nterstitial") || e.Message.Contains("ad", StringComparison.OrdinalIgnoreCase)).Select(e => e.Message).Take(30)));
    }
}

public class SettingsAcrossRestartsTests
{
    [Fact]
    public void Options_chosen_in_the_play_menu_are_there_after_a_restart()
    {
        var first = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        first.PlayFromMenu("Medium");
        // Writes the preferences out before the second rig opens the same file; a choice still
        // held in memory would be lost to it.
        first.Engine.GetService<Ostrevan.Engine.Persistence.PreferenceStore>().Flush();

        // Gets the first rig's file and no age of its own. The main menu can therefore show below
        // only if the age came back from that file, just as the difficulty must.
        var second = new GameRig(prefsPath: first.PrefsPath);
        var main = (Ostrevan.Views.MainMenu)second.Resolve<Ostrevan.Views.IMainMenu>();
        Assert.True(second.Until(() => main.Visible && main.SceneObject.ActiveInHierarchy));
        second.Frames(30);
        second.FindButton(main, "Header/Play Button").Press();
        var play = (Ostrevan.Views.PlayMenu)second.Resolve<Ostrevan.Views.IPlayMenu>();
        Assert.True(second.Until(() => play.Visible));
        second.Frames(30);
        // The play menu's widgets read what was stored and hand it to the settings.
        Assert.Equal(DifficultyMode.Medium, second.Settings.DifficultyMode);
    }
}
