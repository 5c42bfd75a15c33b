/*
 * Copies the repository's animation JSON into a temporary content folder, loads it through a
 * ContentDatabase and plays the controllers on built figures. Shipped is the fixture each test
 * creates and disposes: it holds the host, the log sink and the database, and its Figure method
 * returns an object ready to animate. Tests then set parameters, start a state, run frames and
 * read the state info, bone positions, mesh bounds or log. The host steps at 1/30 s, so frame
 * counts translate to clip time, 30 frames to the second.
 */
using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tests.Data;

namespace Ostrevan.Engine.Tests.Animation;

/// <summary>The clips and controllers shipped in content/data/animation, loaded alone and played on figures.</summary>
public class ShippedAnimationTests
{
    /// <summary>
    /// Climbs from the test binaries to the folder holding the solution, so the tests read the
    /// content in the source tree. Run from outside the repository, it throws.
    /// </summary>
    static string RepositoryAnimation()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ostrevan.sln"))) return Path.Combine(dir.FullName, "content", "data", "animation");
        throw new InvalidOperationException("No folder holding Ostrevan.sln above " + AppContext.BaseDirectory);
    }

    sealed class Shipped : IDisposable
    {
        readonly ContentFolder folder = new();
        public HeadlessHost Host { get; } = new(fixedDelta: 1f / 30f);
        public MemoryLogSink Log { get; } = new();
        public ContentDatabase Db { get; }

        public Shipped()
        {
            var source = RepositoryAnimation();
            // Only the animation folder is copied, with its relative paths kept, so a clip or
            // controller that needed content from elsewhere would not find it here.
            foreach (var file in Directory.GetFiles(source, "*.json", SearchOption.AllDirectories))
                folder.Write(Path.Combine("data", "animation", Path.GetRelativePath(source, file)), File.ReadAllText(file));
            // Attached before Load, so that anything logged while loading also counts in the test
            // that inspects the log.
            Host.Engine.Log.AddSink(Log);
            Db = new ContentDatabase(Host.Engine, folder.Root);
            Db.Load();
        }

        public (SceneObject o, Figure figure, Animator animator) Figure(string controller, FigureKind kind)
        {
            var o = new SceneObject(controller);
            var figure = o.AddComponent<Figure>();
            figure.kind = kind;
            // The skeleton is built before the animator gets its controller, so the bones are
            // there to be bound.
            figure.EnsureBuilt();
            var animator = o.AddComponent<Animator>();
            animator.runtimeAnimatorController = Db.GetAsset<RuntimeAnimatorController>(controller);
            // The clips carry events such as GrabItem, and this bare object has no game component
            // to receive them.
            animator.fireEvents = false;
            Assert.NotNull(animator.runtimeAnimatorController);
            return (o, figure, animator);
        }

        public void Dispose() => folder.Dispose();
    }

    [Theory]
    [InlineData("HumanoidEnemy", FigureKind.Humanoid)]
    [InlineData("PlayerBody", FigureKind.Humanoid)]
    [InlineData("PlayerArms", FigureKind.Arms)]
    [InlineData("PlayerArmsTwoHanded", FigureKind.Arms)]
    public void Every_state_plays_on_its_figure_with_every_bone_found(string controller, FigureKind kind)
    {
        using var s = new Shipped();
        var (_, _, animator) = s.Figure(controller, kind);
        // An override controller has no layers of its own to list here, so the states come from
        // the controller it wraps. For a plain controller the "as" gives null and the second cast
        // is used.
        var source = (AnimatorController)(animator.runtimeAnimatorController as AnimatorOverrideController)?.runtimeAnimatorController ?? (AnimatorController)animator.runtimeAnimatorController;
        foreach (var state in source.layers[0].states)
        {
            animator.CrossFadeInFixedTime(state.Name, 0.1f);
            // The blend takes 0.1 s, or 3 frames, so most of the 20 frames run after it has ended.
            s.Host.RunFrames(20);
        }
        // Whether every bone was found is judged from the log: any entry that is not Info fails,
        // and the messages become the failure text.
        Assert.True(!s.Log.Entries.Any(e => e.Level != LogLevel.Info), string.Join("\n", s.Log.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void The_game_finds_the_states_parameters_and_key_frames_it_names()
    {
        using var s = new Shipped();
        var enemy = s.Db.GetAsset<AnimatorController>("HumanoidEnemy");
        var enemyStates = enemy.layers[0].states.Select(x => x.Name).ToHashSet();
        foreach (var name in new[] { "Idle", "Walk", "Run", "Attack", "CrouchAttack", "Catch", "Kill", "Sleep", "Rest", "GetUp", "Fall", "Recover", "Mareo", "HitBody", "Scream", "Stunned", "Death" })
            Assert.Contains(name, enemyStates);
        // Parameters are compared as a whole list in order, so adding or reordering one fails. The
        // states above only have to be present.
        Assert.Equal(new[] { "walkSpeed", "idleState", "attacking", "isAlive", "crouch", "Nervous" }, enemy.parameters.Select(p => p.name));
        var body = s.Db.GetAsset<AnimatorController>("PlayerBody");
        Assert.Equal(new[] { "walk", "walkSpeed", "crouch", "climb" }, body.parameters.Select(p => p.name));
        var arms = s.Db.GetAsset<AnimatorController>("PlayerArms");
        foreach (var name in new[] { "Take", "DropItem", "None" }) Assert.Contains(arms.layers[0].states, x => x.Name == name);

        // Returns the clip's one event with this function name; none, or a second one, fails the
        // test.
        static AnimationEvent Key(AnimationClip clip, string function) => Assert.Single(clip.events, e => e.functionName == function);
        foreach (var suffix in new[] { "", "TwoHanded" })
        {
            var take = s.Db.GetAsset<AnimationClip>("Take" + suffix);
            // Measured as a share of the clip's length, so retiming the whole clip keeps it valid:
            // in a 2 s clip the grab must fall between 0.7 s and 0.9 s.
            Assert.InRange(Key(take, "GrabItem").time / take.length, 0.35f, 0.45f);
            Assert.True(Key(take, "ShowItem").time >= Key(take, "GrabItem").time);
            var drop = s.Db.GetAsset<AnimationClip>("DropItem" + suffix);
            Assert.InRange(Key(drop, "DropItem").time / drop.length, 0.45f, 0.55f);
        }
        var attack = s.Db.GetAsset<AnimationClip>("Attack");
        Assert.True(Key(attack, "AnimationOnCatchPlayer").time < Key(attack, "AnimationOnHitPlayer").time);
        Assert.True(Key(attack, "AnimationOnHitPlayer").time < Key(attack, "OnFinishCatch").time);
        Assert.Equal(2, s.Db.GetAsset<AnimationClip>("PlayerWalk").events.Count(e => e.functionName == "OnStep"));
    }

    /// <summary>
    /// Takes a point relative to a camera at the origin looking along +Z and tests it against a
    /// 16:9 view. At Z 0.5 it may be up to 0.285 above or below the centre and about 0.507 to
    /// either side. Anything nearer than 0.15 counts as out of view.
    /// </summary>
    static bool InView(Vector3 local) => local.Z > 0.15f && MathF.Abs(local.Y) < local.Z * 0.57f && MathF.Abs(local.X) < local.Z * 0.57f * 16f / 9f;

    [Fact]
    public void The_take_reaches_forward_at_its_key_frame_and_the_held_item_stays_in_view()
    {
        using var s = new Shipped();
        var (o, figure, animator) = s.Figure("PlayerArms", FigureKind.Arms);
        s.Host.RunFrames(2);
        var hand = figure.GetBone(FigureBones.RightHand);
        Assert.False(InView(hand.Position), $"resting hand {hand.Position}");
        animator.Play("Take");
        s.Host.RunFrames(12); // 0.4 s
        // Vector3 is a value type, so this keeps the position at the reach while the bone moves
        // on.
        var reach = hand.Position;
        Assert.True(reach.Z > 0.45f, $"reach {reach}");
        s.Host.RunFrames(30); // into Hold
        // Nothing asked for Hold: 42 frames, 1.4 s after Play, the controller must have moved
        // there from Take by itself.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hold"));
        Assert.True(InView(hand.Position), $"held {hand.Position}");
        Assert.True(hand.Position.Z < reach.Z);
        animator.Play("DropItem");
        s.Host.RunFrames(60);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("None"));
        Assert.False(InView(hand.Position));
    }

    /// <summary>
    /// The last two columns bound the top of the body after the final frame only. GetUp therefore
    /// has a standing height, and Sleep and Death a lying one.
    /// </summary>
    [Theory]
    [InlineData("Idle", 0f, 1.7f, 1.8f)]
    [InlineData("Walk", 1.5f, 1.65f, 1.85f)]
    [InlineData("Run", 3f, 1.5f, 1.8f)]
    [InlineData("CrouchIdle", 0f, 1.2f, 1.45f)]
    [InlineData("CrouchWalk", 1f, 1.2f, 1.45f)]
    [InlineData("Attack", 0f, 1.7f, 1.8f)]
    [InlineData("Kill", 0f, 1.4f, 1.8f)]
    [InlineData("Sleep", 0f, 0.2f, 0.45f)]
    [InlineData("Death", 0f, 0.2f, 0.45f)]
    [InlineData("GetUp", 0f, 1.7f, 1.8f)]
    [InlineData("Stunned", 0f, 1.6f, 1.8f)]
    public void Bodies_rest_on_the_floor_all_through_a_clip_and_end_at_a_plausible_height(string state, float walkSpeed, float minTop, float maxTop)
    {
        using var s = new Shipped();
        var (o, _, animator) = s.Figure("HumanoidEnemy", FigureKind.Humanoid);
        // Both parameters are set before Play and then left alone, because the loop below requires
        // the animator to stay in the state on every frame.
        animator.SetBool("crouch", state.StartsWith("Crouch", StringComparison.Ordinal));
        animator.SetFloat("walkSpeed", walkSpeed);
        s.Host.RunFrames(1);
        animator.Play(state);
        // Rounded up so that the whole clip is covered: 1.25 s gives 37.5, so 38 frames.
        int frames = (int)MathF.Ceiling(animator.GetCurrentAnimatorStateInfo(0).length * 30f);
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < frames; i++)
        {
            s.Host.RunFrames(1);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(state));
            var (min, _) = FigureTests.HeightRange(o);
            lowest = MathF.Min(lowest, min);
            // Both values follow the lowest point of the body, not its top. This one records how
            // far the whole figure ever left the floor, and "lowest" how deep it sank.
            highest = MathF.Max(highest, min);
        }
        // Something touches the floor on every frame and nothing sinks into it.
        Assert.InRange(lowest, -0.04f, 0.04f);
        Assert.InRange(highest, -0.04f, 0.06f);
        Assert.InRange(FigureTests.HeightRange(o).max, minTop, maxTop);
    }
}
