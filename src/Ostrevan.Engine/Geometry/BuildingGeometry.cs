/*
 * Turns a building plan into scene objects and keeps the result in step with that plan. On waking,
 * the component looks for a marked child whose stored plan hash still matches; it adopts that
 * child, or else destroys the marked children and builds again. A build runs BuildingLayout for
 * plain data, passes that to a BuildContext, which creates a detached object tree, and attaches
 * the tree once it is complete. Walkable quads are stored in the building's frame and moved to
 * world space on demand.
 */
using System.Collections;
using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Geometry;

/// <summary>
/// Builds the building of its plan as children of its object when it wakes: per room a floor, a ceiling and
/// wall pieces around the openings (static box colliders on the plan's layers, tagged by surface), one merged
/// mesh per room and surface, empty door objects in door openings, stairs of solid steps, props and point
/// lights. Also keeps the walkable quads that navigation builds from.
/// </summary>
[DisallowMultipleComponent]
public class BuildingGeometry : Component, ICloneCallback
{
    public const string GeneratedRootName = "Generated";

    public BuildingPlan plan;

    /// <summary>
    /// Swapped for a new list on each build and not edited in place, so a reader or a cloned
    /// building may hold on to the same list.
    /// </summary>
    IReadOnlyList<WalkableSurface> localWalkables = Array.Empty<WalkableSurface>();
    WalkableSurface[] worldWalkables = Array.Empty<WalkableSurface>();
    /// <summary>
    /// worldVersion and worldBuild record the transform version and build count that worldWalkables
    /// was made from. builds goes up on each build or adoption, which makes the cache stale even
    /// when the building has not moved.
    /// </summary>
    int worldVersion = -1, builds, worldBuild = -1;
    /// <summary>
    /// Read it through GeneratedRoot, which turns a destroyed object into null.
    /// </summary>
    SceneObject root;

    /// <summary>Raised after each build (navigation rebuilds from the new surfaces).</summary>
    public event Action<BuildingGeometry> OnBuilt;

    /// <summary>The child that holds everything generated; null before the first build.</summary>
    public SceneObject GeneratedRoot => EngineObject.IsAlive(root) ? root : null;

    public bool IsBuilt => GeneratedRoot != null;

    /// <summary>Walkable quads in the building object's own frame.</summary>
    public IReadOnlyList<WalkableSurface> LocalWalkableSurfaces => localWalkables;

    /// <summary>Walkable quads (floors, thresholds, stairs, landings) in world space, as the building stands now.</summary>
    public IReadOnlyList<WalkableSurface> WalkableSurfaces
    {
        get
        {
            var t = Transform;
            if (t == null) return localWalkables;
            // Recomputes when the building moved or was rebuilt, and otherwise hands out the same
            // array again. A caller that keeps the array sees old positions after a move, because
            // a new array is made instead of this one being updated.
            if (worldVersion != t.Version || worldBuild != builds)
            {
                var m = t.LocalToWorldMatrix;
                var list = new WalkableSurface[localWalkables.Count];
                for (int i = 0; i < list.Length; i++) list[i] = localWalkables[i].Transformed(m);
                worldWalkables = list;
                worldVersion = t.Version;
                worldBuild = builds;
            }
            return worldWalkables;
        }
    }

    protected internal override void Awake() => EnsureBuilt();

    /// <summary>
    /// Builds unless the generated children are already there for this plan (a copied building keeps the copies
    /// it came with instead of making a second set).
    /// </summary>
    public void EnsureBuilt()
    {
        if (SceneObject == null) return;
        var existing = FindGenerated();
        // Needs a plan as well as a matching hash: with no plan, Rebuild runs, which clears the
        // old children and warns.
        if (existing != null && plan != null && existing.planHash == PlanHash.Of(plan))
        {
            // Keeps the first marked child and drops the rest. GeneratedChildren returns its own
            // list, so destroying objects does not disturb this loop.
            foreach (var extra in GeneratedChildren()) if (extra != existing.SceneObject) Engine.DestroyImmediate(extra);
            root = existing.SceneObject;
            // A marked child brings objects but no quads, so these are worked out again from the
            // plan. Passing null for warn keeps the plan's problems from being logged by this
            // pass.
            if (localWalkables.Count == 0) localWalkables = new BuildingLayout(plan, null).Run().walkables;
            builds++;
            // OnBuilt is not raised on this path; it belongs to Rebuild.
            return;
        }
        Rebuild();
    }

