/*
 * Turns the command line into one options object that start-up reads before it creates the engine
 * or the window. Parse walks the arguments once and hands each option that takes a value to Count
 * or PathArg, which move the shared index past that value. The first argument that does not fit
 * ends the walk with a null result and one error line, so a caller never sees half-read options.
 * Whether a path exists or a scene index is in range is left to the code that uses it.
 */
using System.Globalization;

namespace Ostrevan.Desktop;

/// <summary>Command-line options: for scripted runs and recovery only.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// Main prints this to standard error after a parse error and to standard output for --help. It
    /// is plain text with no tie to the switch in Parse, so a new option has to be added in both
    /// places.
    /// </summary>
    public const string Usage =
        "usage: Ostrevan [options]\n" +
        "  --frames N         quit after N frames\n" +
        "  --screenshot PATH  save the last frame as a PNG\n" +
        "  --fixed-dt         step a fixed 1/60 s per frame\n" +
        "  --prefs PATH       use this settings file\n" +
        "  --log PATH         write the log here\n" +
        "  --content PATH     read the designer data from this folder\n" +
        "  --bench N          play to a life, then N frames of each view and N empty frames, print medians\n" +
        "  --scene N          start in the scene with this build index (debugging)\n" +
        "  --demo             show the renderer's test room instead of the game\n" +
        "  --debug            draw the frame rate and where the eye stands\n" +
        "  --help             print this and quit";

    /// <summary>
    /// Null means the option was not given; Count refuses 0 here, so a value is at least 1.
    /// </summary>
    public int? Frames { get; private set; }
    public string ScreenshotPath { get; private set; }
    public bool FixedDt { get; private set; }
    public string PrefsPath { get; private set; }
    public string LogPath { get; private set; }
    public string ContentPath { get; private set; }
    public int? BenchFrames { get; private set; }
    /// <summary>
    /// Unlike the frame counts this may be 0, the start-up scene itself. The upper bound is checked
    /// in HostBootstrap.LoadFirstScene, once the number of scenes is known.
    /// </summary>
    public int? Scene { get; private set; }
    public bool Demo { get; private set; }
    public bool Debug { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Null and an error message when the arguments do not parse.</summary>
    public static HostOptions Parse(string[] args, out string error)
    {
        var o = new HostOptions();
        error = null;
        // An option given twice keeps its last value, as each case simply overwrites the property.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--fixed-dt": o.FixedDt = true; break;
                case "--demo": o.Demo = true; break;
                case "--debug": o.Debug = true; break;
                // Parsing goes on after this, so "--help --nonsense" still ends as an error.
                case "--help" or "-h": o.Help = true; break;
                case "--frames": if (!Count(args, ref i, a, 1, out var f, out error)) return null; o.Frames = f; break;
                case "--bench": if (!Count(args, ref i, a, 1, out var b, out error)) return null; o.BenchFrames = b; break;
                case "--scene": if (!Count(args, ref i, a, 0, out var s, out error)) return null; o.Scene = s; break;
                case "--screenshot": if (!PathArg(args, ref i, a, out var shot, out error)) return null; o.ScreenshotPath = shot; break;
                case "--prefs": if (!PathArg(args, ref i, a, out var prefs, out error)) return null; o.PrefsPath = prefs; break;
                case "--log": if (!PathArg(args, ref i, a, out var log, out error)) return null; o.LogPath = log; break;
                case "--content": if (!PathArg(args, ref i, a, out var content, out error)) return null; o.ContentPath = content; break;
                // A stray word without dashes lands here too, as does an option in other letter
                // case.
                default: error = $"unknown option '{a}'"; return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Reads the argument after the option and leaves i on it, so the loop's own i++ moves to the
    /// next option.
    /// </summary>
    static bool Count(string[] args, ref int i, string name, int min, out int value, out string error)
    {
        value = 0;
        error = null;
        if (i + 1 >= args.Length) { error = $"{name} needs a number"; return false; }
        var text = args[++i];
        // NumberStyles.None admits digits only: "-1", "+5", " 5" and "1,000" fail, and so does a
        // number too large for an int. With min 1, "0" parses but is refused by the second test.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < min)
        {
            error = $"{name}: '{text}' is not a whole number of at least {min}";
            return false;
        }
        return true;
    }

    static bool PathArg(string[] args, ref int i, string name, out string path, out string error)
    {
        path = null;
        error = null;
        // A value starting with "--" is taken for the next option, so "--log --demo" reports a
        // missing path. A file really named that way can be given as "./--name".
        if (i + 1 >= args.Length || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            error = $"{name} needs a path";
            return false;
        }
        // The path becomes absolute against the working folder at this moment. The index moves
        // inside the try, so the message below names the value and not the option.
        try { path = Path.GetFullPath(args[++i]); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"{name}: '{args[i]}' is not a usable path";
            return false;
        }
        return true;
    }
}
