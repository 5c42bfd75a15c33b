/*
 * Guards names and numbers that code and data outside the game assembly depend on, so that a
 * rename or renumbering fails a test instead of quietly breaking saved values or designer data.
 * Enumerations and interfaces are looked up by their full name in text, through one helper that
 * fails with the missing name; spelling, odd forms included, is therefore part of what is checked.
 * The input structure alone is used as a compiled type, which also supplies the assembly that the
 * lookups search.
 */
using System.Reflection;
using Ostrevan.Game.Data;

namespace Ostrevan.Game.Tests;

/// <summary>Facts of the shared contracts that content, saved settings and other modules rely on.</summary>
public class ContractsTests
{
    static readonly Assembly Game = typeof(BidimensionalInput).Assembly;

    /// <summary>
    /// Assembly.GetType returns null for an unknown name instead of throwing, so the assertion
    /// turns a renamed or moved type into a failure that names it.
    /// </summary>
    static Type GameType(string fullName)
    {
        var t = Game.GetType(fullName);
        Assert.True(t != null, $"missing type {fullName}");
        return t;
    }

    [Theory]
    [InlineData("Ostrevan.Data.DifficultyMode", "Ghost=0,Easy=1,Medium=2,Hard=3")]
    [InlineData("Ostrevan.Game.Scene.Location", "Ritual=1,Church=2,Buhardilla=3,Garden=4,Classes=5,SilentLocation=6")]
    [InlineData("Ostrevan.Game.Noise.NoiseIntensity", "Silence=0,Weak=1,Medium=2,Strong=3,Alarm=4")]
    [InlineData("Ostrevan.Game.IA.Enemy.ProjectilType", "HardBoiledEgg=1,UnCookedEgg=2,PoisonedEgg=3")]
    [InlineData("Ostrevan.Game.IA.Enemy.DieReason", "GENERAL=0")]
    [InlineData("Ostrevan.Game.IA.Enemy.State", "Patrol=0,FollowPlayer=1,GoToCheckLocation=2,AggressiveGoToCheckLocation=3,LookForPlayer=4,Rest=5,InDrugs=6")]
    [InlineData("Ostrevan.Game.IA.Enemy.Transition", "SeePlayer=0,StopSeeingPlayer=1,HearNoise=2,Alarm=3,TargetReached=4,EndState=5,Cure=6")]
    public void Enumerations_have_exactly_their_stored_values(string typeName, string expected)
    {
        var t = GameType(typeName);
        Assert.True(t.IsEnum);
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(t));
        // Builds one text in numeric order, such as "Ghost=0,Easy=1,Medium=2,Hard=3", so an added,
        // removed, renamed or renumbered member all show up as a difference in a single
        // comparison.
        var actual = string.Join(",", Enum.GetValues(t).Cast<object>()
            .OrderBy(v => Convert.ToInt32(v))
            .Select(v => $"{Enum.GetName(t, v)}={Convert.ToInt32(v)}"));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Bidimensional_input_defaults_to_zero_and_keeps_fields_and_properties_in_step()
    {
        var input = default(BidimensionalInput);
        Assert.Equal(0f, input.Horizontal);
        Assert.Equal(0f, input.Vertical);

        input.Horizontal = 0.5f;
        input.vertical = -1f;
        Assert.Equal(0.5f, input.horizontal);
        Assert.Equal(-1f, input.Vertical);

        // The comparison depends on order as well as names: a third public field, or the two
        // swapped, fails here.
        var fields = typeof(BidimensionalInput).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name);
        Assert.Equal(new[] { "horizontal", "vertical" }, fields);
    }

    // Names other modules and designer data are written against, spelling included.
    [Theory]
    [InlineData("Ostrevan.Data.ISettings", "SensivityValue")]
    [InlineData("Ostrevan.Data.Progression.IGameProgressItem", "AchieventEventNamesOnStart")]
    [InlineData("Ostrevan.Data.Progression.IGamePuzzleItem", "PuzleItemsToUse")]
    [InlineData("Ostrevan.Game.Player.IPlayerMovement", "SetCharaterHeightAndStepOffset")]
    [InlineData("Ostrevan.Utils.ILiveDead", "OnCatched")]
    [InlineData("Ostrevan.Game.Player.IPlayer", "playerAnimator")]
    [InlineData("Ostrevan.Game.Player.Input.IGameInputControllerManager", "CatchedInputView")]
    [InlineData("Ostrevan.Utils.ITimeAdapter", "Delay")]
    public void Contract_members_keep_their_exact_names(string typeName, string member)
    {
        var t = GameType(typeName);
        Assert.True(t.IsInterface);
        // GetMember matches case and returns an empty array when nothing fits. On an interface it
        // does not look into base interfaces, so the member must be declared on the named type
        // itself.
        Assert.NotEmpty(t.GetMember(member));
    }
}
