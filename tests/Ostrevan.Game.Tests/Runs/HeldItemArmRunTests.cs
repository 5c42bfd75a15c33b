/*
 * Judges items held in first person by projecting them through the player's camera and comparing
 * the result with the view's size. Each test reaches a life on Ghost, puts an item into the hand
 * through ItemsGrabber, waits for the grab to finish and then runs 90 more frames so that the pose
 * settles before it is measured. One test looks at the arm's joints, one at the outline of many
 * items against the input prompts, and one at the bound cross between both hands. For crafted
 * items the events must be achieved before OnCraftItem, and that before the grab.
 */
using System.Numerics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Data;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Player.Input;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>The first-person arm while an item is in the hand, seen from the player's camera.</summary>
public class HeldItemArmRunTests
{
    /// <summary>
    /// Measures the elbow and the wrist in the lens's own space, where z is depth in front of the
    /// camera and y is height above the centre of the view.
    /// </summary>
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
        // Height over depth at the top edge of the view. For a field of view of 60 degrees it is
        // about 0.577, so a point 1 deep reaches the edge at a height of 0.577.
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

    /// <summary>
    /// The first argument names the item and any further ones are events to achieve before it is
    /// crafted. WoodenCross appears twice, once bound and once also blessed, because its look
    /// depends on those events.
    /// </summary>
    [Theory]
    [InlineData("SealClasses")]
    [InlineData("SealGarden")]
    [InlineData("SealAttic")]
    [InlineData("WateringCan")]
    [InlineData("MetalDetector")]
    [InlineData("CryptKey")]
    [InlineData("Candle")]
    [InlineData("Bottle")]
    [InlineData("CrossUpright")]
    [InlineData("CrossBar")]
    [InlineData("WoodenCross", "WoodenCrossCrafted")]
    [InlineData("WoodenCross", "WoodenCrossCrafted", "WoodenCrossBlessed")]
    [InlineData("GasBottle")]
    [InlineData("GasBottleClasses")]
    [InlineData("GasBottleGarden")]
    [InlineData("GasBottleAttic")]
    [InlineData("Bomb")]
    [InlineData("BombClasses")]
    [InlineData("BombGarden")]
    [InlineData("BombAttic")]
    [InlineData("EggGun")]
    [InlineData("GlassJar")]
    public void A_carried_item_sits_small_in_the_hand_clear_of_the_key_prompts(string id, params string[] achieved)
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Ghost");
        var player = new Walker(rig).Player;
        Assert.True(rig.Until(() => player.CanMove && player.CanLook, 2000), "the player was never let loose");
        // Inactive objects are searched too, and Single fails if the identifier is missing or
        // shared by two items.
        var item = rig.Engine.Scenes.FindObjectsOfType<Grabbable>(true).Single(g => g.ItemIdentifier == id);
        item.SceneObject.SetActive(true);
        // A crafted item shows the variants of the events achieved so far, and is held as the preferred one asks.
        var events = rig.Resolve<ICheckableEventsProvider>();
        foreach (var name in achieved) events.GetCheckableEvent(name).Achieve();
        // Items listed without events are not crafted, so they need no Crafteable component.
        if (achieved.Length > 0) item.GetComponent<Crafteable>().OnCraftItem();
        // Taken after crafting and before the grab, as the size to which the item must return once
        // dropped.
        var scale = item.Transform.LossyScale;
        var grab = player.ItemsGrabber.GrabItem(item, CancellationToken.None);
        Assert.True(rig.Until(() => grab.IsCompleted && player.ItemsGrabber.CarryingItem, 600), id + " never reached the hand");
        // The use prompt shows too whenever something is aimed at.
        var set = rig.Resolve<IGameInputControllerManager>().GameInputController;
        // The returned task is not awaited; the frames run next give the prompt time to appear.
        _ = set.InteractInputView.Show(CancellationToken.None);
        rig.Frames(90);
        // Brings the prompts' rectangles up to date before ScreenRect is read from them.
        rig.Boot.Ui.ForceLayout();

