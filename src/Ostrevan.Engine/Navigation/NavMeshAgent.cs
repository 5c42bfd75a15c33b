using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Navigation;

/// <summary>
/// Walks its object over the navigation mesh. A destination is planned at once (never pending); each frame at
/// the navigation phase the agent steers towards its next corner with its speed and acceleration, brakes for
/// the end when <see cref="autoBraking"/>, stops within <see cref="stoppingDistance"/>, stays on the mesh
/// (sliding along edges), and turns its transform towards where it goes at <see cref="angularSpeed"/>.
/// With no path, an invalid one or off the mesh, <see cref="remainingDistance"/> is infinite, so "no path" never
/// reads as arrival. With <see cref="updatePosition"/> off it simulates <see cref="nextPosition"/> and leaves the
/// transform alone; turned back on, it carries on from wherever the transform is.
/// </summary>
public class NavMeshAgent : Component
{
    /// <summary>How far sideways from the mesh a destination may be and still be planned to (its nearest point).</summary>
    public const float DestinationReach = 2f;

    /// <summary>Top speed, m/s.</summary>
    public float speed = 3.5f;
    /// <summary>m/s².</summary>
    public float acceleration = 8f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 120f;
    /// <summary>Stop this far (along the path) from the end.</summary>
    public float stoppingDistance;
    /// <summary>Slow down so as to stop at the end rather than run past it.</summary>
    public bool autoBraking = true;
    public bool isStopped;
    public bool updatePosition = true;
    public bool updateRotation = true;
    /// <summary>Height of the transform above the mesh surface.</summary>
    public float baseOffset;
    /// <summary>Body radius, for the game's use: agents do not avoid each other, and the mesh keeps its own build radius from walls.</summary>
    public float radius = 0.3f;
    public float height = 2f;
    /// <summary>Re-plan when carving changes the mesh under the way ahead.</summary>
    public bool autoRepath = true;

    NavigationSystem system;
    NavMesh mesh;
    int polyRef = -1;
    int tileVersion;
    Vector3 simPosition;
    Vector3 lastWritten;
    bool wroteTransform;
    bool lastUpdatePosition = true;
    Vector3 placeTriedAt;
    NavMesh placeTriedMesh;
    bool warnedOffMesh;

    readonly NavMeshPath currentPath = new();
    int corner;
    bool pathSet;
    Vector3 pathTarget;
    Vector3 requestedDestination;
    Vector3 currentVelocity;
    Vector3 desired;
    float remaining = float.PositiveInfinity;
    int blockedFrames;

    // ---- state ----

    /// <summary>Where the agent was last asked to go; setting it plans a path there.</summary>
    public Vector3 destination
    {
        get => pathSet ? requestedDestination : simPosition;
        set => SetDestination(value);
    }

    /// <summary>Horizontal velocity, m/s. Settable (zero stops it dead).</summary>
    public Vector3 velocity
    {
        get => currentVelocity;
        set => currentVelocity = value.IsFinite() ? new Vector3(value.X, 0f, value.Z) : Vector3.Zero;
    }

    /// <summary>The velocity the agent is steering for this frame.</summary>
    public Vector3 desiredVelocity => desired;

    /// <summary>Distance along the path to its end; infinity with no path, an invalid one, or off the mesh.</summary>
    public float remainingDistance => remaining;

    public bool isOnNavMesh => IsActiveAndEnabled && EnsurePlaced(false);
    public bool hasPath => pathSet;
    /// <summary>Paths are planned when asked for: never pending.</summary>
    public bool pathPending => false;
    public NavMeshPathStatus pathStatus => pathSet ? currentPath.status : NavMeshPathStatus.PathInvalid;
    /// <summary>The path was planned on a mesh that has changed since (carving), and not re-planned.</summary>
    public bool isPathStale => pathSet && mesh != null && currentPath.meshVersion != mesh.Version;

    /// <summary>The next corner the agent heads for (its own position with no path).</summary>
    public Vector3 steeringTarget => pathSet && corner < currentPath.corners.Count ? currentPath.corners[corner] : simPosition;

