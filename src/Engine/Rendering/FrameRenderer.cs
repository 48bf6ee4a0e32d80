using System.Numerics;

namespace BrimLark.Engine.UI;

/// <summary>
/// One frame's picture, backend-neutral: the world through each camera (by depth; the first clears
/// with its background colour), drawables sorted by layer then order, then the screen canvases.
/// </summary>
public static class FrameRenderer
{
    // Reused every frame; sorted in place so a frame allocates nothing.
    private static readonly List<(IWorldDrawable Item, int Layer, int Order, int Index)> sorted = new();
    private static readonly List<(IWorldCamera Item, int Depth, int Index)> cams = new();
    // Stable: equal keys keep registration order (the index breaks ties).
    private static readonly Comparison<(IWorldDrawable Item, int Layer, int Order, int Index)> byLayerThenOrder = (a, b) =>
    {
        var c = a.Layer.CompareTo(b.Layer);
        if (c == 0) c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };
    private static readonly Comparison<(IWorldCamera Item, int Depth, int Index)> byDepth = (a, b) =>
    {
        var c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };

    public static void DrawFrame(IDrawContext context)
    {
        Camera.ScreenSize = context.ScreenSize;
        DrawWorld(context);
        UISystem.DrawCanvases(context);
        // Tap sparkles and other screen-space effects sit above the UI.
        ParticleSystem.DrawScreenSpace(context);
    }

    public static void DrawWorld(IDrawContext context)
    {
        var screen = context.ScreenSize;
        sorted.Clear();
        // Indexed loops: foreach over the read-only interfaces would box an enumerator each frame.
        var all = WorldDrawables.All;
        for (var i = 0; i < all.Count; i++)
        {
            var d = all[i];
            if (d.IsVisible) sorted.Add((d, d.SortingLayer, d.SortingOrder, i));
        }
        sorted.Sort(byLayerThenOrder);
        cams.Clear();
        var cameras = WorldDrawables.Cameras;
        for (var i = 0; i < cameras.Count; i++) cams.Add((cameras[i], cameras[i].Depth, i));
        cams.Sort(byDepth);
        if (cams.Count == 0)
        {
            Clear(context, Color.Black);
            var m = WorldDrawables.DefaultWorldToScreen(screen);
            for (var j = 0; j < sorted.Count; j++) Draw(sorted[j].Item, context, m);
            return;
        }
        for (var i = 0; i < cams.Count; i++)
        {
            var cam = cams[i].Item;
            if (i == 0) Clear(context, cam.BackgroundColor);
            var m = cam.WorldToScreen(screen);
            for (var j = 0; j < sorted.Count; j++) Draw(sorted[j].Item, context, m);
        }
    }

    private static void Draw(IWorldDrawable d, IDrawContext ctx, Matrix3x2 m)
    {
        try { d.Draw(ctx, m); }
        catch (Exception ex) { Log.Exception(ex, d.GetType().Name + ".Draw"); }
    }

    // One clear per frame, by the backend: never a full-screen quad under the canvases.
    private static void Clear(IDrawContext context, Color color) => context.Clear(color);
}
