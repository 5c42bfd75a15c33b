using Ostrevan.Data;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>Start-up to menu to run to lives to a closing and back to the menu, on the real scenes.</summary>
public class WholeRunTests
{
    static Dictionary<string, object> WithAge => new() { ["Age"] = 30 };

    [Fact]
    public void Hard_gives_one_life_and_a_death_leads_to_game_over_then_the_menu_again()
    {
        var rig = new GameRig(WithAge);
        rig.PlayFromMenu("Hard");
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
        Assert.Contains(rig.Game.LastGameOverSubtitle, new[] { "ui_gameover_subtitle1", "ui_gameover_subtitle2", "ui_gameover_subtitle3" });
        Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Menu && rig.Engine.Scenes.ActiveScene.BuildIndex == 1), "no second menu pass");
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void A_death_with_lives_left_respawns_and_the_next_death_on_the_last_life_is_game_over()
    {
        var rig = new GameRig(WithAge);
        rig.PlayFromMenu("Easy");
        int lives = rig.Settings.CurrentGameLifes;
        Assert.True(lives > 1, $"lives {lives}, difficulty {rig.Settings.DifficultyMode}, GameLifes {rig.Settings.GameLifes}");
        for (int i = lives; i > 1; i--)
        {
            rig.Frames(30);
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
        events.GetCheckableEvent("TrueEnding").Achieve();
        events.GetCheckableEvent("GameCompleted").Achieve();
        Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Closing));
        // The game-complete view waits for its back-to-menu button.
        var complete = (CompleteGameUIView)rig.Resolve<ICanvasRoot>().CompleteGameUIView;
        Assert.True(rig.Until(() => complete.Visible));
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
        fresh.Frames(600);
        Assert.False(freshMenu.Visible);
        var stored = new GameRig(WithAge);
        var main = (MainMenu)stored.Resolve<IMainMenu>();
        Assert.True(stored.Until(() => main.Visible));
    }
}
