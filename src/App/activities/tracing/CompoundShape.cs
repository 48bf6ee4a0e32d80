using BrimLark.Engine;

namespace ABC.Tracing;

/// <summary>A character made of parts traced one after another ("10": the 1, then the 0).</summary>
public sealed class CompoundShape : Component
{
    public List<Shape> shapes = new();

    /// <summary>The first part not done; −1 when all are.</summary>
    public int GetCurrentShapeIndex()
    {
        for (var i = 0; i < shapes.Count; i++)
            if (!shapes[i].completed) return i;
        return -1;
    }

    public int GetShapeIndexByInstanceID(int id) => shapes.FindIndex(s => s != null && s.InstanceId == id);

    public bool IsCompleted() => shapes.All(s => s.completed);
}
