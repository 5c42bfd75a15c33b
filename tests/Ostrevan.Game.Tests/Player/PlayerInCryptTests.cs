/*
 * Checks walking, crouching, looking, life events and the ragdoll against crypt coordinates given
 * in metres. Every test starts a fresh CryptLife, keeps the spawn point or moves the player with
 * Place, then feeds input through Walk or calls the player directly, and reads back position, feet
 * height or flags. Walk, Rig.Frames and Rig.Until advance the game at 60 frames to the second, so
 * the frame counts stand for distances: 30 frames at 4 m/s are 2 m.
 */
using System.Numerics;
using Ostrevan.Data;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Rendering;
using Ostrevan.Game.Data;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.Player;
using Ostrevan.Game.Tests.Runs;

namespace Ostrevan.Game.Tests.Player;

/// <summary>The real player in the real crypt: the game booted headless, a life started, then scripted input.</summary>
public partial class PlayerInCryptTests
{
    [Fact]
    public void Walks_forward_on_the_crypt_floor_and_the_wall_stops_it()
    {
        var life = new CryptLife();
        var camera = life.Player.PlayerCamera.Camera;
        Assert.Same(camera, life.Rig.Engine.GetService<RenderWorld>().MainCamera);

        var start = life.Position;
        Assert.InRange(life.FeetY, -0.05f, 0.1f);
        // The callback checks the feet during the walk as well, so a hop or a dip that has ended
        // by the last frame still fails the test.
        life.Walk(0, 1, 30, _ => Assert.InRange(life.FeetY, -0.05f, 0.1f));
        var walked = life.Position - start;
        // Facing +Z at the spawn: half a second at 4 m/s.
        Assert.InRange(walked.Z, 1.8f, 2.1f);
        Assert.InRange(MathF.Abs(walked.X), 0f, 0.05f);

        // West towards the crypt wall at x = 0: three seconds would be 12 m, the wall holds it.
        life.Place(new Vector3(5, 0, 1.5f), 270);
        life.Walk(0, 1, 180);
        // Position is the body's centre line, which its own width keeps off the wall plane; a
        // value below 0.1 would mean it had sunk into the wall.
        Assert.InRange(life.Position.X, 0.1f, 0.6f);
        Assert.InRange(life.FeetY, -0.05f, 0.1f);
    }

    [Fact]
    public void The_crawlway_needs_a_crouch_and_forbids_standing_up_inside()
    {
        var life = new CryptLife();
        life.Place(new Vector3(8, 0, 10.8f), 0);
        Assert.True(life.Player.CanStandup());

        // Unhindered, 90 frames at 4 m/s would carry the player 6 m, to z 16.8, so ending below 12
        // means the opening held.
        life.Walk(0, 1, 90);
        Assert.True(life.Position.Z < 12f, $"a standing player went through the 1.1 m opening to z {life.Position.Z}");

        // The state is read after both calls, so a repeated crouch must still leave the player
        // down, at height 0.4 and speed 1.5.
        life.Player.BendDown(CancellationToken.None);
        life.Player.BendDown(CancellationToken.None);
        Assert.False(life.Player.IsStanding);
        Assert.Equal(0.4f, life.Player.PlayerMovement.CharacterController.height);
        Assert.Equal(1.5f, life.Player.Speed);
        // The capsule has just changed height; a few frames let it settle before the feet are
        // compared with the floor.
        life.Rig.Frames(5);
        Assert.InRange(life.FeetY, -0.05f, 0.1f);

        // At the crouched speed 150 frames cover up to 3.75 m, enough to pass z 13.5 from the
        // place where the standing walk was stopped.
        life.Walk(0, 1, 150);
        Assert.True(life.Position.Z > 13.5f, $"the crouched player stopped at z {life.Position.Z}");
        Assert.False(life.Player.CanStandup());

        // Back out into the crypt and there is room again.
        life.Walk(0, -1, 240);
        Assert.True(life.Position.Z < 11.5f);
        Assert.True(life.Player.CanStandup());
        life.Player.StandUp(CancellationToken.None);
        life.Rig.Frames(5);
        Assert.True(life.Player.IsStanding);
        Assert.InRange(life.FeetY, -0.05f, 0.1f);
    }

