using System.Numerics;
using Ostrevan.Game.Data;
using Ostrevan.Game.Player;
using PlayerComponent = Ostrevan.Game.Player.Player;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>The real player in the real crypt: the game booted headless, an easy life started and the player let loose.</summary>
public sealed class CryptLife
{
    public readonly GameRig Rig = GameRig.InLife();
    public readonly PlayerComponent Player;
    readonly Walker walker;
    public Vector3 Position => Player.PlayerMovement.CharacterController.Transform.Position;
    public float FeetY => Position.Y - Player.PlayerMovement.CharacterController.height * 0.5f;

    public CryptLife()
    {
        walker = new Walker(Rig);
        Player = walker.Player;
    }

    /// <summary>Holds the stick for n frames, as the input hub would.</summary>
    public void Walk(float horizontal, float vertical, int frames, Action<int> each = null)
    {
        for (int i = 0; i < frames; i++)
        {
            Player.PlayerMovement.Move(new BidimensionalInput { horizontal = horizontal, vertical = vertical });
            Rig.Frames(1);
            each?.Invoke(i);
        }
        Player.PlayerMovement.StopMovement();
    }

    /// <summary>Puts the player standing on a floor point facing a yaw, and lets it settle.</summary>
    public void Place(Vector3 floorPoint, float yaw, int settleFrames = 10) => walker.Place(floorPoint, yaw, settleFrames);
}
