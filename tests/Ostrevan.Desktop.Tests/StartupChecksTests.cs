using System.Diagnostics;

namespace Ostrevan.Desktop.Tests;

/// <summary>The desktop game's checks before its window opens, run as a player starts it: the real executable.</summary>
public class StartupChecksTests
{
    // case, DISPLAY, WAYLAND_DISPLAY, whether an X server answers, a fragment of the problem (null: none)
    public static TheoryData<string, string, string, bool, string> Displays => new()
    {
        { "X server", ":0", null, true, null },
        { "no variables", null, null, false, "DISPLAY is not set" },
        { "blank DISPLAY", "  ", null, false, "DISPLAY is not set" },
        { "Wayland only", null, "wayland-0", false, "only a Wayland display is set (WAYLAND_DISPLAY=wayland-0)" },
        { "nobody at DISPLAY", ":77", null, false, "no X server answers at DISPLAY=:77" },
        { "XWayland", ":1", "wayland-0", true, null },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void The_display_check_names_what_is_missing(string _, string display, string wayland, bool answers, string problem)
    {
        var asked = new List<string>();
        var found = DisplayCheck.Problem(v => v switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null }, d => { asked.Add(d); return answers; });
        if (problem == null) Assert.Null(found);
        else
        {
            Assert.StartsWith("no display: ", found);
            Assert.Contains(problem, found);
        }
        Assert.Equal(string.IsNullOrWhiteSpace(display) ? 0 : 1, asked.Count);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_with_its_code()
    {
        using var run = new GameProcess();
        var r = run.Start(env: e => { e.Remove("DISPLAY"); e.Remove("WAYLAND_DISPLAY"); }, "--frames", "5");

        Assert.Equal(Program.ExitNoDisplay, r.ExitCode);
        var errors = r.ErrorLines;
        Assert.Single(errors);
        Assert.Contains("no display: DISPLAY is not set", errors[0]);
        Assert.Empty(run.CrashReports());
    }

    [Fact]
    public void A_content_error_is_one_message_a_non_zero_exit_and_no_crash_report()
    {
        using var run = new GameProcess();
        var content = run.BrokenContent();
        var r = run.Start(env: e => e["DISPLAY"] = ":9999", "--content", content, "--frames", "5");

        Assert.Equal(Program.ExitBadContent, r.ExitCode);
        var errors = r.ErrorLines;
        Assert.Single(errors);
        Assert.Contains(Path.Combine(content, "scenes", "1-Menu.json") + ": $.objects[0].components[0].type: expected the full name of a concrete component type", errors[0]);
        Assert.DoesNotContain("Unhandled exception", r.Output);
        Assert.DoesNotContain("crashed", r.Output);
        Assert.DoesNotContain("Window open", r.Output);
        Assert.Empty(run.CrashReports());
    }
}

/// <summary>Runs the built game in a process of its own, with its own folders.</summary>
sealed class GameProcess : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "ostrevan-desktop-tests", Guid.NewGuid().ToString("N"));

    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public string[] ErrorLines => Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public GameProcess() => Directory.CreateDirectory(root);

    string State => Path.Combine(root, "state");

    public string[] CrashReports()
    {
        var folders = new[] { Path.Combine(State, "ostrevan") };
        return folders.Where(Directory.Exists).SelectMany(f => Directory.GetFiles(f, "crash-*")).ToArray();
    }

    /// <summary>A copy of the shipped content with one unknown component type.</summary>
    public string BrokenContent()
    {
        var shipped = Ostrevan.Engine.Data.ContentLocator.Find() ?? throw new InvalidOperationException("no content folder above the tests");
        var copy = Path.Combine(root, "content");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var menu = Path.Combine(copy, "scenes", "1-Menu.json");
        var text = File.ReadAllText(menu);
        int at = text.IndexOf("\"type\": \"Ostrevan.", StringComparison.Ordinal);
        File.WriteAllText(menu, text[..at] + "\"type\": \"Ostrevan.Nope." + text[(at + "\"type\": \"Ostrevan.".Length)..]);
        return copy;
    }

    public Result Start(Action<IDictionary<string, string>> env, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ostrevan.dll"));
        start.ArgumentList.Add("--prefs");
        start.ArgumentList.Add(Path.Combine(root, "prefs.json"));
        start.ArgumentList.Add("--log");
        start.ArgumentList.Add(Path.Combine(root, "game.log"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HOME"] = root;
        start.Environment["XDG_STATE_HOME"] = State;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(root, "data");
        env(start.Environment!);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // Bounds a hang only; a start takes a second or two.
        if (!p.WaitForExit(TimeSpan.FromMinutes(3))) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return new Result(p.ExitCode, output.GetAwaiter().GetResult(), errors.GetAwaiter().GetResult());
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