    [Fact]
    public void The_stairs_to_the_chapel_are_climbed_step_by_step()
    {
        var life = new CryptLife();
        life.Place(new Vector3(17.5f, 0, -2f), 0);
        // Both heights start from the placed position; lastY then follows the player frame by
        // frame while startY stays for the total climb.
        float lastY = life.Position.Y, startY = lastY;
        int rises = 0;
        life.Walk(0, 1, 150, _ =>
        {
            Assert.True(life.Position.Y > lastY - 0.05f, "fell back on the stairs");
            // Frames that gain more than 1 cm are counted. More than five of them show that the
            // height came in steps and not in one jump to the top.
            if (life.Position.Y > lastY + 0.01f) rises++;
            lastY = life.Position.Y;
        });
        Assert.True(life.Position.Y - startY > 2.5f, $"climbed only {life.Position.Y - startY} m, z {life.Position.Z}");
        Assert.True(rises > 5);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void Look_applies_sensitivity_and_invert_and_clamps_pitch_on_signed_angles(bool invert, float sign)
    {
        var life = new CryptLife();
        life.Rig.Settings.InvertY = invert;
        life.Rig.Settings.SensivityValue = 30f;
        var movement = (PlayerCameraMovement)life.Player.PlayerCamera.CameraMovement;
        movement.DesiredRotation = new Vector2(0, 0);
        // The expected turn is input × sensitivity × frame time; at 1/60 s that is 0.5° of yaw for
        // horizontal 1, and 0.25° of pitch for vertical 0.5.
        float dt = life.Rig.Engine.Time.DeltaTime;

        life.Player.PlayerCamera.MoveCamera(new BidimensionalInput { horizontal = 1, vertical = 0.5f });
        Assert.Equal(30f * dt, movement.DesiredRotation.X, 3);
        Assert.Equal(-sign * 0.5f * 30f * dt, movement.DesiredRotation.Y, 3);

        // Far down (or up when inverted), beyond the limits: the pitch stops at the bound.
        for (int i = 0; i < 60; i++) { life.Player.PlayerCamera.MoveCamera(new BidimensionalInput { vertical = -5 }); life.Rig.Frames(1); }
        Assert.Equal(invert ? -75f : 80f, movement.DesiredRotation.Y, 3);
        // DesiredRotation is the target; the camera gets these frames to reach it before its real
        // rotation is compared.
        life.Rig.Frames(30);
        // Euler angles may come back in [0, 360), where −75 reads as 285, so the angle is made
        // signed first.
        float pitch = MathUtil.SignedAngle180(life.Player.PlayerCamera.GetCameraRotation().X);
        Assert.Equal(invert ? -75f : 80f, pitch, 0);

        // An angle read back in [0, 360) (looking up 10°) is taken as −10, not clamped to the lower bound.
        movement.DesiredRotation = new Vector2(0, 350);
        life.Player.PlayerCamera.MoveCamera(default);
        Assert.Equal(-10f, movement.DesiredRotation.Y, 3);

        // With look off the input is dropped.
        life.Player.CanLook = false;
        life.Player.PlayerCamera.MoveCamera(new BidimensionalInput { horizontal = 1 });
        // The yaw target was set to 0 together with the 350° pitch, so it moves off 0 if the input
        // gets through.
        Assert.Equal(0f, movement.DesiredRotation.X, 3);
    }

    [Fact]
    public void Spawn_places_and_faces_the_player_and_the_life_events_follow_the_rules()
    {
        var life = new CryptLife();
        var p = life.Player;
        var order = new List<string>();
        // The handlers note the flags as they stand while the event is raised, which lets the test
        // check the order of state change and event.
        Action onLive = () => order.Add("live:" + p.Alive + ":" + p.CanBeCatched);
        Action onKilled = () => order.Add("killed");
        Action onAccident = () => order.Add("accident:" + p.Alive);
        Action onCatched = () => order.Add("catched");
        p.OnLive += onLive;
        p.OnKilledByEnemy += onKilled;
        p.OnDeadByAccident += onAccident;
        p.OnCatched += onCatched;
        try
        {
            // No frame is run before the checks: the death clears Alive first and raises its event
            // within the call.
            p.ForceDeath();
            Assert.False(p.Alive);
            Assert.False(p.CanMove);
            Assert.Equal(new[] { "accident:False" }, order);
            life.Rig.Frames(60);
            var ragdoll = p.ragDoll;
            Assert.True(ragdoll.ragdoll.ActiveSelf);

            order.Clear();
            var spawn = new Ostrevan.Engine.Scene.SceneObject("Test Spawn");
            spawn.Transform.Position = new Vector3(3, 0, 4);
            spawn.Transform.EulerAngles = new Vector3(0, 90, 0);
            var task = p.Spawn(spawn.Transform);
            Assert.True(life.Rig.Until(() => task.IsCompleted, 60));
            // OnLive comes while Alive and CanBeCatched are still false; both are true once the
            // spawn task has completed.
            Assert.Equal(new[] { "live:False:False" }, order);
            Assert.True(p.Alive);
            Assert.True(p.CanBeCatched);
            Assert.Equal(3f, life.Position.X, 2);
            Assert.Equal(4f, life.Position.Z, 2);
            Assert.Equal(90f, p.PlayerMovement.CharacterController.Transform.EulerAngles.Y, 1);
            Assert.Equal(90f, p.PlayerCamera.GetCameraRotation().Y, 1);

            p.Reset();
            Assert.False(ragdoll.ragdoll.ActiveSelf);

            order.Clear();
            var enemy = new Ostrevan.Engine.Scene.SceneObject("Grip");
            enemy.Transform.Position = new Vector3(3, 1, 5);
            p.Catch(enemy.Transform, Vector3.Zero);
            Assert.False(p.CanMove);
            Assert.False(p.CanLook);
            life.Rig.Frames(30);
            Assert.Equal(new[] { "catched" }, order);
            // The camera is held at the catcher's position, here with a zero offset, within 5 cm
            // after 30 frames.
            Assert.True(Vector3.Distance(p.PlayerCamera.Transform.Position, enemy.Transform.Position) < 0.05f);
            p.Free();
            Assert.True(p.CanMove && p.CanLook);

            order.Clear();
            // The scare comes from z 8 with the player near (3, 0, 4), straight along +Z, so the
            // body must turn from yaw 90 to 0.
            var scare = p.JumpScare(new Vector3(3, 0, 8), CancellationToken.None);
            Assert.True(life.Rig.Until(() => scare.IsCompleted, 10));
            Assert.Equal(new[] { "killed" }, order);
            Assert.Equal(0f, p.PlayerMovement.CharacterController.Transform.EulerAngles.Y, 1);
        }
        finally
        {
            p.OnLive -= onLive;
            p.OnKilledByEnemy -= onKilled;
            p.OnDeadByAccident -= onAccident;
            p.OnCatched -= onCatched;
        }
    }

    [Fact]
    public void The_ragdoll_falls_and_settles_on_the_floor()
    {
        var life = new CryptLife();
        var p = life.Player;
        p.GetHit();
        var bodies = p.ragDoll.Bodies;
        Assert.NotEmpty(bodies);
        // The hit hands the bodies over to physics within the call, before a frame has run.
        Assert.All(bodies, b => Assert.False(b.isKinematic));
        life.Rig.Frames(300);
        foreach (var b in bodies)
        {
            Assert.InRange(b.Transform.Position.Y, -0.02f, 0.5f);
            Assert.True(b.velocity.Length() < 0.2f, $"{b.Name} still moving at {b.velocity}");
        }
        // The camera rides on the body named Head, so renaming that body breaks this lookup.
        var head = bodies.First(b => b.Name == "Head").Transform.Position;
        Assert.True(Vector3.Distance(p.PlayerCamera.Transform.Position, head) < 0.05f, "the camera left the ragdoll's head");
        // Reset takes the bodies back from physics and hides the ragdoll, which leaves the player
        // ready for another life.
        p.Reset();
        Assert.All(bodies, b => Assert.True(b.isKinematic));
        Assert.False(p.ragDoll.ragdoll.ActiveSelf);
    }
}
