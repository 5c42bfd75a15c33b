/*
 * Feeds broken content to ContentDatabase.Load and checks that the ContentException names the
 * right file, JSON path and expectation. Tests write their files into a temporary ContentFolder,
 * which supplies the rest of a loadable project, and only then call Load. The first class covers
 * scenes, templates, assets and project settings, and which file is blamed when several are bad.
 * The second checks that huge values are shortened in errors, log lines and crash reports. The
 * third covers building plans, both as data files and written inline in a scene.
 */
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Hosting;

namespace Ostrevan.Engine.Tests.Data;

/// <summary>
/// The load throws for a single fault, so a row of the table should hold just one; a second could
/// be met first and change the path and wording the row expects.
/// </summary>
public class ContentErrorTests
{
    /// <summary>
    /// Content names a component by its full type name; the simple name is refused with a hint. The
    /// rows insert these constants through strings with two dollar signs, where single braces stay
    /// plain JSON.
    /// </summary>
    const string Values = "Ostrevan.Engine.Tests.Data.TestValues";
    const string Refs = "Ostrevan.Engine.Tests.Data.TestRefs";

    /// <summary>
    /// The rows that place or override a template lean on this shape: TestDoor and CheckedSpeed sit
    /// on the root, and the one child, Hinge, has no components. That is why "Hinge#TestDoor" fails
    /// on the component while "Knob#TestDoor" fails on the child.
    /// </summary>
    const string DoorTemplate = """
        { "format": 1, "root": { "name": "Door",
          "components": [{ "type": "Ostrevan.Engine.Tests.Data.TestDoor" }, { "type": "Ostrevan.Engine.Tests.Data.CheckedSpeed" }],
          "children": [{ "name": "Hinge" }] } }
        """;

    /// <summary>
    /// The argument goes between the array brackets as it stands, so it may be empty, one object,
    /// or several separated by commas.
    /// </summary>
    static string Scene(string objects) => "{ \"format\": 1, \"objects\": [" + objects + "] }";
    /// <summary>
    /// Puts the component on a root named "A", hence the paths that begin with
    /// $.objects[0].components[0] and the references to "@/A". Two components separated by a comma
    /// also fit, and the second then sits at components[1].
    /// </summary>
    static string One(string component) => Scene("{ \"name\": \"A\", \"components\": [" + component + "] }");

