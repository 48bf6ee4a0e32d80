namespace BrimLark;

/// <summary>A component whose creation step reads fields a builder sets (as a scene file would set them).</summary>
public interface IDeferredCreation
{
    void RunCreation();
}

/// <summary>
/// Scenes and templates are built in code, so a component's fields are set after it was added.
/// Inside a scope, components that read their fields when created wait until the scope ends;
/// their creation steps then run in the order they were added.
/// <code>using (CreationScope.Begin()) { var p = go.AddComponent&lt;UIPanel&gt;(); p.isActiveOnStart = false; }</code>
/// </summary>
public sealed class CreationScope : IDisposable
{
    private static readonly List<IDeferredCreation> waiting = new();
    private static int depth;
    private bool disposed;

    private CreationScope() { depth++; }

    public static CreationScope Begin() => new();

    public static bool IsOpen => depth > 0;

    /// <summary>Runs the creation now, or at the end of the open scope.</summary>
    public static void RunOrDefer(IDeferredCreation component)
    {
        if (depth > 0) waiting.Add(component);
        else component.RunCreation();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (--depth > 0) return;
        // Creation steps may build further objects (and open scopes of their own).
        while (waiting.Count > 0)
        {
            var batch = waiting.ToArray();
            waiting.Clear();
            foreach (var c in batch)
                if (c is Engine.Component comp && comp.IsDestroyed) continue;
                else Engine.Safe.Run(c.RunCreation, c.GetType().Name + ".OnCreated");
        }
    }
}
