/*
 * Scrolls layers of pictures past a frame, sending a picture that has fully left back to the side
 * it enters from. ParallaxUGUI has its layers measure the frame and collect their pictures in
 * Start, then hands them a distance in Update while StartParallax is on. In ParallaxElement,
 * Advance shifts the pictures, Reposition tests them against the stored edges, and PlaceCentre
 * puts a leaver at the spot the mode chose. Init must run before Advance, because it fills the
 * edges and the picture list.
 */
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

public enum RepositionModes { InfiniteScroll = 0, RandomScroll = 1 }

/// <summary>Moving layers framed by this rect; pictures that leave wrap round or respawn at random.</summary>
public class ParallaxUGUI : Component
{
    public float Speed = 1f;
    public bool StartParallax = true;
    public List<ParallaxElement> Layers = new();
    public Bounds ScreenBounds;

    public RectTransform Frame => Transform as RectTransform;

    protected override void Start()
    {
        var r = Frame?.Rect ?? default;
        ScreenBounds = new Bounds(r.Center, r.Size);
        foreach (var layer in Layers) layer?.Init(this);
    }

    protected override void Update()
    {
        if (!StartParallax) return;
        foreach (var layer in Layers) layer?.Advance(Time.DeltaTime * Speed);
    }

    protected override void OnCloned(Component original)
    {
        // Gives the clone its own elements, so measuring or moving its layers does not write into
        // the original's state. Null entries stay null.
        Layers = Layers.Select(l => l?.Copy()).ToList();
    }
}

/// <summary>One moving layer: its object's direct children are the pictures.</summary>
[Serializable]
public class ParallaxElement
{
    public GameObject Layer;
    public RepositionModes RepositionMode = RepositionModes.InfiniteScroll;
    public float SpeedRatio = 1f;
    public bool isHorizontal = true;

    public float MinEdge, MaxEdge;
    public Rect ScreenRect;
    public List<RectTransform> ObjectsInLayer = new();

    internal ParallaxElement Copy() => new() { Layer = Layer, RepositionMode = RepositionMode, SpeedRatio = SpeedRatio, isHorizontal = isHorizontal };

    public void Init(ParallaxUGUI owner)
    {
        // Returning here leaves a new element's picture list empty, so Advance then moves nothing.
        if (Layer == null || owner?.Frame == null) return;
        // The frame seen from the layer, so edges and pictures share one space.
        ScreenRect = owner.Frame.BoundsRelativeTo(Layer.Transform);
        MinEdge = isHorizontal ? ScreenRect.XMin : ScreenRect.YMin;
        MaxEdge = isHorizontal ? ScreenRect.XMax : ScreenRect.YMax;
        // Taken once: children added to the layer later stay still until Init runs again.
        ObjectsInLayer = Layer.Transform.Children.OfType<RectTransform>().ToList();
    }

    /// <summary>Moves every picture by <paramref name="t"/> × <see cref="SpeedRatio"/> along the layer's axis, then repositions.</summary>
    public void Advance(float t)
    {
        var d = SpeedRatio * t;
        foreach (var picture in ObjectsInLayer)
        {
            if (picture == null) continue;
            picture.LocalPosition += isHorizontal ? new Vector3(d, 0, 0) : new Vector3(0, d, 0);
        }
        Reposition();
    }

    public void Reposition()
    {
        for (var i = ObjectsInLayer.Count - 1; i >= 0; i--)
        {
            var picture = ObjectsInLayer[i];
            if (picture == null) continue;
            var b = picture.BoundsRelativeTo(picture.Parent);
            var lo = isHorizontal ? b.XMin : b.YMin;
            var hi = isHorizontal ? b.XMax : b.YMax;
            // Gone means the trailing edge has reached the far side, so nothing visible jumps. A
            // ratio of 0 matches neither case.
            var left = (SpeedRatio > 0 && lo >= MaxEdge) || (SpeedRatio < 0 && hi <= MinEdge);
            if (!left) continue;
            var centre = RepositionMode == RepositionModes.InfiniteScroll ? NewPosition(b, ScreenRect) : NewRandomPosition(b, ScreenRect);
            PlaceCentre(picture, centre);
        }
    }

    /// <summary>Just outside the edge the picture moves in from; the other axis kept.</summary>
    public Vector2 NewPosition(Rect rect, Rect bounds)
    {
        var c = rect.Center;
        var size = isHorizontal ? rect.Width : rect.Height;
        // With edges -400 and 400, a picture 200 wide and a positive ratio, the centre goes to
        // -500, so its right edge just touches -400.
        var along = SpeedRatio > 0 ? MinEdge - size / 2 : MaxEdge + size / 2;
        return isHorizontal ? new Vector2(along, c.Y) : new Vector2(c.X, along);
    }

    /// <summary>A random place one frame's length before the edge the picture moves in from.</summary>
    public Vector2 NewRandomPosition(Rect rect, Rect bounds)
    {
        float sx = rect.Width, sy = rect.Height, w = bounds.Width, h = bounds.Height;
        if (isHorizontal)
        {
            var y = Rand.Range(bounds.YMin + sy / 2, bounds.YMax - sy / 2);
            // Half a width is kept free at both ends. For MinEdge -400, frame width 800 and
            // picture width 200, the centre falls between -1100 and -500, so the picture spans no
            // more than -1200 to -400.
            var x = SpeedRatio > 0 ? Rand.Range(MinEdge - w + sx / 2, MinEdge - sx / 2) : Rand.Range(MaxEdge + sx / 2, MaxEdge + w - sx / 2);
            return new Vector2(x, y);
        }
        var px = Rand.Range(bounds.XMin + sx / 2, bounds.XMax - sx / 2);
        var py = SpeedRatio > 0 ? Rand.Range(MinEdge - h - sy / 2, MinEdge - sy / 2) : Rand.Range(bounds.YMax + sy / 2, bounds.YMax + h - sy);
        return new Vector2(px, py);
    }

    private static void PlaceCentre(RectTransform picture, Vector2 centre)
    {
        var size = picture.Rect.Size;
        // LocalPosition places the pivot, not the centre. For a 200 by 100 picture with pivot (0,
        // 0) the centre lies (100, 50) further on, so that much is taken off.
        var pivotOffset = (new Vector2(0.5f, 0.5f) - picture.Pivot) * size;
        var lp = picture.LocalPosition;
        picture.LocalPosition = new Vector3(centre - pivotOffset, lp.Z);
    }
}
