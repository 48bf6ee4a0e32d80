using System.Collections;
using System.Globalization;
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// Fills a scroll view's content from a collection, an element template and a fill callback, in a
/// row or a column. Set up fluently: <c>SetTemplate(...).SetData(...).SetFunction(...).Initialize()</c>.
/// </summary>
public class UIScrollable : Component
{
    public RectTransform template;
    public ICollection data;
    /// <summary>Fills one element: (the data, the element's index, the element's object).</summary>
    public Action<ICollection, int, GameObject> functionToApply;
    public int totalObjects;
    public List<RectTransform> objList = new();
    public float elementWidth;
    public float elementHeight;

    /// <summary>The scroll view on this object (added when missing).</summary>
    public ScrollRect GetScrollRect => GetComponent<ScrollRect>() ?? AddComponent<ScrollRect>();

    protected RectTransform Content => GetScrollRect.Content;
    protected RectTransform Viewport => GetScrollRect.Viewport;

    public UIScrollable SetTemplate(GameObject templateObject)
    {
        template = templateObject != null ? templateObject.Transform as RectTransform : null;
        return this;
    }

    public UIScrollable SetFunction(Action<ICollection, int, GameObject> fill)
    {
        functionToApply = fill;
        return this;
    }

    /// <summary>Takes the collection and its count; anything that is not a collection is an invalid cast.</summary>
    public UIScrollable SetData(object collection)
    {
        data = (ICollection)collection;
        totalObjects = data?.Count ?? 0;
        return this;
    }

    public UIScrollable UpdateData(object collection)
    {
        SetData(collection);
        Initialize();
        return this;
    }

    /// <summary>Rebuilds the content from nothing; false when the template, content or layout is missing.</summary>
    public bool Initialize()
    {
        if (!DoNullChecks()) return false;
        ClearContent();
        CalculateContentHolder();
        SetViewPortSize();
        var content = Content;
        for (var i = 0; i < totalObjects; i++)
        {
            var go = content.GameObject.AddChild(template.GameObject);
            if (go == null) continue;
            if (functionToApply != null)
            {
                var index = i;
                Safe.Run(() => functionToApply(data, index, go), "UIScrollable fill");
            }
            go.Name = i.ToString(CultureInfo.InvariantCulture);
            objList.Add(go.Transform as RectTransform);
        }
        return true;
    }

    /// <summary>Fills the existing elements again, from the last to the first.</summary>
    public void Refresh()
    {
        var content = Content;
        if (content == null || functionToApply == null) return;
        var children = LiveChildren(content);
        children.Each((child, i) => Safe.Run(() => functionToApply(data, i, child.GameObject), "UIScrollable fill"));
    }

    public void ClearContent()
    {
        var content = Content;
        if (content != null)
            foreach (var child in LiveChildren(content)) Destroy(child.GameObject);
        objList.Clear();
        GetScrollRect.StopMovement();
    }

    public List<RectTransform> GetContents() => objList;

    // Destroyed elements stay children until the frame ends; they no longer count.
    protected static List<Transform> LiveChildren(Transform content) => content.Children.Where(c => !c.IsDestroyed && !c.GameObject.IsDestroyed).ToList();

    /// <summary>Moves the content so element <paramref name="index"/> ends centred; a move across the whole content takes <paramref name="maxDuration"/>.</summary>
    public void ScrollToIndex(int index, float maxDuration)
    {
        if (index < 0) return;
        var scroll = GetScrollRect;
        var content = Content;
        if (content == null) return;
        scroll.StopMovement();
        Tweens.Kill(content);
        var viewport = Viewport.Rect;
        if (scroll.Horizontal)
        {
            var c = (index + 0.5f) * elementWidth - viewport.Width / 2;
            var target = c < 0 ? 0 : -MathF.Min(c, content.SizeDelta.X - viewport.Width / 2);
            Move(content, true, target, content.SizeDelta.X, maxDuration);
        }
        else
        {
            // Top-anchored content: moving it up brings lower elements into view.
            var c = (index + 0.5f) * elementHeight - viewport.Height / 2;
            var target = c < 0 ? 0 : MathF.Min(c, content.SizeDelta.Y - viewport.Height / 2);
            Move(content, false, target, content.SizeDelta.Y, maxDuration);
        }
    }

    private static void Move(RectTransform content, bool horizontal, float target, float contentSize, float maxDuration)
    {
        var current = horizontal ? content.AnchoredX : content.AnchoredY;
        if (contentSize <= 0 || maxDuration <= 0)
        {
            if (horizontal) content.AnchoredX = target; else content.AnchoredY = target;
            return;
        }
        var duration = MathF.Abs(current - target) * maxDuration / contentSize;
        var tween = horizontal ? content.AnchorPosXTo(target, duration) : content.AnchorPosYTo(target, duration);
        tween.SetEase(Ease.InOutSine);
    }

    public virtual void SetViewPortSize()
    {
        var content = Content;
        var group = content.GetComponent<HorizontalOrVerticalLayoutGroup>();
        if (GetScrollRect.Vertical)
        {
            content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, content.SizeDelta);
            content.SizeDelta = new Vector2(Viewport.SizeDelta.X, elementHeight * totalObjects);
        }
        else
        {
            content.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, content.SizeDelta);
            content.SizeDelta = new Vector2(elementWidth * totalObjects, Viewport.SizeDelta.Y);
        }
        if (group != null) group.ChildAlignment = TextAnchor.MiddleCenter;
    }

    public virtual bool DoNullChecks()
    {
        if (template == null) { Log.Info("Template not set"); return false; }
        var content = Content;
        if (content == null) { Log.Info("container not set"); return false; }
        if (content.GetComponent<HorizontalOrVerticalLayoutGroup>() == null) { Log.Info("Layout Group Not Set"); return false; }
        // The list sizes its content itself.
        var fitter = content.GetComponent<ContentSizeFitter>();
        if (fitter != null) Destroy(fitter);
        return true;
    }

    public virtual void CalculateContentHolder()
    {
        var spacing = Content.GetComponent<HorizontalOrVerticalLayoutGroup>()?.Spacing ?? 0;
        elementWidth = template.Width + spacing;
        elementHeight = template.Height + spacing;
    }
}
