using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>An endless vertical scroller: moves along its own y and jumps back to the start once past the end.</summary>
public class ScrollPanel : Component
{
    public RectTransform startPoint;
    public RectTransform endPoint;
    public int direction;
    public int speed = 1;

    protected override void Update()
    {
        if (startPoint == null || endPoint == null) return;
        var y = Transform.Position.Y;
        // Compared with the end point itself: scaling it by the direction would move the end with the speed.
        var reached = direction > 0 ? y >= endPoint.Position.Y : y <= endPoint.Position.Y;
        if (reached) { Transform.Position = startPoint.Position; return; }
        var step = Transform.Up * (direction * speed * Time.DeltaTime);
        Transform.Position += new Vector3(step, 0);
    }
}

/// <summary>Slides a repeating texture sideways with the app's running time.</summary>
public class BackgroundScrolling : Component
{
    public RawImage ScrollableObj;
    public float speedT = 0.1f;
    public float start;
    public Vector2 offset;

    protected override void Update()
    {
        offset.X = start - (float)Time.TimeSinceStart * speedT;
        if (ScrollableObj == null) return;
        var uv = ScrollableObj.UvRect;
        ScrollableObj.UvRect = new Rect(offset.X, offset.Y, uv.Width, uv.Height);
        if (ScrollableObj.Texture != null) ScrollableObj.Texture.WrapMode = WrapMode.Repeat;
    }
}

/// <summary>Spins about its own z axis at <see cref="speedT"/> degrees a second.</summary>
public class WheelsRotation : Component
{
    public float speedT;

    protected override void Update() => Transform.Rotate(speedT * Time.DeltaTime);
}

/// <summary>A shine streak clipped to its parent, sweeping across and pausing, for ever.</summary>
public class ShineObject : Component
{
    public int endPosX, endPosY;
    public int loopTime;
    public float animationTime;
    public bool isXMoveAllowed, isYMoveAllowed;

    private Sequence sequence;

    protected override void Start()
    {
        var parent = Transform.Parent?.GameObject;
        if (parent != null && parent.GetComponent<Mask>() == null && parent.GetComponent<RectMask2D>() == null)
            parent.AddComponent<RectMask2D>();
        Tween move;
        if (isXMoveAllowed && isYMoveAllowed) move = Transform.LocalMoveTo(new Vector3(2 * endPosX, 2 * endPosY, 0), animationTime);
        else if (isXMoveAllowed) move = Transform.LocalMoveXTo(endPosX, animationTime);
        else if (isYMoveAllowed) move = Transform.LocalMoveYTo(endPosY, animationTime);
        else return;
        sequence = Tweens.Sequence().Append(move).AppendInterval(loopTime).SetLoops(-1, LoopType.Restart).SetTarget(Transform);
    }

    protected override void OnDestroy() => sequence?.Kill();
}

/// <summary>
/// Removes itself after a delay: deactivates its own object, or destroys the top-level object of its
/// hierarchy (placed on a child of a screen, that is the whole screen).
/// </summary>
public class selfDestroy : Component
{
    public float triggerTimer = 0.5f;
    public bool shouldDisable;

    protected override void OnEnable()
    {
        if (shouldDisable) Invoke(nameof(selfDestroy), () => GameObject.SetActive(false), triggerTimer);
        else Destroy(Transform.Root.GameObject, triggerTimer);
    }
}

/// <summary>Keeps the world position and/or rotation it had when created, whatever its parents do.</summary>
public class FixTransform : Component
{
    public bool LockLocation, LockRotation;
    private Vector3 worldPosition;
    private float worldRotation;

    protected override void Awake()
    {
        worldPosition = Transform.Position;
        worldRotation = Transform.EulerZ;
    }

    protected override void LateUpdate()
    {
        if (LockLocation) Transform.Position = worldPosition;
        if (LockRotation) Transform.EulerZ = worldRotation;
    }
}

/// <summary>Puts the particle system on this object on a sorting layer and order.</summary>
public class ParticleSorter : Component
{
    public string sortingLayerName;
    public int sortingOrder;

    protected override void Start()
    {
        var ps = GetComponent<ParticleSystem>();
        if (ps == null) return;
        if (!string.IsNullOrEmpty(sortingLayerName)) ps.SortingLayerName = sortingLayerName;
        ps.SortingOrder = sortingOrder;
    }
}

/// <summary>Four lifecycle moments exposed as events for scene set-up.</summary>
public class BaseEventTrigger : Component
{
    public UIEvent eStart = new(), eEnable = new(), eDisable = new(), eDestroy = new();

    protected override void Start() => eStart?.Invoke();
    protected override void OnEnable() => eEnable?.Invoke();
    protected override void OnDisable() => eDisable?.Invoke();
    protected override void OnDestroy() => eDestroy?.Invoke();

    protected override void OnCloned(Component original)
    {
        eStart = new(); eEnable = new(); eDisable = new(); eDestroy = new();
    }
}

/// <summary>Text lengths as properties, for data bindings.</summary>
public class TextLength : Component
{
    public Text TextComponent;
    public InputField InputComponent;

    public int LengthText => TextComponent?.Content?.Length ?? 0;
    public int LengthInputField => InputComponent?.Content?.Length ?? 0;
}

/// <summary>Two-column grid: each cell is half the rect's width less <see cref="adjustedCellSize"/>.</summary>
public class CustonGridCellSize : Component
{
    public int adjustedCellSize = 70;
    public float width;

    protected override void Start()
    {
        if (Transform is not RectTransform rt) return;
        width = rt.Width;
        var grid = GetComponent<GridLayoutGroup>();
        if (grid != null) grid.CellSize = new Vector2(width * 0.5f - adjustedCellSize, grid.CellSize.Y);
    }
}

/// <summary>A plain record used by a debug script.</summary>
[Serializable]
public class TestClass
{
    public string myString;
    public GameObject go;
    public int go_id;
    public Vector3 somePosition;
    public Color color;
    public int[] myArray = { 2, 43, 12 };
}

/// <summary>Does nothing (kept for scenes that still carry it).</summary>
public class TestCompression : Component { }
