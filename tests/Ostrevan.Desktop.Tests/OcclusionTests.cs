using System.Numerics;
using Ostrevan.Desktop.Graphics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Geometry;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Desktop.Tests;

/// <summary>
/// What the building's still walls hide from the eye, in a headless engine: two rooms joined by a doorway, the eye in
/// the west room looking east. A draw is left out only when it surely cannot show.
/// </summary>
public class OcclusionTests
{
    // West room A (x 0..4), east room B (x 4..8), both 4 deep (z 0..4) and 3 high; the doorway between them spans
    // z 0.5..1.5 and 2.1 m up. Plain colours: a texture still being painted is no cover yet.
    static BuildingPlan TwoRooms() => new()
    {
        surfaces = { new SurfacePlan { name = "plaster", color = "#C8C0B0" } },
        floor = "plaster", walls = "plaster", ceiling = "plaster", frame = "plaster",
        wallLayer = "Default", floorLayer = "Default",
        rooms =
        {
            new RoomPlan { name = "A", position = new Vector3(0, 0, 0), size = new Vector3(4, 3, 4),
                openings = { new OpeningPlan { side = "E", offset = 1f, width = 1f, height = 2.1f, door = true } } },
            new RoomPlan { name = "B", position = new Vector3(4, 0, 0), size = new Vector3(4, 3, 4) },
        },
    };

    static readonly Vector3 Eye = new(1f, 1.6f, 2f);

    sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly RenderWorld World;
        public readonly Camera Camera;
        public readonly SceneOcclusion Occlusion = new();

        public Rig(BuildingPlan plan)
        {
            World = RenderWorld.Install(Host.Engine);
            World.SetScreenSize(1280, 720);
            if (plan != null)
            {
                var building = new SceneObject("Building").AddComponent<BuildingGeometry>();
                building.plan = plan;
                building.Rebuild();
            }
            var eye = new SceneObject("Eye");
            eye.Transform.Position = Eye;
            // Looking east.
            eye.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            Camera = eye.AddComponent<Camera>();
            Camera.farClipPlane = 100f;
        }

        /// <summary>Steps a frame and makes the picture as the drawer does.</summary>
        public void Frame()
        {
            Host.Step();
            var t = Camera.Transform;
            float tanY = MathF.Tan(Camera.fieldOfView * 0.5f * MathF.PI / 180f);
            Occlusion.Build(World, Camera, Camera.Frustum, t.Position, t.Rotation, tanY * Camera.Aspect, tanY, overlayLayer: -1);
        }