    // case, file written (relative), its text, expected JSON path, a fragment of what was expected
    public static TheoryData<string, string, string, string, string> BadFiles => new()
    {
        { "malformed JSON", "scenes/1-Level.json", """{ "format": 1, "objects": [ { "name": "A" ] }""", "$", "well-formed JSON (line 1" },
        { "no format version", "scenes/1-Level.json", """{ "objects": [] }""", "$.format", "the format version" },
        { "newer format", "scenes/1-Level.json", """{ "format": 2, "objects": [] }""", "$.format", "up to 1" },
        { "unknown key in a scene", "scenes/1-Level.json", """{ "format": 1, "object": [] }""", "$.object", "one of the keys of a scene file" },
        { "unknown component type", "scenes/1-Level.json", One($$"""{ "type": "Ostrevan.Engine.Tests.Data.Nope" }"""),
            "$.objects[0].components[0].type", "the full name of a concrete component type" },
        // Names are looked up one by one: what the reflection type parser would read as more than a name is no name.
        { "array syntax after a component type", "scenes/1-Level.json", One("""{ "type": "Ostrevan.Engine.Tests.Data.TestDoor[]" }"""),
            "$.objects[0].components[0].type", "the full name of a concrete component type" },
        { "assembly-qualified component type", "scenes/1-Level.json", One("""{ "type": "Ostrevan.Engine.Tests.Data.TestDoor, Ostrevan.Engine.Tests" }"""),
            "$.objects[0].components[0].type", "the full name of a concrete component type" },
        { "type by its simple name", "scenes/1-Level.json", One("""{ "type": "TestDoor" }"""),
            "$.objects[0].components[0].type", "did you mean \"Ostrevan.Engine.Tests.Data.TestDoor\"" },
        { "a type that is no component", "scenes/1-Level.json", One("""{ "type": "Ostrevan.Engine.Tests.Data.TestPlan" }"""),
            "$.objects[0].components[0].type", "(it is not a component)" },
        { "unknown field", "scenes/1-Level.json", One($$"""{ "type": "{{Values}}", "sped": 2 }"""),
            "$.objects[0].components[0].sped", "a field of Ostrevan.Engine.Tests.Data.TestValues (one of: flag, count" },
        { "private field without [SerializeField]", "scenes/1-Level.json", One($$"""{ "type": "{{Values}}", "notSettable": 2 }"""),
            "$.objects[0].components[0].notSettable", "mark it [SerializeField]" },
        { "field given twice", "scenes/1-Level.json", One($$"""{ "type": "{{Values}}", "speed": 1, "speed": 2 }"""),
            "$.objects[0].components[0].speed", "each key once" },
        { "field and field:field", "scenes/1-Level.json", One($$"""{ "type": "{{Values}}", "speed": 1, "field:speed": 2 }"""),
            "$.objects[0].components[0]['field:speed']", "each key once" },
        { "wrong value type", "scenes/1-Level.json", One($$"""{ "type": "{{Values}}", "speed": "fast" }"""),
            "$.objects[0].components[0].speed", "a number (float), found the string \"fast\"" },
        { "wrong list element", "scenes/1-Level.json", One($$"""{ "type": "{{Values}}", "numbers": [1, "two"] }"""),
            "$.objects[0].components[0].numbers[1]", "a whole number (int)" },
        { "null for a number", "scenes/1-Level.json", One($$"""{ "type": "{{Values}}", "count": null }"""),
            "$.objects[0].components[0].count", "a value of int, found null" },
        { "unknown enum name", "scenes/1-Level.json", One($$"""{ "type": "{{Values}}", "kind": "Huge" }"""),
            "$.objects[0].components[0].kind", "one of the Kind names (None, Small, Large)" },
        { "short vector", "scenes/1-Level.json", One($$"""{ "type": "{{Values}}", "offset": [1, 2] }"""),
            "$.objects[0].components[0].offset", "[x, y, z], found an array of 2" },
        { "bad colour", "scenes/1-Level.json", One($$"""{ "type": "{{Values}}", "tint": "#12345" }"""),
            "$.objects[0].components[0].tint", "a colour \"#RRGGBB\"" },
        { "unknown field deep in a nested class", "scenes/1-Level.json",
            One($$"""{ "type": "{{Values}}", "plan": { "rooms": [{ "name": "a" }, { "nme": "b" }] } }"""),
            "$.objects[0].components[0].plan.rooms[1].nme", "a field of Ostrevan.Engine.Tests.Data.TestRoom" },
        { "unknown primitive mesh", "scenes/1-Level.json", One($$"""{ "type": "{{Values}}", "mesh": "primitive:Teapot" }"""),
            "$.objects[0].components[0].mesh", "a primitive mesh name (Cube" },
        { "no converter for the field type", "scenes/1-Level.json", One($$"""{ "type": "{{Values}}", "fuse": {} }"""),
            "$.objects[0].components[0].fuse", "nothing converts Fuse" },
        { "unknown layer in a mask", "scenes/1-Level.json", One($$"""{ "type": "{{Values}}", "mask": ["Player", "Nope"] }"""),
            "$.objects[0].components[0].mask[1]", "a layer named in project.json" },
        { "dangling root", "scenes/1-Level.json", One($$"""{ "type": "{{Refs}}", "target": "@/Nowhere" }"""),
            "$.objects[0].components[0].target", "the scene has no root named \"Nowhere\"" },
        { "dangling child", "scenes/1-Level.json", One($$"""{ "type": "{{Refs}}", "target": "@/A/Missing" }"""),
            "$.objects[0].components[0].target", "\"A\" has no child \"Missing\" (it has no children)" },
        { "ambiguous path", "scenes/1-Level.json", Scene($$"""{ "name": "A", "components": [{ "type": "{{Refs}}", "target": "@/B" }] }, { "name": "B" }, { "name": "B" }"""),
            "$.objects[0].components[0].target", "one scene root named \"B\"" },
        { "no such component", "scenes/1-Level.json", One($$"""{ "type": "{{Refs}}", "door": "@/A" }"""),
            "$.objects[0].components[0].door", "a component IOpenClose on the object of \"@/A\" (it has TestRefs)" },
        { "component of the wrong class", "scenes/1-Level.json", One($$"""{ "type": "{{Refs}}", "doorByClass": "@/A#TestRefs" }"""),
            "$.objects[0].components[0].doorByClass", "the TestRefs of \"@/A#TestRefs\" is not one" },
        { "plain string for a reference", "scenes/1-Level.json", One($$"""{ "type": "{{Refs}}", "target": "A" }"""),
            "$.objects[0].components[0].target", "a reference (\"@/Path\"" },
        { "unknown template placed", "scenes/1-Level.json", Scene("""{ "template": "Nope" }"""),
            "$.objects[0].template", "the name of a template in templates/ (known: Door)" },
        { "unknown template referenced", "scenes/1-Level.json", One($$"""{ "type": "{{Refs}}", "prefab": "template:Nope" }"""),
            "$.objects[0].components[0].prefab", "a template of templates/ named \"Nope\"" },
        { "unknown asset referenced", "scenes/1-Level.json", One($$"""{ "type": "{{Refs}}", "data": "asset:Nope" }"""),
            "$.objects[0].components[0].data", "an asset of data/ named \"Nope\"" },
        { "override of a missing child", "scenes/1-Level.json", Scene("""{ "template": "Door", "overrides": { "Knob#TestDoor": { "openAngle": 1 } } }"""),
            "$.objects[0].overrides['Knob#TestDoor']", "\"Door\" has no child \"Knob\"" },
        { "override of a missing component", "scenes/1-Level.json", Scene("""{ "template": "Door", "overrides": { "Hinge#TestDoor": { "openAngle": 1 } } }"""),
            "$.objects[0].overrides['Hinge#TestDoor']", "a component TestDoor on \"Hinge\"" },
        { "component failing its own check after an override", "scenes/1-Level.json",
            Scene("""{ "template": "Door", "overrides": { "#CheckedSpeed": { "speed": 0 } } }"""),
            "$.objects[0].overrides['#CheckedSpeed'].speed", "a speed above 0" },
        { "component failing its own check", "templates/Gate.json",
            """{ "format": 1, "root": { "components": [{ "type": "Ostrevan.Engine.Tests.Data.CheckedSpeed", "speed": -1 }] } }""",
            "$.root.components[0].speed", "a speed above 0" },
        { "unknown tag", "scenes/1-Level.json", Scene("""{ "name": "A", "tag": "Wood" }"""), "$.objects[0].tag", "a tag listed in project.json" },
        { "unknown layer", "scenes/1-Level.json", Scene("""{ "name": "A", "layer": "Walls" }"""), "$.objects[0].layer", "a layer named in project.json" },
        { "object without a name", "scenes/1-Level.json", Scene("""{ "tag": "Enemy" }"""), "$.objects[0].name", "the object's name" },
        { "a name no path can reach", "scenes/1-Level.json", Scene("""{ "name": "Left/Right" }"""), "$.objects[0].name", "an object name that a path can reach" },
        { "two of a single-only component", "scenes/1-Level.json",
            One("""{ "type": "Ostrevan.Engine.Tests.Data.OnlyOne" }, { "type": "Ostrevan.Engine.Tests.Data.OnlyOne" }"""),
            "$.objects[0].components[1].type", "one OnlyOne on \"A\"" },
        { "scene file not in the build list", "scenes/2-Extra.json", Scene(""), "$", "a scene of the build list" },
        { "template that places itself", "templates/Loop.json",
            """{ "format": 1, "root": { "name": "Loop", "children": [{ "template": "Loop" }] } }""",
            "$.root.children[0].template", "a template that does not contain itself (Loop → Loop)" },
        { "template path outside its root", "templates/Lamp.json",
            $$"""{ "format": 1, "root": { "name": "Lamp", "components": [{ "type": "{{Refs}}", "target": "@/Building/Lamp" }] } }""",
            "$.root.components[0].target", "a path from the template's root \"@/Lamp/…\"" },
        { "template path climbing out", "templates/Lamp.json",
            $$"""{ "format": 1, "root": { "name": "Lamp", "components": [{ "type": "{{Refs}}", "target": "@./.." }] } }""",
            "$.root.components[0].target", "a path that stays inside its template" },
        { "asset failing its own check", "data/Slow.json",
            """{ "format": 1, "type": "Ostrevan.Engine.Tests.Data.TestData", "speed": 0 }""", "$.speed", "a speed above 0" },
        { "object reference in an asset", "data/Fast.json",
            """{ "format": 1, "type": "Ostrevan.Engine.Tests.Data.TestData", "prefab": "@/A" }""", "$.prefab", "no object reference in a data asset" },
        { "asset of an unknown type", "data/Fast.json", """{ "format": 1, "type": "Ostrevan.Engine.Tests.Data.TestDoor" }""",
            "$.type", "the full name of a concrete Asset type" },
        { "engine layer renamed", "project.json", ContentFolder.Project.Replace("\"Default\"", "\"Ground\""), "$.layers[0]", "the engine's layer 0 \"Default\"" },
        { "missing scene file", "project.json", ContentFolder.Project.Replace("\"Level\"]", "\"Level\", \"Lost\"]"), "$.scenes[2]", "a scene file" },
    };

