/*
 * Checks how pointer input becomes events on UI objects: which graphic is hit, which component
 * receives the event, and when a press turns into a click or a drag. UiRig plays the user: its
 * helpers set the pointer and run the frames, so the results can be checked straight after a call.
 * ClickCounter counts clicks, while PointerRecorder keeps the names, deltas and positions of
 * events in order. The tests go from hit order and blocking, through clicks, drags and pointer
 * locking, to button tints and a handler that throws.
 */
using System.Numerics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;

namespace Ostrevan.Engine.Tests.UI;

/// <summary>
/// Positions given to the rig are window pixels with y down, while events report UI space with y
/// up. The default window is 800×600, so (400, 300) is its centre in both.
/// </summary>
public class PointerTests
{
    /// <summary>
    /// Gives a 200×100 button at the centre of the window. The count is kept in a one-element array
    /// so that the click handler and the test share it; an int in the tuple would be a copy that
    /// stays at 0.
    /// </summary>
    static (UiRig rig, Button button, int[] clicks) RigWithButton()
    {
        var rig = new UiRig();
        var img = UiRig.Box(rig.Root, "button", 0, 0, 200, 100);
        var button = img.SceneObject.AddComponent<Button>();
        var clicks = new int[1];
        button.OnClick += () => clicks[0]++;
        return (rig, button, clicks);
    }

    [Fact]
    public void Top_most_graphic_takes_the_click_and_canvases_stack_by_sorting_order()
    {
        var (rig, button, clicks) = RigWithButton();
        // A later sibling draws on top and takes the click.
        var cover = UiRig.Box(rig.Root, "cover", 0, 0, 50, 50).SceneObject.AddComponent<ClickCounter>();
        // Cover and button share this centre, so paint order alone decides who is hit.
        rig.Click(cover);
        Assert.Equal(1, cover.clicks);
        Assert.Equal(0, clicks[0]);

        // Outside the cover the button gets it.
        rig.Click(new Vector2(400 + 80, 300));
        Assert.Equal(1, clicks[0]);

        // A canvas with a higher sorting order, made before or after, is on top of both.
        var top = rig.MakeCanvas("Top", sortingOrder: 5);
        var overlay = UiRig.Box(top.SceneObject, "overlay", 0, 0, 800, 600).SceneObject.AddComponent<ClickCounter>();
        rig.Click(new Vector2(400 + 80, 300));
        Assert.Equal(1, overlay.clicks);
        Assert.Equal(1, clicks[0]);
        // Changing the order of a live canvas is enough: the overlay, which fills the window,
        // drops below the button by the next click.
        top.sortingOrder = -1;
        rig.Click(new Vector2(400 + 80, 300));
        Assert.Equal(2, clicks[0]);
    }

    [Fact]
    public void Non_raycast_graphics_and_non_blocking_groups_let_the_pointer_through()
    {
        var (rig, button, clicks) = RigWithButton();
        var decor = UiRig.Box(rig.Root, "decor", 0, 0, 300, 300);
        // The decor is a later sibling and larger than the button, so it would take the click if
        // it could be hit.
        decor.raycastTarget = false;
        rig.Click(button);
        Assert.Equal(1, clicks[0]);

        decor.raycastTarget = true;
        rig.Click(button);
        Assert.Equal(1, clicks[0]);  // blocked now

        var group = decor.SceneObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        rig.Click(button);
        Assert.Equal(2, clicks[0]);

        // A text does not catch the pointer unless asked to.
        decor.Enabled = false;
        var label = UiRig.Rect(rig.Root, "label", new(0.5f), new(0.5f), Vector2.Zero, new(300, 300)).SceneObject.AddComponent<Text>();
        label.text = "over the button";
        rig.Click(button);
        Assert.Equal(3, clicks[0]);
    }

    /// <summary>
    /// Not being interactable is different from not blocking raycasts: the button is still hit, so
    /// the click ends there and does not fall through to what lies below.
    /// </summary>
    [Fact]
    public void Not_interactable_group_blocks_the_click_without_passing_it_on()
    {
        var (rig, button, clicks) = RigWithButton();
        var under = UiRig.Box(rig.Root, "under", 0, 0, 400, 400);
        // Made after the button, this box would lie on top and take the clicks itself; as first
        // sibling it is below.
        under.Transform.SetAsFirstSibling();
        var underClicks = under.SceneObject.AddComponent<ClickCounter>();

        var group = rig.Root.AddComponent<CanvasGroup>();
        group.interactable = false;
        rig.Click(button);
        Assert.Equal(0, clicks[0]);
        Assert.Equal(0, underClicks.clicks);  // the button still caught the pointer
        Assert.False(button.IsInteractable());
        Assert.Equal(SelectionState.Disabled, button.State);

        // A group that ignores its parents takes input again.
        var own = button.SceneObject.AddComponent<CanvasGroup>();
        own.ignoreParentGroups = true;
        rig.Click(button);
        Assert.Equal(1, clicks[0]);

        // The button's own flag counts as well as its groups: the group still allows input here,
        // but no click gets through.
        button.interactable = false;
        rig.Click(button);
        Assert.Equal(1, clicks[0]);
        button.Press();  // nor from code
        Assert.Equal(1, clicks[0]);
    }

