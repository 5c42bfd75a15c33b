/*
 * Checks that AnalyticsService passes its events on to the engine's analytics facility when one is
 * installed, and drops them with a single warning when none is.
 */
using Ostrevan.Analytics;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Sdk;
using EngineAnalytics = Ostrevan.Engine.Sdk.Analytics;

namespace Ostrevan.Game.Tests.Game;

public class AnalyticsServiceTests
{
    [Fact]
    public void Custom_and_simple_events_reach_the_engine_facility()
    {
        var host = new HeadlessHost();
        var memory = new MemoryAnalyticsSink();
        EngineAnalytics.Install(host.Engine, memory);
        var service = new SceneObject("analytics").AddComponent<AnalyticsService>();
        service.CustomEvent("HintUnlocked", new Dictionary<string, object> { ["HintName"] = "hint_well" });
        service.SimpleEvent("RewardedVideoForTrapsStartGame");
        // An empty name with null parameters must neither throw nor be recorded, so the sink holds
        // two events after three calls.
        service.CustomEvent("", null);
        Assert.Equal(new[] { "HintUnlocked", "RewardedVideoForTrapsStartGame" }, memory.Events.Select(e => e.Name));
        Assert.Equal("hint_well", memory.Events[0]["HintName"]);
    }

    [Fact]
    public void Without_a_facility_events_are_dropped_with_one_log_line()
    {
        var host = new HeadlessHost();
        var log = new MemoryLogSink();
        host.Engine.Log.AddSink(log);
        var service = new SceneObject("analytics").AddComponent<AnalyticsService>();
        service.SimpleEvent("A");
        service.SimpleEvent("B");
        // Two events are dropped and one warning is logged, so repeated calls do not flood the
        // log. Entries of other levels are not counted.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
    }
}