    /// <summary>
    /// Each row becomes one file, one load and one expected error. Indexes in paths count from
    /// zero: in "numbers": [1, "two"] the first element converts, the second does not, and the path
    /// ends in numbers[1]. Keys with characters such as ':' or '#' appear in brackets and quotes,
    /// as in overrides['Knob#TestDoor'], while plain keys follow a dot.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_file_fails_with_its_path_the_json_path_and_the_expectation_and_loads_nothing(
        string _, string relative, string text, string jsonPath, string expected)
    {
        using var folder = new ContentFolder();
        // Written for each row so that references to Door resolve. It also has to stay the only
        // template here, because one row expects the list of known templates to read "(known:
        // Door)".
        folder.Write("templates/Door.json", DoorTemplate);
        // A row may replace one of the folder's own files, such as project.json or the level
        // scene. The returned path is the one the error must name: for a scene that is listed but
        // absent, that is project.json, where the list stands.
        var written = folder.Write(relative, text);
        var host = new HeadlessHost();
        var db = new ContentDatabase(host.Engine, folder.Root);
        // Makes the test components and assets known by name. Without it, rows about fields,
        // references or overrides would already stop at the component's type.
        db.RegisterAssembly(typeof(TestDoor).Assembly);

        // Assert.Throws takes the exact exception type, so a derived or wrapping exception fails
        // the test as well.
        var e = Assert.Throws<ContentException>(db.Load);

        Assert.Equal(written, e.File);
        Assert.Equal(jsonPath, e.JsonPath);
        // Only a fragment is compared, so the rest of the sentence, such as the full list of field
        // names, can change without touching the table.
        Assert.Contains(expected, e.Expected);
        // Pins the layout of the message, file, then path, then expectation, so that the text
        // alone is enough to find the place.
        Assert.StartsWith($"{written}: {jsonPath}: expected ", e.Message);
        // Nothing half-loads: the engine saw none of the project.
        Assert.False(db.IsLoaded);
        Assert.Equal(-1, host.Engine.Layers.NameToLayer("Enemy"));
        // The database was constructed and its load attempted, so neither step may leave it
        // registered as a service when the load fails.
        Assert.Null(host.Engine.GetService<ContentDatabase>());
        Assert.Equal(0, db.SceneCount);
    }

    [Fact]
    public void With_several_bad_files_the_one_named_is_the_first_the_load_reads_and_no_other_fault_is_left_unseen()
    {
        // Files are parsed side by side; the one blamed must not depend on which worker finished first.
        using var folder = new ContentFolder();
        // Counts faults that were left in tasks nobody looked at. Only one error is thrown, so the
        // other parse failures must still be observed by the load.
        var unobserved = 0;
        void Count(object sender, UnobservedTaskExceptionEventArgs e)
        {
            // The event is shared by the whole process, so tasks of unrelated tests may raise it
            // too; only content errors count here. It arrives on another thread, hence the
            // interlocked increment.
            if (e.Exception.InnerExceptions.Any(x => x is ContentException)) Interlocked.Increment(ref unobserved);
        }
        // Count is a named function so that the same handler can be removed in the finally block;
        // a static event would otherwise hold on to it after the test.
        TaskScheduler.UnobservedTaskException += Count;
        try
        {
            // Which worker finishes first varies from run to run, so one round could pass by luck.
            for (int round = 0; round < 5; round++)
            {
                // This text breaks off only at its end, while the B files fail at their second
                // character. The file to be blamed is therefore not the one whose fault shows up
                // soonest.
                var first = folder.Write("templates/A.json", "{ \"format\": 1, \"root\": ");
                for (int i = 0; i < 20; i++) folder.Write($"templates/B{i}.json", "{ nope");
                folder.Write("data/Broken.json", "[");
                folder.Write("scenes/1-Level.json", "{ \"format\": 1, \"objects\": [ ");
                // Each round gets a new engine and database, so nothing from the failed load
                // before it can affect the result.
                var db = new ContentDatabase(new HeadlessHost().Engine, folder.Root);
                var e = Assert.Throws<ContentException>(db.Load);
                // The expected winner comes from the reading order: templates before data and
                // scenes, and A before the B files.
                Assert.Equal(first, e.File);
            }
            // A faulted task reports itself as unobserved only when it is finalized. The
            // collection and the wait force that to happen before the count is read; without them
            // the count could be 0 simply because it was read too early.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Assert.Equal(0, unobserved);
        }
        finally { TaskScheduler.UnobservedTaskException -= Count; }
    }
}

