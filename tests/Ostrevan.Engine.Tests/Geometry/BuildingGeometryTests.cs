/*
 * Builds BuildingGeometry from small plans and compares the generated scene objects, bounds,
 * meshes and walkable surfaces with numbers worked out by hand. A test makes a plan, usually
 * through OneRoom and Door, passes it to BuildingWorld.With, then reads the result from the
 * returned world: Room, FindDoor, GeneratedRoot, WalkableSurfaces and Warnings. Plans are
 * completed before With is called, since the building is already built when it returns. Generated
 * objects are found by name, so the name patterns are part of what is tested.
 */
using System.Globalization;
using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Geometry;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using static Ostrevan.Engine.Tests.Geometry.Plans;

namespace Ostrevan.Engine.Tests.Geometry;

/// <summary>
/// The usual room is 6 wide (x), 3 high and 8 deep (z) with its low corner at the origin. Walls are
/// 0.2 thick and centred on the room's edges; south and north walls run the full -0.1 to 6.1 and
/// own the corners, while east and west walls fill 0.1 to 7.9 between them. An opening's offset
/// marks its middle: offset 2 and width 1.5 cut the wall from 1.25 to 2.75.
/// </summary>
public class BuildingGeometryTests
{
    // Expected pieces: "name|min x,y,z|max x,y,z" for every wall, lintel and sill piece on the side.
    public static TheoryData<string, OpeningPlan[], string, string[]> WallCases() => new()
    {
        { "door in the south wall", new[] { Door("S") }, "S", new[]
            { "Wall S 0|-0.1,0,-0.1|2.5,3,0.1", "Wall S 1|3.5,0,-0.1|6.1,3,0.1", "Lintel S 0|2.5,2.1,-0.1|3.5,3,0.1" } },
        { "window in the east wall", new[] { Window("E", 4, 2, 1, 1) }, "E", new[]
            { "Wall E 0|5.9,0,0.1|6.1,3,3", "Wall E 1|5.9,0,5|6.1,3,7.9", "Sill E 0|5.9,0,3|6.1,1,5", "Lintel E 0|5.9,2,3|6.1,3,5" } },
        { "archway as tall as the room", new[] { new OpeningPlan { side = "N", offset = 2, width = 1.5f, height = 5 } }, "N", new[]
            { "Wall N 0|-0.1,0,7.9|1.25,3,8.1", "Wall N 1|2.75,0,7.9|6.1,3,8.1" } },
        { "two doors in the west wall", new[] { Door("W", 2), Door("W", 6) }, "W", new[]
            { "Wall W 0|-0.1,0,0.1|0.1,3,1.5", "Wall W 1|-0.1,0,2.5|0.1,3,5.5", "Wall W 2|-0.1,0,6.5|0.1,3,7.9",
              "Lintel W 0|-0.1,2.1,1.5|0.1,3,2.5", "Lintel W 1|-0.1,2.1,5.5|0.1,3,6.5" } },
        { "plain wall owns its corners", Array.Empty<OpeningPlan>(), "S", new[] { "Wall S 0|-0.1,0,-0.1|6.1,3,0.1" } },
        { "plain side wall stops at the corners", Array.Empty<OpeningPlan>(), "E", new[] { "Wall E 0|5.9,0,0.1|6.1,3,7.9" } },
    };

    /// <summary>
    /// Collects the pieces of one side by name prefix and compares count, names and both corners,
    /// so an extra piece fails as surely as a missing one. ToDictionary throws if two pieces share
    /// a name.
    /// </summary>
    [Theory]
    [MemberData(nameof(WallCases))]
    public void Openings_split_walls_into_pieces_of_the_right_size(string label, OpeningPlan[] openings, string side, string[] expected)
    {
        var w = BuildingWorld.With(OneRoom(new Vector3(6, 3, 8), openings));
        Assert.Empty(w.Warnings);
        var room = w.Room("A");
        var pieces = room.Transform.Children.Select(c => c.SceneObject)
            .Where(o => o.Name.StartsWith("Wall " + side + " ") || o.Name.StartsWith("Lintel " + side + " ") || o.Name.StartsWith("Sill " + side + " "))
            .ToDictionary(o => o.Name);
        Assert.True(expected.Length == pieces.Count, $"{label}: got {string.Join(", ", pieces.Keys)}");
        foreach (var e in expected)
        {
            var parts = e.Split('|');
            Assert.True(pieces.TryGetValue(parts[0], out var piece), $"{label}: no {parts[0]} among {string.Join(", ", pieces.Keys)}");
            var b = BuildingWorld.BoundsOf(piece);
            Assert.Equal(Vec(parts[1]), b.Min, new Vector3Comparer(1e-4f));
            Assert.Equal(Vec(parts[2]), b.Max, new Vector3Comparer(1e-4f));
        }
    }

