/*
 * Computes the geometry of a building from its plan: solid boxes grouped by room or stair, door
 * markers, props, lights and walkable quads. Run reads surfaces and rooms, then gathers the rooms'
 * walls on shared lines along X and Z, so that two rooms meeting at a line get one wall between
 * them. Openings are checked against those lines; each line is cut at room ends and opening edges,
 * and neighbouring stretches that match are joined again. Stairs, props and lights follow. The
 * steps share the wall and slab thickness and the current plan path, and each relies on lists
 * filled by earlier ones.
 */
using System.Globalization;
using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Rendering;

namespace Ostrevan.Engine.Geometry;

/// <summary>
/// Emit puts the member name into the piece's name ("Wall N 0"), so renaming a member renames scene
/// objects.
/// </summary>
internal enum PieceKind { Floor, Ceiling, Wall, Lintel, Sill, Frame, Step, Landing }

/// <summary>A solid box of the building, in its group's frame.</summary>
internal sealed class LayoutPiece
{
    public string name;
    public PieceKind kind;
    /// <summary>
    /// Measured from the group's position and before the group's rotation; size runs along the same
    /// axes.
    /// </summary>
    public Vector3 center;
    public Vector3 size;
    public string layer;
    public string tag;
    /// <summary>Surface of each face (by index, see <see cref="MeshBuilder.BoxFace"/>).</summary>
    public readonly string[] faceSurface = new string[6];
    /// <summary>The group whose mesh draws each face (a shared wall shows each side in the room that sees it).</summary>
    public readonly int[] faceGroup = new int[6];
}

/// <summary>
/// Position is the bottom centre of the opening in the room group's frame, and the rotation looks
/// out of the room.
/// </summary>
internal sealed class LayoutDoor
{
    public string name;
    public Vector3 position;
    public Quaternion rotation;
}

/// <summary>
/// One per room and one per flight of stairs, placed in the building's frame. Pieces refer to
/// groups by their index in BuildingLayout.groups, so that list may grow but must not be reordered.
/// </summary>
internal sealed class LayoutGroup
{
    public string name;
    /// <summary>
    /// Empty for stairs that stand in no room.
    /// </summary>
    public string room;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public readonly List<LayoutPiece> pieces = new();
    public readonly List<LayoutDoor> doors = new();
}

/// <summary>
/// Placed in the building's frame and not in a room's. Position is the middle of the underside, and
/// size is measured before the rotation.
/// </summary>
internal sealed class LayoutProp
{
    public string name;
    public string shape;
    public Vector3 position;
    public Vector3 size;
    public Quaternion rotation;
    public string surface;
    public string tag;
    public string layer;
    public bool collider;
    public bool trigger;
}

internal sealed class LayoutLight
{
    public string name;
    public Vector3 position;
    public Color color;
    public float intensity;
    public float range;
}

/// <summary>
/// Turns a plan into boxes, doors, props, lights and walkable quads, in the building's own frame. Pure data:
/// no scene objects, so it can be tested and re-run freely. Bad elements are reported through warn and skipped.
/// </summary>
internal sealed class BuildingLayout
{
    /// <summary>
    /// The tallest riser allowed; ReadStairs raises the step count when a plan asks for taller
    /// ones.
    /// </summary>
    public const float MaxStepHeight = 0.3f;
    /// <summary>
    /// Used to choose a step count when the plan gives none.
    /// </summary>
    public const float PreferredStepHeight = 0.18f;
    /// <summary>
    /// An upper limit: a narrow opening gets a thinner frame, see AddOpeningExtras.
    /// </summary>
    public const float FrameWidth = 0.06f;
    /// <summary>
    /// How far a frame stands out of the wall on each side, which keeps its faces from lying in the
    /// wall's faces.
    /// </summary>
    public const float FrameProtrusion = 0.03f;
    /// <summary>
    /// One millimetre, the tolerance for comparing lengths and also the step that Key rounds to.
    /// </summary>
    const float Eps = 1e-3f;
    /// <summary>Largest room, prop or flight along any axis: navigation and drawing stay bounded.</summary>
    public const float MaxElementSize = 250f;
    /// <summary>How far from the building's origin anything may stand.</summary>
    public const float MaxCoordinate = 2000f;

    public readonly List<LayoutGroup> groups = new();
    public readonly List<LayoutProp> props = new();
    public readonly List<LayoutLight> lights = new();
    public readonly List<WalkableSurface> walkables = new();
    public readonly Dictionary<string, SurfacePlan> surfaces = new(StringComparer.Ordinal);

    readonly BuildingPlan plan;
    readonly Action<string> warn;
    readonly Action<string, string> problem;
    // The plan element being read, as a path below the plan ("rooms[2].openings[0]"), for the load check.
    string at = "";
    readonly List<RoomInfo> rooms = new();
    /// <summary>
    /// Keyed by axis and the coordinate in whole millimetres, which is how walls of different rooms
    /// come to share a line.
    /// </summary>
    readonly Dictionary<(int axis, int coord), WallLine> lines = new();
    /// <summary>
    /// Wall and slab thickness after checking. Run sets both before any other step, so the steps
    /// use these and not the plan's raw values.
    /// </summary>
    float t, slab;

    sealed class RoomInfo
    {
        public RoomPlan plan;
        public int index;
        public string name, location, floor, walls, ceiling;
        /// <summary>
        /// Building coordinates. x0 to z1 are the centre lines of the walls, not their inner faces,
        /// and y0 is the top of the floor.
        /// </summary>
        public float x0, x1, z0, z1, y0, height;
        /// <summary>
        /// Index into groups; it also decides which of two rooms owns a shared wall, the lower one
        /// winning.
        /// </summary>
        public int group;
        public readonly bool[] hasWall = new bool[4];
        /// <summary>
        /// Counts the openings accepted so far on each side, for the default labels.
        /// </summary>
        public readonly int[] openingsOnSide = new int[4];
    }

