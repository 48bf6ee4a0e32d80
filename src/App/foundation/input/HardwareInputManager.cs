using System.Numerics;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// The one reader of hardware input: each frame it turns the primary pointer button, the cancel
/// button, the back key and the keyboard axes into static events. Placed in a scene, kept across
/// scenes. Handlers of destroyed components are dropped when an event is raised.
/// </summary>
public class HardwareInputManager : GenericManager<HardwareInputManager>
{
    public enum SwipeDirection { NONE = 0, UP = 1, DOWN = 2, LEFT = 3, RIGHT = 4 }

    public static event Action<SwipeDirection> OnSwipe { add => onSwipe += value; remove => onSwipe -= value; }
    public static event Action<Vector2> OnClick { add => onClick += value; remove => onClick -= value; }
    public static event Action<Vector2> OnDown { add => onDown += value; remove => onDown -= value; }
    public static event Action<Vector2> OnUp { add => onUp += value; remove => onUp -= value; }
    public static event Action<Vector2> OnDoubleClick { add => onDoubleClick += value; remove => onDoubleClick -= value; }
    public static event Action OnCancel { add => onCancel += value; remove => onCancel -= value; }
    public static event Action OnBack { add => onBack += value; remove => onBack -= value; }

    private static Action<SwipeDirection> onSwipe;
    private static Action<Vector2> onClick, onDown, onUp, onDoubleClick;
    private static Action onCancel, onBack;

    public float m_DoubleClickTime = 0.3f;
    public float m_SwipeWidth = 0.3f;
    public Vector2 m_MouseDownPosition;
    public Vector2 m_MouseUpPosition;
    // Far in the past: the first release of a run is a click, not half of a double click.
    public float m_LastMouseUpTime = float.NegativeInfinity;
    public float m_LastHorizontalValue;
    public float m_LastVerticalValue;

    public float DoubleClickTime => m_DoubleClickTime;

    protected override void Update()
    {
        var upThisFrame = Input.GetButtonUp("Fire1");
        if (Input.GetButtonDown("Fire1"))
        {
            m_MouseDownPosition = Input.MousePosition;
            StaticEvents.Raise(ref onDown, m_MouseDownPosition);
        }
        var direction = SwipeDirection.NONE;
        if (upThisFrame)
        {
            m_MouseUpPosition = Input.MousePosition;
            direction = PointerSwipe(m_MouseDownPosition, m_MouseUpPosition, m_SwipeWidth);
        }
        if (!upThisFrame || direction == SwipeDirection.NONE) direction = KeyboardSwipe();
        StaticEvents.Raise(ref onSwipe, direction);
        if (upThisFrame)
        {
            StaticEvents.Raise(ref onUp, m_MouseUpPosition);
            var now = Time.Now;
            if (now - m_LastMouseUpTime < m_DoubleClickTime) StaticEvents.Raise(ref onDoubleClick, m_MouseDownPosition);
            else StaticEvents.Raise(ref onClick, m_MouseDownPosition);
            m_LastMouseUpTime = now;
        }
        if (Input.GetButtonDown("Cancel")) StaticEvents.Raise(ref onCancel);
        if (Input.GetKeyDown(KeyCode.Escape)) StaticEvents.Raise(ref onBack);
    }

    /// <summary>Within about 17° of an axis any movement is a swipe; there is no minimum length.</summary>
    public static SwipeDirection PointerSwipe(Vector2 down, Vector2 up, float swipeWidth)
    {
        var d = up - down;
        var length = d.Length();
        d = length > 1e-5f ? d / length : Vector2.Zero;
        if (d.Y > 0 && MathF.Abs(d.X) < swipeWidth) return SwipeDirection.UP;
        if (d.Y < 0 && MathF.Abs(d.X) < swipeWidth) return SwipeDirection.DOWN;
        if (d.X > 0 && MathF.Abs(d.Y) < swipeWidth) return SwipeDirection.RIGHT;
        if (d.X < 0 && MathF.Abs(d.Y) < swipeWidth) return SwipeDirection.LEFT;
        return SwipeDirection.NONE;
    }

    /// <summary>An axis gives a swipe only in the frame it leaves 0.</summary>
    private SwipeDirection KeyboardSwipe()
    {
        var h = Input.GetAxis("Horizontal");
        var v = Input.GetAxis("Vertical");
        var lastH = m_LastHorizontalValue;
        var lastV = m_LastVerticalValue;
        m_LastHorizontalValue = h;
        m_LastVerticalValue = v;
        if (v > 0 && lastV == 0) return SwipeDirection.UP;
        if (v < 0 && lastV == 0) return SwipeDirection.DOWN;
        if (h > 0 && lastH == 0) return SwipeDirection.RIGHT;
        if (h < 0 && lastH == 0) return SwipeDirection.LEFT;
        return SwipeDirection.NONE;
    }

    protected override void OnDestroyed()
    {
        // A duplicate removing itself must not silence the live manager's subscribers.
        if (isSpawnedAlready) return;
        // The back and cancel subscribers stay: screens keep listening across a manager's replacement.
        onSwipe = null;
        onClick = null;
        onDoubleClick = null;
        onDown = null;
        onUp = null;
    }
}
