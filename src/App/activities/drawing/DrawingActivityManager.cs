using System.Globalization;
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>
/// Free drawing: coloured strokes inside a frame, twelve colours and an eraser (the background's
/// colour), and a proceed button that wakes once the frame holds three strokes or the strokes
/// reach round it. There is no undo: strokes stay for the life of the frame.
/// </summary>
public class DrawingActivityManager : GenericSingleton<DrawingActivityManager>
{
    public static readonly IReadOnlyList<Color32> DefaultPalette = new Color32[]
    {
        new(255, 165, 0), new(128, 0, 0), new(255, 0, 0), new(128, 128, 0), new(255, 255, 0), new(0, 128, 0),
        new(0, 255, 0), new(0, 128, 128), new(0, 255, 255), new(0, 0, 255), new(128, 0, 128), new(0, 0, 128),
    };

    public List<Color32> ColorPalette = new(DefaultPalette);
    /// <summary>Its children are the colour buttons, in palette order.</summary>
    public Transform colorPalette;
    public Button eraser;
    public SpriteRenderer bg;
    public Button proceed;
    /// <summary>The drawing frame (with its collider); strokes are its children.</summary>
    public GameObject currFrame;
    /// <summary>Makes one stroke under the given parent.</summary>
    public Func<Transform, LineRenderer> lineRendererObject;
    public GenericDrawLine drawLine;
    public Color selectedColor = DefaultPalette[0];
    public float zIndex;

    private int strokes;

    protected override void Start()
    {
        if (colorPalette != null)
        {
            for (var i = 0; i < colorPalette.ChildCount && i < ColorPalette.Count; i++)
            {
                Color colour = ColorPalette[i];
                var child = colorPalette.GetChild(i);
                if (child.GetComponent<Image>() is { } image) image.Color = colour;
                child.GetComponent<Button>()?.OnClick.AddListener(() => SetColor(colour));
            }
        }
        eraser?.OnClick.AddListener(() => SetColor(EraserColor()));
    }

    /// <summary>The eraser paints in the background's colour (its picture's pixel (0, 0)).</summary>
    public Color EraserColor()
    {
        var texture = bg?.Sprite?.Texture;
        return texture == null ? Color.White : texture.GetPixel(0, 0);
    }

    public void SetColor(Color color)
    {
        drawLine?.SetNewLine();
        if (drawLine != null) drawLine.isNewLineRequired = false;
        selectedColor = color;
        if (drawLine?.lineRenderer?.Material != null) drawLine.lineRenderer.Material.Color = color;
    }

    public void CreateNewLineRenderer()
    {
        if (currFrame == null || lineRendererObject == null || drawLine == null) return;
        var stroke = lineRendererObject(currFrame.Transform);
        stroke.Material ??= new Material("Stroke", Material.LineShader);
        stroke.Material.Color = selectedColor;
        var p = stroke.Transform.LocalPosition;
        stroke.Transform.LocalPosition = new Vector3(p.X, p.Y, zIndex);
        // Later strokes lie over earlier ones.
        stroke.SortingOrder = (bg?.SortingOrder ?? 0) + 1 + strokes++;
        zIndex -= 0.1f;
        drawLine.lineRenderer = stroke;
    }

    public bool CheckIfCanProceed()
    {
        if (currFrame == null) return false;
        if (currFrame.Transform.ChildCount > 2 || IsFrameFilled())
        {
            if (proceed != null) proceed.Interactable = true;
            return true;
        }
        return false;
    }

    /// <summary>The strokes' bounding perimeters together reach the frame's perimeter less one width.</summary>
    public bool IsFrameFilled()
    {
        var frame = currFrame.GetComponent<Collider2D>();
        if (frame == null) return false;
        var size = frame.Bounds.Size;
        var length = 0f;
        for (var i = 0; i < currFrame.Transform.ChildCount; i++)
        {
            var stroke = currFrame.Transform.GetChild(i).GetComponent<LineRenderer>();
            if (stroke == null) continue;
            var b = stroke.Bounds.Size;
            length += 2 * (b.X + b.Y);
        }
        var needed = 2 * (size.X + size.Y) - size.X;
        Log.Info("Fill Compare, Length condition :: " + needed.ToString(CultureInfo.InvariantCulture) + ", Line length :: " + length.ToString(CultureInfo.InvariantCulture));
        return length >= needed;
    }

    public void PlayAnimation()
    {
        if (currFrame == null) return;
        currFrame.Transform.ShakePosition(1f, 3f, 3, 90f, true).SetTarget(currFrame.Transform);
    }

    /// <summary>Strokes are never cleared.</summary>
    public void CleanUpLines() { }
}
