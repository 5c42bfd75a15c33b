/*
 * Checks how JSON content becomes engine objects: field values, hierarchies, references,
 * templates, assets, scene loads and project settings. Apart from the locator test, each test
 * prepares a ContentFolder, calls Open to load a ContentDatabase over it and, where it needs
 * objects, loads a scene through the engine. Files must be written before Open, which reads them.
 * Expected numbers such as layers 8, 9 and 10 come from the default project text in ContentFolder,
 * so changing that text changes results here.
 */
using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Tests.Data;

public class ContentLoadTests
{
    /// <summary>
    /// Opens the folder in the order the tests depend on: component types are registered and
    /// configure has run before Load reads the files, and the database becomes the scene source
    /// only once Load has succeeded. A content error found by Load is thrown from here.
    /// </summary>
    static (HeadlessHost host, ContentDatabase db) Open(ContentFolder folder, Action<ContentDatabase> configure = null)
    {
        var host = new HeadlessHost();
        var db = new ContentDatabase(host.Engine, folder.Root);
        db.RegisterAssembly(typeof(TestDoor).Assembly);
        configure?.Invoke(db);
        db.Load();
        host.Engine.Scenes.Source = db;
        return (host, db);
    }

    static Scene.Scene LoadLevel(HeadlessHost host)
    {
        var op = host.Engine.Scenes.LoadScene(1);
        // The load must have finished when LoadScene returns, since nothing steps the host in
        // between. Passing the exception text as the message makes a content error readable in the
        // test output.
        Assert.True(op.Task.IsCompletedSuccessfully, op.Task.Exception?.ToString());
        return host.Engine.Scenes.ActiveScene;
    }

    /// <summary>
    /// Gives null both when the path finds no object and when the object lacks the component.
    /// </summary>
    static T On<T>(Scene.Scene scene, string path) where T : class => scene.Find(path)?.GetComponent<T>();

