/*
 * Tests how enemy data is loaded from JSON and how EnemyProperties picks the stats for the current
 * difficulty. Most tests write a small content folder to the temp directory with Folder, using the
 * text built by Stats and Asset, and open it with ContentDatabase. Bad values must stop the load
 * with a ContentException whose JsonPath points at the exact field. One test reads the real
 * content instead and checks the balance of the Warden's numbers across the difficulties.
 */
using Ostrevan.Data;
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.Tests.Support;

namespace Ostrevan.Game.Tests.Enemies;

/// <summary>Enemy data assets: loading, per-difficulty stats, and refusal of unusable values.</summary>
public class EnemyDataTests
{
    /// <summary>
    /// The least a content folder needs besides its scene file. The scene listed here, Start, is
    /// the one that the Folder constructor writes.
    /// </summary>
    const string Project = """
        {
          "format": 1,
          "scenes": ["Start"],
          "layers": [
            "Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "", "",
            "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", "", ""
          ],
          "tags": [],
          "ignoredCollisions": []
        }
        """;

    /// <summary>A throw-away content folder holding one enemy data file.</summary>
    sealed class Folder : IDisposable
    {
        /// <summary>
        /// Worked out once per instance and unique through its Guid, so tests running side by side
        /// do not share files. The content folder sits one level below the Guid folder.
        /// </summary>
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "ostrevan-enemy-tests", Guid.NewGuid().ToString("N"), "content");

        public Folder()
        {
            Write("project.json", Project);
            Write("scenes/0-Start.json", """{ "format": 1, "objects": [] }""");
        }

        /// <summary>
        /// Returns the full, normalised path, so a test can compare it directly with the file named
        /// in an exception.
        /// </summary>
        public string Write(string relative, string text)
        {
            var path = Path.GetFullPath(Path.Combine(Root, relative));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            return path;
        }

        /// <summary>
        /// A test passes its own host when it needs the database and its scene objects on the same
        /// engine; otherwise a fresh one is made.
        /// </summary>
        public ContentDatabase Load(HeadlessHost host = null) => ContentDatabase.Open((host ?? new HeadlessHost()).Engine, Root, typeof(GameModule).Assembly);