    /// <summary>Throws away whatever was generated and builds the plan again.</summary>
    public void Rebuild()
    {
        if (SceneObject == null || SceneObject.IsDestroyed) return;
        foreach (var old in GeneratedChildren()) Engine.DestroyImmediate(old);
        root = null;
        localWalkables = Array.Empty<WalkableSurface>();
        // Counted before the plan check, so that a building whose plan was taken away also drops
        // its cached world quads.
        builds++;
        if (plan == null) { Warn("it has no plan; nothing is built"); return; }

        var layout = new BuildingLayout(plan, Warn).Run();
        var context = new BuildContext(this, layout);
        root = context.Build();
        // Set before the tree is attached and before OnBuilt, so that handlers reading
        // WalkableSurfaces get the new quads.
        localWalkables = layout.walkables.ToArray();
        root.Transform.SetParent(Transform, false);
        // A handler's exception is logged and goes no further, so the finished build stays in
        // place.
        try { OnBuilt?.Invoke(this); }
        catch (Exception e) { Engine.Log.Exception(e, "BuildingGeometry.OnBuilt handler"); }
    }

    /// <summary>A generated room object ("Room Crypt" or "Crypt"), or null.</summary>
    public SceneObject FindRoom(string name)
        => string.IsNullOrEmpty(name) ? null : FindGroup(name.StartsWith("Room ", StringComparison.Ordinal) ? name : "Room " + name);

    /// <summary>A generated door object by its full name ("Door Crypt-S-0"), anywhere in the building.</summary>
    public SceneObject FindDoor(string name)
    {
        var r = GeneratedRoot;
        if (r == null) return null;
        // Doors sit below their room's group, so the whole tree is walked; with equal names the
        // first one met wins.
        foreach (var o in r.SelfAndDescendants()) if (o.Name == name) return o;
        return null;
    }

    SceneObject FindGroup(string name) => GeneratedRoot?.Transform.Find(name)?.SceneObject;

    /// <summary>
    /// Returns the marker and not its object because the caller needs planHash; the first marked
    /// child in child order wins.
    /// </summary>
    GeneratedGeometry FindGenerated()
    {
        foreach (var c in SceneObject.Transform.Children)
        {
            var g = c.SceneObject.GetComponent<GeneratedGeometry>();
            if (g != null) return g;
        }
        return null;
    }

    /// <summary>
    /// Collects into a new list first, since the callers destroy these objects and that could
    /// change Children during the walk.
    /// </summary>
    List<SceneObject> GeneratedChildren()
    {
        var list = new List<SceneObject>();
        foreach (var c in SceneObject.Transform.Children)
            if (c.SceneObject.GetComponent<GeneratedGeometry>() != null) list.Add(c.SceneObject);
        return list;
    }

    /// <summary>
    /// Runs on the copy. Sharing the list is enough because builds swap it for a new one, and with
    /// it filled EnsureBuilt can adopt the copied children without running the layout again.
    /// </summary>
    void ICloneCallback.AfterClone(Component original)
    {
        // The copied children come along with the copy; keep the surfaces that go with them.
        if (original is BuildingGeometry b) localWalkables = b.localWalkables;
    }

    internal void Warn(string message) => Engine?.Log.Warning($"Building '{SceneObject?.Path}': {message}");

    /// <summary>Makes the scene objects of one build, off-scene, so they all come alive together when attached.</summary>
    sealed class BuildContext
    {
        readonly BuildingGeometry owner;
        readonly BuildingLayout layout;
        readonly Engine engine;
        /// <summary>
        /// These four caches last for one build: one material per surface, one lookup per layer
        /// name, one mesh per primitive shape and one warning per distinct text.
        /// </summary>
        readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);
        readonly Dictionary<string, int> layers = new(StringComparer.Ordinal);
        readonly Dictionary<string, Mesh> primitiveMeshes = new(StringComparer.Ordinal);
        readonly HashSet<string> reported = new(StringComparer.Ordinal);

        public BuildContext(BuildingGeometry owner, BuildingLayout layout)
        {
            this.owner = owner;
            this.layout = layout;
            engine = owner.Engine;
        }

