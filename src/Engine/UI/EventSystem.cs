/*
 * Drives UI input once per frame: a shared engine module calls Process on the event system in
 * charge, which walks the current touches, then the mouse wheel, then the selected object. Each
 * touch keeps one PointerEventData from the frame it is first seen until its release, and the
 * press, drag, hover and release steps hand state to each other through it. HitObject picks the
 * target under a point, and ExecuteEvents delivers the calls. Handlers run in the middle of these
 * steps and may change the selection, the hierarchy or this component, so state is often set
 * before a call and read again after it.
 */
using System.Numerics;

namespace BrimLark.Engine.UI;

/// <summary>
/// Turns fingers (the mouse is one finger) into UI events, once a frame before the scene's updates.
/// Touch semantics: no hover; a press enters the object under it, moving the pressed finger enters
/// and exits what it passes over, the release exits. Drops reach the target before the end-drag
/// reaches the dragged object.
/// </summary>
public sealed class EventSystem : Component
{
    private static readonly Module module = new();
    /// <summary>
    /// Keyed by finger id, with -1 for the mouse.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> pointers = new();
    private GameObject selected;
    /// <summary>
    /// True while select and deselect handlers run.
    /// </summary>
    private bool selecting;
    /// <summary>
    /// Unscaled time of the last move event; -1 means the axes were centred, so the next push sends
    /// at once.
    /// </summary>
    private float lastMoveTime = -1;

    /// <summary>The event system in charge (null when none exists or it is disabled).</summary>
    public static EventSystem Current { get; private set; }

    /// <summary>Pixels a finger must travel before a press becomes a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;
    /// <summary>Seconds between two taps that make a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;
    /// <summary>
    /// When off, submit, cancel and move are not sent, but OnUpdateSelected still is.
    /// </summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>
    /// A destroyed selection reads as null here, though the field keeps it until the next change.
    /// </summary>
    public GameObject CurrentSelectedGameObject => selected is { IsDestroyed: false } ? selected : null;
    public bool AlreadySelecting => selecting;

    /// <summary>Creates the event system object if the scene has none.</summary>
    public static EventSystem EnsureExists()
    {
        if (Current is { IsDestroyed: false }) return Current;
        return new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    protected internal override void OnEnable()
    {
        Current = this;
        Runtime.RegisterModule(module);
        UISystem.EnsureRegistered();
    }

    protected internal override void OnDisable()
    {
        // Another event system enabled later may have taken over; its claim is left alone.
        if (Current == this) Current = null;
        // A null hit ends each press without a click or drop, yet handlers still get their up,
        // end-drag and exit calls.
        foreach (var p in pointers.Values) ReleasePointer(p, null);
        pointers.Clear();
    }

    /// <summary>
    /// Calls made from inside a select or deselect handler are ignored. The new object is stored
    /// before either handler runs, so both already see it as current, and it stays selected even if
    /// it has no select handler.
    /// </summary>
    public void SetSelectedGameObject(GameObject go, BaseEventData data = null)
    {
        if (selecting) return;
        if (go == selected) return;
        selecting = true;
        try
        {
            data ??= new BaseEventData();
            var old = selected;
            selected = go;
            if (old is not null && !old.IsDestroyed) ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(data));
            if (go is not null) ExecuteEvents.Execute<ISelectHandler>(go, h => h.OnSelect(data));
        }
        finally { selecting = false; }
    }

    /// <summary>Whether the given finger (or, with -1, the mouse) is over a UI raycast target.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
    {
        // The mouse is tested afresh, while a finger answers with the hit stored by the last
        // Process. Both go through HitObject, so a raycaster's find counts too.
        if (pointerId == -1) return HitObject(Input.MousePosition) is not null;
        return pointers.TryGetValue(pointerId, out var p) && p.PointerCurrentRaycast is not null;
    }

    public PointerEventData GetPointer(int pointerId) => pointers.TryGetValue(pointerId, out var p) ? p : null;

    private static readonly List<IPointerRaycaster> raycasters = new();

    /// <summary>Adds a non-UI raycaster (physics); UI graphics stay on top of whatever it finds.</summary>
    public static void AddRaycaster(IPointerRaycaster r)
    {
        if (raycasters.Contains(r)) return;
        raycasters.Add(r);
        // Kept sorted so HitObject can stop at the first hit; the order among equal priorities is
        // not guaranteed.
        raycasters.Sort((a, b) => a.Priority.CompareTo(b.Priority));
    }

    public static void RemoveRaycaster(IPointerRaycaster r) => raycasters.Remove(r);

    /// <summary>The object the pointer would hit at a screen point: the topmost UI graphic, else the raycasters' find.</summary>
    public static GameObject HitObject(Vector2 pos)
    {
        var ui = UISystem.Raycast(pos)?.GameObject;
        if (ui is not null) return ui;
        // Iterates a copy, so a raycaster may add or remove raycasters while being asked. One that
        // throws is logged and counts as a miss.
        foreach (var r in raycasters.ToArray())
        {
            GameObject hit = null;
            try { hit = r.Raycast(pos); }
            catch (Exception ex) { Log.Exception(ex, r.GetType().Name + ".Raycast"); }
            if (hit is not null && !hit.IsDestroyed) return hit;
        }
        return null;
    }

