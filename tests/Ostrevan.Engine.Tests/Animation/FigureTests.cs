/*
 * Builds figures of the three kinds and checks their bone hierarchy, their measured size, and how
 * they behave when animated and copied. Each test makes a headless host before its scene object,
 * adds a Figure, sets kind and height, and has it built before looking at bones. Bones are reached
 * both by name through GetBone and by walking the path from PathOf down from the object's own
 * transform; animation curves use those same paths, so the two have to agree.
 */
using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Tests.Animation;

public class FigureTests
{
    static readonly string[] HumanoidBones =
    {
        "Hips", "Spine", "Chest", "Neck", "Head", "LeftShoulder", "LeftUpperArm", "LeftLowerArm", "LeftHand",
        "RightShoulder", "RightUpperArm", "RightLowerArm", "RightHand", "LeftUpperLeg", "LeftLowerLeg", "LeftFoot",
        "RightUpperLeg", "RightLowerLeg", "RightFoot",
    };

    /// <summary>
    /// Merges the Y extents of the bounds of all mesh renderers under the object. The figures
    /// measured stand at the origin, so the numbers read directly as heights above the floor.
    /// </summary>
    internal static (float min, float max) HeightRange(SceneObject figure)
    {
        // The range starts inverted so that the first renderer sets both ends. With no renderers
        // it stays inverted, and the callers' range checks fail instead of passing on an empty
        // figure.
        float min = float.MaxValue, max = float.MinValue;
        foreach (var r in figure.GetComponentsInChildren<MeshRenderer>())
        {
            var b = r.Bounds;
            min = MathF.Min(min, b.Min.Y);
            max = MathF.Max(max, b.Max.Y);
        }
        return (min, max);
    }

