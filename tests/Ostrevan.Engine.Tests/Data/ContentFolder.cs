/*
 * Builds a small content tree, holding a project file and two empty scenes, in a uniquely named
 * temp folder that is deleted on disposal. Tests call Write to add files or replace the default
 * ones, and must do so before the content is loaded from Root.
 */
namespace Ostrevan.Engine.Tests.Data;

/// <summary>A throw-away content folder on disk: a project file plus whatever files a test writes.</summary>
public sealed class ContentFolder : IDisposable
{
    /// <summary>
    /// A layer's number is its position in this array of 32: Player is 8, Enemy 9 and Items 10,
    /// numbers the tests assert directly.
    /// </summary>
    public const string Project = """
        {
          "format": 1,
          "scenes": ["Start", "Level"],
          "layers": [
            "Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "", "",
            "Player", "Enemy", "Items", "", "", "", "", "",
            "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", ""
          ],
          "tags": ["Enemy", "StoneSurface"],
          "ignoredCollisions": [["Items", "*"], ["Player", "Enemy"]]
        }
        """;

    public const string EmptyScene = """{ "format": 1, "objects": [] }""";

    public string Root { get; }

    public ContentFolder(string project = Project)
    {
        Root = Path.Combine(Path.GetTempPath(), "ostrevan-content-tests", Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Root);
        Write("project.json", project);
        Write("scenes/0-Start.json", EmptyScene);
        Write("scenes/1-Level.json", EmptyScene);
    }

    /// <summary>Writes a file under the content folder; returns its full path.</summary>
    public string Write(string relative, string text)
    {
        var path = Path.GetFullPath(Path.Combine(Root, relative));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        // Root's parent goes too, because it is the unique folder and may hold siblings of
        // content.
        try { Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true); }
        catch (IOException) { }
    }
}