/// <summary>A huge value in content is named in the error by its start and length, never quoted whole.</summary>
public class ContentErrorLengthTests
{
    const string Values = "Ostrevan.Engine.Tests.Data.TestValues";
    const string Refs = "Ostrevan.Engine.Tests.Data.TestRefs";
    /// <summary>
    /// Two million characters, far beyond any limit checked below, so a message that quoted the
    /// value even once would fail.
    /// </summary>
    static readonly string Huge = new('x', 2_000_000);

    /// <summary>
    /// Same layout as in the class above: one object "A" at $.objects[0] with the given component
    /// text.
    /// </summary>
    static string One(string component) => "{ \"format\": 1, \"objects\": [{ \"name\": \"A\", \"components\": [" + component + "] }] }";

    // case, scene text, a fragment of the expectation that must survive
    public static TheoryData<string, string, string> HugeValues => new()
    {
        { "component type", One($$"""{ "type": "Ostrevan.{{Huge}}" }"""), "the full name of a concrete component type" },
        { "field name", One($$"""{ "type": "{{Values}}", "{{Huge}}": 1 }"""), "a field of Ostrevan.Engine.Tests.Data.TestValues" },
        { "field name with a space", One($$"""{ "type": "{{Values}}", "a {{Huge}}": 1 }"""), "a field of Ostrevan.Engine.Tests.Data.TestValues" },
        { "reference path", One($$"""{ "type": "{{Refs}}", "target": "@/{{Huge}}" }"""), "the scene has no root named" },
        { "string for a number", One($$"""{ "type": "{{Values}}", "speed": "{{Huge}}" }"""), "a number (float), found the string" },
        { "object name", """{ "format": 1, "objects": [{ "name": "/""" + Huge + "\" }] }", "an object name that a path can reach" },
        { "template name", "{ \"format\": 1, \"objects\": [{ \"template\": \"" + Huge + "\" }] }", "the name of a template in templates/" },
        { "tag", "{ \"format\": 1, \"objects\": [{ \"name\": \"A\", \"tag\": \"" + Huge + "\" }] }", "a tag listed in project.json" },
    };