    /// <summary>The simulated position (with the base offset): where the transform goes when positions are updated.</summary>
    public Vector3 nextPosition
    {
        get => simPosition + new Vector3(0, baseOffset, 0);
        set
        {
            if (!value.IsFinite()) return;
            if (polyRef >= 0 && mesh != null) simPosition = mesh.MoveAlongSurface(polyRef, simPosition, value - new Vector3(0, baseOffset, 0), out polyRef);
            else simPosition = value - new Vector3(0, baseOffset, 0);
            if (updatePosition) WriteTransform();
        }
    }

    /// <summary>A copy of the current path (an invalid one with no path); setting it is <see cref="SetPath"/>.</summary>
    public NavMeshPath path
    {
        get
        {
            var p = new NavMeshPath();
            if (pathSet) p.CopyFrom(currentPath);
            return p;
        }
        set => SetPath(value);
    }

    // ---- commands ----

    /// <summary>
    /// Plans a path to the mesh point nearest the target (within <see cref="DestinationReach"/> sideways). True when
    /// a complete or partial path was made; false (and no path) when the agent is off the mesh or the target far
    /// from it.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        requestedDestination = target;
        if (!target.IsFinite() || !EnsurePlaced()) { DropPath(); return false; }
        if (!mesh.Locate(target, DestinationReach, NavMesh.EndpointBelow, NavMesh.EndpointAbove, out int endRef, out var end)) { DropPath(); return false; }
        mesh.CalculatePath(polyRef, simPosition, endRef, end, currentPath);
        pathTarget = end;
        StartPath();
        return true;
    }

    /// <summary>Follows a path made elsewhere (e.g. by <see cref="CalculatePath"/>). An empty or invalid one leaves the agent without a path.</summary>
    public bool SetPath(NavMeshPath newPath)
    {
        if (newPath == null || newPath.status == NavMeshPathStatus.PathInvalid || newPath.corners.Count == 0) { DropPath(); return false; }
        if (!EnsurePlaced()) { DropPath(); return false; }
        currentPath.CopyFrom(newPath);
        if (currentPath.corners.Count == 1) currentPath.corners.Insert(0, simPosition);
        pathTarget = currentPath.corners[^1];
        requestedDestination = pathTarget;
        StartPath();
        return true;
    }

    /// <summary>Plans from the agent to the target into path without following it. True for a complete or partial path.</summary>
    public bool CalculatePath(Vector3 targetPosition, NavMeshPath result)
    {
        if (result == null) return false;
        result.ClearCorners();
        if (!EnsurePlaced()) return false;
        system?.SyncObstacles();
        if (!mesh.Locate(targetPosition, NavMesh.EndpointSideways, NavMesh.EndpointBelow, NavMesh.EndpointAbove, out int endRef, out var end)) return false;
        return mesh.CalculatePath(polyRef, simPosition, endRef, end, result);
    }

    /// <summary>Drops the path; the agent slows to a halt.</summary>
    public void ResetPath() => DropPath();

    /// <summary>
    /// Puts the agent on the mesh point nearest to position (drops its path and velocity). False, and nothing
    /// changes, when the mesh is not within reach.
    /// </summary>
    public bool Warp(Vector3 newPosition)
    {
        if (!newPosition.IsFinite()) return false;
        var sys = System();
        if (sys == null) return false;
        sys.SyncObstacles();
        var m = sys.Mesh;
        if (!m.Locate(newPosition - new Vector3(0, baseOffset, 0), NavMesh.EndpointSideways, NavMesh.EndpointBelow, NavMesh.EndpointAbove, out int r, out var onMesh)) return false;
        SetPlace(m, r, onMesh);
        DropPath();
        currentVelocity = Vector3.Zero;
        desired = Vector3.Zero;
        if (updatePosition) WriteTransform();
        return true;
    }

    /// <summary>Moves by an offset over the mesh surface (sliding along edges), outside of the path.</summary>
    public void Move(Vector3 offset)
    {
        if (!offset.IsFinite() || !EnsurePlaced()) return;
        simPosition = mesh.MoveAlongSurface(polyRef, simPosition, simPosition + offset, out polyRef);
        if (updatePosition) WriteTransform();
        UpdateRemaining();
    }

    /// <summary>Traces the mesh from the agent towards a point; true when an edge is in the way.</summary>
    public bool Raycast(Vector3 targetPosition, out NavMeshHit hit)
    {
        hit = NavMeshHit.None;
        if (!EnsurePlaced()) return false;
        return mesh.Raycast(simPosition, targetPosition, out hit);
    }

    // ---- life ----

    protected internal override void OnEnable()
    {
        system = NavigationSystem.Of(Engine);
        system?.Register(this);
        polyRef = -1;
        placeTriedMesh = null;
        lastUpdatePosition = updatePosition;
        wroteTransform = false;
    }

    protected internal override void OnDisable()
    {
        system?.Unregister(this);
        system = null;
        DropPath();
        polyRef = -1;
        currentVelocity = Vector3.Zero;
        desired = Vector3.Zero;
    }

    NavigationSystem System() => system ?? (IsActiveAndEnabled ? system = NavigationSystem.Of(Engine) : null);

    void SetPlace(NavMesh m, int r, Vector3 onMesh)
    {
        mesh = m;
        polyRef = r;
        tileVersion = m.TileOf(r).version;
        simPosition = onMesh;
        hasSim = true;
        warnedOffMesh = false;
    }

    /// <summary>Makes sure the agent knows where it is on the current mesh; false when it is off it.</summary>
    bool EnsurePlaced(bool sync = true)
    {
        var sys = System();
        if (sys == null) return false;
        if (sync) sys.SyncObstacles();
        var m = sys.Mesh;
        var t = Transform;
        bool placedOk = polyRef >= 0 && mesh == m && m.IsValidRef(polyRef) && m.TileOf(polyRef).version == tileVersion;
        bool transformMoved = updatePosition && t != null && (!wroteTransform || t.Position != lastWritten);
        if (placedOk && !transformMoved) return true;
        var want = CurrentSourcePosition();
        // Off the mesh and nothing moved since the last try: do not search again.
        if (polyRef < 0 && placeTriedMesh == m && placeTriedAt == want && m.Version == placeTriedVersion) return false;
        if (m.Locate(want, NavMesh.EndpointSideways, NavMesh.EndpointBelow, NavMesh.EndpointAbove, out int r, out var onMesh))
        {
            SetPlace(m, r, onMesh);
            placeTriedMesh = null;
            if (updatePosition) WriteTransform();
            return true;
        }
        polyRef = -1;
        mesh = m;
        placeTriedMesh = m;
        placeTriedAt = want;
        placeTriedVersion = m.Version;
        if (!warnedOffMesh && !m.IsEmpty)
        {
            warnedOffMesh = true;
            Engine?.Log.Warning($"NavMeshAgent '{SceneObject?.Path}': no navigation mesh within reach of {want}");
        }
        return false;
    }

    int placeTriedVersion;
    bool hasSim;

    /// <summary>Where the agent stands by its own account: the transform when it drives it, else the simulation.</summary>
    Vector3 CurrentSourcePosition()
    {
        var t = Transform;
        if (t == null) return simPosition;
        bool fromTransform = updatePosition ? !wroteTransform || t.Position != lastWritten : !hasSim;
        return fromTransform ? t.Position - new Vector3(0, baseOffset, 0) : simPosition;
    }

    void WriteTransform()
    {
        var t = Transform;
        if (t == null) return;
        t.Position = simPosition + new Vector3(0, baseOffset, 0);
        lastWritten = t.Position;
        wroteTransform = true;
    }

    void StartPath()
    {
        pathSet = true;
        corner = 0;
        AdvanceCorners();
        UpdateRemaining();
    }

    void DropPath()
    {
        pathSet = false;
        currentPath.ClearCorners();
        corner = 0;
        remaining = float.PositiveInfinity;
    }

    internal void OnMeshReplaced()
    {
        polyRef = -1;
        placeTriedMesh = null;
        if (!pathSet) return;
        // Keep going where it was going, on the new mesh.
        var target = pathTarget;
        var wanted = requestedDestination;
        if (!EnsurePlaced() || !mesh.Locate(target, DestinationReach, NavMesh.EndpointBelow, NavMesh.EndpointAbove, out int endRef, out var end)) { DropPath(); return; }
        mesh.CalculatePath(polyRef, simPosition, endRef, end, currentPath);
        pathTarget = end;
        requestedDestination = wanted;
        StartPath();
    }

    internal void OnMeshCarved(List<(Vector2 min, Vector2 max)> areas)
    {
        if (!IsActiveAndEnabled) return;
        if (polyRef >= 0 && mesh != null && (!mesh.IsValidRef(polyRef) || mesh.TileOf(polyRef).version != tileVersion))
        {
            // The rectangle under the agent was rebuilt: find it again (a cut may have moved the agent to its edge).
            if (mesh.Locate(simPosition, NavMesh.EndpointSideways, NavMesh.EndpointBelow, NavMesh.EndpointAbove, out int r, out var onMesh)) SetPlace(mesh, r, onMesh);
            else polyRef = -1;
        }
        if (!pathSet || !autoRepath) return;
        if (currentPath.status == NavMeshPathStatus.PathComplete && !WayCrosses(areas)) { currentPath.meshVersion = mesh.Version; return; }
        Replan();
    }

    void Replan()
    {
        var wanted = requestedDestination;
        if (polyRef < 0 || !mesh.Locate(pathTarget, DestinationReach, NavMesh.EndpointBelow, NavMesh.EndpointAbove, out int endRef, out var end))
        {
            // The end itself was carved away: aim for what was asked for.
            if (polyRef < 0 || !mesh.Locate(wanted, DestinationReach, NavMesh.EndpointBelow, NavMesh.EndpointAbove, out endRef, out end)) { DropPath(); return; }
        }
        mesh.CalculatePath(polyRef, simPosition, endRef, end, currentPath);
        requestedDestination = wanted;
        StartPath();
    }

    bool WayCrosses(List<(Vector2 min, Vector2 max)> areas)
    {
        var corners = currentPath.corners;
        var a = simPosition;
        for (int i = corner; i < corners.Count; i++)
        {
            var b = corners[i];
            foreach (var (min, max) in areas)
                if (SegmentHitsBox(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), min, max)) return true;
            a = b;
        }
        return false;
    }

    static bool SegmentHitsBox(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int axis = 0; axis < 2; axis++)
        {
            float p = axis == 0 ? a.X : a.Y, dv = axis == 0 ? d.X : d.Y;
            float lo = axis == 0 ? min.X : min.Y, hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(dv) < 1e-9f)
            {
                if (p < lo || p > hi) return false;
                continue;
            }
            float ta = (lo - p) / dv, tb = (hi - p) / dv;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    // ---- the frame ----

    // Corners are followed exactly, so reaching one means standing on it.
    const float CornerReach = 1e-3f;

    void AdvanceCorners()
    {
        var corners = currentPath.corners;
        while (corner < corners.Count - 1)
        {
            var c = corners[corner];
            float dx = c.X - simPosition.X, dz = c.Z - simPosition.Z;
            if (dx * dx + dz * dz > CornerReach * CornerReach) break;
            corner++;
        }
    }

    void UpdateRemaining()
    {
        if (!pathSet || polyRef < 0 || currentPath.corners.Count == 0) { remaining = float.PositiveInfinity; return; }
        var corners = currentPath.corners;
        float d = Vector3.Distance(simPosition, corners[corner]);
        for (int i = corner + 1; i < corners.Count; i++) d += Vector3.Distance(corners[i - 1], corners[i]);
        remaining = d;
    }

    internal void Step(float dt)
    {
        bool turnedOn = updatePosition && !lastUpdatePosition;
        lastUpdatePosition = updatePosition;
        if (turnedOn) wroteTransform = false;
        if (!EnsurePlaced(false))
        {
            currentVelocity = Vector3.Zero;
            desired = Vector3.Zero;
            remaining = float.PositiveInfinity;
            return;
        }
        if (dt <= 0f) { UpdateRemaining(); return; }

        UpdateRemaining();
        float stop = MathF.Max(stoppingDistance, 0f);
        float accel = MathF.Max(acceleration, 0f);
        float current = currentVelocity.Length();
        bool following = pathSet && !isStopped && remaining > stop + 1e-4f;
        if (following)
        {
            // Follow the corners exactly: acceleration changes the speed, the path the heading.
            float top = MathF.Max(speed, 0f);
            if (autoBraking) top = MathF.Min(top, MathF.Sqrt(2f * MathF.Max(accel, 0.01f) * (remaining - stop)));
            float newSpeed = MathUtil.MoveTowards(current, top, accel * dt);
            float travel = MathF.Min(newSpeed * dt, remaining - stop);
            var heading = FollowCorners(travel);
            desired = heading * top;
            currentVelocity = heading * newSpeed;
            if (remaining <= stop + 1e-4f) currentVelocity = Vector3.Zero;
        }
        else
        {
            desired = Vector3.Zero;
            if (pathSet && !isStopped) currentVelocity = Vector3.Zero;
            else
            {
                // Stopped or without a path: coast to a halt over the surface.
                float newSpeed = MathUtil.MoveTowards(current, 0f, accel * dt);
                currentVelocity = current > 1e-6f ? currentVelocity * (newSpeed / current) : Vector3.Zero;
                if (newSpeed > 1e-6f)
                {
                    simPosition = mesh.MoveAlongSurface(polyRef, simPosition, simPosition + currentVelocity * dt, out polyRef);
                    tileVersion = mesh.TileOf(polyRef).version;
                }
            }
            UpdateRemaining();
        }

        if (updatePosition) WriteTransform();
        if (updateRotation) Turn(dt);
    }

    /// <summary>Moves the given distance along the path's corners; returns the heading of the last stretch walked.</summary>
    Vector3 FollowCorners(float travel)
    {
        var corners = currentPath.corners;
        var heading = Vector3.Zero;
        for (int guard = 0; guard < 16; guard++)
        {
            AdvanceCorners();
            var c = corners[corner];
            var d = new Vector3(c.X - simPosition.X, 0, c.Z - simPosition.Z);
            float len = d.Length();
            if (len > 1e-6f) heading = d / len;
            if (travel <= 1e-7f || len <= 1e-6f) break;
            var to = len <= travel ? c : simPosition + heading * travel;
            simPosition = mesh.MoveAlongSurface(polyRef, simPosition, to, out polyRef);
            float shortBy = (to.X - simPosition.X) * (to.X - simPosition.X) + (to.Z - simPosition.Z) * (to.Z - simPosition.Z);
            if (shortBy > 1e-6f)
            {
                // Pushed off its line (carried aside, or the mesh changed under it): plan again from here.
                if (++blockedFrames >= 2) { blockedFrames = 0; Replan(); }
                break;
            }
            blockedFrames = 0;
            if (len > travel || corner == corners.Count - 1) break;
            travel -= len;
        }
        tileVersion = mesh.TileOf(polyRef).version;
        AdvanceCorners();
        UpdateRemaining();
        return heading;
    }

    void Turn(float dt)
    {
        var t = Transform;
        if (t == null) return;
        var look = currentVelocity.LengthSquared() > 0.01f ? currentVelocity : desired;
        look.Y = 0;
        if (look.LengthSquared() < 1e-6f) return;
        var goal = MathUtil.LookRotation(look, Vector3.UnitY);
        t.Rotation = MathUtil.RotateTowards(t.Rotation, goal, MathF.Max(angularSpeed, 0f) * dt);
    }
}
