using System.Numerics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Animation;

public enum FigureKind
{
    /// <summary>A whole body standing on the object's origin, facing +Z.</summary>
    Humanoid,
    /// <summary>Two arms hanging from shoulders near the object's origin (put it at the first-person camera).</summary>
    Arms,
    /// <summary>A two-legged bird standing on the object's origin, facing +Z: round body, neck, beaked head, wings, tail.</summary>
    Bird,
}

/// <summary>The bone names a figure makes; clips name them by path from the figure's object.</summary>
public static class FigureBones
{
    public const string Hips = "Hips", Spine = "Spine", Chest = "Chest", Neck = "Neck", Head = "Head";
    public const string LeftShoulder = "LeftShoulder", LeftUpperArm = "LeftUpperArm", LeftLowerArm = "LeftLowerArm", LeftHand = "LeftHand";
    public const string RightShoulder = "RightShoulder", RightUpperArm = "RightUpperArm", RightLowerArm = "RightLowerArm", RightHand = "RightHand";
    public const string LeftUpperLeg = "LeftUpperLeg", LeftLowerLeg = "LeftLowerLeg", LeftFoot = "LeftFoot";
    public const string RightUpperLeg = "RightUpperLeg", RightLowerLeg = "RightLowerLeg", RightFoot = "RightFoot";
    public const string LeftWing = "LeftWing", RightWing = "RightWing", Tail = "Tail";

    /// <summary>The path of a bone from the figure's object ("Hips/Spine/Chest/RightShoulder/…"), or null for a bone the kind lacks.</summary>
    public static string PathOf(FigureKind kind, string bone)
    {
        var chain = new List<string>();
        for (var b = bone; b != null; b = ParentOf(kind, b)) chain.Add(b);
        if (chain.Count == 0 || !Has(kind, bone)) return null;
        chain.Reverse();
        return string.Join('/', chain);
    }

    static bool Has(FigureKind kind, string bone) => kind switch
    {
        FigureKind.Humanoid or FigureKind.Bird => ParentOf(kind, bone) != null || bone == Hips,
        _ => ParentOf(kind, bone) != null || bone is LeftShoulder or RightShoulder,
    };

    internal static string ParentOf(FigureKind kind, string bone) => kind == FigureKind.Bird ? BirdParentOf(bone) : bone switch
    {
        Spine or LeftUpperLeg or RightUpperLeg => kind == FigureKind.Humanoid ? Hips : null,
        Chest => kind == FigureKind.Humanoid ? Spine : null,
        Neck => kind == FigureKind.Humanoid ? Chest : null,
        Head => kind == FigureKind.Humanoid ? Neck : null,
        LeftShoulder or RightShoulder => kind == FigureKind.Humanoid ? Chest : null,
        LeftUpperArm => LeftShoulder,
        LeftLowerArm => LeftUpperArm,
        LeftHand => LeftLowerArm,
        RightUpperArm => RightShoulder,
        RightLowerArm => RightUpperArm,
        RightHand => RightLowerArm,
        LeftLowerLeg => kind == FigureKind.Humanoid ? LeftUpperLeg : null,
        LeftFoot => kind == FigureKind.Humanoid ? LeftLowerLeg : null,
        RightLowerLeg => kind == FigureKind.Humanoid ? RightUpperLeg : null,
        RightFoot => kind == FigureKind.Humanoid ? RightLowerLeg : null,
        _ => null,
    };

    // A bird's neck and wings hang straight off the body: no spine, chest or arms.
    static string BirdParentOf(string bone) => bone switch
    {
        Neck or LeftWing or RightWing or Tail or LeftUpperLeg or RightUpperLeg => Hips,
        Head => Neck,
        LeftLowerLeg => LeftUpperLeg,
        LeftFoot => LeftLowerLeg,
        RightLowerLeg => RightUpperLeg,
        RightFoot => RightLowerLeg,
        _ => null,
    };
}

/// <summary>Marks the top bones a <see cref="Figure"/> made, with a fingerprint of the settings they came from.</summary>
public sealed class FigurePart : Component
{
    public int hash;
}

