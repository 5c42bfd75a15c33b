using Ostrevan.Engine.Diagnostics;

namespace Ostrevan.Desktop;

using Engine = Ostrevan.Engine.Engine;

/// <summary>Start-up: options, folders, the log, the window, the first scene; a crash report if it all goes wrong.</summary>
public static class Program
{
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
        var engine = new Engine();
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
            if (!host.Open()) return 1;
            HostBootstrap.Start(engine, host, options);
            return host.Run();
        }
        catch (Exception e)
        {
            ReportCrash(folders, engine, e);
            return 1;
        }
        finally
        {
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
        engine.Log.Exception(e ?? new Exception("unknown fault"), "Unhandled exception");
        var path = CrashReport.Write(folders.State, e, engine.Application.Version, engine.Log.Recent());
        Console.Error.WriteLine(path != null ? $"Ostrevan crashed; a report was written to {path}" : "Ostrevan crashed; no report could be written.");
    }
}
