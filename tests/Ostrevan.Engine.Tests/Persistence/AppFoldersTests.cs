/*
 * Checks where the application's config, data and state folders land, and that the preference
 * store picks the config folder when given no path. The environment comes from a dictionary and
 * home from a temp folder, so the outcome does not depend on the user's own settings. Disposal
 * deletes that temp root after a test.
 */
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Persistence;

namespace Ostrevan.Engine.Tests.Persistence;

public sealed class AppFoldersTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "ostrevan-folders-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A name missing from the dictionary reads as null, like an unset environment variable.
    /// </summary>
    AppFolders Make(Dictionary<string, string> env) => new(name => env.TryGetValue(name, out var v) ? v : null, home: Path.Combine(root, "home"));

    [Theory]
    [InlineData(null, ".config", ".local/share", ".local/state")]
    [InlineData("", ".config", ".local/share", ".local/state")]
    [InlineData("relative/dir", ".config", ".local/share", ".local/state")]  // relative values are ignored
    [InlineData("ABS", "xdg", "xdg", "xdg")]
    public void Folders_follow_the_xdg_variables_with_home_defaults(string value, string config, string data, string state)
    {
        string abs = Path.Combine(root, "xdg");
        string v = value == "ABS" ? abs : value;
        var env = new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = v, ["XDG_DATA_HOME"] = v, ["XDG_STATE_HOME"] = v };
        var f = Make(env);
        // For "ABS" this gives root/xdg/ostrevan in all three cases; for null, config gives
        // root/home/.config/ostrevan.
        string Expect(string rel) => rel == "xdg" ? Path.Combine(abs, "ostrevan") : Path.Combine(root, "home", rel, "ostrevan");

        Assert.Equal(Expect(config), f.ConfigPath);
        Assert.Equal(Expect(data), f.DataPath);
        Assert.Equal(Expect(state), f.StatePath);
        // This must come before Config is read below, since that read creates the folder.
        Assert.False(Directory.Exists(f.ConfigPath));

        // Reading a folder creates it.
        Assert.True(Directory.Exists(f.Config));
        Assert.True(Directory.Exists(f.Data));
        Assert.True(Directory.Exists(f.State));
    }

    [Fact]
    public void The_store_installed_without_a_path_lives_in_the_config_folder()
    {
        var folders = Make(new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = Path.Combine(root, "cfg") });
        var host = new HeadlessHost();
        // The folders go in before Install, which takes its default location from them.
        host.Engine.SetService(folders);
        var store = PreferenceStore.Install(host.Engine);
        store.SetInt("Initialized", 1);
        Assert.Equal(Path.Combine(root, "cfg", "ostrevan", PreferenceStore.DefaultFileName), store.FilePath);
        Assert.True(File.Exists(store.FilePath));
    }
}
