namespace Ostrevan.Game.Tests.Support;

public static class TestPaths
{
    /// <summary>The repository root: the folder above the test's base directory that holds Ostrevan.sln.</summary>
    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Ostrevan.sln"))) return dir.FullName;
            throw new DirectoryNotFoundException("No folder above the test output holds Ostrevan.sln.");
        }
    }

    public static string ContentRoot => Path.Combine(RepoRoot, "content");

    /// <summary>A settings file path of its own under the temp folder, so no test sees another's stored values.</summary>
    public static string NewPrefsPath() => Path.Combine(Path.GetTempPath(), "ostrevan-tests", Guid.NewGuid().ToString("N"), "prefs.json");

    /// <summary>A fresh folder under the temp folder, removed when disposed.</summary>
    public sealed class TempFolder : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ostrevan-tests-" + Guid.NewGuid().ToString("N"));
        public TempFolder() { Directory.CreateDirectory(Path); }
        public string File(string name) => System.IO.Path.Combine(Path, name);
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