    // Sides: 0 N (+Z), 1 S (-Z), 2 E (+X), 3 W (-X).
    static readonly string[] SideNames = { "N", "S", "E", "W" };

    sealed class Segment
    {
        public RoomInfo room;
        public int side;
        /// <summary>
        /// s0 and s1 run along the line, along X or Z by its axis; y0 and y1 are heights in the
        /// building's frame.
        /// </summary>
        public float s0, s1, y0, y1;
        /// <summary>Whether the room lies on the + side of the line.</summary>
        public bool roomOnPlus;
    }

    sealed class Opening
    {
        public RoomInfo room;
        public int side;
        /// <summary>
        /// a0 and a1 are the edges along the line; yb and yt are bottom and top in the building's
        /// frame, not above the room's floor.
        /// </summary>
        public float a0, a1, yb, yt;
        public bool door;
        public string label;
    }

    /// <summary>A wall line: axis 0 runs along X (north and south walls), axis 1 along Z (east and west walls).</summary>
    sealed class WallLine
    {
        public int axis;
        /// <summary>
        /// Taken from the first room that used the line; later ones match it to the rounded
        /// millimetre.
        /// </summary>
        public float coord;
        public readonly List<Segment> segments = new();
        public readonly List<Opening> openings = new();
        /// <summary>
        /// The joined stretches where some room has a wall. CollectWalls fills them from the raw
        /// segments and then moves their ends to fit the corners.
        /// </summary>
        public readonly List<(float a, float b)> runs = new();
    }

    /// <param name="problem">Hears each problem with the path of the plan element it is about (the content check).</param>
    public BuildingLayout(BuildingPlan plan, Action<string> warn, Action<string, string> problem = null)
    {
        this.plan = plan;
        this.warn = warn ?? (static _ => { });
        this.problem = problem;
    }

    /// <summary>
    /// Reports against the path in at, so a reader must set at before it checks an element.
    /// </summary>
    void Warn(string message)
    {
        problem?.Invoke(at, message);
        warn(message);
    }

    /// <summary>
    /// Leaves at on the new path, so a later plain Warn reports that path too until at is set
    /// again.
    /// </summary>
    void WarnAt(string path, string message)
    {
        at = path;
        Warn(message);
    }

    /// <summary>
    /// A NaN fails each comparison, so it counts as outside.
    /// </summary>
    static bool Within(Vector3 v, float limit) => MathF.Abs(v.X) <= limit && MathF.Abs(v.Y) <= limit && MathF.Abs(v.Z) <= limit;

    /// <summary>
    /// Call it once per instance, as the lists are added to and not cleared. Rooms need the
    /// surfaces' names resolved, AddFloorWalkable needs the runs from CollectWalls, and ReadStairs
    /// looks up rooms, so the order matters.
    /// </summary>
    public BuildingLayout Run()
    {
        t = plan.wallThickness;
        if (!float.IsFinite(t) || t <= 0f || t > 2f) { WarnAt("wallThickness", $"wallThickness {F(plan.wallThickness)} is not a thickness; using 0.2"); t = 0.2f; }
        slab = plan.slabThickness;
        if (!float.IsFinite(slab) || slab <= 0f || slab > 2f) { WarnAt("slabThickness", $"slabThickness {F(plan.slabThickness)} is not a thickness; using 0.1"); slab = 0.1f; }
        ReadSurfaces();
        ReadRooms();
        foreach (var r in rooms) AddSlabs(r);
        CollectWalls();
        foreach (var line in OrderedLines()) BuildLine(line);
        foreach (var r in rooms) AddFloorWalkable(r);
        ReadStairs();
        ReadProps();
        ReadLights();
        return this;
    }

    // ---- surfaces ----

    void ReadSurfaces()
    {
        if (plan.surfaces == null) return;
        for (int i = 0; i < plan.surfaces.Count; i++)
        {
            var s = plan.surfaces[i];
            at = $"surfaces[{i}]";
            if (s == null || string.IsNullOrEmpty(s.name)) { Warn($"surface {i} skipped: it has no name"); continue; }
            // The first surface of a name wins, and later ones are dropped.
            if (surfaces.ContainsKey(s.name)) { Warn($"surface '{s.name}' skipped: the name is used twice"); continue; }
            surfaces[s.name] = s;
        }
    }

    public string TagOf(string surface) => surface != null && surfaces.TryGetValue(surface, out var s) && !string.IsNullOrEmpty(s.tag) ? s.tag : "Untagged";

    /// <summary>
    /// Null and empty both mean "not given", and the result is never null.
    /// </summary>
    static string Pick(string own, string fallback) => string.IsNullOrEmpty(own) ? fallback ?? "" : own;

    // ---- rooms, floors, ceilings ----