    /// <summary>
    /// One object sets the fields and a second sets only three, so values read from JSON can be
    /// told apart from the defaults that TestValues gives itself.
    /// </summary>
    [Fact]
    public void Field_values_of_every_kind_are_read_and_absent_null_and_empty_lists_stay_apart()
    {
        using var folder = new ContentFolder();
        // The trailing commas are part of the test data: the load succeeds only if the parser
        // accepts them. The label starts with "@" to show that a string field keeps such text
        // instead of resolving it as a reference.
        folder.Write("scenes/1-Level.json", """
            {
              "format": 1,
              "objects": [
                {
                  "name": "Full",
                  "components": [{
                    "type": "Ostrevan.Engine.Tests.Data.TestValues",
                    "flag": true, "count": -3, "big": 1000000000000, "speed": 2.5, "precise": 0.125, "label": "@not a reference",
                    "size2": [1, 2], "offset": [1, 2, 3], "v4": [1, 2, 3, 4], "turn": [0, 90, 0],
                    "tint": "#FF000080", "mask": ["Player", "Enemy"], "kind": "Large", "sides": ["Left", "Top"],
                    "numbers": [], "names": null, "array": [4, 5, 6], "maybe": 1.5, "hidden": 4,
                    "material": { "color": [0, 1, 0], "textureScale": 2, "shader": "Unlit" },
                    "icon": { "color": "#0000FF", "pivot": [0, 1] },
                    "mesh": null,
                    "plan": {
                      "name": "ground floor",
                      "rooms": [
                        { "name": "hall", "size": [4, 3, 6], "openings": [{ "width": 1, "height": 2 }, { "width": 0.8, "height": 2.1 }] },
                        { "name": "closet", "openings": [] }
                      ]
                    },
                    "rooms": null,
                  }],
                },
                {
                  "name": "Defaults",
                  "components": [{ "type": "Ostrevan.Engine.Tests.Data.TestValues", "sides": 3, "kind": 1, "mask": 5 }],
                },
              ],
            }
            """);
        var (host, _) = Open(folder);
        var scene = LoadLevel(host);

        var v = On<TestValues>(scene, "/Full");
        Assert.True(v.flag);
        Assert.Equal(-3, v.count);
        Assert.Equal(1_000_000_000_000L, v.big);
        Assert.Equal(2.5f, v.speed);
        Assert.Equal(0.125, v.precise);
        Assert.Equal("@not a reference", v.label);
        Assert.Equal(new Vector2(1, 2), v.size2);
        Assert.Equal(new Vector3(1, 2, 3), v.offset);
        Assert.Equal(new Vector4(1, 2, 3, 4), v.v4);
        // Rotations are compared by the angle between them, since the conversion from Euler angles
        // rounds and exact equality would be brittle.
        Assert.True(MathUtil.Angle(MathUtil.FromEuler(0, 90, 0), v.turn) < 0.01f);
        // The fourth hex pair is alpha: 0x80 is 128, so 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), v.tint);
        // Layer names turn into bits by number: Player is bit 8 and Enemy bit 9, giving 256 + 512
        // = 768.
        Assert.Equal((1 << 8) | (1 << 9), v.mask.Value);
        Assert.Equal(Kind.Large, v.kind);
        Assert.Equal(Sides.Left | Sides.Top, v.sides);
        Assert.NotNull(v.numbers);
        Assert.Empty(v.numbers);              // [] replaces the default list with an empty one
        Assert.Null(v.names);                 // null stays null
        Assert.Equal(new[] { 4, 5, 6 }, v.array);
        Assert.Equal(1.5f, v.maybe);
        Assert.Equal(4f, v.Hidden);
        // Three colour numbers are enough; alpha is then 1.
        Assert.Equal(new Color(0, 1, 0, 1), v.material.color);
        Assert.Equal(2f, v.material.textureScale);
        Assert.Equal(ShaderKind.Unlit, v.material.shader);
        Assert.Equal(new Color(0, 0, 1, 1), v.icon.color);
        Assert.Equal(new Vector2(0, 1), v.icon.pivot);
        Assert.Null(v.mesh);
        Assert.Equal("ground floor", v.plan.name);
        Assert.Equal(2, v.plan.rooms.Count);
        Assert.Equal(new Vector3(4, 3, 6), v.plan.rooms[0].size);
        Assert.Equal(new[] { 1f, 0.8f }, v.plan.rooms[0].openings.Select(o => o.width));
        Assert.Equal(2.1f, v.plan.rooms[0].openings[1].height);
        Assert.Equal(Vector3.One, v.plan.rooms[1].size);   // a nested class keeps its own defaults
        Assert.Empty(v.plan.rooms[1].openings);
        Assert.Null(v.rooms);

        var d = On<TestValues>(scene, "/Defaults");
        Assert.Equal(new[] { 7 }, d.numbers);     // absent keeps the field's default
        Assert.Equal("default", d.label);
        // Plain numbers are taken as the underlying value: 3 is Left | Right and 1 is Small.
        // Likewise mask 5 below is the bit pattern for layers 0 and 2, not layer number 5.
        Assert.Equal(Sides.Left | Sides.Right, d.sides);
        Assert.Equal(Kind.Small, d.kind);
        Assert.Equal(5, d.mask.Value);
        Assert.Null(d.maybe);
    }

