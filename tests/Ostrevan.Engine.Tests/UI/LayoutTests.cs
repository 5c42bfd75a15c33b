/*
 * Checks how RectTransform and Canvas turn anchors, pivots, sizes and scale into screen
 * rectangles. Tests build rectangles through UiRig, run rig.Frame() to lay them out, then read
 * ScreenRect, Size, ScaleFactor or the Transform. A changed field shows in those results only
 * after another frame, which is why Frame() follows the changes. The tests also cover the opposite
 * direction, where a moved Transform is taken back into the rectangle's fields, and the cases in
 * which nothing is laid out.
 */
using System.Numerics;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;

namespace Ostrevan.Engine.Tests.UI;

/// <summary>
/// ScreenRect counts y up from the bottom of the screen, unlike the rectangles in the draw list.
/// Offsets and sizes set on a rectangle are canvas units, which the canvas scale turns into pixels.
/// </summary>
public class LayoutTests
{
    // Canvas with reference 800×600 matching width: 800×600 has scale 1, 1600×900 has scale 2 (800×450 units).
    public static TheoryData<string, int, int, float[]> Rects => new()
    {
        { "top-right corner", 800, 600, new float[] { 690, 530, 100, 50 } },
        { "top-right corner", 1600, 900, new float[] { 1380, 760, 200, 100 } },
        { "stretched with margins", 800, 600, new float[] { 20, 10, 760, 580 } },
        { "stretched with margins", 1600, 900, new float[] { 40, 20, 1520, 860 } },
        { "bottom bar", 800, 600, new float[] { 50, 30, 700, 40 } },
        { "bottom bar", 1600, 900, new float[] { 100, 60, 1400, 80 } },
        { "centred offset", 800, 600, new float[] { 400, 200, 200, 100 } },
        { "centred offset", 1600, 900, new float[] { 800, 250, 400, 200 } },
        { "left half of centred", 800, 600, new float[] { 400, 200, 100, 100 } },
        { "left half of centred", 1600, 900, new float[] { 800, 250, 200, 200 } },
    };

    /// <summary>
    /// All five rectangles are built for each row, and the name in the row picks the one to check.
    /// The expected array is x, y, width, height in pixels.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rects))]
    public void Rects_follow_anchors_pivot_and_size_at_two_screen_sizes(string which, int width, int height, float[] expected)
    {
        var rig = new UiRig(width, height);
        var root = rig.Root;
        // With the pivot at its top-right corner, the offset is the gap to the canvas corner. At
        // 1600×900 the canvas is 800×450 units, so the left edge is 800 - 10 - 100 = 690 and the
        // bottom 450 - 20 - 50 = 380, which doubled gives (1380, 760).
        var corner = UiRig.Rect(root, "corner", Vector2.One, Vector2.One, new(-10, -20), new(100, 50), pivot: Vector2.One);
        // Between stretched anchors the size is added to the anchor span, so -40 and -20 leave
        // margins of 20 at the sides and 10 at top and bottom.
        var stretched = UiRig.Rect(root, "stretched", Vector2.Zero, Vector2.One, Vector2.Zero, new(-40, -20));
        // Stretched in width only: 800 - 100 = 700 wide, while the height is the plain 40. The
        // pivot on the bottom edge makes the offset of 30 the gap below the bar.
        var bar = UiRig.Rect(root, "bar", Vector2.Zero, new(1, 0), new(0, 30), new(-100, 40), pivot: new(0.5f, 0));
        var centred = UiRig.Rect(root, "centred", new(0.5f), new(0.5f), new(100, -50), new(200, 100));
        // Anchors refer to the parent rectangle, not the canvas: half of the 200 wide parent gives
        // 100, at the parent's own left edge.
        var half = UiRig.Rect(centred.SceneObject, "half", Vector2.Zero, new(0.5f, 1), Vector2.Zero, Vector2.Zero);
        rig.Frame();

        // The remaining name, "left half of centred", is taken by the default arm.
        var rt = which switch
        {
            "top-right corner" => corner,
            "stretched with margins" => stretched,
            "bottom bar" => bar,
            "centred offset" => centred,
            _ => half,
        };
        var r = rt.ScreenRect;
        Assert.Equal(expected, new[] { r.x, r.y, r.width, r.height });
        Assert.True(rt.IsLaidOut);
    }

