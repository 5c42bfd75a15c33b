namespace Ostrevan.Game.IA.Enemy;

/// <summary>An enemy's behaviour states, stored as an integer.</summary>
public enum State
{
    Patrol = 0,
    FollowPlayer = 1,
    GoToCheckLocation = 2,
    AggressiveGoToCheckLocation = 3,
    LookForPlayer = 4,
    Rest = 5,
    InDrugs = 6,
}