    /// <summary>
    /// The huge text stands in a different place in each row: a type, a key, a reference, a value,
    /// a name or a tag. A huge key can turn up in the JSON path as well as in the expectation, so
    /// both have to be shortened.
    /// </summary>
    [Theory]
    [MemberData(nameof(HugeValues))]
    public void A_huge_value_is_shortened_in_the_message(string _, string scene, string expected)
    {
        using var folder = new ContentFolder();
        var written = folder.Write("scenes/1-Level.json", scene);
        var db = new ContentDatabase(new HeadlessHost().Engine, folder.Root);
        // Needed by the rows that use TestValues and TestRefs; the remaining rows fail before or
        // without a test type.
        db.RegisterAssembly(typeof(TestDoor).Assembly);

        var e = Assert.Throws<ContentException>(db.Load);

        Assert.Contains(expected, e.Expected);
        // Only the start of the path is compared, since what follows may itself hold a shortened
        // key.
        Assert.StartsWith(written + ": $.objects[0]", e.Message);
        // The limit covers the whole message, path included. The failure text is shortened too, so
        // a failing run does not print millions of characters.
        Assert.True(e.Message.Length < 2000, $"{e.Message.Length} characters: {Ostrevan.Engine.Diagnostics.MessageText.Shorten(e.Message, 300)}");
        // The message must still give the length of what it cut. Only the leading digits are
        // compared, because some rows add a few characters: "Ostrevan." plus the huge text is
        // 2000009 long.
        Assert.Contains("(2000", e.Message);
    }

