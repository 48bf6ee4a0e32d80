using System.Numerics;
using BrimLark.Engine;

namespace ABC.Tracing;

/// <summary>One album table's characters in album order (objects "LShapesManager", "UShapesManager", "NShapesManager").</summary>
public sealed class ShapesManager : Component
{
    public const string Lower = "LShapesManager";
    public const string Upper = "UShapesManager";
    public const string Numbers = "NShapesManager";

    /// <summary>The name of the manager object in use (set by the album, read by the game).</summary>
    public static string shapeManagerReference = "";

    static ShapesManager() => Runtime.OnReset(() => shapeManagerReference = "");

    public List<Shape> shapes = new();
    public string shapeLabel = "Shape";
    public string shapePrefix = "Shape";
    public string sceneName = "";
    public int lastSelectedGroup;

    /// <summary>One character of the table.</summary>
    public sealed class Shape
    {
        public bool showContents = true;
        /// <summary>The character's template; none when its table entry was rejected.</summary>
        public ShapeTemplate gameTemplate;
    }
}

/// <summary>What a character is built from: its stroke-table entry, placed with the template's local position, scale and name.</summary>
public sealed class ShapeTemplate
{
    public ShapeTemplate(CharacterEntry entry, float pageSize, float strokeWidth)
    {
        Entry = entry;
        PageSize = pageSize;
        StrokeWidth = strokeWidth;
        Name = entry.IsCompound ? entry.Name + "-Compound" : entry.Name + "-Shape";
    }

    public CharacterEntry Entry { get; }
    public float PageSize { get; }
    public float StrokeWidth { get; }
    public string Name { get; set; }
    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public GameObject Instantiate(Transform parent)
    {
        var go = TracingCharacters.Build(Entry, parent, PageSize, StrokeWidth, TracingVoices.Clip, Name);
        go.Transform.LocalPosition = LocalPosition;
        go.Transform.LocalScale = LocalScale;
        return go;
    }
}
