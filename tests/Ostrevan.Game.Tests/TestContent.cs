namespace Ostrevan.Game.Tests;

/// <summary>The repository's content folder, found by walking up to the solution.</summary>
public static class TestContent
{
    public static string Root { get; } = Find();

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ostrevan.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("No folder holding Ostrevan.sln above " + AppContext.BaseDirectory);
    }
}
