/*
 * Wraps one content file so that RecipeReader can take checked values out of its parsed JSON. A
 * caller normally runs Keys on an object first and then reads its members one at a time. In the
 * reads that take a fallback, a missing key returns that fallback, while a key that is present
 * with a wrong type or range throws. The file is the only state; the JSON path travels as an
 * argument and grows through Member and Index as the caller goes deeper.
 */
using System.Text.Json;
using Ostrevan.Engine.Data;

namespace Ostrevan.Engine.Audio.Synthesis;

/// <summary>Typed reads of one audio content file; every failure names the file, the JSON path and what was expected.</summary>
internal sealed class AudioJson
{
    public AudioJson(ContentFile file) { File = file; }

    public ContentFile File { get; }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw j.Error(...)" and the
    /// compiler knows that the branch ends there.
    /// </summary>
    public ContentException Error(string path, string expected) => File.Error(path, expected);

    public static string Member(string path, string key) => ContentJson.Member(path, key);
    public static string Index(string path, int i) => ContentJson.Index(path, i);
    public static string Found(JsonElement e) => ContentJson.Found(e);

    public void Keys(JsonElement obj, string path, string what, params string[] allowed)
    {
        ContentJson.RequireObject(File, obj, path, what);
        ContentJson.CheckKeys(File, obj, path, what, allowed);
    }

    /// <summary>
    /// The fallback is returned without a range check, so it may lie outside min to max.
    /// RecipeReader relies on this to mark "not given" with 0 or NaN.
    /// </summary>
    public float Number(JsonElement obj, string key, string path, float fallback, float min, float max)
    {
        if (!obj.TryGetProperty(key, out var v)) return fallback;
        return Number(v, Member(path, key), min, max);
    }

    public float Number(JsonElement v, string path, float min, float max)
    {
        // The kind is tested first because TryGetSingle throws on an element that is not a number.
        // The finite test is needed as well, since a literal such as 1e999 can be read as
        // infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            throw Error(path, $"a number from {min} to {max}, found {Found(v)}");
        if (f < min || f > max) throw Error(path, $"a number from {min} to {max}, found {v.GetRawText()}");
        return f;
    }

    public int Integer(JsonElement obj, string key, string path, int fallback, int min, int max)
    {
        if (!obj.TryGetProperty(key, out var v)) return fallback;
        // A fraction such as 2.5 fails TryGetInt32 and is refused, not rounded.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i) || i < min || i > max)
            throw Error(Member(path, key), $"a whole number from {min} to {max}, found {Found(v)}");
        return i;
    }

    public bool Bool(JsonElement obj, string key, string path, bool fallback)
    {
        if (!obj.TryGetProperty(key, out var v)) return fallback;
        return ContentJson.RequireBool(File, v, Member(path, key), "true or false");
    }

    public string String(JsonElement obj, string key, string path, string fallback)
    {
        if (!obj.TryGetProperty(key, out var v)) return fallback;
        return ContentJson.RequireString(File, v, Member(path, key), "a string");
    }

    public string Name(JsonElement obj, string path, string what)
    {
        if (!obj.TryGetProperty("name", out var v)) throw Error(Member(path, "name"), $"the {what}'s name");
        var s = ContentJson.RequireString(File, v, Member(path, "name"), $"the {what}'s name");
        if (s.Length == 0) throw Error(Member(path, "name"), $"a non-empty {what} name");
        return s;
    }

    /// <summary>One of the names (exact spelling), as its index.</summary>
    public int Choice(JsonElement obj, string key, string path, int fallback, params string[] names)
    {
        if (!obj.TryGetProperty(key, out var v)) return fallback;
        var p = Member(path, key);
        var s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        // A value that is not a string and an unknown name both end as -1 and share one error.
        // "System." is needed because this class has a method called Array.
        int i = s == null ? -1 : System.Array.IndexOf(names, s);
        if (i < 0) throw Error(p, $"one of {string.Join(", ", names.Select(n => "\"" + n + "\""))}, found {Found(v)}");
        return i;
    }

    /// <summary>A number, or a [start, end] pair: (start, end) with end NaN for a single number.</summary>
    public (float start, float end) NumberOrPair(JsonElement obj, string key, string path, float fallback, float min, float max)
    {
        // 440 gives (440, NaN) and [440, 220] gives (440, 220). The end may be lower than the
        // start; each is only checked against min and max.
        if (!obj.TryGetProperty(key, out var v)) return (fallback, float.NaN);
        var p = Member(path, key);
        if (v.ValueKind == JsonValueKind.Number) return (Number(v, p, min, max), float.NaN);
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2)
            return (Number(v[0], Index(p, 0), min, max), Number(v[1], Index(p, 1), min, max));
        throw Error(p, $"a number or a [start, end] pair from {min} to {max}, found {Found(v)}");
    }

    public JsonElement Array(JsonElement obj, string key, string path)
    {
        // GetProperty throws its own exception, without file or path, when the key is missing, so
        // callers test for the key first.
        var v = obj.GetProperty(key);
        return ContentJson.RequireArray(File, v, Member(path, key), "a list");
    }

    public JsonElement Object(JsonElement obj, string key, string path, string what)
    {
        var v = obj.GetProperty(key);
        return ContentJson.RequireObject(File, v, Member(path, key), what);
    }
}
