using System.Numerics;
using System.Text.Json;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Data;

/// <summary>Turns one JSON value into a value of <see cref="ContentValue.Type"/>; throws <see cref="ContentValue.Error"/> when it cannot.</summary>
public delegate object ContentConverter(ContentValue value);

/// <summary>
/// One JSON value on its way into a field, with what a converter needs: the JSON, the target type, where it is,
/// and ways to read nested values so errors keep their full path.
/// </summary>
public readonly struct ContentValue
{
    readonly ValueReader reader;

    internal ContentValue(ValueReader reader, JsonElement json, Type type, string path)
    {
        this.reader = reader;
        Json = json;
        Type = type;
        Path = path;
    }

    public JsonElement Json { get; }
    /// <summary>The type to produce (for Nullable&lt;T&gt; fields, T).</summary>
    public Type Type { get; }
    /// <summary>The JSON path of the value, e.g. <c>$.objects[0].components[1].color</c>.</summary>
    public string Path { get; }
    /// <summary>The file being read.</summary>
    public string File => reader.File.Path;
    /// <summary>The content folder (modules that keep their own data beside it: animation/, audio/…).</summary>
    public string ContentRoot => reader.Set.Root;
    public ProjectSettings Project => reader.Set.Project;
    public Engine Engine => reader.Set.Engine;

    internal ValueReader Reader => reader;

    /// <summary>The exception to throw for a value the converter cannot take: "expected …, found …".</summary>
    public ContentException Error(string expected) => new(File, Path, $"{expected}, found {ContentJson.Found(Json)}");

    /// <summary>Reads a nested value with the whole converter set (its path names it in errors).</summary>
    public object Read(JsonElement json, Type type, string path) => reader.Read(json, type, path);
    public T Read<T>(JsonElement json, string path) => (T)reader.Read(json, typeof(T), path);

    /// <summary>Reads an element of this array value (check the length first).</summary>
    public T ReadItem<T>(int index) => (T)reader.Read(Json[index], typeof(T), ContentJson.Index(Path, index));

    /// <summary>Reads a member of this object value; a missing member fails with its path.</summary>
    public T ReadMember<T>(string name)
    {
        var path = ContentJson.Member(Path, name);
        if (Json.ValueKind != JsonValueKind.Object || !Json.TryGetProperty(name, out var member))
            throw new ContentException(File, path, $"a member \"{name}\" of {ContentJson.Describe(Type)}");
        return (T)reader.Read(member, typeof(T), path);
    }

    /// <summary>Sets the target's serialised fields from this value's JSON object (unknown keys fail).</summary>
    public T ReadFields<T>(T target) where T : class
    {
        reader.ReadFields(target, target.GetType(), Json, Path, Array.Empty<string>());
        return target;
    }
}

/// <summary>
/// The value converters by target type. Engine types come registered; later modules add theirs
/// (<c>database.Converters.Add&lt;AnimationClip&gt;(…)</c>) before loading.
/// Lists, arrays, enums, nested [Serializable] classes and references need no converter.
/// </summary>
public sealed class ContentConverters
{
    readonly Dictionary<Type, ContentConverter> exact = new();
    readonly List<(Func<Type, bool> applies, ContentConverter converter)> families = new();

    public ContentConverters() => AddDefaults();