    /// <summary>
    /// The width and height ratios are blended as powers: for 1600×300 they are 2 and 0.5, and at a
    /// match of 0.5 the result is √2 × √0.5 = 1, where a plain average would give 1.25. A match of
    /// 0 uses width only, and 1 uses height only.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 800, 600, 0f, 1f)]
    [InlineData(800, 600, 1600, 900, 0f, 2f)]
    [InlineData(800, 600, 1600, 900, 1f, 1.5f)]
    [InlineData(800, 600, 1600, 1200, 0.5f, 2f)]
    [InlineData(800, 600, 1600, 300, 0.5f, 1f)]  // twice as wide, half as high: the blend keeps 1
    [InlineData(1920, 1080, 1280, 720, 0f, 0.6666667f)]
    public void Canvas_scale_blends_width_and_height_in_log_space(float rw, float rh, int sw, int sh, float match, float expected)
    {
        var rig = new UiRig(sw, sh, rw, rh);
        rig.Canvas.matchWidthOrHeight = match;
        rig.Frame();
        Assert.Equal(expected, rig.Canvas.ScaleFactor, 4);
        // The size is in canvas units, so 1280 pixels at scale 0.6667 are again the 1920 of the
        // reference.
        Assert.Equal(sw / expected, rig.Canvas.Size.X, 2);
        // The canvas' Transform carries the scale, as game code reads it.
        Assert.Equal(expected, rig.Canvas.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Constant_pixel_size_uses_the_scale_factor_and_bad_values_fall_back_to_one()
    {
        var rig = new UiRig(1000, 500);
        rig.Canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        rig.Canvas.scaleFactor = 2f;
        rig.Frame();
        Assert.Equal(2f, rig.Canvas.ScaleFactor);
        rig.Canvas.scaleFactor = float.NaN;
        rig.Frame();
        Assert.Equal(1f, rig.Canvas.ScaleFactor);
        rig.Canvas.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
        // A zero reference leaves no usable ratio to the screen size, so the scale falls back to 1
        // instead of becoming infinite.
        rig.Canvas.referenceResolution = Vector2.Zero;
        rig.Frame();
        Assert.Equal(1f, rig.Canvas.ScaleFactor);
    }

    [Fact]
    public void Transform_stays_in_step_with_the_rect_both_ways()
    {
        var rig = new UiRig(1600, 900);  // scale 2
        var panel = UiRig.Rect(rig.Root, "panel", new(0.5f), new(0.5f), new(100, 50), new(200, 100));
        var knob = UiRig.Rect(panel.SceneObject, "knob", new(0.5f), new(0.5f), Vector2.Zero, new(20, 20));
        rig.Frame();

        // World positions read in UI space: screen pixels, origin bottom-left.
        Assert.Equal(new Vector3(800 + 200, 450 + 100, 0), panel.Transform.Position);
        Assert.Equal(new Vector3(100, 50, 0), panel.Transform.LocalPosition);
        Assert.Equal(new Vector2(1000, 550), knob.ScreenRect.Center);

        // Game code moves the knob's Transform (a tween, a drag): the rect follows at the next layout.
        knob.Transform.Position = new Vector3(1030, 590, 0);
        rig.Frame();
        Assert.Equal(new Vector2(15, 20), knob.anchoredPosition);
        Assert.Equal(new Vector2(1030, 590), knob.ScreenRect.Center);

        // And a field change moves the Transform.
        knob.anchoredPosition = new Vector2(-10, 0);
        rig.Frame();
        Assert.Equal(new Vector3(-10, 0, 0), knob.Transform.LocalPosition);
        Assert.Equal(980f, knob.Transform.Position.X, 3);

        // A local scale on the Transform scales the rect about its pivot.
        panel.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        rig.Frame();
        Assert.Equal(new UiRect(1000 - 300, 550 - 150, 600, 300), panel.ScreenRect);
        Assert.Equal(new Vector2(3, 3), knob.WorldScale);
    }

    [Fact]
    public void Screen_point_maps_to_local_and_world_points_of_a_rect()
    {
        var rig = new UiRig(800, 600);
        // With the pivot at the bottom-left corner of the screen and a scale of 1, local, world
        // and screen points have the same numbers.
        var area = UiRig.Rect(rig.Root, "area", Vector2.Zero, new(0.5f, 1), Vector2.Zero, Vector2.Zero, pivot: Vector2.Zero);
        rig.Frame();
        Assert.True(area.ScreenPointToLocalPoint(new Vector2(100, 200), out var local));
        Assert.Equal(new Vector2(100, 200), local);
        Assert.True(area.ScreenPointToWorldPoint(new Vector2(100, 200), out var world));
        Assert.Equal(new Vector3(100, 200, 0), world);
        Assert.False(area.ContainsScreenPoint(new Vector2(500, 200)));
        // ScreenToUi flips a window point with y down into UI space: 600 - 200 = 400.
        Assert.Equal(new Vector2(100, 400), rig.Ui.ScreenToUi(new Vector2(100, 200)));
    }

    [Fact]
    public void Size_helpers_keep_the_anchors()
    {
        var rig = new UiRig(800, 600);
        var bar = UiRig.Rect(rig.Root, "bar", Vector2.Zero, new(1, 0), Vector2.Zero, new(-100, 40));
        rig.Frame();
        bar.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 300);
        bar.SetSizeWithCurrentAnchors(RectAxis.Vertical, 60);
        rig.Frame();
        Assert.Equal(new Vector2(300, 60), bar.Size);
        // The horizontal anchors span 800, so a width of 300 needs 300 - 800 = -500. The vertical
        // anchors coincide, so the height is stored as it is.
        Assert.Equal(new Vector2(-500, 60), bar.sizeDelta);
    }

    [Fact]
    public void An_inactive_subtree_or_a_disabled_canvas_is_not_laid_out()
    {
        var rig = new UiRig();
        var panel = UiRig.Rect(rig.Root, "panel", new(0.5f), new(0.5f), Vector2.Zero, new(100, 100));
        var child = UiRig.Rect(panel.SceneObject, "child", new(0.5f), new(0.5f), Vector2.Zero, new(10, 10));
        rig.Frame();
        Assert.True(child.IsLaidOut);
        panel.SceneObject.SetActive(false);
        rig.Frame();
        Assert.False(child.IsLaidOut);
        // The panel is active again, which leaves the disabled canvas as the only reason for the
        // child not to be laid out.
        panel.SceneObject.SetActive(true);
        rig.Canvas.Enabled = false;
        rig.Frame();
        Assert.False(child.IsLaidOut);
        Assert.Empty(rig.Ui.BuildDrawList().Commands.ToArray());
    }

    [Fact]
    public void A_copy_moved_by_its_transform_before_its_first_layout_keeps_the_move()
    {
        var rig = new UiRig(800, 600);
        var marker = UiRig.Box(rig.Root, "marker", 0, 0, 10, 10);
        rig.Frame();
        var copy = rig.Engine.Instantiate(marker.SceneObject, rig.Root.Transform);
        // The copy has the marker's fields, which alone would put it at the centre (400, 300). The
        // first layout has to take this position into the fields rather than overwrite it.
        copy.Transform.Position = new Vector3(100, 100, 0);
        rig.Frame();
        Assert.Equal(new Vector2(100, 100), copy.GetComponent<RectTransform>().ScreenRect.Center);
        Assert.Equal(new Vector2(400, 300), marker.RectTransform.ScreenRect.Center);
    }
}
