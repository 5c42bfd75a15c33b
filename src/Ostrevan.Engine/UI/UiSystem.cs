/*
 * Runs the UI of one engine: it lays out the registered canvases, turns pointer and key input into
 * handler calls, and builds the list of quads and texts to paint. Layout walks the canvas trees
 * and fills one list of graphics in drawing order, which Raycast reads from the back and
 * BuildDrawList from the front. Tick lays out first, so the pointer step hits this frame's rects,
 * then handles the pointer, the keyboard and the control tints. BuildDrawList lays out again, to
 * pick up what changed since Tick. Press, hover and drag state lives in one shared
 * PointerEventData that is passed to the handlers.
 */
using System.Numerics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.UI;

/// <summary>
/// The UI service: live canvases, their layout, pointer and keyboard events, and the paint list.
/// Tick it once per frame right after input is sampled and before Update (the engine's input phase), so Update
/// sees this frame's clicks; build the paint list after the frame (the host's draw) so it shows what Update,
/// tweens and LateUpdate did.
/// </summary>
public sealed class UiSystem : IEngineModule
{
    readonly Engine engine;
    /// <summary>
    /// Registered canvases in the order they came in, nested ones included; Layout picks the roots
    /// out of them.
    /// </summary>
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> rootCanvases = new();
    readonly List<Selectable> selectables = new();
    /// <summary>
    /// Graphics of the last layout, rear-most first. Drawing order and hit order both rest on this
    /// order, so entries may only be appended in the order they should be painted.
    /// </summary>
    readonly List<GraphicEntry> entries = new();
    /// <summary>
    /// Queue of nested canvases waiting for their turn, sorted by Before; it is filled and drained
    /// within one Layout.
    /// </summary>
    readonly List<Deferred> deferred = new();
    /// <summary>
    /// One instance serves every event and is overwritten as the pointer moves, so a handler that
    /// needs a value later should copy it out.
    /// </summary>
    readonly PointerEventData pointer = new();
    readonly UiDrawList drawList = new();
    /// <summary>
    /// registrations only grows and breaks ties between equal sorting orders; layoutOrder restarts
    /// at 0 in each layout and numbers the controls in tree order.
    /// </summary>
    int registrations, layoutOrder;
    Vector2 lastPointer;
    /// <summary>
    /// While hasLastPointer is false the next delta is zero. pressActive stays true from Press
    /// until ClearPress, even when the press hit nothing.
    /// </summary>
    bool hasLastPointer, pressActive;

    struct GraphicEntry
    {
        public Graphic graphic;
        public UiRect rect;     // UI space
        public Vector2 scale;
        public float alpha;
        public bool blocks;
    }

    /// <summary>
    /// Placement handed from parent to child. A point q in the rect's own units lands at pivot +
    /// scale * q in UI space, which is how Place finds both child pivots and rect corners.
    /// </summary>
    struct Geometry
    {
        public Vector2 pivot;    // UI space
        public Vector2 scale;    // pixels per unit
        public Vector2 rectMin;  // own rect relative to pivot, units
        public Vector2 rectSize;
        public UiRect screen;
    }

    /// <summary>
    /// Combined effect of the canvas groups from the canvas down. It is a struct so that each
    /// branch of the tree changes its own copy and siblings stay unaffected.
    /// </summary>
    struct GroupState
    {
        public float alpha;
        public bool blocks;
    }

    // A nested canvas that sorts on its own, met while laying out its parent: laid out from there, drawn in its order.
    struct Deferred
    {
        public SceneObject o;
        public Canvas own, layout;
        public Geometry parent;
        public GroupState state;
    }

    UiSystem(Engine engine, IUiInput input)
    {
        this.engine = engine;
        Input = input;
    }