    /// <summary>The converter for exactly this type (replaces an earlier one).</summary>
    public void Add(Type type, ContentConverter converter)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(converter);
        exact[type] = converter;
    }

    public void Add<T>(Func<ContentValue, T> converter)
    {
        ArgumentNullException.ThrowIfNull(converter);
        exact[typeof(T)] = v => converter(v);
    }

    /// <summary>A converter for a family of types (every subclass of X…); the latest added family that applies wins.</summary>
    public void AddFamily(Func<Type, bool> applies, ContentConverter converter)
    {
        ArgumentNullException.ThrowIfNull(applies);
        ArgumentNullException.ThrowIfNull(converter);
        families.Add((applies, converter));
    }

    public bool TryGet(Type type, out ContentConverter converter)
    {
        if (exact.TryGetValue(type, out converter)) return true;
        for (int i = families.Count - 1; i >= 0; i--)
            if (families[i].applies(type)) { converter = families[i].converter; return true; }
        converter = null;
        return false;
    }

    // ---- the engine's own types ----

    void AddDefaults()
    {
        Add(v => v.Json.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw v.Error("true or false"),
        });
        Add(v => v.Json.ValueKind == JsonValueKind.String ? v.Json.GetString() : throw v.Error("a string"));
        Add(v => v.Json.ValueKind == JsonValueKind.Number && v.Json.TryGetInt32(out var x) ? x : throw v.Error("a whole number (int)"));
        Add(v => v.Json.ValueKind == JsonValueKind.Number && v.Json.TryGetInt64(out var x) ? x : throw v.Error("a whole number (long)"));
        Add(v => v.Json.ValueKind == JsonValueKind.Number && v.Json.TryGetUInt32(out var x) ? x : throw v.Error("a whole number ≥ 0 (uint)"));
        Add(v => v.Json.ValueKind == JsonValueKind.Number && v.Json.TryGetInt16(out var x) ? x : throw v.Error("a whole number (short)"));
        Add(v => v.Json.ValueKind == JsonValueKind.Number && v.Json.TryGetByte(out var x) ? x : throw v.Error("a whole number 0 to 255 (byte)"));
        Add(ReadFloat);
        Add(v => v.Json.ValueKind == JsonValueKind.Number && v.Json.TryGetDouble(out var x) && double.IsFinite(x) ? x : throw v.Error("a number (double)"));
        Add(v => { var f = ReadFloats(v, 2, 2, "[x, y]"); return new Vector2(f[0], f[1]); });
        Add(v => ReadVector3(v));
        Add(v => { var f = ReadFloats(v, 4, 4, "[x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); });
        Add(v => MathUtil.FromEuler(ReadVector3(v, "Euler angles in degrees [x, y, z]")));
        Add(ReadColor);
        Add<Color32>(v => ReadColor(v));
        Add(ReadLayerMask);
        Add(ReadMesh);
        Add(ReadTexture);
        Add(v => v.Json.ValueKind == JsonValueKind.Object ? v.ReadFields(new Material()) : throw v.Error("a material: an object of its fields or \"asset:Name\""));
        Add(ReadSprite);
    }

    static float ReadFloat(ContentValue v)
    {
        if (v.Json.ValueKind == JsonValueKind.Number && v.Json.TryGetDouble(out var d))
        {
            float f = (float)d;
            if (float.IsFinite(f)) return f;
        }
        throw v.Error("a number (float)");
    }

    static float[] ReadFloats(ContentValue v, int min, int max, string form)
    {
        var j = v.Json;
        int n = j.ValueKind == JsonValueKind.Array ? j.GetArrayLength() : -1;
        if (n < min || n > max) throw v.Error(form);
        var result = new float[n];
        for (int i = 0; i < n; i++)
        {
            var e = j[i];
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !float.IsFinite((float)d))
                throw new ContentException(v.File, ContentJson.Index(v.Path, i), $"a number in {form}, found {ContentJson.Found(e)}");
            result[i] = (float)d;
        }
        return result;
    }

    internal static Vector3 ReadVector3(ContentValue v, string form = "[x, y, z]")
    {
        var f = ReadFloats(v, 3, 3, form);
        return new Vector3(f[0], f[1], f[2]);
    }

    static Color ReadColor(ContentValue v)
    {
        const string form = "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] / [r, g, b, a] in 0..1";
        if (v.Json.ValueKind == JsonValueKind.String)
            return Color.TryParseHtml(v.Json.GetString(), out var c) ? c : throw v.Error(form);
        if (v.Json.ValueKind != JsonValueKind.Array) throw v.Error(form);
        var f = ReadFloats(v, 3, 4, form);
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    static LayerMask ReadLayerMask(ContentValue v)
    {
        const string form = "a layer mask: a list of layer names, one name, \"Everything\", \"Nothing\" or a number";
        var j = v.Json;
        switch (j.ValueKind)
        {
            case JsonValueKind.Number:
                return j.TryGetInt32(out var n) ? new LayerMask(n) : throw v.Error(form);
            case JsonValueKind.String:
                return new LayerMask(LayerBit(v, j, v.Path));
            case JsonValueKind.Array:
                int mask = 0;
                for (int i = 0; i < j.GetArrayLength(); i++) mask |= LayerBit(v, j[i], ContentJson.Index(v.Path, i));
                return new LayerMask(mask);
            default:
                throw v.Error(form);
        }
    }

    static int LayerBit(ContentValue v, JsonElement e, string path)
    {
        var name = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        int layer = name == null ? -1 : v.Project.Layers.NameToLayer(name);
        if (layer >= 0) return 1 << layer;
        if (name == "Everything") return -1;
        if (name == "Nothing") return 0;
        throw new ContentException(v.File, path, $"a layer named in project.json, found {ContentJson.Found(e)}");
    }

    static Mesh ReadMesh(ContentValue v)
    {
        const string prefix = "primitive:";
        var text = v.Json.ValueKind == JsonValueKind.String ? v.Json.GetString() : null;
        if (text == null || !text.StartsWith(prefix, StringComparison.Ordinal))
            throw v.Error($"a mesh \"primitive:Name\" ({string.Join(", ", Enum.GetNames<PrimitiveType>())})");
        var name = text[prefix.Length..];
        if (Array.IndexOf(Enum.GetNames<PrimitiveType>(), name) < 0)
            throw v.Error($"a primitive mesh name ({string.Join(", ", Enum.GetNames<PrimitiveType>())})");
        // One mesh per primitive for the whole content: renderers share it.
        var meshes = v.Reader.Set.Meshes;
        if (!meshes.TryGetValue(name, out var mesh)) meshes[name] = mesh = Primitives.Create(name);
        return mesh;
    }

    static Texture2D ReadTexture(ContentValue v)
    {
        const string prefix = "procedural:";
        var text = v.Json.ValueKind == JsonValueKind.String ? v.Json.GetString() : null;
        if (text == null || !text.StartsWith(prefix, StringComparison.Ordinal)) throw v.Error("a texture \"procedural:Name\"");
        return ProceduralTextures.Get(text[prefix.Length..]) ?? throw v.Error("the name of a procedural texture");
    }

    static Sprite ReadSprite(ContentValue v)
    {
        if (v.Json.ValueKind == JsonValueKind.Object) return v.ReadFields(new Sprite());
        if (v.Json.ValueKind == JsonValueKind.String && v.Json.GetString().StartsWith("procedural:", StringComparison.Ordinal))
        {
            var texture = ReadTexture(v);
            return new Sprite { name = texture.name, texture = texture };
        }
        throw v.Error("a sprite: an object of its fields ({ \"texture\": …, \"color\": … }), \"procedural:Name\" or \"asset:Name\"");
    }
}
