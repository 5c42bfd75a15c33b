using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Ostrevan.Bench;

/// <summary>
/// Start-up as a player sees it, beside a bare Raylib window started the same way in the same run: each round
/// starts a process that only opens a window and presents one frame, then the game twice in its <c>--bench</c> mode:
/// once as on a first start or after an edit of the content (no record of a passing check, so its window shows only once
/// the whole load passed; stopped at its first frame), once as a player starts it again (stopped once it says its main
/// menu is usable). Times are taken here, from the process start to the line each prints.
/// Prints medians of the rounds: the first frame of each and their ratio, and how long the game took to its menu
/// beyond its own waits (the game time that passed, which the start-up screens spend on purpose).
/// Options: runs N (default 5); game PATH (another build's Ostrevan.dll, to compare; this repository's Release build
/// by default, built first). Needs a display (DISPLAY, or run under xvfb-run).
/// </summary>
public static partial class StartupBench
{
    const string BareLine = "bare: first frame presented";

    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "bare") { BareWindow(); return; }
        int runs = 5;
        string game = null;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "runs" && int.TryParse(args[i + 1], out var n) && n > 0) runs = n;
            if (args[i] == "game") game = Path.GetFullPath(args[i + 1]);
        }
        if (game == null)
        {
            var root = Repo.Root();
            game = Path.Combine(root, "src", "Ostrevan.Desktop", "bin", "Release", "net10.0", "Ostrevan.dll");
            Console.WriteLine("startup: building the desktop game (Release)…");
            var build = Process.Start(new ProcessStartInfo("dotnet", new[] { "build", "-c", "Release", "-v", "q", "-nologo", Path.Combine(root, "src", "Ostrevan.Desktop") }) { RedirectStandardOutput = true });
            build.StandardOutput.ReadToEnd();
            build.WaitForExit();
            if (build.ExitCode != 0) { Console.Error.WriteLine("startup: the desktop game did not build"); return; }
        }
        if (!File.Exists(game)) { Console.Error.WriteLine($"startup: no game at {game}"); return; }
        Console.WriteLine($"startup: timing {game}");

        var folder = Path.Combine(Path.GetTempPath(), "ostrevan-startup-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var bare = new List<double>();
        var first = new List<double>();
        var firstChecked = new List<double>();
        var menu = new List<double>();
        var beyond = new List<double>();
        try
        {
            // Round 0 warms the disk cache and answers the first launch's questions (the settings file stays); not counted.
            for (int round = 0; round <= runs; round++)
            {
                var gameArgs = new[] { game, "--bench", "1", "--prefs", Path.Combine(folder, "prefs.json"), "--log", Path.Combine(folder, "game.log") };
                var b = Time("dotnet", new[] { typeof(StartupBench).Assembly.Location, "startup", "bare" }, folder, BareLine);
                // As after an edit of the content: no record of a passing check, so it is checked before the window.
                try { File.Delete(Path.Combine(folder, "state", "ostrevan", "content-checked.txt")); } catch (IOException) { }
                var c = Time("dotnet", gameArgs, folder, "First frame presented");
                // As a player starts it again: the content as it last passed.
                var g = Time("dotnet", gameArgs, folder, "First frame presented", "main menu usable");
                if (b == null || c == null || g == null) { Console.Error.WriteLine("startup: a run failed (no display?)"); return; }
                double gameTime = GameTime(g.Value.lines[1]);
                Console.WriteLine($"startup: round {round}{(round == 0 ? " (warm-up)" : "")}: bare window {b.Value.at[0] * 1e3:0} ms; game first frame {g.Value.at[0] * 1e3:0} ms ({c.Value.at[0] * 1e3:0} ms checking first), main menu {g.Value.at[1]:0.000} s, {gameTime:0.000} s of it game time, {g.Value.at[1] - gameTime:0.000} s beyond");
                if (round == 0) continue;
                bare.Add(b.Value.at[0]);
                firstChecked.Add(c.Value.at[0]);
                first.Add(g.Value.at[0]);
                menu.Add(g.Value.at[1]);
                beyond.Add(g.Value.at[1] - gameTime);
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        double bareP50 = Median(bare), firstP50 = Median(first);
        Console.WriteLine($"startup: {runs} rounds, medians");
        Console.WriteLine($"startup: bare window start → first frame {bareP50 * 1e3,7:0} ms");
        double checkedP50 = Median(firstChecked);
        Console.WriteLine($"startup: game start → first frame       {firstP50 * 1e3,7:0} ms   {firstP50 / bareP50:0.00}x bare (content as it last passed its check)");
        Console.WriteLine($"startup: game start → first frame       {checkedP50 * 1e3,7:0} ms   {checkedP50 / bareP50:0.00}x bare (first start or content changed: checked before the window shows)");
        Console.WriteLine($"startup: game start → usable main menu  {Median(menu) * 1e3,7:0} ms   {Median(beyond) * 1e3:0} ms beyond the game's own waits");
    }

    /// <summary>Seconds from the process start to each awaited line (in order), with the lines; null when it exits first.</summary>
    static (double[] at, string[] lines)? Time(string file, string[] args, string folder, params string[] awaited)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        var at = new double[awaited.Length];
        var lines = new string[awaited.Length];
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start);
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        int next = 0;
        string line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (next < awaited.Length && line.Contains(awaited[next], StringComparison.Ordinal))
            {
                at[next] = clock.Elapsed.TotalSeconds;
                lines[next++] = line;
                if (next == awaited.Length) break;
            }
        }
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return next == awaited.Length ? (at, lines) : null;
    }

    static double GameTime(string line)
    {
        var m = GameTimePattern().Match(line);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }

    [GeneratedRegex(@"([0-9.]+) s of it game time")]
    private static partial Regex GameTimePattern();

    static double Median(List<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return Stats.Percentile(a, 0.5);
    }

    /// <summary>The reference: a window opened and one frame presented, as little as a Raylib game can do.</summary>
    static void BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Console.WriteLine(BareLine);
        Raylib.CloseWindow();
    }
}
