/*
 * Turns content files into checked JSON trees and words the errors for what is wrong in them.
 * Parse reads the bytes, detaches the root element from its document and accepts the file only if
 * the root is an object with a readable format number, so later code can query Root without
 * testing its kind. The loader then walks the tree with the structural checks, building each JSON
 * path on the way down with Member and Index. A failed check ends in a ContentException that joins
 * the file, that path and a description from Found. The static helpers keep no changing state,
 * which lets ParsedFiles run Parse on several workers at once.
 */
using System.Text;
using System.Text.Json;

namespace Ostrevan.Engine.Data;

/// <summary>One parsed content file: its full path and its root object.</summary>
internal sealed class ContentFile
{
    /// <summary>
    /// Hides System.IO.Path inside this class, which is why Stem spells out the namespace.
    /// </summary>
    public string Path { get; }
    public JsonElement Root { get; }
    /// <summary>The file name without extension: the name of a template or (by default) an asset.</summary>
    public string Stem => System.IO.Path.GetFileNameWithoutExtension(Path);

    public ContentFile(string path, JsonElement root)
    {
        Path = path;
        Root = root;
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can write it after "throw", also inside
    /// a ?? expression.
    /// </summary>
    public ContentException Error(string jsonPath, string expected, Exception inner = null) => new(Path, jsonPath, expected, inner);
}

/// <summary>Parsing, JSON paths and the small structural checks every content file shares.</summary>
internal static class ContentJson
{
    /// <summary>
    /// Also the highest version accepted: Parse takes 1 up to this number and quotes it in its
    /// messages.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Nesting deeper than MaxDepth is a JsonException like any syntax error, so it too reaches the
    /// caller as a ContentException.
    /// </summary>
    static readonly JsonDocumentOptions options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    /// <summary>Reads and parses a file whose root is an object with <c>"format": 1</c>.</summary>
    public static ContentFile Parse(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The cause is kept as the inner exception, and "$" stands for the whole file, since
            // no position inside it exists yet.
            throw new ContentException(path, "$", $"a readable file ({e.Message})", e);
        }
        return Parse(path, bytes);
    }

