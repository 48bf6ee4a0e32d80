using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// A loose piece (or picture) the child drags. It remembers where it started when it starts, so a
/// drop anywhere but on its own slot glides it back there; the slot takes it by re-parenting it.
/// </summary>
public class PuzzleDragScript : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float ReturnSeconds = 0.2f;

    /// <summary>Raised when a drag ends anywhere but on the slot of the same name.</summary>
    public static event Action OnDropFailure;

    public Vector3 startPosition;
    public Transform startParent;
    public Vector3 offset;
    private Canvas _Canvas;

    /// <summary>The canvas at the root of the piece's hierarchy, else the first under that root.</summary>
    public Canvas GetCanvas
    {
        get
        {
            if (_Canvas is { IsDestroyed: false }) return _Canvas;
            var root = Transform;
            while (root.Parent is not null) root = root.Parent;
            _Canvas = root.GameObject.GetComponent<Canvas>() ?? root.GameObject.GetComponentInChildren<Canvas>();
            return _Canvas;
        }
    }

    private CanvasGroup Group => GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    protected override void Start()
    {
        startPosition = Transform.Position;
        startParent = Transform.Parent;
    }

    public void setpos(Vector2 val) => startPosition = new Vector3(val.X, val.Y, 0);

    /// <summary>The pointer as a world point: root canvases use screen pixels as their world units.</summary>
    private Vector3 PointerWorld(PointerEventData e)
    {
        var canvas = GetCanvas?.RectTransform;
        if (canvas is null) return new Vector3(e.Position, 0);
        var local = canvas.InverseTransformPoint(e.Position);
        var world = Vector2.Transform(local, canvas.LocalToWorld);
        return new Vector3(world, 0);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        // The drop must reach the slot underneath, not this piece.
        Group.BlocksRaycasts = false;
        offset = Transform.Position - PointerWorld(e);
        Transform.SetAsLastSibling();
    }

    public void OnDrag(PointerEventData e) => Transform.Position = PointerWorld(e) + offset;

    public void OnEndDrag(PointerEventData e)
    {
        // A slot took it: the drop runs before the end of the drag.
        if (Transform.Parent != startParent) return;
        Transform.MoveTo(startPosition, ReturnSeconds).SetTarget(Transform);
        Group.BlocksRaycasts = true;
        RaiseDropFailure();
    }

    internal static void RaiseDropFailure()
    {
        var handlers = OnDropFailure;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList()) Safe.Run(h, nameof(OnDropFailure));
    }

    /// <summary>Drops every subscriber (the owning screen was hidden).</summary>
    public static void ClearDropFailure() => OnDropFailure = null;
}