        // The item's outline on the screen, in the canvas' pixels (origin top-left).
        var camera = player.PlayerCamera.Camera;
        // The extremes start inverted, so the first projected corner replaces all four.
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        int drawn = 0;
        foreach (var r in item.GetComponentsInChildren<MeshRenderer>(true))
        {
            // Parts the hand does not show (a bomb's blast, a bottle's gas cloud) cover nothing.
            if (!r.SceneObject.ActiveInHierarchy || !r.Enabled) continue;
            drawn++;
            var b = r.Bounds;
            // The three low bits of i pick the minimum or maximum on each axis, which visits all
            // eight corners. For i = 5, binary 101, that is the maximum x, minimum y and maximum
            // z.
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var p = camera.WorldToScreenPoint(corner);
                // A corner at or behind the near plane has no usable screen position, so it fails
                // here before it can distort the outline.
                Assert.True(p.Z > camera.nearClipPlane, $"{id} reaches behind the lens: {corner}");
                // Flips y to count from the top, as the prompts' rectangles do: in a view 720
                // high, a point at 100 from the bottom lands at 620.
                float x = p.X, y = camera.PixelHeight - p.Y;
                xMin = MathF.Min(xMin, x); xMax = MathF.Max(xMax, x); yMin = MathF.Min(yMin, y); yMax = MathF.Max(yMax, y);
            }
        }
        // With no renderer drawn the extremes would still hold their starting values, and the
        // outline would mean nothing.
        Assert.True(drawn > 0, id + " shows nothing in the hand");
        // What runs off the screen's edge covers nothing.
        var outline = UiRect.FromMinMax(Math.Clamp(xMin, 0f, camera.PixelWidth), Math.Clamp(yMin, 0f, camera.PixelHeight),
            Math.Clamp(xMax, 0f, camera.PixelWidth), Math.Clamp(yMax, 0f, camera.PixelHeight));
        // In a view of 1280 x 720 the outline must stay under 256 wide and 288 high.
        Assert.True(outline.width < 0.2f * camera.PixelWidth && outline.height < 0.4f * camera.PixelHeight, $"{id} fills {outline} of the view");
        foreach (var view in new[] { set.InteractInputView, set.DropItemInputView, set.HintInputView, set.TrapInputView, set.BendDownInputView })
        {
            var rect = ((Component)view).GetComponent<RectTransform>();
            // A hidden prompt, or one not laid out yet, has no rectangle worth comparing, so each
            // must be on screen first.
            Assert.True(view.Visible && rect.IsLaidOut, $"{((Component)view).SceneObject.Name} is not on screen");
            var r = rect.ScreenRect;
            bool overlaps = outline.xMin < r.xMax && r.xMin < outline.xMax && outline.yMin < r.yMax && r.yMin < outline.yMax;
            Assert.False(overlaps, $"{id} at {outline} covers the prompt {((Component)view).SceneObject.Name} at {r}");
        }

        // Let go, it is its own size again.
        var drop = player.ItemsGrabber.DropItem(CancellationToken.None);
        Assert.True(rig.Until(() => drop.IsCompleted && !player.ItemsGrabber.CarryingItem, 600), id + " never left the hand");
        // Compares the whole scale vector with a small tolerance for rounding, so a change on a
        // single axis is caught too.
        Assert.True(Vector3.Distance(item.Transform.LossyScale, scale) < 1e-4f, $"{id} came out of the hand at {item.Transform.LossyScale}, not {scale}");
    }

    /// <summary>
    /// Unlike the other items, the bound cross has minimum sizes to meet: it is meant to be seen,
    /// and it must stand between the two hands.
    /// </summary>
    [Theory]
    [InlineData("WoodenCrossCrafted")]
    [InlineData("WoodenCrossCrafted", "WoodenCrossBlessed")]
    public void The_bound_cross_is_held_up_between_both_hands_big_enough_to_read(params string[] achieved)
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Ghost");
        var player = new Walker(rig).Player;
        Assert.True(rig.Until(() => player.CanMove && player.CanLook, 2000), "the player was never let loose");
        var cross = rig.Engine.Scenes.FindObjectsOfType<Grabbable>(true).Single(g => g.ItemIdentifier == "WoodenCross");
        cross.SceneObject.SetActive(true);
        var events = rig.Resolve<ICheckableEventsProvider>();
        foreach (var name in achieved) events.GetCheckableEvent(name).Achieve();
        // Crafting comes after the events, since they decide which variant is shown.
        cross.GetComponent<Crafteable>().OnCraftItem();
        var grab = player.ItemsGrabber.GrabItem(cross, CancellationToken.None);
        Assert.True(rig.Until(() => grab.IsCompleted && player.ItemsGrabber.CarryingItem, 600), "the cross never reached the hand");
        rig.Frames(90);

        var camera = player.PlayerCamera.Camera;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var r in cross.GetComponentsInChildren<MeshRenderer>(true))
        {
            // The wood only: the blessing's glow around it is no part of what reads as a cross.
            if (!r.SceneObject.ActiveInHierarchy || !r.Enabled || r.SceneObject.Parent?.Name != "Cross Crafted") continue;
            var b = r.Bounds;
            for (int i = 0; i < 8; i++)
            {
                // Same choice of corners by the bits of i as for the carried items. The outline is
                // not clamped here, so wood beyond the screen's edge still counts towards its
                // size.
                var p = camera.WorldToScreenPoint(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z));
                float x = p.X, y = camera.PixelHeight - p.Y;
                xMin = MathF.Min(xMin, x); xMax = MathF.Max(xMax, x); yMin = MathF.Min(yMin, y); yMax = MathF.Max(yMax, y);
            }
        }
        // If no renderer passes the filter, xMax keeps its lowest value and this fails.
        Assert.True(xMax > xMin, "the hand shows no wood of the cross");
        // Both hands hold it: its middle stands between them on the screen, not out beside one.
        var arms = camera.Transform.Find("Arms");
        float left = camera.WorldToScreenPoint(arms.Find("LeftShoulder/LeftUpperArm/LeftLowerArm/LeftHand").Position).X;
        float right = camera.WorldToScreenPoint(arms.Find("RightShoulder/RightUpperArm/RightLowerArm/RightHand").Position).X;
        // The slack is 3 % of the width, about 38 pixels at 1280. Taking the smaller and larger
        // hand position below makes the check independent of which hand is further left.
        float middle = (xMin + xMax) * 0.5f, slack = 0.03f * camera.PixelWidth;
        Assert.True(middle > MathF.Min(left, right) - slack && middle < MathF.Max(left, right) + slack,
            $"the cross stands at x {middle:0}, beside the hands at {left:0} and {right:0}");
        // Big enough to tell it for a cross at a glance, low enough to leave the view free above it.
        Assert.True(yMax - yMin > 0.25f * camera.PixelHeight && xMax - xMin > 0.08f * camera.PixelWidth,
            $"the cross is only {xMax - xMin:0} x {yMax - yMin:0} px of {camera.PixelWidth} x {camera.PixelHeight}");
        // y counts from the top, so yMin is the highest point of the cross; in a view 720 high it
        // has to lie below 360.
        Assert.True(yMin > 0.5f * camera.PixelHeight, $"the cross rises to y {yMin:0}, into the upper half of the view");
    }
}