    private void Process()
    {
        var touches = Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var id = t.IsMouse ? -1 : t.FingerId;
            if (!pointers.TryGetValue(id, out var p)) pointers[id] = p = new PointerEventData { PointerId = id };
            // The data object is reused across frames, so last frame's Used mark must go.
            p.Reset();
            // Must run before Position is overwritten, as it still holds the previous frame's
            // point: from (100, 100) to (104, 103) gives (4, 3). A new touch has no previous
            // point, hence zero.
            p.Delta = t.Phase == TouchPhase.Began ? Vector2.Zero : t.Position - p.Position;
            p.Position = t.Position;
            p.Button = InputButton.Left;
            var hit = HitObject(t.Position);
            p.PointerCurrentRaycast = hit;
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    Press(p, hit);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (p.PointerEnter != hit) EnterExit(p, hit);
                    Drag(p);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    ReleasePointer(p, hit);
                    pointers.Remove(id);
                    break;
            }
            // A handler may have disabled this component, which releases and clears the pointers;
            // going on would track touches again.
            if (!IsActiveAndEnabled) return;
        }
        ProcessScroll();
        ProcessSelected();
    }

    /// <summary>
    /// Only clears the selection, never sets it: selecting the pressed object is left to its
    /// handlers. The selection survives when the nearest select handler above the hit is already
    /// the selected object.
    /// </summary>
    private void Press(PointerEventData p, GameObject hit)
    {
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        // Restored before the handlers run, so OnInitializePotentialDrag can switch it off for
        // this press; the drag then begins on the next update, even without movement.
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        // A press elsewhere ends the current selection (an input field stops editing).
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(hit) != selected) SetSelectedGameObject(null, p);
        EnterExit(p, hit);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            ExecuteEvents.Execute<IPointerDownPreviewHandler>(t.GameObject, h => h.OnPointerDownPreview(p));
        // The nearest down handler takes the press, and a click handler is used only if there is
        // none. ReleasePointer clicks only when this same object is also the nearest click handler
        // under the release.
        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(p))
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        var now = (float)Time.UnscaledTime;
        if (pressed is not null && pressed == p.LastPress && now - p.ClickTime < DoubleClickTime) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = pressed;
        p.RawPointerPress = hit;
        p.LastPress = pressed;
        // Found separately from the press target, so a button inside a draggable list can take the
        // press while the list takes the drag. Only IDragHandler is looked for; an object with
        // just a begin-drag handler is not found.
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (p.PointerDrag is not null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(p.PointerDrag, h => h.OnInitializePotentialDrag(p));
    }

    private void Drag(PointerEventData p)
    {
        if (p.PointerDrag is null || p.PointerDrag.IsDestroyed) return;
        if (!p.Dragging)
        {
            var moved = Vector2.DistanceSquared(p.PressPosition, p.Position);
            var thr = (float)PixelDragThreshold;
            // Compares squares to avoid a root. With a threshold of 10, a move of (6, 7) gives 85
            // and waits, while (6, 8) gives 100 and starts the drag.
            if (p.UseDragThreshold && moved < thr * thr) return;
            // Dragging is still false during this call.
            ExecuteEvents.Execute<IBeginDragHandler>(p.PointerDrag, h => h.OnBeginDrag(p));
            p.Dragging = true;
            // A drag is not a tap.
            p.EligibleForClick = false;
            // A separate press target gets its up now and is forgotten, so the release does not
            // send it a second one. If press and drag share an object, its up comes at release.
            if (p.PointerPress is not null && p.PointerPress != p.PointerDrag)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, h => h.OnPointerUp(p));
                p.PointerPress = null;
                p.RawPointerPress = null;
            }
        }
        // Checked again because the handlers above may have changed the drag; a finger held still
        // sends no OnDrag.
        if (p.Dragging && p.PointerDrag is not null && p.IsPointerMoving())
            ExecuteEvents.Execute<IDragHandler>(p.PointerDrag, h => h.OnDrag(p));
    }

    /// <summary>
    /// The order is up, then click or drop, then end-drag, then exits. Drop handlers can therefore
    /// still read PointerDrag and Dragging, which are cleared only after OnEndDrag.
    /// </summary>
    private void ReleasePointer(PointerEventData p, GameObject hit)
    {
        if (p.PointerPress is not null)
            ExecuteEvents.Execute<IPointerUpHandler>(p.PointerPress, h => h.OnPointerUp(p));
        // Looked up after OnPointerUp, so changes that handler makes to the hierarchy count.
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (p.PointerPress is not null && p.PointerPress == clickHandler && p.EligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler>(p.PointerPress, h => h.OnPointerClick(p));
        else if (p.PointerDrag is not null && p.Dragging)
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(hit, h => h.OnDrop(p));
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        if (p.PointerDrag is not null && p.Dragging)
            ExecuteEvents.Execute<IEndDragHandler>(p.PointerDrag, h => h.OnEndDrag(p));
        p.Dragging = false;
        p.PointerDrag = null;
        EnterExit(p, null);
    }

    /// <summary>Exits the old chain up to the common ancestor, enters the new one.</summary>
    private static void EnterExit(PointerEventData p, GameObject target)
    {
        // With no new target everything hovered is exited; with no old one, only leftovers are
        // cleared before entering.
        if (target is null || p.PointerEnter is null)
        {
            foreach (var h in p.Hovered.ToArray())
                ExecuteEvents.Execute<IPointerExitHandler>(h, x => x.OnPointerExit(p));
            p.Hovered.Clear();
            if (target is null) { p.PointerEnter = null; return; }
        }
        if (p.PointerEnter == target && target is not null) return;
        // Moving from child A to child B of one panel exits A and enters B; the panel and its
        // parents hear nothing.
        var common = CommonRoot(p.PointerEnter, target);
        if (p.PointerEnter is not null)
        {
            for (var t = p.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && t.GameObject == common) break;
                ExecuteEvents.Execute<IPointerExitHandler>(t.GameObject, x => x.OnPointerExit(p));
                p.Hovered.Remove(t.GameObject);
            }
        }
        // Exit handlers saw the old object here; enter handlers see the new one. Entering runs
        // from the target upwards, to the root if nothing is shared.
        p.PointerEnter = target;
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == common) break;
            ExecuteEvents.Execute<IPointerEnterHandler>(t.GameObject, x => x.OnPointerEnter(p));
            p.Hovered.Add(t.GameObject);
        }
    }

    private static GameObject CommonRoot(GameObject a, GameObject b)
    {
        if (a is null || b is null) return null;
        // Climbs from the first object, so the nearest shared ancestor is found first.
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.GameObject;
        return null;
    }

    // The sending halves are apart: a method whose lambdas capture a local allocates their closure
    // on entry, and these run every frame, mostly with nothing to send.
    private static void ProcessScroll()
    {
        var delta = Input.MouseScrollDelta;
        if (delta != Vector2.Zero) SendScroll(delta);
    }

    private static void SendScroll(Vector2 delta)
    {
        var hit = HitObject(Input.MousePosition);
        // Scrolling uses fresh data, separate from any tracked press.
        var data = new PointerEventData { PointerId = -1, Position = Input.MousePosition, ScrollDelta = delta, PointerCurrentRaycast = hit };
        ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(data));
    }

    private void ProcessSelected()
    {
        if (CurrentSelectedGameObject is { } sel) SendSelected(sel);
    }

    private void SendSelected(GameObject sel)
    {
        var data = new BaseEventData();
        ExecuteEvents.Execute<IUpdateSelectedHandler>(sel, h => h.OnUpdateSelected(data));
        // A handler that calls Use on the data keeps this frame's submit, cancel and move from
        // being sent.
        if (!SendNavigationEvents || data.Used) return;
        // OnUpdateSelected may have changed or cleared the selection.
        sel = CurrentSelectedGameObject;
        if (sel is null) return;
        if (Input.GetButtonDown("Submit")) ExecuteEvents.Execute<ISubmitHandler>(sel, h => h.OnSubmit(new BaseEventData()));
        if (Input.GetButtonDown("Cancel")) ExecuteEvents.Execute<ICancelHandler>(sel, h => h.OnCancel(new BaseEventData()));
        var x = Input.GetAxisRaw("Horizontal");
        var y = Input.GetAxisRaw("Vertical");
        if (x == 0 && y == 0) { lastMoveTime = -1; return; }
        var now = (float)Time.UnscaledTime;
        // A held direction repeats at most every half second: pushed at 10.0, it sends again at
        // the first frame from 10.5 on.
        if (lastMoveTime >= 0 && now - lastMoveTime < 0.5f) return;
        lastMoveTime = now;
        // The stronger axis wins and a tie goes to the vertical: (1, -1) gives Down.
        var dir = MathF.Abs(x) > MathF.Abs(y) ? (x > 0 ? MoveDirection.Right : MoveDirection.Left) : (y > 0 ? MoveDirection.Up : MoveDirection.Down);
        var axis = new AxisEventData { MoveVector = new Vector2(x, y), MoveDir = dir };
        ExecuteEvents.Execute<IMoveHandler>(sel, h => h.OnMove(axis));
    }

    private sealed class Module : IEngineModule
    {
        public int Order => 10;
        public void OnPhase(FramePhase phase)
        {
            // Only the event system in charge is processed; any others stay idle.
            if (phase == FramePhase.Events && Current is { IsActiveAndEnabled: true } es) es.Process();
        }
        public void Reset()
        {
            // These statics outlive the scene's objects, so they are cleared here.
            Current = null;
            raycasters.Clear();
        }
    }
}