        /// <summary>
        /// Makes the groups first, then colliders and doors while the faces gather in buckets, then
        /// one mesh per bucket, then props and lights. The root is returned still detached, and
        /// Rebuild attaches it.
        /// </summary>
        public SceneObject Build()
        {
            var plan = owner.plan;
            var root = SceneObject.CreateDetached(GeneratedRootName, engine);
            root.IsStatic = true;
            root.Layer = owner.SceneObject.Layer;
            // Stamps the tree with the plan's hash, which EnsureBuilt compares later to decide
            // whether the tree can stay.
            root.AddComponent<GeneratedGeometry>().planHash = PlanHash.Of(plan);

            // Kept in the same order as layout.groups, so a group index from a piece or a bucket
            // finds its object directly.
            var groupObjects = new List<SceneObject>();
            foreach (var g in layout.groups)
            {
                var o = Child(root, g.name, 0);
                o.Transform.LocalPosition = g.position;
                o.Transform.LocalRotation = g.rotation;
                groupObjects.Add(o);
            }
            // Keyed by the group that draws the face, which need not be the group that owns the
            // piece: the far side of a shared wall lands in the neighbour's bucket.
            var buckets = new Dictionary<(int group, string surface), MeshBuilder>();
            for (int gi = 0; gi < layout.groups.Count; gi++)
            {
                var g = layout.groups[gi];
                foreach (var piece in g.pieces)
                {
                    var o = Child(groupObjects[gi], piece.name, Layer(piece.layer));
                    o.Tag = Tag(piece.tag);
                    o.Transform.LocalPosition = piece.center;
                    // The size goes on the collider and not into the object's scale. The object
                    // gets no renderer, as its faces are drawn by the merged meshes made below.
                    o.AddComponent<BoxCollider>().size = piece.size;
                    AddFaces(gi, piece, buckets);
                }
                foreach (var d in g.doors)
                {
                    var o = Child(groupObjects[gi], d.name, Layer(plan.wallLayer));
                    o.Transform.LocalPosition = d.position;
                    o.Transform.LocalRotation = d.rotation;
                }
            }
            // Sorted so that the mesh children come out in the same order on each build; a
            // Dictionary promises no order.
            foreach (var ((gi, surface), builder) in buckets.OrderBy(b => b.Key.group).ThenBy(b => b.Key.surface, StringComparer.Ordinal))
            {
                // Stays at the group's origin, because AddFaces wrote the vertices in the group's
                // frame.
                var o = Child(groupObjects[gi], "Mesh " + (surface.Length == 0 ? "default" : surface), Layer(plan.wallLayer));
                var renderer = o.AddComponent<MeshRenderer>();
                renderer.mesh = builder.ToMesh($"{layout.groups[gi].name} {surface}");
                renderer.Material = MaterialOf(surface);
            }
            if (layout.props.Count > 0)
            {
                var props = Child(root, "Props", 0);
                // Merging replaces a renderer per prop by one per surface. The merged meshes go on
                // the plan's propLayer even where a prop names a layer of its own; that layer then
                // applies to the prop's collider object.
                if (plan.mergeProps)
                {
                    var merged = new SortedDictionary<string, MeshBuilder>(StringComparer.Ordinal);
                    foreach (var p in layout.props) AddMergedProp(props, p, merged);
                    foreach (var (surface, builder) in merged)
                    {
                        var o = Child(props, "Mesh " + (surface.Length == 0 ? "default" : surface), Layer(plan.propLayer));
                        var renderer = o.AddComponent<MeshRenderer>();
                        renderer.mesh = builder.ToMesh("props " + surface);
                        renderer.Material = MaterialOf(surface);
                    }
                }
                else foreach (var p in layout.props) AddProp(props, p);
            }
            if (layout.lights.Count > 0)
            {
                var lights = Child(root, "Lights", 0);
                foreach (var l in layout.lights)
                {
                    var o = Child(lights, l.name, 0);
                    // Child marks what it creates as static, so this has to come after it.
                    o.IsStatic = false;
                    o.Transform.LocalPosition = l.position;
                    var light = o.AddComponent<Light>();
                    light.type = LightType.Point;
                    light.color = l.color;
                    light.intensity = l.intensity;
                    light.range = l.range;
                }
            }
            return root;
        }