    void ReadRooms()
    {
        if (plan.rooms == null) return;
        for (int i = 0; i < plan.rooms.Count; i++)
        {
            var p = plan.rooms[i];
            at = $"rooms[{i}]";
            if (p == null) { Warn($"room {i} skipped: it is empty"); continue; }
            string name = string.IsNullOrEmpty(p.name) ? "Room" + i.ToString(CultureInfo.InvariantCulture) : p.name;
            if (!p.position.IsFinite() || !Within(p.position, MaxCoordinate))
            {
                WarnAt($"rooms[{i}].position", $"room '{name}' skipped: position {V(p.position)} must be a point within {F(MaxCoordinate)} m of the building's origin");
                continue;
            }
            if (!p.size.IsFinite() || p.size.X <= 0f || p.size.Y <= 0f || p.size.Z <= 0f || !Within(p.size, MaxElementSize))
            {
                WarnAt($"rooms[{i}].size", $"room '{name}' skipped: size {V(p.size)} must be positive and at most {F(MaxElementSize)} m in x, y and z (position {V(p.position)})");
                continue;
            }
            // Half a wall lies inside the room at each end, so a room 0.2 m wide with 0.2 m walls
            // would have no space left.
            if (p.size.X <= t || p.size.Z <= t) { WarnAt($"rooms[{i}].size", $"room '{name}' skipped: size {V(p.size)} is no wider than its walls"); continue; }
            var r = new RoomInfo
            {
                plan = p, index = i, name = name,
                location = Pick(p.location, plan.location),
                floor = Pick(p.floor, plan.floor), walls = Pick(p.walls, plan.walls), ceiling = Pick(p.ceiling, plan.ceiling),
                x0 = p.position.X, x1 = p.position.X + p.size.X, z0 = p.position.Z, z1 = p.position.Z + p.size.Z,
                y0 = p.position.Y, height = p.size.Y,
            };
            for (int s = 0; s < 4; s++) r.hasWall[s] = true;
            if (p.omitWalls != null)
                foreach (var side in p.omitWalls)
                {
                    if (TryParseSide(side, out int si)) r.hasWall[si] = false;
                    else WarnAt($"rooms[{i}].omitWalls", $"room '{name}': omitWalls entry '{side}' is not a side (N, S, E, W); ignored");
                }
            // Taken just before the group is added, so it is that group's index.
            r.group = groups.Count;
            // The group's origin is the room's corner with the lowest x and z, at floor level;
            // pieces subtract this position to get into its frame.
            groups.Add(new LayoutGroup { name = "Room " + name, room = name, position = new Vector3(r.x0, r.y0, r.z0) });
            rooms.Add(r);
        }
    }

    public static bool TryParseSide(string text, out int side)
    {
        side = -1;
        switch (text?.Trim().ToUpperInvariant())
        {
            case "N" or "NORTH" or "+Z": side = 0; return true;
            case "S" or "SOUTH" or "-Z": side = 1; return true;
            case "E" or "EAST" or "+X": side = 2; return true;
            case "W" or "WEST" or "-X": side = 3; return true;
            default: return false;
        }
    }

    /// <summary>
    /// The floor's top lies at local height 0 and the ceiling's underside at the room's height: 3 m
    /// high with a 0.1 m slab puts the ceiling's centre at 3.05. Both reach to the walls' centre
    /// lines, so they run half a wall's thickness under or over the walls.
    /// </summary>
    void AddSlabs(RoomInfo r)
    {
        var g = groups[r.group];
        float w = r.x1 - r.x0, d = r.z1 - r.z0;
        if (r.plan.hasFloor)
            g.pieces.Add(Piece("Floor", PieceKind.Floor, new Vector3(w / 2, -slab / 2, d / 2), new Vector3(w, slab, d), plan.floorLayer, TagOf(r.floor), r.floor, r.group));
        if (r.plan.hasCeiling)
            g.pieces.Add(Piece("Ceiling", PieceKind.Ceiling, new Vector3(w / 2, r.height + slab / 2, d / 2), new Vector3(w, slab, d), plan.wallLayer, TagOf(r.ceiling), r.ceiling, r.group));
    }

    /// <summary>
    /// Gives all six faces the same surface and group. Emit then changes the two sides of a wall
    /// that different rooms may see.
    /// </summary>
    static LayoutPiece Piece(string name, PieceKind kind, Vector3 center, Vector3 size, string layer, string tag, string surface, int group)
    {
        var p = new LayoutPiece { name = name, kind = kind, center = center, size = size, layer = layer, tag = tag };
        for (int f = 0; f < 6; f++) { p.faceSurface[f] = surface; p.faceGroup[f] = group; }
        return p;
    }

    /// <summary>
    /// Pulls the quad in to the wall's inner face on each edge that has a wall: x from 0 to 4 with
    /// 0.2 m walls becomes 0.1 to 3.9. The strip this leaves in a doorway is covered by the
    /// threshold quad.
    /// </summary>
    void AddFloorWalkable(RoomInfo r)
    {
        if (!r.plan.hasFloor) return;
        float h = t / 2;
        float x0 = r.x0 + (EdgeHasWall(1, r.x0, r.z0, r.z1) ? h : 0f);
        float x1 = r.x1 - (EdgeHasWall(1, r.x1, r.z0, r.z1) ? h : 0f);
        float z0 = r.z0 + (EdgeHasWall(0, r.z0, r.x0, r.x1) ? h : 0f);
        float z1 = r.z1 - (EdgeHasWall(0, r.z1, r.x0, r.x1) ? h : 0f);
        walkables.Add(FlatQuad(x0, x1, z0, z1, r.y0, TagOf(r.floor), r.name, r.location, WalkableKind.Floor));
    }

    /// <summary>Whether any wall stands on that line along the given stretch.</summary>
    bool EdgeHasWall(int axis, float coord, float a, float b)
    {
        // Looks at the line and not at this room's own walls, so a neighbour's wall on the shared
        // edge counts even where this room omits its own.
        if (!lines.TryGetValue((axis, Key(coord)), out var line)) return false;
        foreach (var run in line.runs)
            if (run.b > a + Eps && run.a < b - Eps) return true;
        return false;
    }

