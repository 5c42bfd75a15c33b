using Ostrevan.Engine.Diagnostics;
using Ostrevan.Startup;

namespace Ostrevan.Desktop;

using Engine = Ostrevan.Engine.Engine;

/// <summary>Start-up: options, folders, the log, the window, the first scene; a crash report if it all goes wrong.</summary>
public static class Program
{
    /// <summary>Exit codes besides 0 (done), 1 (crashed) and 2 (bad command line).</summary>
    public const int ExitNoDisplay = 3, ExitBadContent = 4;

    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("Ostrevan: " + error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }

        var folders = HostFolders.FromEnvironment();
        // A bad file costs one line and no window. The content is judged and loaded on a thread of its own from here on,
        // while the window opens: content listed as it last passed, with this build, lets the window show at once;
        // other content (a first start, or after an edit) keeps it hidden until its whole load passed.
        var content = HostBootstrap.ContentFolder(options);
        var load = content == null ? null : ContentLoadThread.Start(content, folders.State);
        var engine = new Engine();
        // Sound synthesis and texture painting wait for the window and the first scene: they come first.
        Ostrevan.Engine.Hosting.BackgroundStart.Of(engine).Hold();
        engine.Log.AddSink(new ConsoleLogSink());
        FileLogSink file = OpenLog(engine.Log, options.LogPath ?? Path.Combine(folders.State, "ostrevan.log"));

        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            ReportCrash(folders, engine, e.ExceptionObject as Exception);

        engine.Log.Info($"Ostrevan {engine.Application.Version} starting.");
        engine.Log.Info($"Settings file: {options.PrefsPath ?? Path.Combine(folders.Config, "prefs.json")}");
        DesktopHost host = null;
        try
        {
            host = new DesktopHost(engine, options);
            load?.Lend(engine, host, options);
            // Asked before the window library, which cannot fail cleanly without a display; bad content is told first.
            if (DisplayCheck.Problem() is string noDisplay)
            {
                load?.NoWindow();
                engine.Log.Error(noDisplay);
                return ExitNoDisplay;
            }
            // Content that passed before loads while the window opens; on a first start the load is the check, and has
            // the processor to itself meanwhile (the fonts wait for it).
            bool checking = load is { Passed: false };
            if (!checking) host.Prepare();
            load?.Go();
            if (!host.Open(hiddenUntil: checking ? load.WaitVerdict : null)) return 1;
            var boot = load != null ? load.TakeLoaded() : HostBootstrap.Start(engine, host, options);
            HostBootstrap.LoadFirstScene(engine, boot, options);
            Ostrevan.Engine.Hosting.BackgroundStart.Of(engine).Release();
            return host.Run();
        }
        catch (Ostrevan.Engine.Data.ContentException e)
        {
            // The designer's mistake, named with file and JSON path: not a crash.
            engine.Log.Error(e.Message);
            load?.Forget();
            return ExitBadContent;
        }
        catch (Exception e)
        {
            ReportCrash(folders, engine, e);
            return 1;
        }
        finally
        {
            // The load's thread lets go of the engine before it shuts down.
            load?.Finish();
            try { engine.GetService<Ostrevan.Engine.Persistence.PreferenceStore>()?.Flush(); } catch (Exception e) { engine.Log.Exception(e, "Saving the settings failed"); }
            try { Ostrevan.Engine.Audio.AudioSystem.Of(engine)?.Shutdown(); } catch (Exception e) { engine.Log.Exception(e, "Closing the sound failed"); }
            try { engine.Shutdown(); } catch (Exception e) { engine.Log.Exception(e, "Shutdown failed"); }
            host?.Dispose();
            file?.Dispose();
        }
    }

    static FileLogSink OpenLog(Log log, string path)
    {
        try
        {
            var sink = new FileLogSink(path, keepPrevious: true);
            log.AddSink(sink);
            if (sink.PreviousPath != null) log.Info($"The previous log is kept as {sink.PreviousPath}");
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"The log file {path} could not be opened ({e.Message}); logging to the console only.");
            return null;
        }
    }

    static void ReportCrash(HostFolders folders, Engine engine, Exception e)
    {
        // The game's crash reporter may hear the same fault: whichever writes first, there is one report.
        var reporter = engine.GetService<Ostrevan.Engine.Sdk.CrashReporter>();
        if (reporter != null && reporter.WasReported(e, out var earlier))
        {
            Console.Error.WriteLine($"Ostrevan crashed; a report was written to {earlier}");
            return;
        }
        engine.Log.Exception(e ?? new Exception("unknown fault"), "Unhandled exception");
        var path = CrashReport.Write(folders.State, e, engine.Application.Version, engine.Log.Recent());
        reporter?.NoteReported(e, path);
        Console.Error.WriteLine(path != null ? $"Ostrevan crashed; a report was written to {path}" : "Ostrevan crashed; no report could be written.");
    }
}
