/*
 * Answers spatial questions against the physics world by walking two trees of colliders, the
 * static one first and then the dynamic one. Each public query validates its input, calls
 * SyncForQuery, and fills a small visitor struct that is passed by ref to both trees, so what the
 * first walk found carries into the second. Ray and cast visitors return the distance still worth
 * searching, which shortens the rest of the walk; overlap visitors return whether to go on. The
 * static pose functions at the end skip the trees and build shapes from the poses they are given.
 * The controller queries use the same trees with their own filter, and leave validation and
 * syncing to their caller.
 */
using System.Numerics;
using Ostrevan.Engine.Core;

namespace Ostrevan.Engine.Physics;

// Queries: rays, shape casts, overlaps. None allocates (the array-returning conveniences aside).
// Triggers are skipped unless asked for; a ray or cast that starts inside a collider does not hit it,
// except a character controller, which answers a hit at distance 0.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Passed to Geometry.Sweep by the public casts and by the controller sweep alike, so a change
    /// here shifts the precision of both.
    /// </summary>
    const float SweepTolerance = 1e-4f;

    /// <summary>
    /// An explicit Collide wins over the world's setting, UseGlobal defers to QueriesHitTriggers,
    /// and any other value skips triggers. The visitors store the resulting bool, so the setting is
    /// read once per query.
    /// </summary>
    bool HitsTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    /// <summary>
    /// The filter shared by the public rays, casts and overlaps. It runs before the geometry test
    /// because it is much cheaper.
    /// </summary>
    static bool Accept(Collider c, int mask, bool triggers)
    {
        int layer = c.SceneObject.Layer;
        // The unsigned cast turns a negative layer into a huge number, so one comparison rejects
        // both ends of the range. Without it C# would wrap the shift count, and layer 32 would
        // pass as layer 0. The mask test is != 0 rather than > 0 because layer 31 is the sign bit.
        return (uint)layer <= 31 && (mask & (1 << layer)) != 0 && (triggers || !c.isTrigger);
    }

    /// <summary>
    /// Normalises the direction in place, so hit distances are in world units whatever length the
    /// caller passed: (0, 3, 4) becomes (0, 0.6, 0.8). Infinity and zero are accepted as
    /// maxDistance, while NaN and negative values are refused.
    /// </summary>
    static bool ValidRay(ref Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!origin.IsFinite() || !direction.IsFinite() || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float len = direction.Length();
        // A direction this short has no usable heading, and dividing by a zero length would give
        // NaN components.
        if (len < 1e-12f) return false;
        direction /= len;
        return true;
    }

    /// <summary>
    /// Tests one collider and writes hit only when it returns true. dir must already be a unit
    /// vector, since t is used as the distance.
    /// </summary>
    internal static bool RayAgainst(Collider c, in Shape s, Vector3 origin, Vector3 dir, float maxDistance, ref RaycastHit hit)
    {
        if (Geometry.Raycast(s, origin, dir, maxDistance, out float t, out var n, out bool inside))
        {
            hit = new RaycastHit { point = origin + dir * t, normal = n, distance = t, collider = c };
            return true;
        }
        // Starting inside yields no surface crossing, so a controller gets a made-up hit at the
        // origin whose normal points back along the ray.
        if (inside && c is CharacterController)
        {
            hit = new RaycastHit { point = origin, normal = -dir, distance = 0f, collider = c };
            return true;
        }
        return false;
    }

    // ---- rays ----

    struct RayClosest : IRayVisitor
    {
        /// <summary>
        /// The ray is copied in here because the tree hands Visit only a collider and the current
        /// reach.
        /// </summary>
        public Vector3 origin, dir;
        public int mask;
        public bool triggers;
        public bool found;
        public RaycastHit best;

        /// <summary>
        /// Returning maxDistance unchanged means nothing was gained; returning the hit distance
        /// cuts the ray there. That is why best is overwritten without a comparison: later
        /// colliders are tested only up to the last hit.
        /// </summary>
        public float Visit(Collider c, float maxDistance)
        {
            if (!Accept(c, mask, triggers)) return maxDistance;
            var h = default(RaycastHit);
            if (!RayAgainst(c, c.shape, origin, dir, maxDistance, ref h)) return maxDistance;
            found = true;
            best = h;
            return h.distance;
        }
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!ValidRay(ref origin, ref direction, ref maxDistance)) return false;
        // Runs after validation, so a refused ray costs no sync, and before either tree is read.
        SyncForQuery();
        var v = new RayClosest { origin = origin, dir = direction, mask = layerMask, triggers = HitsTriggers(queryTriggerInteraction) };
        // The reach left by the static tree limits the dynamic walk. If a wall is hit at 4,
        // dynamic colliders are searched only up to 4, and a hit there replaces the wall. The zero
        // vector gives the ray no thickness; the shape casts pass half extents instead.
        float reach = staticTree.Ray(origin, direction, maxDistance, Vector3.Zero, ref v);
        dynamicTree.Ray(origin, direction, reach, Vector3.Zero, ref v);
        // On a miss best was never assigned, so hit stays at its default.
        hit = v.best;
        return v.found;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Whether anything lies on the segment from start to end; the hit is the one nearest start.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        // Points that nearly coincide give no direction to divide out, so the answer is no hit,
        // even if they lie on a surface.
        if (len < 1e-9f) { hit = default; return false; }
        // The segment length becomes the maximum distance, so nothing beyond end counts. From (0,
        // 0, 0) to (0, 0, 5) this is a ray along (0, 0, 1) with a reach of 5.
        return Raycast(start, d / len, out hit, len, layerMask, queryTriggerInteraction);
    }

    public bool Linecast(Vector3 start, Vector3 end,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>Keeps the nearest hits, sorted by distance, in a caller's buffer.</summary>
    ref struct HitCollector
    {
        /// <summary>
        /// The first count entries are valid and sorted by rising distance; the rest of the buffer
        /// is left as the caller supplied it.
        /// </summary>
        public Span<RaycastHit> buffer;
        public int count;

        /// <summary>
        /// An insertion sort step that drops the farthest entry once the buffer is full. With three
        /// slots holding 1, 4, 6, adding 3 discards 6, shifts 4 up and leaves 1, 3, 4.
        /// </summary>
        public void Add(in RaycastHit h)
        {
            if (buffer.Length == 0) return;
            if (count == buffer.Length)
            {
                // The last entry is the farthest, so a hit no nearer than it cannot belong in a
                // full buffer. Ties keep the hit that came first.
                if (h.distance >= buffer[count - 1].distance) return;
                count--;
            }
            int i = count++;
            // The strict comparison stops at equal distances, so hits at the same distance stay in
            // the order they were added.
            while (i > 0 && buffer[i - 1].distance > h.distance) { buffer[i] = buffer[i - 1]; i--; }
            buffer[i] = h;
        }

        /// <summary>
        /// While there is room, a hit at any distance up to maxDistance is still wanted, so the
        /// search may not shrink. Once the buffer is full, only hits nearer than the last entry
        /// matter. The count &gt; 0 test keeps an empty buffer, which also counts as full, from
        /// indexing entry -1.
        /// </summary>
        public readonly float Reach(float maxDistance) => count == buffer.Length && count > 0 ? buffer[count - 1].distance : maxDistance;
    }

    /// <summary>
    /// Has to be a ref struct because its collector holds a span over the caller's buffer.
    /// </summary>
    ref struct RayAll : IRayVisitor
    {
        public Vector3 origin, dir;
        public int mask;
        public bool triggers;
        /// <summary>
        /// The full length asked for, kept apart from the reach given to Visit, because the
        /// collector falls back to it until the buffer is full.
        /// </summary>
        public float maxDistance;
        public HitCollector hits;

        public float Visit(Collider c, float reach)
        {
            if (!Accept(c, mask, triggers)) return reach;
            var h = default(RaycastHit);
            if (RayAgainst(c, c.shape, origin, dir, reach, ref h)) hits.Add(h);
            // Unlike the closest-hit visitor, a hit here does not shorten the ray by itself; only
            // a full buffer does.
            return hits.Reach(maxDistance);
        }
    }

    /// <summary>Every hit along the ray, nearest first, into results; answers how many (at most its length).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!ValidRay(ref origin, ref direction, ref maxDistance)) return 0;
        SyncForQuery();
        var v = new RayAll { origin = origin, dir = direction, mask = layerMask, triggers = HitsTriggers(queryTriggerInteraction), maxDistance = maxDistance, hits = new HitCollector { buffer = results } };
        staticTree.Ray(origin, direction, maxDistance, Vector3.Zero, ref v);
        // The dynamic tree goes on filling the same collector, so hits from both trees end up in
        // one sorted list, and a buffer already full shortens this walk from the start.
        dynamicTree.Ray(origin, direction, v.hits.Reach(maxDistance), Vector3.Zero, ref v);
        return v.hits.count;
    }

    /// <summary>Every hit along the ray, nearest first, in a new array.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Sized by the number of colliders because a visit adds at most one hit, with a floor of
        // 16 entries. The final copy trims it to the n hits found.
        var buffer = new RaycastHit[Math.Max(16, colliders.Count)];
        int n = RaycastAll(origin, direction, buffer.AsSpan(), maxDistance, layerMask, queryTriggerInteraction);
        return buffer.AsSpan(0, n).ToArray();
    }

    // ---- shape casts ----

    struct SweepClosest : IRayVisitor
    {
        public Shape caster;
        public Vector3 dir;
        public int mask;
        public bool triggers;
        public bool found;
        public RaycastHit best;

        public float Visit(Collider c, float maxDistance)
        {
            if (!Accept(c, mask, triggers)) return maxDistance;
            if (!SweepOne(caster, dir, maxDistance, c, out var h)) return maxDistance;
            found = true;
            best = h;
            return h.distance;
        }
    }

    /// <summary>
    /// The shape-cast counterpart of RayAll: the reach shrinks only once the collector's buffer is
    /// full.
    /// </summary>
    ref struct SweepAll : IRayVisitor
    {
        public Shape caster;
        public Vector3 dir;
        public int mask;
        public bool triggers;
        public float maxDistance;
        public HitCollector hits;

        public float Visit(Collider c, float reach)
        {
            if (!Accept(c, mask, triggers)) return reach;
            if (SweepOne(caster, dir, reach, c, out var h)) hits.Add(h);
            return hits.Reach(maxDistance);
        }
    }

    /// <summary>
    /// Sweeps the caster against one collider and turns the result into a hit. dir is a unit
    /// vector, so the time of impact is also the distance travelled.
    /// </summary>
    static bool SweepOne(in Shape caster, Vector3 dir, float maxDistance, Collider c, out RaycastHit hit)
    {
        hit = default;
        if (!Geometry.Sweep(caster, dir, maxDistance, c.shape, SweepTolerance, out float toi, out var n, out var p, out bool overlapping)) return false;
        if (overlapping)
        {
            // A caster that begins in contact has no first touch to report, so the collider is
            // passed over; a controller instead answers at distance 0 with the normal facing back
            // along the cast.
            if (c is not CharacterController) return false;
            hit = new RaycastHit { point = p, normal = -dir, distance = 0f, collider = c };
            return true;
        }
        // Refusing an impact past the limit keeps the visitor from returning a reach longer than
        // the one it was given.
        if (toi > maxDistance) return false;
        hit = new RaycastHit { point = p, normal = n, distance = toi, collider = c };
        return true;
    }

    // The caster's radius must be finite and not negative; the direction comes back normalised.
    static bool ValidCast(in Shape caster, ref Vector3 direction, ref float maxDistance)
    {
        // Only the centre is checked as the origin, in a local copy, so the shape itself is not
        // changed. A radius of zero passes.
        var origin = caster.Center;
        return ValidRay(ref origin, ref direction, ref maxDistance) && caster.Radius >= 0f && float.IsFinite(caster.Radius);
    }

    /// <summary>
    /// Shared body of the single-hit casts. It follows the same route as Raycast, with the caster's
    /// centre as the ray origin and its bounds giving the ray thickness.
    /// </summary>
    bool Cast(in Shape caster, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!ValidCast(caster, ref direction, ref maxDistance)) return false;
        var origin = caster.Center;
        SyncForQuery();
        // Half the size of the caster's bounds, so the trees also offer colliders that only its
        // flank would touch. A sphere of radius 0.5 gives (0.5, 0.5, 0.5).
        var half = (caster.Max - caster.Min) * 0.5f;
        var v = new SweepClosest { caster = caster, dir = direction, mask = layerMask, triggers = HitsTriggers(q) };
        float reach = staticTree.Ray(origin, direction, maxDistance, half, ref v);
        dynamicTree.Ray(origin, direction, reach, half, ref v);
        hit = v.best;
        return v.found;
    }

    /// <summary>
    /// Shared body of the casts that fill a buffer. Invalid input gives 0 and leaves results
    /// untouched.
    /// </summary>
    int CastAll(in Shape caster, Vector3 direction, Span<RaycastHit> results, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        if (!ValidCast(caster, ref direction, ref maxDistance)) return 0;
        var origin = caster.Center;
        SyncForQuery();
        var half = (caster.Max - caster.Min) * 0.5f;
        var v = new SweepAll { caster = caster, dir = direction, mask = layerMask, triggers = HitsTriggers(q), maxDistance = maxDistance, hits = new HitCollector { buffer = results } };
        staticTree.Ray(origin, direction, maxDistance, half, ref v);
        // The reach comes from the collector, which is at maxDistance unless the static tree
        // already filled the buffer.
        dynamicTree.Ray(origin, direction, v.hits.Reach(maxDistance), half, ref v);
        return v.hits.count;
    }

    /// <summary>Moves a sphere along the direction; the hit is the first collider it touches.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Cast(Shape.Sphere(origin, radius), direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => CastAll(Shape.Sphere(origin, radius), direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Moves a capsule (the centres of its two end spheres and its radius) along the direction.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // The end points are checked before the shape is built, since ValidCast sees only its
        // centre and radius.
        if (!ValidCapsule(point1, point2, radius)) { hit = default; return false; }
        return Cast(Shape.Capsule(point1, point2, radius), direction, out hit, maxDistance, layerMask, queryTriggerInteraction);
    }

    public int CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => ValidCapsule(point1, point2, radius) ? CastAll(Shape.Capsule(point1, point2, radius), direction, results, maxDistance, layerMask, queryTriggerInteraction) : 0;

    // ---- overlaps ----

    ref struct OverlapCollect : IBoxVisitor
    {
        public Shape query;
        public int mask;
        public bool triggers;
        public Span<Collider> results;
        public int count;
        /// <summary>
        /// Kept apart from count because the Check methods pass an empty span, where count stays 0
        /// even when something overlaps.
        /// </summary>
        public bool any;

        /// <summary>
        /// True asks for more colliders and false ends the walk. The walk ends when the buffer is
        /// full, and with an empty buffer at the first overlap, which is just what a yes-or-no
        /// check needs.
        /// </summary>
        public bool Visit(Collider c)
        {
            if (!Accept(c, mask, triggers) || !Geometry.Overlaps(query, c.shape)) return true;
            any = true;
            if (count < results.Length) results[count++] = c;
            return count < results.Length;
        }
    }

    /// <summary>
    /// Shared by the overlap and check methods. The query shape must have been validated by the
    /// caller. Results come in tree order, not by distance, and when the buffer is too small the
    /// colliders left out are not necessarily the farthest.
    /// </summary>
    int Overlap(in Shape query, Span<Collider> results, int layerMask, QueryTriggerInteraction q, bool stopAtFirst)
    {
        SyncForQuery();
        var v = new OverlapCollect { query = query, mask = layerMask, triggers = HitsTriggers(q), results = results };
        // The dynamic tree is searched only if the static walk answered true, meaning it was not
        // cut short, and a yes-or-no check has no answer yet.
        if (staticTree.Overlap(query.Min, query.Max, ref v) && !(stopAtFirst && v.any))
            dynamicTree.Overlap(query.Min, query.Max, ref v);
        return stopAtFirst ? (v.any ? 1 : 0) : v.count;
    }

    /// <summary>
    /// Zero is a valid radius, which makes the query a point.
    /// </summary>
    static bool ValidSphere(Vector3 p, float r) => p.IsFinite() && float.IsFinite(r) && r >= 0f;
    /// <summary>
    /// The radius is checked along with the first point, so only the position of the second remains
    /// to be tested. The two points may coincide.
    /// </summary>
    static bool ValidCapsule(Vector3 p0, Vector3 p1, float r) => ValidSphere(p0, r) && p1.IsFinite();

    // Any orientation is normalised and negative half extents count as their size.
    static bool TryBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, out Shape box)
    {
        bool valid = center.IsFinite() && halfExtents.IsFinite() && orientation.IsFinite();
        // Half extents of (-1, 2, 0.5) are taken as (1, 2, 0.5). When the result is false, box is
        // only a default value, so callers test the result before using it.
        box = valid ? Shape.Box(center, Quaternion.Normalize(orientation), Vector3.Abs(halfExtents)) : default;
        return valid;
    }

    // The array conveniences: a buffer large enough for every collider, trimmed to what was found.
    Collider[] OverlapToArray(in Shape query, int layerMask, QueryTriggerInteraction q)
    {
        var buffer = new Collider[Math.Max(16, colliders.Count)];
        // stopAtFirst is false because the colliders themselves are wanted, not just whether there
        // is one.
        int n = Overlap(query, buffer, layerMask, q, false);
        return buffer.AsSpan(0, n).ToArray();
    }

    /// <summary>Colliders touching or inside the sphere, into results; answers how many (at most its length).</summary>
    public int OverlapSphere(Vector3 position, float radius, Span<Collider> results,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => ValidSphere(position, radius) ? Overlap(Shape.Sphere(position, radius), results, layerMask, queryTriggerInteraction, false) : 0;

    /// <summary>
    /// Bad input gives the shared empty array rather than null, so the result can be iterated
    /// without a check.
    /// </summary>
    public Collider[] OverlapSphere(Vector3 position, float radius,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => ValidSphere(position, radius) ? OverlapToArray(Shape.Sphere(position, radius), layerMask, queryTriggerInteraction) : Array.Empty<Collider>();

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, Span<Collider> results,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => TryBox(center, halfExtents, orientation, out var box) ? Overlap(box, results, layerMask, queryTriggerInteraction, false) : 0;

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => TryBox(center, halfExtents, orientation, out var box) ? OverlapToArray(box, layerMask, queryTriggerInteraction) : Array.Empty<Collider>();

    public int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, Span<Collider> results,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => ValidCapsule(point0, point1, radius) ? Overlap(Shape.Capsule(point0, point1, radius), results, layerMask, queryTriggerInteraction, false) : 0;

    public Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => ValidCapsule(point0, point1, radius) ? OverlapToArray(Shape.Capsule(point0, point1, radius), layerMask, queryTriggerInteraction) : Array.Empty<Collider>();

    /// <summary>
    /// The empty span makes the walk end at the first overlap. The default mask is
    /// DefaultRaycastLayers, whereas the overlap methods default to AllLayers, so the two can
    /// answer differently when no mask is passed.
    /// </summary>
    public bool CheckSphere(Vector3 position, float radius,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => ValidSphere(position, radius) && Overlap(Shape.Sphere(position, radius), Span<Collider>.Empty, layerMask, queryTriggerInteraction, true) > 0;

    public bool CheckCapsule(Vector3 start, Vector3 end, float radius,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => ValidCapsule(start, end, radius) && Overlap(Shape.Capsule(start, end, radius), Span<Collider>.Empty, layerMask, queryTriggerInteraction, true) > 0;

    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => TryBox(center, halfExtents, orientation, out var box) && Overlap(box, Span<Collider>.Empty, layerMask, queryTriggerInteraction, true) > 0;

    // ---- pairs of colliders at given poses ----

    /// <summary>
    /// The shortest move that separates collider a, placed at posA/rotA, from collider b at posB/rotB
    /// (with their objects' world scales): a unit direction to move a along and the distance. False when
    /// they do not overlap.
    /// </summary>
    public static bool ComputePenetration(Collider colliderA, Vector3 positionA, Quaternion rotationA,
        Collider colliderB, Vector3 positionB, Quaternion rotationB, out Vector3 direction, out float distance)
    {
        direction = default; distance = 0f;
        if (colliderA is null || colliderB is null || colliderA.IsDestroyed || colliderB.IsDestroyed) return false;
        // The transform is needed for the world scale, as the given poses carry only position and
        // rotation.
        if (colliderA.Transform == null || colliderB.Transform == null) return false;
        if (!positionA.IsFinite() || !positionB.IsFinite() || !rotationA.IsFinite() || !rotationB.IsFinite()) return false;
        // Both shapes are built fresh from the given poses, so the colliders' current places in
        // the world have no effect and no sync is needed.
        var a = colliderA.ComputeShape(positionA, Quaternion.Normalize(rotationA), colliderA.Transform.LossyScale);
        var b = colliderB.ComputeShape(positionB, Quaternion.Normalize(rotationB), colliderB.Transform.LossyScale);
        float d = Geometry.SignedDistance(a, b, out var n, out _);
        // The signed distance is negative only when the shapes overlap: -0.25 comes back as a
        // distance of 0.25, and shapes that just touch, at 0, return false.
        if (d >= 0f) return false;
        direction = n;
        distance = -d;
        return true;
    }

    /// <summary>The point of the collider, placed at a pose, nearest to point (point itself when inside).</summary>
    public static Vector3 ClosestPoint(Vector3 point, Collider collider, Vector3 position, Quaternion rotation)
    {
        // Without a usable collider the point comes back unchanged, which a caller cannot tell
        // apart from a point inside the collider.
        if (collider is null || collider.IsDestroyed || collider.Transform == null) return point;
        var s = collider.ComputeShape(position, Quaternion.Normalize(rotation), collider.Transform.LossyScale);
        return Geometry.ClosestPoint(s, point);
    }

    // ---- what the character controller asks ----

    internal struct ControllerHit
    {
        public float distance;
        public Vector3 normal, point;
        /// <summary>The most upward face normal of the surface at the point (a box edge counts as its top face).</summary>
        public Vector3 surfaceNormal;
        public Collider collider;
    }

    /// <summary>On a box, the touched faces' most upward normal; on round shapes the contact normal.</summary>
    static Vector3 SurfaceNormal(in Shape s, Vector3 point, Vector3 contactNormal)
    {
        if (s.Kind != ShapeKind.Box) return contactNormal;
        // In the box's own frame a face is touched when the coordinate along its axis reaches the
        // half extent, so three comparisons cover six faces.
        var l = s.ToLocal(point);
        const float eps = 1e-3f;
        // Starting from the contact normal means the result never points less upward than the
        // contact itself.
        var best = contactNormal;
        for (int i = 0; i < 3; i++)
        {
            float li = i == 0 ? l.X : i == 1 ? l.Y : l.Z;
            float hi = i == 0 ? s.Half.X : i == 1 ? s.Half.Y : s.Half.Z;
            // The margin lets a point slightly inside the face count as on it: with a half extent
            // of 1, 0.9995 is on the face and 0.99 is not.
            if (MathF.Abs(li) < hi - eps) continue;
            var n = s.Axis(i) * MathF.Sign(li);
            // On the upper edge of an upright box the contact normal may be (0.707, 0.707, 0). The
            // side face, with Y of 0, loses to it, then the top face, with Y of 1, wins, so the
            // edge reads as level ground.
            if (n.Y > best.Y) best = n;
        }
        return best;
    }

    /// <summary>
    /// Finds the nearest obstacle to a controller's move. It filters with BlocksController instead
    /// of a layer mask, and unlike SweepOne it keeps some overlapping colliders, judged by the
    /// direction of the move.
    /// </summary>
    struct ControllerSweep : IRayVisitor
    {
        public Shape caster;
        public Vector3 dir;
        public PhysicsWorld world;
        public CharacterController self;
        public bool found;
        public ControllerHit best;

        public float Visit(Collider c, float maxDistance)
        {
            if (!world.BlocksController(self, c)) return maxDistance;
            if (!Geometry.Sweep(caster, dir, maxDistance, c.shape, SweepTolerance, out float toi, out var n, out var p, out bool overlapping)) return maxDistance;
            if (overlapping)
            {
                // Already touching: it only blocks a move into it.
                if (Vector3.Dot(dir, n) >= 0f) return maxDistance;
                // For a capsule touching a floor with normal (0, 1, 0), a move along (1, 0, 0) has
                // a dot product of 0 and is let through, while (0, -1, 0) gives -1 and is stopped
                // here at distance 0.
                toi = 0f;
            }
            if (toi > maxDistance) return maxDistance;
            found = true;
            best = new ControllerHit { distance = toi, normal = n, point = p, surfaceNormal = SurfaceNormal(c.shape, p, n), collider = c };
            return toi;
        }
    }

    /// <summary>What a controller bumps into: solid, colliding layers, and not part of its own object tree.</summary>
    internal bool BlocksController(CharacterController self, Collider c)
        => c != (object)self && !c.isTrigger && c.registered && LayersCollide(self.SceneObject.Layer, c.SceneObject.Layer)
           && !c.cachedTransform.IsChildOf(self.cachedTransform);

    /// <summary>
    /// dir is used as given, so it must be a unit vector for distance and the hit to be in world
    /// units. There is no SyncForQuery here, so the trees are searched as they stand. hit is its
    /// default when the result is false.
    /// </summary>
    internal bool SweepController(CharacterController self, in Shape capsule, Vector3 dir, float distance, out ControllerHit hit)
    {
        var half = (capsule.Max - capsule.Min) * 0.5f;
        var v = new ControllerSweep { caster = capsule, dir = dir, world = this, self = self };
        float reach = staticTree.Ray(capsule.Center, dir, distance, half, ref v);
        dynamicTree.Ray(capsule.Center, dir, reach, half, ref v);
        hit = v.best;
        return v.found;
    }

    /// <summary>
    /// Collects by bounds and filter only, with no exact shape test, so the results may include
    /// colliders the controller does not actually touch.
    /// </summary>
    ref struct ControllerOverlap : IBoxVisitor
    {
        public PhysicsWorld world;
        public CharacterController self;
        public Span<Collider> results;
        public int count;

        public bool Visit(Collider c)
        {
            if (!world.BlocksController(self, c)) return true;
            if (count < results.Length) results[count++] = c;
            return count < results.Length;
        }
    }

    /// <summary>
    /// Answers how many candidates were written. A count equal to the buffer's length may mean the
    /// walk stopped early with more colliders left, as a full buffer also skips the dynamic tree.
    /// </summary>
    internal int ControllerCandidates(CharacterController self, Vector3 min, Vector3 max, Span<Collider> results)
    {
        var v = new ControllerOverlap { world = this, self = self, results = results };
        if (staticTree.Overlap(min, max, ref v)) dynamicTree.Overlap(min, max, ref v);
        return v.count;
    }
}
