namespace Ostrevan.Game.IA.Enemy;

/// <summary>What happened to an enemy, asked of its current behaviour. Stored as an integer.</summary>
public enum Transition
{
    SeePlayer = 0,
    StopSeeingPlayer = 1,
    HearNoise = 2,
    Alarm = 3,
    TargetReached = 4,
    EndState = 5,
    Cure = 6,
}
