/*
 * Drives the real player through CryptLife and checks its footsteps by floor, its climbing, and
 * the scripted MoveTo and LookAt tasks. The game advances as the rig runs frames, so a test starts
 * an action, steps a counted number of frames and then reads position, rotation or task state. The
 * counts rest on sixty frames a second: 30 frames are half a second. StepEar and NoiseRecorder are
 * the observers, one polling the audio voices and the other taking the place of the noise manager.
 */
using System.Numerics;
using Ostrevan.Engine.Audio;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Data;
using Ostrevan.Game.Player;
using Ostrevan.Game.Tests.Runs;

namespace Ostrevan.Game.Tests.Player;

/// <summary>Footsteps by floor, climbing and the scripted moves and looks, on the real player in the real crypt.</summary>
public partial class PlayerInCryptTests
{
    /// <summary>
    /// The groups StepEar watches. A step sound from a group missing here would go unheard, and a
    /// name unknown to the audio system fails in the StepEar constructor.
    /// </summary>
    static readonly string[] StepGroups =
    {
        "PlayerWoodPlankStep", "PlayerWoodCarpetStep", "PlayerThickWoodStep", "PlayerStoneStep",
        "PlayerOrchardStep", "PlayerCeramicStep", "PlayerWoodStairsStep",
    };

    /// <summary>Records each step sound as it starts, by watching the voices of every step group frame by frame.</summary>
    sealed class StepEar
    {
        readonly AudioSystem audio;
        readonly Dictionary<string, int> last = new();
        public readonly List<string> Heard = new();

        public StepEar(Engine.Engine engine)
        {
            audio = AudioSystem.Of(engine);
            Assert.NotNull(audio);
            foreach (var g in StepGroups)
            {
                Assert.True(audio.HasGroup(g), $"no sound group '{g}'");
                // Starts from the voices already sounding, so that they are not taken for new
                // steps.
                last[g] = audio.CountVoices(g);
            }
        }

        public void Listen()
        {
            foreach (var g in StepGroups)
            {
                int n = audio.CountVoices(g);
                // A rise in the voice count means a step has started: going from 1 to 2 records
                // one, while staying at 2 or falling records none. Two starts between calls would
                // count as one, so call this after every frame while the player walks.
                if (n > last[g]) Heard.Add(g);
                last[g] = n;
            }
        }

        /// <summary>The groups in the order they were first heard.</summary>
        public List<string> Order => Heard.Distinct().ToList();
    }

    static void Turn(CryptLife life, float yaw)
    {
        var movement = (PlayerCameraMovement)life.Player.PlayerCamera.CameraMovement;
        // X is the yaw and Y the pitch, so turning also levels the view. The two frames let the
        // turn take effect before a key is held.
        movement.DesiredRotation = new Vector2(yaw, 0);
        life.Rig.Frames(2);
    }

    /// <summary>Holds a key for n frames: the real keyboard path, so the walk animation and its steps run.</summary>
    static void Hold(CryptLife life, Key key, int frames, Action each)
    {
        // The callback runs after each frame, and once more after a frame with the key up, so the
        // release is processed and a last step is still caught. Hold with 30 therefore runs 31
        // frames.
        life.Rig.Input.Press(key);
        for (int i = 0; i < frames; i++) { life.Rig.Frames(1); each(); }
        life.Rig.Input.Release(key);
        life.Rig.Frames(1);
        each();
    }

    static PlayerSoundEvents SoundEvents(CryptLife life)
        => life.Player.SceneObject.GetComponentInChildren<PlayerSoundEvents>(true);

