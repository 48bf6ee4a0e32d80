/*
 * Sets texts, images and toggles and places rects, through extension methods that do not depend on
 * each other. The text and image setters accept a null target and do nothing. SetAnchor and
 * SetPivot look presets up in tables of fractions, where (0, 0) is the bottom left and (1, 1) the
 * top right, and PutChildInsideParent uses Shift once per axis.
 */
using System.Globalization;
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>Texts, images, toggles and rect placement.</summary>
public static partial class ComponentExtensions
{
    /// <summary>Shows the value's text form (empty for null); assigns only when it differs.</summary>
    public static void SetText(this Text text, object value)
    {
        if (text == null) return;
        // The invariant culture keeps 1.5 as "1.5" on every system; the last fallback covers a
        // ToString that returns null.
        var content = value == null ? "" : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        if (text.Content != content) text.Content = content;
    }

    public static void SetImage(this Image image, Sprite sprite)
    {
        if (image != null) image.Sprite = sprite;
    }

    public static void SetImage(this GameObject go, Sprite sprite)
    {
        if (go == null) return;
        // An object without an Image is left alone.
        var image = go.GetComponent<Image>();
        if (image != null) image.Sprite = sprite;
    }

    /// <summary>The built-in sprite at the path (none when there is no such resource).</summary>
    public static void SetImage(this Image image, string path)
    {
        if (image == null) return;
        try
        {
            image.Sprite = Resources.Load<Sprite>(path);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Reached only on an exception, and the image then keeps its sprite; a load that
            // returns null clears it instead.
            Log.Info("Image Not Found at " + path);
        }
    }

    public static Toggle GetActiveToggle(this ToggleGroup group) => group == null ? null : group.GetFirstActiveToggle();

    public static void SetActiveInteractables(this IEnumerable<Selectable> selectables, bool flag)
    {
        foreach (var s in selectables) s.Interactable = flag;
    }

    /// <summary>Sets each toggle; with <paramref name="notify"/> its value-changed event hears the flag too.</summary>
    public static void SetActiveToggles(this IEnumerable<Toggle> toggles, bool on, bool notify)
    {
        foreach (var t in toggles)
        {
            t.SetIsOnWithoutNotify(on);
            // Invoked by hand for each toggle, so listeners hear the flag even where the toggle
            // already had it.
            if (notify) t.OnValueChanged.Invoke(on);
        }
    }

    /// <summary>Anchored position := the offsets, then the preset's anchors (BottomStretch keeps the anchors).</summary>
    public static void SetAnchor(this RectTransform rect, AnchorPresets preset, float offsetX = 0, float offsetY = 0)
    {
        rect.AnchoredPosition = new Vector2(offsetX, offsetY);
        (Vector2 Min, Vector2 Max)? anchors = preset switch
        {
            AnchorPresets.TopLeft => (new(0, 1), new(0, 1)),
            AnchorPresets.TopCenter => (new(0.5f, 1), new(0.5f, 1)),
            AnchorPresets.TopRight => (new(1, 1), new(1, 1)),
            AnchorPresets.MiddleLeft => (new(0, 0.5f), new(0, 0.5f)),
            AnchorPresets.MiddleCenter => (new(0.5f, 0.5f), new(0.5f, 0.5f)),
            AnchorPresets.MiddleRight => (new(1, 0.5f), new(1, 0.5f)),
            AnchorPresets.BottomLeft => (new(0, 0), new(0, 0)),
            AnchorPresets.BottonCenter => (new(0.5f, 0), new(0.5f, 0)),
            AnchorPresets.BottomRight => (new(1, 0), new(1, 0)),
            AnchorPresets.VertStretchLeft => (new(0, 0), new(0, 1)),
            AnchorPresets.VertStretchRight => (new(1, 0), new(1, 1)),
            AnchorPresets.VertStretchCenter => (new(0.5f, 0), new(0.5f, 1)),
            AnchorPresets.HorStretchTop => (new(0, 1), new(1, 1)),
            AnchorPresets.HorStretchMiddle => (new(0, 0.5f), new(1, 0.5f)),
            AnchorPresets.HorStretchBottom => (new(0, 0), new(1, 0)),
            AnchorPresets.StretchAll => (new(0, 0), new(1, 1)),
            _ => null,
        };
        // A preset missing from the table has moved the anchored position but leaves both anchors
        // alone. Equal anchors, as for TopRight, pin the rect to a point; HorStretchTop spans x
        // from 0 to 1 along y 1.
        if (anchors is not { } a) return;
        rect.AnchorMin = a.Min;
        rect.AnchorMax = a.Max;
    }

    public static void SetPivot(this RectTransform rect, PivotPresets preset)
    {
        Vector2? pivot = preset switch
        {
            PivotPresets.TopLeft => new(0, 1),
            PivotPresets.TopCenter => new(0.5f, 1),
            PivotPresets.TopRight => new(1, 1),
            PivotPresets.MiddleLeft => new(0, 0.5f),
            PivotPresets.MiddleCenter => new(0.5f, 0.5f),
            PivotPresets.MiddleRight => new(1, 0.5f),
            PivotPresets.BottomLeft => new(0, 0),
            PivotPresets.BottomCenter => new(0.5f, 0),
            PivotPresets.BottomRight => new(1, 0),
            _ => null,
        };
        // An unlisted preset leaves the pivot as it was.
        if (pivot is { } p) rect.Pivot = p;
    }

    /// <summary>Moves the rect by the signed overlap so its world bounds lie inside the parent's.</summary>
    public static void PutChildInsideParent(this RectTransform rect, RectTransform parent)
    {
        var r = rect.WorldRect;
        var p = parent.WorldRect;
        if (p.Contains(r.Min) && p.Contains(r.Max)) return;
        var shift = new Vector2(Shift(r.XMin, r.XMax, p.XMin, p.XMax), Shift(r.YMin, r.YMax, p.YMin, p.YMax));
        // The shift is in world units; the anchored position lives in the rect's parent's space.
        var space = rect.Parent;
        // Subtracting the transformed origin drops the space's position and leaves only its
        // rotation and scale: under a parent scaled by 2, a world shift of 10 becomes 5. Without a
        // parent the shift is used as it is.
        var local = space is null ? shift : space.InverseTransformPoint(shift) - space.InverseTransformPoint(Vector2.Zero);
        rect.AnchoredPosition += local;
    }

    /// <summary>
    /// Works on one axis: -3 to 7 inside 0 to 10 gives 3, and 5 to 12 gives -2. The low side is
    /// tested first and one side at most is corrected, so an interval longer than the parent's
    /// still overhangs.
    /// </summary>
    private static float Shift(float min, float max, float parentMin, float parentMax)
    {
        if (min < parentMin) return parentMin - min;
        if (max > parentMax) return parentMax - max;
        return 0;
    }
}