    /// <summary>
    /// Parses "x,y,z" with the invariant culture, so a decimal point reads the same on a machine
    /// that writes commas. Fewer than three numbers throw.
    /// </summary>
    static Vector3 Vec(string s)
    {
        var v = s.Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new Vector3(v[0], v[1], v[2]);
    }

    [Fact]
    public void Colliders_are_static_on_the_plans_layers_and_floors_carry_their_surface_tag()
    {
        var w = BuildingWorld.With(OneRoom(new Vector3(6, 3, 8), Door("S")));
        // Gathers every object with a box collider, whatever its kind, and NotEmpty keeps the All
        // checks below from passing on an empty list.
        var all = BuildingWorld.Descendants(w.Object).Where(o => o.GetComponent<BoxCollider>() != null).ToList();
        Assert.NotEmpty(all);
        Assert.All(all, o => Assert.True(o.IsStatic, o.Path));
        Assert.All(all, o => Assert.False(o.GetComponent<BoxCollider>().isTrigger));
        var room = w.Room("A");
        var floor = room.Transform.Find("Floor").SceneObject;
        Assert.Equal(BuildingWorld.GroundLayer, floor.Layer);
        Assert.Equal("StoneSurface", floor.Tag);
        // The floor's top is the room's floor level; the slab hangs below it.
        Assert.Equal(0f, BuildingWorld.BoundsOf(floor).Max.Y, 4);
        Assert.Equal(3f, BuildingWorld.BoundsOf(room.Transform.Find("Ceiling").SceneObject).Min.Y, 4);
        foreach (var o in all.Where(o => o.Name.StartsWith("Wall") || o.Name.StartsWith("Lintel") || o.Name.StartsWith("Frame")))
            Assert.Equal(BuildingWorld.WallsLayer, o.Layer);
        // Frame names join the room, the side, an index for the opening and the part, so A-S-0 is
        // the south door of room A.
        Assert.Equal("WoodPlankSurface", room.Transform.Find("Frame A-S-0 L").SceneObject.Tag);
        Assert.True(w.Engine.Layers.HasTag("StoneSurface"));
    }

