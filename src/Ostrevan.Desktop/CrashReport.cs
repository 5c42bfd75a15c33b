using Ostrevan.Engine.Diagnostics;

namespace Ostrevan.Desktop;

/// <summary>Writes what is known about a crash to a file in the state folder.</summary>
public static class CrashReport
{
    /// <summary>The path written, or null when even that failed.</summary>
    public static string Write(string stateFolder, Exception exception, string version, IReadOnlyList<LogEntry> recentLines)
    {
        var text = CrashReportText.Build(exception, true, version, recentLines);

        foreach (var folder in new[] { stateFolder, Path.Combine(Path.GetTempPath(), "ostrevan") })
        {
            if (string.IsNullOrEmpty(folder) || !HostFolders.Ensure(folder, out _)) continue;
            var path = Path.Combine(folder, CrashReportText.FileName());
            try
            {
                File.WriteAllText(path, text);
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }
}
