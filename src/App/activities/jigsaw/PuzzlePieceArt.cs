using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// A piece's look: the picture's part under the piece's rectangle, kept only where the piece's mask
/// is, at the picture's own resolution. Composed once per puzzle, so the piece shows exactly the
/// picture's pixels inside its shape (what a shape mask over an aligned copy of the picture shows).
/// </summary>
public static class PuzzlePieceArt
{
    public static Texture2D Compose(Texture2D picture, PuzzleTemplate template, PuzzleTemplate.Piece piece)
    {
        float sx = picture.Width / (float)template.BoardW, sy = picture.Height / (float)template.BoardH;
        var w = Math.Max(1, (int)MathF.Round(piece.W * sx));
        var h = Math.Max(1, (int)MathF.Round(piece.H * sy));
        var tex = new Texture2D(w, h, picture.Name + "_" + piece.Name);
        var pixels = new Color32[w * h];
        // Rows run bottom-up in textures; the piece's rect is given top-down on the board.
        var top = piece.Y * sy;
        var left = piece.X * sx;
        for (var y = 0; y < h; y++)
        {
            var my = Math.Clamp((int)((y + 0.5f) / sy), 0, piece.H - 1);
            var fromTop = top + (h - 1 - y) + 0.5f;
            var py = picture.Height - 1 - (int)fromTop;
            for (var x = 0; x < w; x++)
            {
                var mx = Math.Clamp((int)((x + 0.5f) / sx), 0, piece.W - 1);
                var a = piece.Mask.GetPixel32(mx, my).A;
                if (a == 0) continue;
                var px = (int)(left + x + 0.5f);
                if ((uint)px >= (uint)picture.Width || (uint)py >= (uint)picture.Height) continue;
                var c = picture.GetPixel32(px, py);
                c.A = (byte)(c.A * a / 255);
                pixels[y * w + x] = c;
            }
        }
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }
}