    [Fact]
    public void Log_lines_and_crash_reports_stay_short_whatever_they_carry()
    {
        var log = new Ostrevan.Engine.Diagnostics.Log();
        var sink = new Ostrevan.Engine.Diagnostics.MemoryLogSink();
        log.AddSink(sink);
        // The markers at both ends show which part is dropped: the start and the end must survive
        // and the middle must go.
        log.Error("start " + Huge + " end");
        var line = sink.Entries[0].Message;
        // The extra 100 leaves room for what the shortening itself adds to the line.
        Assert.True(line.Length <= Ostrevan.Engine.Diagnostics.MessageText.LineLength + 100);
        Assert.StartsWith("start xxx", line);
        Assert.EndsWith("xxx end", line);

        // The report receives huge text from two sides, the exception's message and the recent log
        // entries, and has to stay bounded for both.
        var report = Ostrevan.Engine.Diagnostics.CrashReportText.Build(new InvalidOperationException(Huge), true, "1", log.Recent());
        // A tenth of the huge text's length, so not even one full copy can fit.
        Assert.True(report.Length < 200_000, $"{report.Length} characters");
        // Shortening must not cost the exception's type, which a reader of the report needs first.
        Assert.Contains("InvalidOperationException", report);
    }
}

/// <summary>A building plan that would build wrong (or not at all) fails the load at the element's JSON path.</summary>
public class BuildingPlanContentTests
{
    /// <summary>
    /// A room that loads without error. Its floor names the surface "stone" declared below, so the
    /// two must keep the same name, or rows about other elements would fail on the floor. Both are
    /// constants because they serve as default arguments of Plan.
    /// </summary>
    const string Room = """{ "name": "Crypt", "position": [0, 0, 0], "size": [6, 3, 8], "floor": "stone", "openings": [{ "side": "S", "door": true }] }""";
    const string Surface = """{ "name": "stone", "texture": "stone", "color": "#808080" }""";

