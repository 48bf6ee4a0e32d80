using BrimLark.Engine;

namespace BrimLark;

/// <summary>Picks one of the surface pictures at random for each scratch picture.</summary>
public class RandomBackground : Component
{
    public static RandomBackground instance;

    public List<Sprite> Sprites = new();
    /// <summary>The card whose surface shows the pick.</summary>
    public ScratchCard Background;
    public int lastIndex = -1;

    public Texture2D Current => lastIndex >= 0 && lastIndex < Sprites.Count ? Sprites[lastIndex]?.Texture : null;

    protected override void Awake() => instance = this;

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ScratchCardSurfaceBG()
    {
        if (Sprites.Count == 0) return;
        lastIndex = Rand.Range(0, Sprites.Count);
        Background?.SetSurface(Current);
    }
}