    [Fact]
    public void Footsteps_follow_the_floor_from_the_crypt_stone_through_the_cellar_tiles_to_the_storeroom_boards()
    {
        var life = new CryptLife();
        var sounds = SoundEvents(life);
        Assert.NotNull(sounds);
        var ear = new StepEar(life.Rig.Engine);

        // Out through the crypt door (x 5, z 0) into the hub, then west through the store door (z −2).
        // The crypt door is locked until the key is in hand: open it first.
        var door = life.Rig.Engine.Scenes.Find("/Doors/Crypt Door")?.GetComponentInChildren<Ostrevan.Game.Interaction.IInteractable>();
        Assert.NotNull(door);
        life.Rig.Resolve<Ostrevan.Game.Interaction.ICheckableEventsProvider>().GetCheckableEvent("CryptKeyInHand").Achieve();
        var opening = door.Interact(CancellationToken.None);
        // The door opens over several frames, so the rig has to keep stepping until the task is
        // done. Reading Result earlier would block the thread that runs those frames.
        Assert.True(life.Rig.Until(() => opening.IsCompleted, 600));
        Assert.True(opening.Result);
        // A yaw of 180 faces towards negative z, so holding W walks from z 4.6 to the door at z 0.
        life.Place(new Vector3(5, 0, 4.6f), 180);
        ear.Listen();
        Hold(life, Key.W, 30, ear.Listen);
        // Still on the crypt side of the door, so the last surface must be stone.
        Assert.True(life.Position.Z > 1f);
        Assert.Equal("StoneSurface", sounds.lastSurface);
        Assert.Contains("PlayerStoneStep", ear.Heard);

        Hold(life, Key.W, 60, ear.Listen);
        Assert.InRange(life.Position.Z, -3.2f, -1f);
        Assert.Equal("CeramicSurface", sounds.lastSurface);
        // The walk may stop anywhere from z −3.2 to −1, so the body is set exactly on the line of
        // the store door. A yaw of 270 then faces it, towards negative x.
        life.Player.PlayerMovement.CharacterController.Transform.Position = new Vector3(life.Position.X, life.Position.Y, -2f);
        Turn(life, 270);
        Hold(life, Key.W, 60, ear.Listen);
        Assert.True(life.Position.X < 1.5f, $"stuck in the hub at x {life.Position.X}");
        Assert.Equal("CeramicSurface", sounds.lastSurface);
        Assert.Contains("PlayerCeramicStep", ear.Heard);

        Hold(life, Key.W, 135, ear.Listen);
        Assert.True(life.Position.X < -6.5f, $"never reached the storeroom: x {life.Position.X}");
        Assert.Equal("WoodPlankSurface", sounds.lastSurface);
        Assert.Contains("PlayerWoodPlankStep", ear.Heard);
        // Order keeps the first hearing of each group, so repeated steps do not matter, but a
        // group out of turn or a fourth one fails.
        Assert.Equal(new[] { "PlayerStoneStep", "PlayerCeramicStep", "PlayerWoodPlankStep" }, ear.Order);
    }

    /// <summary>
    /// Takes the place of the noise manager and keeps each call, so a test can show both that steps
    /// add no noise and that DoNoise does.
    /// </summary>
    sealed class NoiseRecorder : Ostrevan.Game.Noise.INoiseManager
    {
        public readonly List<(Vector3 position, Ostrevan.Game.Noise.NoiseIntensity intensity, float value)> Noises = new();
#pragma warning disable CS0067
        public event Action<Vector3, Ostrevan.Game.Scene.Location, Ostrevan.Game.Noise.NoiseIntensity> OnNoise;
#pragma warning restore CS0067
        public bool SilentMode { get; set; }
        public void AddNoise(Vector3 position, Ostrevan.Game.Noise.NoiseIntensity intensity, float value) => Noises.Add((position, intensity, value));
        /// <summary>
        /// NaN marks a call that gave no value, so it cannot pass for one that gave a number.
        /// </summary>
        public void AddNoise(Vector3 position, Ostrevan.Game.Noise.NoiseIntensity intensity) => Noises.Add((position, intensity, float.NaN));
        public void SetToSilence() { }
    }

