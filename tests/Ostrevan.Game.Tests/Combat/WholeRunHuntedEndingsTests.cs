namespace Ostrevan.Game.Tests.Combat;

/// <summary>
/// Whole runs from the menu to each ending where everyone hunts: the chapel door first, the attic's poisoned
/// eggs for the three minions, every wing's puzzles to its seal, then the held exit calls the Warden into
/// what the player laid for him in the aisle: a trap and the porch's bomb, or the gas that cures him.
/// </summary>
public class WholeRunHuntedEndingsTests
{
    [Theory]
    [InlineData("Easy")]
    [InlineData("Medium")]
    [InlineData("Hard")]
    public void From_the_menu_the_minions_put_down_the_seals_placed_and_the_Warden_trapped_and_blown_up_lead_to_the_first_ending(string difficulty)
    {
        var c = new FinalMissionRunTests.Chapel(difficulty);
        c.EnterChapel();
        c.PutDown("SM", "Gummy", "Zud");
        c.SolveWingsAndPlaceSeals();
        c.TrapAndBombTheCalledWardenThenLeave();
        Assert.Equal(RunClosing.Ending, c.Rig.Game.LastClosing);
        c.BackToMenu();
    }

    [Theory]
    [InlineData("Easy")]
    [InlineData("Medium")]
    [InlineData("Hard")]
    public void From_the_menu_the_minions_put_down_the_seals_placed_and_the_Warden_cured_by_the_gas_lead_to_the_true_ending(string difficulty)
    {
        var c = new FinalMissionRunTests.Chapel(difficulty);
        c.EnterChapel();
        c.PutDown("SM", "Gummy", "Zud");
        c.SolveWingsAndPlaceSeals();
        c.GasTheCalledWardenThenLeave();
        Assert.Equal(RunClosing.TrueEnding, c.Rig.Game.LastClosing);
        c.BackToMenu();
    }
}

/// <summary>The closing chapter whatever wing came first: the classrooms' chapter first, the chapel's with the third seal.</summary>
public class WholeRunWingOrderTests
{
    [Fact]
    public void From_the_menu_with_the_classrooms_first_the_third_seal_starts_the_chapel_chapter_and_its_hidden_mission()
    {
        var c = new FinalMissionRunTests.Chapel("Medium");
        c.EnterClasses();
        c.PutDown("SM", "Gummy", "Zud");
        c.SolveWingsAndPlaceSeals();
        Assert.True(c.Rig.Until(() => c.Progress.CurrentGame.StartLocation == Ostrevan.Game.Scene.Location.Church, 60),
            $"the third seal left the chapter at {c.Progress.CurrentGame.StartLocation}");
        c.TrapAndBombTheCalledWardenThenLeave();
        Assert.Equal(RunClosing.Ending, c.Rig.Game.LastClosing);
        c.BackToMenu();
    }
}