    [Fact]
    public void A_humanoid_has_every_named_bone_at_its_path_stands_on_the_ground_and_is_as_tall_as_asked()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("Enemy");
        // Set before the build, so the layer check at the end shows that the generated meshes take
        // the layer of the object that owns them.
        o.Layer = 9;
        var figure = o.AddComponent<Figure>();
        figure.height = 1.9f;
        figure.Rebuild();
        foreach (var bone in HumanoidBones)
        {
            var path = FigureBones.PathOf(FigureKind.Humanoid, bone);
            // Two nulls would also count as the same, but the next line dereferences the bone, so
            // a missing one still fails.
            Assert.Same(figure.GetBone(bone), o.Transform.Find(path));
            Assert.Equal(Quaternion.Identity, figure.GetBone(bone).LocalRotation);
        }
        Assert.Equal("Hips/Spine/Chest/RightShoulder/RightUpperArm/RightLowerArm/RightHand", FigureBones.PathOf(FigureKind.Humanoid, FigureBones.RightHand));
        var (min, max) = HeightRange(o);
        // Compared after rounding to two decimals, so the soles may be off the floor by about
        // 0.005 at most.
        Assert.Equal(0f, min, 2);
        Assert.InRange(max, 1.85f, 1.95f);
        Assert.All(o.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(9, r.SceneObject.Layer));
        // The face looks along +Z.
        Assert.True(o.Transform.Find("Hips/Spine/Chest/Neck/Head/Left Eye").Position.Z > 0.05f);
    }

    [Fact]
    public void A_bird_stands_on_its_legs_has_wings_and_a_tail_and_no_arms_and_looks_along_plus_z()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("Hen");
        var figure = o.AddComponent<Figure>();
        figure.kind = FigureKind.Bird;
        figure.height = 1.1f;
        figure.Rebuild();
        foreach (var bone in new[] { "Hips", "Neck", "Head", "LeftWing", "RightWing", "Tail", "LeftUpperLeg", "LeftLowerLeg", "LeftFoot", "RightUpperLeg", "RightLowerLeg", "RightFoot" })
            Assert.Same(figure.GetBone(bone), o.Transform.Find(FigureBones.PathOf(FigureKind.Bird, bone)));
        Assert.Equal("Hips/Neck/Head", FigureBones.PathOf(FigureKind.Bird, FigureBones.Head));
        // A bone that the kind does not have gives null from both PathOf and GetBone, not an
        // exception.
        Assert.Null(FigureBones.PathOf(FigureKind.Bird, FigureBones.RightHand));
        Assert.Null(FigureBones.PathOf(FigureKind.Humanoid, FigureBones.LeftWing));
        Assert.Null(figure.GetBone(FigureBones.Chest));
        var (min, max) = HeightRange(o);
        Assert.InRange(min, -0.01f, 0.02f);
        Assert.InRange(max, 1.0f, 1.2f);
        // The beak is a mesh below the head bone, so it is found by its path. Beak at positive Z
        // and tail at negative Z together fix the facing.
        Assert.True(o.Transform.Find("Hips/Neck/Head/Beak Mesh").Position.Z > 0.25f);
        Assert.True(figure.GetBone(FigureBones.Tail).Position.Z < -0.2f);
    }

    [Fact]
    public void First_person_arms_hang_from_shoulders_below_the_eyes_and_have_no_body()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("Arms");
        var figure = o.AddComponent<Figure>();
        figure.kind = FigureKind.Arms;
        figure.Rebuild();
        Assert.Null(figure.GetBone(FigureBones.Hips));
        Assert.Null(FigureBones.PathOf(FigureKind.Arms, FigureBones.Head));
        Assert.Equal("RightShoulder/RightUpperArm/RightLowerArm/RightHand", FigureBones.PathOf(FigureKind.Arms, FigureBones.RightHand));
        // The object's origin stands for the eyes here, so a negative Y means below them.
        var shoulder = figure.GetBone(FigureBones.RightUpperArm).Position;
        Assert.InRange(shoulder.X, 0.15f, 0.25f);
        Assert.InRange(shoulder.Y, -0.3f, -0.1f);
        Assert.True(figure.GetBone(FigureBones.RightHand).Position.Y < shoulder.Y - 0.4f);
    }

    [Fact]
    public void A_copy_keeps_the_parts_it_came_with_in_the_rest_pose_and_animates_them()
    {
        var host = new HeadlessHost();
        var log = new MemoryLogSink();
        host.Engine.Log.AddSink(log);
        var swing = new AnimationClip { name = "Swing", length = 1f, loop = true };
        // Both keys, at 0 s and 1 s, hold the same -90 degrees about X, so the arm is away from
        // rest at whatever time a frame samples the loop.
        swing.curves.Add(new BoneCurve { path = FigureBones.PathOf(FigureKind.Humanoid, FigureBones.RightUpperArm), rotation = new() { new[] { 0f, -90f, 0f, 0f }, new[] { 1f, -90f, 0f, 0f } } });
        var controller = new AnimatorController { name = "C", layers = { new AnimatorControllerLayer { name = "Base", states = { new AnimatorState { clip = swing } } } } };

        var original = new SceneObject("Enemy");
        original.AddComponent<Figure>();
        original.AddComponent<Animator>().runtimeAnimatorController = controller;
        host.RunFrames(3);
        var arm = original.GetComponent<Figure>().GetBone(FigureBones.RightUpperArm);
        Assert.NotEqual(Quaternion.Identity, arm.LocalRotation);
        int parts = original.GetComponentsInChildren<MeshRenderer>().Length;

        // Taken while the original's arm is swung, so a copy that merely kept the current pose
        // would fail the rest pose check below.
        var copy = host.Engine.Instantiate(original);
        var copied = copy.GetComponent<Figure>();
        // A second child with a FigurePart would mean the copy had built a new body beside the
        // parts it was cloned with.
        Assert.Single(copy.Transform.Children, c => c.SceneObject.GetComponent<FigurePart>() != null);
        Assert.Equal(parts, copy.GetComponentsInChildren<MeshRenderer>().Length);
        var copiedArm = copied.GetBone(FigureBones.RightUpperArm);
        Assert.NotSame(arm, copiedArm);
        // Checked before any frame runs, because the copy's animator moves the arm as soon as one
        // does.
        Assert.Equal(Quaternion.Identity, copiedArm.LocalRotation);
        host.RunFrames(2);
        Assert.NotEqual(Quaternion.Identity, copiedArm.LocalRotation);
        copy.GetComponent<Animator>().Rebind();
        Assert.Equal(Quaternion.Identity, copiedArm.LocalRotation);

        // Other settings are a new build, not a second set.
        copied.height = 1.2f;
        // The changed height makes EnsureBuilt replace the parts at once: the old root is already
        // gone when the children are counted on the next line.
        copied.EnsureBuilt();
        Assert.Single(copy.Transform.Children, c => c.SceneObject.GetComponent<FigurePart>() != null);
        Assert.InRange(HeightRange(copy).max, 1.15f, 1.25f);
        host.RunFrames(1);
        // The bone is fetched again because the rebuild made new ones. The animator has to drive
        // them without the test calling Rebind.
        Assert.NotEqual(Quaternion.Identity, copied.GetBone(FigureBones.RightUpperArm).LocalRotation);
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }
}