        static SceneObject Child(SceneObject parent, string name, int layer)
        {
            var o = parent.CreateChild(name);
            o.IsStatic = true;
            o.Layer = layer;
            return o;
        }

        /// <summary>
        /// Sends each face to the mesh of the group that shows it. The centre goes from the owner's
        /// frame to the building's and then into the drawing group's: a wall centred at (4, 1.5, 2)
        /// in a room at the origin becomes (0, 1.5, 2) in a neighbour at (4, 0, 0).
        /// </summary>
        void AddFaces(int gi, LayoutPiece piece, Dictionary<(int, string), MeshBuilder> buckets)
        {
            var from = layout.groups[gi];
            for (int f = 0; f < 6; f++)
            {
                int ti = piece.faceGroup[f];
                var to = layout.groups[ti];
                string surface = piece.faceSurface[f] ?? "";
                if (!buckets.TryGetValue((ti, surface), out var b)) { b = new MeshBuilder(); buckets[(ti, surface)] = b; }
                // Into the frame of the group whose mesh draws the face.
                var inv = Quaternion.Inverse(to.rotation);
                var center = Vector3.Transform(from.position + Vector3.Transform(piece.center, from.rotation) - to.position, inv);
                // Reads right to left: the owner's turn is applied first, then the drawing group's
                // turn is undone. Between two rooms both are identity.
                var rotation = inv * from.rotation;
                // Adding a group's position to a point in its frame gives building coordinates
                // only when the group is not turned, so turned groups, such as stairs, pass zero
                // instead.
                var uvOrigin = to.rotation == Quaternion.Identity ? to.position : Vector3.Zero;
                b.AddBoxFace(center, piece.size * 0.5f, rotation, f, metricUv: true, uvOrigin);
            }
        }

        /// <summary>
        /// p.position is the middle of the prop's underside, so anything centred on its own origin
        /// must rise by half the height along the prop's turned up axis. Boxes and volumes keep the
        /// object at the base and offset what is in it; the other shapes move the object itself.
        /// </summary>
        void AddProp(SceneObject parent, LayoutProp p)
        {
            var o = Child(parent, p.name, Layer(p.layer));
            o.Tag = Tag(p.tag);
            o.Transform.LocalRotation = p.rotation;
            var up = Vector3.Transform(new Vector3(0, p.size.Y / 2, 0), p.rotation);
            BoxCollider box = null;
            if (p.collider)
            {
                box = o.AddComponent<BoxCollider>();
                box.isTrigger = p.trigger;
            }
            if (p.shape is "box" or "volume")
            {
                o.Transform.LocalPosition = p.position;
                if (box != null) { box.size = p.size; box.center = new Vector3(0, p.size.Y / 2, 0); }
                if (p.shape == "box")
                {
                    var b = new MeshBuilder();
                    b.AddBox(new Vector3(0, p.size.Y / 2, 0), p.size, Quaternion.Identity, metricUv: true);
                    var r = o.AddComponent<MeshRenderer>();
                    r.mesh = b.ToMesh(p.name);
                    r.Material = MaterialOf(p.surface);
                }
                // A volume ends here without a mesh, so at most its collider marks where it is.
                return;
            }
            // ReadProps has already limited the shape to its Shapes list. A name added there also
            // needs a PrimitiveType of that name or a branch like the one above, or Enum.Parse
            // throws.
            var type = Enum.Parse<PrimitiveType>(p.shape, true);
            var natural = Primitives.NaturalSize(type);
            o.Transform.LocalPosition = p.position + up;
            o.Transform.LocalScale = new Vector3(Scale(p.size.X, natural.X), Scale(p.size.Y, natural.Y), Scale(p.size.Z, natural.Z));
            // Sized in the mesh's own measure, before the object's scale. The lower limit of 0.01
            // keeps the collider of a shape with no thickness from being flat.
            if (box != null) box.size = Vector3.Max(natural, new Vector3(0.01f));
            // Props of one shape share a mesh and get their sizes from the object's scale.
            if (!primitiveMeshes.TryGetValue(p.shape, out var mesh)) { mesh = Primitives.Create(type); primitiveMeshes[p.shape] = mesh; }
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.mesh = mesh;
            renderer.Material = MaterialOf(p.surface);
        }