    /// <summary>
    /// Covers the object header. The layer passes down to descendants that name none, while tag,
    /// static flag and transform are read per object.
    /// </summary>
    [Fact]
    public void Objects_get_name_tag_layer_flags_and_transform_and_children_inherit_an_unset_layer()
    {
        using var folder = new ContentFolder();
        folder.Write("scenes/1-Level.json", """
            { "format": 1, "objects": [
              { "name": "Player", "tag": "Player", "layer": "Player", "static": true,
                "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2 },
                "children": [
                  { "name": "Body", "children": [{ "name": "Feet", "tag": "StoneSurface" }] },
                  { "name": "Camera", "layer": 0, "active": false, "transform": { "position": [0, 1.6, 0], "scale": [1, 2, 3] } }
                ] }
            ] }
            """);
        var (host, _) = Open(folder);
        var scene = LoadLevel(host);

        var player = scene.Find("/Player");
        Assert.Equal("Player", player.Tag);
        Assert.Equal(8, player.Layer);
        Assert.True(player.IsStatic);
        Assert.Equal(new Vector3(1, 2, 3), player.Transform.LocalPosition);
        // The last argument is a number of decimal places, leaving room for rounding on the way
        // through a quaternion.
        Assert.Equal(90f, player.Transform.LocalEulerAngles.Y, 3);
        // A single number for scale applies to all three axes; Camera below uses the three-number
        // form.
        Assert.Equal(new Vector3(2), player.Transform.LocalScale);
        // Neither Body nor Feet names a layer, so Player's 8 passes through two levels.
        Assert.Equal(8, scene.Find("/Player/Body/Feet").Layer);
        Assert.Equal("StoneSurface", scene.Find("/Player/Body/Feet").Tag);
        // Body has no tag of its own and gets the default, which shows that tags are not inherited
        // from the parent.
        Assert.Equal("Untagged", scene.Find("/Player/Body").Tag);
        var camera = player.Transform.Find("Camera").SceneObject;
        // An explicit 0 counts as set. If the loader treated 0 as "no layer given", Camera would
        // wrongly get 8 from Player.
        Assert.Equal(0, camera.Layer);
        Assert.False(camera.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), camera.Transform.LocalScale);
        Assert.True(player.ActiveInHierarchy);
        Assert.Equal(new[] { "Body", "Camera" }, player.Transform.Children.Select(c => c.Name));
    }

    /// <summary>
    /// Runs through the reference forms. "@/" starts at the top of the scene, "@." at the root
    /// object holding the owner, and "@~" at the owner itself; a "#Type" suffix picks a component
    /// by class or interface, with short or full name. "template:" and "asset:" look up by name.
    /// </summary>
    [Fact]
    public void References_reach_objects_transforms_components_by_class_or_interface_templates_and_assets()
    {
        using var folder = new ContentFolder();
        folder.Write("templates/Key.json", """{ "format": 1, "root": { "components": [{ "type": "Ostrevan.Engine.Tests.Data.TestDoor" }] } }""");
        folder.Write("data/Fast.json", """
            { "format": 1, "type": "Ostrevan.Engine.Tests.Data.TestData", "speed": 3, "next": "asset:Slow",
              "prefab": "template:Key", "prefabDoor": "template:Key#IOpenClose", "tags": [] }
            """);
        // The file name differs from the asset's name on purpose: "asset:Slow" resolves only
        // because the "name" value wins over "slow-data". Fast has no "name" and takes it from its
        // file.
        folder.Write("data/slow-data.json", """{ "format": 1, "type": "Ostrevan.Engine.Tests.Data.TestData", "name": "Slow", "next": "asset:Fast" }""");
        folder.Write("data/Wood.json", """{ "format": 1, "type": "Ostrevan.Engine.Rendering.Material", "color": "#884422" }""");
        folder.Write("scenes/1-Level.json", """
            { "format": 1, "objects": [
              { "name": "A",
                "components": [{ "type": "Ostrevan.Engine.Tests.Data.TestDoor" }],
                "children": [{ "name": "Child", "components": [{
                  "type": "Ostrevan.Engine.Tests.Data.TestRefs",
                  "target": "@/B",
                  "anchor": "@./Child",
                  "door": "@~/..",
                  "peers": ["@/B", "@~"]
                }] }] },
              { "name": "B", "components": [{
                  "type": "Ostrevan.Engine.Tests.Data.TestRefs",
                  "target": "@/A",
                  "anchor": "@/A/Child",
                  "door": "@/A",
                  "doorByClass": "@/A#TestDoor",
                  "anyComponent": "@/A/Child#Ostrevan.Engine.Tests.Data.TestRefs",
                  "doors": ["@/A#IOpenClose", "@/A#Ostrevan.Engine.Tests.Data.IOpenClose", null, "@/Door #1", "@/Door #1#IOpenClose"],
                  "prefab": "template:Key",
                  "prefabDoor": "template:Key#TestDoor",
                  "data": "asset:Fast",
                  "sharedMaterial": "asset:Wood",
                  "plan": { "marker": "@." }
              }] },
              { "name": "Door #1", "components": [{ "type": "Ostrevan.Engine.Tests.Data.TestDoor" }] }
            ] }
            """);
        var (host, db) = Open(folder);
        var scene = LoadLevel(host);

        var a = scene.Find("/A");
        var b = scene.Find("/B");
        var child = scene.Find("/A/Child");
        var door = a.GetComponent<TestDoor>();
        var childRefs = child.GetComponent<TestRefs>();
        var refs = b.GetComponent<TestRefs>();

        Assert.Same(b, childRefs.target);                        // a reference to an object built later in the file
        Assert.Same(child.Transform, childRefs.anchor);          // "@./" starts at the scene root holding it
        Assert.Same(door, childRefs.door);                       // "@~/.." is the owner's parent; the field type picks the component
        // Assert.Equal also checks order: "@/B" comes first, then "@~", which gives the TestRefs
        // on Child itself.
        Assert.Equal(new[] { refs, childRefs }, childRefs.peers);
        Assert.Same(a, refs.target);
        Assert.Same(child.Transform, refs.anchor);
        Assert.Same(door, refs.door);
        Assert.Same(door, refs.doorByClass);
        Assert.Same(childRefs, refs.anyComponent);
        var numbered = scene.Find("/Door #1").GetComponent<TestDoor>();
        // In "@/Door #1#IOpenClose" only the trailing part is a type; "Door #1" stays the object
        // name. The null entry keeps its place in the list.
        Assert.Equal(new IOpenClose[] { door, door, null, numbered, numbered }, refs.doors);   // '#' in a name is no type
        Assert.Same(b, refs.plan.marker);

        var key = db.GetTemplate("Key");
        // A template reference gives the shared template object itself, not a copy, so reference
        // equality holds here and for the component on its root below.
        Assert.Same(key, refs.prefab);
        Assert.Same(key.GetComponent<TestDoor>(), refs.prefabDoor);
        Assert.Same(key.GetComponent<TestDoor>(), db.GetTemplate<IOpenClose>("Key"));

        var fast = db.GetAsset<TestData>("Fast");
        var slow = db.GetAsset<TestData>("Slow");
        Assert.Same(fast, refs.data);
        Assert.Equal("Fast", fast.AssetName);
        Assert.Same(slow, fast.next);                            // assets may name each other both ways
        Assert.Same(fast, slow.next);
        Assert.Same(key, fast.prefab);
        Assert.Same(key.GetComponent<TestDoor>(), fast.prefabDoor);
        // Fast writes an empty list and Slow leaves the key out, so an empty list and no list
        // remain distinguishable in assets as well.
        Assert.NotNull(fast.tags);
        Assert.Null(slow.tags);
        // Wood is left out as it is no TestData, and the order, Fast before Slow, is part of the
        // check.
        Assert.Equal(new[] { fast, slow }, db.GetAssets<TestData>());
        // Asking for an existing asset under the wrong type gives null instead of throwing.
        Assert.Null(db.GetAsset<Material>("Fast"));
        var wood = db.GetAsset<Material>("Wood");
        Assert.Same(wood, refs.sharedMaterial);
        Assert.Equal("Wood", wood.name);
    }

    /// <summary>
    /// A type mismatch in a scene file is reported by Load already, before any scene is requested,
    /// and the error carries the file and the JSON path of the field at fault.
    /// </summary>
    [Fact]
    public void Asset_of_another_type_than_the_field_fails_at_the_field()
    {
        using var folder = new ContentFolder();
        folder.Write("data/Wood.json", """{ "format": 1, "type": "Ostrevan.Engine.Rendering.Material" }""");
        var scene = folder.Write("scenes/1-Level.json", """
            { "format": 1, "objects": [{ "name": "A", "components": [{ "type": "Ostrevan.Engine.Tests.Data.TestRefs", "data": "asset:Wood" }] }] }
            """);

        // Open throws from inside Load, so no host or database comes back.
        var e = Assert.Throws<ContentException>(() => Open(folder));

        Assert.Equal(scene, e.File);
        Assert.Equal("$.objects[0].components[0].data", e.JsonPath);
        // The message uses the short name for the wanted type and the full name for the type
        // found.
        Assert.Contains("an asset of type TestData; \"asset:Wood\" is a Ostrevan.Engine.Rendering.Material", e.Message);
    }

    /// <summary>
    /// The leading comment line inside the JSON must be accepted by the parser. "@/Door/Hinge" goes
    /// through the template's own root name, so it has to keep working when a placement gives the
    /// root another name.
    /// </summary>
    const string DoorTemplate = """
        // A door with a hinge child; its references point inside itself.
        { "format": 1, "root": {
            "name": "Door", "layer": "Items",
            "components": [
              { "type": "Ostrevan.Engine.Tests.Data.TestDoor", "openAngle": 80 },
              { "type": "Ostrevan.Engine.Tests.Data.TestRefs", "target": "@./Hinge", "anchor": "@/Door/Hinge", "door": "@.", "prefab": "template:Key" }
            ],
            "children": [{ "name": "Hinge", "components": [
              { "type": "Ostrevan.Engine.Tests.Data.TestRefs", "target": "@./", "doorByClass": "@./#TestDoor", "anchor": "@~" }
            ] }]
        } }
        """;

    /// <summary>
    /// Creates the template set shared by three tests; the caller owns the folder and disposes it.
    /// Door is placed twice with different overrides, and BigDoor builds on Door, so overrides are
    /// applied at two levels.
    /// </summary>
    static ContentFolder TemplateFolder()
    {
        var folder = new ContentFolder();
        folder.Write("templates/Door.json", DoorTemplate);
        folder.Write("templates/Key.json", """{ "format": 1, "root": { "components": [{ "type": "Ostrevan.Engine.Tests.Data.TestDoor" }] } }""");
        folder.Write("templates/BigDoor.json", """
            { "format": 1, "root": { "template": "Door", "transform": { "scale": 2 }, "overrides": { "#TestDoor": { "openAngle": 120 } } } }
            """);
        // Override keys are paths from the placed root: "#TestDoor" is a component on the root,
        // "Hinge" a child object, "Hinge#TestRefs" a component on that child. "#TestRefs[0]"
        // selects by index, here the template's own component and not the one this placement adds.
        folder.Write("scenes/1-Level.json", """
            { "format": 1, "objects": [
              { "name": "Building", "children": [
                { "template": "Door", "name": "Door 1", "transform": { "position": [1, 0, 0] },
                  "overrides": {
                    "#TestDoor": { "openAngle": 45 },
                    "Hinge": { "active": false },
                    "Hinge#TestRefs": { "target": "@/Building/Door 2" }
                  } },
                { "template": "Door", "name": "Door 2", "layer": "Enemy",
                  "overrides": { "#TestRefs[0]": { "enabled": false } },
                  "components": [{ "type": "Ostrevan.Engine.Tests.Data.TestRefs", "target": "@./Hinge" }],
                  "children": [{ "name": "Extra", "layer": "Default" }] },
                { "template": "BigDoor" }
              ] },
              { "name": "Watcher", "components": [{ "type": "Ostrevan.Engine.Tests.Data.TestRefs",
                  "door": "@/Building/Door 1", "doors": ["@/Building/Door 1", "@/Building/Door 2#TestDoor"], "prefab": "template:Door" }] }
            ] }
            """);
        return folder;
    }

    /// <summary>
    /// The three placements must be separate copies: each has its own override values, and
    /// references written inside the template lead to parts of the same copy.
    /// </summary>
    [Fact]
    public void Placed_templates_take_their_overrides_and_their_references_point_inside_each_copy()
    {
        using var folder = TemplateFolder();
        var (host, db) = Open(folder);
        var scene = LoadLevel(host);

        var door1 = scene.Find("/Building/Door 1");
        var door2 = scene.Find("/Building/Door 2");
        // Neither the placement nor the BigDoor root gives a name, so the object is named after
        // the template BigDoor, not after the Door it builds on.
        var big = scene.Find("/Building/BigDoor");
        Assert.NotSame(door1, door2);
        // Door sets openAngle to 80. Door 1 overrides it with 45, Door 2 leaves it alone, and
        // BigDoor changes it to 120 in its own template file.
        Assert.Equal(45f, door1.GetComponent<TestDoor>().openAngle);
        Assert.Equal(80f, door2.GetComponent<TestDoor>().openAngle);
        Assert.Equal(120f, big.GetComponent<TestDoor>().openAngle);
        Assert.Equal(new Vector3(2), big.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 0, 0), door1.Transform.LocalPosition);

        var refs1 = door1.GetComponent<TestRefs>();
        var hinge1 = door1.Transform.Find("Hinge").SceneObject;
        Assert.Same(hinge1, refs1.target);
        // The template wrote this as "@/Door/Hinge", yet the root is now called "Door 1" and sits
        // under Building. The path is therefore read against the template, not the scene.
        Assert.Same(hinge1.Transform, refs1.anchor);
        Assert.Same(door1.GetComponent<TestDoor>(), refs1.door);
        Assert.Same(db.GetTemplate("Key"), refs1.prefab);
        Assert.False(hinge1.ActiveSelf);
        var hingeRefs1 = hinge1.GetComponent<TestRefs>();
        Assert.Same(door2, hingeRefs1.target);                       // overridden with a scene path
        // Only target was overridden on this component; its other references still come from the
        // template.
        Assert.Same(door1.GetComponent<TestDoor>(), hingeRefs1.doorByClass);
        Assert.Same(hinge1.Transform, hingeRefs1.anchor);

        var hinge2 = door2.Transform.Find("Hinge").SceneObject;
        Assert.Same(door2, hinge2.GetComponent<TestRefs>().target);
        Assert.True(hinge2.ActiveInHierarchy);
        // Enemy, layer 9, given at the placement replaces the Items layer, 10, that the template
        // root names.
        Assert.Equal(9, door2.Layer);
        Assert.Equal(9, hinge2.Layer);                                // the placement's layer flows to children that had none
        Assert.Equal(10, door1.Layer);
        var door2Refs = door2.GetComponents<TestRefs>();
        // The template's component comes first and the placement's extra one after it, so index 0
        // is the one the override disabled.
        Assert.Equal(2, door2Refs.Length);
        Assert.False(door2Refs[0].Enabled);
        Assert.Same(hinge2, door2Refs[1].target);                    // extra component: "@./" is the placed root
        // Extra names Default explicitly, so it stays on 0 instead of taking 9 from Door 2.
        Assert.Equal(0, door2.Transform.Find("Extra").SceneObject.Layer);

        var watcher = scene.Find("/Watcher").GetComponent<TestRefs>();
        Assert.Same(door1.GetComponent<TestDoor>(), watcher.door);
        Assert.Equal(new IOpenClose[] { door1.GetComponent<TestDoor>(), door2.GetComponent<TestDoor>() }, watcher.doors);
        Assert.Same(db.GetTemplate("Door"), watcher.prefab);
        // Placing a copy awakens its component exactly once.
        Assert.Equal(1, door1.GetComponent<TestDoor>().awakeCount);
    }

    /// <summary>
    /// Compares a template with a copy made at run time. The level is loaded first because the copy
    /// is expected to land in the active scene.
    /// </summary>
    [Fact]
    public void Templates_never_live_and_instantiated_copies_get_their_internal_references_remapped()
    {
        using var folder = TemplateFolder();
        var (host, db) = Open(folder);
        LoadLevel(host);

        var template = db.GetTemplate("Door");
        Assert.True(template.IsTemplate);
        Assert.True(template.Transform.Find("Hinge").SceneObject.IsTemplate);
        Assert.False(template.ActiveInHierarchy);
        Assert.Null(template.Scene);
        // Still 0 although the level has already placed copies of Door, so awakening a copy leaves
        // the template untouched.
        Assert.Equal(0, template.GetComponent<TestDoor>().awakeCount);
        // Sorting first means the test relies on no particular order of TemplateNames.
        Assert.Equal(new[] { "BigDoor", "Door", "Key" }, db.TemplateNames.Order());

        var copy = host.Engine.Instantiate(template);
        host.Step();

        Assert.False(copy.IsTemplate);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Same(host.Engine.Scenes.ActiveScene, copy.Scene);
        Assert.Equal(1, copy.GetComponent<TestDoor>().awakeCount);
        var refs = copy.GetComponent<TestRefs>();
        var hinge = copy.Transform.Find("Hinge").SceneObject;
        Assert.Same(hinge, refs.target);
        Assert.Same(copy.GetComponent<TestDoor>(), refs.door);
        Assert.Same(db.GetTemplate("Key"), refs.prefab);             // a template stays the template
        Assert.Same(copy.GetComponent<TestDoor>(), hinge.GetComponent<TestRefs>().doorByClass);
        var templateRefs = template.GetComponent<TestRefs>();
        // Remapping must write to the copy only; the template's references still lead to its own
        // Hinge.
        Assert.Same(template.Transform.Find("Hinge").SceneObject, templateRefs.target);
    }

    /// <summary>
    /// Checks name and index lookup, then loads the level twice to show that a second load rebuilds
    /// from content and does not reuse or re-read live objects.
    /// </summary>
    [Fact]
    public void Scenes_load_by_build_index_and_each_load_builds_fresh_objects()
    {
        using var folder = TemplateFolder();
        // Replaces the empty Start scene that ContentFolder wrote, and so must come before Open.
        folder.Write("scenes/0-Start.json", """{ "format": 1, "objects": [{ "name": "Game", "tag": "GameController" }] }""");
        var (host, db) = Open(folder);
        Assert.Equal(2, db.SceneCount);
        Assert.Equal("Level", db.GetSceneName(1));
        Assert.Equal(1, db.GetBuildIndex("Level"));

        Assert.True(host.Engine.Scenes.LoadScene(0).Task.IsCompletedSuccessfully);
        var start = host.Engine.Scenes.ActiveScene;
        Assert.Equal("Start", start.Name);
        Assert.Equal(0, start.BuildIndex);
        Assert.Equal("Game", Assert.Single(start.RootObjects).Name);

        var first = LoadLevel(host).Find("/Building/Door 1");
        // Changes the live object so that a leak would show: the reloaded door must read 45 from
        // its override, not this 5.
        first.GetComponent<TestDoor>().openAngle = 5;
        var second = LoadLevel(host).Find("/Building/Door 1");
        Assert.NotSame(first, second);
        // Loading the level again destroys the objects of the previous load, even though it is the
        // same scene.
        Assert.True(first.IsDestroyed);
        Assert.Equal(45f, second.GetComponent<TestDoor>().openAngle);
    }

    /// <summary>
    /// A scene load must be all or nothing. The failure sits in the second object, so First has its
    /// turn before it and would be left behind if cleaning up were incomplete.
    /// </summary>
    [Fact]
    public void A_scene_that_fails_to_build_leaves_the_loaded_scene_alone_and_nothing_of_itself()
    {
        using var folder = new ContentFolder();
        folder.Write("scenes/0-Start.json", """{ "format": 1, "objects": [{ "name": "Game" }] }""");
        folder.Write("scenes/1-Level.json", """
            { "format": 1, "objects": [
              { "name": "First", "components": [{ "type": "Ostrevan.Engine.Tests.Data.TestDoor" }] },
              { "name": "Second", "components": [{ "type": "Ostrevan.Engine.Tests.Data.TestValues", "fuse": {} }] }
            ] }
            """);
        bool blow = false;
        // The converter captures blow, so its behaviour can be switched after loading. While blow
        // is false, Open and the Start scene get through; setting it to true makes only the later
        // build of the level fail.
        var (host, _) = Open(folder, db => db.Converters.Add(v => blow ? throw v.Error("a fuse that holds") : new Fuse()));
        host.Engine.Scenes.LoadScene(0);
        var game = host.Engine.Scenes.ActiveScene.Find("/Game");

        blow = true;
        var op = host.Engine.Scenes.LoadScene(1);

        // LoadScene does not throw; the error is kept in the task. Task.Exception is an
        // AggregateException, hence the step to InnerException.
        var e = Assert.IsType<ContentException>(op.Task.Exception?.InnerException);
        Assert.Equal("$.objects[1].components[0].fuse", e.JsonPath);
        Assert.Equal("Start", host.Engine.Scenes.ActiveScene.Name);
        Assert.True(game.ActiveInHierarchy);
        Assert.Equal(new[] { "Game" }, host.Engine.Scenes.ActiveScene.AllObjects().Select(o => o.Name));
        // Inactive objects are included so that a half-built First, not yet activated, would be
        // found too.
        Assert.Empty(host.Engine.Scenes.FindObjectsOfType<TestDoor>(includeInactive: true));
    }

    /// <summary>
    /// Uses the default project text unchanged, so the expected values here follow directly from
    /// its layers, tags and ignoredCollisions.
    /// </summary>
    [Fact]
    public void Project_layers_tags_and_collision_matrix_reach_the_engine()
    {
        using var folder = new ContentFolder();
        var (host, db) = Open(folder);
        var engine = host.Engine;

        Assert.Equal(8, engine.Layers.NameToLayer("Player"));
        Assert.Equal("Items", engine.Layers.LayerToName(10));
        Assert.Equal("Default", engine.Layers.LayerToName(0));
        // A layer without a name gives an empty string, not null or an exception.
        Assert.Equal("", engine.Layers.LayerToName(20));
        Assert.True(engine.Layers.HasTag("StoneSurface"));
        // MainCamera is not in the project's tag list, so the engine must know it in addition to
        // the tags read from content.
        Assert.True(engine.Layers.HasTag("MainCamera"));
        Assert.Same(db, engine.GetService<ContentDatabase>());

        var matrix = engine.GetService<LayerCollisionMatrix>();
        Assert.Same(db.Project.CollisionMatrix, matrix);
        Assert.False(matrix.Collides(8, 9));
        // The pair is written once, as Player and Enemy, but applies in both directions.
        Assert.False(matrix.Collides(9, 8));
        Assert.True(matrix.Collides(8, 8));
        // These are the layers with a name, Items itself included, so "*" also stops Items from
        // colliding with Items.
        foreach (var layer in new[] { 0, 1, 2, 4, 5, 8, 9, 10 }) Assert.False(matrix.Collides(10, layer));
        Assert.True(matrix.Collides(10, 20));                     // "*" covers the named layers only
        Assert.Contains((8, 9), matrix.IgnoredPairs());
        // Starts from all 32 bits and clears 9, from the Player and Enemy pair, and 10, from the
        // Items wildcard, leaving -1 - 512 - 1024 = -1537.
        Assert.Equal(-1 & ~(1 << 9) & ~(1 << 10), matrix.CollisionMask(8).Value);
    }

    /// <summary>
    /// The search climbs from the start folder and looks for a content folder at each level on the
    /// way.
    /// </summary>
    [Fact]
    public void Content_locator_finds_the_content_folder_above_a_start_folder()
    {
        using var folder = new ContentFolder();
        // Lies beside content, not inside it, two levels below the folder that holds both. Find
        // must climb twice from here, while the second assertion starts at the holding folder
        // itself.
        var deep = Path.Combine(Path.GetDirectoryName(folder.Root)!, "bin", "Debug");
        Directory.CreateDirectory(deep);

        Assert.Equal(folder.Root, ContentLocator.Find(deep));
        Assert.Equal(folder.Root, ContentLocator.Find(Path.GetDirectoryName(folder.Root)));
    }
}
