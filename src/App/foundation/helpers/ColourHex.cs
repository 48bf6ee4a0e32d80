/*
 * Turns six hex digits into a colour: "#ff8000" gives red 1, green 128/255 (about 0.5) and blue 0.
 */
using System.Globalization;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>Colours written as "#rrggbb" in code tables.</summary>
public static class ColourHex
{
    public static Color Parse(string hex)
    {
        var h = hex.TrimStart('#');
        var v = uint.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
    }
}
