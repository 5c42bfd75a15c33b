using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Navigation;

namespace Ostrevan.Engine.Tests.Navigation;

/// <summary>Small walkable layouts in metres, built straight from rectangles and boxes.</summary>
internal static class NavLayouts
{
    public static NavMeshBuildObstacle Box(float x0, float z0, float x1, float z1, float y0 = 0f, float y1 = 3f)
        => NavMeshBuildObstacle.FromBounds(Bounds.FromMinMax(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)));

    /// <summary>A 10 × 10 room.</summary>
    public static NavMeshBuildInput Room() => new NavMeshBuildInput().AddRectangle(0, 0, 10, 10);

    /// <summary>A 10 × 10 room with a wall across x = 5 from z = 0 to z = 8 (the way round is at the north end).</summary>
    public static NavMeshBuildInput RoomWithWall() => Room().AddObstacle(Box(4.9f, -1, 5.1f, 8));

    /// <summary>Two 5 × 10 rooms side by side, their wall at x = 5 with a 1.2 m doorway at z 4.4..5.6.</summary>
    public static NavMeshBuildInput TwoRoomsAndDoor() => Room()
        .AddObstacle(Box(4.9f, -1, 5.1f, 4.4f))
        .AddObstacle(Box(4.9f, 5.6f, 5.1f, 11));

    /// <summary>Two rooms 1 m apart with nothing between.</summary>
    public static NavMeshBuildInput Gap() => new NavMeshBuildInput().AddRectangle(0, 0, 4, 10).AddRectangle(5, 0, 9, 10);

    /// <summary>
    /// Ground floor 0..10 × 0..10 at y 0; a flight 1.6 m wide climbing +z from (8.4, 0, 2) to (10, 3, 6.5) — at
    /// x 8.4..10 — onto an upper floor at y 3 over x 6..10, z 6.5..10. The upper floor lies over the ground floor.
    /// </summary>
    public static NavMeshBuildInput Storeys(bool withStairs = true)
    {
        var input = new NavMeshBuildInput().AddRectangle(0, 0, 10, 10, 0f).AddRectangle(6, 6.5f, 10, 10, 3f);
        // The slab of the upper floor hangs over the ground floor: agents below cannot stand up under it... it is
        // 3 m up, so they can.
        input.AddObstacle(Box(6, 6.5f, 10, 10, 2.9f, 3f));
        if (withStairs)
        {
            input.AddPolygon(new[] { new Vector3(8.4f, 0, 2), new Vector3(8.4f, 3, 6.5f), new Vector3(10, 3, 6.5f), new Vector3(10, 0, 2) }, anySlope: true);
            // The flight is solid under its surface.
            for (int k = 0; k < 15; k++)
            {
                float z0 = 2 + 0.3f * k, top = 0.2f * (k + 1);
                input.AddObstacle(Box(8.4f, z0, 10, z0 + 0.3f, 0, top));
            }
        }
        return input;
    }
}
