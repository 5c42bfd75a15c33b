using System.Text.Encodings.Web;
using System.Text.Json;
using Ostrevan.Engine.Diagnostics;

namespace Ostrevan.Engine.Persistence;

/// <summary>The type a preference key holds.</summary>
public enum PreferenceType { Int, Float, String }

/// <summary>
/// The key-value preference store: 32-bit ints, 32-bit floats and texts, kept in one JSON file.
/// <para>
/// Each key keeps the type it was last set with. A getter of another type answers its default:
/// <c>GetFloat</c> of a key that holds an int gives the default, not the int converted, and
/// <c>SetFloat</c> on that key replaces it with a float.
/// </para>
/// <para>
/// Writes: every change marks the store dirty. Outside a frame (or when the store belongs to no
/// engine) the file is written at once; inside a frame the writes of that frame are gathered and
/// written once at its end. <see cref="Flush"/> writes what is pending (the host calls it at
/// shutdown; quitting through <c>Application.Quit</c> does it too); <see cref="Save"/> writes now.
/// A write goes to a temp file of its own beside the real one, flushed to disk, then renamed over it,
/// so a crash leaves either the old file or the new one; a symbolic link is written through (the file
/// it names is replaced, the link stays). Settings larger than a start would read back are not written.
/// </para>
/// <para>
/// Reading: a file that is not valid JSON, too large, or not in this format is renamed aside
/// (<c>prefs.json.damaged-…</c>) with a log line and the store starts empty. Single entries with a
/// wrong type, a non-finite float, an oversize text or a bad key are logged and skipped.
/// </para>
/// File format: <c>{ "format": 1, "values": { "Music": { "type": "int", "value": 1 } } }</c>.
/// </summary>
public sealed class PreferenceStore
{
    public const string DefaultFileName = "prefs.json";
    public const int FormatVersion = 1;
    public const int MaxKeyLength = 256;
    public const int MaxStringLength = 16 * 1024;
    public const long MaxFileBytes = 4 * 1024 * 1024;

    readonly struct Entry
    {
        public readonly PreferenceType Type;
        public readonly int Int;
        public readonly float Float;
        public readonly string String;

        public Entry(PreferenceType type, int i, float f, string s) { Type = type; Int = i; Float = f; String = s; }

        public bool SameAs(in Entry o) => Type == o.Type && Type switch
        {
            PreferenceType.Int => Int == o.Int,
            PreferenceType.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(o.Float),
            _ => string.Equals(String, o.String, StringComparison.Ordinal),
        };
    }

    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    readonly Log log;
    Engine engine;
    bool dirty;
    // A failed end-of-frame write is not retried every frame; the next change or an explicit call retries.
    bool retryBlocked;
    // Set when the file on disk could not be read or kept aside: never write over what may be the player's data.
    bool writesDisabled;

    /// <summary>The file's full path.</summary>
    public string FilePath { get; }

    /// <summary>Changes not written to the file yet.</summary>
    public bool HasUnsavedChanges => dirty;

    /// <summary>Whether writes are refused this session (the file could not be read or set aside).</summary>
    public bool WritesDisabled => writesDisabled;

    public int Count => values.Count;

    /// <summary>Called after the temp file is complete and before it replaces the real one (tests).</summary>
    internal Action<string> BeforeReplace { get; set; }

