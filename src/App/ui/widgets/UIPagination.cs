using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>A row (or column) of full-screen pages, the last child in view, slid into view by a tween.</summary>
public class UIPagination : Component
{
    public bool IsHorizontal = true;
    public CanvasScaler canvasScaler;
    public float PageSlideSpeed = 0.2f;

    private Vector2 PageSize => canvasScaler != null ? canvasScaler.ReferenceResolution : new Vector2(1280, 720);

    protected override void Start() => OrderPages();

    /// <summary>Lays the pages out from the last child: it sits at 0, the others follow one page size apart.</summary>
    public void OrderPages()
    {
        var size = PageSize;
        var count = Transform.ChildCount;
        for (var i = 0; i < count; i++)
        {
            if (Transform.GetChild(count - 1 - i) is not RectTransform page) continue;
            page.AnchoredPosition = IsHorizontal ? new Vector2(i * size.X, 0) : new Vector2(0, i * size.Y);
        }
    }

    /// <summary>Slides every page so <paramref name="page"/> comes to 0; pages take no input while they move.</summary>
    public void BringPageToView(GameObject page)
    {
        if (page == null || page.Transform is not RectTransform target) return;
        var size = PageSize;
        var along = IsHorizontal ? size.X : size.Y;
        if (along == 0) return;
        var k = (IsHorizontal ? target.AnchoredX : target.AnchoredY) / along;
        foreach (var child in Transform.Children.ToArray())
        {
            if (child is not RectTransform rt) continue;
            var group = rt.GameObject.GetComponent<CanvasGroup>() ?? rt.GameObject.AddComponent<CanvasGroup>();
            Tweens.Kill(rt);
            var end = rt.AnchoredPosition - (IsHorizontal ? new Vector2(k * size.X, 0) : new Vector2(0, k * size.Y));
            rt.AnchorPosTo(end, PageSlideSpeed)
                .OnStart(() => group.Interactable = false)
                .OnComplete(() => group.Interactable = true)
                .OnKill(() => group.Interactable = true);
            group.Interactable = false;
        }
    }
}
