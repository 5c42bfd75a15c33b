/*
 * Keeps the layer names and tags, and the bit masks that select layers. LayerTable uses the layer
 * number as an index into its names, and GetMask turns names into a LayerMask with one bit per
 * layer. The mask converts to and from int implicitly, so either can be passed for the other.
 */
namespace Ostrevan.Engine.Scene;

/// <summary>The 32 named layers and the tags known to the project.</summary>
public sealed class LayerTable
{
    readonly string[] names = new string[32];
    /// <summary>
    /// Tags are case-sensitive: "player" is not "Player".
    /// </summary>
    readonly HashSet<string> tags = new(StringComparer.Ordinal) { "Untagged", "MainCamera", "Player", "Respawn", "Finish", "EditorOnly", "GameController" };

    public LayerTable()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    /// <summary>
    /// Duplicate names are accepted, and NameToLayer then answers the lowest number.
    /// </summary>
    public void SetName(int layer, string name)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        names[layer] = name;
    }

    /// <summary>The layer number of a name, or -1.</summary>
    public int NameToLayer(string name)
    {
        // Unnamed layers hold null, so without this check a null name would match layer 3.
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    public void AddTag(string tag) { if (!string.IsNullOrEmpty(tag)) tags.Add(tag); }
    public bool HasTag(string tag) => tags.Contains(tag);
    public IEnumerable<string> Tags => tags;

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public LayerMask GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            // "Default" and "UI" are layers 0 and 5, giving 1 | 32 = 33.
            if (l >= 0) mask |= 1 << l;
        }
        return new LayerMask(mask);
    }
}

public readonly struct LayerMask : IEquatable<LayerMask>
{
    public readonly int Value;
    public LayerMask(int value) { Value = value; }

    /// <summary>
    /// All 32 bits are set in -1.
    /// </summary>
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    /// <summary>
    /// The range check matters because C# uses only the low five bits of a shift count: 1 &lt;&lt;
    /// 32 is 1, so layer 32 would test layer 0.
    /// </summary>
    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    public bool Equals(LayerMask other) => Value == other.Value;
    public override bool Equals(object obj) => obj is LayerMask m && Equals(m);
    public override int GetHashCode() => Value;
    public override string ToString() => $"0x{Value:X8}";
}
