/*
 * Checks what BuildDrawList turns a UI scene into: which graphics get a paint command, in what
 * order, and with which rectangle, texture coordinates, texture and colour. Tests build a small
 * scene through UiRig, set fields on the components, and read the commands back, using source to
 * tell which image a command came from. BuildDrawList is called again after a change, because
 * commands copied out earlier describe the scene as it was. The later tests add nested canvases,
 * where the paint order is also compared with Raycast, and a check that an unchanging scene
 * allocates nothing.
 */
using System.Numerics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.UI;

namespace Ostrevan.Engine.Tests.UI;

/// <summary>
/// The default rig is an 800×600 window at scale 1, and a box at offset 0, 0 is centred in it.
/// Command rectangles count y down from the top of the window, so a centred 100×100 box is expected
/// at (350, 250).
/// </summary>
public class DrawListTests
{
    /// <summary>
    /// An image's own colour alpha multiplies with the group alphas but is not handed down. The
    /// panel gets 0.5 × 0.5 = 0.25 from its colour and its group. The inner box gets 0.25 from the
    /// two groups alone; with the panel's colour counted too it would be 0.125.
    /// </summary>
    [Fact]
    public void Alpha_is_the_product_of_the_groups_above_unless_a_group_ignores_them()
    {
        var rig = new UiRig();
        var panel = UiRig.Box(rig.Root, "panel", 0, 0, 400, 400, new Color(1, 1, 1, 0.5f));
        panel.SceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = UiRig.Box(panel.SceneObject, "inner", 0, 0, 100, 100);
        inner.SceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var own = UiRig.Box(panel.SceneObject, "own", 0, 0, 50, 50);
        var ownGroup = own.SceneObject.AddComponent<CanvasGroup>();
        ownGroup.alpha = 0.8f;
        ownGroup.ignoreParentGroups = true;

        var list = rig.Ui.BuildDrawList().Commands.ToArray();
        Assert.Equal(new[] { panel, inner, own }, list.Select(c => c.source));
        Assert.Equal(0.25f, list[0].color.a, 5);
        Assert.Equal(0.25f, list[1].color.a, 5);
        Assert.Equal(0.8f, list[2].color.a, 5);
        Assert.Equal(0.8f, ownGroup.EffectiveAlpha, 5);

        // A group at alpha 0 paints nothing (but still blocks the pointer).
        panel.GetComponent<CanvasGroup>().alpha = 0;
        // Only the box whose group ignores its parents survives, since the product for the panel
        // and the inner box is now 0.
        Assert.Equal(new Image[] { own }, rig.Ui.BuildDrawList().Commands.ToArray().Select(c => c.source));
    }

    /// <summary>
    /// Each row gives the expected rectangle, then u0, v0, u1, v1 for a 100×100 box. Filling a
    /// quarter from the right keeps x from 425 to 450, so u runs from 0.75 to 1 and the picture is
    /// cropped, not squeezed. Filling from the bottom keeps the lower quarter at y = 325 with v
    /// from 0.75, which shows that v grows downwards like the window's y.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 350, 250, 25, 100, 0, 0, 0.25f, 1)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 425, 250, 25, 100, 0.75f, 0, 1, 1)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.25f, 350, 325, 100, 25, 0, 0.75f, 1, 1)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.25f, 350, 250, 100, 25, 0, 0, 1, 0.25f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 3f, 350, 250, 100, 100, 0, 0, 1, 1)]  // clamped
    public void Linear_fills_shrink_the_quad_and_its_texture_coordinates(FillMethod method, int origin, float amount,
        float x, float y, float w, float h, float u0, float v0, float u1, float v1)
    {
        var rig = new UiRig();
        var bar = UiRig.Box(rig.Root, "bar", 0, 0, 100, 100);
        bar.sprite = new Sprite { texture = new Texture2D(4, 4) };
        bar.type = ImageType.Filled;
        bar.fillMethod = method;
        bar.fillOrigin = origin;
        bar.fillAmount = amount;
        var c = rig.Ui.BuildDrawList()[0];
        Assert.Equal(new UiRect(x, y, w, h), c.rect);
        Assert.Equal(new[] { u0, v0, u1, v1 }, new[] { c.u0, c.v0, c.u1, c.v1 });
        Assert.False(c.radialFill);
    }