    /// <summary>Creates the UI service of an engine and takes in the canvases already live.</summary>
    public static UiSystem Install(Engine engine, IUiInput input)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var ui = new UiSystem(engine, input);
        engine.SetService(ui);
        // Objects enabled before the service existed had no service to register with, so they are
        // taken in here. Register ignores duplicates, so a canvas or control that is already in
        // stays in once.
        foreach (var c in engine.Scenes.FindObjectsOfType<Canvas>()) if (c.IsActiveAndEnabled) ui.Register(c);
        foreach (var s in engine.Scenes.FindObjectsOfType<Selectable>()) if (s.IsActiveAndEnabled) ui.Register(s);
        return ui;
    }

    /// <summary>
    /// Null when the engine is null.
    /// </summary>
    public static UiSystem Of(Engine engine) => engine?.GetService<UiSystem>();

    public IUiInput Input { get; set; }
    /// <summary>Measures text for wrapping and auto-fit; the host that draws text sets the metrics of its font.</summary>
    public IFontMetrics FontMetrics
    {
        get => fontMetrics;
        // Setting null keeps the current metrics, so text layout has some to measure with.
        set => fontMetrics = value ?? fontMetrics;
    }
    IFontMetrics fontMetrics = new ApproximateFontMetrics();
    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;
    /// <summary>Pixels the pointer must move from the press before a drag begins (handlers may waive it).</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>Seconds between two clicks that count as one double click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;
    /// <summary>Seconds of Tick time so far (unscaled).</summary>
    public float UnscaledTime { get; private set; }
    /// <summary>Bumped on every layout; a rect laid out in the last one has the same stamp.</summary>
    public int LayoutStamp { get; private set; }
    /// <summary>The pointer as handlers last saw it.</summary>
    public PointerEventData Pointer => pointer;
    /// <summary>The object of the top-most graphic under the pointer after the last Tick (null while the pointer is locked).</summary>
    public SceneObject HoveredObject => pointer.hit;
    public bool IsPointerOverUi => EngineObject.IsAlive(pointer.hit);
    public InputField FocusedInputField { get; private set; }
    /// <summary>A text field takes the keyboard: game keys should wait.</summary>
    public bool HasKeyboardFocus => FocusedInputField is not null;
    /// <summary>A text field had the keyboard during this frame's Tick (an Escape or Enter that ended an edit is spent).</summary>
    public bool KeyboardUsedThisFrame { get; private set; }
    public UiDrawList DrawList => drawList;
    public IReadOnlyList<Canvas> Canvases => canvases;

    public void SetScreenSize(int width, int height)
    {
        // At least one pixel each way, so a minimised window reporting 0 does not give the layout
        // an empty screen.
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>The window's top-left pixel coordinates to UI space (origin bottom-left, y up).</summary>
    public Vector2 ScreenToUi(Vector2 topLeft) => new(topLeft.X, ScreenHeight - topLeft.Y);
    /// <summary>
    /// The same flip as ScreenToUi, and its own inverse: at height 720, y 20 becomes 700 and 700
    /// becomes 20.
    /// </summary>
    public Vector2 UiToScreen(Vector2 ui) => new(ui.X, ScreenHeight - ui.Y);

    // ---- registration ----

    internal void Register(Canvas c)
    {
        // Registering twice keeps the first number. A canvas that was unregistered and comes back
        // gets a new one, and so draws after others of the same sorting order.
        if (canvases.Contains(c)) return;
        c.registrationOrder = registrations++;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    internal void Register(Selectable s) { if (!selectables.Contains(s)) selectables.Add(s); }
    internal void Unregister(Selectable s) => selectables.Remove(s);

    // ---- the frame ----

    /// <summary>One frame of UI input: layout, pointer events, keyboard editing, control states. deltaTime is unscaled.</summary>
    public void Tick(Engine engine, float deltaTime)
    {
        // A NaN, infinite or negative step counts as 0, since UnscaledTime is a running sum that
        // one NaN would spoil for good.
        if (!float.IsFinite(deltaTime) || deltaTime < 0) deltaTime = 0;
        UnscaledTime += deltaTime;
        SyncVisuals();
        // Must come before ProcessPointer, which hit-tests the entries and rects made here, and
        // before ProcessKeyboard, which uses the layout order and stamp to find the next field.
        Layout();
        ProcessPointer();
        ProcessKeyboard();
        for (int i = 0; i < selectables.Count; i++) selectables[i].UpdateTint(deltaTime);
    }

    /// <summary>Lays every canvas out now.</summary>
    public void ForceLayout()
    {
        SyncVisuals();
        Layout();
    }

    void SyncVisuals()
    {
        for (int i = 0; i < selectables.Count; i++) selectables[i].SyncVisuals();
    }

    // ---- layout ----

    void Layout()
    {
        // Raised before anything is placed, so whatever this pass reaches carries the new stamp
        // and whatever it skips (inactive objects, for instance) is left with an older one.
        LayoutStamp++;
        entries.Clear();
        layoutOrder = 0;
        rootCanvases.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            // A canvas below another active one is reached through its parent's tree; treating it
            // as a root as well would lay it out and paint it twice.
            if (!c.IsActiveAndEnabled || HasParentCanvas(c)) continue;
            // Stable insertion by sorting order, then by when it became live.
            int at = rootCanvases.Count;
            while (at > 0 && Before(c, rootCanvases[at - 1])) at--;
            rootCanvases.Insert(at, c);
        }
        deferred.Clear();
        int next = 0;
        while (next < rootCanvases.Count || deferred.Count > 0)
        {
            // Merges two sorted sequences, the roots and the deferred nested canvases. With roots
            // at orders 0 and 10 and a nested canvas at 5 under the first, the drawing order is 0,
            // 5, 10. Under the second root the same nested canvas is only found while that root is
            // laid out, so it comes after it. A visit may defer more canvases, which is why both
            // counts are tested again each time round.
            if (deferred.Count > 0 && (next == rootCanvases.Count || !Before(rootCanvases[next], deferred[0].own)))
            {
                var d = deferred[0];
                deferred.RemoveAt(0);
                // Resumes with the parent's geometry and group state saved by Defer. The canvas
                // passed on is the one being laid out around it, not the nested one, so rects
                // below still name that outer canvas.
                Visit(d.o, in d.parent, d.state, d.layout);
            }
            else LayoutCanvas(rootCanvases[next++]);
        }
    }

    /// <summary>The enabled canvas on an object that draws in its own sorting order, if any.</summary>
    static Canvas SortsOnItsOwn(SceneObject o)
    {
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Canvas c && c.overrideSorting && c.Enabled && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>
    /// Saves all that Visit will need later, because the walk moves on to the siblings before this
    /// canvas gets its turn.
    /// </summary>
    void Defer(SceneObject o, Canvas own, in Geometry parent, in GroupState state, Canvas layout)
    {
        // Kept in drawing order; one that sorts below its parent draws right after the parent.
        int at = deferred.Count;
        while (at > 0 && Before(own, deferred[at - 1].own)) at--;
        deferred.Insert(at, new Deferred { o = o, own = own, layout = layout, parent = parent, state = state });
    }

    /// <summary>
    /// A strict order: sorting order first, then the earlier registration. Both insertion loops
    /// rely on it being false for equal pairs, or they would move equals past each other.
    /// </summary>
    static bool Before(Canvas a, Canvas b)
        => a.sortingOrder < b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.registrationOrder < b.registrationOrder);

    /// <summary>
    /// Only active, enabled ancestors count, so disabling an outer canvas turns the inner one into
    /// a root at the next layout.
    /// </summary>
    static bool HasParentCanvas(Canvas c)
    {
        for (var t = c.Transform?.Parent; t != null; t = t.Parent)
        {
            var list = t.SceneObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Canvas other && other.IsActiveAndEnabled) return true;
        }
        return false;
    }

    /// <summary>
    /// A root canvas fills the screen and sets the unit scale for its tree. On a 1280 by 720 screen
    /// with scale 2 and a centred pivot, the size is 640 by 360 units, the pivot sits at pixel
    /// (640, 360) and rectMin is (-320, -180).
    /// </summary>
    void LayoutCanvas(Canvas canvas)
    {
        float w = ScreenWidth, h = ScreenHeight;
        float s = canvas.ComputeScale(w, h);
        canvas.ScaleFactor = s;
        var size = new Vector2(w / s, h / s);
        canvas.Size = size;
        var o = canvas.SceneObject;
        var rt = canvas.RectTransform;
        var piv = rt != null ? Fraction(rt.pivot, 0.5f) : new Vector2(0.5f);
        var geo = new Geometry
        {
            pivot = new Vector2(piv.X * w, piv.Y * h),
            scale = new Vector2(s, s),
            rectMin = -piv * size,
            rectSize = size,
            screen = new UiRect(0, 0, w, h),
        };
        // The canvas' Transform sits where the screen is, scaled by the canvas scale, so child Transforms read in UI space.
        var t = o.Transform;
        var p = t.Position;
        // Written only when x or y differs, so an unmoved canvas leaves its Transform untouched; z
        // is kept as it was.
        if (p.X != geo.pivot.X || p.Y != geo.pivot.Y) t.Position = new Vector3(geo.pivot, p.Z);
        var want = new Vector3(s, s, s);
        if (t.LocalScale != want) t.LocalScale = want;
        if (rt != null)
        {
            rt.Rect = new UiRect(geo.rectMin.X, geo.rectMin.Y, size.X, size.Y);
            rt.ScreenRect = geo.screen;
            rt.ScreenPivot = geo.pivot;
            rt.WorldScale = geo.scale;
            rt.ParentSize = size;
            rt.Canvas = canvas;
            rt.layoutStamp = LayoutStamp;
            rt.layoutSystem = this;
            // The Transform was just set from the screen, not from anchors. If this rect is later
            // placed as a child, Place must not take that position for a move made by game code.
            rt.synced = false;
        }
        var state = new GroupState { alpha = 1f, blocks = true };
        ApplyGroup(o, ref state);
        // Own graphics go in before the children, so children paint over their parent and are hit
        // first.
        Collect(o, in geo, in state);
        VisitChildren(o, in geo, in state, canvas);
    }

    void VisitChildren(SceneObject o, in Geometry geo, in GroupState state, Canvas canvas)
    {
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            // An inactive child drops out with its whole subtree, and its rects keep the old
            // stamp.
            if (!child.ActiveInHierarchy) continue;
            var own = SortsOnItsOwn(child);
            if (own != null) Defer(child, own, in geo, in state, canvas);
            else Visit(child, in geo, state, canvas);
        }
    }

    /// <summary>
    /// state comes by value, so the group on this object affects it and its descendants only. An
    /// object without a RectTransform passes its parent's geometry through unchanged, and its
    /// children are placed against the nearest rect above.
    /// </summary>
    void Visit(SceneObject o, in Geometry parent, GroupState state, Canvas canvas)
    {
        ApplyGroup(o, ref state);
        RectTransform rt = null;
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is RectTransform r && !r.IsDestroyed) { rt = r; break; }
        var geo = rt != null ? Place(rt, o, in parent, canvas) : parent;
        Collect(o, in geo, in state);
        VisitChildren(o, in geo, in state, canvas);
    }

    static void ApplyGroup(SceneObject o, ref GroupState state)
    {
        var g = GroupOn(o);
        if (g == null) return;
        float a = CanvasGroup.Clamp01(g.alpha);
        // A group normally multiplies: alpha 0.5 inside 0.5 gives 0.25, and one group that does
        // not block raycasts turns blocking off below it. One that ignores its parents starts
        // afresh from its own values.
        if (g.ignoreParentGroups) { state.alpha = a; state.blocks = g.blocksRaycasts; }
        else { state.alpha *= a; state.blocks &= g.blocksRaycasts; }
    }

    /// <summary>The first enabled canvas group on an object.</summary>
    internal static CanvasGroup GroupOn(SceneObject o)
    {
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed) return g;
        return null;
    }

    /// <summary>Every canvas group from the object up (until one that ignores its parents) lets controls take input.</summary>
    internal static bool GroupsAllowInteraction(SceneObject o)
    {
        for (var t = o?.Transform; t != null; t = t.Parent)
        {
            var g = GroupOn(t.SceneObject);
            if (g == null) continue;
            // Tested before ignoreParentGroups, so a group that shuts out its parents can still
            // forbid input itself. With no group on the way up the answer is true.
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) return true;
        }
        return true;
    }

    /// <summary>
    /// Turns anchors, pivot, size and offset into a rect. In a parent of 200 by 100 with a centred
    /// pivot, anchors (0, 0) to (1, 1), sizeDelta (-20, -20) and a centred pivot give a size of 180
    /// by 80 around the parent's centre.
    /// </summary>
    Geometry Place(RectTransform rt, SceneObject o, in Geometry parent, Canvas canvas)
    {
        var aMin = Fraction(rt.anchorMin, 0.5f);
        var aMax = Fraction(rt.anchorMax, 0.5f);
        var piv = Fraction(rt.pivot, 0.5f);
        var delta = Finite(rt.sizeDelta);
        // Equal anchors make the first term zero, so sizeDelta is the size itself; stretched
        // anchors make it a difference from the parent's share. A negative result becomes 0.
        var size = Vector2.Max(Vector2.Zero, parent.rectSize * (aMax - aMin) + delta);
        // The point from which anchoredPosition is measured, relative to the parent's pivot: the
        // pivot fraction of the way between the two anchors.
        var anchorRef = parent.rectMin + parent.rectSize * (aMin + (aMax - aMin) * piv);

        // Keep the Transform in step: a Transform moved by game code since the last layout moves the rect.
        var t = o.Transform;
        var lp3 = t.LocalPosition;
        var lp = new Vector2(lp3.X, lp3.Y);
        rt.anchoredPosition = Finite(rt.anchoredPosition);
        // Game code may move either the Transform or anchoredPosition. The Transform wins only if
        // this rect was placed before and anchoredPosition is unchanged since; if both changed,
        // anchoredPosition wins and the Transform is overwritten below.
        if (rt.synced && rt.anchoredPosition == rt.lastAnchored && lp != rt.lastLocal) rt.anchoredPosition = lp - anchorRef;
        var local = anchorRef + rt.anchoredPosition;
        if (lp != local) t.LocalPosition = new Vector3(local, lp3.Z);
        // What this pass settled on, kept so the next one can tell which side was changed in
        // between.
        rt.lastLocal = local;
        rt.lastAnchored = rt.anchoredPosition;
        rt.synced = true;

        var ls = t.LocalScale;
        var scale = parent.scale * new Vector2(ls.X, ls.Y);
        // The pivot moves by the parent's scale only; the object's own scale stretches its rect
        // around that pivot and carries on to its children.
        var pivot = parent.pivot + parent.scale * local;
        var rectMin = -piv * size;
        var a = pivot + scale * rectMin;
        var b = pivot + scale * (rectMin + size);
        // A negative scale swaps the corners, and FromMinMax sorts them again so that Contains
        // still works.
        var screen = UiRect.FromMinMax(a.X, a.Y, b.X, b.Y);

        rt.Rect = new UiRect(rectMin.X, rectMin.Y, size.X, size.Y);
        rt.ScreenRect = screen;
        rt.ScreenPivot = pivot;
        rt.WorldScale = scale;
        rt.ParentSize = parent.rectSize;
        rt.Canvas = canvas;
        rt.layoutStamp = LayoutStamp;
        rt.layoutSystem = this;
        return new Geometry { pivot = pivot, scale = scale, rectMin = rectMin, rectSize = size, screen = screen };
    }

    /// <summary>
    /// Every graphic on one object shares its rect and group state; several are stacked in
    /// component order. Controls get a running number instead, which NextField uses as tab order.
    /// </summary>
    void Collect(SceneObject o, in Geometry geo, in GroupState state)
    {
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Graphic g)
                entries.Add(new GraphicEntry { graphic = g, rect = geo.screen, scale = geo.scale, alpha = state.alpha, blocks = state.blocks });
            else if (c is Selectable s)
            {
                s.layoutOrder = layoutOrder++;
                s.layoutStamp = LayoutStamp;
            }
        }
    }

    /// <summary>
    /// Replaces only NaN and infinity. Fractions outside 0 to 1 pass through, so anchors and pivots
    /// may lie beyond the rect.
    /// </summary>
    static Vector2 Fraction(Vector2 v, float fallback)
        => new(float.IsFinite(v.X) ? v.X : fallback, float.IsFinite(v.Y) ? v.Y : fallback);

    static Vector2 Finite(Vector2 v) => new(float.IsFinite(v.X) ? v.X : 0f, float.IsFinite(v.Y) ? v.Y : 0f);

    // ---- hit testing ----

    /// <summary>The object of the top-most live graphic that catches the pointer at a UI-space point, or null.</summary>
    public SceneObject Raycast(Vector2 uiPoint)
    {
        // From the last painted to the first, so the top-most wins. The entries date from the last
        // layout, hence the fresh check that the graphic is still enabled. Alpha plays no part: a
        // fully transparent graphic still catches the pointer.
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (!e.blocks || !e.graphic.raycastTarget || !e.graphic.IsActiveAndEnabled) continue;
            if (e.rect.Contains(uiPoint)) return e.graphic.SceneObject;
        }
        return null;
    }

    // ---- pointer events ----

    enum Ev { Enter, Exit, Down, Up, Click, PotentialDrag, BeginDrag, Drag, EndDrag, Scroll }

    void ProcessPointer()
    {
        var input = Input;
        // Without input the pointer state stays as it is, a running press included.
        if (input == null) return;
        var tl = input.PointerPosition;
        if (input.PointerLocked || !float.IsFinite(tl.X) || !float.IsFinite(tl.Y))
        {
            // Order matters: the pressed object gets its Up, and a dragged one its EndDrag, before
            // hover is cleared. Forgetting the last position makes the first delta after unlocking
            // zero instead of a jump.
            CancelPress();
            SetHover(null);
            pointer.hit = null;
            hasLastPointer = false;
            return;
        }
        var pos = ScreenToUi(tl);
        pointer.delta = hasLastPointer ? pos - lastPointer : Vector2.Zero;
        lastPointer = pos;
        hasLastPointer = true;
        pointer.position = pos;
        pointer.topLeftPosition = tl;
        pointer.button = PointerButton.Left;
        pointer.scrollDelta = new Vector2(0, float.IsFinite(input.Scroll) ? input.Scroll : 0);
        // Looked up once and used for all events of this frame, even if a handler moves or hides
        // something in between.
        var hit = Raycast(pos);
        pointer.hit = hit;

        SetHover(hit);
        // Press comes before release so that a press and release within one frame still make a
        // click. A button no longer held also counts as released, which covers a missed PointerUp.
        // Drag runs only if the press survived.
        if (input.PointerDown) Press(hit);
        if (pressActive && (input.PointerUp || !input.PointerHeld)) Release(hit);
        if (pressActive) Drag();
        if (pointer.scrollDelta.Y != 0 && hit != null)
        {
            var target = FindHandler(hit, Ev.Scroll);
            if (target != null) Execute(target, Ev.Scroll);
        }
    }

    void Press(SceneObject hit)
    {
        if (pressActive) Release(hit);  // a press with no release seen: finish the old one first
        // A press outside the focused field ends its edit.
        var focused = FocusedInputField;
        // A press on nothing also ends the edit, as a null hit has no ancestors; a press on a
        // child of the field keeps it.
        if (focused is not null && !IsSelfOrAncestor(focused.SceneObject, hit)) Unfocus();

        pointer.pressPosition = pointer.position;
        pointer.eligibleForClick = true;
        // Set again for each press, before PotentialDrag goes out, so a handler can waive the
        // threshold for this press alone.
        pointer.useDragThreshold = true;
        pointer.dragging = false;
        // Measured from the last click's release to this press. With 0.3 seconds, a click at 2.0
        // followed by a press at 2.2 counts 2; a press at 2.5 starts again at 1.
        pointer.clickCount = UnscaledTime - pointer.clickTime < MultiClickTime ? pointer.clickCount + 1 : 1;
        pressActive = true;
        SceneObject pressed = null, drag = null;
        if (hit != null)
        {
            pressed = FindHandler(hit, Ev.Down);
            if (pressed != null) Execute(pressed, Ev.Down);
            else pressed = FindHandler(hit, Ev.Click);
            drag = FindHandler(hit, Ev.Drag);
        }
        pointer.pointerPress = pressed;
        pointer.pointerDrag = drag;
        if (drag != null) Execute(drag, Ev.PotentialDrag);
    }

    /// <summary>
    /// Sends Up, then Click, then EndDrag, and clears the state last because handlers read it. A
    /// click needs the object that took the press to be the nearest click handler under the pointer
    /// now, so sliding off a button before letting go cancels it.
    /// </summary>
    void Release(SceneObject hit)
    {
        var pressed = pointer.pointerPress;
        if (pressed != null) Execute(pressed, Ev.Up);
        var clickHandler = hit != null ? FindHandler(hit, Ev.Click) : null;
        if (pressed != null && pressed == clickHandler && pointer.eligibleForClick)
        {
            pointer.clickTime = UnscaledTime;
            Execute(pressed, Ev.Click);
        }
        if (pointer.dragging && pointer.pointerDrag != null) Execute(pointer.pointerDrag, Ev.EndDrag);
        ClearPress();
    }

    /// <summary>The pointer went away mid-press (locked): ups and drag ends go out, no click.</summary>
    void CancelPress()
    {
        if (!pressActive) return;
        if (pointer.pointerPress != null) Execute(pointer.pointerPress, Ev.Up);
        if (pointer.dragging && pointer.pointerDrag != null) Execute(pointer.pointerDrag, Ev.EndDrag);
        ClearPress();
    }

    void ClearPress()
    {
        pointer.pointerPress = null;
        pointer.pointerDrag = null;
        pointer.dragging = false;
        pointer.eligibleForClick = false;
        pressActive = false;
    }

    void Drag()
    {
        var drag = pointer.pointerDrag;
        // A pointer at rest sends no drag events, even in the middle of a drag.
        if (drag == null || pointer.delta == Vector2.Zero) return;
        if (!pointer.dragging)
        {
            float threshold = DragThreshold;
            // Compares squares, so no root is needed. With threshold 10, a move of (6, 8) gives
            // 100, which is not below 100, and the drag begins.
            if (pointer.useDragThreshold && Vector2.DistanceSquared(pointer.position, pointer.pressPosition) < threshold * threshold) return;
            Execute(drag, Ev.BeginDrag);
            pointer.dragging = true;
        }
        // Dragging something other than what took the press cancels the click.
        var pressed = pointer.pointerPress;
        // Typically a button inside a draggable area: it gets its Up now, and clearing
        // pointerPress keeps Release from sending a second one.
        if (pressed != null && pressed != drag)
        {
            Execute(pressed, Ev.Up);
            pointer.eligibleForClick = false;
            pointer.pointerPress = null;
        }
        // Read again rather than using the local, as the handlers called above share this data and
        // may have changed it.
        if (pointer.pointerDrag != null) Execute(pointer.pointerDrag, Ev.Drag);
    }

    /// <summary>
    /// Sends Exit from the old object upwards and Enter from the new one upwards, both stopping
    /// below their common ancestor. Moving between siblings A and B under P exits A and enters B,
    /// while P hears nothing.
    /// </summary>
    void SetHover(SceneObject hit)
    {
        var old = pointer.pointerEnter;
        if (old == hit) return;
        var common = CommonAncestor(old, hit);
        for (var o = old; EngineObject.IsAlive(o) && o != common; o = o.Parent) Execute(o, Ev.Exit);
        pointer.pointerEnter = hit;
        for (var o = hit; EngineObject.IsAlive(o) && o != common; o = o.Parent) Execute(o, Ev.Enter);
    }

    static SceneObject CommonAncestor(SceneObject a, SceneObject b)
    {
        if (!EngineObject.IsAlive(a) || !EngineObject.IsAlive(b)) return null;
        for (var x = a; x != null; x = x.Parent)
            for (var y = b; y != null; y = y.Parent)
                if (ReferenceEquals(x, y)) return x;
        return null;
    }

    static bool IsSelfOrAncestor(SceneObject ancestor, SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent) if (ReferenceEquals(x, ancestor)) return true;
        return false;
    }

    /// <summary>The first object from o up whose live components handle the event.</summary>
    static SceneObject FindHandler(SceneObject o, Ev kind)
    {
        for (var x = o; x != null; x = x.Parent)
        {
            // A destroyed object ends the search; its parents are not asked.
            if (x.IsDestroyed) return null;
            if (Handles(x, kind)) return x;
        }
        return null;
    }

    static bool Handles(SceneObject o, Ev kind)
    {
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled && Implements(c, kind)) return true;
        }
        return false;
    }

    /// <summary>
    /// Must list the same interface for each event as the switch in Execute; otherwise FindHandler
    /// picks objects that get no call, or misses ones that would.
    /// </summary>
    static bool Implements(Component c, Ev kind) => kind switch
    {
        Ev.Enter => c is IPointerEnterHandler,
        Ev.Exit => c is IPointerExitHandler,
        Ev.Down => c is IPointerDownHandler,
        Ev.Up => c is IPointerUpHandler,
        Ev.Click => c is IPointerClickHandler,
        Ev.PotentialDrag => c is IInitializePotentialDragHandler,
        Ev.BeginDrag => c is IBeginDragHandler,
        Ev.Drag => c is IDragHandler,
        Ev.EndDrag => c is IEndDragHandler,
        Ev.Scroll => c is IScrollHandler,
        _ => false,
    };

    /// <summary>Sends the event to every live handler on the object; a handler's fault is logged and the rest still run.</summary>
    void Execute(SceneObject o, Ev kind)
    {
        if (!EngineObject.IsAlive(o)) return;
        var list = o.components;
        // Handlers may add, remove or disable components, so the count and the enabled state are
        // read afresh on each step. Events do not climb from here; FindHandler or SetHover has
        // already chosen the object.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Ev.Enter: if (c is IPointerEnterHandler enter) enter.OnPointerEnter(pointer); break;
                    case Ev.Exit: if (c is IPointerExitHandler exit) exit.OnPointerExit(pointer); break;
                    case Ev.Down: if (c is IPointerDownHandler down) down.OnPointerDown(pointer); break;
                    case Ev.Up: if (c is IPointerUpHandler up) up.OnPointerUp(pointer); break;
                    case Ev.Click: if (c is IPointerClickHandler click) click.OnPointerClick(pointer); break;
                    case Ev.PotentialDrag: if (c is IInitializePotentialDragHandler pd) pd.OnInitializePotentialDrag(pointer); break;
                    case Ev.BeginDrag: if (c is IBeginDragHandler bd) bd.OnBeginDrag(pointer); break;
                    case Ev.Drag: if (c is IDragHandler d) d.OnDrag(pointer); break;
                    case Ev.EndDrag: if (c is IEndDragHandler ed) ed.OnEndDrag(pointer); break;
                    case Ev.Scroll: if (c is IScrollHandler sc) sc.OnScroll(pointer); break;
                }
            }
            catch (Exception e)
            {
                engine.Log.Exception(e, $"UI {kind} handler {c.GetType().Name} on '{o.Path}'");
            }
        }
    }

    // ---- keyboard focus ----

    internal void Focus(InputField field, int caretAt = -1)
    {
        if (ReferenceEquals(FocusedInputField, field)) return;
        // The old field ends its edit before the new one is checked, so focusing null or a field
        // that takes no input leaves nothing focused.
        if (FocusedInputField is not null) Unfocus();
        if (field is null || !field.IsInteractable()) return;
        FocusedInputField = field;
        field.OnFocused(caretAt);
    }

    /// <summary>Ends the focused field's edit (it raises OnEndEdit).</summary>
    internal void Unfocus()
    {
        var f = FocusedInputField;
        if (f is null) return;
        // Cleared before the event goes out, so an OnEndEdit handler can focus another field
        // without that being undone, and a nested Unfocus does nothing.
        FocusedInputField = null;
        try { f.RaiseEndEdit(); }
        catch (Exception e) { engine.Log.Exception(e, $"InputField.OnEndEdit on '{f.SceneObject?.Path}'"); }
    }

    void ProcessKeyboard()
    {
        var f = FocusedInputField;
        // Taken before the keys are handled, so it stays true for the frame in which Enter or
        // Escape ends the edit.
        KeyboardUsedThisFrame = f is not null;
        if (f is null) return;
        if (!f.IsInteractable()) { Unfocus(); return; }
        var input = Input;
        if (input == null) return;
        FieldAction action;
        // After a fault the field keeps its focus and gets the keys of the next frame.
        try { action = f.ProcessKeyboard(input); }
        catch (Exception e) { engine.Log.Exception(e, $"InputField on '{f.SceneObject?.Path}'"); return; }
        if (!ReferenceEquals(FocusedInputField, f)) return;  // a handler moved the focus
        if (action == FieldAction.EndEdit) Unfocus();
        else if (action == FieldAction.Next)
        {
            // Chosen before Unfocus, whose OnEndEdit handlers can change which fields take input;
            // Focus checks the chosen one again.
            var next = NextField(f);
            Unfocus();
            if (next is not null) Focus(next);
        }
    }

    /// <summary>The next field in layout order that takes input, wrapping around; null when there is none but this one.</summary>
    InputField NextField(InputField current)
    {
        // Finds the lowest order above the current one and, for wrapping, the lowest of all. With
        // fields at 1, 4 and 7, 4 leads to 7 and 7 leads back to 1. Fields the last layout did not
        // reach have an old stamp and are passed over.
        InputField after = null, first = null;
        for (int i = 0; i < selectables.Count; i++)
        {
            if (selectables[i] is not InputField f || ReferenceEquals(f, current) || f.layoutStamp != LayoutStamp || !f.IsInteractable()) continue;
            if (first is null || f.layoutOrder < first.layoutOrder) first = f;
            if (f.layoutOrder > current.layoutOrder && (after is null || f.layoutOrder < after.layoutOrder)) after = f;
        }
        return after ?? first;
    }

    // ---- paint list ----

    /// <summary>Lays the UI out and fills the paint list for this frame (screen pixels, top-left origin).</summary>
    public UiDrawList BuildDrawList()
    {
        SyncVisuals();
        Layout();
        drawList.Begin(ScreenWidth, ScreenHeight);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            // Written as a negation so that NaN is skipped as well as zero; the same form guards
            // the sizes and alphas below.
            if (!(e.alpha > 0)) continue;
            switch (e.graphic)
            {
                case Image img: EmitImage(img, in e); break;
                case Text txt: EmitText(txt, in e); break;
            }
        }
        return drawList;
    }

    /// <summary>
    /// Flips y by the top edge: at screen height 720, a rect with y 100 and height 50 has yMax 150
    /// and starts at 570 from the top.
    /// </summary>
    UiRect ToTopLeft(UiRect r) => new(r.x, ScreenHeight - r.yMax, r.width, r.height);

    void EmitImage(Image img, in GraphicEntry e)
    {
        var sprite = img.sprite;
        var tex = sprite?.texture;
        var color = img.color * img.TintColor;
        // The sprite's own colour counts only when it has no texture and is painted as a plain
        // quad.
        if (sprite != null && tex == null) color *= sprite.color;
        color.a *= img.OwnerAlpha * e.alpha;
        if (!(color.a > 0)) return;
        var r = ToTopLeft(e.rect);
        if (!(r.width > 0) || !(r.height > 0)) return;

        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        // sprite.rect is x, y, width, height in texels. (64, 0, 64, 128) in a 256 by 128 texture
        // gives u 0.25 to 0.5 and v 0 to 1; an empty rect means the whole texture.
        if (tex != null && sprite.rect.Z > 0 && sprite.rect.W > 0)
        {
            u0 = sprite.rect.X / tex.Width; v0 = sprite.rect.Y / tex.Height;
            u1 = (sprite.rect.X + sprite.rect.Z) / tex.Width; v1 = (sprite.rect.Y + sprite.rect.W) / tex.Height;
        }
        if (img.preserveAspect)
        {
            var size = img.SpriteSize;
            if (size.X > 0 && size.Y > 0)
            {
                float aspect = size.X / size.Y;
                // Shrinks the longer side and centres the rest: a square sprite in a 200 by 100
                // box becomes 100 wide, moved right by 50. This comes before the fill, so the fill
                // cuts the fitted rect.
                if (r.width / r.height > aspect) { float w = r.height * aspect; r.x += (r.width - w) * 0.5f; r.width = w; }
                else { float h = r.width / aspect; r.y += (r.height - h) * 0.5f; r.height = h; }
            }
        }

        bool radial = false;
        float amount = 1f;
        if (img.type == ImageType.Filled)
        {
            amount = img.FillAmount;
            if (!(amount > 0)) return;
            if (amount < 1f)
            {
                switch (img.fillMethod)
                {
                    case FillMethod.Horizontal:
                        // Rect and texture range shrink by the same share, so the picture is cut
                        // and not squeezed. Filling 0.25 from the right of a 200 wide quad moves x
                        // by 150, leaves width 50 and keeps the last quarter of u. The shift needs
                        // the full width, so the width is scaled last.
                        if (img.fillOrigin == FillOrigin.Right)
                        {
                            r.x += r.width * (1 - amount);
                            u0 = u1 - (u1 - u0) * amount;
                        }
                        else u1 = u0 + (u1 - u0) * amount;
                        r.width *= amount;
                        break;
                    case FillMethod.Vertical:
                        if (img.fillOrigin == FillOrigin.Top) v1 = v0 + (v1 - v0) * amount;
                        else
                        {
                            // With y down, filling from the bottom means moving the top edge: 0.3
                            // of a height of 100 shifts y by 70 and leaves 30.
                            r.y += r.height * (1 - amount);
                            v0 = v1 - (v1 - v0) * amount;
                        }
                        r.height *= amount;
                        break;
                    default:
                        // Radial fills keep the full quad and texture range; the amount, origin
                        // and direction go along in the command for whoever paints it.
                        radial = true;
                        break;
                }
            }
        }

        ref var c = ref drawList.Add();
        c.kind = UiDrawKind.Quad;
        c.rect = r;
        c.color = color;
        c.source = img;
        c.texture = tex;
        c.u0 = u0; c.v0 = v0; c.u1 = u1; c.v1 = v1;
        c.radialFill = radial;
        c.fillAmount = amount;
        c.fillOrigin = Math.Clamp(img.fillOrigin, 0, 3);
        c.fillClockwise = img.fillClockwise;
    }

    void EmitText(Text t, in GraphicEntry e)
    {
        var field = t.ownerField;
        // Drops a stale link, when the field is gone or now shows another text, so this text goes
        // back to being laid out as an ordinary one.
        if (field is not null && (field.IsDestroyed || !ReferenceEquals(field.textComponent, t))) { t.ownerField = null; field = null; t.InvalidateLayout(); }
        bool focused = field is not null && ReferenceEquals(FocusedInputField, field);
        // An empty text is still processed when its field has focus, because the caret has to
        // show.
        if (string.IsNullOrEmpty(t.text) && !focused) return;
        float scale = MathF.Abs(e.scale.Y);
        if (!(scale > 0)) return;
        var metrics = FontMetrics;
        var r = ToTopLeft(e.rect);
        // Brings the line list and the pixel sizes read below up to date for this box and scale,
        // so it must run first.
        t.EnsureLayout(metrics, r.width, r.height, scale);
        if (!(t.pixelFontSize > 0.01f)) return;

        var color = t.color * t.TintColor;
        color.a *= t.OwnerAlpha * e.alpha;

        int n = t.lineCount;
        // The last line adds its height, the others their pitch: 3 lines of height 20 at pitch 24
        // make 68.
        float blockHeight = n == 0 ? 0 : t.pixelLineHeight + (n - 1) * t.pixelPitch;
        // Alignment values run in rows of three, left to right and top to bottom: 5 gives column 2
        // and row 1, so right and middle.
        int col = (int)t.alignment % 3, row = (int)t.alignment / 3;
        float top = row switch { 0 => r.y, 1 => r.y + (r.height - blockHeight) * 0.5f, _ => r.y + r.height - blockHeight };
        bool clip = t.clip || field is not null;

        float caretW = field is not null ? MathF.Max(1f, float.IsFinite(field.caretWidth) ? field.caretWidth : 1f) : 0f;
        for (int i = 0; i < n; i++)
        {
            ref var line = ref t.lines[i];
            float x = col switch { 0 => r.x, 1 => r.x + (r.width - line.width) * 0.5f, _ => r.x + r.width - line.width };
            float y = top + i * t.pixelPitch;
            bool caret = false;
            if (field is not null && i == 0)
            {
                // A field keeps its caret in view: a text wider than the box scrolls instead of aligning.
                float room = r.width - caretW;
                // Moves the scroll just enough to show the caret. With room 200 and a line of 300,
                // a caret at 250 scrolls to 50, and a caret then at 20 scrolls back to 20. The
                // clamp to 0 through 100 takes up the slack when text is deleted; its upper bound
                // is positive because the line is wider than the room.
                if (line.width > room)
                {
                    float caretX = t.CaretOffset(metrics, field.CaretPosition);
                    float sc = field.scroll;
                    if (caretX - sc > room) sc = caretX - room;
                    if (caretX - sc < 0) sc = caretX;
                    field.scroll = Math.Clamp(sc, 0, line.width - room);
                    x = r.x - field.scroll;
                }
                else field.scroll = 0;
                field.lastLineX = x;
                caret = focused && field.CaretVisible(UnscaledTime);
            }
            if (line.length > 0 && color.a > 0) FillText(ref drawList.Add(), t, in line, x, y, color, clip, r);
            if (!caret) continue;
            // The fallback is the plain text colour without the control tint; group alpha still
            // fades the caret.
            var caretColor = field.customCaretColor ? field.caretColor : t.color;
            caretColor.a *= e.alpha;
            if (!(caretColor.a > 0)) continue;
            ref var k = ref drawList.Add();
            k.kind = UiDrawKind.Quad;
            k.rect = new UiRect(x + t.CaretOffset(metrics, field.CaretPosition), y, caretW, t.pixelLineHeight);
            k.color = caretColor;
            k.source = t;
            k.u1 = 1; k.v1 = 1;
            k.clip = true;
            k.clipRect = r;
        }
    }

    /// <summary>
    /// Passes the whole string with a start and length, so no substring is made per line. The clip
    /// rect is the text box, not the line.
    /// </summary>
    static void FillText(ref UiDrawCommand c, Text t, in TextLine line, float x, float y, Color color, bool clip, UiRect clipRect)
    {
        c.kind = UiDrawKind.Text;
        c.rect = new UiRect(x, y, line.width, t.pixelLineHeight);
        c.color = color;
        c.source = t;
        c.text = t.text ?? "";
        c.textStart = line.start;
        c.textLength = line.length;
        c.fontSize = t.pixelFontSize;
        c.bold = t.bold;
        c.alignment = t.alignment;
        c.clip = clip;
        c.clipRect = clipRect;
    }
}