        public bool Hidden(MeshRenderer r) => Occlusion.Hidden(r.Bounds);
    }

    static MeshRenderer Cube(string name, Vector3 at, Vector3 size, bool isStatic = false, Material material = null)
    {
        var o = new SceneObject(name) { IsStatic = isStatic };
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Primitives.Create(PrimitiveType.Cube);
        r.Material = material ?? new Material { color = new Color(0.6f, 0.2f, 0.2f) };
        return r;
    }

    [Fact]
    public void What_stands_behind_a_wall_is_hidden_and_what_the_doorway_shows_is_not()
    {
        var rig = new Rig(TwoRooms());
        var small = new Vector3(0.3f);
        // name, where, hidden
        var cases = new (string name, Vector3 at, bool hidden)[]
        {
            ("behind the shared wall", new Vector3(6f, 1f, 3.5f), true),
            ("far in the east room, behind the wall", new Vector3(7.5f, 0.5f, 3f), true),
            ("seen through the doorway", new Vector3(6f, 1f, 0.5f), false),
            ("in the doorway itself", new Vector3(4f, 1f, 1f), false),
            ("in the eye's own room", new Vector3(3f, 1f, 3.5f), false),
            ("straddling the wall's face", new Vector3(3.85f, 1f, 3f), false),
            ("beyond the building, behind two walls", new Vector3(12f, 1f, 2f), true),
        };
        var renderers = cases.Select(c => Cube(c.name, c.at, small)).ToArray();
        rig.Frame();
        Assert.True(rig.Occlusion.Covers > 0);
        for (int i = 0; i < cases.Length; i++) Assert.True(cases[i].hidden == rig.Hidden(renderers[i]), cases[i].name);
    }

    [Fact]
    public void A_body_walking_past_the_doorway_shows_on_the_frames_it_is_in_sight()
    {
        var rig = new Rig(TwoRooms());
        var body = Cube("walker", new Vector3(6f, 1f, 3.6f), new Vector3(0.4f, 1.6f, 0.4f));
        var seen = new List<(float z, bool hidden)>();
        for (float z = 3.6f; z >= -0.01f; z -= 0.2f)
        {
            body.Transform.Position = new Vector3(6f, 1f, z);
            rig.Frame();
            seen.Add((z, rig.Hidden(body)));
        }
        // Hidden while behind the wall, in sight once it crosses the line through the doorway, never hidden then.
        Assert.True(seen[0].hidden);
        int firstSeen = seen.FindIndex(s => !s.hidden);
        Assert.InRange(firstSeen, 1, seen.Count - 1);
        Assert.All(seen.Skip(firstSeen).Where(s => s.z <= 1.1f), s => Assert.False(s.hidden, $"hidden at z {s.z}"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_door_in_the_doorway_never_hides_what_it_opens_onto(bool markedStatic)
    {
        var rig = new Rig(TwoRooms());
        var behind = Cube("behind the door", new Vector3(6f, 1f, 0.8f), new Vector3(0.3f));
        // The leaf fills the doorway, hinged at its south edge.
        var hinge = new SceneObject("hinge") { IsStatic = markedStatic };
        hinge.Transform.Position = new Vector3(4f, 0f, 0.5f);
        var leaf = Cube("leaf", Vector3.Zero, new Vector3(0.05f, 2.1f, 1f), isStatic: markedStatic);
        leaf.Transform.SetParent(hinge.Transform, false);
        leaf.Transform.LocalPosition = new Vector3(0f, 1.05f, 0.5f);
        var hidden = new List<bool>();
        for (int step = 0; step <= 9; step++)
        {
            hinge.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * 10f * MathF.PI / 180f);
            rig.Frame();
            hidden.Add(rig.Hidden(behind));
        }
        // A moving leaf never covers; one marked static covers while it truly stands in the way (shut), where it
        // stands now: wide open, what is behind shows.
        if (markedStatic) Assert.True(hidden[0]);
        else Assert.All(hidden, Assert.False);
        Assert.False(hidden[^1]);
    }

    [Fact]
    public void A_slit_between_two_panels_thinner_than_a_cell_still_shows_what_is_behind()
    {
        // No building: two still panels side by side across the view, 5 m off, with a 2 cm gap between them that
        // runs aslant over the screen through its middle (a cell there is some 6 cm across).
        var rig = new Rig(null);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30f * MathF.PI / 180f);
        var across = Vector3.Transform(Vector3.UnitZ, tilt);
        var middle = new Vector3(6f, 1.6f, 2f);
        foreach (var side in new[] { 1f, -1f })
        {
            var panel = Cube(side > 0 ? "north panel" : "south panel", middle + across * (2.01f * side), new Vector3(0.1f, 4f, 4f), isStatic: true);
            panel.Transform.Rotation = tilt;
        }
        // A speck right behind the gap, and one behind a panel.
        var speck = Cube("speck behind the gap", new Vector3(8f, 1.6f, 2f), new Vector3(0.01f));
        var covered = Cube("speck behind a panel", new Vector3(8f, 1.6f, 2f) + across, new Vector3(0.01f));
        rig.Frame();
        Assert.False(rig.Hidden(speck));
        Assert.True(rig.Hidden(covered));
    }

    [Fact]
    public void Only_opaque_still_surfaces_cover_and_a_moved_one_covers_where_it_stands_now()
    {
        var rig = new Rig(null);
        var target = Cube("target", new Vector3(8f, 1.6f, 2f), new Vector3(0.3f));
        var glass = new Material { shader = ShaderKind.Transparent, color = new Color(1f, 1f, 1f, 0.5f) };
        var seeThrough = Cube("glass", new Vector3(5f, 1.6f, 2f), new Vector3(0.1f, 3f, 3f), isStatic: true, material: glass);
        rig.Frame();
        Assert.False(rig.Hidden(target));

        seeThrough.SceneObject.SetActive(false);
        var moving = Cube("moving screen", new Vector3(5f, 1.6f, 2f), new Vector3(0.1f, 3f, 3f), isStatic: false);
        rig.Frame();
        Assert.False(rig.Hidden(target));

        moving.SceneObject.SetActive(false);
        var wall = Cube("still panel", new Vector3(5f, 1.6f, 2f), new Vector3(0.1f, 3f, 3f), isStatic: true);
        rig.Frame();
        Assert.True(rig.Hidden(target));
        // Slid aside: the target shows at once.
        wall.Transform.Position = new Vector3(5f, 1.6f, 6f);
        rig.Frame();
        Assert.False(rig.Hidden(target));
        // One that keeps being moved stops covering at all.
        for (int i = 0; i < 8; i++)
        {
            wall.Transform.Position = new Vector3(5f, 1.6f, 2f + (i % 2) * 0.01f);
            rig.Frame();
        }
        Assert.False(rig.Hidden(target));
    }
}
