using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// A slot (a jigsaw silhouette, a shadow). A dragged piece of the same name is taken: it becomes the
/// slot's child where it was let go, glides onto the slot and can no longer be picked up.
/// </summary>
public class PuzzleDropScript : Component, IDropHandler
{
    public const float SnapSeconds = 0.2f;

    /// <summary>Raised with the slot that took a piece.</summary>
    public static event Action<GameObject> OnDropSuccess;

    /// <summary>Someone listens for right drops (the shadow match closes its exit while nobody does).</summary>
    public static bool HasDropSuccessSubscribers => OnDropSuccess != null;

    public void OnDrop(PointerEventData e)
    {
        var piece = e.PointerDrag;
        if (piece is null || piece.IsDestroyed || piece.GetComponent<PuzzleDragScript>() is null) return;
        if (piece.Name != GameObject.Name) return;
        piece.Transform.SetParent(Transform, true);
        piece.Transform.MoveTo(Transform.Position, SnapSeconds).SetTarget(piece.Transform);
        // A piece that waited smaller than its slot grows into it.
        if (piece.Transform.LocalScale != System.Numerics.Vector3.One) piece.Transform.ScaleTo(System.Numerics.Vector3.One, SnapSeconds).SetTarget(piece.Transform);
        if (piece.GetComponent<CanvasGroup>() is { } group) group.BlocksRaycasts = false;
        var handlers = OnDropSuccess;
        if (handlers == null) return;
        foreach (Action<GameObject> h in handlers.GetInvocationList()) Safe.Run(() => h(GameObject), nameof(OnDropSuccess));
    }

    public static void Subscribe(Action<GameObject> handler) => OnDropSuccess += handler;

    /// <summary>Drops every subscriber.</summary>
    public static void ClearDropSuccess() => OnDropSuccess = null;
}
