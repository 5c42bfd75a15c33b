using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Persistence;

namespace Ostrevan.Engine.Sdk;

/// <summary>What the analytics facility did with an event.</summary>
public enum AnalyticsResult
{
    Sent,
    /// <summary>The event was not acceptable (no name); nothing was written.</summary>
    Refused,
    /// <summary>The sink could not take it (a file that cannot be written).</summary>
    NotSent,
}

/// <summary>One analytics event as the sinks see it: a name and checked parameters (null, bool, long, double or text).</summary>
public sealed class AnalyticsEvent
{
    public string Name { get; init; }
    public IReadOnlyList<KeyValuePair<string, object>> Parameters { get; init; } = Array.Empty<KeyValuePair<string, object>>();
    public int Frame { get; init; }
    public DateTime TimeUtc { get; init; }
    public string Session { get; init; }

    public object this[string key]
    {
        get
        {
            foreach (var p in Parameters) if (p.Key == key) return p.Value;
            return null;
        }
    }
}

public interface IAnalyticsSink
{
    /// <summary>False when the event could not be kept.</summary>
    bool Write(AnalyticsEvent e);
}

/// <summary>Keeps events in memory: tests read them.</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    public List<AnalyticsEvent> Events { get; } = new();
    public bool Write(AnalyticsEvent e) { Events.Add(e); return true; }
}

/// <summary>
/// Appends one JSON object per line to a file, opened on the first event. A file grown past
/// <see cref="MaxFileBytes"/> is moved to <c>.1</c> before appending. A file that cannot be opened or
/// written is logged once and later events are dropped: analytics never stop the game.
/// </summary>
public sealed class FileAnalyticsSink : IAnalyticsSink, IDisposable
{
    public const long MaxFileBytes = 8 * 1024 * 1024;

    readonly Log log;
    readonly ArrayBufferWriter<byte> buffer = new(512);
    FileStream stream;
    bool failed;

    public string FilePath { get; }

    public FileAnalyticsSink(string path, Log log = null)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("An analytics file path is required.", nameof(path));
        FilePath = Path.GetFullPath(path);
        this.log = log ?? new Log();
    }

    public bool Write(AnalyticsEvent e)
    {
        if (failed) return false;
        try
        {
            stream ??= Open();
            buffer.Clear();
            Analytics.WriteJsonLine(e, buffer);
            stream.Write(buffer.WrittenSpan);
            stream.Flush();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            failed = true;
            log.Error($"Analytics: could not write '{FilePath}' ({ex.Message}); analytics events are dropped for this session.");
            Dispose();
            return false;
        }
    }

    FileStream Open()
    {
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (File.Exists(FilePath) && new FileInfo(FilePath).Length > MaxFileBytes)
            File.Move(FilePath, FilePath + ".1", overwrite: true);
        return new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    public void Dispose()
    {
        try { stream?.Dispose(); }
        catch (IOException) { /* closing at quit: nothing more to do */ }
        stream = null;
    }
}

/// <summary>
/// The analytics facility: named custom events with parameters, handed to a sink (a JSON-lines file on
/// the desktop, memory in tests). Every event is checked here: an empty name is refused, names, keys and
/// texts are capped, values become null, bool, integer, finite number or text.
/// </summary>
public sealed class Analytics
{
    public const string DefaultFileName = "analytics.jsonl";
    public const int MaxNameLength = 128;
    public const int MaxParameters = 32;
    public const int MaxTextLength = 512;

    readonly Log log;
    readonly Func<int> frame;

    public IAnalyticsSink Sink { get; }
    public string Session { get; } = Guid.NewGuid().ToString("N");

    public Analytics(IAnalyticsSink sink, Log log = null, Func<int> frame = null)
    {
        Sink = sink ?? throw new ArgumentNullException(nameof(sink));
        this.log = log ?? new Log();
        this.frame = frame ?? (() => 0);
    }

    /// <summary>
    /// Hangs the facility on the engine. With no sink the events go to <c>analytics.jsonl</c> in the data
    /// folder (<see cref="AppFolders.Data"/>, the engine's <see cref="AppFolders"/> service when there is one).
    /// </summary>
    public static Analytics Install(Engine engine, IAnalyticsSink sink = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (sink == null)
        {
            var folders = engine.GetService<AppFolders>() ?? new AppFolders(log: engine.Log);
            sink = new FileAnalyticsSink(Path.Combine(folders.Data, DefaultFileName), engine.Log);
        }
        if (sink is IDisposable disposable) engine.Application.OnQuit += disposable.Dispose;
        var analytics = new Analytics(sink, engine.Log, () => engine.Time.FrameCount);
        engine.SetService(analytics);
        return analytics;
    }

