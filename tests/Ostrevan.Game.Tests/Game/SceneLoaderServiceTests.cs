/*
 * Pins down when SceneLoaderService finishes a load and raises OnLoadScene, using a three-scene
 * source on a headless engine. A load asked for inside a frame waits for that frame's end, while
 * one asked for outside completes before the call returns. InFrame and host.Step together produce
 * the first case; calling the loader directly produces the second. Failures are covered too, both
 * in the load itself and in a handler.
 */
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;
using Ostrevan.SceneManagement;
using EngineScene = Ostrevan.Engine.Scene.Scene;

namespace Ostrevan.Game.Tests.Game;

public class SceneLoaderServiceTests
{
    sealed class Scenes : ISceneSource
    {
        public int SceneCount => 3;
        public string GetSceneName(int i) => new[] { "Startup", "Menu", "Game" }[i];
        public void Build(int i, EngineScene scene) => scene.AddRootForTest(SceneObject.CreateDetached("root of " + i));
    }

    readonly HeadlessHost host = new();
    readonly MemoryLogSink log = new();
    readonly SceneLoaderService loader;

    public SceneLoaderServiceTests()
    {
        host.Engine.Scenes.Source = new Scenes();
        host.Engine.Log.AddSink(log);
        loader = new SceneLoaderService();
    }

    /// <summary>
    /// Only queues the action on the engine's context; it runs during the next host.Step, so
    /// anything it assigns is still null until then.
    /// </summary>
    void InFrame(Action action) => host.Engine.Context.Post(_ => action(), null);

    [Fact]
    public void A_load_asked_in_a_frame_happens_at_its_end_and_OnLoadScene_comes_before_the_caller_resumes()
    {
        var order = new List<string>();
        // The active scene's name is read inside the handler, which proves the scene is already in
        // place when the event is raised.
        loader.OnLoadScene += i => order.Add($"OnLoadScene {i} with {host.Engine.Scenes.ActiveScene?.Name} loaded");
        Task load = null;
        InFrame(() => load = Await());
        // Awaiting here records the moment the caller's continuation runs, which has to come after
        // the event.
        async Task Await()
        {
            await loader.LoadScene(2, 1f);
            order.Add("resumed");
        }
        host.Step();
        Assert.Equal(new[] { "OnLoadScene 2 with Game loaded", "resumed" }, order);
        Assert.True(load.IsCompletedSuccessfully);
        Assert.True(log.Contains("Loaded scene is Game"));
    }

    [Fact]
    public void A_load_outside_a_frame_completes_within_the_call()
    {
        int heard = -1;
        loader.OnLoadScene += i => heard = i;
        var load = loader.LoadScene(1, 1f);
        Assert.True(load.IsCompletedSuccessfully);
        Assert.Equal(1, heard);
    }

    [Fact]
    public void OnLoadScene_reports_the_requested_index_even_when_another_load_completed_the_request()
    {
        var heard = new List<int>();
        loader.OnLoadScene += heard.Add;
        Task load = null;
        InFrame(() =>
        {
            // Two requests in one frame: the engine's own load of scene 2 finishes the wait the
            // loader began for scene 1. The log therefore names Game, yet the event carries 1, the
            // index asked for.
            host.Engine.Scenes.LoadScene(2);
            load = loader.LoadScene(1, 1f);
        });
        host.Step();
        Assert.True(load.IsCompletedSuccessfully);
        Assert.Equal(new[] { 1 }, heard);
        Assert.True(log.Contains("Loaded scene is Game"));
        // Each load listens once: later loads raise nothing more.
        host.Engine.Scenes.LoadScene(2);
        Assert.Equal(new[] { 1 }, heard);
    }

    [Fact]
    public void A_load_the_engine_refuses_ends_with_its_error_instead_of_hanging()
    {
        // The source has scenes 0 to 2, so index 9 is refused; the error arrives in the returned
        // task and is not thrown by the call.
        var load = loader.LoadScene(9, 1f);
        Assert.True(load.IsFaulted);
        Assert.IsType<ArgumentOutOfRangeException>(load.Exception!.InnerException);
    }

    [Fact]
    public void A_failing_OnLoadScene_handler_is_logged_and_the_load_still_completes()
    {
        // The handler's exception ends up in the log and must not fault the task the caller
        // awaits.
        loader.OnLoadScene += _ => throw new InvalidOperationException("boom");
        var load = loader.LoadScene(1, 1f);
        Assert.True(load.IsCompletedSuccessfully);
        Assert.Contains(log.Errors, e => e.Message.Contains("boom"));
    }

    [Fact]
    public void Loading_by_name_is_not_supported()
    {
        // It fails within the call, before any task exists to await.
        Assert.Throws<NotImplementedException>(() => { _ = loader.LoadScene("Menu", 1f); });
    }
}
