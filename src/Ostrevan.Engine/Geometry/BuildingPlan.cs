using System.Numerics;

namespace Ostrevan.Engine.Geometry;

// The building as designer data. Everything is in metres, in the building object's local frame
// (Y up, +Z north, +X east). Vectors are written [x, y, z] in scene files, colours "#RRGGBB".

/// <summary>A whole area: its surfaces, rooms, stairs, props and lights.</summary>
[Serializable]
public class BuildingPlan : Data.IContentCheck
{
    /// <summary>The location rooms belong to unless they say otherwise ("Ritual", "Classes"…).</summary>
    public string location = "";
    public List<SurfacePlan> surfaces = new();
    public List<RoomPlan> rooms = new();
    public List<StairsPlan> stairs = new();
    public List<PropPlan> props = new();
    public List<LightPlan> lights = new();

    // Defaults for rooms, stairs and props that name no surface.
    public string floor = "";
    public string walls = "";
    public string ceiling = "";
    public string frame = "";
    public string prop = "";

    public float wallThickness = 0.2f;
    /// <summary>Thickness of floor and ceiling slabs (floors hang below the floor level, ceilings sit above the room's height).</summary>
    public float slabThickness = 0.1f;

    /// <summary>
    /// Draw the props of each surface as one mesh (their colliders stay one object each): a furnished room costs a
    /// few draws instead of one per prop. Props then cannot be moved one by one.
    /// </summary>
    public bool mergeProps;

    public string wallLayer = "Walls";
    public string floorLayer = "Ground";
    public string propLayer = "Default";

    /// <summary>
    /// At load: every element the building would skip or patch at play time (a room of no or huge size, an opening
    /// that does not fit, a surface the plan lacks…) fails the load with the element's JSON path instead.
    /// </summary>
    public void CheckContent(Data.ContentCheck check) => BuildingPlanCheck.Check(this, check);
}

/// <summary>How a named surface looks and sounds.</summary>
[Serializable]
public class SurfacePlan
{
    public string name = "";
    /// <summary>A generated texture ("plaster", "planks", "stone", "tiles", "brick"…); empty for none.</summary>
    public string texture = "";
    public string color = "#FFFFFF";
    /// <summary>Light the surface gives off itself ("#RRGGBB"; empty for none): candle flames, embers.</summary>
    public string emission = "";
    /// <summary>The tag of colliders made of it: floors answer footsteps with it ("StoneSurface"…).</summary>
    public string tag = "";
    /// <summary>Metres covered by one repeat of the texture.</summary>
    public float tiling = 2f;
}

/// <summary>
/// A box-shaped room. position is the south-west corner at floor level (min x, floor y, min z); size is
/// width (x), height (y) and depth (z). Walls stand on the room's edges (the edge is the wall's centre line);
/// two rooms that touch share one wall, and a door declared by either opens it.
/// </summary>
[Serializable]
public class RoomPlan
{
    public string name = "";
    /// <summary>Overrides the plan's location.</summary>
    public string location = "";
    public Vector3 position;
    public Vector3 size = new(4f, 3f, 4f);
    public string floor = "";
    public string walls = "";
    public string ceiling = "";
    public bool hasFloor = true;
    public bool hasCeiling = true;
    /// <summary>Sides with no wall of this room ("N", "S", "E", "W").</summary>
    public List<string> omitWalls = new();
    public List<OpeningPlan> openings = new();
}

/// <summary>
/// A hole in one wall of a room. side: "N" (+Z), "S" (-Z), "E" (+X), "W" (-X). offset: where the opening's
/// centre lies along the wall, from the room's west end (N, S walls) or south end (E, W walls); left out, the
/// opening is centred. A door leaves an empty object "Door &lt;room&gt;-&lt;side&gt;-&lt;i&gt;" (or "Door &lt;name&gt;") in
/// the opening, facing out of the room, for game content to hang a door on.
/// </summary>
[Serializable]
public class OpeningPlan
{
    public string side = "N";
    public float offset = float.NaN;
    public float width = 1f;
    public float height = 2.1f;
    /// <summary>Height of the opening's bottom above the room's floor (0 for doors).</summary>
    public float sill;
    public bool door;
    public string name = "";
}

/// <summary>
/// A straight flight of solid steps from the foot of the first step (from, centre of its front edge) to the top
/// edge of the last one (to). Steps are at most 0.3 m high; steps 0 picks about 0.18 m each.
/// </summary>
[Serializable]
public class StairsPlan
{
    public string name = "";
    public string room = "";
    public string location = "";
    public Vector3 from;
    public Vector3 to;
    public float width = 1.2f;
    public int steps;
    /// <summary>Depth of a flat platform past the top step (0 for none).</summary>
    public float landing;
    public string surface = "";
}

/// <summary>
/// A piece of furniture or clutter. shape: "box" (textured in metres), "cube", "sphere", "cylinder", "capsule",
/// "plane", "quad", or "volume" (no mesh: a trigger or blocker only). position is the centre of the bottom face;
/// size the full extent; rotation Euler degrees. repeat places copies, each step further on.
/// </summary>
[Serializable]
public class PropPlan
{
    public string name = "";
    public string shape = "box";
    public Vector3 position;
    public Vector3 size = Vector3.One;
    public Vector3 rotation;
    public string surface = "";
    /// <summary>Empty: the surface's tag.</summary>
    public string tag = "";
    /// <summary>Empty: the plan's prop layer.</summary>
    public string layer = "";
    public bool collider = true;
    public bool trigger;
    public int repeat = 1;
    public Vector3 step;
}

/// <summary>A point light: a lamp, a candle.</summary>
[Serializable]
public class LightPlan
{
    public string name = "";
    public Vector3 position;
    public string color = "#FFC880";
    public float intensity = 1f;
    public float range = 6f;
}