        public void Dispose()
        {
            // Deletes the parent of Root, which is the Guid folder, and so leaves nothing of this
            // test behind. A file still in use must not fail the test, so an IOException is
            // swallowed.
            try { Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Numbers come in as text and are written without quotes, so a case can supply any JSON
    /// number. The extra text lands after the last field and must therefore begin with its own
    /// comma.
    /// </summary>
    static string Stats(string mode, string speed = "1.4", string runSpeed = "3.2", string extra = "")
        => $$"""{ "difficultyMode": "{{mode}}", "stats": { "speed": {{speed}}, "runSpeed": {{runSpeed}}, "crouchSpeed": 0.7, "hearNoiseDistance": 15 {{extra}} } }""";

    /// <summary>
    /// The entries keep the order of the arguments, so the second one is found under $.stats[1] in
    /// an error path.
    /// </summary>
    static string Asset(params string[] stats)
        => $$"""{ "format": 1, "type": "Ostrevan.Game.IA.Enemy.EnemyDataAsset", "name": "Test", "enemyName": "Tester", "stats": [ {{string.Join(", ", stats)}} ] }""";

    [Fact]
    public void The_shipped_warden_has_stats_for_all_four_difficulties_with_a_medium_walk_and_run()
    {
        var db = ContentDatabase.Open(new HeadlessHost().Engine, TestContent.Root, typeof(GameModule).Assembly);
        var data = db.GetAsset<EnemyDataAsset>("WardenData");

        Assert.Equal("Warden", data.EnemyName);
        // Both sides are sorted, so a missing difficulty fails here, and so does one that is
        // listed twice.
        Assert.Equal(Enum.GetValues<DifficultyMode>(), data.Stats.Select(s => s.difficultyMode).Order());
        var medium = data.Stats.Single(s => s.difficultyMode == DifficultyMode.Medium).stats;
        Assert.InRange(medium.Speed, 1.3f, 1.5f);
        Assert.InRange(medium.RunSpeed, 3.0f, 3.4f);
        // Harder means faster and keener, never the other way round.
        var ordered = data.Stats.OrderBy(s => s.difficultyMode).Select(s => s.stats).ToList();
        // Compares each difficulty with the one before it. Equal values pass for running and
        // hearing; only a drop fails.
        for (int i = 1; i < ordered.Count; i++)
        {
            Assert.True(ordered[i].RunSpeed >= ordered[i - 1].RunSpeed, $"run speed at {(DifficultyMode)i}");
            Assert.True(ordered[i].HearNoiseDistance >= ordered[i - 1].HearNoiseDistance, $"hearing at {(DifficultyMode)i}");
            Assert.True(ordered[i].Speed < ordered[i].RunSpeed);
        }
    }

    [Theory]
    [InlineData("0", "3.2", "$.stats[1].stats.speed")]
    [InlineData("-1", "3.2", "$.stats[1].stats.speed")]
    [InlineData("1.4", "0", "$.stats[1].stats.runSpeed")]
    [InlineData("1.4", "-3", "$.stats[1].stats.runSpeed")]
    public void Speeds_of_zero_or_less_fail_the_load_naming_the_file_and_field(string speed, string runSpeed, string path)
    {
        using var folder = new Folder();
        // The first entry is valid and the second is bad, so the expected path has index 1 and
        // proves that the error names the right entry.
        var file = folder.Write("data/enemies/Bad.json", Asset(Stats("Easy"), Stats("Medium", speed, runSpeed)));

        var e = Assert.Throws<ContentException>(() => folder.Load());
        Assert.Equal(file, e.File);
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(file, e.Message);
        Assert.Contains(path, e.Message);
    }

    [Theory]
    [InlineData(""" "canCrouch": true, "crouchSpeed": 0 """, "$.stats[0].stats.crouchSpeed")]
    [InlineData(""" "crouchSpeed": 0.7, "hearNoiseDistance": -2 """, "$.stats[0].stats.hearNoiseDistance")]
    [InlineData(""" "crouchSpeed": 0.7, "sightAngle": 200 """, "$.stats[0].stats.sightAngle")]
    public void Other_unusable_values_fail_the_load_too(string fields, string path)
    {
        using var folder = new Folder();
        // The stats are written out here because Stats already contains crouchSpeed and
        // hearNoiseDistance, and the cases would then repeat those fields.
        folder.Write("data/Bad.json", Asset($$"""{ "difficultyMode": "Hard", "stats": { "speed": 1.6, "runSpeed": 3.6, {{fields}} } }"""));

        var e = Assert.Throws<ContentException>(() => folder.Load());
        Assert.Equal(path, e.JsonPath);
    }

    [Fact]
    public void An_unknown_difficulty_number_fails_the_load()
    {
        using var folder = new Folder();
        // Turns the quoted name of the second entry into the bare number 7, giving
        // "difficultyMode": 7. The first entry stays valid, so the path must carry index 1.
        folder.Write("data/Bad.json", Asset(Stats("Medium"), Stats("Medium").Replace("\"Medium\"", "7")));

        var e = Assert.Throws<ContentException>(() => folder.Load());
        Assert.Equal("$.stats[1].difficultyMode", e.JsonPath);
    }

    [Fact]
    public void Current_stats_follow_the_difficulty_at_each_read_and_the_first_entry_wins()
    {
        using var folder = new Folder();
        // Medium appears twice, with speeds 1.4 and 9. Reading 1.4 below shows that the first
        // entry is used.
        folder.Write("data/Test.json", Asset(Stats("Easy", "1.1"), Stats("Medium", "1.4"), Stats("Medium", "9")));
        var host = new HeadlessHost();
        var db = folder.Load(host);
        var settings = Fake<ISettings>.Create().Set(nameof(ISettings.DifficultyMode), DifficultyMode.Medium);

        var enemy = new SceneObject("Enemy");
        enemy.SetActive(false);   // its creation hook runs at activation, once the designer values are in
        var properties = enemy.AddComponent<EnemyProperties>();
        properties.dataAsset = db.GetAsset<EnemyDataAsset>("Test");
        properties.Inject(settings.Object);
        enemy.SetActive(true);

        Assert.Same(properties.dataAsset, properties.Data);
        Assert.Equal(1.4f, properties.CurrentStats.Speed);
        // The same component must now give 1.1 without being set up again, so the stats may not be
        // kept from an earlier read.
        settings.Set(nameof(ISettings.DifficultyMode), DifficultyMode.Easy);
        Assert.Equal(1.1f, properties.CurrentStats.Speed);
        // The file has no entry for Hard, and the result is null rather than the nearest
        // difficulty.
        settings.Set(nameof(ISettings.DifficultyMode), DifficultyMode.Hard);
        Assert.Null(properties.CurrentStats);   // readers keep their built-in values
    }
}