    /// <summary>
    /// Joins the parts into a whole plan. The text in "more" lands after the closing bracket of the
    /// rooms, so it must begin with a comma. Rows that add a bad room after the good one expect it
    /// at rooms[1]; rows that pass their own single room expect rooms[0].
    /// </summary>
    static string Plan(string rooms = Room, string surfaces = Surface, string more = "")
        => "{ \"format\": 1, \"type\": \"Ostrevan.Engine.Geometry.BuildingPlan\", \"surfaces\": [" + surfaces + "], \"rooms\": [" + rooms + "]" + more + " }";

    // case, plan text, expected JSON path, a fragment of what was expected
    public static TheoryData<string, string, string, string> BadPlans => new()
    {
        { "room of negative size", Plan(Room + """, { "name": "Bad", "position": [20, 0, 0], "size": [-3, 3, 4] }"""), "$.rooms[1].size", "room 'Bad' skipped: size [-3, 3, 4] must be positive" },
        { "a 100 km room", Plan(Room + """, { "name": "Huge", "position": [20, 0, 0], "size": [100000, 3, 4] }"""), "$.rooms[1].size", "at most 250 m" },
        { "a room far from the building", Plan(Room + """, { "name": "Far", "position": [90000, 0, 0], "size": [4, 3, 4] }"""), "$.rooms[1].position", "within 2000 m" },
        { "room no wider than its walls", Plan(Room + """, { "name": "Slit", "position": [20, 0, 0], "size": [0.1, 3, 4] }"""), "$.rooms[1].size", "no wider than its walls" },
        { "opening wider than its wall", Plan("""{ "name": "Crypt", "size": [6, 3, 8], "floor": "stone", "openings": [{ "side": "N", "width": 9 }] }"""), "$.rooms[0].openings[0]", "does not fit" },
        { "opening on no side", Plan("""{ "name": "Crypt", "size": [6, 3, 8], "floor": "stone", "openings": [{ "side": "up" }] }"""), "$.rooms[0].openings[0]", "side 'up'" },
        { "unknown omitted wall", Plan("""{ "name": "Crypt", "size": [6, 3, 8], "floor": "stone", "omitWalls": ["Q"] }"""), "$.rooms[0].omitWalls", "not a side" },
        { "surface the plan lacks", Plan("""{ "name": "Crypt", "size": [6, 3, 8], "floor": "marble" }"""), "$.rooms[0].floor", "the name of one of the plan's surfaces, found \"marble\"" },
        { "unknown texture", Plan(surfaces: """{ "name": "stone", "texture": "velvet" }"""), "$.surfaces[0].texture", "one of plaster" },
        { "bad surface colour", Plan(surfaces: """{ "name": "stone", "color": "grey" }"""), "$.surfaces[0].color", "a colour \"#RRGGBB\"" },
        { "surface named twice", Plan(surfaces: Surface + ", " + Surface), "$.surfaces[1]", "used twice" },
        { "stairs that do not rise", Plan(more: """, "stairs": [{ "name": "Flat", "from": [1, 0, 1], "to": [1, 0, 4] }]"""), "$.stairs[0]", "stairs 'Flat' skipped" },
        { "stairs naming no room", Plan(more: """, "stairs": [{ "name": "Up", "room": "Attic", "from": [1, 0, 1], "to": [1, 2, 4] }]"""), "$.stairs[0].room", "room 'Attic'" },
        { "prop of no size", Plan(more: """, "props": [{ "name": "Ghost", "size": [1, 0, 1] }]"""), "$.props[0].size", "prop 'Ghost' skipped" },
        { "prop repeated past the limit", Plan(more: """, "props": [{ "name": "Pew", "repeat": 5000 }]"""), "$.props[0].repeat", "out of 1..1000" },
        { "light of no range", Plan(more: """, "lights": [{ "name": "Dark", "range": -1 }]"""), "$.lights[0]", "light 'Dark' skipped" },
        { "wall thickness of no wall", Plan(more: """, "wallThickness": 5"""), "$.wallThickness", "not a thickness" },
    };