    [Fact]
    public void Click_needs_press_and_release_on_the_same_element()
    {
        var rig = new UiRig();
        var a = UiRig.Box(rig.Root, "a", -200, 0, 100, 100).SceneObject.AddComponent<ClickCounter>();
        var b = UiRig.Box(rig.Root, "b", 200, 0, 100, 100).SceneObject.AddComponent<ClickCounter>();
        rig.Press(rig.CentreOf(a));
        rig.Release(rig.CentreOf(b));
        Assert.Equal(0, a.clicks + b.clicks);

        // Leaving and coming back before the release still clicks.
        rig.Press(rig.CentreOf(a));
        // Only the element under the pointer at the release matters, not the path taken in
        // between.
        rig.DragTo(rig.CentreOf(b));
        rig.DragTo(rig.CentreOf(a));
        rig.Release();
        Assert.Equal(1, a.clicks);

        // Press and release within one frame is a click too; a click on a child image bubbles to the parent's handler.
        var child = UiRig.Box(b.SceneObject, "icon", 0, 0, 20, 20);
        // Input is set directly here, because the rig's Press and Release run their own frames and
        // would split the press from the release.
        rig.Input.PointerPosition = rig.CentreOf(child);
        rig.Input.Press();
        rig.Input.Release();
        rig.Frame();
        Assert.Equal(1, b.clicks);
        // Hovering names the graphic that was hit, the child, even though the click was handled by
        // its parent.
        Assert.Same(child.SceneObject, rig.Ui.HoveredObject);
    }

