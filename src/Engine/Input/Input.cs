/*
 * Turns device state into the app's frame-by-frame view of keys, mouse, touches, axes and zoom. In
 * the Input phase the module calls ReadFrame, which swaps two snapshots, lets the backend fill the
 * current one, then derives touches, axes and zoom from it. Down and up queries compare the
 * current snapshot with the previous one, so their answers hold until the next ReadFrame. Eased
 * axes, last finger positions and the last pinch distance carry over between frames, and
 * ResetState returns all of it to the starting state.
 */
using System.Numerics;

namespace BrimLark.Engine;

/// <summary>
/// Device state for this frame. The mouse acts as one finger (touch 0 while a button is held) unless
/// the backend reports real touches. The wheel and a two-finger pinch both drive <see cref="ZoomDelta"/>.
/// </summary>
public static class Input
{
    private static readonly InputModule module = new();
    /// <summary>
    /// ReadFrame swaps this object with previous instead of allocating, so a reference kept across
    /// frames ends up showing another frame's state.
    /// </summary>
    internal static InputSnapshot Current = new();
    private static InputSnapshot previous = new();
    private static readonly InputSnapshot scratch = new();
    private static readonly List<Touch> touches = new();
    /// <summary>
    /// Fingers down at the end of the last ReadFrame, by id, with the held mouse stored as id 0.
    /// Began, Moved and Ended are worked out against this.
    /// </summary>
    private static readonly Dictionary<int, Vector2> lastTouchPositions = new();
    private static IInputBackend backend;
    private static float axisH, axisV;
    /// <summary>
    /// 0 means there is no earlier distance to compare with.
    /// </summary>
    private static float lastPinchDistance;

    /// <summary>Where frames come from (the desktop window, or a scripted one in tests). Null: no input.</summary>
    public static IInputBackend Backend
    {
        get => backend;
        // Registering the module is what ties ReadFrame to the frame loop; it happens on assigning
        // null too.
        set { backend = value; Runtime.RegisterModule(module); }
    }

    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>When off, only the first finger is reported.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;
    /// <summary>Report the held mouse as a touch when the backend has no real ones.</summary>
    public static bool MouseAsTouch { get; set; } = true;
    public static bool TouchSupported => Current.Touches.Count > 0 || previous.Touches.Count > 0;

    public static Vector2 MousePosition => Current.MousePosition;
    public static Vector2 MouseScrollDelta => Current.ScrollDelta;
    public static bool MousePresent => true;
    public static string InputString => Current.Typed.ToString();

    public static bool GetMouseButton(int button) => Btn(Current, button);
    public static bool GetMouseButtonDown(int button) => Btn(Current, button) && !Btn(previous, button);
    public static bool GetMouseButtonUp(int button) => !Btn(Current, button) && Btn(previous, button);
    /// <summary>
    /// The unsigned cast rejects negative and too large indexes in one test: -1 becomes 4294967295,
    /// which is not below 5, so the result is false.
    /// </summary>
    private static bool Btn(InputSnapshot s, int b) => (uint)b < (uint)s.MouseButtons.Length && s.MouseButtons[b];

    public static bool GetKey(KeyCode key) => Held(Current, key);
    public static bool GetKeyDown(KeyCode key) => Held(Current, key) && !Held(previous, key);
    public static bool GetKeyUp(KeyCode key) => !Held(Current, key) && Held(previous, key);

    /// <summary>
    /// Mouse keys are read from the button array by their offset from Mouse0, so Mouse0 to Mouse4
    /// must stay consecutive in KeyCode and match the array's five entries.
    /// </summary>
    private static bool Held(InputSnapshot s, KeyCode key) => key switch
    {
        >= KeyCode.Mouse0 and <= KeyCode.Mouse4 => s.MouseButtons[key - KeyCode.Mouse0],
        _ => s.Keys.Contains(key),
    };

    public static bool AnyKey => Current.Keys.Count > 0 || Current.MouseButtons.Any(b => b);
    /// <summary>
    /// Looks for a key that is new this frame, so it is true even while other keys are already
    /// held.
    /// </summary>
    public static bool AnyKeyDown => Current.Keys.Any(k => !previous.Keys.Contains(k)) || Enumerable.Range(0, 5).Any(GetMouseButtonDown);

    /// <summary>The device back key: Escape or the mouse's back button.</summary>
    public static bool BackKeyDown => GetKeyDown(KeyCode.Escape) || GetMouseButtonDown(3);

