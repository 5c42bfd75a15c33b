using Ostrevan.Data;
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.IA.Enemy;

/// <summary>An enemy kind: a name and one set of stats per difficulty.</summary>
public interface IEnemyAsset
{
    string EnemyName { get; }
    List<EnemyStatsByGameMode> Stats { get; }
}

/// <summary>The stats of one difficulty.</summary>
public interface IEnemyStats
{
    float Speed { get; set; }
    float RunSpeed { get; set; }
    float CrouchSpeed { get; set; }
    float HearNoiseDistance { get; set; }
    float ChangeLocationDuration { get; set; }
    bool CanCrouch { get; set; }
    float DizzyDuration { get; set; }
    float DeadDuration { get; set; }
}

/// <summary>Designer values for the senses of one difficulty; parts that want them read them from the same stats.</summary>
public interface IEnemySenseStats
{
    float SightDistance { get; set; }
    float SightAngle { get; set; }
    float CatchDistance { get; set; }
}

/// <summary>The enemy's data and the stats of the running game's difficulty.</summary>
public interface IEnemyProperties
{
    IEnemyAsset Data { get; }
    IEnemyStats CurrentStats { get; }
}

[Serializable]
public class EnemyStatsByGameMode
{
    public DifficultyMode difficultyMode;
    public EnemyStatsData stats;
}

[Serializable]
public class EnemyStatsData : IEnemyStats, IEnemySenseStats
{
    /// <summary>Walking speed, m/s.</summary>
    public float speed;
    /// <summary>Running speed, m/s.</summary>
    public float runSpeed;
    public float crouchSpeed;
    /// <summary>Hearing range, m.</summary>
    public float hearNoiseDistance;
    public float changeLocationDuration;
    public bool canCrouch;
    public float dizzyDuration;
    public float deadDuration;
    /// <summary>Long sight range, m.</summary>
    public float sightDistance;
    /// <summary>Half-width of the view cone, degrees.</summary>
    public float sightAngle;
    /// <summary>The enemy's reach radius, m; a catch adds the player's radius and 0.3 m.</summary>
    public float catchDistance;

    public float Speed { get => speed; set => speed = value; }
    public float RunSpeed { get => runSpeed; set => runSpeed = value; }
    public float CrouchSpeed { get => crouchSpeed; set => crouchSpeed = value; }
    public float HearNoiseDistance { get => hearNoiseDistance; set => hearNoiseDistance = value; }
    public float ChangeLocationDuration { get => changeLocationDuration; set => changeLocationDuration = value; }
    public bool CanCrouch { get => canCrouch; set => canCrouch = value; }
    public float DizzyDuration { get => dizzyDuration; set => dizzyDuration = value; }
    public float DeadDuration { get => deadDuration; set => deadDuration = value; }
    public float SightDistance { get => sightDistance; set => sightDistance = value; }
    public float SightAngle { get => sightAngle; set => sightAngle = value; }
    public float CatchDistance { get => catchDistance; set => catchDistance = value; }

    /// <summary>
    /// A speed of 0 never reaches its target and a negative one breaks the agent: refuse both at
    /// load. Ranges and durations may be 0 (unused) but not negative; NaN fails every test.
    /// </summary>
    internal void Check(ContentCheck check)
    {
        check.Require(speed > 0, nameof(speed), $"a walking speed above 0 m/s, found {speed}");
        check.Require(runSpeed > 0, nameof(runSpeed), $"a running speed above 0 m/s, found {runSpeed}");
        check.Require(crouchSpeed >= 0, nameof(crouchSpeed), $"a crouching speed of 0 m/s or more, found {crouchSpeed}");
        check.Require(!canCrouch || crouchSpeed > 0, nameof(crouchSpeed), $"a crouching speed above 0 m/s for an enemy that can crouch, found {crouchSpeed}");
        check.Require(hearNoiseDistance >= 0, nameof(hearNoiseDistance), $"a hearing range of 0 m or more, found {hearNoiseDistance}");
        check.Require(changeLocationDuration >= 0, nameof(changeLocationDuration), $"a duration of 0 s or more, found {changeLocationDuration}");
        check.Require(dizzyDuration >= 0, nameof(dizzyDuration), $"a duration of 0 s or more, found {dizzyDuration}");
        check.Require(deadDuration >= 0, nameof(deadDuration), $"a duration of 0 s or more, found {deadDuration}");
        check.Require(sightDistance >= 0, nameof(sightDistance), $"a sight range of 0 m or more, found {sightDistance}");
        check.Require(sightAngle >= 0 && sightAngle <= 180, nameof(sightAngle), $"a half view angle from 0 to 180 degrees, found {sightAngle}");
        check.Require(catchDistance >= 0, nameof(catchDistance), $"a catch reach of 0 m or more, found {catchDistance}");
    }
}

/// <summary>Designer data of one enemy kind (content/data/enemies/).</summary>
public class EnemyDataAsset : Asset, IEnemyAsset, IContentCheck
{
    public string enemyName;
    public List<EnemyStatsByGameMode> stats = new();

    public string EnemyName { get => enemyName; set => enemyName = value; }
    public List<EnemyStatsByGameMode> Stats { get => stats; set => stats = value; }

    public void CheckContent(ContentCheck check)
    {
        if (stats == null) return;   // no stats: every reader keeps its built-in values
        for (int i = 0; i < stats.Count; i++)
        {
            var item = check.Item(nameof(stats), i);
            var entry = stats[i];
            item.Require(entry != null, nameof(EnemyStatsByGameMode.stats), "an entry { \"difficultyMode\", \"stats\" }, not null");
            item.Require(Enum.IsDefined(entry.difficultyMode), nameof(entry.difficultyMode), $"Ghost, Easy, Medium or Hard, found {(int)entry.difficultyMode}");
            item.Require(entry.stats != null, nameof(entry.stats), "the stats of that difficulty, not null");
            entry.stats.Check(item.Field(nameof(entry.stats)));
        }
    }
}
