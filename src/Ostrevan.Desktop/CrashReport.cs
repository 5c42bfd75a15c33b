using System.Runtime.InteropServices;
using System.Text;
using Ostrevan.Engine.Diagnostics;

namespace Ostrevan.Desktop;

/// <summary>Writes what is known about a crash to a file in the state folder.</summary>
public static class CrashReport
{
    /// <summary>The path written, or null when even that failed.</summary>
    public static string Write(string stateFolder, Exception exception, string version, IReadOnlyList<LogEntry> recentLines)
    {
        var text = new StringBuilder();
        text.AppendLine("Ostrevan crash report");
        text.AppendLine($"time: {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC");
        text.AppendLine($"version: {version}");
        text.AppendLine($"os: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})");
        text.AppendLine($"runtime: {RuntimeInformation.FrameworkDescription}");
        text.AppendLine();
        text.AppendLine("exception:");
        text.AppendLine(exception?.ToString() ?? "(none)");
        text.AppendLine();
        text.AppendLine("last log lines:");
        if (recentLines != null)
            foreach (var line in recentLines) text.AppendLine($"f{line.Frame} {Log.Format(line)}");

        foreach (var folder in new[] { stateFolder, Path.Combine(Path.GetTempPath(), "ostrevan") })
        {
            if (string.IsNullOrEmpty(folder) || !HostFolders.Ensure(folder, out _)) continue;
            var path = Path.Combine(folder, $"crash-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.txt");
            try
            {
                File.WriteAllText(path, text.ToString());
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }
}