    [Fact]
    public void Each_floor_tag_plays_its_own_step_other_tags_are_silent_and_steps_make_no_noise()
    {
        var life = new CryptLife();
        var sounds = SoundEvents(life);
        var noise = new NoiseRecorder();
        // The field is private, so it is replaced by reflection once CryptLife has built the
        // player. The name is a plain string: renaming the field makes GetField return null, and
        // the test fails here.
        typeof(PlayerSoundEvents).GetField("noiseManager", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(sounds, noise);
        var ear = new StepEar(life.Rig.Engine);
        var table = new (string tag, string sound)[]
        {
            ("WoodPlankSurface", "PlayerWoodPlankStep"), ("WoodCarpetSurface", "PlayerWoodCarpetStep"),
            ("ThickWoodSurface", "PlayerThickWoodStep"), ("StoneSurface", "PlayerStoneStep"),
            ("OrchardSurface", "PlayerOrchardStep"), ("CeramicSurface", "PlayerCeramicStep"),
            ("WoodStairsSurface", "PlayerWoodStairsStep"),
        };
        foreach (var (tag, sound) in table)
        {
            ear.Heard.Clear();
            ear.Listen();
            // The surface is set by hand and no frame runs before Listen, so the floor under the
            // player cannot overwrite it. Each tag has its own group, so voices left from earlier
            // rows do not hide the new one.
            sounds.lastSurface = tag;
            sounds.OnStep();
            ear.Listen();
            Assert.Equal(new[] { sound }, ear.Heard);
        }
        // "stonesurface" shows that the match is case-sensitive, and null must be silent too,
        // without throwing.
        foreach (var tag in new[] { "", "Untagged", "Crouch", "stonesurface", null })
        {
            ear.Heard.Clear();
            sounds.lastSurface = tag;
            sounds.OnStep();
            ear.Listen();
            Assert.Empty(ear.Heard);
        }

        // A real walk on the crypt floor: steps are heard, the noise model hears nothing.
        ear.Heard.Clear();
        // The loop above left the surface null, so a stone step heard now proves that walking
        // reads the floor again.
        life.Place(new Vector3(5, 0, 2), 0);
        Hold(life, Key.W, 40, ear.Listen);
        Assert.Contains("PlayerStoneStep", ear.Heard);
        Assert.Empty(noise.Noises);

        // Shows that the recorder really is connected; otherwise the empty list above would prove
        // nothing.
        sounds.DoNoise(Ostrevan.Game.Noise.NoiseIntensity.Medium, 3f);
        var n = Assert.Single(noise.Noises);
        Assert.Equal(Ostrevan.Game.Noise.NoiseIntensity.Medium, n.intensity);
        Assert.Equal(3f, n.value);
        Assert.True(Vector3.Distance(sounds.Transform.Position, n.position) < 1e-4f);
    }

    [Fact]
    public void A_life_that_ends_while_climbing_starts_the_next_one_walking()
    {
        var life = new CryptLife();
        var p = life.Player;
        life.Place(new Vector3(5, 0, 2), 0);
        p.Climb();
        // Reset alone must undo the climb, as EndClimb is not called here.
        p.Reset();
        Assert.Same(p.playerMovementWalk, p.PlayerMovement);
        Assert.False(p.playerMovementClimb.CanMove);
    }

    [Fact]
    public void Climbing_moves_where_the_camera_looks_without_gravity_and_ending_it_walks_and_falls_again()
    {
        var life = new CryptLife();
        var p = life.Player;
        var body = p.playerAnimatorComponent.bodyAnimator;
        life.Place(new Vector3(5, 0, 2), 0);
        var controller = p.PlayerMovement.CharacterController;

        // A climb while a walk is held: the walk is dropped, the climb takes over and may move.
        Assert.True(p.CanMove);
        // This forward input is still held when the climb begins. If it carried over, the player
        // would drift during the ten frames below.
        p.PlayerMovement.Move(new BidimensionalInput { vertical = 1 });
        p.Climb();
        Assert.Same(p.playerMovementClimb, p.PlayerMovement);
        Assert.True(p.CanMove);
        Assert.True(body.GetBool("climb"));
        var before = life.Position;
        life.Rig.Frames(10);
        Assert.True(Vector3.Distance(before, life.Position) < 1e-3f, $"moved from {before} to {life.Position} on the wall with no input");
        // Both movements share one controller, so switching between them keeps the body where it
        // is.
        Assert.Same(controller, p.PlayerMovement.CharacterController);

        // Looking 45° up: the stick forward climbs along the view at 2 m/s.
        var look = (PlayerCameraMovement)p.PlayerCamera.CameraMovement;
        // Up is a negative pitch. The 40 frames let the view settle before the distance is
        // measured.
        look.DesiredRotation = new Vector2(0, -45);
        life.Rig.Frames(40);
        before = life.Position;
        life.Walk(0, 1, 30);
        var moved = life.Position - before;
        // Half a second at 2 m/s is 1 m along the view. At 45° it splits into 1 × √0.5 ≈ 0.71 m up
        // and the same forward, with nothing sideways at yaw 0.
        float expected = 2f * 0.5f * MathF.Sqrt(0.5f);
        Assert.InRange(moved.Y, expected - 0.06f, expected + 0.06f);
        Assert.InRange(moved.Z, expected - 0.06f, expected + 0.06f);
        Assert.InRange(MathF.Abs(moved.X), 0f, 0.02f);

        // No gravity on the wall: with the stick released the player hangs where it is.
        float hang = life.Position.Y;
        life.Rig.Frames(30);
        Assert.Equal(hang, life.Position.Y, 3);

        // Sideways along the body's right axis, full diagonal no faster than 2 m/s.
        before = life.Position;
        // The view still points up, yet a sideways stick must move the body along x alone: about 1
        // m in 30 frames.
        life.Walk(1, 0, 30);
        moved = life.Position - before;
        Assert.InRange(moved.X, 0.94f, 1.02f);
        Assert.InRange(MathF.Abs(moved.Y) + MathF.Abs(moved.Z), 0f, 0.02f);
        before = life.Position;
        // Added without a limit, the two axes would cover about 1.41 m; the range holds the
        // diagonal to the same 1 m.
        life.Walk(1, 1, 30);
        Assert.InRange((life.Position - before).Length(), 0.94f, 1.02f);

        // Off the wall: the walk is back, movable, and gravity brings the player down to the floor.
        p.EndClimb();
        Assert.Same(p.playerMovementWalk, p.PlayerMovement);
        Assert.True(p.CanMove);
        Assert.False(body.GetBool("climb"));
        look.DesiredRotation = new Vector2(0, 0);
        // The player hangs about 1.2 m up: 0.71 m from the forward climb and about 0.5 m from the
        // diagonal. One second is allowed for the fall to the floor.
        life.Rig.Frames(60);
        Assert.InRange(life.FeetY, -0.05f, 0.1f);
        before = life.Position;
        // Fifteen frames are a quarter of a second, so about 1 m means roughly 4 m/s: the walking
        // speed is back, twice that of the climb.
        life.Walk(0, 1, 15);
        Assert.InRange(life.Position.Z - before.Z, 0.9f, 1.05f);
    }

    /// <summary>
    /// A path point is a bare scene object: MoveTo takes its position as the place to reach and its
    /// yaw as the facing to end with.
    /// </summary>
    static Transform PathPoint(string name, Vector3 position, float yaw)
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(position, MathUtil.FromEuler(0, yaw, 0));
        return o.Transform;
    }

