/*
 * Reads the project-wide settings from a JSON file and holds them for the engine. Read builds a
 * new instance and throws at the first bad value, so a caller gets either complete settings or an
 * exception. The scene list is required and the other sections are optional. Layer names are
 * stored before the ignored collision pairs, because those pairs name layers and are turned into
 * numbers through the same table. The matrix keeps one 32-bit mask per layer, and ApplyTo passes
 * the names and tags on to another table.
 */
using System.Text.Json;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Data;

/// <summary>Which layer pairs collide. Every pair collides unless the project says otherwise.</summary>
public sealed class LayerCollisionMatrix
{
    /// <summary>
    /// Bit b of masks[a] is set when layers a and b collide. The value -1 has all 32 bits set, so a
    /// new matrix lets every pair collide.
    /// </summary>
    readonly int[] masks = new int[32];

    public LayerCollisionMatrix() { Array.Fill(masks, -1); }

    /// <summary>
    /// The cast to uint turns a negative layer into a huge number, so one comparison checks both
    /// ends of the range. A layer outside 0 to 31 collides with nothing here, whereas SetCollides
    /// throws for it.
    /// </summary>
    public bool Collides(int a, int b) => (uint)a < 32 && (uint)b < 32 && (masks[a] & (1 << b)) != 0;

    public void SetCollides(int a, int b, bool collide)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0 to 31.");
        // Both rows change together, which keeps the matrix symmetric. Switching off 4 and 5
        // clears bit 5 in masks[4] and bit 4 in masks[5]. IgnoredPairs looks at one half of the
        // matrix and depends on this.
        if (collide) { masks[a] |= 1 << b; masks[b] |= 1 << a; }
        else { masks[a] &= ~(1 << b); masks[b] &= ~(1 << a); }
    }

    /// <summary>The layers that a collider on this layer collides with.</summary>
    public LayerMask CollisionMask(int layer) => (uint)layer < 32 ? new LayerMask(masks[layer]) : LayerMask.Nothing;

    /// <summary>The pairs that do not collide, each once with A ≤ B.</summary>
    public IEnumerable<(int A, int B)> IgnoredPairs()
    {
        // Starting b at a visits each unordered pair once and includes a layer paired with itself.
        for (int a = 0; a < 32; a++)
            for (int b = a; b < 32; b++)
                if (!Collides(a, b)) yield return (a, b);
    }

    /// <summary>
    /// The numbers are copied into this matrix's own array, so later changes to either matrix leave
    /// the other alone.
    /// </summary>
    public void CopyFrom(LayerCollisionMatrix other) => Array.Copy(other.masks, masks, 32);
}

/// <summary>content/project.json: the build list, layer names, tags and the collision matrix.</summary>
public sealed class ProjectSettings
{
    public const string FileName = "project.json";

    // The engine's own layers; the project may name the others but must keep these.
    static readonly (int layer, string name)[] builtInLayers = { (0, "Default"), (1, "TransparentFX"), (2, "Ignore Raycast"), (4, "Water"), (5, "UI") };

    /// <summary>
    /// The position in this list is the build index, so reordering it changes which file SceneFile
    /// returns.
    /// </summary>
    readonly List<string> scenes = new();

    /// <summary>Scene names by build index (file <c>scenes/&lt;index&gt;-&lt;name&gt;.json</c>).</summary>
    public IReadOnlyList<string> Scenes => scenes;
    /// <summary>The project's layer names and tags (the engine's built-in tags included).</summary>
    public LayerTable Layers { get; } = new();
    /// <summary>The tags the project declares (without the engine's built-in ones).</summary>
    public IReadOnlyList<string> Tags { get; private set; } = Array.Empty<string>();
    public LayerCollisionMatrix CollisionMatrix { get; } = new();

    /// <summary>The scene file of a build index, relative to the content root.</summary>
    public string SceneFile(int buildIndex) => Path.Combine("scenes", $"{buildIndex}-{scenes[buildIndex]}.json");

    /// <summary>Copies the layer names and tags onto an engine's table.</summary>
    public void ApplyTo(LayerTable target)
    {
        // All 32 slots are written, so names already in the target are replaced, including those
        // of layers this project leaves unnamed. The collision matrix is not passed on here.
        for (int i = 0; i < 32; i++) target.SetName(i, Layers.LayerToName(i));
        foreach (var t in Tags) target.AddTag(t);
    }

