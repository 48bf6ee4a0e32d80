using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>A UI rectangle filled with a material's two colours, "_Color" at the top to "_Color2" at the bottom.</summary>
public class SkyGradient : Graphic
{
    private const int Bands = 48;

    public Material Material;

    protected override void Draw(UIDrawer d)
    {
        if (Material == null) return;
        var top = Material.GetColor(Material.ColorProperty);
        var bottom = Material.GetColor(Material.Color2Property);
        var r = RectTransform.Rect;
        var h = r.Height / Bands;
        for (var i = 0; i < Bands; i++)
        {
            var c = Color.Lerp(bottom, top, (i + 0.5f) / Bands) * Color;
            d.Quad(BuiltinTextures.White, new PixelRect(0, 0, 1, 1), new Rect(r.X, r.Y + i * h, r.Width, h + 0.5f), c);
        }
    }
}
