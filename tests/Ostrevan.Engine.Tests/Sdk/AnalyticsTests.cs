/*
 * Checks that analytics events reach a sink in a usable form, and that bad input or an unwritable
 * file costs the game no more than a log line. One test goes the whole way, from Analytics.Install
 * through the file sink to JSON parsed back from disk. The others hand Analytics a sink directly
 * and look at its result, at what the sink kept and at what was logged. The log fields belong to
 * one test case, since xUnit builds a new instance for each.
 */
using System.Text.Json;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Persistence;
using Ostrevan.Engine.Sdk;

namespace Ostrevan.Engine.Tests.Sdk;

public class AnalyticsTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "ostrevan-analytics-" + Guid.NewGuid().ToString("N"));
    readonly Log log = new();
    readonly MemoryLogSink sink = new();

    public AnalyticsTests() { log.AddSink(sink); }

    /// <summary>
    /// The cases that use only a memory sink create no folder. Delete then throws
    /// DirectoryNotFoundException, which is an IOException, so it is swallowed here too.
    /// </summary>
    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }

    [Fact]
    public void Events_go_one_per_line_to_the_data_folder_and_every_value_stays_valid_json()
    {
        var engine = new Engine();
        engine.SetService(new AppFolders(v => v == "XDG_DATA_HOME" ? folder : null, home: folder));
        var analytics = Analytics.Install(engine);
        var path = Path.Combine(folder, "ostrevan", "analytics.jsonl");
        Assert.Equal(path, ((FileAnalyticsSink)analytics.Sink).FilePath);

        // The line break is the risky part: written raw it would split the event over two lines,
        // and the count of 3 below would fail.
        Assert.Equal(AnalyticsResult.Sent, analytics.CustomEvent("StartMission", new Dictionary<string, object> { ["MissionName"] = "chapter \"ritual\"\n{0}\u0001" }));
        Assert.Equal(AnalyticsResult.Sent, analytics.CustomEvent("Values", new Dictionary<string, object>
        {
            ["int"] = 3, ["float"] = 0.5f, ["nan"] = float.NaN, ["bool"] = true, ["null"] = null, ["enum"] = DayOfWeek.Monday,
            ["broken"] = "a\uD800b", ["big"] = ulong.MaxValue,
        }));
        Assert.Equal(AnalyticsResult.Sent, analytics.CustomEvent("RewardedVideoForTrapsInGame"));
        engine.Application.Quit();

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        using (var first = JsonDocument.Parse(lines[0]))
        {
            Assert.Equal("StartMission", first.RootElement.GetProperty("event").GetString());
            Assert.Equal("chapter \"ritual\"\n{0}\u0001", first.RootElement.GetProperty("params").GetProperty("MissionName").GetString());
        }
        using (var second = JsonDocument.Parse(lines[1]))
        {
            var p = second.RootElement.GetProperty("params");
            Assert.Equal(3, p.GetProperty("int").GetInt64());
            Assert.Equal(0.5, p.GetProperty("float").GetDouble());
            Assert.Equal(JsonValueKind.Null, p.GetProperty("nan").ValueKind);
            Assert.True(p.GetProperty("bool").GetBoolean());
            Assert.Equal(JsonValueKind.Null, p.GetProperty("null").ValueKind);
            Assert.Equal("Monday", p.GetProperty("enum").GetString());
            Assert.Equal("a\uFFFDb", p.GetProperty("broken").GetString());
            // ulong.MaxValue doesn't fit GetInt64, so only the kind is checked.
            Assert.Equal(JsonValueKind.Number, p.GetProperty("big").ValueKind);
        }
        // An event sent without parameters still carries an empty "params" object, so a reader
        // needn't test for its absence.
        using (var third = JsonDocument.Parse(lines[2]))
            Assert.Empty(third.RootElement.GetProperty("params").EnumerateObject());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void An_event_without_a_name_is_refused(string name)
    {
        var memory = new MemoryAnalyticsSink();
        var analytics = new Analytics(memory, log);
        Assert.Equal(AnalyticsResult.Refused, analytics.CustomEvent(name));
        Assert.Empty(memory.Events);
        Assert.Single(sink.Errors);
    }

    [Fact]
    public void Oversize_names_and_texts_are_cut_and_unnamed_parameters_skipped_with_a_log_line()
    {
        var memory = new MemoryAnalyticsSink();
        var analytics = new Analytics(memory, log);
        analytics.CustomEvent(new string('e', 500), new[] { new KeyValuePair<string, object>("", 1), new("text", new string('x', 5000)) });
        var e = Assert.Single(memory.Events);
        Assert.Equal(Analytics.MaxNameLength, e.Name.Length);
        Assert.Equal(Analytics.MaxTextLength, ((string)e["text"]).Length);
        Assert.Single(e.Parameters);
        // One warning each for the cut name, the skipped unnamed parameter and the cut text.
        Assert.Equal(3, sink.Entries.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_once_and_the_game_goes_on()
    {
        Directory.CreateDirectory(folder);
        var blocked = Path.Combine(folder, "analytics.jsonl");
        Directory.CreateDirectory(blocked); // a folder where the file should be
        var analytics = new Analytics(new FileAnalyticsSink(blocked, log), log);
        Assert.Equal(AnalyticsResult.NotSent, analytics.CustomEvent("A"));
        Assert.Equal(AnalyticsResult.NotSent, analytics.CustomEvent("B"));
        // Both sends fail, but only the first is logged, so a lasting fault doesn't flood the log.
        Assert.Single(sink.Errors);
    }
}
