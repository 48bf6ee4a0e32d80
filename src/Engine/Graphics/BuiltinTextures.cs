namespace BrimLark.Engine;

/// <summary>Small generated textures shared by effects that ship no picture of their own.</summary>
public static class BuiltinTextures
{
    private static Texture2D softDot;
    private static Texture2D white;

    /// <summary>A 32 x 32 white disc fading out to the edge (the default particle look).</summary>
    public static Texture2D SoftDot => softDot ??= MakeSoftDot(32);

    /// <summary>A 2 x 2 opaque white texture.</summary>
    public static Texture2D White
    {
        get
        {
            if (white is not null) return white;
            var t = new Texture2D(2, 2, "White");
            t.Fill(new Color32(255, 255, 255, 255));
            t.Apply();
            return white = t;
        }
    }

    private static Texture2D MakeSoftDot(int size)
    {
        var t = new Texture2D(size, size, "SoftDot");
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (size / 2f);
                var a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel32(x, y, new Color32(255, 255, 255, (byte)(a * a * 255)));
            }
        t.Apply();
        return t;
    }
}
