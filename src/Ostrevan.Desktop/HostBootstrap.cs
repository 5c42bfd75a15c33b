using Ostrevan.Desktop.Demo;
using Ostrevan.Engine;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Desktop;

using Engine = Ostrevan.Engine.Engine;

/// <summary>
/// The engine set-up of the desktop game in one place: the modules that exist are installed here, and the
/// scene source (the designer data) is chosen here. Later modules add their one line each.
/// </summary>
public static class HostBootstrap
{
    public static void InstallModules(Engine engine, DesktopHost host)
    {
        RenderWorld.Install(engine);
        // Input, audio, physics, UI…: each installs here once it exists, e.g. engine.Input = new …(host.Input).
        _ = host;
    }

    /// <summary>
    /// The scenes to play: the demo room when asked for, otherwise the designer data once a loader for it is
    /// installed (<c>engine.Scenes.Source</c>). With no data at all the demo room stands in, with a log line.
    /// </summary>
    public static void ChooseScenes(Engine engine, HostOptions options, string contentFolder)
    {
        if (options.Demo)
        {
            engine.Scenes.Source = new DemoSceneSource();
            return;
        }
        engine.Scenes.Source ??= CreateContentSource(engine, contentFolder);
        if (engine.Scenes.Source == null || engine.Scenes.Source.SceneCount == 0)
        {
            engine.Log.Warning(contentFolder == null
                ? "No content folder found; showing the demo room."
                : $"No scenes could be read from {contentFolder}; showing the demo room.");
            engine.Scenes.Source = new DemoSceneSource();
        }
    }

    // The designer-data loader plugs in here when it lands.
    static ISceneSource CreateContentSource(Engine engine, string contentFolder)
    {
        _ = engine;
        _ = contentFolder;
        return null;
    }

    /// <summary>Loads the first scene: the one given with --scene, else build index 0.</summary>
    public static void LoadFirstScene(Engine engine, HostOptions options)
    {
        int count = engine.Scenes.SceneCount;
        int index = options.Scene ?? 0;
        if (index >= count)
        {
            engine.Log.Error($"--scene {index}: the build list has {count} scene(s); starting with scene 0.");
            index = 0;
        }
        engine.Scenes.LoadScene(index);
    }
}
