namespace Ostrevan.Game.Hints;

/// <summary>One hint of a hint source: its key, how it is shown and when it fits the player's progress.</summary>
[Serializable]
public class HintInfo
{
    /// <summary>Localisation key; also the hint's name in analytics.</summary>
    public string hint = "";
    public ShowTextSource textSource;
    public List<HintCondition> conditions = new();
    public bool canBeRepeated;
    /// <summary>Set at the first showing; runtime state, not designer data.</summary>
    [NonSerialized] public bool hasBeenShown;
}

/// <summary>A checkable event that must be achieved (mandatory) or must not be.</summary>
[Serializable]
public class HintCondition
{
    public string conditionName;
    public bool isMandatory;
}
