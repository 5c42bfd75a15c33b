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
