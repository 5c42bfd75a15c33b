namespace Ostrevan.Game.Tests.Combat;

/// <summary>
/// The combat runs play the whole game, each with its own building in memory: one at a time, beside the rest
/// of the suite, so the test host's memory stays within what the machine has.
/// </summary>
[CollectionDefinition(Name)]
public sealed class CombatRuns
{
    public const string Name = "Combat runs";
}
