/*
 * Adds helpers to objects, transforms, strings and types: switching objects on and off, walking
 * and changing the hierarchy, cloning templates, moving and scaling, cleaning text and listing
 * fields. GetAllChildren is the shared walk behind the layer change and both searches, and
 * ResetPlacement is shared by AddChild and AddSibling. Loops that activate or destroy children go
 * over a copy of the child list. No state is kept between calls.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>Object hierarchy, activation, transforms and small text and reflection helpers.</summary>
public static partial class ComponentExtensions
{
    // ---- activation and hierarchy -------------------------------------------------------

    public static void Activate(this object target) => SetActive(target, true);
    public static void Deactivate(this object target) => SetActive(target, false);

    /// <summary>
    /// A component switches the object it sits on, not itself. Null and any other type end in the
    /// ArgumentException.
    /// </summary>
    private static void SetActive(object target, bool state)
    {
        switch (target)
        {
            case GameObject go when go != null: go.SetActive(state); break;
            case Component c when c != null && c.GameObject != null: c.GameObject.SetActive(state); break;
            default: throw new ArgumentException("The value has to be an object or a component", nameof(target));
        }
    }

    public static void SetActiveWithChildren(this GameObject go, bool state)
    {
        go.SetActive(state);
        // The parent goes first, then each subtree. The copy keeps the loop valid if activation
        // code adds or removes children.
        foreach (var child in go.Transform.Children.ToArray()) child.GameObject.SetActiveWithChildren(state);
    }

    public static List<GameObject> GetFirstLevelChildren(this GameObject go) =>
        go.Transform.Children.Where(c => c != null).Select(c => c.GameObject).ToList();

    /// <summary>Every descendant, depth first: each child followed by all of its own descendants.</summary>
    public static List<GameObject> GetAllChildren(this GameObject go)
    {
        var list = new List<GameObject>();
        // The starting object is not in the result. For A holding B and D, with C under B, a call
        // on A gives B, C, D.
        Collect(go.Transform, list);
        return list;

        static void Collect(Transform t, List<GameObject> into)
        {
            foreach (var child in t.Children)
            {
                if (child == null) continue;
                into.Add(child.GameObject);
                Collect(child, into);
            }
        }
    }

    /// <summary>
    /// Looks at the child's own flag only, so a child counts as active even when a parent is
    /// switched off.
    /// </summary>
    public static List<Transform> GetActiveChilds(this Transform t) =>
        t.Children.Where(c => c != null && c.GameObject.ActiveSelf).ToList();

    public static List<Transform> GetDeactiveChilds(this Transform t) =>
        t.Children.Where(c => c != null && !c.GameObject.ActiveSelf).ToList();

    public static void DestroyChildren(this GameObject go)
    {
        foreach (var child in go.Transform.Children.ToArray()) EngineObject.Destroy(child.GameObject);
    }

    public static void ChangeLayersRecursively(this GameObject go, int layer)
    {
        // The object is set on its own because GetAllChildren leaves it out.
        go.Layer = layer;
        foreach (var child in go.GetAllChildren()) child.Layer = layer;
    }

    /// <summary>For each name, the first descendant of that name; names without a match are skipped.</summary>
    public static List<GameObject> FindObjectsInChildren(this GameObject go, IEnumerable<string> names)
    {
        // Gathered once for all names. Results follow the order of the names and can be fewer, so
        // positions need not match; a name given twice yields its object twice.
        var all = go.GetAllChildren();
        var found = new List<GameObject>();
        foreach (var name in names)
        {
            var match = all.FirstOrDefault(c => c.Name == name);
            if (match != null) found.Add(match);
        }
        return found;
    }

    public static Component FindComponentInAllChildren(this GameObject go, Type componentType)
    {
        // Searches descendants only, so a match on the object itself is not returned; the first in
        // depth-first order wins.
        foreach (var child in go.GetAllChildren())
        {
            var c = child.GetComponent(componentType);
            if (c != null) return c;
        }
        return null;
    }

    public static T FindComponentInAllChildren<T>(this GameObject go) where T : Component =>
        (T)go.FindComponentInAllChildren(typeof(T));

    public static GameObject AddChild(this GameObject parent, GameObject template, bool keepWorldPosition = false)
    {
        var go = EngineObject.Instantiate(template);
        // Without a parent the clone is returned as Instantiate made it: not placed, layered or
        // activated.
        if (go != null && parent != null)
        {
            go.Transform.SetParent(parent.Transform, keepWorldPosition);
            ResetPlacement(go.Transform, parent.Layer);
            go.SetActive(true);
        }
        return go;
    }

    public static GameObject AddSibling(this GameObject sibling, GameObject template)
    {
        var go = EngineObject.Instantiate(template, sibling.Transform.Parent);
        // Puts the clone directly behind its model: next to a sibling at index 2 it takes index 3.
        go.Transform.SetSiblingIndex(sibling.Transform.GetSiblingIndex() + 1);
        ResetPlacement(go.Transform, sibling.Layer);
        go.SetActive(true);
        return go;
    }

    public static List<GameObject> AddChildren(this GameObject parent, GameObject template, bool keepWorldPosition, bool active, string baseName, int count)
    {
        // Unlike AddChild, this resets neither placement nor layer. Base name "item" with count 3
        // gives item_0 to item_2; count 0 gives an empty list and a negative count throws.
        var list = new List<GameObject>(count);
        for (var i = 0; i < count; i++)
        {
            var go = EngineObject.Instantiate(template);
            go.Transform.SetParent(parent.Transform, keepWorldPosition);
            go.SetActive(active);
            go.Name = baseName + "_" + i;
            list.Add(go);
        }
        return list;
    }

    public static bool RemoveAndDestroyObject(this IList<GameObject> list, GameObject go)
    {
        // Destroys only what was in the list; an object not found there is left alive.
        if (!list.FindAndRemove(go)) return false;
        EngineObject.Destroy(go);
        return true;
    }

    /// <summary>
    /// The layer is set on this object alone, not on its descendants.
    /// </summary>
    private static void ResetPlacement(Transform t, int layer)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalEulerZ = 0;
        t.LocalScale = Vector3.One;
        t.GameObject.Layer = layer;
    }

    // ---- positions ----------------------------------------------------------------------

    public static float GetXPos(this Transform t) => t.Position.X;
    public static float GetYPos(this Transform t) => t.Position.Y;
    public static float GetZPos(this Transform t) => t.Position.Z;
    public static float GetXLocalPos(this Transform t) => t.LocalPosition.X;
    public static float GetYLocalPos(this Transform t) => t.LocalPosition.Y;
    public static float GetZLocalPos(this Transform t) => t.LocalPosition.Z;

    /// <summary>
    /// Vector3 is a struct, so one coordinate is changed by assigning a whole new vector that keeps
    /// the other two.
    /// </summary>
    public static void ChangeX(this Transform t, float x) => t.Position = t.Position with { X = x };
    public static void ChangeY(this Transform t, float y) => t.Position = t.Position with { Y = y };
    public static void ChangeZ(this Transform t, float z) => t.Position = t.Position with { Z = z };
    public static void LocalChangeX(this Transform t, float x) => t.LocalPosition = t.LocalPosition with { X = x };
    public static void LocalChangeY(this Transform t, float y) => t.LocalPosition = t.LocalPosition with { Y = y };
    public static void LocalChangeZ(this Transform t, float z) => t.LocalPosition = t.LocalPosition with { Z = z };

    public static void AddToX(this Transform t, float v) => t.Position += new Vector3(v, 0, 0);
    public static void AddToY(this Transform t, float v) => t.Position += new Vector3(0, v, 0);
    public static void AddToZ(this Transform t, float v) => t.Position += new Vector3(0, 0, v);

    /// <summary>Grows the scale by <paramref name="amount"/> and moves the object so <paramref name="point"/> stays put.</summary>
    public static void ScaleAround(this Transform t, float amount, Vector3 point)
    {
        var oldPos = t.Position;
        var oldScale = t.LocalScale;
        var newScale = new Vector3(oldScale.X + amount, oldScale.Y + amount, oldScale.Z);
        t.LocalScale = newScale;
        // A zero old scale would mean dividing by zero; ratio 1 then keeps x and y where they
        // were.
        var ratio = oldScale.Length() == 0 ? 1f : newScale.Length() / oldScale.Length();
        t.Position = new Vector3(point.X + (oldPos.X - point.X) * ratio, point.Y + (oldPos.Y - point.Y) * ratio, 0);
    }

    public static Vector3 PointBetweenTwoVectors(Vector3 a, Vector3 b, float distance)
    {
        var d = b - a;
        // Nearly equal points have no usable direction, and normalizing a zero vector gives NaN,
        // so a is returned. The distance is not capped: from x 0 to x 10, a distance of 3 gives 3
        // and 12 gives 12, past b.
        if (d.Length() <= 0.00001f) return a;
        return a + Vector3.Normalize(d) * distance;
    }

    public static Vector3 ReflectAlongXAxis(this Vector3 point, Vector3 origin) => point with { X = Reflect(point.X, origin.X) };
    public static Vector3 ReflectAlongYAxis(this Vector3 point, Vector3 origin) => point with { Y = Reflect(point.Y, origin.Y) };
    public static Vector3 ReflectAlongZAxis(this Vector3 point, Vector3 origin) => point with { Z = Reflect(point.Z, origin.Z) };

    private static float Reflect(float p, float o)
    {
        var d = Math.Abs(o - p);
        // Mirrors p across o. For p 7 and o 5, d is 2 and o + d lands on p, so the result is 3;
        // for p 2, d is 3 and 8 is not p, so the result is 8.
        return Math.Abs(o + d - p) < 1 ? o - d : o + d;
    }

    public static Vector3 getRandomVector3Around(this Vector3 point, float up, float down) =>
        new(Utilities.GetRandomNumberAround(point.X, up, down),
            Utilities.GetRandomNumberAround(point.Y, up, down),
            Utilities.GetRandomNumberAround(point.Z, up, down));

    // ---- sprites ------------------------------------------------------------------------

    /// <summary>A sprite of the whole texture, pivot at its centre; both take the texture's name.</summary>
    public static Sprite GetSprite(this Texture2D texture)
    {
        var sprite = Sprite.Create(texture);
        sprite.Name = texture.Name;
        return sprite;
    }

    // ---- text ---------------------------------------------------------------------------

    /// <summary>"HelloWorld" to "Hello World"; the first character upper-cased.</summary>
    public static string SpacesFromCamel(this string value)
    {
        if (string.IsNullOrEmpty(value)) return value;
        var sb = new StringBuilder(value.Length * 2);
        sb.Append(char.ToUpperInvariant(value[0]));
        for (var i = 1; i < value.Length; i++)
        {
            // Each capital gets a space unless one precedes it: "hello World" becomes "Hello
            // World", while "HTTPServer" becomes "H T T P Server".
            if (char.IsUpper(value[i]) && !char.IsWhiteSpace(value[i - 1])) sb.Append(' ');
            sb.Append(value[i]);
        }
        return sb.ToString();
    }

    /// <summary>Keeps letters, digits and "_" only.</summary>
    public static string RemoveSpaceAndSymbol(this string value)
    {
        if (string.IsNullOrEmpty(value)) return value;
        var sb = new StringBuilder(value.Length);
        // Goes by Unicode class, so accented letters stay; "a b-1_c" becomes "ab1_c".
        foreach (var ch in value) if (char.IsLetterOrDigit(ch) || ch == '_') sb.Append(ch);
        return sb.ToString();
    }

    public static void CustomLog(this string text)
    {
        if (GameSettings.GetInstance.debugMode) Log.Info(text);
    }

    // ---- reflection ---------------------------------------------------------------------

    /// <summary>(name, value) of every public field whose value is set and not its type's default.</summary>
    public static List<ValueNamePair> GetValidFields(this object record)
    {
        var list = new List<ValueNamePair>();
        // GetFields promises no order; sorting by metadata token makes it repeatable.
        foreach (var f in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken))
        {
            var value = f.GetValue(record);
            // Equals compares the boxed contents, where == would compare references. Fields
            // holding 0, 5 and null leave only the 5; a nullable int holding 0 is kept, since its
            // default is null.
            if (value == null || Equals(value, GetDefault(f.FieldType))) continue;
            list.Add(new ValueNamePair(f.Name, value));
        }
        return list;
    }

    /// <summary>
    /// CreateInstance on a Nullable type returns null as well.
    /// </summary>
    public static object GetDefault(this Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;
}
