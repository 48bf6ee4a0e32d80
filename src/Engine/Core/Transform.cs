/*
 * Keeps each object's 2D placement and its links in the tree, and works out world values by
 * climbing the parent chain. Placement setters store local values and bump one static epoch, which
 * makes every cached world matrix stale until LocalToWorld is next read. SetParent refuses cycles,
 * relinks through SetParentInternal, then solves the local values again against the new parent. A
 * transform's parent link, its parent's child list and the scene's root list describe the same
 * tree, so they have to change together.
 */
using System.Numerics;

namespace BrimLark.Engine;

/// <summary>
/// Placement in a 2D hierarchy: local position (z kept for sorting only), rotation about z in
/// degrees, scale. World values are derived from the parent chain on demand.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// List order is sibling order; an entry here must have its parent field pointing back at this
    /// transform.
    /// </summary>
    internal readonly List<Transform> children = new();
    private Transform parent;
    private Vector3 localPosition;
    private float localEulerZ;
    private Vector3 localScale = Vector3.One;
    // Any placement change anywhere bumps the epoch, so a cached world matrix is good while the
    // epoch it was taken at still stands (a still frame reads each chain once).
    private static long placementEpoch = 1;
    /// <summary>
    /// Starts at 0 while the epoch starts at 1, so the first read computes the matrix.
    /// </summary>
    private long worldEpoch;
    private Matrix3x2 world;

    private static void PlacementChanged() => placementEpoch++;

    public Transform Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// A live view of the list: reparenting a child during a foreach over it throws, so use
    /// ChildrenSnapshot for loops that do so.
    /// </summary>
    public TransformChildren Children => new(children);
    internal Transform[] ChildrenSnapshot() => children.ToArray();

    public Vector3 LocalPosition
    {
        get => localPosition;
        // The epoch moves before the hook runs, so an override that reads LocalToWorld gets the
        // new matrix. The hook fires on this transform only, not on its descendants.
        set { localPosition = value; PlacementChanged(); OnPlacementChanged(); }
    }

    public float LocalEulerZ
    {
        get => localEulerZ;
        set { localEulerZ = value; PlacementChanged(); OnPlacementChanged(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; PlacementChanged(); OnPlacementChanged(); }
    }

    /// <summary>Local-to-parent matrix (scale, then rotate, then translate).</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(localScale.X, localScale.Y)
        * Matrix3x2.CreateRotation(localEulerZ * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);

    public Matrix3x2 LocalToWorld
    {
        get
        {
            if (worldEpoch == placementEpoch) return world;
            // Vectors are rows here, so the local matrix goes on the left and applies first. The
            // recursion refreshes the ancestors' caches as well.
            var m = parent is null ? LocalMatrix : LocalMatrix * parent.LocalToWorld;
            world = m;
            worldEpoch = placementEpoch;
            return m;
        }
    }

    /// <summary>
    /// A zero scale on X or Y in the chain cannot be inverted; identity then stands in, and world
    /// points pass through unchanged.
    /// </summary>
    public Matrix3x2 WorldToLocal => Matrix3x2.Invert(LocalToWorld, out var inv) ? inv : Matrix3x2.Identity;

    public Vector3 Position
    {
        get
        {
            // Local (1, 0) under a parent at (5, 0) turned by 90 degrees gives world (5, 1).
            var p = parent is null ? new Vector2(localPosition.X, localPosition.Y)
                                    : Vector2.Transform(new Vector2(localPosition.X, localPosition.Y), parent.LocalToWorld);
            return new Vector3(p, WorldZ);
        }
        set
        {
            var p = parent is null ? new Vector2(value.X, value.Y) : Vector2.Transform(new Vector2(value.X, value.Y), parent.WorldToLocal);
            var z = parent is null ? value.Z : value.Z - parent.WorldZ;
            LocalPosition = new Vector3(p, z);
        }
    }

    /// <summary>
    /// Z only adds up along the chain; rotation and scale leave it alone.
    /// </summary>
    private float WorldZ => parent is null ? localPosition.Z : localPosition.Z + parent.WorldZ;

    public float EulerZ
    {
        get => parent is null ? localEulerZ : localEulerZ + parent.EulerZ;
        set => LocalEulerZ = parent is null ? value : value - parent.EulerZ;
    }

    /// <summary>
    /// A per-axis product along the chain, which leaves out any skew from a rotated child under an
    /// unevenly scaled parent.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            if (parent is null) return localScale;
            var p = parent.LossyScale;
            return new Vector3(localScale.X * p.X, localScale.Y * p.Y, localScale.Z * p.Z);
        }
    }

    public Vector2 Right
    {
        get { var a = EulerZ * MathF.PI / 180f; return new Vector2(MathF.Cos(a), MathF.Sin(a)); }
    }

    public Vector2 Up
    {
        get { var a = EulerZ * MathF.PI / 180f; return new Vector2(-MathF.Sin(a), MathF.Cos(a)); }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);
    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);

    /// <summary>
    /// The delta is in the parent's space, so this transform's own rotation does not turn it.
    /// </summary>
    public void Translate(Vector3 delta) => LocalPosition += delta;
    public void Rotate(float degreesZ) => LocalEulerZ += degreesZ;

    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        // A cycle would make the loops and recursion over parent run without end.
        if (newParent == this || (newParent is not null && newParent.IsChildOf(this)))
        {
            Log.Error("Cannot parent " + Name + " under itself or its child");
            return;
        }
        if (parent == newParent && (newParent is not null || parent is null)) return;
        // World values must be read before relinking, because afterwards they would be derived
        // from the new parent.
        var worldPos = Position;
        var worldRot = EulerZ;
        var worldScale = LossyScale;
        SetParentInternal(newParent, true);
        if (worldPositionStays)
        {
            Position = worldPos;
            EulerZ = worldRot;
            // Under a parent of scale 4, a world scale of 2 becomes a local 0.5. Where the
            // parent's scale is 0, Div keeps the world value.
            var ps = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // A root counts as having an active parent.
        var nowActive = newParent is null || newParent.GameObject.activeInHierarchy;
        GameObject.PropagateActive(nowActive);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void SetParentInternal(Transform newParent, bool notify)
    {
        var go = GameObject;
        var old = parent;
        if (old is not null)
        {
            old.children.Remove(this);
            if (notify) old.NotifyChildrenChanged();
        }
        else
        {
            go.scene?.RemoveRoot(go);
        }
        parent = newParent;
        PlacementChanged();
        if (newParent is not null)
        {
            newParent.children.Add(this);
            // A child holds no scene of its own; the field is set again when it returns to the
            // root.
            go.scene = null;
            if (notify) newParent.NotifyChildrenChanged();
        }
        else
        {
            // Back at the root: keep the scene the object was in.
            var s = old?.GameObject.Scene ?? SceneManager.SceneForNewObjects;
            go.scene = s;
            s.AddRoot(go);
        }
        if (notify) NotifyParentChanged();
    }

    /// <summary>
    /// True for the transform itself too, not only for its descendants.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int GetSiblingIndex() => parent is null ? GameObject.scene?.RootIndex(GameObject) ?? 0 : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null) { GameObject.scene?.SetRootIndex(GameObject, index); return; }
        var list = parent.children;
        // Removing first makes the index count among the other siblings: in A, B, C, moving A to 1
        // gives B, A, C. The clamp lets int.MaxValue mean last.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        parent.NotifyChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by name or by "a/b/c" path (inactive ones too).</summary>
    public Transform Find(string path)
    {
        // Each part is matched against direct children of the previous match only, so a bare name
        // does not reach grandchildren. The first live match wins, with no backtracking.
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            foreach (var c in t.children)
                if (!c.IsDestroyed && c.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        // SetParent removes each child from the list, hence the loop over a copy.
        foreach (var c in ChildrenSnapshot()) c.SetParent(null, true);
    }

    internal void CopyPlacementFrom(Transform old)
    {
        localPosition = old.localPosition;
        localEulerZ = old.localEulerZ;
        localScale = old.localScale;
        parent = old.parent;
        // Takes over the old transform's slot, so sibling order is kept.
        if (parent is not null) parent.children[parent.children.IndexOf(old)] = this;
        children.AddRange(old.children);
        foreach (var c in children) c.parent = this;
        PlacementChanged();
        // AddRange copied the references, so clearing leaves this list intact and the children
        // belong to one transform only.
        old.children.Clear();
    }

    /// <summary>Runs once a new object's first transform is in place under its parent.</summary>
    internal virtual void AfterConstruction() { }

    /// <summary>Hook for subclasses (rect transforms) that cache derived placement.</summary>
    protected virtual void OnPlacementChanged() { }

    private void NotifyParentChanged()
    {
        // Only components on this object whose flags ask for the message are called; descendants
        // are not told.
        foreach (var c in GameObject.components)
            if ((c.flags & LifecycleFlags.ParentChanged) != 0 && !c.IsDestroyed)
                Safe.Run(c.OnTransformParentChanged);
    }

    private void NotifyChildrenChanged()
    {
        foreach (var c in GameObject.components)
            if ((c.flags & LifecycleFlags.ChildrenChanged) != 0 && !c.IsDestroyed)
                Safe.Run(c.OnTransformChildrenChanged);
    }
}