        /// <summary>The prop's collider object as <see cref="AddProp"/> makes it; its faces go into its surface's shared mesh.</summary>
        void AddMergedProp(SceneObject parent, LayoutProp p, SortedDictionary<string, MeshBuilder> merged)
        {
            var up = Vector3.Transform(new Vector3(0, p.size.Y / 2, 0), p.rotation);
            // Without a collider no object is made, so such a prop's name and tag appear nowhere
            // in the scene.
            if (p.collider)
            {
                var o = Child(parent, p.name, Layer(p.layer));
                o.Tag = Tag(p.tag);
                o.Transform.LocalRotation = p.rotation;
                var box = o.AddComponent<BoxCollider>();
                box.isTrigger = p.trigger;
                if (p.shape is "box" or "volume")
                {
                    o.Transform.LocalPosition = p.position;
                    box.size = p.size;
                    box.center = new Vector3(0, p.size.Y / 2, 0);
                }
                else
                {
                    var natural = Primitives.NaturalSize(Enum.Parse<PrimitiveType>(p.shape, true));
                    o.Transform.LocalPosition = p.position + up;
                    o.Transform.LocalScale = new Vector3(Scale(p.size.X, natural.X), Scale(p.size.Y, natural.Y), Scale(p.size.Z, natural.Z));
                    box.size = Vector3.Max(natural, new Vector3(0.01f));
                }
            }
            if (p.shape == "volume") return;
            var surface = p.surface ?? "";
            if (!merged.TryGetValue(surface, out var b)) merged[surface] = b = new MeshBuilder();
            if (p.shape == "box")
            {
                // The Props object is left at the building's origin, so merged geometry is written
                // with the prop's own position and rotation already applied.
                b.AddBox(p.position + up, p.size, p.rotation, metricUv: true);
                return;
            }
            var type = Enum.Parse<PrimitiveType>(p.shape, true);
            var n = Primitives.NaturalSize(type);
            var scale = new Vector3(Scale(p.size.X, n.X), Scale(p.size.Y, n.Y), Scale(p.size.Z, n.Z));
            if (!primitiveMeshes.TryGetValue(p.shape, out var mesh)) { mesh = Primitives.Create(type); primitiveMeshes[p.shape] = mesh; }
            var centre = p.position + up;
            // The mesh's indices count from zero, so they are shifted by the vertices already in
            // the shared builder: with 24 there, index 3 becomes 27.
            int first = b.VertexCount;
            for (int i = 0; i < mesh.vertices.Length; i++)
            {
                // A mesh with fewer normals than vertices gets an upward normal for the rest;
                // missing texture coordinates become zero in the same way.
                var normal = i < mesh.normals.Length ? mesh.normals[i] : Vector3.UnitY;
                // Normals of a stretched shape lean the other way: divide by the scale, then turn.
                var scaledNormal = new Vector3(normal.X / scale.X, normal.Y / scale.Y, normal.Z / scale.Z);
                // A sphere squashed to half height has scale (1, 0.5, 1). Its normal (0.707,
                // 0.707, 0) becomes (0.707, 1.414, 0) and, normalized, (0.447, 0.894, 0), which
                // points more steeply up, as the flatter surface needs.
                b.AddVertex(centre + Vector3.Transform(mesh.vertices[i] * scale, p.rotation),
                    Vector3.Normalize(Vector3.Transform(scaledNormal, p.rotation)),
                    i < mesh.uv.Length ? mesh.uv[i] : Vector2.Zero);
            }
            for (int i = 0; i + 2 < mesh.triangles.Length; i += 3)
                b.AddTriangle(first + mesh.triangles[i], first + mesh.triangles[i + 1], first + mesh.triangles[i + 2]);
        }

        /// <summary>
        /// A natural size of 2 and a wanted size of 3 give 1.5. A flat axis has natural size 0 and
        /// keeps scale 1, which avoids dividing by zero.
        /// </summary>
        static float Scale(float size, float natural) => natural > 0f ? size / natural : 1f;

        /// <summary>
        /// An unknown name falls back to layer 0 and is cached like a known one, so it is reported
        /// once per build.
        /// </summary>
        int Layer(string name)
        {
            if (string.IsNullOrEmpty(name)) return 0;
            if (layers.TryGetValue(name, out int l)) return l;
            l = engine?.Layers.NameToLayer(name) ?? -1;
            if (l < 0) { owner.Warn($"layer '{name}' is not in the layer table; using Default"); l = 0; }
            layers[name] = l;
            return l;
        }