/// <summary>
/// Builds, when it wakes, a low-poly jointed figure out of primitives: bones named as in <see cref="FigureBones"/>
/// as children of its object, every bone in its rest pose with no rotation (limbs hang down, the body faces +Z),
/// each with a mesh child sized from the fields. A copied figure keeps the parts it came with, put back in
/// the rest pose, instead of making a second set. An <see cref="Animator"/> on the object animates the bones.
/// </summary>
[DisallowMultipleComponent]
public class Figure : Component
{
    public FigureKind kind = FigureKind.Humanoid;
    /// <summary>Metres from the soles to the top of the head (for arms: of the body they belong to).</summary>
    public float height = 1.75f;
    /// <summary>Girth of torso and limbs, 1 for an average build.</summary>
    public float build = 1f;
    public float armLength = 1f;
    public float legLength = 1f;
    public float headSize = 1f;
    public Color skinColor = new(0.78f, 0.64f, 0.55f);
    public Color clothColor = new(0.30f, 0.31f, 0.34f);
    public Color trousersColor = new(0.17f, 0.16f, 0.19f);
    public Color shoeColor = new(0.09f, 0.07f, 0.06f);
    public Color eyeColor = new(0.05f, 0.04f, 0.04f);
    /// <summary>Eyes that give light of their own colour (they show in the dark).</summary>
    public bool glowingEyes;
    /// <summary>Sleeves down to the wrists; otherwise the forearms are bare skin.</summary>
    public bool longSleeves = true;

    readonly Dictionary<string, Transform> bones = new(StringComparer.Ordinal);

    /// <summary>Raised after the figure built (or took over) its parts.</summary>
    public event Action<Figure> OnBuilt;

    public bool IsBuilt => bones.Count > 0 && bones.Values.All(b => !b.SceneObject.IsDestroyed);

    /// <summary>A bone by name (<see cref="FigureBones"/>); null before the build or for a bone this kind lacks.</summary>
    public Transform GetBone(string boneName)
        => boneName != null && bones.TryGetValue(boneName, out var t) && !t.SceneObject.IsDestroyed ? t : null;

    public IReadOnlyCollection<string> BoneNames => bones.Keys;

    /// <summary>
    /// Where a bone stands in the rest pose, in the local space of the figure's object (rest bones carry no
    /// rotation), whatever pose the animation holds now; false for a bone this kind lacks.
    /// </summary>
    public bool TryGetRestPosition(string boneName, out Vector3 position)
    {
        position = Vector3.Zero;
        if (boneName == null) return false;
        var layout = Layout();
        for (string b = boneName; b != null;)
        {
            var entry = layout.Find(x => x.name == b);
            if (entry == null) return false;
            position += entry.position;
            b = entry.parent;
        }
        return true;
    }

    protected internal override void Awake() => EnsureBuilt();

    /// <summary>Builds unless parts made from these same settings are already there.</summary>
    public void EnsureBuilt()
    {
        if (SceneObject == null || SceneObject.IsDestroyed) return;
        var parts = Parts();
        int hash = Geometry.PlanHash.Of(this);
        if (parts.Count > 0 && parts.All(p => p.hash == hash) && TakeOver(parts)) { Built(); return; }
        Rebuild();
    }

    /// <summary>Throws away the parts and builds them again from the fields.</summary>
    public void Rebuild()
    {
        if (SceneObject == null || SceneObject.IsDestroyed) return;
        foreach (var p in Parts()) Engine.DestroyImmediate(p.SceneObject);
        bones.Clear();
        var layout = Layout();
        int hash = Geometry.PlanHash.Of(this);
        var kit = new Kit(this);
        var made = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var roots = new List<SceneObject>();
        foreach (var b in layout)
        {
            SceneObject o;
            if (b.parent == null)
            {
                o = SceneObject.CreateDetached(b.name, Engine);
                o.Layer = SceneObject.Layer;
                o.AddComponent<FigurePart>().hash = hash;
                roots.Add(o);
            }
            else o = made[b.parent].CreateChild(b.name);
            o.Transform.LocalPosition = b.position;
            made[b.name] = o;
            bones[b.name] = o.Transform;
            foreach (var piece in b.pieces) kit.Add(o, b.name, piece);
        }
        foreach (var r in roots) r.Transform.SetParent(Transform, false);
        Built();
    }

