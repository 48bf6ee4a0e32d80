using System.Numerics;

namespace BrimLark.Engine;

/// <summary>
/// Base of everything drawn in world space: sorting layer and order, material, world bounds.
/// It is in the world's draw list exactly while it is active and enabled.
/// </summary>
public abstract class Renderer : Component, IWorldDrawable
{
    private int sortingLayerId;

    public int SortingLayerId
    {
        get => sortingLayerId;
        set => sortingLayerId = value;
    }

    public string SortingLayerName
    {
        get => SortingLayers.IdToName(sortingLayerId);
        set => sortingLayerId = SortingLayers.NameToId(value);
    }

    public int SortingOrder { get; set; }

    /// <summary>Optional; null draws with the default look.</summary>
    public Material Material { get; set; }

    int IWorldDrawable.SortingLayer => SortingLayers.RankOf(sortingLayerId);
    public virtual bool IsVisible => IsActiveAndEnabled;

    /// <summary>World-space box of what this renderer draws (a point at its position when empty).</summary>
    public abstract Bounds Bounds { get; }

    protected internal override void Awake() => WorldState.EnsureRegistered();
    protected internal override void OnEnable() => WorldDrawables.Add(this);
    protected internal override void OnDisable() => WorldDrawables.Remove(this);
    protected internal override void OnDestroy() => WorldDrawables.Remove(this);

    public abstract void Draw(IDrawContext context, Matrix3x2 worldToScreen);

    /// <summary>Bounds of every enabled renderer under <paramref name="root"/> (itself included); false if there is none.</summary>
    public static bool TryGetTotalBounds(GameObject root, out Bounds bounds)
    {
        bounds = default;
        var found = false;
        if (root is null) return false;
        foreach (var r in root.GetComponentsInChildren<Renderer>())
        {
            if (!r.IsActiveAndEnabled) continue;
            if (!found) { bounds = r.Bounds; found = true; }
            else bounds.Encapsulate(r.Bounds);
        }
        return found;
    }
}
