/*
 * Turns a failure into plain text and, separately, makes a file name from the UTC time; both
 * methods only return strings, so saving the report is the caller's job.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Ostrevan.Engine.Diagnostics;

/// <summary>The text of a crash report: version, system, the exception with its stack, the last log lines.</summary>
public static class CrashReportText
{
    public static string Build(Exception exception, bool fatal, string version, IReadOnlyList<LogEntry> recentLines)
    {
        var text = new StringBuilder();
        text.AppendLine(fatal ? "Ostrevan crash report (fatal)" : "Ostrevan crash report");
        text.AppendLine($"time: {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC");
        text.AppendLine($"version: {version}");
        text.AppendLine($"os: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})");
        text.AppendLine($"runtime: {RuntimeInformation.FrameworkDescription}");
        text.AppendLine();
        text.AppendLine("exception:");
        // Past 65,536 characters, Cap keeps roughly the first 63,488 and the last 2,048, so a huge
        // trace loses its middle, not its message.
        text.AppendLine(MessageText.Cap(exception?.ToString() ?? "(none)", 64 * 1024));
        text.AppendLine();
        text.AppendLine("last log lines:");
        if (recentLines != null)
            foreach (var line in recentLines) text.AppendLine($"f{line.Frame} {Log.Format(line)}");
        return text.ToString();
    }

    /// <summary>
    /// Milliseconds keep two reports from the same second apart; within one millisecond the names
    /// are equal.
    /// </summary>
    public static string FileName() => $"crash-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.txt";
}