    void Built()
    {
        GetComponent<Animator>()?.RebindBones();
        try { OnBuilt?.Invoke(this); }
        catch (Exception e) { Engine?.Log.Exception(e, "Figure.OnBuilt handler"); }
    }

    /// <summary>Adopts copied parts: finds every bone and puts it back in the rest pose.</summary>
    bool TakeOver(List<FigurePart> parts)
    {
        bones.Clear();
        var layout = Layout();
        var found = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var p in parts)
            foreach (var o in p.SceneObject.SelfAndDescendants())
                found.TryAdd(o.Name, o.Transform);
        foreach (var b in layout)
        {
            if (!found.TryGetValue(b.name, out var t)) { bones.Clear(); return false; }
            t.LocalPosition = b.position;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            bones[b.name] = t;
        }
        return true;
    }

    List<FigurePart> Parts()
    {
        var list = new List<FigurePart>();
        foreach (var c in SceneObject.Transform.Children)
            if (c.SceneObject.GetComponent<FigurePart>() is { } p) list.Add(p);
        return list;
    }

    // ---- the body plan ----

    enum Shape { Box, Capsule, Sphere, Cylinder }
    enum Paint { Skin, Cloth, Trousers, Shoes, Eyes }

    readonly record struct Piece(string name, Shape shape, Vector3 center, Vector3 size, Paint paint);

    sealed record BoneSpec(string name, string parent, Vector3 position, List<Piece> pieces);

    float Safe(float v, float fallback, float min, float max)
    {
        if (float.IsFinite(v) && v >= min && v <= max) return v;
        Engine?.Log.Warning($"Figure on '{SceneObject?.Path}': a value {v} outside {min}..{max}; {fallback} is used");
        return fallback;
    }

    List<BoneSpec> Layout()
    {
        float h = Safe(height, 1.75f, 0.2f, 10f);
        float g = Safe(build, 1f, 0.2f, 5f);
        float arm = Safe(armLength, 1f, 0.2f, 5f);
        float leg = Safe(legLength, 1f, 0.2f, 5f);
        float head = Safe(headSize, 1f, 0.2f, 5f);

        float upperLeg = 0.245f * h * leg, lowerLeg = 0.245f * h * leg, ankle = 0.045f * h;
        float hipY = ankle + lowerLeg + upperLeg;
        float upperArm = 0.17f * h * arm, lowerArm = 0.15f * h * arm, hand = 0.10f * h;
        float shoulderX = 0.115f * h * MathF.Sqrt(g);
        var list = new List<BoneSpec>();
        void Bone(string name, string parent, Vector3 at, params Piece[] pieces) => list.Add(new BoneSpec(name, parent, at, pieces.ToList()));
        static Piece Limb(string name, float length, float thickness, Paint paint)
            => new(name, Shape.Capsule, new Vector3(0f, -length * 0.5f, 0f), new Vector3(thickness, length + thickness * 0.6f, thickness), paint);

        void Arm(string side, float sign, string parent, Vector3 shoulderAt)
        {
            var sleeve = longSleeves ? Paint.Cloth : Paint.Skin;
            Bone(side + "Shoulder", parent, shoulderAt,
                new Piece(side + "Shoulder Mesh", Shape.Sphere, new Vector3(sign * (shoulderX - 0.03f * h) * 0.9f, -0.005f * h, 0f), new Vector3(0.07f, 0.06f, 0.07f) * h * g, Paint.Cloth));
            Bone(side + "UpperArm", side + "Shoulder", new Vector3(sign * (shoulderX - MathF.Abs(shoulderAt.X)), 0f, 0f),
                Limb(side + "UpperArm Mesh", upperArm, 0.052f * h * g, Paint.Cloth));
            Bone(side + "LowerArm", side + "UpperArm", new Vector3(0f, -upperArm, 0f),
                Limb(side + "LowerArm Mesh", lowerArm, 0.043f * h * g, sleeve));
            Bone(side + "Hand", side + "LowerArm", new Vector3(0f, -lowerArm, 0f),
                new Piece(side + "Hand Mesh", Shape.Box, new Vector3(0f, -hand * 0.45f, 0.004f * h), new Vector3(0.028f * h, hand * 0.9f, 0.05f * h) * new Vector3(1f, 1f, g), Paint.Skin),
                new Piece(side + "Thumb Mesh", Shape.Box, new Vector3(0f, -hand * 0.3f, 0.03f * h), new Vector3(0.018f * h, hand * 0.45f, 0.016f * h), Paint.Skin));
        }

        if (kind == FigureKind.Bird) return BirdLayout(h, g, leg, head);

        if (kind == FigureKind.Arms)
        {
            // Shoulders below and a little behind the eyes, where the camera sits.
            float below = -0.12f * h, behind = -0.03f * h;
            Arm("Left", -1f, null, new Vector3(-0.03f * h, below, behind));
            Arm("Right", 1f, null, new Vector3(0.03f * h, below, behind));
            return list;
        }

        float spine = 0.10f * h, chest = 0.155f * h, neck = 0.04f * h;
        float hipX = 0.055f * h * g;
        Bone(FigureBones.Hips, null, new Vector3(0f, hipY, 0f),
            new Piece("Hips Mesh", Shape.Box, new Vector3(0f, 0.005f * h, 0f), new Vector3(0.2f * g, 0.09f, 0.12f * g) * h, Paint.Trousers));
        Bone(FigureBones.Spine, FigureBones.Hips, new Vector3(0f, 0.03f * h, 0f),
            new Piece("Spine Mesh", Shape.Capsule, new Vector3(0f, spine * 0.5f, 0f), new Vector3(0.17f * g, spine * 0.7f, 0.11f * g) * new Vector3(h, 1f, h), Paint.Cloth));
        Bone(FigureBones.Chest, FigureBones.Spine, new Vector3(0f, spine, 0f),
            new Piece("Chest Mesh", Shape.Box, new Vector3(0f, chest * 0.48f, 0f), new Vector3(0.215f * g * h, chest, 0.125f * g * h), Paint.Cloth));
        Bone(FigureBones.Neck, FigureBones.Chest, new Vector3(0f, chest, 0f),
            new Piece("Neck Mesh", Shape.Cylinder, new Vector3(0f, neck * 0.5f, 0f), new Vector3(0.05f * h * g, neck * 0.75f, 0.05f * h * g), Paint.Skin));
        float hs = h * head;
        Bone(FigureBones.Head, FigureBones.Neck, new Vector3(0f, neck, 0f),
            new Piece("Head Mesh", Shape.Sphere, new Vector3(0f, 0.052f * hs, 0.006f * hs), new Vector3(0.1f, 0.125f, 0.115f) * hs, Paint.Skin),
            new Piece("Jaw Mesh", Shape.Box, new Vector3(0f, 0.014f * hs, 0.022f * hs), new Vector3(0.07f, 0.04f, 0.07f) * hs, Paint.Skin),
            new Piece("Left Eye", Shape.Sphere, new Vector3(-0.021f * hs, 0.06f * hs, 0.05f * hs), new Vector3(0.019f, 0.014f, 0.012f) * hs, Paint.Eyes),
            new Piece("Right Eye", Shape.Sphere, new Vector3(0.021f * hs, 0.06f * hs, 0.05f * hs), new Vector3(0.019f, 0.014f, 0.012f) * hs, Paint.Eyes));
        float shoulderY = chest * 0.85f;
        Arm("Left", -1f, FigureBones.Chest, new Vector3(-0.03f * h, shoulderY, 0f));
        Arm("Right", 1f, FigureBones.Chest, new Vector3(0.03f * h, shoulderY, 0f));
        void Leg(string side, float sign)
        {
            Bone(side + "UpperLeg", FigureBones.Hips, new Vector3(sign * hipX, -0.03f * h, 0f),
                Limb(side + "UpperLeg Mesh", upperLeg, 0.078f * h * g, Paint.Trousers));
            Bone(side + "LowerLeg", side + "UpperLeg", new Vector3(0f, -upperLeg, 0f),
                Limb(side + "LowerLeg Mesh", lowerLeg, 0.06f * h * g, Paint.Trousers));
            Bone(side + "Foot", side + "LowerLeg", new Vector3(0f, -lowerLeg, 0f),
                new Piece(side + "Foot Mesh", Shape.Box, new Vector3(0f, -ankle * 0.55f, 0.035f * h), new Vector3(0.056f * h * g, ankle * 0.9f, 0.15f * h), Paint.Shoes));
        }
        // The hips' drop below the hip joints is made up by lifting them, so the soles rest on y = 0.
        Leg("Left", -1f);
        Leg("Right", 1f);
        var hips = list[0];
        list[0] = hips with { position = new Vector3(0f, hipY + 0.03f * h, 0f) };
        return list;
    }

    /// <summary>
    /// A bird: skin paints legs and beak, cloth the body, trousers the wings and tail, shoes the comb.
    /// Proportions are a hen's, scaled to <see cref="height"/> (soles to the top of the comb).
    /// </summary>
    List<BoneSpec> BirdLayout(float h, float g, float leg, float head)
    {
        var list = new List<BoneSpec>();
        void Bone(string name, string parent, Vector3 at, params Piece[] pieces) => list.Add(new BoneSpec(name, parent, at, pieces.ToList()));
        float upperLeg = 0.15f * h * leg, lowerLeg = 0.15f * h * leg, ankle = 0.03f * h;
        float legDrop = 0.06f * h;
        float hipY = ankle + lowerLeg + upperLeg + legDrop;
        float hs = h * head;
        Bone(FigureBones.Hips, null, new Vector3(0f, hipY, 0f),
            new Piece("Body Mesh", Shape.Sphere, new Vector3(0f, 0.1f * h, -0.02f * h), new Vector3(0.4f * g, 0.36f, 0.52f * g) * h, Paint.Cloth),
            new Piece("Breast Mesh", Shape.Sphere, new Vector3(0f, 0.12f * h, 0.14f * h), new Vector3(0.3f * g, 0.3f, 0.26f * g) * h, Paint.Cloth));
        Bone(FigureBones.Neck, FigureBones.Hips, new Vector3(0f, 0.22f * h, 0.17f * h),
            new Piece("Neck Mesh", Shape.Capsule, new Vector3(0f, 0.07f * h, 0.01f * h), new Vector3(0.12f * g * h, 0.16f * h, 0.12f * g * h), Paint.Cloth));
        Bone(FigureBones.Head, FigureBones.Neck, new Vector3(0f, 0.15f * h, 0.02f * h),
            new Piece("Head Mesh", Shape.Sphere, new Vector3(0f, 0.05f * hs, 0.02f * hs), new Vector3(0.15f, 0.15f, 0.17f) * hs, Paint.Cloth),
            new Piece("Beak Mesh", Shape.Box, new Vector3(0f, 0.04f * hs, 0.12f * hs), new Vector3(0.045f, 0.035f, 0.08f) * hs, Paint.Skin),
            new Piece("Comb Mesh", Shape.Box, new Vector3(0f, 0.14f * hs, 0.02f * hs), new Vector3(0.025f, 0.06f, 0.11f) * hs, Paint.Shoes),
            new Piece("Wattle Mesh", Shape.Sphere, new Vector3(0f, -0.01f * hs, 0.1f * hs), new Vector3(0.03f, 0.05f, 0.03f) * hs, Paint.Shoes),
            new Piece("Left Eye", Shape.Sphere, new Vector3(-0.065f * hs, 0.07f * hs, 0.06f * hs), new Vector3(0.02f, 0.024f, 0.024f) * hs, Paint.Eyes),
            new Piece("Right Eye", Shape.Sphere, new Vector3(0.065f * hs, 0.07f * hs, 0.06f * hs), new Vector3(0.02f, 0.024f, 0.024f) * hs, Paint.Eyes));
        void Wing(string name, float sign)
            => Bone(name, FigureBones.Hips, new Vector3(sign * 0.19f * h * g, 0.17f * h, 0.02f * h),
                new Piece(name + " Mesh", Shape.Box, new Vector3(sign * 0.015f * h, -0.06f * h, -0.06f * h), new Vector3(0.04f * h, 0.2f * h, 0.36f * h), Paint.Trousers));
        Wing(FigureBones.LeftWing, -1f);
        Wing(FigureBones.RightWing, 1f);
        Bone(FigureBones.Tail, FigureBones.Hips, new Vector3(0f, 0.18f * h, -0.26f * h),
            new Piece("Tail Mesh", Shape.Box, new Vector3(0f, 0.08f * h, -0.04f * h), new Vector3(0.06f * h, 0.22f * h, 0.12f * h), Paint.Trousers));
        static Piece Shank(string name, float length, float thickness)
            => new(name, Shape.Capsule, new Vector3(0f, -length * 0.5f, 0f), new Vector3(thickness, length + thickness * 0.6f, thickness), Paint.Skin);
        void Leg(string side, float sign)
        {
            Bone(side + "UpperLeg", FigureBones.Hips, new Vector3(sign * 0.08f * h * g, -legDrop, 0f),
                new Piece(side + "Thigh Mesh", Shape.Capsule, new Vector3(0f, -upperLeg * 0.4f, 0f), new Vector3(0.09f * h * g, upperLeg * 0.9f, 0.09f * h * g), Paint.Cloth));
            Bone(side + "LowerLeg", side + "UpperLeg", new Vector3(0f, -upperLeg, 0f),
                Shank(side + "LowerLeg Mesh", lowerLeg, 0.03f * h));
            Bone(side + "Foot", side + "LowerLeg", new Vector3(0f, -lowerLeg, 0f),
                new Piece(side + "Toes Mesh", Shape.Box, new Vector3(0f, -ankle * 0.6f, 0.04f * h), new Vector3(0.07f * h, ankle * 0.5f, 0.13f * h), Paint.Skin),
                new Piece(side + "Spur Mesh", Shape.Box, new Vector3(0f, -ankle * 0.6f, -0.03f * h), new Vector3(0.02f * h, ankle * 0.5f, 0.05f * h), Paint.Skin));
        }
        Leg("Left", -1f);
        Leg("Right", 1f);
        return list;
    }

    /// <summary>Meshes and materials for one build, shared by its pieces.</summary>
    sealed class Kit
    {
        readonly Figure figure;
        readonly Dictionary<Shape, Mesh> meshes = new();
        readonly Dictionary<Paint, Material> materials = new();

        public Kit(Figure figure) { this.figure = figure; }

        public void Add(SceneObject bone, string boneName, Piece piece)
        {
            var o = bone.CreateChild(piece.name);
            o.Transform.LocalPosition = piece.center;
            var natural = piece.shape is Shape.Capsule or Shape.Cylinder ? new Vector3(1f, 2f, 1f) : Vector3.One;
            o.Transform.LocalScale = piece.size / natural;
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = MeshOf(piece.shape);
            r.Material = MaterialOf(piece.paint);
            r.castShadows = piece.paint != Paint.Eyes;
        }

        Mesh MeshOf(Shape shape)
        {
            if (!meshes.TryGetValue(shape, out var m))
                meshes[shape] = m = Primitives.Create(shape switch
                {
                    Shape.Capsule => PrimitiveType.Capsule,
                    Shape.Sphere => PrimitiveType.Sphere,
                    Shape.Cylinder => PrimitiveType.Cylinder,
                    _ => PrimitiveType.Cube,
                });
            return m;
        }

        Material MaterialOf(Paint paint)
        {
            if (materials.TryGetValue(paint, out var m)) return m;
            var f = figure;
            m = new Material
            {
                name = "Figure " + paint,
                color = paint switch
                {
                    Paint.Skin => f.skinColor,
                    Paint.Cloth => f.clothColor,
                    Paint.Trousers => f.trousersColor,
                    Paint.Shoes => f.shoeColor,
                    _ => f.eyeColor,
                },
            };
            if (paint == Paint.Eyes && f.glowingEyes) m.emissionColor = f.eyeColor;
            materials[paint] = m;
            return m;
        }
    }
}
