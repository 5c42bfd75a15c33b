/*
 * Puts a building into a headless engine so tests can inspect what a plan generates. `With` makes
 * a `BuildingWorld` and calls `Add`, which hands the plan to a `BuildingGeometry` and roots its
 * object in the persistent scene. Tests then look up rooms, read collider bounds or check the
 * collected log, while `Plans` supplies small plans written in code.
 */
using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Geometry;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Tests.Geometry;

/// <summary>A headless engine with a building in it.</summary>
internal sealed class BuildingWorld
{
    public const int WallsLayer = 8, GroundLayer = 9;

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public MemoryLogSink Log { get; } = new();
    /// <summary>
    /// Holds the object from the latest `Add`; a second call replaces this reference and
    /// `Building`, while the earlier object stays in the scene.
    /// </summary>
    public SceneObject Object { get; private set; }
    public BuildingGeometry Building { get; private set; }

    public BuildingWorld(bool namedLayers = true)
    {
        Host = new HeadlessHost();
        // The sink goes in before layers are named and before a building exists, so `Warnings`
        // covers everything logged from here on.
        Engine.Log.AddSink(Log);
        if (namedLayers)
        {
            Engine.Layers.SetName(WallsLayer, "Walls");
            Engine.Layers.SetName(GroundLayer, "Ground");
        }
    }

    public static BuildingWorld With(BuildingPlan plan, bool namedLayers = true)
    {
        var w = new BuildingWorld(namedLayers);
        w.Add(plan);
        return w;
    }

    /// <summary>Places a building the way a loaded scene does: fields first, then it comes alive.</summary>
    public BuildingGeometry Add(BuildingPlan plan, string name = "Building")
    {
        Object = SceneObject.CreateDetached(name, Engine);
        // The plan must be set before the component is attached and the object rooted, since
        // either step may bring it alive.
        Building = new BuildingGeometry { plan = plan };
        Object.AttachComponentForTest(Building);
        Engine.Scenes.PersistentScene.AddRootForTest(Object);
        return Building;
    }

    /// <summary>
    /// Evaluated afresh at each enumeration; errors count too, because only `Info` is left out.
    /// </summary>
    public IEnumerable<LogEntry> Warnings => Log.Entries.Where(e => e.Level != LogLevel.Info);

    public SceneObject Room(string name) => Building.FindRoom(name);

    public static Bounds BoundsOf(SceneObject o) => o.GetComponent<BoxCollider>().Bounds;

    /// <summary>
    /// Skipping one relies on the object itself coming first in `SelfAndDescendants`.
    /// </summary>
    public static IEnumerable<SceneObject> Descendants(SceneObject o) => o.SelfAndDescendants().Skip(1);
}

internal static class Plans
{
    public static BuildingPlan OneRoom(Vector3 size, params OpeningPlan[] openings) => new()
    {
        location = "Ritual",
        surfaces =
        {
            new SurfacePlan { name = "stone", texture = "stone", color = "#9A968E", tag = "StoneSurface" },
            new SurfacePlan { name = "plaster", texture = "plaster", color = "#C8C0B0" },
            new SurfacePlan { name = "boards", texture = "planks", tag = "WoodPlankSurface" },
        },
        floor = "stone", walls = "plaster", ceiling = "plaster", frame = "boards",
        rooms = { new RoomPlan { name = "A", size = size, openings = openings.ToList() } },
    };

    /// <summary>
    /// NaN as the default keeps an omitted offset distinct from an offset of 0.
    /// </summary>
    public static OpeningPlan Door(string side, float offset = float.NaN, float width = 1f, float height = 2.1f)
        => new() { side = side, offset = offset, width = width, height = height, door = true };

    public static OpeningPlan Window(string side, float offset, float width, float sill, float height)
        => new() { side = side, offset = offset, width = width, sill = sill, height = height };
}
