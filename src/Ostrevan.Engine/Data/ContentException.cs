namespace Ostrevan.Engine.Data;

/// <summary>
/// Bad designer data: names the file, the JSON path inside it and what was expected there.
/// The one exception type the loader throws; a load that throws leaves nothing behind.
/// </summary>
public sealed class ContentException : Exception
{
    /// <summary>Full path of the offending file.</summary>
    public string File { get; }
    /// <summary>Where in the file, e.g. <c>$.objects[2].components[0].speed</c>.</summary>
    public string JsonPath { get; }
    /// <summary>What the loader expected there (and what it found).</summary>
    public string Expected { get; }

    public ContentException(string file, string jsonPath, string expected, Exception inner = null)
        : this(file, ShortPath(jsonPath), Diagnostics.MessageText.ShortenQuoted(expected), inner, true) { }

    ContentException(string file, string jsonPath, string expected, Exception inner, bool _)
        : base($"{file}: {jsonPath}: expected {expected}", inner)
    {
        File = file;
        JsonPath = jsonPath;
        Expected = expected;
    }

    // A key of any length may name a member; the path keeps each one short.
    static string ShortPath(string path)
    {
        if (path == null || path.Length <= 512) return path;
        var sb = new System.Text.StringBuilder();
        int i = 0;
        while (i < path.Length)
        {
            int open = path.IndexOf("['", i, StringComparison.Ordinal);
            if (open < 0) { sb.Append(path, i, path.Length - i); break; }
            int close = path.IndexOf("']", open + 2, StringComparison.Ordinal);
            if (close < 0) close = path.Length;
            sb.Append(path, i, open + 2 - i).Append(Diagnostics.MessageText.Shorten(path[(open + 2)..close]));
            i = close;
        }
        return Diagnostics.MessageText.Cap(sb.ToString(), 1024);
    }
}

/// <summary>Lets a component or data asset refuse values that are well-formed but unusable (a speed of 0…).</summary>
public interface IContentCheck
{
    /// <summary>Called once its fields are set; report a bad value with <see cref="ContentCheck.Require"/>.</summary>
    void CheckContent(ContentCheck check);
}

/// <summary>Reports a bad field of the checked component or asset with the loader's file and JSON path.</summary>
public sealed class ContentCheck
{
    readonly string file;
    readonly string path;

    internal ContentCheck(string file, string path)
    {
        this.file = file;
        this.path = path;
    }

    /// <summary>Fails the load when the condition is false: "field: expected …".</summary>
    public void Require(bool condition, string field, string expected)
    {
        if (!condition) throw Fail(field, expected);
    }

    public ContentException Fail(string field, string expected) => new(file, ContentJson.Member(path, field), expected);

    /// <summary>A bad value at this check's own path (a whole element rather than one of its fields).</summary>
    public ContentException Fail(string expected) => new(file, path, expected);

    /// <summary>The same check one level down, for a nested record's fields.</summary>
    public ContentCheck Field(string field) => new(file, ContentJson.Member(path, field));

    /// <summary>The same check on one element of a list field.</summary>
    public ContentCheck Item(string field, int index) => new(file, ContentJson.Index(ContentJson.Member(path, field), index));
}