    /// <summary>
    /// Folds the angle into the half-turn either side of zero. A half turn may read as 180 or −180,
    /// which is why the checks for it take the absolute value.
    /// </summary>
    static float Yaw(Transform t) => MathUtil.SignedAngle180(t.EulerAngles.Y);

    [Fact]
    public void MoveTo_walks_the_path_half_a_second_a_point_turning_body_and_view_and_is_not_catchable_meanwhile()
    {
        var life = new CryptLife();
        var p = life.Player;
        life.Place(new Vector3(5, 0, 2), 0);
        var controller = p.PlayerMovement.CharacterController.Transform;
        var camera = p.PlayerCamera.Transform;
        float y = life.Position.Y;
        var start = life.Position;
        // A keeps the player's present height, so the first leg is level. B is half a metre
        // higher, so the path ends in the air and any later fall would show.
        var a = PathPoint("Path A", new Vector3(3, y, 2), 90);
        var b = PathPoint("Path B", new Vector3(3, y + 0.5f, 4), 180);

        var task = p.MoveTo(new List<Transform> { a, b }, CancellationToken.None);
        // Both flags must change within the call itself, before any frame runs, or an enemy could
        // catch the player at the start of the scene.
        Assert.False(p.CanBeCatched);
        Assert.False(p.CanLook);
        // Keys held during the scene move nothing: the path owns the body.
        life.Rig.Input.Press(Key.W);
        life.Rig.Frames(15);
        // A quarter of a second is half of the first leg, from x 5 to x 3. The range asks only
        // that the body has left and not yet arrived.
        Assert.InRange(life.Position.X, 3.2f, 4.8f);
        life.Rig.Frames(16);
        // After 31 frames the 30-frame leg is just over and the second has begun, hence the looser
        // 0.15 m.
        Assert.True(Vector3.Distance(life.Position, a.Position) < 0.15f, $"at {life.Position} after the first leg");
        Assert.InRange(Yaw(controller), 80f, 100f);
        Assert.False(task.IsCompleted);
        Assert.False(p.CanBeCatched);
        Assert.True(life.Rig.Until(() => task.IsCompleted, 40));
        life.Rig.Input.Release(Key.W);
        Assert.True(Vector3.Distance(life.Position, b.Position) < 1e-3f, $"ended at {life.Position}");
        Assert.Equal(180f, MathF.Abs(Yaw(controller)), 1);
        Assert.Equal(180f, MathF.Abs(Yaw(camera)), 1);
        Assert.True(p.CanBeCatched);
        // The caller gives movement and look back; until then the player stays put, even in mid-air.
        Assert.False(p.CanMove);
        Assert.False(p.CanLook);
        life.Rig.Frames(30);
        Assert.True(Vector3.Distance(life.Position, b.Position) < 1e-3f);

        // Cancelled half-way: the wait ends, the body stops where it is and is catchable again.
        var back = PathPoint("Path Back", start, 0);
        using (var cts = new CancellationTokenSource())
        {
            task = p.MoveTo(new List<Transform> { back }, cts.Token);
            // Twelve of the leg's 30 frames run before the cancel, and the task gets one more
            // frame to notice it. IsCompleted holds for a cancelled task as well as a finished
            // one, so nothing is awaited.
            life.Rig.Frames(12);
            cts.Cancel();
            life.Rig.Frames(1);
            Assert.True(task.IsCompleted);
            var stopped = life.Position;
            // More than 0.2 m from both ends proves that the body stopped on the way and neither
            // snapped back nor jumped to the goal.
            Assert.True(Vector3.Distance(stopped, b.Position) > 0.2f && Vector3.Distance(stopped, start) > 0.2f, $"at {stopped}");
            life.Rig.Frames(30);
            Assert.True(Vector3.Distance(life.Position, stopped) < 1e-3f, "the cancelled path went on");
            Assert.True(p.CanBeCatched);
        }

        // A token already cancelled moves nothing at all.
        var here = life.Position;
        task = p.MoveTo(new List<Transform> { back }, new CancellationToken(true));
        // Longer than the 30 frames of a leg, so a path that had started would show.
        life.Rig.Frames(40);
        Assert.True(task.IsCompleted);
        Assert.True(Vector3.Distance(life.Position, here) < 1e-3f, "a cancelled request still walked the path");

        // A dead player is not moved and stays uncatchable.
        p.ForceDeath();
        task = p.MoveTo(new List<Transform> { back }, CancellationToken.None);
        // Checked before any frame runs: for a dead player the task comes back already complete.
        Assert.True(task.IsCompleted);
        life.Rig.Frames(40);
        Assert.True(Vector3.Distance(life.Position, here) < 0.3f);
        Assert.False(p.CanBeCatched);
    }