    /// <summary>
    /// Several fragments carry the word "skipped": what a building would leave out while being
    /// built has to stop the load instead. An example is the opening 9 wide in a room of 6 by 8,
    /// which is wider than either side.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadPlans))]
    public void A_plan_element_the_building_would_skip_fails_the_load(string _, string plan, string jsonPath, string expected)
    {
        using var folder = new ContentFolder();
        var written = folder.Write("data/plans/crypt.json", plan);
        // No assembly is registered here, because the plan's type belongs to the engine and is
        // found without it.
        var db = new ContentDatabase(new HeadlessHost().Engine, folder.Root);

        var e = Assert.Throws<ContentException>(db.Load);

        // The plan lies in a subfolder of data, and the error must still give its full path as
        // written.
        Assert.Equal(written, e.File);
        Assert.Equal(jsonPath, e.JsonPath);
        Assert.Contains(expected, e.Expected);
        Assert.False(db.IsLoaded);
    }

    /// <summary>
    /// Checks the plan in its other place, a component's field inside a scene, and then that a
    /// sound plan is accepted, so the checks cannot pass by refusing everything.
    /// </summary>
    [Fact]
    public void A_plan_written_inline_is_checked_where_it_stands_and_a_good_plan_loads()
    {
        using var folder = new ContentFolder();
        // The first room is fine and the second has height 0, so the error has to point at
        // rooms[1]. The path runs on through the component's plan field instead of starting at the
        // file's root.
        var scene = folder.Write("scenes/1-Level.json", """
            { "format": 1, "objects": [{ "name": "Building", "components": [{ "type": "Ostrevan.Engine.Geometry.BuildingGeometry",
              "plan": { "rooms": [{ "name": "Crypt", "size": [6, 3, 8] }, { "name": "Bad", "position": [20, 0, 0], "size": [4, 0, 4] }] } }] }] }
            """);
        var e = Assert.Throws<ContentException>(new ContentDatabase(new HeadlessHost().Engine, folder.Root).Load);
        Assert.Equal(scene, e.File);
        Assert.Equal("$.objects[0].components[0].plan.rooms[1].size", e.JsonPath);

        // Replaces the bad scene; otherwise the second load would stop on the same room again.
        folder.Write("scenes/1-Level.json", ContentFolder.EmptyScene);
        // Uses the elements the table gets wrong, with values in range: the stairs rise from 0 to
        // 2, the prop repeats 3 times within 1 to 1000, and its surface is one the plan declares.
        folder.Write("data/plans/crypt.json", Plan(more: """, "stairs": [{ "name": "Up", "from": [1, 0, 1], "to": [1, 2, 4] }], "props": [{ "name": "Pew", "surface": "stone", "repeat": 3, "step": [0, 0, 1] }]"""));
        var db = new ContentDatabase(new HeadlessHost().Engine, folder.Root);
        db.Load();
        // The asset is looked up by file name alone, without the plans folder or the extension.
        Assert.NotNull(db.GetAsset<Ostrevan.Engine.Geometry.BuildingPlan>("crypt"));
    }
}