    [Fact]
    public void Unknown_layers_fall_back_to_default_with_one_line_each()
    {
        var w = BuildingWorld.With(OneRoom(new Vector3(6, 3, 8), Door("S"), Door("N")), namedLayers: false);
        var warnings = w.Warnings.Select(e => e.Message).ToList();
        // Many pieces of this room belong on the Walls layer, yet it is reported once; the second
        // line is for Ground. Every object then lands on layer 0.
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, m => m.Contains("'Walls'"));
        Assert.Contains(warnings, m => m.Contains("'Ground'"));
        Assert.All(BuildingWorld.Descendants(w.Object), o => Assert.Equal(0, o.Layer));
    }

    [Fact]
    public void A_door_leaves_an_empty_object_facing_out_with_a_frame_and_a_threshold()
    {
        // Without a name the door is called after room, side and index; a given name replaces all
        // of that, as in Door CryptDoor.
        var w = BuildingWorld.With(OneRoom(new Vector3(6, 3, 8), Door("E", 2, 1.2f), new OpeningPlan { side = "N", door = true, name = "CryptDoor" }));
        var door = w.Building.FindDoor("Door A-E-0");
        Assert.NotNull(door);
        // The object is a bare anchor: no components and no children, on the floor at the
        // opening's middle and on the wall's centre line, here x 6 and z 2.
        Assert.Empty(door.Components);
        Assert.Equal(0, door.Transform.ChildCount);
        Assert.Equal(new Vector3(6, 0, 2), door.Transform.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(Vector3.UnitX, door.Transform.Forward, new Vector3Comparer(1e-4f));
        Assert.NotNull(w.Building.FindDoor("Door CryptDoor"));
        Assert.Equal(Vector3.UnitZ, w.Building.FindDoor("Door CryptDoor").Transform.Forward, new Vector3Comparer(1e-4f));

        // The frame lines the opening and sticks out of both faces of the wall.
        var room = w.Room("A");
        var left = BuildingWorld.BoundsOf(room.Transform.Find("Frame A-E-0 L").SceneObject);
        var right = BuildingWorld.BoundsOf(room.Transform.Find("Frame A-E-0 R").SceneObject);
        var top = BuildingWorld.BoundsOf(room.Transform.Find("Frame A-E-0 Top").SceneObject);
        // Width 1.2 around offset 2 gives an opening from 1.4 to 2.6, so the frame's outer edges
        // meet the opening's edges and the posts stand inside it.
        Assert.Equal(1.4f, left.Min.Z, 4);
        Assert.Equal(2.6f, right.Max.Z, 4);
        Assert.Equal(2.1f, top.Max.Y, 4);
        Assert.True(left.Min.X < 5.9f && left.Max.X > 6.1f);

        var threshold = w.Building.WalkableSurfaces.Single(s => s.Kind == WalkableKind.Threshold && s.ContainsXZ(new Vector3(6, 0, 2)));
        Assert.Equal("StoneSurface", threshold.Tag);
        // The probes lie 0.01 inside each face of the 0.2 thick wall, so the strip must span its
        // whole depth.
        Assert.True(threshold.ContainsXZ(new Vector3(5.91f, 0, 2)) && threshold.ContainsXZ(new Vector3(6.09f, 0, 2)));
    }

    [Fact]
    public void Rooms_that_touch_share_one_wall_and_a_door_declared_by_either_opens_it()
    {
        var plan = OneRoom(new Vector3(6, 3, 8));
        plan.rooms[0].openings.Add(Door("E", 4));
        // B starts at x 6, exactly where A ends, so A's east edge and B's west edge are the same
        // line. B declares no opening here; the door comes from A.
        plan.rooms.Add(new RoomPlan { name = "B", position = new Vector3(6, 0, 0), size = new Vector3(4, 2.5f, 8), floor = "boards" });
        var w = BuildingWorld.With(plan);
        Assert.Empty(w.Warnings);

        // Finds wall pieces by position, with centres within 1 mm of x 6. Frame pieces straddle
        // the same line, so they are left out by name.
        var onLine = BuildingWorld.Descendants(w.Object)
            .Where(o => o.GetComponent<BoxCollider>() != null && !o.Name.StartsWith("Frame") && !o.Name.StartsWith("Floor") && !o.Name.StartsWith("Ceiling"))
            .Where(o => MathF.Abs(BuildingWorld.BoundsOf(o).center.X - 6f) < 1e-3f)
            .ToList();
        // A second wall built by B would add pieces named for its west side and fail this list.
        Assert.Equal(new[] { "Lintel E 0", "Wall E 0", "Wall E 1" }, onLine.Select(o => o.Name).OrderBy(n => n));
        Assert.All(onLine, o => Assert.Equal("Room A", o.Parent.Name));
        // The shared wall is as tall as the taller room.
        Assert.Equal(3f, BuildingWorld.BoundsOf(onLine.First(o => o.Name == "Wall E 0")).Max.Y, 4);

        // Each room's floor stops at the wall's face; the threshold joins them through the door.
        var floors = w.Building.WalkableSurfaces.Where(s => s.Kind == WalkableKind.Floor).ToDictionary(s => s.Room);
        // Half of the shared wall, 0.1, is taken from each floor, which leaves the gap from 5.9 to
        // 6.1 that the threshold has to bridge.
        Assert.Equal(5.9f, floors["A"].C.X, 4);
        Assert.Equal(6.1f, floors["B"].A.X, 4);
        Assert.Equal("WoodPlankSurface", floors["B"].Tag);
        Assert.Contains(w.Building.WalkableSurfaces, s => s.Kind == WalkableKind.Threshold && s.ContainsXZ(new Vector3(6, 0, 4)));
    }

    [Fact]
    public void Walkable_surfaces_cover_every_floor_at_its_level_and_follow_the_building()
    {
        var plan = OneRoom(new Vector3(6, 3, 8), Door("N"));
        plan.rooms.Add(new RoomPlan { name = "Upper", location = "Church", position = new Vector3(0, 3.1f, 10), size = new Vector3(5, 2.8f, 5), omitWalls = { "S" } });
        var w = BuildingWorld.With(plan);
        foreach (var (room, y, x0, x1, z0, z1, location) in new[] { ("A", 0f, 0f, 6f, 0f, 8f, "Ritual"), ("Upper", 3.1f, 0f, 5f, 10f, 15f, "Church") })
        {
            var floor = w.Building.WalkableSurfaces.Single(s => s.Kind == WalkableKind.Floor && s.Room == room);
            Assert.Equal(location, floor.Location);
            Assert.Equal(0f, floor.SlopeDegrees, 3);
            // Walks a half-metre grid that starts 0.15 in, just inside the 0.1 a wall takes; for
            // A, x runs 0.15, 0.65 and on to 5.65.
            for (float x = x0 + 0.15f; x < x1 - 0.1f; x += 0.5f)
                for (float z = z0 + 0.15f; z < z1 - 0.1f; z += 0.5f)
                {
                    // The probe's height is 0 even for Upper at 3.1, so ContainsXZ has to ignore
                    // y; HeightAt then gives the level.
                    Assert.True(floor.ContainsXZ(new Vector3(x, 0, z)), $"{room} floor misses ({x}, {z})");
                    Assert.Equal(y, floor.HeightAt(x, z), 4);
                }
        }
        // The open south side of "Upper" has no wall, so its floor runs to the edge.
        Assert.Equal(10f, w.Building.WalkableSurfaces.Single(s => s.Room == "Upper").A.Z, 4);

        // Moves the finished building without a rebuild. The world surfaces must shift by 100 to
        // hold (103, 0, 4), while the local ones keep their centre at (3, 0, 4).
        w.Object.Transform.Position = new Vector3(100, 0, 0);
        var moved = w.Building.WalkableSurfaces.Single(s => s.Kind == WalkableKind.Floor && s.Room == "A");
        Assert.True(moved.ContainsXZ(new Vector3(103, 0, 4)));
        Assert.Equal(new Vector3(3, 0, 4), w.Building.LocalWalkableSurfaces.Single(s => s.Kind == WalkableKind.Floor && s.Room == "A").Center, new Vector3Comparer(1e-4f));
    }

    /// <summary>
    /// Each row is from, to, steps asked for and steps expected, with 0 meaning automatic. A rise
    /// of 3 in 17 steps gives about 0.176 each; 5 steps would give 0.6, so 3 / 0.3 = 10 are built;
    /// a rise of 1.8 in 8 steps gives 0.225 and is kept.
    /// </summary>
    public static TheoryData<Vector3, Vector3, int, int> StairsCases() => new()
    {
        { new Vector3(1, 0, 1), new Vector3(1, 3, 5.5f), 0, 17 },          // automatic: about 0.18 m a step
        { new Vector3(1, 0, 1), new Vector3(1, 3, 5.5f), 5, 10 },          // too few asked for: corrected to 0.3 m risers
        { new Vector3(5, 0.5f, 2), new Vector3(1, 2.3f, 2), 8, 8 },        // climbing towards -X
        { new Vector3(1, 3, 5.5f), new Vector3(1, 0, 1), 0, 17 },          // written top-down
    };

    [Theory]
    [MemberData(nameof(StairsCases))]
    public void Stairs_are_solid_steps_no_higher_than_a_character_can_climb_and_reach_the_top(Vector3 from, Vector3 to, int steps, int expectedSteps)
    {
        var plan = OneRoom(new Vector3(6, 4, 8));
        plan.stairs.Add(new StairsPlan { name = "Up", from = from, to = to, width = 1.2f, steps = steps, landing = 1f, surface = "boards" });
        var w = BuildingWorld.With(plan);
        // A warning is expected only where a count from 1 to 9 was asked for and changed: 5 turned
        // into 10 warns, 8 kept as 8 does not, and neither does automatic 0.
        Assert.Equal(steps is > 0 and < 10 && expectedSteps != steps ? 1 : 0, w.Warnings.Count());

        var group = w.Building.GeneratedRoot.Transform.Find("Stairs Up").SceneObject;
        var stepObjects = group.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name.StartsWith("Step ")).ToList();
        Assert.Equal(expectedSteps, stepObjects.Count);
        float bottom = MathF.Min(from.Y, to.Y), topY = MathF.Max(from.Y, to.Y);
        // Carries the top of the last step through the loop, so each riser is measured from the
        // step before and the final value must be the full height.
        float previous = bottom;
        foreach (var s in stepObjects)
        {
            var b = BuildingWorld.BoundsOf(s);
            Assert.Equal(bottom, b.Min.Y, 4);
            Assert.InRange(b.Max.Y - previous, 0.01f, 0.3f + 1e-4f);
            previous = b.Max.Y;
            Assert.Equal(BuildingWorld.GroundLayer, s.Layer);
            Assert.Equal("WoodPlankSurface", s.Tag);
            Assert.True(s.IsStatic);
        }
        Assert.Equal(topY, previous, 4);
        // Steps climb towards the top end.
        var low = from.Y < to.Y ? from : to; var high = from.Y < to.Y ? to : from;
        var dir = Vector3.Normalize(new Vector3(high.X - low.X, 0, high.Z - low.Z));
        var firstCentre = BuildingWorld.BoundsOf(stepObjects[0]).center;
        var lastCentre = BuildingWorld.BoundsOf(stepObjects[^1]).center;
        Assert.True(Vector3.Dot(lastCentre - firstCentre, dir) > 0);

        var ramp = w.Building.WalkableSurfaces.Single(s => s.Kind == WalkableKind.Stairs);
        Assert.Equal(bottom, MathF.Min(ramp.A.Y, ramp.D.Y), 4);
        Assert.Equal(topY, MathF.Max(ramp.B.Y, ramp.C.Y), 4);
        float run = new Vector2(high.X - low.X, high.Z - low.Z).Length();
        // The ramp's slope comes from the whole rise and run, not from one step: 3 over 4.5 gives
        // about 33.7 degrees, and 1.8 over 4 about 24.2.
        Assert.Equal(MathF.Atan2(topY - bottom, run) * 180f / MathF.PI, ramp.SlopeDegrees, 2);
        Assert.True(ramp.Normal.Y > 0);
        var landing = w.Building.WalkableSurfaces.Single(s => s.Kind == WalkableKind.Landing);
        Assert.Equal(topY, landing.Center.Y, 4);
        Assert.Equal("A", ramp.Room);
    }

    [Fact]
    public void Rooms_draw_one_merged_mesh_per_surface_with_faces_wound_outward()
    {
        var w = BuildingWorld.With(OneRoom(new Vector3(6, 3, 8), Door("S"), Door("E")));
        var room = w.Room("A");
        var renderers = room.GetComponentsInChildren<MeshRenderer>();
        // Four walls and two doors still give three renderers, one per surface, because the room's
        // pieces are merged by material.
        Assert.Equal(new[] { "boards", "plaster", "stone" }, renderers.Select(r => r.Material.name).OrderBy(n => n));
        Assert.All(room.Transform.Children.Select(c => c.SceneObject).Where(o => o.GetComponent<BoxCollider>() != null),
            o => Assert.Null(o.GetComponent<MeshRenderer>()));
        var stone = renderers.Single(r => r.Material.name == "stone");
        Assert.NotNull(stone.Material.mainTexture);
        Assert.Equal(0.5f, stone.Material.textureScale, 4);
        foreach (var r in renderers)
        {
            var m = r.mesh;
            for (int i = 0; i < m.triangles.Length; i += 3)
            {
                // The cross product of two edges points to the side the winding faces. It must
                // agree with the stored normal, so a flipped triangle gives a negative dot
                // product.
                var face = Vector3.Cross(m.vertices[m.triangles[i + 1]] - m.vertices[m.triangles[i]], m.vertices[m.triangles[i + 2]] - m.vertices[m.triangles[i]]);
                Assert.True(Vector3.Dot(face, m.normals[m.triangles[i]]) > 0f);
            }
        }
        // Texture coordinates are metres: a 6 m floor spans 6 units of u.
        var floorTop = stone.mesh.vertices.Select((v, i) => (v, i)).Where(p => p.v.Y == 0f && stone.mesh.normals[p.i] == Vector3.UnitY).ToList();
        Assert.Equal(6f, floorTop.Max(p => stone.mesh.uv[p.i].X) - floorTop.Min(p => stone.mesh.uv[p.i].X), 3);
    }

    [Fact]
    public void Building_again_replaces_what_was_built_instead_of_adding_to_it()
    {
        var w = BuildingWorld.With(OneRoom(new Vector3(6, 3, 8), Door("S")));
        int count = BuildingWorld.Descendants(w.Object).Count();
        var first = w.Building.GeneratedRoot;
        int built = 0;
        // Subscribed after the first build, so the count covers the two Rebuild calls; EnsureBuilt
        // on a finished building adds nothing.
        w.Building.OnBuilt += _ => built++;
        w.Building.Rebuild();
        w.Building.Rebuild();
        w.Building.EnsureBuilt();
        Assert.Equal(2, built);
        // No frame has run since the rebuilds, so the old root has to be gone at once and not at
        // the end of the frame.
        Assert.True(first.IsDestroyed);
        Assert.Equal(count, BuildingWorld.Descendants(w.Object).Count());
        Assert.Single(w.Object.Transform.Children);
        Assert.Equal(w.Building.LocalWalkableSurfaces.Count, w.Building.WalkableSurfaces.Count);
        w.Host.RunFrames(2);
        Assert.Equal(count, BuildingWorld.Descendants(w.Object).Count());
    }

    [Fact]
    public void Copying_a_building_keeps_one_set_of_children_and_its_walkable_surfaces()
    {
        var w = BuildingWorld.With(OneRoom(new Vector3(6, 3, 8), Door("S")));
        int count = BuildingWorld.Descendants(w.Object).Count();
        var copy = w.Engine.Instantiate(w.Object);
        copy.Transform.Position = new Vector3(50, 0, 0);
        var b = copy.GetComponent<BuildingGeometry>();
        Assert.Equal(count, BuildingWorld.Descendants(copy).Count());
        Assert.Single(copy.Transform.Children);
        Assert.NotSame(w.Building.GeneratedRoot, b.GeneratedRoot);
        Assert.True(b.GeneratedRoot.Transform.IsChildOf(copy.Transform));
        Assert.Equal(w.Building.LocalWalkableSurfaces.Count, b.WalkableSurfaces.Count);
        // The floor's middle is (3, 0, 4) and the copy stands at x 50, so (53, 0, 4) tests that
        // its surfaces are placed by the copy's own transform.
        Assert.Contains(b.WalkableSurfaces, s => s.Kind == WalkableKind.Floor && s.ContainsXZ(new Vector3(53, 0, 4)));
        Assert.Equal(count, BuildingWorld.Descendants(w.Object).Count());

        // A copy of the copy, and a copy whose plan changes before it wakes, each still have one set.
        var again = w.Engine.Instantiate(copy);
        Assert.Equal(count, BuildingWorld.Descendants(again).Count());
        // beforeAwake edits the copy's plan before the copy wakes, so it must drop the door it was
        // copied with, while the original still has its own.
        var changed = w.Engine.Instantiate(w.Object, beforeAwake: o => o.GetComponent<BuildingGeometry>().plan.rooms[0].openings.Clear());
        Assert.Single(changed.Transform.Children);
        Assert.Null(changed.GetComponent<BuildingGeometry>().FindDoor("Door A-S-0"));
        Assert.NotNull(w.Building.FindDoor("Door A-S-0"));
        Assert.Empty(w.Warnings);
    }

    /// <summary>
    /// Each row spoils a plan that already has room A with one south door, so an added room or
    /// opening has index 1. The default door is 1 wide at offset 3: a second at 3.5 spans 3 to 4
    /// and overlaps 2.5 to 3.5, and one at 7.8 reaches 8.3 on an 8 m wall. A null expectation means
    /// the plan is accepted without a warning.
    /// </summary>
    public static TheoryData<string, Action<BuildingPlan>, string> BadPlans() => new()
    {
        { "negative room size", p => p.rooms.Add(new RoomPlan { name = "Bad", position = new Vector3(20, 0, 0), size = new Vector3(-3, 3, 4) }), "room 'Bad' skipped" },
        { "opening wider than its wall", p => p.rooms[0].openings.Add(Door("N", width: 9)), "opening 1 (N) skipped" },
        { "opening past the end of its wall", p => p.rooms[0].openings.Add(Door("W", offset: 7.8f)), "opening 1 (W) skipped" },
        { "opening on an unknown side", p => p.rooms[0].openings.Add(Door("up")), "side 'up'" },
        { "overlapping openings", p => p.rooms[0].openings.Add(Door("S", offset: 3.5f)), "overlaps another opening" },
        { "opening in an omitted wall", p => { p.rooms[0].omitWalls.Add("E"); p.rooms[0].openings.Add(Door("E")); }, "has no wall on that side" },
        { "stairs that do not rise", p => p.stairs.Add(new StairsPlan { name = "Flat", from = new Vector3(1, 0, 1), to = new Vector3(1, 0, 4) }), "stairs 'Flat' skipped" },
        { "prop of no size", p => p.props.Add(new PropPlan { name = "Ghost", size = new Vector3(1, 0, 1) }), "prop 'Ghost' skipped" },
        { "prop of an unknown shape", p => p.props.Add(new PropPlan { name = "Pot", shape = "teapot" }), "prop 'Pot' skipped" },
        { "light of no range", p => p.lights.Add(new LightPlan { name = "Dark", range = -1 }), "light 'Dark' skipped" },
        { "surface that is not in the plan", p => p.rooms[0].floor = "marble", "surface 'marble'" },
        { "texture that does not exist", p => p.surfaces.Add(new SurfacePlan { name = "odd", texture = "velvet" }), "texture 'velvet'" },
        { "empty room entry", p => p.rooms.Add(null), "room 1 skipped" },
        { "room with no lists", p => p.rooms.Add(new RoomPlan { name = "Bare", position = new Vector3(30, 0, 0), omitWalls = null, openings = null }), null },
        { "plan with no lists", p => { p.rooms = null; p.stairs = null; p.props = null; p.lights = null; p.surfaces = null; }, null },
    };

    [Theory]
    [MemberData(nameof(BadPlans))]
    public void A_bad_element_logs_one_line_and_is_skipped(string label, Action<BuildingPlan> spoil, string expected)
    {
        var plan = OneRoom(new Vector3(6, 3, 8), Door("S"));
        // The walls are pointed at "odd" so that the surface with the unknown texture is in use
        // once spoil has added it.
        if (label == "texture that does not exist") plan.walls = "odd";
        spoil(plan);
        var w = BuildingWorld.With(plan);
        var lines = w.Warnings.Select(e => e.Message).ToList();
        if (expected == null) { Assert.Empty(lines); }
        else
        {
            Assert.True(lines.Count == 1, $"{label}: {string.Join(" / ", lines)}");
            Assert.Contains(expected, lines[0]);
            Assert.StartsWith("Building '/Building'", lines[0]);
        }
        // Holds in every row, even where all the plan's lists are null.
        Assert.True(w.Building.IsBuilt);
        // The guard skips the row whose room list was set to null. In the others, room A must keep
        // its floor and its first door whatever else was skipped.
        if (plan.rooms != null && plan.rooms.Count > 0 && plan.rooms[0] != null)
        {
            Assert.NotNull(w.Room("A").Transform.Find("Floor"));
            Assert.NotNull(w.Building.FindDoor("Door A-S-0"));
        }
        // Room answers null for a name that was not built, which here shows that the room of
        // negative size left no object.
        Assert.Null(w.Room("Bad"));
    }

    [Fact]
    public void A_building_with_no_plan_says_so_once_and_builds_nothing()
    {
        var w = BuildingWorld.With(null);
        Assert.Single(w.Warnings);
        // A null plan differs from a plan with null lists: it counts as not built, and its
        // surfaces are an empty list rather than null.
        Assert.False(w.Building.IsBuilt);
        Assert.Empty(w.Building.WalkableSurfaces);
    }

    [Fact]
    public void Props_and_lights_are_placed_from_their_base_with_colliders_and_point_lights()
    {
        var plan = OneRoom(new Vector3(6, 3, 8));
        // Turned 90 degrees about y, the 2 by 1 base has its long side along z: x from 2.5 to 3.5,
        // z from 3 to 5. The position is the middle of the base, so the bottom is at 0.
        plan.props.Add(new PropPlan { name = "Altar", position = new Vector3(3, 0, 4), size = new Vector3(2, 1, 1), rotation = new Vector3(0, 90, 0), surface = "stone" });
        // Repeats are numbered from 0 and shifted by step, so the third stands at x 1 + 2 * 0.5 =
        // 2. Its transform sits at mid-height, 0.15, although the plan gives the base.
        plan.props.Add(new PropPlan { name = "Candle", shape = "cylinder", position = new Vector3(1, 0, 1), size = new Vector3(0.1f, 0.3f, 0.1f), repeat = 3, step = new Vector3(0.5f, 0, 0), collider = false });
        plan.props.Add(new PropPlan { name = "Low", shape = "volume", position = new Vector3(3, 0, 7), size = new Vector3(2, 1.2f, 1), trigger = true, tag = "Crouch" });
        plan.lights.Add(new LightPlan { name = "Lamp", position = new Vector3(3, 2.5f, 4), color = "#FFAA66", intensity = 0.8f, range = 5 });
        var w = BuildingWorld.With(plan);
        Assert.Empty(w.Warnings);
        var props = w.Building.GeneratedRoot.Transform.Find("Props").SceneObject;

        var altar = props.Transform.Find("Altar").SceneObject;
        var b = BuildingWorld.BoundsOf(altar);
        Assert.Equal(new Vector3(2.5f, 0, 3), b.Min, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(3.5f, 1, 5), b.Max, new Vector3Comparer(1e-4f));
        Assert.Equal("StoneSurface", altar.Tag);
        Assert.True(altar.IsStatic);
        Assert.NotNull(altar.GetComponent<MeshRenderer>().mesh);

        var candles = new[] { "Candle 0", "Candle 1", "Candle 2" }.Select(n => props.Transform.Find(n).SceneObject).ToList();
        Assert.All(candles, c => Assert.Null(c.GetComponent<BoxCollider>()));
        Assert.Equal(new Vector3(2, 0.15f, 1), candles[2].Transform.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(0.3f, candles[0].GetComponent<MeshRenderer>().Bounds.Size.Y, 3);
        Assert.Same(candles[0].GetComponent<MeshRenderer>().mesh, candles[1].GetComponent<MeshRenderer>().mesh);

        var low = props.Transform.Find("Low").SceneObject;
        Assert.True(low.GetComponent<BoxCollider>().isTrigger);
        Assert.Null(low.GetComponent<MeshRenderer>());
        Assert.Equal("Crouch", low.Tag);

        var light = w.Building.GeneratedRoot.Transform.Find("Lights/Lamp").SceneObject.GetComponent<Light>();
        Assert.Equal(LightType.Point, light.type);
        Assert.Equal(5f, light.range);
        Assert.Equal(0.8f, light.intensity);
        Assert.True(Color.TryParseHtml("#FFAA66", out var c) && c == light.color);
        Assert.Equal(new Vector3(3, 2.5f, 4), light.Transform.Position);
    }

    [Fact]
    public void Merged_props_draw_one_mesh_per_surface_over_the_same_space_and_keep_their_colliders()
    {
        // Makes a fresh plan on each call, so the two buildings share no plan object and differ
        // only in mergeProps. The mix covers turned, repeated, unevenly sized, surface-less and
        // undrawn props.
        BuildingPlan Furnished(bool merge)
        {
            var plan = OneRoom(new Vector3(6, 3, 8));
            plan.mergeProps = merge;
            plan.props.Add(new PropPlan { name = "Altar", position = new Vector3(3, 0, 4), size = new Vector3(2, 1, 1), rotation = new Vector3(0, 90, 0), surface = "stone" });
            plan.props.Add(new PropPlan { name = "Step", position = new Vector3(3, 0, 6), size = new Vector3(2, 0.2f, 0.5f), surface = "stone" });
            plan.props.Add(new PropPlan { name = "Candle", shape = "cylinder", position = new Vector3(1, 0, 1), size = new Vector3(0.1f, 0.3f, 0.1f), repeat = 3, step = new Vector3(0.5f, 0, 0), collider = false });
            plan.props.Add(new PropPlan { name = "Bowl", shape = "sphere", position = new Vector3(4, 1, 2), size = new Vector3(0.4f, 0.2f, 0.6f), rotation = new Vector3(0, 45, 0) });
            plan.props.Add(new PropPlan { name = "Low", shape = "volume", position = new Vector3(3, 0, 7), size = new Vector3(2, 1.2f, 1), trigger = true, tag = "Crouch" });
            return plan;
        }
        var apart = BuildingWorld.With(Furnished(false));
        var merged = BuildingWorld.With(Furnished(true));
        Assert.Empty(merged.Warnings);
        var apartProps = apart.Building.GeneratedRoot.Transform.Find("Props").SceneObject;
        var mergedProps = merged.Building.GeneratedRoot.Transform.Find("Props").SceneObject;

        // One renderer per surface, with the very corners the separate props had.
        var renderers = mergedProps.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(new[] { "Mesh default", "Mesh stone" }, renderers.Select(r => r.Name).OrderBy(n => n, StringComparer.Ordinal));
        foreach (var r in renderers)
        {
            var surface = r.Material.name;
            // Writes a corner as text rounded to a millimetre, so tiny differences from the merge
            // do not matter. The sorted lists ignore vertex order but still count duplicates.
            static string Key(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.000} {v.Y:0.000} {v.Z:0.000}");
            // Corners are taken to world space, because the separate meshes are local to each prop
            // and the merged one to its renderer.
            var separate = apartProps.GetComponentsInChildren<MeshRenderer>().Where(x => x.Material.name == surface)
                .SelectMany(x => x.mesh.vertices.Select(v => Key(Vector3.Transform(v, x.Transform.LocalToWorldMatrix)))).Order(StringComparer.Ordinal);
            var m = r.mesh;
            Assert.Equal(separate, m.vertices.Select(v => Key(Vector3.Transform(v, r.Transform.LocalToWorldMatrix))).Order(StringComparer.Ordinal));
            for (int i = 0; i < m.triangles.Length; i += 3)
            {
                var face = Vector3.Cross(m.vertices[m.triangles[i + 1]] - m.vertices[m.triangles[i]], m.vertices[m.triangles[i + 2]] - m.vertices[m.triangles[i]]);
                // A triangle of almost no area has no usable direction, so the check would be
                // meaningless for it.
                if (face.LengthSquared() < 1e-12f) continue;
                Assert.True(Vector3.Dot(face, m.normals[m.triangles[i]]) > 0f, $"{r.Name}: triangle {i / 3} faces inward");
            }
            // The bowl is sized 0.4 by 0.2 by 0.6, and uneven scaling can change a normal's
            // length, so this also checks that merged normals end up at unit length.
            Assert.All(m.normals, n => Assert.Equal(1f, n.Length(), 3));
        }

        // Colliders stay one object per prop, where the separate props had them; props without one leave nothing.
        foreach (var name in new[] { "Altar", "Step", "Bowl", "Low" })
        {
            var a = apartProps.Transform.Find(name).SceneObject.GetComponent<BoxCollider>();
            var b = mergedProps.Transform.Find(name).SceneObject;
            Assert.Null(b.GetComponent<MeshRenderer>());
            Assert.Equal(a.isTrigger, b.GetComponent<BoxCollider>().isTrigger);
            Assert.Equal(a.Bounds.Min, b.GetComponent<BoxCollider>().Bounds.Min, new Vector3Comparer(1e-4f));
            Assert.Equal(a.Bounds.Max, b.GetComponent<BoxCollider>().Bounds.Max, new Vector3Comparer(1e-4f));
            Assert.Equal(a.SceneObject.Tag, b.Tag);
        }
        // The candles have no collider, so once their shape is in the merged mesh no object is
        // left for them.
        Assert.Null(mergedProps.Transform.Find("Candle 0"));
    }
}