        /// <summary>
        /// A tag missing from the engine's table is added to it, where a missing layer is replaced
        /// and reported.
        /// </summary>
        string Tag(string tag)
        {
            if (string.IsNullOrEmpty(tag)) return "Untagged";
            if (engine != null && !engine.Layers.HasTag(tag)) engine.Layers.AddTag(tag);
            return tag;
        }

        Material MaterialOf(string surface)
        {
            surface ??= "";
            if (materials.TryGetValue(surface, out var m)) return m;
            // Starts as plain grey at the texture scale of a 2 m tiling. The checks below
            // overwrite these values one by one, so a bad colour does not cost the surface its
            // texture or tiling.
            m = new Material { name = surface.Length == 0 ? "default" : surface, color = new Color(0.5f, 0.5f, 0.5f), textureScale = 0.5f };
            if (layout.surfaces.TryGetValue(surface, out var s))
            {
                if (!Color.TryParseHtml(s.color, out var c)) { Report($"surface '{surface}': colour '{s.color}' is not #RRGGBB; using grey"); c = new Color(0.5f, 0.5f, 0.5f); }
                m.color = c;
                if (!string.IsNullOrEmpty(s.texture))
                {
                    m.mainTexture = ProceduralTextures.Get(s.texture);
                    if (m.mainTexture == null) Report($"surface '{surface}': texture '{s.texture}' is not one of {string.Join(", ", ProceduralTextures.Names)}");
                }
                // Tiling is metres per repeat and the material takes the inverse: 4 becomes 0.25.
                if (float.IsFinite(s.tiling) && s.tiling > 0f) m.textureScale = 1f / s.tiling;
                else Report($"surface '{surface}': tiling {s.tiling} must be positive metres; using 2");
                if (!string.IsNullOrEmpty(s.emission))
                {
                    if (Color.TryParseHtml(s.emission, out var e)) m.emissionColor = e;
                    else Report($"surface '{surface}': emission '{s.emission}' is not #RRGGBB; none");
                }
            }
            else if (surface.Length > 0) Report($"surface '{surface}' is not in the plan's surfaces; using plain grey");
            materials[surface] = m;
            return m;
        }

        void Report(string message) { if (reported.Add(message)) owner.Warn(message); }
    }
}

/// <summary>Marks the child that a building generated, so a copy of the building is not built twice.</summary>
public sealed class GeneratedGeometry : Component
{
    /// <summary>A fingerprint of the plan it was made from.</summary>
    public int planHash;
}

/// <summary>A fingerprint of a plan's designer fields, equal for equal plans (within one run of the program).</summary>
internal static class PlanHash
{
    /// <summary>
    /// HashCode is seeded per process, so a hash carried over from another run would not be
    /// expected to match, and EnsureBuilt would then build again.
    /// </summary>
    public static int Of(object value)
    {
        var h = new HashCode();
        Add(ref h, value, 0);
        return h.ToHashCode();
    }

    /// <summary>
    /// Walks the plan's objects and feeds their values to the hash in a fixed order. Strings and
    /// lists are matched before the type tests, so a list counts by its items and not by its own
    /// fields.
    /// </summary>
    static void Add(ref HashCode h, object value, int depth)
    {
        // Ends the recursion if objects refer to each other in a circle; whatever lies deeper than
        // 32 levels does not count towards the hash.
        if (depth > 32) return;
        switch (value)
        {
            // Null takes a place of its own in the sequence, so moving a value from one field to
            // the next still changes what is hashed.
            case null: h.Add(0x51ED); return;
            case string s: h.Add(s, StringComparer.Ordinal); return;
            case IList list:
                // The count marks where a list ends: [a], [b, c] and [a, b], [c] would otherwise
                // feed in the same sequence.
                h.Add(list.Count);
                foreach (var item in list) Add(ref h, item, depth + 1);
                return;
        }
        var t = value.GetType();
        if (t.IsPrimitive || t.IsEnum || t.IsValueType) { h.Add(value); return; }
        h.Add(t);
        // A change to a field that SerializedFields.Of does not return leaves the hash as it was,
        // and EnsureBuilt then keeps the old tree.
        foreach (var f in SerializedFields.Of(t)) Add(ref h, f.GetValue(value), depth + 1);
    }
}
