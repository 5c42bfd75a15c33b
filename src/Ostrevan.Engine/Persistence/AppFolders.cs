using Ostrevan.Engine.Diagnostics;

namespace Ostrevan.Engine.Persistence;

/// <summary>
/// The desktop app's own folders, after the XDG base-directory rules:
/// <see cref="Config"/> = <c>$XDG_CONFIG_HOME/ostrevan</c> (default <c>~/.config/ostrevan</c>),
/// <see cref="Data"/> = <c>$XDG_DATA_HOME/ostrevan</c> (default <c>~/.local/share/ostrevan</c>),
/// <see cref="State"/> = <c>$XDG_STATE_HOME/ostrevan</c> (default <c>~/.local/state/ostrevan</c>).
/// The variables are read here because .NET maps no special folder to XDG state. A variable that is
/// empty or holds a relative path is ignored, as the XDG rules ask. Each folder is created the first
/// time it is read; a folder that cannot be created is logged and its path still returned.
/// </summary>
public sealed class AppFolders
{
    public const string AppFolderName = "ostrevan";

    readonly Func<string, string> environment;
    readonly string home;
    readonly Log log;
    string config, data, state;

    /// <param name="environment">Reads an environment variable; the process environment when null (tests pass their own).</param>
    /// <param name="home">The user's home folder; <c>$HOME</c> (then the user profile) when null.</param>
    /// <param name="log">Where a folder that cannot be created is reported.</param>
    public AppFolders(Func<string, string> environment = null, string home = null, Log log = null)
    {
        this.environment = environment ?? Environment.GetEnvironmentVariable;
        this.log = log;
        this.home = !string.IsNullOrEmpty(home) ? home : FindHome(this.environment);
    }

    /// <summary>Settings (the preference store).</summary>
    public string Config => config ??= Ensure(Resolve("XDG_CONFIG_HOME", ".config"));

    /// <summary>Data the app produces for the user to keep (analytics).</summary>
    public string Data => data ??= Ensure(Resolve("XDG_DATA_HOME", Path.Combine(".local", "share")));

    /// <summary>Logs and crash reports.</summary>
    public string State => state ??= Ensure(Resolve("XDG_STATE_HOME", Path.Combine(".local", "state")));

    /// <summary>The same folders without creating anything (for messages and tests).</summary>
    public string ConfigPath => Resolve("XDG_CONFIG_HOME", ".config");
    public string DataPath => Resolve("XDG_DATA_HOME", Path.Combine(".local", "share"));
    public string StatePath => Resolve("XDG_STATE_HOME", Path.Combine(".local", "state"));

    string Resolve(string variable, string homeRelative)
    {
        var value = environment(variable);
        var baseDir = !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, homeRelative);
        return Path.Combine(baseDir, AppFolderName);
    }

    string Ensure(string dir)
    {
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log?.Error($"Could not create the folder '{dir}': {e.Message}");
        }
        return dir;
    }

    static string FindHome(Func<string, string> environment)
    {
        var h = environment("HOME");
        if (!string.IsNullOrEmpty(h) && Path.IsPathRooted(h)) return h;
        h = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // Never the working directory: with no home at all, fall back to the temp folder.
        return !string.IsNullOrEmpty(h) ? h : Path.GetTempPath();
    }
}
