namespace Ostrevan.Engine.Data;

/// <summary>Finds the content folder for a host: next to the executable when copied there, else in the repository.</summary>
public static class ContentLocator
{
    public const string FolderName = "content";

    /// <summary>
    /// The first folder named content holding project.json, looking beside the executable, then in each parent
    /// folder of it, then from the working folder up. Null when there is none.
    /// </summary>
    public static string Find() => Find(AppContext.BaseDirectory) ?? Find(Directory.GetCurrentDirectory());

    /// <summary>The same search starting at one folder.</summary>
    public static string Find(string startDirectory)
    {
        if (string.IsNullOrEmpty(startDirectory)) return null;
        for (var dir = new DirectoryInfo(Path.GetFullPath(startDirectory)); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (File.Exists(Path.Combine(candidate, ProjectSettings.FileName))) return candidate;
        }
        return null;
    }
}