    internal static ProjectSettings Read(ContentFile file)
    {
        var p = new ProjectSettings();
        var root = file.Root;
        ContentJson.CheckKeys(file, root, "$", "the project file", "format", "scenes", "layers", "tags", "ignoredCollisions");

        if (!root.TryGetProperty("scenes", out var scenes)) throw file.Error("$.scenes", "the build list (\"scenes\": [\"Startup\", …])");
        ContentJson.RequireArray(file, scenes, "$.scenes", "the build list");
        int i = 0;
        foreach (var s in scenes.EnumerateArray())
        {
            var path = ContentJson.Index("$.scenes", i++);
            var name = ContentJson.RequireString(file, s, path, "a scene name");
            // The name becomes part of a path in SceneFile, so separators and colons are refused,
            // and so is white space at either end.
            if (name.Length == 0 || name.IndexOfAny(new[] { '/', '\\', ':' }) >= 0 || name.Trim() != name)
                throw file.Error(path, $"a scene name usable in a file name, found \"{name}\"");
            if (p.scenes.Contains(name)) throw file.Error(path, $"each scene once in the build list, \"{name}\" is listed twice");
            p.scenes.Add(name);
        }

        // Layers must be read before the collisions, since LayerOrAll finds its names in the table
        // filled here.
        if (root.TryGetProperty("layers", out var layers)) p.ReadLayers(file, layers);
        if (root.TryGetProperty("tags", out var tags)) p.ReadTags(file, tags);
        if (root.TryGetProperty("ignoredCollisions", out var ignored)) p.ReadCollisions(file, ignored);
        return p;
    }

    void ReadLayers(ContentFile file, JsonElement layers)
    {
        ContentJson.RequireArray(file, layers, "$.layers", "the 32 layer names");
        // A name's position is its layer number, so the list has to cover all 32 slots, with
        // unused ones written as empty strings.
        if (layers.GetArrayLength() != 32) throw file.Error("$.layers", $"exactly 32 layer names (\"\" for an unused layer), found {layers.GetArrayLength()}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int i = 0;
        foreach (var l in layers.EnumerateArray())
        {
            var path = ContentJson.Index("$.layers", i);
            var name = ContentJson.RequireString(file, l, path, "a layer name");
            // Layers missing from the built-in table, such as 3, pass this loop with any name.
            // Layer 4 must be exactly "Water".
            foreach (var (layer, builtIn) in builtInLayers)
                if (layer == i && name != builtIn) throw file.Error(path, $"the engine's layer {i} \"{builtIn}\", found \"{name}\"");
            // Empty names skip the duplicate test because many layers may be unused.
            if (name.Length > 0 && !seen.Add(name)) throw file.Error(path, $"each layer name once, \"{name}\" is used twice");
            Layers.SetName(i, name.Length == 0 ? null : name);
            i++;
        }
    }

    void ReadTags(ContentFile file, JsonElement tags)
    {
        ContentJson.RequireArray(file, tags, "$.tags", "the tag list");
        var list = new List<string>();
        int i = 0;
        foreach (var t in tags.EnumerateArray())
        {
            var path = ContentJson.Index("$.tags", i++);
            var name = ContentJson.RequireString(file, t, path, "a tag");
            if (name.Length == 0) throw file.Error(path, "a non-empty tag");
            if (list.Contains(name)) throw file.Error(path, $"each tag once, \"{name}\" is listed twice");
            list.Add(name);
            Layers.AddTag(name);
        }
        Tags = list;
    }

    void ReadCollisions(ContentFile file, JsonElement ignored)
    {
        ContentJson.RequireArray(file, ignored, "$.ignoredCollisions", "the layer pairs that do not collide");
        int i = 0;
        foreach (var pair in ignored.EnumerateArray())
        {
            var path = ContentJson.Index("$.ignoredCollisions", i++);
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                throw file.Error(path, $"a pair of layer names [\"A\", \"B\"] (\"*\" for every layer), found {ContentJson.Found(pair)}");
            var a = LayerOrAll(file, pair[0], ContentJson.Index(path, 0));
            var b = LayerOrAll(file, pair[1], ContentJson.Index(path, 1));
            // Each layer of one side is paired with each of the other. ["Water", "Water"] stops
            // layer 4 colliding with itself, and a pair that is listed again changes nothing.
            foreach (var x in a)
                foreach (var y in b)
                    CollisionMatrix.SetCollides(x, y, false);
        }
    }

    int[] LayerOrAll(ContentFile file, JsonElement e, string path)
    {
        var name = ContentJson.RequireString(file, e, path, "a layer name");
        if (name == "*")
        {
            // "*" stands for the layers that have a name, so unnamed layers go on colliding with
            // everything.
            var all = new List<int>();
            for (int l = 0; l < 32; l++) if (Layers.LayerToName(l).Length > 0) all.Add(l);
            return all.ToArray();
        }
        int layer = Layers.NameToLayer(name);
        if (layer < 0) throw file.Error(path, $"a layer named in $.layers, found \"{name}\"");
        return new[] { layer };
    }
}