    /// <summary>
    /// The recorder is both the pressed and the dragged object, so its click survives the drag and
    /// arrives between "up" and "end". Compare the next test, where the two differ.
    /// </summary>
    [Fact]
    public void Drag_sends_begin_drag_and_end_with_deltas_after_the_threshold()
    {
        var rig = new UiRig();
        var stick = UiRig.Box(rig.Root, "stick", 0, 0, 400, 400).SceneObject.AddComponent<PointerRecorder>();
        var start = rig.CentreOf(stick);
        rig.Press(start);
        rig.DragTo(start + new Vector2(3, 0));          // under the 10 px threshold: no drag yet
        rig.DragTo(start + new Vector2(15, -8));        // passes it: begin then drag, this frame's delta
        rig.DragTo(start + new Vector2(15, -8));        // no movement: nothing
        rig.DragTo(start + new Vector2(20, -8));
        rig.Release();

        // Hover events depend on where the pointer rests, not on the drag, so they are left out of
        // the comparison.
        var evs = stick.events.Where(e => e is not ("enter" or "exit")).ToArray();
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "click", "end" }, evs);
        int begin = stick.events.IndexOf("begin");
        // Deltas are UI space: y up, so moving up the window is +y.
        Assert.Equal(new Vector2(12, 8), stick.deltas[begin]);
        Assert.Equal(new Vector2(12, 8), stick.deltas[begin + 1]);
        Assert.Equal(new Vector2(5, 0), stick.deltas[begin + 2]);
        Assert.Equal(rig.Ui.ScreenToUi(start + new Vector2(20, -8)), stick.positions[^1]);
        // The press position is still kept after the release.
        Assert.Equal(rig.Ui.ScreenToUi(start), rig.Ui.Pointer.pressPosition);
    }

    /// <summary>
    /// The button does not handle drags, so its parent does. When the drag begins, the button gets
    /// its pointer up early and loses the click, even though the release is over it again.
    /// </summary>
    [Fact]
    public void Dragging_something_other_than_the_pressed_object_cancels_the_click()
    {
        var rig = new UiRig();
        var area = UiRig.Box(rig.Root, "area", 0, 0, 400, 400).SceneObject;
        var dragger = area.AddComponent<PointerRecorder>();
        var buttonImg = UiRig.Box(area, "button", 0, 0, 100, 100);
        var button = buttonImg.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick += () => clicks++;

        rig.Press(rig.CentreOf(button));
        Assert.True(button.IsPointerDown);
        // 30 pixels pass the threshold but stay inside the 100 wide button, so it is the drag that
        // ends the press, not leaving the button.
        rig.DragTo(rig.CentreOf(button) + new Vector2(30, 0));
        Assert.False(button.IsPointerDown);  // the button heard the pointer go up when the drag took over
        rig.DragTo(rig.CentreOf(button));
        rig.Release();
        Assert.Equal(0, clicks);
        Assert.Contains("begin", dragger.events);
        Assert.Contains("end", dragger.events);
    }

    [Fact]
    public void A_locked_pointer_sends_nothing_and_ends_a_drag_in_progress()
    {
        var rig = new UiRig();
        var stick = UiRig.Box(rig.Root, "stick", 0, 0, 400, 400).SceneObject.AddComponent<PointerRecorder>();
        var start = rig.CentreOf(stick);
        rig.Press(start);
        rig.DragTo(start + new Vector2(20, 0));
        // The lock closes what was open, in order: up, end, exit. No click is sent, and the move
        // and release that follow add no events.
        rig.Input.PointerLocked = true;
        rig.DragTo(start + new Vector2(40, 0));
        rig.Release();
        Assert.Equal(new[] { "enter", "down", "begin", "drag", "up", "end", "exit" }, stick.events);
        Assert.Null(rig.Ui.HoveredObject);

        stick.events.Clear();
        rig.Click(start);
        Assert.Empty(stick.events);
        rig.Input.PointerLocked = false;
        rig.Click(start);
        // "enter" comes again because the lock had cleared the hovered object.
        Assert.Equal(new[] { "enter", "down", "up", "click" }, stick.events);
    }

    [Fact]
    public void Inactive_or_disabled_elements_neither_receive_nor_block_events()
    {
        var (rig, button, clicks) = RigWithButton();
        var coverImg = UiRig.Box(rig.Root, "cover", 0, 0, 300, 300);
        var cover = coverImg.SceneObject.AddComponent<ClickCounter>();
        coverImg.SceneObject.SetActive(false);
        rig.Click(button);
        Assert.Equal(1, clicks[0]);
        Assert.Equal(0, cover.clicks);

        coverImg.SceneObject.SetActive(true);
        // The click counter itself stays enabled, but hits are found through graphics, so without
        // its image it neither gets the click nor blocks it.
        coverImg.Enabled = false;  // no graphic: nothing to hit
        rig.Click(button);
        Assert.Equal(2, clicks[0]);

        button.SceneObject.SetActive(false);
        // The window's centre, where the button was, now holds nothing that can be hit.
        rig.Click(new Vector2(400, 300));
        Assert.Equal(2, clicks[0]);

        button.SceneObject.SetActive(true);
        button.Enabled = false;  // the image still blocks, the button does not click
        rig.Click(button);
        Assert.Equal(2, clicks[0]);
    }

    [Fact]
    public void Button_tint_follows_hover_press_and_disabled_states()
    {
        var (rig, button, _) = RigWithButton();
        // Without a fade the tint reaches its target at once, so exact colours can be compared
        // after a single frame.
        button.fadeDuration = 0;
        button.highlightedColor = new Color(0.9f, 0.9f, 0.9f, 1);
        button.pressedColor = new Color(0.5f, 0.5f, 0.5f, 1);
        button.disabledColor = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        var img = button.GetComponent<Image>();
        rig.Frame();
        Assert.Equal(Color.White, img.TintColor);
        rig.MoveTo(rig.CentreOf(button));
        rig.Frame();
        Assert.Equal(SelectionState.Highlighted, button.State);
        Assert.Equal(0.9f, img.TintColor.r, 4);
        // The pointer is still over the button, so pressed takes precedence over highlighted.
        rig.Press(rig.CentreOf(button));
        Assert.Equal(0.5f, img.TintColor.r, 4);
        rig.Release();
        button.interactable = false;
        rig.Frame();
        // Alpha is checked because the pressed and disabled colours share the same red; only the
        // alpha of 0.5 tells them apart.
        Assert.Equal(0.5f, img.TintColor.a, 4);
        // The tint reaches the paint list.
        var list = rig.Ui.BuildDrawList();
        Assert.Equal(0.5f, list[0].color.a, 4);
    }

    /// <summary>
    /// The thrower sits on the same object as the button, so one click reaches both. The exception
    /// must end up in the log without stopping the button's handler or escaping from the click
    /// call.
    /// </summary>
    [Fact]
    public void A_faulty_handler_is_logged_and_the_other_handlers_still_run()
    {
        var (rig, button, clicks) = RigWithButton();
        button.SceneObject.AddComponent<Thrower>();
        rig.Click(button);
        Assert.Equal(1, clicks[0]);
        Assert.Contains(rig.LogLines.Errors, e => e.Message.Contains("Thrower"));
        // One more frame has to run without throwing, so the failed click leaves the UI usable.
        rig.Frame();
    }

    /// <summary>
    /// The test looks for this class name in the logged message, so renaming the class means
    /// changing that string too.
    /// </summary>
    sealed class Thrower : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => throw new InvalidOperationException("boom");
    }
}