    /// <summary>Opens the store on a file (it need not exist) and reads it.</summary>
    public PreferenceStore(string path, Log log = null)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("A preference file path is required.", nameof(path));
        this.log = log ?? new Log();
        FilePath = Path.GetFullPath(path);
        Load();
    }

    /// <summary>
    /// Opens the store as an engine service, written at the end of the frame that changed it.
    /// With no path the file is <c>prefs.json</c> in the config folder (<see cref="AppFolders.Config"/>,
    /// the engine's <see cref="AppFolders"/> service when there is one).
    /// </summary>
    public static PreferenceStore Install(Engine engine, string path = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (string.IsNullOrWhiteSpace(path))
        {
            var folders = engine.GetService<AppFolders>() ?? new AppFolders(log: engine.Log);
            path = Path.Combine(folders.Config, DefaultFileName);
        }
        var store = new PreferenceStore(path, engine.Log);
        store.engine = engine;
        engine.OnFrameEnd += store.OnFrameEnd;
        engine.Application.OnQuit += store.OnQuit;
        engine.SetService(store);
        return store;
    }

    // ---- reading ----

    public bool HasKey(string key) => key != null && values.ContainsKey(key);

    public bool TryGetType(string key, out PreferenceType type)
    {
        type = default;
        if (key == null || !values.TryGetValue(key, out var e)) return false;
        type = e.Type;
        return true;
    }

    /// <summary>The int stored under the key; the default when absent or when the key holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0)
        => key != null && values.TryGetValue(key, out var e) && e.Type == PreferenceType.Int ? e.Int : defaultValue;

    /// <summary>The float stored under the key; the default when absent or when the key holds another type (an int too).</summary>
    public float GetFloat(string key, float defaultValue = 0f)
        => key != null && values.TryGetValue(key, out var e) && e.Type == PreferenceType.Float ? e.Float : defaultValue;

    /// <summary>The text stored under the key; the default when absent or when the key holds another type.</summary>
    public string GetString(string key, string defaultValue = "")
        => key != null && values.TryGetValue(key, out var e) && e.Type == PreferenceType.String ? e.String : defaultValue;

    /// <summary>The keys, in ordinal order.</summary>
    public string[] Keys()
    {
        var keys = values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        return keys;
    }

    // ---- writing ----

    public void SetInt(string key, int value)
    {
        if (!AcceptKey(key, "SetInt")) return;
        Put(key, new Entry(PreferenceType.Int, value, 0f, null));
    }

    /// <summary>Stores a float; NaN and infinities are refused with a log line (JSON cannot hold them).</summary>
    public void SetFloat(string key, float value)
    {
        if (!AcceptKey(key, "SetFloat")) return;
        if (!float.IsFinite(value))
        {
            log.Error($"Preferences: SetFloat(\"{Shorten(key)}\") refused the non-finite value {value}.");
            return;
        }
        Put(key, new Entry(PreferenceType.Float, 0, value, null));
    }

    /// <summary>Stores a text (null stores ""); oversize or malformed texts are refused with a log line.</summary>
    public void SetString(string key, string value)
    {
        if (!AcceptKey(key, "SetString")) return;
        value ??= "";
        if (value.Length > MaxStringLength)
        {
            log.Error($"Preferences: SetString(\"{Shorten(key)}\") refused a text of {value.Length} characters (at most {MaxStringLength}).");
            return;
        }
        if (!IsWellFormed(value))
        {
            log.Error($"Preferences: SetString(\"{Shorten(key)}\") refused a text with a broken surrogate pair.");
            return;
        }
        Put(key, new Entry(PreferenceType.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        if (key != null && values.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        Changed();
    }

    /// <summary>Writes the file now, whether or not anything changed. False (and a log line) when it failed.</summary>
    public bool Save() => Write();

    /// <summary>Writes pending changes now; true when nothing is left pending.</summary>
    public bool Flush() => !dirty || Write();

    void Put(string key, in Entry entry)
    {
        if (values.TryGetValue(key, out var old) && old.SameAs(entry)) return;
        values[key] = entry;
        Changed();
    }

    void Changed()
    {
        dirty = true;
        retryBlocked = false;
        if (engine == null || !engine.InFrame) Write();
    }

    void OnFrameEnd()
    {
        if (!dirty || retryBlocked) return;
        if (!Write()) retryBlocked = true;
    }

    void OnQuit() => Flush();

    bool AcceptKey(string key, string operation)
    {
        var problem = KeyProblem(key);
        if (problem == null) return true;
        log.Error($"Preferences: {operation} refused the key \"{Shorten(key)}\": {problem}.");
        return false;
    }

    static string KeyProblem(string key)
    {
        if (string.IsNullOrEmpty(key)) return "a key must not be empty";
        if (key.Length > MaxKeyLength) return $"a key has at most {MaxKeyLength} characters";
        if (!IsWellFormed(key)) return "it holds a broken surrogate pair";
        return null;
    }

    bool Write()
    {
        if (writesDisabled)
        {
            log.Warning($"Preferences: not written, '{FilePath}' could not be read or set aside this session.");
            return false;
        }
        string temp = null;
        try
        {
            // Never write what the reader would set aside on the next start: keep the old file instead.
            var buffer = new MemoryStream();
            WriteJson(buffer);
            if (buffer.Length > MaxFileBytes)
            {
                log.Error($"Preferences: not written, the settings would take {buffer.Length} bytes, more than the {MaxFileBytes} a start reads back; '{FilePath}' keeps the last saved ones.");
                return false;
            }
            // A linked file is written where the link points, so the link stays a link.
            var target = WriteTarget();
            var dir = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Each write has its own temp file: two games on one file never write into each other's.
            temp = $"{target}{TempMark}{Environment.ProcessId}-{Guid.NewGuid():N}";
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                buffer.Position = 0;
                buffer.CopyTo(stream);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, target, overwrite: true);
            dirty = false;
            return true;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the game goes on: the old file is untouched and the values stay in memory.
            log.Error($"Preferences: could not write '{FilePath}': {e.Message}");
            try { if (temp != null && File.Exists(temp)) File.Delete(temp); } catch (Exception) { /* left for the next start's clean-up */ }
            return false;
        }
    }

    const string TempMark = ".tmp-";

    /// <summary>The file the path finally names: the end of a chain of links, or the path itself.</summary>
    string WriteTarget()
    {
        try
        {
            var info = new FileInfo(FilePath);
            if (info.LinkTarget == null) return FilePath;
            var final = info.ResolveLinkTarget(returnFinalTarget: true);
            return final?.FullName ?? FilePath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FilePath;
        }
    }

    // Temp files a killed game left behind; a live writer's is seconds old at most.
    void RemoveStaleTemps(string target)
    {
        try
        {
            var dir = Path.GetDirectoryName(target);
            if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
            var cutoff = DateTime.UtcNow.AddMinutes(-10);
            foreach (var path in Directory.EnumerateFiles(dir, Path.GetFileName(target) + TempMark + "*"))
                if (File.GetLastWriteTimeUtc(path) < cutoff) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void WriteJson(Stream stream)
    {
        // Relaxed escaping keeps non-ASCII text readable; quotes and control characters are still escaped.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartObject();
        w.WriteNumber("format", FormatVersion);
        w.WriteStartObject("values");
        foreach (var key in Keys())
        {
            var e = values[key];
            w.WriteStartObject(key);
            switch (e.Type)
            {
                case PreferenceType.Int: w.WriteString("type", "int"); w.WriteNumber("value", e.Int); break;
                case PreferenceType.Float: w.WriteString("type", "float"); w.WriteNumber("value", e.Float); break;
                default: w.WriteString("type", "string"); w.WriteString("value", e.String); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    // ---- loading ----

    void Load()
    {
        if (Directory.Exists(FilePath))
        {
            writesDisabled = true;
            log.Error($"Preferences: '{FilePath}' is a folder; starting with empty preferences that will not be saved.");
            return;
        }
        RemoveStaleTemps(WriteTarget());
        if (!File.Exists(FilePath)) return;

        byte[] bytes;
        try
        {
            long length = new FileInfo(FilePath).Length;
            if (length > MaxFileBytes) { KeepAside($"it is {length} bytes, more than the {MaxFileBytes} allowed"); return; }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writesDisabled = true;
            log.Error($"Preferences: could not read '{FilePath}' ({e.Message}); starting with empty preferences that will not be written over it.");
            return;
        }

        var span = new ReadOnlyMemory<byte>(bytes);
        if (span.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) span = span[3..];

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(span, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            KeepAside($"it is not valid JSON: {e.Message}");
            return;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { KeepAside("its root is not an object"); return; }
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version))
            {
                KeepAside("it has no \"format\" number");
                return;
            }
            if (version != FormatVersion) { KeepAside($"its format is {version}, this build reads {FormatVersion}"); return; }
            if (!root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
            {
                KeepAside("it has no \"values\" object");
                return;
            }
            foreach (var p in entries.EnumerateObject()) ReadEntry(p);
        }
    }

    void ReadEntry(JsonProperty p)
    {
        string key;
        try { key = p.Name; }
        catch (InvalidOperationException) { Skip("(unreadable)", "the key is not valid text"); return; }

        var problem = KeyProblem(key);
        if (problem != null) { Skip(key, problem); return; }

        var e = p.Value;
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("value", out var value))
        {
            Skip(key, "expected { \"type\": …, \"value\": … }");
            return;
        }

        switch (type.GetString())
        {
            case "int":
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i))
                    values[key] = new Entry(PreferenceType.Int, i, 0f, null);
                else Skip(key, "expected a 32-bit integer value");
                break;
            case "float":
                if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f))
                    values[key] = new Entry(PreferenceType.Float, 0, f, null);
                else Skip(key, "expected a finite number value");
                break;
            case "string":
                if (value.ValueKind != JsonValueKind.String) { Skip(key, "expected a text value"); break; }
                string s;
                try { s = value.GetString(); }
                catch (InvalidOperationException) { Skip(key, "the text is not valid"); break; }
                if (s.Length > MaxStringLength) Skip(key, $"the text has {s.Length} characters, at most {MaxStringLength} are kept");
                else if (!IsWellFormed(s)) Skip(key, "the text holds a broken surrogate pair");
                else values[key] = new Entry(PreferenceType.String, 0, 0f, s);
                break;
            default:
                Skip(key, "the type is not \"int\", \"float\" or \"string\"");
                break;
        }
    }

    void Skip(string key, string reason) => log.Warning($"Preferences: skipped the key \"{Shorten(key)}\" in '{FilePath}': {reason}.");

    void KeepAside(string reason)
    {
        // Behind a link the damaged file itself is set aside; the link stays for the next write.
        var damaged = WriteTarget();
        var aside = $"{damaged}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{damaged}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        try
        {
            File.Move(damaged, aside);
            log.Warning($"Preferences: '{FilePath}' is damaged ({reason}); kept as '{aside}', starting with empty preferences.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writesDisabled = true;
            log.Error($"Preferences: '{FilePath}' is damaged ({reason}) and could not be set aside ({e.Message}); starting with empty preferences that will not be written over it.");
        }
    }

    static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    static string Shorten(string key)
    {
        if (key == null) return "(null)";
        return key.Length <= 64 ? key : key[..64] + "…";
    }
}
