using Ostrevan.Data;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.IA.Enemy;

/// <summary>Hands the enemy's parts the stats of the running game's difficulty.</summary>
public class EnemyProperties : Component, IEnemyProperties
{
    ISettings settings;
    public EnemyDataAsset dataAsset;

    public IEnemyAsset Data { get; private set; }

    public void Inject(ISettings settings = null) => this.settings = settings;

    protected override void Awake()
    {
        Data = dataAsset;
        if (dataAsset == null) Engine?.Log.Error($"EnemyProperties on {Name}: no enemy data asset; its parts keep their built-in values");
    }

    /// <summary>Read at every call, so it follows the difficulty at the moment of asking. None without an entry for it.</summary>
    public IEnemyStats CurrentStats
    {
        get
        {
            if (Data?.Stats == null || settings == null) return null;
            var mode = settings.DifficultyMode;
            foreach (var entry in Data.Stats)
                if (entry != null && entry.difficultyMode == mode) return entry.stats;
            return null;
        }
    }
}
