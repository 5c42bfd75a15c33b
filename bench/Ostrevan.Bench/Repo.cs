namespace Ostrevan.Bench;

/// <summary>Where the repository and its content are, found from the bench's own folder.</summary>
internal static class Repo
{
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ostrevan.sln"))) return dir.FullName;
        throw new InvalidOperationException("no Ostrevan.sln above " + AppContext.BaseDirectory);
    }

    public static string Content() => Path.Combine(Root(), "content");
}