    public static ContentFile Parse(string path, ReadOnlyMemory<byte> bytes)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(bytes, options);
            // The document is disposed at the end of this block and its elements die with it; the
            // clone owns its own data, so Root stays usable as long as the ContentFile does.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            var where = string.IsNullOrEmpty(e.Path) ? "$" : e.Path;
            throw new ContentException(path, where, $"well-formed JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}: {FirstLine(e.Message)})", e);
        }
        var file = new ContentFile(path, root);
        if (root.ValueKind != JsonValueKind.Object) throw file.Error("$", $"an object at the top of the file, found {Found(root)}");
        if (!root.TryGetProperty("format", out var format)) throw file.Error("$.format", $"the format version (\"format\": {FormatVersion})");
        // TryGetInt32 fails on a fraction, so 1.5 ends here, as do 0, -1 and "1" in quotes; 2
        // passes this test and gets the clearer message about versions below.
        if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var v) || v < 1)
            throw file.Error("$.format", $"a format version number, found {Found(format)}");
        if (v > FormatVersion) throw file.Error("$.format", $"a format version this build reads (up to {FormatVersion}), found {v}");
        return file;
    }

    static string FirstLine(string s)
    {
        // JsonException appends its own path and position to the message; both are cut because
        // Parse already states them in its own form.
        int i = s.IndexOf(" Path:", StringComparison.Ordinal);
        if (i < 0) i = s.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (i > 0 ? s[..i] : s).Trim();
    }

    // ---- JSON paths ----

    public static string Member(string path, string name) => IsPlainName(name) ? path + "." + name : path + "['" + name.Replace("'", "\\'") + "']";
    public static string Index(string path, int index) => path + "[" + index + "]";

    /// <summary>
    /// Decides between the two path forms: "speed" gives $.speed, while "Lid#Door", "2nd" and the
    /// empty name go in brackets, as in $['Lid#Door'], so that a dot or slash inside a key can't be
    /// read as a step of the path.
    /// </summary>
    static bool IsPlainName(string name)
    {
        if (name.Length == 0 || char.IsDigit(name[0])) return false;
        foreach (var c in name) if (!char.IsLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    // ---- describing values and types in messages ----

    /// <summary>What a JSON value is, for "found …" in messages.</summary>
    public static string Found(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "the string \"" + Shorten(e.GetString()) + "\"",
        JsonValueKind.Number => "the number " + e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    static string Shorten(string s) => Diagnostics.MessageText.Shorten(s, 60);

    /// <summary>A type as a designer reads it: float, List&lt;Door&gt;, Vector3[].</summary>
    public static string Describe(Type t)
    {
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(int)) return "int";
        if (t == typeof(long)) return "long";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t.IsArray) return Describe(t.GetElementType()) + "[]";
        if (t.IsGenericType)
        {
            var name = t.Name;
            // The run-time name carries the argument count, as in "Dictionary`2"; cut at the tick
            // and joined with the arguments it reads Dictionary<string, float>. A type nested in a
            // generic one can lack the tick, and then its name is used whole.
            int tick = name.IndexOf('`');
            if (tick > 0) name = name[..tick];
            var sb = new StringBuilder(name).Append('<');
            var args = t.GetGenericArguments();
            for (int i = 0; i < args.Length; i++) { if (i > 0) sb.Append(", "); sb.Append(Describe(args[i])); }
            return sb.Append('>').ToString();
        }
        return t.Name;
    }

    // ---- structure ----

    /// <summary>Fails on a key outside the allowed set and on a key given twice.</summary>
    public static void CheckKeys(ContentFile file, JsonElement obj, string path, string what, params string[] allowed)
    {
        // Runs for every object of every scene build: no allocation unless something is wrong.
        ulong seen = 0;
        // Enumerating throws InvalidOperationException on anything but an object, so callers make
        // sure of the kind first.
        foreach (var p in obj.EnumerateObject())
        {
            int index = -1;
            for (int i = 0; i < allowed.Length; i++)
                if (p.NameEquals(allowed[i])) { index = i; break; }
            if (index < 0)
                throw file.Error(Member(path, p.Name), $"one of the keys of {what} ({string.Join(", ", allowed)}), found \"{p.Name}\"");
            // One bit per allowed key: with "format", "objects" the keys set 1 and 2, so seen
            // becomes 3 and a second "format" meets its bit again. An allowed list must stay
            // within 64 keys, as the shift wraps round after that and two keys would share a bit.
            ulong bit = 1UL << index;
            if ((seen & bit) != 0) throw file.Error(Member(path, p.Name), $"each key once in {what}, \"{p.Name}\" is given twice");
            seen |= bit;
        }
    }

    public static JsonElement RequireObject(ContentFile file, JsonElement e, string path, string what)
    {
        if (e.ValueKind != JsonValueKind.Object) throw file.Error(path, $"{what} (an object), found {Found(e)}");
        return e;
    }

    public static JsonElement RequireArray(ContentFile file, JsonElement e, string path, string what)
    {
        if (e.ValueKind != JsonValueKind.Array) throw file.Error(path, $"{what} (an array), found {Found(e)}");
        return e;
    }

    public static string RequireString(ContentFile file, JsonElement e, string path, string what)
    {
        if (e.ValueKind != JsonValueKind.String) throw file.Error(path, $"{what} (a string), found {Found(e)}");
        return e.GetString();
    }

    public static bool RequireBool(ContentFile file, JsonElement e, string path, string what)
    {
        if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw file.Error(path, $"{what} (true or false), found {Found(e)}");
        return e.GetBoolean();
    }

    /// <summary>An optional string member; absent gives null.</summary>
    public static string OptionalString(ContentFile file, JsonElement obj, string key, string path, string what)
        => obj.TryGetProperty(key, out var v) ? RequireString(file, v, Member(path, key), what) : null;

    /// <summary>Content files under a folder, in a stable order; none when the folder is missing.</summary>
    public static string[] FilesUnder(string folder)
    {
        if (!Directory.Exists(folder)) return Array.Empty<string>();
        var files = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories);
        // The file system promises no order; sorting by ordinal makes the first bad file reported
        // the same on each machine and run.
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }
}