    // Asked every frame by the event system: the key lists are made once.
    private static readonly KeyCode[] fire1 = [KeyCode.Mouse0, KeyCode.LeftControl], fire2 = [KeyCode.Mouse1, KeyCode.LeftAlt],
        fire3 = [KeyCode.Mouse2, KeyCode.LeftShift], jump = [KeyCode.Space], submit = [KeyCode.Return, KeyCode.KeypadEnter], cancel = [KeyCode.Escape];

    /// <summary>
    /// Null marks an unknown name, which is what sends the callers' ?? on to Unknown; a known
    /// button that is merely not pressed gives false and logs nothing.
    /// </summary>
    private static KeyCode[] ButtonKeys(string name) => name switch
    {
        "Fire1" => fire1,
        "Fire2" => fire2,
        "Fire3" => fire3,
        "Jump" => jump,
        "Submit" => submit,
        "Cancel" => cancel,
        _ => null,
    };

    public static bool GetButton(string name) => ButtonKeys(name)?.Any(GetKey) ?? Unknown(name);
    public static bool GetButtonDown(string name) => ButtonKeys(name)?.Any(GetKeyDown) ?? Unknown(name);
    public static bool GetButtonUp(string name) => ButtonKeys(name)?.Any(GetKeyUp) ?? Unknown(name);

    private static bool Unknown(string name)
    {
        Log.Error("Input button is not set up: " + name);
        return false;
    }

