using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ostrevan.Engine.Geometry;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;

namespace Ostrevan.Engine.Tests.Geometry;

/// <summary>The shipped crypt plan: it parses into the plan classes and builds without a single complaint.</summary>
public class RitualPlanTests
{
    sealed class Vector3Json : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a vector is written [x, y, z]");
            var v = new float[3];
            for (int i = 0; i < 3; i++)
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.Number) throw new JsonException("a vector has three numbers");
                v[i] = reader.GetSingle();
            }
            if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray) throw new JsonException("a vector has three numbers");
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X); writer.WriteNumberValue(value.Y); writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }

    static BuildingPlan LoadRitual()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ostrevan.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var text = File.ReadAllText(Path.Combine(dir.FullName, "content", "data", "plans", "ritual.json"));
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            // A misspelt field name fails here instead of being quietly dropped.
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        };
        options.Converters.Add(new Vector3Json());
        // The file is a data asset: its header is the loader's, the rest is the plan.
        var node = System.Text.Json.Nodes.JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        Assert.Equal("Ostrevan.Engine.Geometry.BuildingPlan", (string)node["type"]);
        node.Remove("format"); node.Remove("type"); node.Remove("name");
        return node.Deserialize<BuildingPlan>(options);
    }

    [Fact]
    public void The_crypt_plan_parses_and_builds_cleanly_with_its_required_places()
    {
        var plan = LoadRitual();
        Assert.Equal("Ritual", plan.location);
        var w = BuildingWorld.With(plan);
        Assert.Empty(w.Warnings.Select(e => e.Message));

        foreach (var room in new[] { "Crypt", "Crawlway", "Ossuary", "CellarHub", "Stairwell", "ChapelStairTop" })
            Assert.NotNull(w.Room(room));
        foreach (var door in new[] { "Door CryptDoor", "Door ToClasses", "Door ToGarden", "Door ToBuhardilla", "Door ChapelDoor" })
            Assert.NotNull(w.Building.FindDoor(door));
        Assert.All(w.Building.WalkableSurfaces, s => Assert.Equal("Ritual", s.Location));

        // The crawlway is low enough that standing up is not an option.
        var crawl = w.Room("Crawlway");
        Assert.InRange(BuildingWorld.BoundsOf(crawl.Transform.Find("Ceiling").SceneObject).Min.Y, 1.0f, 1.3f);

        // The stairs climb from the cellar floor to the landing floor in steps a character can take.
        var stairs = w.Building.GeneratedRoot.Transform.Find("Stairs ToChapel").SceneObject;
        var tops = stairs.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name.StartsWith("Step ")).Select(o => BuildingWorld.BoundsOf(o).Max.Y).ToList();
        float previous = 0f;
        foreach (var top in tops) { Assert.InRange(top - previous, 0.05f, 0.3f); previous = top; }
        var landingFloor = BuildingWorld.BoundsOf(w.Room("ChapelStairTop").Transform.Find("Floor").SceneObject).Max.Y;
        Assert.Equal(landingFloor, previous, 3);

        // Walkable pieces join up from the crypt, through the door, the hub and the stairs to the chapel door.
        var walk = w.Building.WalkableSurfaces;
        foreach (var p in new[] { new Vector3(5, 0, 0), new Vector3(17.5f, 0, -2.5f), new Vector3(16, 0, -2), new Vector3(17.5f, 3.2f, 5), new Vector3(17.5f, 3.2f, 7.5f) })
            Assert.Contains(walk, s => s.ContainsXZ(p) && MathF.Abs(s.HeightAt(p.X, p.Z) - p.Y) < 0.05f);

        // A few weak warm lights, and the props that make it a crypt.
        var lights = w.Building.GetComponentsInChildren<Light>();
        Assert.InRange(lights.Length, 4, 20);
        Assert.All(lights, l => { Assert.True(l.intensity <= 1f); Assert.True(l.color.r >= l.color.b); });
        var props = w.Building.GeneratedRoot.Transform.Find("Props");
        Assert.NotNull(props.Find("Altar"));
        Assert.True(props.Find("Crawlway Crouch").SceneObject.GetComponent<BoxCollider>().isTrigger);
        Assert.Equal(4, props.Children.Count(c => c.Name.StartsWith("Tomb West") || c.Name.StartsWith("Tomb East ")));

        // Every floor answers footsteps with a surface tag the game knows.
        var stepTags = new[] { "ThickWoodSurface", "WoodPlankSurface", "WoodCarpetSurface", "StoneSurface", "WoodStairsSurface", "CeramicSurface", "OrchardSurface" };
        Assert.All(walk, s => Assert.Contains(s.Tag, stepTags));
    }
}
