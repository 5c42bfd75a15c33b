/*
 * Moves and aims the player component directly, while key taps go through the rig's input. The
 * methods run frames themselves, so their effect has had time to show when they return. Angles are
 * in degrees: yaw 0 faces positive Z, yaw 90 positive X, and a positive pitch looks down.
 */
using System.Numerics;
using Ostrevan.Engine.Input;
using Ostrevan.Game.Data;
using Ostrevan.Game.Player;
using PlayerComponent = Ostrevan.Game.Player.Player;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>Plays the real player in a whole run: steers the stick toward points, aims the view, taps keys.</summary>
internal sealed class Walker
{
    public readonly GameRig Rig;
    public readonly PlayerComponent Player;
    public Walker(GameRig rig)
    {
        Rig = rig;
        Player = (PlayerComponent)rig.Resolve<IPlayer>();
    }

    /// <summary>
    /// The controller's transform is taken as mid-height, so half the height comes off: at height
    /// 1.8, the feet are 0.9 below it.
    /// </summary>
    public Vector3 Feet
    {
        get
        {
            var cc = Player.PlayerMovement.CharacterController;
            return cc.Transform.Position - new Vector3(0, cc.height * 0.5f, 0);
        }
    }

    PlayerCameraMovement Look => (PlayerCameraMovement)Player.PlayerCamera.CameraMovement;

    /// <summary>Turns toward each point and pushes the stick forward until the feet are near it.</summary>
    public void WalkTo(float x, float z, float near = 0.3f, int maxFrames = 900)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            var d = new Vector2(x - Feet.X, z - Feet.Z);
            if (d.Length() < near) break;
            Look.DesiredRotation = new Vector2(MathF.Atan2(d.X, d.Y) * 180f / MathF.PI, 0);
            Player.PlayerMovement.Move(new BidimensionalInput { vertical = 1 });
            Rig.Frames(1);
        }
        Player.PlayerMovement.StopMovement();
        Rig.Frames(2);
        // Measured again after stopping, so running out of frames fails here too; with near at
        // 0.3, anything under 0.5 passes.
        var left = new Vector2(x - Feet.X, z - Feet.Z).Length();
        Assert.True(left < near + 0.2f, $"the walk to ({x}, {z}) stopped {left:0.00} m short at {Feet}");
    }

    public void LookAt(Vector3 point)
    {
        var eye = Player.PlayerCamera.Camera.Transform.Position;
        var d = point - eye;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        // Negated because up is negative: a point one metre ahead and one below the eye gives +45.
        float pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * 180f / MathF.PI;
        Look.DesiredRotation = new Vector2(yaw, pitch);
        Rig.Frames(20);
    }

    /// <summary>Stands the player on a floor point facing a yaw, and lets it settle.</summary>
    public void Place(Vector3 floorPoint, float yaw, int settleFrames = 10)
    {
        var task = Player.Spawn(floorPoint, new Vector3(0, yaw, 0));
        // Matches the spawn's yaw, so the view does not turn back to an earlier heading.
        Look.DesiredRotation = new Vector2(yaw, 0);
        Assert.True(Rig.Until(() => task.IsCompleted, 60));
        Player.CanMove = true;
        Player.CanLook = true;
        Rig.Frames(settleFrames);
    }

    /// <summary>
    /// Press and release fall in separate frames, so the game can see the key down before it goes
    /// up.
    /// </summary>
    public void Tap(Key key)
    {
        Rig.Input.Press(key);
        Rig.Frames(1);
        Rig.Input.Release(key);
        Rig.Frames(1);
    }
}