    /// <summary>
    /// A radial fill leaves the rectangle whole and passes the amount and origin on in the command,
    /// so the painter has to cut the sector itself. Linear fills differ: they are already cut when
    /// the command is made.
    /// </summary>
    [Fact]
    public void Radial_fill_is_handed_to_the_painter_and_an_empty_fill_paints_nothing()
    {
        var rig = new UiRig();
        var ring = UiRig.Box(rig.Root, "hold", 0, 0, 100, 100);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = FillOrigin.RadialTop;
        ring.fillAmount = 0.4f;
        var c = rig.Ui.BuildDrawList()[0];
        Assert.True(c.radialFill);
        Assert.Equal(0.4f, c.fillAmount);
        Assert.Equal(2, c.fillOrigin);
        Assert.Equal(new UiRect(350, 250, 100, 100), c.rect);

        ring.fillAmount = 0;
        Assert.Equal(0, rig.Ui.BuildDrawList().Count);
        // NaN must count as empty, so that no broken amount reaches the painter.
        ring.fillAmount = float.NaN;
        Assert.Equal(0, rig.Ui.BuildDrawList().Count);
        // The amount is still NaN here, yet the image is painted again, because a simple image
        // does not use it.
        ring.type = ImageType.Simple;  // fill only applies to filled images
        Assert.False(rig.Ui.BuildDrawList()[0].radialFill);
    }

    [Fact]
    public void Sprites_map_their_region_keep_aspect_and_flat_sprites_tint()
    {
        var rig = new UiRig();
        var icon = UiRig.Box(rig.Root, "icon", 0, 0, 100, 100);
        // The region is x, y, width, height in texels: u runs from 16/64 = 0.25 to 48/64 = 0.75
        // and v from 8/32 = 0.25 to 24/32 = 0.75. Its 2:1 shape fits the 100×100 box as 100×50,
        // centred, so the top moves from 250 to 275.
        icon.sprite = new Sprite { texture = new Texture2D(64, 32), rect = new Vector4(16, 8, 32, 16) };
        icon.preserveAspect = true;
        var c = rig.Ui.BuildDrawList()[0];
        Assert.Equal(new[] { 0.25f, 0.25f, 0.75f, 0.75f }, new[] { c.u0, c.v0, c.u1, c.v1 });
        Assert.Equal(new UiRect(350, 275, 100, 50), c.rect);
        Assert.Same(icon.sprite.texture, c.texture);

        // A sprite without a texture still paints, as a plain colour. Sprite and image colours
        // multiply channel by channel: red 1 × 0.5, green and blue 0 × 1, alpha 0.5 × 1.
        icon.sprite = new Sprite { color = new Color(1, 0, 0, 0.5f) };
        icon.color = new Color(0.5f, 1, 1, 1);
        c = rig.Ui.BuildDrawList()[0];
        Assert.Null(c.texture);
        Assert.Equal(new Color(0.5f, 0, 0, 0.5f), c.color);
    }

