/*
 * Tests what the desktop game checks before its window opens: that a display can be reached and
 * that the content folder is well formed. Some tests call DisplayCheck and ContentCheckRecord
 * directly; the rest start the built game in a child process and judge its exit code, its output
 * and the files it leaves. GameProcess gives each such test a folder of its own for state,
 * settings and a copy of the content, which the test breaks before the start. TempFolder does the
 * same for tests that need just a few small files. Both delete their folders on Dispose, so a test
 * reads crash reports and records while its `using` variable is in scope.
 */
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
        // Keeps each display name the check passes to the probe, so the test can tell whether a
        // server was asked for at all.
        var asked = new List<string>();
        // The environment and the X server are both passed in as functions, so the result does not
        // depend on the machine running the tests. A variable other than these two reads as unset.
        var found = DisplayCheck.Problem(v => v switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null }, d => { asked.Add(d); return answers; });
        if (problem == null) Assert.Null(found);
        else
        {
            Assert.StartsWith("no display: ", found);
            Assert.Contains(problem, found);
        }
        // The probe runs once for a DISPLAY with text in it and not at all for a null or blank
        // one: ":77" gives 1, "  " gives 0, and so does a Wayland display alone.
        Assert.Equal(string.IsNullOrWhiteSpace(display) ? 0 : 1, asked.Count);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_with_its_code()
    {
        using var run = new GameProcess();
        // The child inherits the environment of the test run, so both variables must be removed;
        // on a desktop the game would otherwise find the real display.
        var r = run.Start(env: e => { e.Remove("DISPLAY"); e.Remove("WAYLAND_DISPLAY"); }, "--frames", "5");

        Assert.Equal(Program.ExitNoDisplay, r.ExitCode);
        var errors = r.ErrorLines;
        Assert.Single(errors);
        Assert.Contains("no display: DISPLAY is not set", errors[0]);
        Assert.Empty(run.CrashReports());
    }

    // case, file to break (relative to content/), what it becomes, the message's start after the content folder
    public static TheoryData<string, string, string, string> BrokenFiles => new()
    {
        { "unknown component type", "scenes/1-Menu.json", "type", "scenes/1-Menu.json: $.objects[0].components[0].type: expected the full name of a concrete component type" },
        { "truncated template", "templates/services/GameInputControllerManager.json", "truncate", "templates/services/GameInputControllerManager.json: $: expected well-formed JSON" },
        { "truncated terms", "localization/terms.json", "truncate", "localization/terms.json: $: expected well-formed JSON" },
        { "area terms of the wrong shape", "localization/faults.json", """{ "format": 1, "languages": ["English"], "terms": { "x": "no object" } }""", "localization/faults.json: $.terms[\"x\"]: expected an object of texts by language" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_content_error_is_one_message_a_non_zero_exit_and_no_window_or_crash_report(string _, string file, string change, string message)
    {
        using var run = new GameProcess();
        var content = run.BrokenContent(file, change);
        // Intact content started with this DISPLAY ends in ExitNoDisplay, as a later test shows.
        // Getting ExitBadContent here therefore means the content error is reported ahead of the
        // display problem.
        var r = run.Start(env: e => e["DISPLAY"] = ":9999", "--content", content, "--frames", "5");

        Assert.Equal(Program.ExitBadContent, r.ExitCode);
        var errors = r.ErrorLines;
        Assert.Single(errors);
        // The message starts with the file's relative path, so joining it to the content folder
        // gives the full path followed by the rest of the expected text.
        Assert.Contains(Path.Combine(content, message), errors[0]);
        Assert.DoesNotContain("Unhandled exception", r.Output + r.Errors);
        Assert.DoesNotContain("crashed", r.Output + r.Errors);
        Assert.DoesNotContain("Window open", r.Output);
        Assert.Empty(run.CrashReports());
    }

    // Two files broken: the check reads parts side by side, yet names the one a load reads first (sounds, data, texts).
    public static TheoryData<string, string, string> TwoBrokenFiles => new()
    {
        { "audio/ui.json", "templates/services/GameInputControllerManager.json", "audio/ui.json: $: expected well-formed JSON" },
        { "templates/services/GameInputControllerManager.json", "localization/terms.json", "templates/services/GameInputControllerManager.json: $: expected well-formed JSON" },
    };

    [Theory]
    [MemberData(nameof(TwoBrokenFiles))]
    public void Of_two_bad_files_the_first_in_load_order_is_named(string first, string second, string message)
    {
        using var run = new GameProcess();
        // The copy is made once, with the later file broken, and the earlier file is then broken
        // in that same copy. A second BrokenContent call would fail, because the copy does not
        // overwrite files.
        var content = run.BrokenContent(second, "truncate");
        GameProcess.Break(content, first, "truncate");
        var r = run.Start(env: e => e["DISPLAY"] = ":9999", "--content", content, "--frames", "5");

        Assert.Equal(Program.ExitBadContent, r.ExitCode);
        var errors = r.ErrorLines;
        // One line in all, so the second broken file gets no message of its own.
        Assert.Single(errors);
        Assert.Contains(Path.Combine(content, message), errors[0]);
    }

    [Fact]
    public void Content_that_passed_before_and_is_then_broken_is_still_caught_before_the_window()
    {
        // A start whose content passed the check as it stands opens its window before loading; an edit must undo that.
        using var run = new GameProcess();
        var content = run.CopyContent();
        var good = run.Start(env: e => e["DISPLAY"] = ":9999", "--content", content, "--frames", "5");
        // The content passed and the start went on to the display, where it stopped. This is the
        // exit code for good content under a DISPLAY nobody answers.
        Assert.Equal(Program.ExitNoDisplay, good.ExitCode);
        Assert.True(File.Exists(run.CheckRecord), "a passing check leaves its record");

        GameProcess.Break(content, "templates/services/GameInputControllerManager.json", "truncate");
        // Same content path and same state folder as the first start, so the record saved there is
        // in place when this one begins.
        var broken = run.Start(env: e => e["DISPLAY"] = ":9999", "--content", content, "--frames", "5");

        Assert.Equal(Program.ExitBadContent, broken.ExitCode);
        var errors = broken.ErrorLines;
        Assert.Single(errors);
        Assert.Contains("GameInputControllerManager.json: $: expected well-formed JSON", errors[0]);
        Assert.DoesNotContain("Window open", broken.Output);
        Assert.False(File.Exists(run.CheckRecord), "a failed check forgets the record");
    }

    [Fact]
    public void The_record_of_a_passing_check_names_the_build_and_every_byte_of_the_content()
    {
        using var folder = new TempFolder();
        var a = folder.Write("a.json", "{ \"format\": 1 }");
        folder.Write("sub/b.json", "{}");
        var first = ContentCheckRecord.Digest(folder.Root);
        Assert.Equal(first, ContentCheckRecord.Digest(folder.Root));
        // The new text is as long as the old one, so a digest built on names and sizes alone would
        // not change here.
        File.WriteAllText(a, "{ \"format\": 2 }");
        var edited = ContentCheckRecord.Digest(folder.Root);
        Assert.NotEqual(first, edited);
        folder.Write("sub/c.json", "{}");
        Assert.NotEqual(edited, ContentCheckRecord.Digest(folder.Root));
        Assert.Null(ContentCheckRecord.Digest(Path.Combine(folder.Root, "missing")));

        // Root ends in "content", so ".." is the folder that holds it. The record is thus written
        // outside the digested content, yet is still deleted by TempFolder.Dispose.
        var state = Path.Combine(folder.Root, "..", "state-" + Guid.NewGuid().ToString("N"));
        // Each call to For builds a new record object, so what Passed reports after Save has come
        // back from disk and not from memory.
        Assert.False(ContentCheckRecord.For(folder.Root, state).Passed);
        ContentCheckRecord.For(folder.Root, state).Save();
        Assert.True(ContentCheckRecord.For(folder.Root, state).Passed);
        File.WriteAllText(a, "{ \"format\": 3 }");
        Assert.False(ContentCheckRecord.For(folder.Root, state).Passed);
    }

    [Fact]
    public void A_record_trusts_an_unchanged_listing_and_settles_any_other_by_the_bytes()
    {
        using var folder = new TempFolder();
        var state = Path.Combine(folder.Root, "..", "state");
        var a = folder.Write("a.json", "{ \"format\": 1 }");
        folder.Write("sub/b.json", "{}");
        var old = DateTime.UtcNow.AddHours(-1);
        // Backdated by an hour because the listing of files written just now is not kept, as the
        // end of this test shows; SameListing would then be false below.
        foreach (var f in Directory.GetFiles(folder.Root, "*", SearchOption.AllDirectories)) File.SetLastWriteTimeUtc(f, old);

        ContentCheckRecord.For(folder.Root, state).Save();
        var again = ContentCheckRecord.For(folder.Root, state);
        Assert.True(again.SameListing, "files untouched since they passed: no byte needs reading");
        Assert.True(again.Passed);

        // Touched, not changed: the listing differs, the bytes pass, and the new listing is kept.
        File.SetLastWriteTimeUtc(a, old.AddSeconds(1));
        var touched = ContentCheckRecord.For(folder.Root, state);
        Assert.False(touched.SameListing);
        Assert.True(touched.Passed);
        touched.Save();
        Assert.True(ContentCheckRecord.For(folder.Root, state).SameListing);

        // Edited (a file changed, added or removed): neither passes.
        foreach (var edit in new Action[] { () => File.WriteAllText(a, "{ \"format\": 22 }"), () => folder.Write("c.json", "{}"), () => File.Delete(a) })
        {
            // Records the content as it now stands, so the coming edit alone makes it fail. The
            // edits add up: the second round starts with the changed a.json, and the third deletes
            // it.
            ContentCheckRecord.For(folder.Root, state).Save();
            edit();
            // Hides the write time of the edit and keeps the files old enough for the next listing
            // to be kept. What still differs is the 16 characters of a.json where there were 15,
            // then an added name, then a missing one.
            foreach (var f in Directory.GetFiles(folder.Root, "*", SearchOption.AllDirectories)) File.SetLastWriteTimeUtc(f, old);
            var edited = ContentCheckRecord.For(folder.Root, state);
            Assert.False(edited.SameListing);
            Assert.False(edited.Passed);
        }

        // Files written just now may change again within the same time stamp: their listing is not kept.
        File.WriteAllText(Path.Combine(folder.Root, "sub", "b.json"), "{ }");
        ContentCheckRecord.For(folder.Root, state).Save();
        var fresh = ContentCheckRecord.For(folder.Root, state);
        // Nothing changed since Save, yet the listing does not count, so the pass on the next line
        // rests on the bytes.
        Assert.False(fresh.SameListing);
        Assert.True(fresh.Passed);
    }
}

/// <summary>
/// A content folder for one test, empty at first and filled through Write.
/// </summary>
sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The unique name is one level above "content", which leaves room beside the content for a
    /// state folder that belongs to the same test.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "ostrevan-desktop-tests", Guid.NewGuid().ToString("N"), "content");

    public TempFolder() => Directory.CreateDirectory(Root);

    public string Write(string relative, string text)
    {
        // Subfolders in the relative path are created as needed, and an existing file is
        // overwritten. The full path is returned so a test can edit the file later.
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        // Deletes the parent of Root, and with it any state folder beside the content. An
        // IOException, such as from a file still in use, is ignored so that cleaning up does not
        // fail a test.
        try { Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Runs the built game in a process of its own, with its own folders.</summary>
sealed class GameProcess : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "ostrevan-desktop-tests", Guid.NewGuid().ToString("N"));

    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        /// <summary>
        /// Blank lines are dropped and line ends trimmed, so the count of entries is the count of
        /// lines that say something.
        /// </summary>
        public string[] ErrorLines => Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public GameProcess() => Directory.CreateDirectory(root);

    /// <summary>
    /// Start hands this folder to the game as XDG_STATE_HOME; CrashReports and CheckRecord look
    /// below it.
    /// </summary>
    string State => Path.Combine(root, "state");

    public string[] CrashReports()
    {
        var folders = new[] { Path.Combine(State, "ostrevan") };
        // A game that stopped early may not have made the folder; it then counts as no reports
        // instead of throwing.
        return folders.Where(Directory.Exists).SelectMany(f => Directory.GetFiles(f, "crash-*")).ToArray();
    }

    /// <summary>A copy of the shipped content with one file broken: "type" (its first type made unknown), "truncate" (cut in half) or a new text.</summary>
    public string BrokenContent(string file, string change) => Break(CopyContent(), file, change);

    /// <summary>A copy of the shipped content.</summary>
    public string CopyContent()
    {
        var shipped = Ostrevan.Engine.Data.ContentLocator.Find() ?? throw new InvalidOperationException("no content folder above the tests");
        var copy = Path.Combine(root, "content");
        foreach (var shippedFile in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(shipped, shippedFile));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // Does not overwrite, so CopyContent can run once for each GameProcess; a second call
            // throws an IOException.
            File.Copy(shippedFile, to);
        }
        return copy;
    }

    /// <summary>Breaks one file of a content copy: see <see cref="BrokenContent"/>.</summary>
    public static string Break(string copy, string file, string change)
    {
        var path = Path.Combine(copy, file);
        // A missing file reads as empty text, so a change that is itself the new text can also add
        // a file to the content.
        var text = File.Exists(path) ? File.ReadAllText(path) : "";
        const string type = "\"type\": \"Ostrevan.";
        // "type" puts "Nope." after the first match, so "Ostrevan.X" becomes "Ostrevan.Nope.X"; a
        // file without a match makes the slice throw. "truncate" keeps the first half, rounded
        // down: 7 of 15 characters. Any other value replaces the whole text.
        text = change switch
        {
            "type" => text[..text.IndexOf(type, StringComparison.Ordinal)] + type + "Nope." + text[(text.IndexOf(type, StringComparison.Ordinal) + type.Length)..],
            "truncate" => text[..(text.Length / 2)],
            _ => change,
        };
        File.WriteAllText(path, text);
        return copy;
    }

    /// <summary>The record of the content that last passed the check, if any.</summary>
    public string CheckRecord => Path.Combine(State, "ostrevan", ContentCheckRecord.FileName);

    public Result Start(Action<IDictionary<string, string>> env, params string[] args)
    {
        // Redirected streams and a changed environment both need UseShellExecute off.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ostrevan.dll"));
        start.ArgumentList.Add("--prefs");
        start.ArgumentList.Add(Path.Combine(root, "prefs.json"));
        start.ArgumentList.Add("--log");
        start.ArgumentList.Add(Path.Combine(root, "game.log"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // Home, state, settings and data all point into this test's folder, which keeps the
        // player's own files out of the run and two runs out of each other's.
        start.Environment["HOME"] = root;
        start.Environment["XDG_STATE_HOME"] = State;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(root, "data");
        // Runs after the settings above, so a test can replace or remove any of them as well as
        // what was inherited.
        env(start.Environment!);
        using var p = Process.Start(start)!;
        // Both streams are read while the game runs. Waiting for the exit first could hang, since
        // a child blocks once a pipe nobody reads is full.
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
