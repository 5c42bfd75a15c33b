using System.Text;

namespace Ostrevan.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The debug log. One per engine; sinks decide where lines go.</summary>
public sealed class Log
{
    readonly List<ILogSink> sinks = new();
    readonly LogEntry[] recent = new LogEntry[200];
    int recentCount, recentNext;
    Func<int> frameSource = () => 0;

    /// <summary>Raised for every line, after the sinks.</summary>
    public event Action<LogEntry> OnLine;

    internal void SetFrameSource(Func<int> source) => frameSource = source;

    public void AddSink(ILogSink sink) => sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(Exception exception, string context = null)
    {
        var text = context == null ? exception.ToString() : context + ": " + exception;
        Write(LogLevel.Error, text);
    }

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, MessageText.Cap(message ?? ""), frameSource());
        // One line at a time: while the window opens, the content loads on another thread and both log.
        lock (recent)
        {
            recent[recentNext] = entry;
            recentNext = (recentNext + 1) % recent.Length;
            if (recentCount < recent.Length) recentCount++;
            foreach (var sink in sinks)
            {
                try { sink.Write(entry); }
                catch { /* a broken sink must not take the game down */ }
            }
            OnLine?.Invoke(entry);
        }
    }

    /// <summary>The last lines written, oldest first (for crash reports).</summary>
    public IReadOnlyList<LogEntry> Recent()
    {
        lock (recent)
        {
            var list = new List<LogEntry>(recentCount);
            int start = (recentNext - recentCount + recent.Length) % recent.Length;
            for (int i = 0; i < recentCount; i++) list.Add(recent[(start + i) % recent.Length]);
            return list;
        }
    }

    public static string Format(in LogEntry e) => Tag(e.Level) + e.Message;

    /// <summary>What a line starts with: "[INFO] ", "[WARN] " or "[ERROR] ".</summary>
    internal static string Tag(LogLevel level) => level switch { LogLevel.Warning => "[WARN] ", LogLevel.Error => "[ERROR] ", _ => "[INFO] " };
}

/// <summary>
/// One line put together in a reused buffer and handed to a writer in one call: a sink writes a line without
/// making a string of it (a trace line every few seconds must not cost the frame it falls in).
/// </summary>
internal sealed class LineBuffer
{
    char[] chars = new char[256];
    int length;

    public LineBuffer Clear() { length = 0; return this; }

    public LineBuffer Append(ReadOnlySpan<char> text)
    {
        Room(text.Length);
        text.CopyTo(chars.AsSpan(length));
        length += text.Length;
        return this;
    }

    public LineBuffer Append<T>(T value, string format = null) where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(chars.AsSpan(length), out written, format, System.Globalization.CultureInfo.InvariantCulture))
            Room(chars.Length);
        length += written;
        return this;
    }

    /// <summary>Ends the line and writes it.</summary>
    public void WriteLineTo(TextWriter writer)
    {
        Append(Environment.NewLine);
        writer.Write(chars, 0, length);
    }

    void Room(int more)
    {
        if (chars.Length - length >= more) return;
        Array.Resize(ref chars, Math.Max(chars.Length * 2, length + more));
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var writer = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        line.Clear().Append(Log.Tag(entry.Level)).Append(entry.Message).WriteLineTo(writer);
    }

    // The log writes one line at a time (it holds its lock around the sinks).
    readonly LineBuffer line = new();
}

/// <summary>Appends lines to a file; the folder is created on demand.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter writer;
    public string Path { get; }

    /// <summary>Where the previous file went when it was kept, or null.</summary>
    public string PreviousPath { get; }

    /// <param name="keepPrevious">An existing file is moved to the same name with ".1" appended (replacing an
    /// older one there) instead of being overwritten: the log of the run before stays readable.</param>
    public FileLogSink(string path, bool keepPrevious = false)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (keepPrevious && File.Exists(path))
        {
            var previous = path + ".1";
            try
            {
                File.Move(path, previous, overwrite: true);
                PreviousPath = previous;
            }
            // Another process holding the old file must not cost this run its log: it is overwritten then.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(in LogEntry entry)
        => line.Clear().Append(DateTime.Now, "HH:mm:ss.fff").Append(" f").Append(entry.Frame).Append(" ")
            .Append(Log.Tag(entry.Level)).Append(entry.Message).WriteLineTo(writer);

    // The log writes one line at a time (it holds its lock around the sinks).
    readonly LineBuffer line = new();

    public void Dispose() => writer.Dispose();
}

/// <summary>Keeps every line in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<LogEntry> Entries { get; } = new();
    public void Write(in LogEntry entry) => Entries.Add(entry);
    public bool Contains(string fragment) => Entries.Exists(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    public IEnumerable<LogEntry> Errors => Entries.Where(e => e.Level == LogLevel.Error);
}
