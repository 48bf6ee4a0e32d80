namespace BrimLark.Engine;

/// <summary>
/// Textures made for one object (composed in code, so nothing can decode them again): released with
/// the object, when it is destroyed or its scene is left, not whenever the collector gets to them.
/// A copy of the object shares them: a texture goes when its last owner does.
/// </summary>
public sealed class TextureOwner : Component
{
    private List<Texture2D> textures = new();

    /// <summary>The textures this object will release.</summary>
    public IReadOnlyList<Texture2D> Textures => textures;

    /// <summary>Hands <paramref name="texture"/> to <paramref name="owner"/>: released when the owner is destroyed. Returns the texture.</summary>
    public static Texture2D Own(GameObject owner, Texture2D texture)
    {
        if (owner == null || texture == null) return texture;
        var o = owner.GetComponent<TextureOwner>() ?? owner.AddComponent<TextureOwner>();
        if (o.textures.Contains(texture)) return texture;
        o.textures.Add(texture);
        texture.Owners++;
        return texture;
    }

    protected internal override void OnCloned(Component original)
    {
        textures = new List<Texture2D>(textures);
        foreach (var t in textures) t.Owners++;
    }

    protected internal override void OnDestroy()
    {
        foreach (var t in textures)
            if (--t.Owners == 0) t.Release();
        textures.Clear();
    }
}
