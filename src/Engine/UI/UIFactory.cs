/*
 * Builds UI object trees in code and returns the main component of each. CreateElement makes the
 * bare object, CreateImage and CreateText put one graphic on it, and the larger builders nest
 * these and then hand the parts to the widget component. No state is kept between calls. The
 * parent passed in has to sit under a canvas to be seen, since UISystem draws and hit-tests from
 * canvas roots downwards.
 */
using System.Numerics;

namespace BrimLark.Engine.UI;

/// <summary>Builds common UI elements in code, ready to use (scenes are built in C#).</summary>
public static class UIFactory
{
    /// <summary>A new element under <paramref name="parent"/> (a RectTransform, 100x100, centred).</summary>
    public static RectTransform CreateElement(string name, Transform parent)
    {
        // Asking for a RectTransform here is what makes the cast below hold; with a plain
        // Transform it would throw.
        var go = new GameObject(name, typeof(RectTransform), parent);
        return (RectTransform)go.Transform;
    }

    /// <summary>A screen-space canvas scaled from 1280x720 (matching width and height halfway), and an event system if none exists.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0, float matchWidthOrHeight = 0.5f)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        // Without an event system the canvas would draw but its widgets would get no pointer
        // events.
        EventSystem.EnsureExists();
        // Fitted last, once the sorting order and scaler are set, so the canvas has its size at
        // once instead of at the next UISystem.Prepare.
        canvas.FitToScreen(Screen.Size);
        return canvas;
    }

    /// <summary>
    /// The size goes to SizeDelta, so it is the real size only while the anchors coincide. Callers
    /// that stretch the image afterwards pass zero. A null sprite is allowed.
    /// </summary>
    public static Image CreateImage(Transform parent, string name, Color color, Vector2 size, Sprite sprite = null)
    {
        var rt = CreateElement(name, parent);
        rt.SizeDelta = size;
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    /// <summary>An image stretched over its parent.</summary>
    public static Image CreatePanel(Transform parent, string name, Color color)
    {
        var img = CreateImage(parent, name, color, Vector2.Zero);
        img.RectTransform.Stretch();
        return img;
    }

    public static Text CreateText(Transform parent, string name, string content, int fontSize, Vector2 size, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rt = CreateElement(name, parent);
        rt.SizeDelta = size;
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = color ?? Color.Black;
        // Text is left out of hit-testing, so a press on a label reaches the graphic behind it,
        // such as the button's image.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// A null label makes no text child, while an empty one makes a text that can be filled later.
    /// A null onClick adds no listener.
    /// </summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2 size, Action onClick = null, Color? color = null, int fontSize = 24)
    {
        var img = CreateImage(parent, name, color ?? new Color(0.95f, 0.95f, 0.95f), size);
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        if (onClick != null) button.OnClick.AddListener(onClick);
        // Created with zero size because Stretch then ties the label to the button's rectangle.
        if (label != null) CreateText(img.Transform, "Text", label, fontSize, Vector2.Zero).RectTransform.Stretch();
        return button;
    }

    public static Toggle CreateToggle(Transform parent, string name, string label, Vector2 position, bool isOn = false, ToggleGroup group = null)
    {
        var root = CreateElement(name, parent);
        root.SizeDelta = new Vector2(220, 40);
        root.AnchoredPosition = position;
        // Clear but hit-testable: the whole row toggles, not just the box.
        root.GameObject.AddComponent<Image>().Color = Color.Clear;
        var box = CreateImage(root, "Background", Color.White, new Vector2(36, 36));
        // Pins the box to the middle of the row's left edge, with its pivot on that same edge.
        box.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(36, 36));
        var check = CreateImage(box.Transform, "Checkmark", new Color(0.2f, 0.6f, 0.3f), new Vector2(24, 24));
        check.RaycastTarget = false;
        var text = CreateText(root, "Label", label, 22, Vector2.Zero, TextAnchor.MiddleLeft);
        // Stretched over the row, 48 narrower and moved right by 24, so only the left side gives
        // way. In the 220 wide row the label runs from 48 to 220, which leaves 12 after the 36
        // wide box.
        text.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(24, 0), new Vector2(-48, 0));
        var toggle = root.GameObject.AddComponent<Toggle>();
        // The row's own image is clear, so the box is named as the graphic that shows the toggle's
        // state.
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        toggle.Group = group;
        // Sets the starting value without raising the change event; the checkmark is matched to it
        // by hand on the next line.
        toggle.SetIsOnWithoutNotify(isOn);
        check.Enabled = isOn;
        return toggle;
    }

    public static Slider CreateSlider(Transform parent, string name, Vector2 size, float min = 0, float max = 1, float value = 0)
    {
        var track = CreateImage(parent, name, new Color(0.8f, 0.8f, 0.8f), size);
        var fillArea = CreateElement("Fill Area", track.Transform).Stretch();
        var fill = CreateImage(fillArea, "Fill", new Color(0.3f, 0.6f, 0.9f), Vector2.Zero);
        // A press on the fill falls through to the track beneath it.
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        var handleArea = CreateElement("Handle Slide Area", track.Transform).Stretch();
        var handle = CreateImage(handleArea, "Handle", new Color(0.2f, 0.4f, 0.7f), new Vector2(size.Y + 8, size.Y + 8));
        var slider = track.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        // The value goes in after the range and both rectangles, so it is placed against the final
        // minimum and maximum, and no listener hears of it.
        slider.SetValueWithoutNotify(value);
        // Replaces the square size given at creation. For a 20 high slider the size delta becomes
        // 28 by 8.
        handle.RectTransform.SizeDelta = new Vector2(size.Y + 8, 8);
        return slider;
    }

    public static InputField CreateInputField(Transform parent, string name, Vector2 size, string placeholder = "", int fontSize = 22, LineType lineType = LineType.SingleLine)
    {
        var bg = CreateImage(parent, name, new Color(0.9f, 0.92f, 0.95f), size);
        var field = bg.GameObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        // The line type decides alignment and wrapping together: a single line is centred
        // vertically and may run past the side, several lines start at the top and wrap.
        var align = lineType == LineType.SingleLine ? TextAnchor.MiddleLeft : TextAnchor.UpperLeft;
        var ph = CreateText(bg.Transform, "Placeholder", placeholder, fontSize, Vector2.Zero, align, new Color(0.5f, 0.5f, 0.5f, 0.8f));
        ph.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-20, -12));
        var text = CreateText(bg.Transform, "Text", "", fontSize, Vector2.Zero, align);
        // The same inset as the placeholder, so typed text appears exactly where the hint stood.
        // The size delta of -20 by -12 leaves 10 at each side and 6 above and below: a 200 by 40
        // field has a 180 by 28 text area.
        text.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-20, -12));
        text.HorizontalOverflow = lineType == LineType.SingleLine ? HorizontalWrapMode.Overflow : HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        field.TextComponent = text;
        field.Placeholder = ph;
        field.LineType = lineType;
        return field;
    }

    /// <summary>A scroll view: a masked viewport and a content rectangle anchored to its top (vertical) or left.</summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, Vector2 size, bool vertical = true, Color? background = null)
    {
        var bg = CreateImage(parent, name, background ?? new Color(1, 1, 1, 0.6f), size);
        var scroll = bg.GameObject.AddComponent<ScrollRect>();
        var viewport = CreateElement("Viewport", bg.Transform).Stretch();
        // The mask sits on the viewport and not on the background, so it clips the content when
        // drawing and when hit-testing.
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = CreateElement("Content", viewport);
        // Spans the viewport's width and hangs from its top edge, starting as tall as the view. In
        // a 300 by 400 view the content is 300 by 400; nothing here makes it grow, so a longer
        // list needs a larger SizeDelta.Y.
        if (vertical) content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, size.Y));
        else content.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(size.X, 0));
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;
        return scroll;
    }
}
