/*
 * Holds the settings a renderer reads: a shader name, a texture with its offset and scale, and
 * colours and floats stored by property name. The Color property has no storage of its own but
 * reads and writes the "_Color" entry, so both routes stay in step. The static factories build on
 * the ordinary constructor and fill in the entries their shader uses.
 */
using System.Numerics;

namespace BrimLark.Engine;

/// <summary>
/// Drawing settings read by renderers: data only. Shaders known to the renderers are
/// <see cref="DefaultShader"/> (texture x colour), <see cref="GradientShader"/> (vertical blend from
/// "_Color" at the top to "_Color2" at the bottom) and <see cref="LineShader"/> (flat or textured line).
/// </summary>
public sealed class Material
{
    public const string DefaultShader = "Sprites/Default";
    public const string GradientShader = "Gradient";
    public const string LineShader = "Line";
    public const string ColorProperty = "_Color";
    public const string Color2Property = "_Color2";

    /// <summary>
    /// Names are matched by ordinal comparison, so "_Color" and "_color" are different properties.
    /// </summary>
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Material(string name = "Material", string shader = DefaultShader)
    {
        Name = name;
        Shader = shader ?? DefaultShader;
        // Seeds the main colour so that HasProperty reports it on a new material.
        colors[ColorProperty] = Color.White;
    }

    /// <summary>
    /// Copies the dictionary entries, so later colour or float changes on one material do not reach
    /// the other. The texture is shared by reference.
    /// </summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        MainTexture = source.MainTexture;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
    }

    public static Material Gradient(Color top, Color bottom, string name = "Gradient")
    {
        var m = new Material(name, GradientShader);
        // The top colour goes in the main entry, so setting Color on a gradient material changes
        // its top and leaves the bottom alone.
        m.SetColor(ColorProperty, top);
        m.SetColor(Color2Property, bottom);
        return m;
    }

    public static Material Line(Color color, Texture2D texture = null, string name = "Line") =>
        new(name, LineShader) { Color = color, MainTexture = texture };

    public string Name { get; set; }
    public string Shader { get; set; }
    public Texture2D MainTexture { get; set; }
    /// <summary>UV offset (a scrolling background moves this; the texture should repeat).</summary>
    public Vector2 MainTextureOffset { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public bool IsGradient => Shader == GradientShader;
    /// <summary>
    /// True once either value differs from its default, zero offset and unit scale; the comparison
    /// is exact.
    /// </summary>
    public bool HasTextureTransform => MainTextureOffset != Vector2.Zero || MainTextureScale != Vector2.One;

    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name);
    public void SetColor(string name, Color c) => colors[name] = c;
    /// <summary>
    /// A missing colour reads as white, which changes nothing when multiplied in as a tint. Use
    /// HasProperty to tell a missing entry from a stored white.
    /// </summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetFloat(string name, float v) => floats[name] = v;
    /// <summary>
    /// A missing float reads as 0, the same as a stored zero, and the read does not add an entry.
    /// </summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public override string ToString() => Name + " (" + Shader + ")";
}