    /// <summary>-1, 0 or 1 from the arrows and WASD.</summary>
    public static float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => RawAxis(KeyCode.LeftArrow, KeyCode.A, KeyCode.RightArrow, KeyCode.D),
        "Vertical" => RawAxis(KeyCode.DownArrow, KeyCode.S, KeyCode.UpArrow, KeyCode.W),
        _ => Unknown(name) ? 0 : 0,
    };

    /// <summary>The raw axis eased at 3 units a second (snapping to 0 on reversal).</summary>
    public static float GetAxis(string name) => name switch
    {
        "Horizontal" => axisH,
        "Vertical" => axisV,
        _ => Unknown(name) ? 0 : 0,
    };

    /// <summary>
    /// Opposite directions cancel: left and right held together give 0, while two keys for the same
    /// direction still count once.
    /// </summary>
    private static float RawAxis(KeyCode neg1, KeyCode neg2, KeyCode pos1, KeyCode pos2)
    {
        var v = 0f;
        if (GetKey(neg1) || GetKey(neg2)) v -= 1;
        if (GetKey(pos1) || GetKey(pos2)) v += 1;
        return v;
    }

    /// <summary>
    /// Counts fingers that ended this frame too, so it drops one frame after the release.
    /// </summary>
    public static int TouchCount => touches.Count;
    public static Touch GetTouch(int index) => touches[index];
    public static IReadOnlyList<Touch> Touches => touches;

    /// <summary>Relative zoom asked for this frame (0.1 = 10% closer): the wheel, or two fingers spreading.</summary>
    public static float ZoomDelta { get; private set; }
    /// <summary>Two fingers are down (a pinch in progress).</summary>
    public static bool IsPinching => touches.Count >= 2;

    /// <summary>Per wheel notch.</summary>
    public const float WheelZoomStep = 0.1f;

    internal static void ReadFrame()
    {
        (previous, Current) = (Current, previous);
        // Starts from last frame's state, so held keys, mouse position and screen size persist
        // unless the backend changes them. Only the per-frame values below are emptied.
        previous.CopyTo(Current);
        Current.ScrollDelta = Vector2.Zero;
        Current.Typed.Clear();
        Current.Touches.Clear();
        if (backend != null) backend.ReadFrame(Current);
        else { Current.Keys.Clear(); Array.Clear(Current.MouseButtons); }
        // Touches must come before zoom, which measures the pinch from the touch list.
        UpdateTouches();
        UpdateAxes();
        UpdateZoom();
    }

    private static readonly List<(int Id, Vector2 Position, bool Mouse)> fingersNow = new();

    private static void UpdateTouches()
    {
        touches.Clear();
        var now = fingersNow;
        now.Clear();
        foreach (var t in Current.Touches) now.Add((t.Id, t.Position, false));
        // The previous frame is checked as well, so a mouse button still held as the last real
        // finger lifts does not start a touch in that same frame.
        var mouseTouch = MouseAsTouch && Current.Touches.Count == 0 && previous.Touches.Count == 0;
        if (mouseTouch && (Current.MouseButtons[0] || previous.MouseButtons[0]) && Current.MouseButtons[0])
            now.Add((0, Current.MousePosition, true));
        foreach (var (id, pos, mouse) in now)
        {
            var had = lastTouchPositions.TryGetValue(id, out var last);
            var delta = had ? pos - last : Vector2.Zero;
            touches.Add(new Touch
            {
                FingerId = id,
                Position = pos,
                DeltaPosition = delta,
                IsMouse = mouse,
                TapCount = 1,
                Phase = !had ? TouchPhase.Began : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary
            });
        }
        // A finger that is no longer reported gets one Ended entry, because its position is
        // forgotten just below. A released mouse ends where the pointer is now, a real finger
        // where it was last seen.
        foreach (var (id, pos) in lastTouchPositions)
            if (!now.Exists(n => n.Id == id))
                touches.Add(new Touch { FingerId = id, Position = mouseTouch ? Current.MousePosition : pos, Phase = TouchPhase.Ended, TapCount = 1, IsMouse = mouseTouch });
        lastTouchPositions.Clear();
        foreach (var (id, pos, _) in now) lastTouchPositions[id] = pos;
        // Cut only after all positions are stored, so a second finger that later becomes the first
        // continues as Moved or Stationary instead of Began. Fingers still down precede ended ones
        // in the list.
        if (!MultiTouchEnabled && touches.Count > 1) touches.RemoveRange(1, touches.Count - 1);
    }

    private static void UpdateAxes()
    {
        var dt = Time.UnscaledDeltaTime;
        axisH = Ease(axisH, GetAxisRaw("Horizontal"), dt);
        axisV = Ease(axisV, GetAxisRaw("Vertical"), dt);
    }

    private static float Ease(float value, float target, float dt)
    {
        const float speed = 3f;
        // Drops the old direction at once: from 0.6 towards -1 with dt 0.1, the value becomes 0
        // and then -0.3. With a target of 0 this is skipped, so a released axis glides back: 0.6,
        // then 0.3, then 0.
        if (target != 0 && MathF.Sign(target) != MathF.Sign(value)) value = 0;
        if (value < target) return MathF.Min(target, value + speed * dt);
        if (value > target) return MathF.Max(target, value - speed * dt);
        return value;
    }

    private static void UpdateZoom()
    {
        var zoom = Current.ScrollDelta.Y * WheelZoomStep;
        // The first two fingers still down (looked up without a copy: this runs every frame).
        int first = -1, second = -1;
        for (var i = 0; i < touches.Count && second < 0; i++)
        {
            // Ended touches are still in the list and would otherwise be measured as part of the
            // pinch.
            if (touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            if (first < 0) first = i; else second = i;
        }
        if (second >= 0)
        {
            Touch a = touches[first], b = touches[second];
            var d = Vector2.Distance(a.Position, b.Position);
            var began = a.Phase == TouchPhase.Began || b.Phase == TouchPhase.Began;
            // A finger that has just landed only sets the baseline, so zoom does not jump. After
            // that the change is relative: 100 to 110 pixels adds 0.1. Requiring a positive last
            // distance also avoids dividing by zero.
            if (!began && lastPinchDistance > 0) zoom += d / lastPinchDistance - 1f;
            lastPinchDistance = d;
        }
        else lastPinchDistance = 0;
        ZoomDelta = zoom;
    }

    /// <summary>
    /// Forgets finger positions too, so no Ended touches appear after a reset. The backend is
    /// dropped, so input stays empty until one is assigned again.
    /// </summary>
    internal static void ResetState()
    {
        backend = null;
        Current = new InputSnapshot();
        previous = new InputSnapshot();
        touches.Clear();
        lastTouchPositions.Clear();
        axisH = axisV = 0;
        lastPinchDistance = 0;
        ZoomDelta = 0;
        MultiTouchEnabled = true;
        MouseAsTouch = true;
        Clipboard = new MemoryClipboard();
    }

    private sealed class InputModule : IEngineModule
    {
        public int Order => -1000;
        /// <summary>
        /// Acts in one phase only, since a second ReadFrame in the same frame would make fresh
        /// presses look already held.
        /// </summary>
        public void OnPhase(FramePhase phase) { if (phase == FramePhase.Input) ReadFrame(); }
        public void Reset() => ResetState();
    }
}
