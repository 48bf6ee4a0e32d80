/*
 * Start reads the device hour once, shows or hides the stars by it, and writes two colours into
 * the gradient material under the properties SkyGradient draws from. Nothing here repaints later,
 * so a scene left open past 19:00 keeps its day sky.
 */
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace BrimLark;

/// <summary>Paints the day or night sky from the device clock when the scene starts; stars show only at night.</summary>
public class SkyPainter : Component
{
    /// <summary>
    /// In both palettes index 0 is the top colour and index 1 the bottom one.
    /// </summary>
    public static readonly string[] MorningColors = { "#c7effb", "#d3f2fb" };
    public static readonly string[] NightColors = { "#052339", "#0e2133" };

    public Material Gradient;
    public GameObject StarContainer;

    /// <summary>19:00 to 05:59 is night.</summary>
    public static bool IsNight(int hour) => hour < 6 || hour > 18;

    protected override void Start()
    {
        var night = IsNight(Clock.Now.Hour);
        var group = StarContainer != null ? StarContainer.GetComponent<CanvasGroup>() : null;
        string[] colors;
        if (night)
        {
            if (StarContainer != null)
            {
                StarContainer.SetActive(true);
                if (group != null)
                {
                    // Read before it is zeroed, because the group's own alpha is the fade's goal:
                    // 0.8 drops to 0 and climbs back to 0.8.
                    var target = group.Alpha;
                    group.Alpha = 0;
                    group.FadeTo(target, 0.3f);
                }
            }
            colors = NightColors;
        }
        else
        {
            StarContainer?.SetActive(false);
            if (group != null) group.Alpha = 0;
            colors = MorningColors;
        }
        if (Gradient == null) return;
        Gradient.SetColor(Material.ColorProperty, Parse(colors[0]));
        Gradient.SetColor(Material.Color2Property, Parse(colors[1]));
    }

    private static Color Parse(string html) => Color.TryParseHtml(html, out var c) ? c : Color.White;
}
