/*
 * Drives toggles, sliders and input fields the way a player does, with clicks, drags, keys and
 * typed text sent through a UiRig, and checks values, events, layout and draw commands. The Make
 * helpers build a control under the rig's root, and the tests then queue input and call Frame to
 * have it handled. Boxes are placed from the centre of the window, which lies at (400, 300), so
 * pixel positions in the tests follow from the sizes given to the helpers. Changing those sizes or
 * the font size breaks the arithmetic in the tests.
 */
using System.Numerics;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;

namespace Ostrevan.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// The checkmark is a child of the box and is handed over as graphic, which the toggle shows or
    /// hides. A null group leaves the toggle independent.
    /// </summary>
    static Toggle MakeToggle(UiRig rig, string name, float x, ToggleGroup group = null)
    {
        var bg = UiRig.Box(rig.Root, name, x, 0, 40, 40);
        var toggle = bg.SceneObject.AddComponent<Toggle>();
        toggle.graphic = UiRig.Box(bg.SceneObject, "check", 0, 0, 20, 20);
        toggle.group = group;
        return toggle;
    }

    [Fact]
    public void Toggle_flips_on_click_shows_its_checkmark_and_reports_changes()
    {
        var rig = new UiRig();
        var toggle = MakeToggle(rig, "music", 0);
        var heard = new List<bool>();
        toggle.OnValueChanged += heard.Add;
        rig.Frame();
        // Off is shown by an alpha of 0 on the checkmark; its object stays in place. At that alpha
        // it gives no draw command, as the check after the second click shows.
        Assert.Equal(0f, toggle.graphic.OwnerAlpha);
        rig.Click(toggle);
        Assert.True(toggle.IsOn);
        Assert.Equal(1f, toggle.graphic.OwnerAlpha);
        Assert.Contains(rig.Ui.BuildDrawList().Commands.ToArray(), c => c.source == toggle.graphic);
        rig.Click(toggle);
        Assert.Equal(new[] { true, false }, heard);
        Assert.DoesNotContain(rig.Ui.BuildDrawList().Commands.ToArray(), c => c.source == toggle.graphic);

        // The silent setter has already made it true, so the assignment that follows changes
        // nothing and the count stays at the two clicks.
        toggle.SetIsOnWithoutNotify(true);
        toggle.IsOn = true;  // no change, no event
        Assert.Equal(2, heard.Count);
        toggle.interactable = false;
        rig.Click(toggle);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void Toggle_group_keeps_one_on()
    {
        var rig = new UiRig();
        var group = rig.Root.AddComponent<ToggleGroup>();
        var a = MakeToggle(rig, "a", -100, group);
        var b = MakeToggle(rig, "b", 100, group);
        // Switched on before the handler is added, so heardA holds just the change that comes from
        // "b" taking over.
        a.IsOn = true;
        var heardA = new List<bool>();
        a.OnValueChanged += heardA.Add;
        rig.Click(b);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.Equal(new[] { false }, heardA);
        rig.Click(b);  // switching the last one off is refused
        Assert.True(b.IsOn);
        // With this set, the click that was refused above goes through and the group is left with
        // no active toggle.
        group.allowSwitchOff = true;
        rig.Click(b);
        Assert.False(b.IsOn);
        Assert.Null(group.ActiveToggle);
    }

    static Slider MakeSlider(UiRig rig, out Image fill)
    {
        var bg = UiRig.Box(rig.Root, "slider", 0, 0, 400, 20);
        var slider = bg.SceneObject.AddComponent<Slider>();
        // The fill and the handle each get an area that stretches over the whole track. The slider
        // places them by anchors, which are fractions of the parent, so 0.6 means 60% of the 400
        // px track.
        var area = UiRig.Rect(bg.SceneObject, "fill area", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        fill = UiRig.Rect(area.SceneObject, "fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Image>();
        slider.fillRect = fill.RectTransform;
        var handleArea = UiRig.Rect(bg.SceneObject, "handle area", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        slider.handleRect = UiRig.Rect(handleArea.SceneObject, "handle", Vector2.Zero, Vector2.One, Vector2.Zero, new(20, 0));
        slider.handleRect.SceneObject.AddComponent<Image>();
        return slider;
    }

    [Fact]
    public void Slider_follows_press_and_drag_and_moves_its_fill_and_handle()
    {
        var rig = new UiRig();
        var slider = MakeSlider(rig, out var fill);
        slider.minValue = 0;
        slider.maxValue = 10;
        var heard = new List<float>();
        slider.OnValueChanged += heard.Add;
        rig.Frame();

        // Track runs x 200..600 in the window.
        rig.Press(new Vector2(300, 300));
        // (300 - 200) / 400 of the range 0 to 10 is 2.5. The drag to 302 then gives 102 / 400 * 10
        // = 2.55.
        Assert.Equal(2.5f, slider.Value, 4);
        rig.DragTo(new Vector2(302, 300));  // sliders drag from the first pixel
        Assert.Equal(2.55f, slider.Value, 4);
        rig.DragTo(new Vector2(900, 300));  // past the end: clamped
        rig.Release();
        Assert.Equal(10f, slider.Value);
        // One event for the press and one for each of the two drags; letting go adds none.
        Assert.Equal(3, heard.Count);

        slider.wholeNumbers = true;
        // Rounded to a whole number before it is stored, which is why the fill below stands at 0.6
        // and not 0.64.
        slider.Value = 6.4f;
        Assert.Equal(6f, slider.Value);
        // The rectangles are read after a frame. The fill is 0.6 * 400 = 240 px wide from x = 200,
        // and the handle is centred on its right edge at 440.
        rig.Frame();
        Assert.Equal(new Vector2(0.6f, 1), fill.RectTransform.anchorMax);
        Assert.Equal(new UiRect(200, 290, 240, 20), fill.RectTransform.ScreenRect);
        Assert.Equal(200 + 240, slider.handleRect.ScreenRect.Center.X, 3);

        slider.SetValueWithoutNotify(float.NaN);  // bad input falls back to the minimum
        Assert.Equal(0f, slider.Value);
        Assert.Equal(4, heard.Count);  // one more from Value = 6.4 only

        // The click at 500 would give a value well above 0 if the slider still took input.
        slider.interactable = false;
        rig.Click(new Vector2(500, 300));
        Assert.Equal(0f, slider.Value);
    }

    static InputField MakeField(UiRig rig, string name = "name", float y = 0)
    {
        var bg = UiRig.Box(rig.Root, name, 0, y, 300, 40);
        var field = bg.SceneObject.AddComponent<InputField>();
        // The -10 makes the text 10 px narrower than the 300 px box, 5 px on each side, so it
        // starts at x = 255. The caret tests count on this, on the left alignment and on font size
        // 14.
        var textRt = UiRig.Rect(bg.SceneObject, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, new(-10, 0));
        field.textComponent = textRt.SceneObject.AddComponent<Text>();
        field.textComponent.fontSize = 14;
        field.textComponent.alignment = TextAnchor.MiddleLeft;
        // The placeholder covers the same area as the text; the field shows it while empty and
        // hides it by alpha once there is text.
        var ph = UiRig.Rect(bg.SceneObject, "Placeholder", Vector2.Zero, Vector2.One, Vector2.Zero, new(-10, 0)).SceneObject.AddComponent<Text>();
        ph.text = "Your name";
        field.placeholder = ph;
        return field;
    }

    [Fact]
    public void Input_field_focuses_on_click_and_edits_with_the_keyboard()
    {
        var rig = new UiRig();
        var field = MakeField(rig);
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged += changes.Add;
        field.OnEndEdit += ends.Add;
        rig.Frame();
        Assert.Equal(1f, field.placeholder.OwnerAlpha);

        rig.Click(field);
        Assert.True(field.IsFocused);
        Assert.True(rig.Ui.HasKeyboardFocus);
        // Five characters arrive within one frame and are applied together, so a single change is
        // reported.
        rig.Input.Type("Lucía");
        rig.Frame();
        Assert.Equal("Lucía", field.Text);
        Assert.Equal("Lucía", field.textComponent.text);
        Assert.Equal(0f, field.placeholder.OwnerAlpha);
        Assert.Equal(new[] { "Lucía" }, changes);  // one change per frame

        // Backspace leaves "Lucí", Home and Delete make it "ucí", Right steps past the "u", and
        // the X goes in there: "uXcí".
        rig.Input.PressKey(UiKey.Backspace);
        rig.Frame();
        rig.Input.PressKey(UiKey.Home);
        rig.Frame();
        rig.Input.PressKey(UiKey.Delete);
        rig.Frame();
        rig.Input.PressKey(UiKey.Right);
        rig.Frame();
        rig.Input.Type("X");
        rig.Frame();
        Assert.Equal("uXcí", field.Text);
        // End and the typed text share a frame, and the result shows the key acting first;
        // otherwise the emoji would land after the X.
        rig.Input.PressKey(UiKey.End);
        rig.Input.Type("\u0007\t\n😀");  // control characters are dropped, the pair stays whole
        rig.Frame();
        Assert.Equal("uXcí😀", field.Text);
        // The emoji takes two chars in a C# string. One Backspace has to remove both, as half a
        // pair is not valid text.
        rig.Input.PressKey(UiKey.Backspace);
        rig.Frame();
        Assert.Equal("uXcí", field.Text);

        rig.Input.PressKey(UiKey.Enter);
        rig.Frame();
        Assert.False(field.IsFocused);
        Assert.True(rig.Ui.KeyboardUsedThisFrame);  // the Enter was the field's, not the game's
        Assert.Equal(new[] { "uXcí" }, ends);
        // Enter took the focus away, so typed text no longer reaches the field and the keyboard
        // counts as unused.
        rig.Input.Type("ignored");
        rig.Frame();
        Assert.Equal("uXcí", field.Text);
        Assert.False(rig.Ui.KeyboardUsedThisFrame);
    }

    [Fact]
    public void Escape_restores_the_text_and_a_press_elsewhere_ends_the_edit()
    {
        var rig = new UiRig();
        var field = MakeField(rig);
        field.SetTextWithoutNotify("Ana");
        var ends = new List<string>();
        field.OnEndEdit += ends.Add;
        rig.Click(field);
        rig.Input.Type("bel");
        rig.Frame();
        Assert.Equal("Anabel", field.Text);
        // Escape goes back to the text from when the edit began. It still raises OnEndEdit, with
        // the restored text and not the abandoned "Anabel".
        rig.Input.PressKey(UiKey.Escape);
        rig.Frame();
        Assert.Equal("Ana", field.Text);
        Assert.Equal(new[] { "Ana" }, ends);

        rig.Click(field);
        rig.Input.Type("!");
        rig.Frame();
        rig.Click(new Vector2(10, 10));  // empty space
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Ana", "Ana!" }, ends);

        // Deactivating a focused field ends its edit too.
        rig.Click(field);
        // No frame follows, so the focus has to be given up and OnEndEdit raised within SetActive.
        field.SceneObject.SetActive(false);
        Assert.False(rig.Ui.HasKeyboardFocus);
        Assert.Equal(3, ends.Count);
    }

    /// <summary>
    /// Integers keep a minus in front only, so "4-2" becomes "42". Names lose digits, leading
    /// spaces and leading punctuation, and runs of spaces shrink to one. A capital follows a space
    /// but not an apostrophe or hyphen, hence "O'neil-x".
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, 0, "ab\u0001c\r\nd", "abcd")]
    [InlineData(InputContentType.Standard, 4, "abcdef", "abcd")]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(InputContentType.IntegerNumber, 0, "4-2", "42")]
    [InlineData(InputContentType.IntegerNumber, 3, "98765", "987")]
    [InlineData(InputContentType.Name, 0, "  ana  maría o'neil-x 7", "Ana María O'neil-x")]
    [InlineData(InputContentType.Name, 0, "'-zoë", "Zoë")]
    public void Typed_text_is_cleaned_by_content_type_and_limit(InputContentType type, int limit, string typed, string expected)
    {
        var rig = new UiRig();
        var field = MakeField(rig);
        field.contentType = type;
        field.characterLimit = limit;
        rig.Click(field);
        rig.Input.Type(typed);
        rig.Frame();
        // The edit is ended before the comparison. In the long name the space before the dropped 7
        // must be gone by then.
        rig.Input.PressKey(UiKey.Enter);
        rig.Frame();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Text_set_from_code_is_cleaned_and_logged()
    {
        var rig = new UiRig();
        var field = MakeField(rig);
        field.characterLimit = 5;
        // The control character goes before the limit of 5 is applied. If it took up a place, the
        // result would be "Pedr".
        field.Text = "Pe\u0000dro García";
        Assert.Equal("Pedro", field.Text);
        Assert.Contains(rig.LogLines.Entries, e => e.Message.Contains("InputField") && e.Message.Contains("dropped"));
        // Null is accepted and stored as an empty string, so Text can be read without a null
        // check.
        field.Text = null;
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Tab_moves_to_the_next_field_and_the_caret_is_painted_while_focused()
    {
        var rig = new UiRig();
        var first = MakeField(rig, "first", 50);
        var second = MakeField(rig, "second", -50);
        var ends = new List<string>();
        first.OnEndEdit += ends.Add;
        rig.Click(first);
        // Tab as a key moves the focus, whereas a tab character in typed text is dropped. Leaving
        // the first field this way ends its edit, with one OnEndEdit.
        rig.Input.PressKey(UiKey.Tab);
        rig.Frame();
        Assert.True(second.IsFocused);
        Assert.Single(ends);

        // A rate of 0 keeps the caret from blinking, so its being in the draw list doesn't depend
        // on the moment.
        second.caretBlinkRate = 0;
        rig.Input.Type("Hi");
        rig.Frame();
        var list = rig.Ui.BuildDrawList();
        var text = list.Commands.ToArray().Single(c => c.kind == UiDrawKind.Text && c.source == second.textComponent);
        // The caret is painted as a quad with the text component as its source, so the kind is
        // what tells it from the text itself.
        var caret = list.Commands.ToArray().Single(c => c.kind == UiDrawKind.Quad && c.source == second.textComponent);
        // Two characters of 0.55 * 14 = 7.7 px put the caret 15.4 px to the right of the text's
        // left edge.
        Assert.Equal(text.rect.x + 2 * 14 * 0.55f, caret.rect.x, 3);
        Assert.True(text.clip);
    }

    [Fact]
    public void Clicking_in_a_field_puts_the_caret_at_the_nearest_gap()
    {
        var rig = new UiRig();
        var field = MakeField(rig);
        field.SetTextWithoutNotify("abcdef");
        rig.Frame();
        rig.Ui.BuildDrawList();  // the caret position comes from what was last painted
        // Left edge of the text at x = 250 + 5; each character 7.7 px at size 14.
        rig.Click(new Vector2(255 + 7.7f * 2 + 1, 300));
        Assert.True(field.IsFocused);
        // The click is at x = 271.4. The gap after two characters is at 270.4 and the one after
        // three at 278.1, so the caret goes to 2.
        Assert.Equal(2, field.CaretPosition);
    }
}
