/*
 * Builds the whole copied tree first and wires it up afterwards. Instantiate has CopyTree create
 * the objects and components while filling a source-to-copy map and a creation-ordered list, then
 * walks that list three times: Remap, OnCloned, RunCreatedSteps. The passes must stay separate,
 * because a reference can point to something later in the tree and user code must not see a
 * half-wired copy. Fields supplies the cached reflection data used for both transforms and
 * components.
 */
using System.Collections;
using System.Reflection;

namespace BrimLark.Engine;

/// <summary>
/// Deep copy of an object hierarchy. Components are copied field by field; fields that point into
/// the copied hierarchy (objects, components, lists and arrays of them) are pointed at the copies.
/// Other references are shared; a component that owns mutable state overrides OnCloned.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static T Instantiate<T>(T original, Transform parent, bool worldPositionStays) where T : EngineObject
    {
        if (original is null || original.IsDestroyed) throw new ArgumentException("Instantiate of a missing object");
        // Passing a component still copies its entire GameObject with all live children; only the
        // return value differs.
        var sourceGo = original as GameObject ?? (original as Component)?.GameObject
            ?? throw new ArgumentException("Only objects and components can be instantiated");

        // Keyed by reference, so a type's own Equals cannot merge two distinct sources.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var created = new List<(Component Copy, Component Source)>();
        var rootCopy = CopyTree(sourceGo, parent, map, created);
        rootCopy.Name = sourceGo.Name + "(Clone)";
        // CopyFields brought over the local position, which is relative to the source's parent. A
        // root copy has no parent, so it takes the world position: a child at local 2 under a
        // parent at 10, unrotated and unscaled, lands at 12.
        if (parent is null) rootCopy.Transform.LocalPosition = sourceGo.Transform.Position;
        else if (worldPositionStays) rootCopy.Transform.Position = sourceGo.Transform.Position;

        foreach (var (copy, source) in created) Remap(copy, map);
        foreach (var (copy, source) in created) Safe.Run(() => copy.OnCloned(source), copy.GetType().Name + ".OnCloned");
        // Created steps run once the whole copy exists, parents first.
        foreach (var (copy, _) in created) copy.RunCreatedSteps();

        if (original is GameObject) return (T)(EngineObject)rootCopy;
        // Transforms are in the map too, so asking for a Transform returns the copy's own.
        return (T)map[original];
    }

    private static GameObject CopyTree(GameObject src, Transform parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> created)
    {
        var go = new GameObject(src.Name, src.Transform.GetType(), parent) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) go.SetActive(false);
        map[src] = go;
        map[src.Transform] = go.Transform;
        CopyFields(src.Transform, go.Transform);
        // The transform goes in before the other components, and an object before its children,
        // which sets the order of OnCloned and Awake.
        created.Add((go.Transform, src.Transform));
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)CloneShallow(c);
            // The shallow clone carries the source's lifecycle flags. With awakeCalled still true,
            // RunCreatedSteps would return at once and the copy would never wake.
            copy.ResetEngineState();
            copy.GameObject = go;
            copy.flags = LifecycleTable.For(copy.GetType());
            copy.createdFrame = Time.FrameCount;
            go.components.Add(copy);
            map[c] = copy;
            created.Add((copy, c));
        }
        foreach (var child in src.Transform.children)
            if (!child.IsDestroyed) CopyTree(child.GameObject, go.Transform, map, created);
        return go;
    }

    /// <summary>
    /// MemberwiseClone is protected, hence reflection. It runs no constructor and copies references
    /// as they are, so lists and arrays stay shared until Remap replaces them.
    /// </summary>
    private static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static object CloneShallow(object o) => memberwiseClone.Invoke(o, null)!;

    private static void CopyFields(Transform src, Transform dst)
    {
        // Placement plus any subclass state (rect transforms), but never the hierarchy links.
        foreach (var f in Fields(src.GetType()))
        {
            // Matched by name, so renaming either field in Transform breaks this: the copy would
            // take the source's parent and share its child list.
            if (f.DeclaringType == typeof(Transform) && (f.Name == "children" || f.Name == "parent")) continue;
            if (f.DeclaringType == typeof(Component) || f.DeclaringType == typeof(EngineObject)) continue;
            f.SetValue(dst, f.GetValue(src));
        }
    }

    private static void Remap(Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in Fields(copy.GetType()))
        {
            if (f.DeclaringType == typeof(Component) || f.DeclaringType == typeof(EngineObject) || f.DeclaringType == typeof(Transform)) continue;
            var value = f.GetValue(copy);
            if (value is null) continue;
            if (value is EngineObject eo)
            {
                // A target outside the copied tree is not in the map, so the field keeps pointing
                // at the same object as the source.
                if (map.TryGetValue(eo, out var m)) f.SetValue(copy, m);
            }
            else if (value is Array arr && typeof(EngineObject).IsAssignableFrom(arr.GetType().GetElementType()))
            {
                // Cloned even when no element is remapped, so editing the copy's array leaves the
                // source's alone.
                var copyArr = (Array)arr.Clone();
                for (var i = 0; i < copyArr.Length; i++)
                    if (copyArr.GetValue(i) is EngineObject item && map.TryGetValue(item, out var mi)) copyArr.SetValue(mi, i);
                f.SetValue(copy, copyArr);
            }
            else if (value is IList list && value.GetType().IsGenericType
                     && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                     && typeof(EngineObject).IsAssignableFrom(value.GetType().GetGenericArguments()[0]))
            {
                // With A inside the tree and X outside, [A, X] becomes [copy of A, X]. Lists of
                // other element types, such as List<int>, skip this branch and remain shared.
                var copyList = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                    copyList.Add(item is EngineObject e && map.TryGetValue(e, out var me) ? me : item);
                f.SetValue(copy, copyList);
            }
        }
    }

    private static FieldInfo[] Fields(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // GetFields omits private fields of base types, so each level is read separately;
            // DeclaredOnly keeps inherited ones from appearing twice.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsInitOnly || true));
            fs = list.Where(f => !f.IsLiteral).ToArray();
            fieldCache[type] = fs;
            return fs;
        }
    }
}