    /// <summary>
    /// The corners go round in the same order as those of the stair quads: low x and low z first,
    /// then along z, then across x. Keep them alike.
    /// </summary>
    static WalkableSurface FlatQuad(float x0, float x1, float z0, float z1, float y, string tag, string room, string location, WalkableKind kind)
        => new(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), tag, room, location, kind);

    // ---- walls ----

    static int Key(float coord) => (int)MathF.Round(coord * 1000f);

    WallLine LineAt(int axis, float coord)
    {
        var key = (axis, Key(coord));
        if (!lines.TryGetValue(key, out var line)) { line = new WallLine { axis = axis, coord = coord }; lines[key] = line; }
        return line;
    }

    /// <summary>
    /// A fixed order, so that groups receive their pieces, and the pieces their numbers, the same
    /// way on each run.
    /// </summary>
    IEnumerable<WallLine> OrderedLines() => lines.Values.OrderBy(l => l.axis).ThenBy(l => l.coord);

    /// <summary>
    /// Goes in four passes over everything: segments, openings, joined runs, adjusted ends. Each
    /// pass needs the one before it finished for the rooms or lines it looks at.
    /// </summary>
    void CollectWalls()
    {
        foreach (var r in rooms)
            for (int side = 0; side < 4; side++)
            {
                if (!r.hasWall[side]) continue;
                var (axis, coord, s0, s1, plus) = SideLine(r, side);
                LineAt(axis, coord).segments.Add(new Segment { room = r, side = side, s0 = s0, s1 = s1, y0 = r.y0, y1 = r.y0 + r.height, roomOnPlus = plus });
            }
        foreach (var r in rooms) ReadOpenings(r);
        foreach (var line in lines.Values) line.runs.AddRange(Union(line.segments.Select(s => (s.s0, s.s1))));
        // Corners and T-junctions need every line's raw runs first.
        var trimmed = new Dictionary<WallLine, List<(float, float)>>();
        foreach (var line in lines.Values)
        {
            var list = new List<(float, float)>();
            // A positive adjustment shortens the run at either end. With 0.2 m walls around a 4 by
            // 3 room, the north wall grows from 0..4 to -0.1..4.1 and the east wall shrinks from
            // 0..3 to 0.1..2.9.
            foreach (var (a, b) in line.runs) list.Add((a + EndAdjust(line, a, -1), b - EndAdjust(line, b, +1)));
            trimmed[line] = list;
        }
        // Written back only after all lines are done: EndAdjust compares raw ends within a
        // millimetre, and an end already moved by half a wall would no longer be recognised as a
        // corner.
        foreach (var (line, list) in trimmed) { line.runs.Clear(); line.runs.AddRange(list); }
    }

    (int axis, float coord, float s0, float s1, bool roomOnPlus) SideLine(RoomInfo r, int side) => side switch
    {
        0 => (0, r.z1, r.x0, r.x1, false),
        1 => (0, r.z0, r.x0, r.x1, true),
        2 => (1, r.x1, r.z0, r.z1, false),
        _ => (1, r.x0, r.z0, r.z1, true),
    };

    /// <summary>
    /// How far a run's end moves inwards (negative: outwards). North and south walls own the corners, so they
    /// reach half a thickness past a corner and east and west walls stop short of it; a wall that meets another
    /// wall's middle stops at its face.
    /// </summary>
    float EndAdjust(WallLine line, float end, int direction)
    {
        int other = 1 - line.axis;
        bool corner = false, through = false;
        foreach (var l in lines.Values)
        {
            // Only lines at right angles to this one that pass through its end can form a corner
            // or junction with it.
            if (l.axis != other || MathF.Abs(l.coord - end) > Eps) continue;
            foreach (var (a, b) in l.runs)
            {
                if (line.coord < a - Eps || line.coord > b + Eps) continue;
                // The other run either ends at this line, which makes a corner, or carries on past
                // it, which makes a T-junction.
                if (MathF.Abs(line.coord - a) <= Eps || MathF.Abs(line.coord - b) <= Eps) corner = true;
                else through = true;
            }
        }
        // Tested first: where another wall passes straight through, this one must stop at its face
        // even if a corner is found there as well.
        if (through) return t / 2;
        if (corner) return line.axis == 0 ? -t / 2 : t / 2;
        return 0f;
    }

    /// <summary>
    /// Sorting by start means each interval need only be compared with the last result. 0..4 and
    /// 4..9 touch and become 0..9, while 0..4 and 5..9 stay apart.
    /// </summary>
    static List<(float a, float b)> Union(IEnumerable<(float a, float b)> intervals)
    {
        var result = new List<(float a, float b)>();
        foreach (var (a, b) in intervals.OrderBy(i => i.a))
        {
            if (result.Count > 0 && a <= result[^1].b + Eps) result[^1] = (result[^1].a, MathF.Max(result[^1].b, b));
            else result.Add((a, b));
        }
        return result;
    }

    void ReadOpenings(RoomInfo r)
    {
        var list = r.plan.openings;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            at = $"rooms[{r.index}].openings[{i}]";
            string what = $"room '{r.name}' opening {i}";
            if (o == null) { Warn($"{what} skipped: it is empty"); continue; }
            if (!TryParseSide(o.side, out int side)) { Warn($"{what} skipped: side '{o.side}' is not N, S, E or W"); continue; }
            what = $"room '{r.name}' opening {i} ({SideNames[side]})";
            if (!r.hasWall[side]) { Warn($"{what} skipped: the room has no wall on that side (declare it on the room that owns the wall)"); continue; }
            if (!float.IsFinite(o.width) || !float.IsFinite(o.height) || !float.IsFinite(o.sill) || o.width <= 0f || o.height <= 0f || o.sill < 0f)
            {
                Warn($"{what} skipped: width {F(o.width)}, height {F(o.height)} and sill {F(o.sill)} must be positive");
                continue;
            }
            var (axis, coord, s0, s1, _) = SideLine(r, side);
            float length = s1 - s0;
            // The offset runs from the wall's low x or z end to the opening's centre, and NaN asks
            // for the middle of the wall.
            float centre = float.IsNaN(o.offset) ? length / 2 : o.offset;
            if (!float.IsFinite(centre)) { Warn($"{what} skipped: offset {F(o.offset)} is not a number"); continue; }
            // A 1 m opening at offset 3 in a wall that starts at 2 covers 4.5 to 5.5.
            float a0 = s0 + centre - o.width / 2, a1 = s0 + centre + o.width / 2;
            // Keep the opening clear of the walls that meet this one at its ends.
            if (a0 < s0 + t / 2 - Eps || a1 > s1 - t / 2 + Eps)
            {
                Warn($"{what} skipped: {F(o.width)} m wide at {F(centre)} m does not fit in the {F(length)} m wall");
                continue;
            }
            if (o.sill >= r.height - Eps) { Warn($"{what} skipped: its sill {F(o.sill)} is at or above the wall's top {F(r.height)}"); continue; }
            var line = LineAt(axis, coord);
            // An opening taller than the wall above its sill is cut off at the room's height
            // without a warning.
            float yb = r.y0 + o.sill, yt = MathF.Min(yb + o.height, r.y0 + r.height);
            bool clash = false;
            // The list belongs to the line and not to the room, so a door in a shared wall that
            // both rooms declare is accepted for the first and reported for the second. Openings
            // one above the other do not clash.
            foreach (var other in line.openings)
                if (a0 < other.a1 - Eps && a1 > other.a0 + Eps && yb < other.yt - Eps && yt > other.yb + Eps) { clash = true; break; }
            if (clash) { Warn($"{what} skipped: it overlaps another opening in the same wall"); continue; }
            // Skipped openings take no number, so the accepted ones on a side count up without
            // gaps, as in "Crypt-S-0".
            int index = r.openingsOnSide[side]++;
            string label = string.IsNullOrEmpty(o.name) ? $"{r.name}-{SideNames[side]}-{index}" : o.name;
            var opening = new Opening { room = r, side = side, a0 = a0, a1 = a1, yb = yb, yt = yt, door = o.door, label = label };
            line.openings.Add(opening);
            // The line's runs are not known yet; the extras depend on the opening, its room and
            // the line's position alone.
            AddOpeningExtras(line, opening);
        }
    }

    /// <summary>The door marker and frame, and the threshold that joins the floors on both sides.</summary>
    void AddOpeningExtras(WallLine line, Opening o)
    {
        var r = o.room;
        var g = groups[r.group];
        float mid = (o.a0 + o.a1) / 2;
        float clear0 = o.a0, clear1 = o.a1;
        if (o.door)
        {
            var outward = o.side switch { 0 => Vector3.UnitZ, 1 => -Vector3.UnitZ, 2 => Vector3.UnitX, _ => -Vector3.UnitX };
            g.doors.Add(new LayoutDoor
            {
                name = "Door " + o.label,
                position = Along(line, mid, o.yb) - g.position,
                rotation = MathUtil.LookRotation(outward, Vector3.UnitY),
            });
            string frame = Pick(plan.frame, r.walls);
            // Two frame sides take at most half the opening: 0.16 m wide gives 0.04 m sides
            // instead of 0.06 m.
            float depth = t + 2 * FrameProtrusion, fw = MathF.Min(FrameWidth, (o.a1 - o.a0) / 4);
            float top = o.yt, head = MathF.Min(fw, (o.yt - o.yb) / 4);
            // Lengths along the wall go to x or z by the line's axis, and the frame's depth takes
            // the other one.
            void Add(string part, float a0, float a1, float y0, float y1)
            {
                var center = Along(line, (a0 + a1) / 2, (y0 + y1) / 2) - g.position;
                var size = line.axis == 0 ? new Vector3(a1 - a0, y1 - y0, depth) : new Vector3(depth, y1 - y0, a1 - a0);
                g.pieces.Add(Piece($"Frame {o.label} {part}", PieceKind.Frame, center, size, plan.wallLayer, TagOf(frame), frame, r.group));
            }
            // The side parts stop where the top part begins, and the top spans the full width, so
            // the three boxes meet without overlapping.
            Add("L", o.a0, o.a0 + fw, o.yb, top - head);
            Add("R", o.a1 - fw, o.a1, o.yb, top - head);
            Add("Top", o.a0, o.a1, top - head, top);
            // The threshold fits between the frame's sides, so nobody is led through them.
            clear0 += fw; clear1 -= fw;
        }
        // Doorways join the floors on both sides, also a door up on a landing; windows join nothing.
        if (o.door || o.yb - r.y0 <= 0.05f)
        {
            // Spans the wall's thickness, so its long edges meet the floor quads that
            // AddFloorWalkable pulled back by half a wall on either side.
            float c0 = line.coord - t / 2, c1 = line.coord + t / 2;
            var q = line.axis == 0 ? FlatQuad(clear0, clear1, c0, c1, o.yb, TagOf(r.floor), r.name, r.location, WalkableKind.Threshold)
                                   : FlatQuad(c0, c1, clear0, clear1, o.yb, TagOf(r.floor), r.name, r.location, WalkableKind.Threshold);
            walkables.Add(q);
        }
    }

    /// <summary>A point on a wall line: a along the line, y up, on the line's centre.</summary>
    static Vector3 Along(WallLine line, float a, float y) => line.axis == 0 ? new Vector3(a, y, line.coord) : new Vector3(line.coord, y, a);

    /// <summary>A stretch of a wall line between two cuts: its solid heights and the rooms on either side.</summary>
    sealed class Stretch
    {
        public float a0, a1;
        public List<(float y0, float y1, PieceKind kind)> profile;
        /// <summary>
        /// owner is the covering segment with the lowest group index, and its room gets the piece.
        /// On an outer wall one of plus and minus is null, but not both.
        /// </summary>
        public Segment owner, plus, minus;

        /// <summary>
        /// Compares rooms and heights, not position; BuildLine only asks it about stretches that
        /// follow each other without a gap.
        /// </summary>
        public bool SameAs(Stretch o)
        {
            if (owner != o.owner || plus?.room != o.plus?.room || minus?.room != o.minus?.room || profile.Count != o.profile.Count) return false;
            for (int i = 0; i < profile.Count; i++)
                if (MathF.Abs(profile[i].y0 - o.profile[i].y0) > Eps || MathF.Abs(profile[i].y1 - o.profile[i].y1) > Eps || profile[i].kind != o.profile[i].kind)
                    return false;
            return true;
        }
    }

    void BuildLine(WallLine line)
    {
        foreach (var (r0, r1) in line.runs)
        {
            if (r1 - r0 <= Eps) continue;
            // Cutting at each room end and opening edge means that between two cuts the same rooms
            // and openings apply throughout, so one height profile describes the whole stretch.
            var cuts = new SortedSet<float> { r0, r1 };
            foreach (var s in line.segments) { Cut(cuts, s.s0, r0, r1); Cut(cuts, s.s1, r0, r1); }
            foreach (var o in line.openings) { Cut(cuts, o.a0, r0, r1); Cut(cuts, o.a1, r0, r1); }
            var points = cuts.ToList();

            // Neighbouring stretches of the same shape between the same rooms become one piece.
            Stretch current = null;
            for (int i = 0; i + 1 < points.Count; i++)
            {
                float p = points[i], q = points[i + 1];
                if (q - p <= Eps) continue;
                // Widened by half a wall because a run can reach that far past its room at a
                // corner. Without it the end from -0.1 to 0 of a wall on 0..4 would have no room
                // and would be left out.
                var covering = line.segments.Where(s => s.s0 - t / 2 - Eps <= p && q <= s.s1 + t / 2 + Eps).OrderBy(s => s.room.group).ToList();
                // Clearing current here keeps stretches on either side of a gap from being joined.
                if (covering.Count == 0) { if (current != null) Emit(line, current); current = null; continue; }
                var next = new Stretch
                {
                    a0 = p, a1 = q,
                    profile = Profile(line, covering, p, q),
                    owner = covering[0],
                    plus = covering.FirstOrDefault(s => s.roomOnPlus),
                    minus = covering.FirstOrDefault(s => !s.roomOnPlus),
                };
                if (current != null && current.SameAs(next)) { current.a1 = q; continue; }
                if (current != null) Emit(line, current);
                current = next;
            }
            if (current != null) Emit(line, current);
        }
    }

    /// <summary>
    /// Ignores values within a millimetre of the run's ends or of an existing cut, so that rounding
    /// does not produce sliver pieces.
    /// </summary>
    static void Cut(SortedSet<float> cuts, float v, float r0, float r1)
    {
        if (v <= r0 + Eps || v >= r1 - Eps) return;
        foreach (var c in cuts) if (MathF.Abs(c - v) <= Eps) return;
        cuts.Add(v);
    }

    /// <summary>
    /// The solid heights of a stretch of wall: the rooms' wall heights less the openings that cross it. Under an
    /// opening is a sill, over it a lintel.
    /// </summary>
    List<(float y0, float y1, PieceKind kind)> Profile(WallLine line, List<Segment> covering, float p, float q)
    {
        // A slab's thickness between storeys does not break the wall.
        var solid = new List<(float a, float b)>();
        foreach (var (a, b) in covering.Select(s => (s.y0, s.y1)).OrderBy(v => v.Item1))
        {
            // Storeys at 0..3 and 3.1..6 with a 0.1 m slab become one solid from 0 to 6.
            if (solid.Count > 0 && a <= solid[^1].b + slab + Eps) solid[^1] = (solid[^1].a, MathF.Max(solid[^1].b, b));
            else solid.Add((a, b));
        }
        // An opening counts when it spans the whole stretch; the cuts at its edges make that the
        // normal case.
        var holes = line.openings.Where(o => o.a0 <= p + Eps && o.a1 >= q - Eps).OrderBy(o => o.yb).ToList();
        var result = new List<(float, float, PieceKind)>();
        foreach (var (a, b) in solid)
        {
            // y climbs from the bottom of the solid to its top, past each opening in turn. A wall
            // of 0..3 with a window from 0.9 to 2.1 gives a sill 0..0.9 and a lintel 2.1..3; a
            // door from 0 to 2.1 gives the lintel alone.
            float y = a;
            bool cut = false;
            foreach (var h in holes)
            {
                if (h.yt <= y + Eps || h.yb >= b - Eps) continue;
                if (h.yb > y + Eps) result.Add((y, h.yb, PieceKind.Sill));
                y = MathF.Max(y, h.yt);
                cut = true;
            }
            // With no opening crossed, the whole height is one plain wall.
            if (b > y + Eps) result.Add((y, b, cut ? PieceKind.Lintel : PieceKind.Wall));
        }
        return result;
    }

    readonly Dictionary<(int group, int side, PieceKind kind), int> pieceCounters = new();

    /// <summary>
    /// Makes one box per entry of the profile. The piece belongs to the owner's group, but each
    /// long side is drawn by the room that sees it.
    /// </summary>
    void Emit(WallLine line, Stretch s)
    {
        if (s.profile.Count == 0 || s.a1 - s.a0 <= Eps) return;
        var ownerRoom = s.owner.room;
        var g = groups[ownerRoom.group];
        // Where a room stands on one side only, that room's surface and mesh serve for both sides.
        var plus = (s.plus ?? s.minus).room;
        var minus = (s.minus ?? s.plus).room;
        // Faces 4 and 5 are the + and - sides along Z, and 0 and 1 those along X. The + face must
        // go to the room on the + side.
        int plusFace = line.axis == 0 ? 4 : 0, minusFace = line.axis == 0 ? 5 : 1;
        foreach (var (y0, y1, kind) in s.profile)
        {
            if (y1 - y0 <= Eps) continue;
            var key = (ownerRoom.group, s.owner.side, kind);
            pieceCounters.TryGetValue(key, out int n);
            // Numbers run per room, side and kind, which gives names such as "Lintel N 0" and
            // "Lintel N 1".
            pieceCounters[key] = n + 1;
            var center = Along(line, (s.a0 + s.a1) / 2, (y0 + y1) / 2) - g.position;
            var size = line.axis == 0 ? new Vector3(s.a1 - s.a0, y1 - y0, t) : new Vector3(t, y1 - y0, s.a1 - s.a0);
            var piece = Piece($"{kind} {SideNames[s.owner.side]} {n}", kind, center, size, plan.wallLayer, TagOf(ownerRoom.walls), ownerRoom.walls, ownerRoom.group);
            piece.faceSurface[plusFace] = plus.walls; piece.faceGroup[plusFace] = plus.group;
            piece.faceSurface[minusFace] = minus.walls; piece.faceGroup[minusFace] = minus.group;
            g.pieces.Add(piece);
        }
    }

    // ---- stairs ----

    void ReadStairs()
    {
        if (plan.stairs == null) return;
        for (int i = 0; i < plan.stairs.Count; i++)
        {
            var s = plan.stairs[i];
            at = $"stairs[{i}]";
            if (s == null) { Warn($"stairs {i} skipped: they are empty"); continue; }
            string name = string.IsNullOrEmpty(s.name) ? "Stairs" + i.ToString(CultureInfo.InvariantCulture) : s.name;
            var from = s.from; var to = s.to;
            if (!from.IsFinite() || !to.IsFinite() || !float.IsFinite(s.width) || !float.IsFinite(s.landing)) { Warn($"stairs '{name}' skipped: a value is not a number"); continue; }
            if (!Within(from, MaxCoordinate) || !Within(to, MaxCoordinate) || Vector3.Distance(from, to) > MaxElementSize || s.width > MaxElementSize || s.landing > MaxElementSize)
            {
                Warn($"stairs '{name}' skipped: they must stand within {F(MaxCoordinate)} m of the building's origin and measure at most {F(MaxElementSize)} m");
                continue;
            }
            // Written top-down is fine: the flight always climbs from its lower end.
            if (to.Y < from.Y) (from, to) = (to, from);
            float rise = to.Y - from.Y;
            var flat = new Vector3(to.X - from.X, 0, to.Z - from.Z);
            float run = flat.Length();
            if (rise < 0.05f || run < 0.05f || s.width <= 0f || s.landing < 0f)
            {
                Warn($"stairs '{name}' skipped: they need a rise and a run of at least 0.05 m and a positive width (rise {F(rise)}, run {F(run)}, width {F(s.width)}, landing {F(s.landing)})");
                continue;
            }
            // A rise of 3 m gives 16.67 and so 17 steps. The small subtraction keeps a rise that
            // is an exact multiple, such as 1.8 m, from gaining an eleventh step through rounding.
            int steps = s.steps > 0 ? s.steps : Math.Max(1, (int)MathF.Ceiling(rise / PreferredStepHeight - 1e-4f));
            // Five steps over 3 m would make 0.6 m risers, so ten are used. The flight is still
            // built, with a warning.
            if (rise / steps > MaxStepHeight + 1e-5f)
            {
                int needed = (int)MathF.Ceiling(rise / MaxStepHeight - 1e-4f);
                Warn($"stairs '{name}': {steps} steps make {F(rise / steps)} m risers, over {F(MaxStepHeight)} m; using {needed}");
                steps = needed;
            }
            float riser = rise / steps, tread = run / steps;
            at = $"stairs[{i}].room";
            // Uses from after the swap, so stairs belong to the room at their lower end.
            var room = FindRoom(name, s.room, from);
            string surface = Pick(s.surface, room?.floor ?? plan.floor);
            string tag = TagOf(surface);
            string location = Pick(s.location, room?.location ?? plan.location);
            // Turns local +Z to the direction of climb, so steps, quads and landing below are laid
            // out along z from the foot.
            var yaw = MathUtil.LookRotation(flat, Vector3.UnitY);
            var g = new LayoutGroup { name = "Stairs " + name, room = room?.name ?? "", position = from, rotation = yaw };
            int gi = groups.Count;
            groups.Add(g);
            float w = s.width;
            for (int k = 0; k < steps; k++)
            {
                // Each step is a solid block from the foot's level up, so the flight has no open
                // underside. With 0.2 m risers, step 2 is 0.6 m high.
                float top = riser * (k + 1);
                g.pieces.Add(Piece("Step " + k.ToString(CultureInfo.InvariantCulture), PieceKind.Step,
                    new Vector3(0, top / 2, tread * (k + 0.5f)), new Vector3(w, top, tread), plan.floorLayer, tag, surface, gi));
            }
            // System.Numerics applies the left matrix first: turn about the foot, then move to it.
            var m = Matrix4x4.CreateFromQuaternion(yaw) * Matrix4x4.CreateTranslation(from);
            Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), m);
            // One sloping quad stands for the flight, from the foot's level to the full rise,
            // without following the steps.
            walkables.Add(new WalkableSurface(P(-w / 2, 0, 0), P(-w / 2, rise, run), P(w / 2, rise, run), P(w / 2, 0, 0), tag, room?.name ?? "", location, WalkableKind.Stairs));
            if (s.landing > 0f)
            {
                // Starts where the flight ends, so it reaches past the plan's upper point, and it
                // is solid down to the foot's level.
                g.pieces.Add(Piece("Landing", PieceKind.Landing, new Vector3(0, rise / 2, run + s.landing / 2), new Vector3(w, rise, s.landing), plan.floorLayer, tag, surface, gi));
                walkables.Add(new WalkableSurface(P(-w / 2, rise, run), P(-w / 2, rise, run + s.landing), P(w / 2, rise, run + s.landing), P(w / 2, rise, run), tag, room?.name ?? "", location, WalkableKind.Landing));
            }
        }
    }

    /// <summary>
    /// A given name comes first, and an unknown one falls through to the search by position. The
    /// foot may lie up to 0.5 m below the floor; the first matching room in plan order wins, and
    /// null means the stairs stand in no room.
    /// </summary>
    RoomInfo FindRoom(string stairs, string name, Vector3 point)
    {
        if (!string.IsNullOrEmpty(name))
        {
            foreach (var r in rooms) if (r.name == name) return r;
            Warn($"stairs '{stairs}' name room '{name}', which the plan does not have; using the room they stand in");
        }
        foreach (var r in rooms)
            if (point.X >= r.x0 - Eps && point.X <= r.x1 + Eps && point.Z >= r.z0 - Eps && point.Z <= r.z1 + Eps && point.Y >= r.y0 - 0.5f && point.Y <= r.y0 + r.height)
                return r;
        return null;
    }

    // ---- props and lights ----

    static readonly string[] Shapes = { "box", "cube", "sphere", "cylinder", "capsule", "plane", "quad", "volume" };

    void ReadProps()
    {
        if (plan.props == null) return;
        for (int i = 0; i < plan.props.Count; i++)
        {
            var p = plan.props[i];
            at = $"props[{i}]";
            if (p == null) { Warn($"prop {i} skipped: it is empty"); continue; }
            string name = string.IsNullOrEmpty(p.name) ? $"{p.shape} {i}" : p.name;
            // The trimmed lower-case form is what gets stored, because BuildContext compares it
            // exactly with "box" and "volume".
            string shape = (p.shape ?? "box").Trim().ToLowerInvariant();
            if (Array.IndexOf(Shapes, shape) < 0) { Warn($"prop '{name}' skipped: shape '{p.shape}' is not one of {string.Join(", ", Shapes)}"); continue; }
            if (!p.position.IsFinite() || !p.rotation.IsFinite() || !p.step.IsFinite() || !Within(p.position, MaxCoordinate) || !Within(p.step, MaxElementSize))
            {
                WarnAt($"props[{i}].position", $"prop '{name}' skipped: position, rotation and step must be numbers, within {F(MaxCoordinate)} m of the building's origin");
                continue;
            }
            if (!p.size.IsFinite() || p.size.X <= 0f || p.size.Y <= 0f || p.size.Z <= 0f || !Within(p.size, MaxElementSize))
            {
                WarnAt($"props[{i}].size", $"prop '{name}' skipped: size {V(p.size)} must be positive and at most {F(MaxElementSize)} m in x, y and z");
                continue;
            }
            int copies = p.repeat;
            // Checking the last copy is enough: the first is already within the limit and the
            // others lie on the line between them. Counts outside 1..1000 are left to the next
            // check.
            if (copies >= 1 && copies <= 1000 && !Within(p.position + p.step * (copies - 1), MaxCoordinate))
            {
                WarnAt($"props[{i}].repeat", $"prop '{name}': {copies} copies reach past {F(MaxCoordinate)} m from the building's origin; placing one");
                copies = 1;
            }
            if (copies < 1 || copies > 1000) { WarnAt($"props[{i}].repeat", $"prop '{name}': repeat {copies} is out of 1..1000; placing one"); copies = 1; }
            string surface = Pick(p.surface, plan.prop);
            // Copies are numbered from 0 ("Crate 0", "Crate 1"), while a single prop keeps its
            // plain name. A trigger gets a collider even if the plan asks for none, and the prop's
            // own tag goes before its surface's.
            for (int k = 0; k < copies; k++)
                props.Add(new LayoutProp
                {
                    name = copies == 1 ? name : $"{name} {k}",
                    shape = shape,
                    position = p.position + p.step * k,
                    size = p.size,
                    rotation = MathUtil.FromEuler(p.rotation),
                    surface = surface,
                    tag = string.IsNullOrEmpty(p.tag) ? TagOf(surface) : p.tag,
                    layer = Pick(p.layer, plan.propLayer),
                    collider = p.collider || p.trigger,
                    trigger = p.trigger,
                });
        }
    }

    void ReadLights()
    {
        if (plan.lights == null) return;
        for (int i = 0; i < plan.lights.Count; i++)
        {
            var l = plan.lights[i];
            at = $"lights[{i}]";
            if (l == null) { Warn($"light {i} skipped: it is empty"); continue; }
            string name = string.IsNullOrEmpty(l.name) ? "Light " + i.ToString(CultureInfo.InvariantCulture) : l.name;
            // An intensity of zero is allowed, but a range of zero is not.
            if (!l.position.IsFinite() || !Within(l.position, MaxCoordinate) || !float.IsFinite(l.range) || !float.IsFinite(l.intensity) || l.range <= 0f || l.intensity < 0f)
            {
                Warn($"light '{name}' skipped: range {F(l.range)} must be positive and intensity {F(l.intensity)} not negative");
                continue;
            }
            // A bad colour is replaced and the light kept, unlike a bad position or range, which
            // drops it.
            if (!Color.TryParseHtml(l.color, out var color)) { WarnAt($"lights[{i}].color", $"light '{name}': colour '{l.color}' is not #RRGGBB; using warm white"); color = new Color(1f, 0.78f, 0.5f); }
            lights.Add(new LayoutLight { name = name, position = l.position, color = color, intensity = l.intensity, range = l.range });
        }
    }

    /// <summary>
    /// The invariant culture keeps messages the same on all systems, with a point as the decimal
    /// sign.
    /// </summary>
    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    static string V(Vector3 v) => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]";
}
