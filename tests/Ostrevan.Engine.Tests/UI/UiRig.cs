/*
 * Runs the UI without a window and lets a test act as the pointer. The UiRig constructor installs
 * the UI system on a headless engine, fed by the scripted input, and makes one root canvas; the
 * static helpers then build objects under it. The pointer methods change the shared Input and,
 * except for MoveTo, run a frame so that the UI reacts. PointerRecorder and ClickCounter are
 * components a test attaches to see which events arrived.
 */
using System.Numerics;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;

namespace Ostrevan.Engine.Tests.UI;

/// <summary>A headless engine with the UI ticking in the input phase, scripted input and one canvas.</summary>
internal sealed class UiRig
{
    public readonly HeadlessHost Host = new();
    public readonly ScriptedUiInput Input = new();
    public readonly MemoryLogSink LogLines = new();
    public readonly UiSystem Ui;
    public readonly Canvas Canvas;

    public Engine Engine => Host.Engine;

    /// <summary>
    /// With the default sizes one canvas unit is one screen pixel; a test of scaling passes a
    /// screen size different from the reference size.
    /// </summary>
    public UiRig(int width = 800, int height = 600, float refWidth = 800, float refHeight = 600)
    {
        // The sink goes in before the UI is installed, so what the installation logs is kept too.
        Engine.Log.AddSink(LogLines);
        Ui = UiSystem.Install(Engine, Input);
        Ui.SetScreenSize(width, height);
        Engine.Input = Ui;  // the UI runs where input is sampled, before Update
        Canvas = MakeCanvas("Canvas", refWidth, refHeight);
    }

    public Canvas MakeCanvas(string name, float refWidth = 800, float refHeight = 600, int sortingOrder = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.referenceResolution = new Vector2(refWidth, refHeight);
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A child UI object with a rect: anchors, pivot, anchored position, size delta.</summary>
    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.CreateChild(name);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        // A default argument must be a compile-time constant, so null stands for the centre pivot.
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A centred box at a canvas-unit position (from the parent's centre) with an image.</summary>
    public static Image Box(SceneObject parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var rt = Rect(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(x, y), new Vector2(w, h));
        var img = rt.SceneObject.AddComponent<Image>();
        img.color = color ?? Color.White;
        return img;
    }

    public SceneObject Root => Canvas.SceneObject;

    public void Frame()
    {
        // Input is ended only after the step, so a press or release scripted before this call is
        // still there while the engine runs the frame.
        Host.Step();
        Input.EndFrame();
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>The window (top-left) coordinates of a rect's centre, after a layout.</summary>
    public Vector2 CentreOf(Component c)
    {
        // The rectangle is only as fresh as the last layout, so one is forced here; a test can
        // then move or add objects and ask for their centre without running a frame.
        Ui.ForceLayout();
        var rt = c.GetComponent<RectTransform>();
        return Ui.UiToScreen(rt.ScreenRect.Center);
    }

    /// <summary>
    /// Runs no frame, so the UI sees the new position at the next Frame; DragTo is the same move
    /// with the frame included.
    /// </summary>
    public void MoveTo(Vector2 topLeft) => Input.PointerPosition = topLeft;

    public void Press(Vector2 topLeft) { Input.PointerPosition = topLeft; Input.Press(); Frame(); }
    /// <summary>
    /// Lets go wherever the pointer was last put.
    /// </summary>
    public void Release() { Input.Release(); Frame(); }
    public void Release(Vector2 topLeft) { Input.PointerPosition = topLeft; Input.Release(); Frame(); }
    /// <summary>
    /// Takes two frames, one for the press and one for the release, so the UI sees them as separate
    /// steps.
    /// </summary>
    public void Click(Vector2 topLeft) { Press(topLeft); Release(); }
    /// <summary>
    /// The centre is measured once, before the press; the release lands on the same point even if
    /// the component moves in between.
    /// </summary>
    public void Click(Component c) => Click(CentreOf(c));
    public void DragTo(Vector2 topLeft) { Input.PointerPosition = topLeft; Frame(); }
}

/// <summary>Writes down every pointer event it gets.</summary>
internal sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// The three lists grow together in Note, so one index gives an event's name, delta and
    /// position.
    /// </summary>
    public readonly List<string> events = new();
    public readonly List<Vector2> deltas = new();
    public readonly List<Vector2> positions = new();
    /// <summary>
    /// Leaves out down, up, enter and exit; click and the three drag events are noted either way.
    /// </summary>
    public bool clicksOnly = false;

    void Note(string what, PointerEventData e)
    {
        events.Add(what);
        deltas.Add(e.delta);
        positions.Add(e.position);
    }

    public void OnPointerDown(PointerEventData e) { if (!clicksOnly) Note("down", e); }
    public void OnPointerUp(PointerEventData e) { if (!clicksOnly) Note("up", e); }
    public void OnPointerClick(PointerEventData e) => Note("click", e);
    public void OnBeginDrag(PointerEventData e) => Note("begin", e);
    public void OnDrag(PointerEventData e) => Note("drag", e);
    public void OnEndDrag(PointerEventData e) => Note("end", e);
    public void OnPointerEnter(PointerEventData e) { if (!clicksOnly) Note("enter", e); }
    public void OnPointerExit(PointerEventData e) { if (!clicksOnly) Note("exit", e); }
}

/// <summary>Counts clicks only (no down handler, so the press falls to its click handler).</summary>
internal sealed class ClickCounter : Component, IPointerClickHandler
{
    public int clicks;
    public void OnPointerClick(PointerEventData e) => clicks++;
}
