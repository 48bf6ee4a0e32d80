using System.Numerics;

namespace BrimLark.Engine.UI;

public enum InputButton { Left, Right, Middle }
public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>Kinds of UI events; the numbers are the ones the app stores for its listener sounds.</summary>
public enum EventTriggerType
{
    PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4, Drag = 5, Drop = 6,
    Scroll = 7, UpdateSelected = 8, Select = 9, Deselect = 10, Move = 11, InitializePotentialDrag = 12,
    BeginDrag = 13, EndDrag = 14, Submit = 15, Cancel = 16,
}

public class BaseEventData
{
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    public EventSystem EventSystem => EventSystem.Current;
    public GameObject SelectedObject => EventSystem.Current?.CurrentSelectedGameObject;
}

/// <summary>One finger (or the mouse) as the event system tracks it. Positions are y-up screen pixels.</summary>
public class PointerEventData : BaseEventData
{
    public int PointerId { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public InputButton Button { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>The object that took the press (its down or click handler).</summary>
    public GameObject PointerPress { get; set; }
    /// <summary>The object actually hit by the press.</summary>
    public GameObject RawPointerPress { get; set; }
    public GameObject PointerDrag { get; set; }
    public GameObject PointerEnter { get; set; }
    /// <summary>The topmost object under the pointer this frame.</summary>
    public GameObject PointerCurrentRaycast { get; set; }
    public GameObject LastPress { get; internal set; }
    /// <summary>The objects the pointer is inside (the entered one and its parents).</summary>
    public List<GameObject> Hovered { get; } = new();
    /// <summary>Overlay canvases draw without a camera; kept for conversions that take one.</summary>
    public IWorldCamera PressEventCamera => null;
    public IWorldCamera EnterEventCamera => null;
    public bool IsPointerMoving() => Delta.LengthSquared() > 0;
}

public class AxisEventData : BaseEventData
{
    public Vector2 MoveVector { get; set; }
    public MoveDirection MoveDir { get; set; }
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData e); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData e); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData e); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData e); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData e); }

/// <summary>
/// Hears every press inside it before the press is dispatched, even when a child (a button) takes
/// the press: for controls that must notice each touch in their area.
/// </summary>
public interface IPointerDownPreviewHandler : IEventSystemHandler { void OnPointerDownPreview(PointerEventData e); }

/// <summary>Finds a target under a screen point outside the canvases (2D colliders); asked when no UI graphic is hit.</summary>
public interface IPointerRaycaster
{
    /// <summary>Lower asks first.</summary>
    int Priority { get; }
    GameObject Raycast(Vector2 screenPosition);
}

/// <summary>Sends an event to the handlers on an object, or to the first object up the hierarchy that has one.</summary>
public static class ExecuteEvents
{
    private static bool Handles<T>(GameObject go) where T : class
    {
        if (go is null || go.IsDestroyed || !go.ActiveInHierarchy) return false;
        foreach (var c in go.AllComponents)
            if (c is T && c.IsActiveAndEnabled && (c is not EventTrigger et || et.Has(typeof(T)))) return true;
        return false;
    }

    /// <summary>Calls every enabled handler of <typeparamref name="T"/> on the object; true if there was one.</summary>
    public static bool Execute<T>(GameObject target, Action<T> call) where T : class
    {
        if (!Handles<T>(target)) return false;
        foreach (var c in target.AllComponents.ToArray())
            if (c is T h && c.IsActiveAndEnabled && (c is not EventTrigger et || et.Has(typeof(T)))) Safe.Run(() => call(h), typeof(T).Name + " on " + target.Name);
        return true;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with a handler of <typeparamref name="T"/>.</summary>
    public static GameObject GetEventHandler<T>(GameObject start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
            if (Handles<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    public static GameObject ExecuteHierarchy<T>(GameObject start, Action<T> call) where T : class
    {
        var target = GetEventHandler<T>(start);
        if (target is not null) Execute(target, call);
        return target;
    }
}