    [Fact]
    public void Paint_list_is_in_window_pixels_back_to_front_and_skips_what_is_not_live()
    {
        var rig = new UiRig();
        var corner = UiRig.Rect(rig.Root, "corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(30, 20), pivot: Vector2.Zero).SceneObject.AddComponent<Image>();
        var hidden = UiRig.Box(rig.Root, "hidden", 0, 0, 10, 10);
        hidden.SceneObject.SetActive(false);
        var disabled = UiRig.Box(rig.Root, "disabled", 0, 0, 10, 10);
        disabled.Enabled = false;
        // The front canvas is made before the back one, so the expected order can only come from
        // sortingOrder, with the rig's own canvas between the two.
        var front = rig.MakeCanvas("Front", sortingOrder: 1);
        var late = UiRig.Box(front.SceneObject, "front", 0, 0, 10, 10);
        var back = rig.MakeCanvas("Back", sortingOrder: -1);
        var early = UiRig.Box(back.SceneObject, "back", 0, 0, 10, 10);

        var list = rig.Ui.BuildDrawList();
        Assert.Equal(new[] { early, corner, late }, list.Commands.ToArray().Select(c => c.source));
        // Bottom-left in UI space is the bottom-left of the window: y = 600 - 20 from the top.
        Assert.Equal(new UiRect(0, 580, 30, 20), list[1].rect);
        Assert.Equal(800, list.ScreenWidth);
    }

    // The rig's canvas sorts at 10 and holds: "first", a half-transparent group with the nested canvas (and "deep" in
    // it, itself a canvas sorting on its own at 70), then "last". Another root canvas at 50 holds "cover".
    [Theory]
    [InlineData(true, 60, "first last cover nested deep")]
    [InlineData(true, 20, "first last nested cover deep")]
    [InlineData(true, 5, "first last nested cover deep")]    // never below its parent: right after it
    [InlineData(true, 10, "first last nested cover deep")]   // a tie goes by when it became live: after its parent
    [InlineData(false, 60, "first nested last cover deep")]  // a plain nested canvas is part of its parent
    public void A_nested_canvas_that_sorts_on_its_own_draws_and_takes_the_pointer_in_its_order_but_lies_where_its_parent_puts_it(
        bool overrideSorting, int order, string expected)
    {
        var rig = new UiRig();
        rig.Canvas.sortingOrder = 10;
        var first = UiRig.Box(rig.Root, "first", 0, 0, 100, 100);
        // The holder's centre is 100 right and 50 up of the screen's centre, and the nested canvas
        // stretches over it. That offset and the group's 0.5 alpha are what the nested content
        // must keep even when it is painted later than its siblings.
        var holder = UiRig.Rect(rig.Root, "holder", new(0.5f), new(0.5f), new(100, 50), new(200, 200)).SceneObject;
        holder.AddComponent<CanvasGroup>().alpha = 0.5f;
        var nestedObject = UiRig.Rect(holder, "nested canvas", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject;
        var nestedCanvas = nestedObject.AddComponent<Canvas>();
        // With this off, the sorting order set below has no effect: the row with 60 still paints
        // "nested" between "first" and "last", under the cover at 50.
        nestedCanvas.overrideSorting = overrideSorting;
        nestedCanvas.sortingOrder = order;
        var nested = UiRig.Box(nestedObject, "nested", 0, 0, 80, 80);
        var deepObject = UiRig.Rect(nestedObject, "deep canvas", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject;
        var deepCanvas = deepObject.AddComponent<Canvas>();
        deepCanvas.overrideSorting = true;
        deepCanvas.sortingOrder = 70;
        var deep = UiRig.Box(deepObject, "deep", 0, 0, 10, 10);
        var last = UiRig.Box(rig.Root, "last", 0, 0, 100, 100);
        var cover = UiRig.Box(rig.MakeCanvas("Cover", sortingOrder: 50).SceneObject, "cover", 0, 0, 800, 600);

        var list = rig.Ui.BuildDrawList().Commands.ToArray();
        Assert.Equal(expected, string.Join(" ", list.Select(c => c.source.SceneObject.Name)));
        // Placed and faded by its parents whatever its order: centred 100 right and 50 up of the screen's centre.
        var at = list.Single(c => c.source == nested);
        // The offset of 50 up is subtracted because this rectangle counts y from the top. The
        // centre is (500, 250), and half of 80 off each gives (460, 210).
        Assert.Equal(new UiRect(400 + 100 - 40, 300 - 50 - 40, 80, 80), at.rect);
        Assert.Equal(0.5f, at.color.a, 5);
        // The fade reaches through two canvases that sort on their own.
        Assert.Equal(0.5f, list.Single(c => c.source == deep).color.a, 5);
        // The pointer finds what is drawn on top.
        bool nestedOnTop = expected.IndexOf("nested") > expected.IndexOf("cover");
        // Raycast takes UI space, y up, so the same centre is (500, 350) here. The point 30 to the
        // right is inside the 80 wide nested box but outside the 10 wide deep one, leaving only
        // "nested" and "cover" to compete.
        Assert.Equal(nestedOnTop ? nested.SceneObject : cover.SceneObject, rig.Ui.Raycast(new Vector2(400 + 100 + 30, 300 + 50)));
        // At the shared centre all three overlap, and "deep" wins in each row because 70 sorts
        // above the cover's 50.
        Assert.Equal(deep.SceneObject, rig.Ui.Raycast(new Vector2(400 + 100, 300 + 50)));

        // Switched off, the nested canvas draws nothing; its parent's other graphics stay where they were.
        nestedObject.SetActive(false);
        // "deep" goes too, although it sorts on its own, since it sits inside the object that was
        // switched off.
        Assert.Equal("first last cover", string.Join(" ", rig.Ui.BuildDrawList().Commands.ToArray().Select(c => c.source.SceneObject.Name)));
    }

    /// <summary>
    /// The scene mixes a group, tinted controls, auto-sized text, a radial fill and a focused
    /// field, so that the per-frame work of each runs inside the measured loop.
    /// </summary>
    [Fact]
    public void A_static_canvas_allocates_nothing_per_frame()
    {
        var rig = new UiRig();
        var panel = UiRig.Box(rig.Root, "panel", 0, 0, 600, 500, new Color(0, 0, 0, 0.8f));
        panel.SceneObject.AddComponent<CanvasGroup>().alpha = 0.9f;
        var button = UiRig.Box(panel.SceneObject, "button", 0, 150, 200, 50).SceneObject.AddComponent<Button>();
        var label = UiRig.Rect(button.SceneObject, "label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Text>();
        label.text = "Jugar ahora mismo";
        label.autoSize = true;
        label.alignment = TextAnchor.MiddleCenter;
        var toggleBg = UiRig.Box(panel.SceneObject, "toggle", -100, 50, 30, 30);
        var toggle = toggleBg.SceneObject.AddComponent<Toggle>();
        toggle.graphic = UiRig.Box(toggleBg.SceneObject, "check", 0, 0, 20, 20);
        toggle.isOn = true;
        var sliderBg = UiRig.Box(panel.SceneObject, "slider", 0, 0, 300, 20);
        var slider = sliderBg.SceneObject.AddComponent<Slider>();
        slider.fillRect = UiRig.Rect(sliderBg.SceneObject, "fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        slider.fillRect.SceneObject.AddComponent<Image>();
        slider.value = 0.3f;
        var hold = UiRig.Box(panel.SceneObject, "hold", 0, -60, 60, 60);
        hold.type = ImageType.Filled;
        hold.fillMethod = FillMethod.Radial360;
        hold.fillAmount = 0.5f;
        var fieldBg = UiRig.Box(panel.SceneObject, "field", 0, -150, 300, 40);
        var field = fieldBg.SceneObject.AddComponent<InputField>();
        field.textComponent = UiRig.Rect(fieldBg.SceneObject, "text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Text>();
        field.SetTextWithoutNotify("Marta");

        rig.Click(field);                      // focused: the caret blinks every frame
        rig.MoveTo(rig.CentreOf(button));      // and the pointer rests on the button
        // Warm-up frames come first, so that work done once, such as growing buffers or settling
        // the layout, is over before measuring starts.
        for (int i = 0; i < 30; i++) { rig.Frame(); rig.Ui.BuildDrawList(); }

        AllocationCheck.Steady(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                rig.Frame();
                rig.Ui.BuildDrawList();
            }
        });
        // Guards against passing on an empty scene: it holds eight images, besides the two texts.
        Assert.True(rig.Ui.DrawList.Count >= 8);
    }
}