    public AnalyticsResult CustomEvent(string name, IEnumerable<KeyValuePair<string, object>> parameters = null)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            log.Error("Analytics: an event without a name was refused.");
            return AnalyticsResult.Refused;
        }
        if (name.Length > MaxNameLength)
        {
            log.Warning($"Analytics: the event name \"{name[..32]}…\" is longer than {MaxNameLength} characters; cut.");
            name = name[..MaxNameLength];
        }
        name = Clean(name);
        var checkedParameters = new List<KeyValuePair<string, object>>();
        if (parameters != null)
        {
            foreach (var p in parameters)
            {
                if (string.IsNullOrEmpty(p.Key)) { log.Warning($"Analytics: \"{name}\": a parameter without a name was skipped."); continue; }
                if (checkedParameters.Count >= MaxParameters) { log.Warning($"Analytics: \"{name}\": more than {MaxParameters} parameters; the rest were skipped."); break; }
                if (checkedParameters.Exists(q => q.Key == p.Key)) { log.Warning($"Analytics: \"{name}\": the parameter \"{p.Key}\" was given twice; the first is kept."); continue; }
                var key = Clean(p.Key.Length > MaxNameLength ? p.Key[..MaxNameLength] : p.Key);
                checkedParameters.Add(new(key, CheckValue(name, key, p.Value)));
            }
        }
        var e = new AnalyticsEvent { Name = name, Parameters = checkedParameters, Frame = frame(), TimeUtc = DateTime.UtcNow, Session = Session };
        bool ok;
        try { ok = Sink.Write(e); }
        catch (Exception ex)
        {
            log.Exception(ex, "Analytics: the sink failed");
            ok = false;
        }
        return ok ? AnalyticsResult.Sent : AnalyticsResult.NotSent;
    }

    object CheckValue(string eventName, string key, object value)
    {
        switch (value)
        {
            case null: return null;
            case bool b: return b;
            case string s: return Cap(eventName, key, s);
            case char c: return c.ToString();
            case Enum en: return en.ToString();
            case sbyte or byte or short or ushort or int or uint or long: return Convert.ToInt64(value, CultureInfo.InvariantCulture);
            case ulong ul: return ul <= long.MaxValue ? (long)ul : (double)ul;
            case float or double or decimal:
                double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (double.IsFinite(d)) return d;
                log.Warning($"Analytics: \"{eventName}\".{key} is not a finite number; written as null.");
                return null;
            case DateTime dt: return dt.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);
            case IFormattable f: return Cap(eventName, key, f.ToString(null, CultureInfo.InvariantCulture));
            default: return Cap(eventName, key, value.ToString() ?? "");
        }
    }

    string Cap(string eventName, string key, string s)
    {
        if (s.Length > MaxTextLength)
        {
            log.Warning($"Analytics: \"{eventName}\".{key} is longer than {MaxTextLength} characters; cut.");
            s = s[..MaxTextLength];
        }
        return Clean(s);
    }

    /// <summary>Replaces broken surrogate halves, which JSON text cannot hold, with U+FFFD.</summary>
    static string Clean(string s)
    {
        char[] copy = null;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            bool broken = char.IsHighSurrogate(c) ? !(i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) : char.IsLowSurrogate(c) && !(i > 0 && char.IsHighSurrogate(s[i - 1]));
            if (!broken) continue;
            copy ??= s.ToCharArray();
            copy[i] = '\uFFFD';
        }
        return copy == null ? s : new string(copy);
    }

    /// <summary>The event as one line of JSON, ending in a line feed. Every text is escaped, so no value can break the line.</summary>
    public static void WriteJsonLine(AnalyticsEvent e, IBufferWriter<byte> output)
    {
        using (var w = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = false, Encoder = JavaScriptEncoder.Default }))
        {
            w.WriteStartObject();
            w.WriteString("time", e.TimeUtc.ToString("O", CultureInfo.InvariantCulture));
            if (e.Session != null) w.WriteString("session", e.Session);
            w.WriteNumber("frame", e.Frame);
            w.WriteString("event", e.Name);
            w.WriteStartObject("params");
            foreach (var p in e.Parameters)
            {
                switch (p.Value)
                {
                    case null: w.WriteNull(p.Key); break;
                    case bool b: w.WriteBoolean(p.Key, b); break;
                    case long l: w.WriteNumber(p.Key, l); break;
                    case double d: w.WriteNumber(p.Key, d); break;
                    default: w.WriteString(p.Key, p.Value.ToString()); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        output.Write("\n"u8);
    }

    public static string ToJsonLine(AnalyticsEvent e)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        WriteJsonLine(e, buffer);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
