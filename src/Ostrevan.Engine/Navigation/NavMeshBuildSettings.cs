using Ostrevan.Engine.Diagnostics;

namespace Ostrevan.Engine.Navigation;

/// <summary>
/// How the navigation mesh is made: the grid it is rasterised on and the agent it is made for. One mesh serves
/// every agent, so the radius and height are those of the widest agent that must fit and the lowest passage it
/// must go through (crouching enemies use the crawlways).
/// </summary>
[Serializable]
public sealed class NavMeshBuildSettings
{
    /// <summary>Side of a grid cell, metres. Walls and doors of the building sit on 0.1 m lines.</summary>
    public float cellSize = 0.1f;
    /// <summary>Cells per tile side; carving rebuilds only the tiles an obstacle touches. At most 128.</summary>
    public int tileSize = 128;
    /// <summary>How far the mesh stays from walls and props, metres.</summary>
    public float agentRadius = 0.3f;
    /// <summary>Headroom an agent needs, metres: anything lower than this over a floor blocks it.</summary>
    public float agentHeight = 1.0f;
    /// <summary>Height an agent steps up or down between neighbouring cells; props no taller than this do not block.</summary>
    public float maxClimb = 0.35f;
    /// <summary>Steepest walkable surface, degrees; stair flights are walkable whatever their slope.</summary>
    public float maxSlope = 50f;

    public NavMeshBuildSettings Clone() => (NavMeshBuildSettings)MemberwiseClone();

    /// <summary>A copy with every value in a range the builder can work with; each bad value gets one line.</summary>
    internal NavMeshBuildSettings Validated(Log log)
    {
        var s = Clone();
        void Fix(string field, string why) => log?.Warning($"Navigation settings: {field} {why}");
        if (!float.IsFinite(s.cellSize) || s.cellSize < 0.02f || s.cellSize > 1f) { Fix("cellSize", $"{s.cellSize} is outside 0.02..1; using 0.1"); s.cellSize = 0.1f; }
        if (s.tileSize < 16 || s.tileSize > 128) { Fix("tileSize", $"{s.tileSize} is outside 16..128; using 128"); s.tileSize = 128; }
        if (!float.IsFinite(s.agentRadius) || s.agentRadius < 0f || s.agentRadius > 5f) { Fix("agentRadius", $"{s.agentRadius} is outside 0..5; using 0.3"); s.agentRadius = 0.3f; }
        if (!float.IsFinite(s.agentHeight) || s.agentHeight <= 0f || s.agentHeight > 10f) { Fix("agentHeight", $"{s.agentHeight} is outside 0..10; using 1"); s.agentHeight = 1f; }
        if (!float.IsFinite(s.maxClimb) || s.maxClimb < 0f || s.maxClimb > 2f) { Fix("maxClimb", $"{s.maxClimb} is outside 0..2; using 0.35"); s.maxClimb = 0.35f; }
        if (!float.IsFinite(s.maxSlope) || s.maxSlope <= 0f || s.maxSlope >= 90f) { Fix("maxSlope", $"{s.maxSlope} is outside 0..90; using 50"); s.maxSlope = 50f; }
        return s;
    }
}
