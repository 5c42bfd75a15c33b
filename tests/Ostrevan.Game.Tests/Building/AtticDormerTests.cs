using System.Numerics;
using Ostrevan.Game.Data;
using Ostrevan.Game.Player;
using Ostrevan.Game.Tests.Runs;

namespace Ostrevan.Game.Tests.Building;

/// <summary>
/// The attic's dormer (the Buhardilla stands at (300, 0, 0)): its cheeks rise from the roof slope, so the player walks
/// into it from the attic floor beside it as well as from straight in front, while the eaves behind the knee walls stay shut.
/// </summary>
public class AtticDormerTests
{
    static Walker Attic()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Ghost");
        rig.Frames(60);
        rig.Roster.StopEnemies();
        return new Walker(rig);
    }

    // Pushes the stick towards a point for a while and answers where the feet ended.
    static Vector3 Push(Walker w, float x, float z, int frames)
    {
        var look = (PlayerCameraMovement)w.Player.PlayerCamera.CameraMovement;
        for (int i = 0; i < frames; i++)
        {
            var d = new Vector2(x - w.Feet.X, z - w.Feet.Z);
            if (d.Length() < 0.1f) break;
            look.DesiredRotation = new Vector2(MathF.Atan2(d.X, d.Y) * 180f / MathF.PI, 0);
            w.Player.PlayerMovement.Move(new BidimensionalInput { vertical = 1 });
            w.Rig.Frames(1);
        }
        w.Player.PlayerMovement.StopMovement();
        w.Rig.Frames(2);
        return w.Feet;
    }

    [Theory]
    [InlineData(309.0f, 4.2f, 309.0f, 5.5f)]   // straight in from the attic's middle
    [InlineData(306.6f, 5.5f, 308.5f, 5.6f)]   // from the west, along the dormer's mouth
    [InlineData(311.4f, 5.5f, 309.5f, 5.6f)]   // from the east
    public void The_dormer_is_entered_from_the_attic_floor_beside_it(float fromX, float fromZ, float viaX, float viaZ)
    {
        var w = Attic();
        w.Place(new Vector3(fromX, 0, fromZ), 0, 20);
        w.WalkTo(viaX, viaZ, 0.3f, 300);
        w.WalkTo(309.0f, 8.4f, 0.3f, 400);
    }

    [Theory]
    [InlineData(308.6f, 306.6f)]
    [InlineData(309.4f, 311.4f)]
    public void The_eaves_behind_the_knee_walls_stay_closed_from_the_dormer(float fromX, float toX)
    {
        var w = Attic();
        w.Place(new Vector3(fromX, 0, 6.6f), 0, 20);
        var end = Push(w, toX, 6.6f, 240);
        Assert.InRange(end.X, 307.9f, 310.1f);
    }
}
