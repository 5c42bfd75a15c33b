using Ostrevan.Desktop.Demo;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Rendering;
using Ostrevan.Startup;

namespace Ostrevan.Desktop;

using Engine = Ostrevan.Engine.Engine;

/// <summary>
/// How the desktop game starts: the game bootstrap with the window's input, or the demo room (a renderer
/// check) when asked for or when no content can be found.
/// </summary>
public static class HostBootstrap
{
    /// <summary>The content folder the game reads; null for the demo room (asked for, or no content found).</summary>
    public static string ContentFolder(HostOptions options) => options.Demo ? null : options.ContentPath ?? HostFolders.FindContent();

    /// <summary>
    /// Installs the modules and starts parsing the content; <c>boot.LoadContent()</c> then reads and checks it
    /// (throwing on a bad file), and the game's first scene waits for <see cref="LoadFirstScene"/>. Null for the demo room.
    /// </summary>
    public static GameBootstrap Start(Engine engine, DesktopHost host, HostOptions options, bool contentPassedBefore = false)
    {
        var content = ContentFolder(options);
        if (content == null)
        {
            if (!options.Demo) engine.Log.Warning("No content folder found; showing the demo room.");
            RenderWorld.Install(engine);
            InputSystem.Install(engine, host.Input);
            engine.Scenes.Source = new DemoSceneSource();
            engine.Scenes.LoadScene(0);
            return null;
        }
        var audio = RaylibAudioOutput.TryCreate(engine.Log);
        var boot = GameBootstrap.Begin(engine, new GameBootstrapOptions
        {
            ContentRoot = content, PrefsPath = options.PrefsPath, Input = host.Input, AudioOutput = audio, LoadStartupScene = false,
            ContentPassedBefore = contentPassedBefore,
        });
        // With no sound card the log tells what would be heard around the player.
        if (audio == null && Ostrevan.Engine.Audio.AudioSystem.Of(engine) is { } sound) sound.TraceHeard = true;
        return boot;
    }

    /// <summary>The start-up scene (every scene was already checked by the load), then the one --scene asks for.</summary>
    public static void LoadFirstScene(Engine engine, GameBootstrap boot, HostOptions options)
    {
        if (boot == null) return;
        boot.LoadStartupScene();
        if (options.Scene is int index)
        {
            int count = engine.Scenes.SceneCount;
            if (index >= count) engine.Log.Error($"--scene {index}: the build list has {count} scene(s); staying in the start-up scene.");
            else if (index != 0) engine.Scenes.LoadScene(index);
        }
    }
}
