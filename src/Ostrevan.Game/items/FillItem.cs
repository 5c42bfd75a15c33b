using Ostrevan.Engine.Rendering;

namespace Ostrevan.Game.Items;

/// <summary>One thing that can be poured into a fillable container.</summary>
[Serializable]
public class FillItem
{
    /// <summary>Designer label; nothing reads it.</summary>
    public string item;
    /// <summary>The liquid colour this entry gives.</summary>
    public Color color;
    /// <summary>The name under which this entry is filled.</summary>
    public string fillEventName;
    /// <summary>How many times it was filled since the last emptying.</summary>
    public int count;
}