    [Fact]
    public void LookAt_turns_the_view_to_the_point_in_a_fifth_of_a_second_and_a_cancel_stops_it_where_it_is()
    {
        var life = new CryptLife();
        var p = life.Player;
        life.Place(new Vector3(5, 0, 2), 0);
        // As an enemy holding the player does: the player's own look is off.
        p.CanLook = false;
        var camera = p.PlayerCamera.Transform;
        // The cosine of the angle between the view and the target: 1 is straight at it, 0 is at
        // right angles. Above 0.999 means within about 2.6°.
        float Facing(Vector3 target) => Vector3.Dot(camera.Forward, Vector3.Normalize(target - camera.Position));

        // The point lies 2.24 m away on the level and 1.5 m up, about 34° above the horizon. The
        // final pitch should be near −34, well under the −20 asked for.
        var up = camera.Position + new Vector3(-2, 1.5f, 1);
        var task = p.LookAt(up, CancellationToken.None);
        // Six frames are 0.1 s, half of the look. About six more remain, and the wait below allows
        // ten.
        life.Rig.Frames(6);
        Assert.False(task.IsCompleted);
        Assert.InRange(Facing(up), 0f, 0.99f);
        Assert.True(life.Rig.Until(() => task.IsCompleted, 10), "the 0.2 s look never ended");
        Assert.True(Facing(up) > 0.999f, $"looks {camera.Forward}");
        float pitch = MathUtil.SignedAngle180(camera.EulerAngles.X);
        Assert.True(pitch < -20f, $"pitch {pitch}: looking up is a negative pitch");

        // More than a quarter turn from the present view, so a cancel after 4 of about 12 frames
        // leaves the camera clearly short of it.
        var behind = camera.Position + new Vector3(0, 0, -3);
        using (var cts = new CancellationTokenSource())
        {
            task = p.LookAt(behind, cts.Token);
            life.Rig.Frames(4);
            cts.Cancel();
            life.Rig.Frames(1);
            Assert.True(task.IsCompleted);
            var stopped = camera.Rotation;
            life.Rig.Frames(20);
            // A dot product of two rotations close to 1 means they are the same; 0.9999 allows
            // about 1.6° of difference.
            Assert.True(Quaternion.Dot(stopped, camera.Rotation) > 0.9999f, "the cancelled look went on");
            Assert.True(Facing(behind) < 0.9f);
        }

        var before = camera.Rotation;
        task = p.LookAt(behind, new CancellationToken(true));
        // Twenty frames outlast the 0.2 s look, so a turn that had started would be seen.
        life.Rig.Frames(20);
        Assert.True(task.IsCompleted);
        Assert.True(Quaternion.Dot(before, camera.Rotation) > 0.9999f, "a cancelled request still turned the view");
    }
}
