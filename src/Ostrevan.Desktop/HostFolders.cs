namespace Ostrevan.Desktop;

/// <summary>
/// Where the game keeps its files (the XDG base directories; .NET maps none of them to the state folder,
/// so the variables are read here). Nothing is ever written beside the executable or into the working folder.
/// </summary>
public sealed class HostFolders
{
    public string Config { get; }
    public string Data { get; }
    public string State { get; }

    HostFolders(string config, string data, string state) { Config = config; Data = data; State = state; }

    public static HostFolders FromEnvironment()
    {
        string home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return new HostFolders(
            Base("XDG_CONFIG_HOME", home, ".config"),
            Base("XDG_DATA_HOME", home, Path.Combine(".local", "share")),
            Base("XDG_STATE_HOME", home, Path.Combine(".local", "state")));
    }

    // The base directory rules: a relative or empty value is ignored.
    static string Base(string variable, string home, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        var root = !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);
        return Path.Combine(root, "ostrevan");
    }

    /// <summary>Creates the folder; false (and the reason) when it cannot be made.</summary>
    public static bool Ensure(string folder, out string problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>The designer data folder: the first "content" folder found walking up from the executable.</summary>
    public static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
