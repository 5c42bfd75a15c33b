using System.Numerics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Data;
using Ostrevan.Game.Items;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>The first-person arm while an item is in the hand, seen from the player's camera.</summary>
public class HeldItemArmRunTests
{
    [Fact]
    public void The_arm_holding_an_item_stays_low_in_the_view_and_clear_of_the_lens()
    {
        var rig = GameRig.InLife("Ghost");
        var walker = new Walker(rig);
        var player = walker.Player;
        var key = rig.Resolve<IItemsController>().InstanceProvider.GetItemInstanceByName("CryptKey");
        var grab = player.ItemsGrabber.GrabItem(key.Grabbable, CancellationToken.None);
        Assert.True(rig.Until(() => grab.IsCompleted && player.ItemsGrabber.CarryingItem, 600), "the key never reached the hand");
        rig.Frames(90);

        var camera = player.PlayerCamera.Camera;
        var lens = camera.Transform;
        var arms = lens.Find("Arms");
        Assert.NotNull(arms);
        float tanHalfV = MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
        foreach (var joint in new[] { "RightShoulder/RightUpperArm/RightLowerArm", "RightShoulder/RightUpperArm/RightLowerArm/RightHand" })
        {
            var bone = arms.Find(joint);
            Assert.NotNull(bone);
            var p = lens.InverseTransformPoint(bone.Position);
            // In front of the lens a joint must be far enough not to fill the view, and below its middle.
            if (p.Z <= 0f) continue;
            Assert.True(p.Length() > 0.15f, $"{joint} sits {p.Length():0.00} m from the lens: {p}");
            Assert.True(p.Y < 0f || p.Y / p.Z < -0.2f * tanHalfV, $"{joint} rises into the upper half of the view: {p}");
        }
    }
}
