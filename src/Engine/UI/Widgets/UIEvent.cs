/*
 * Keeps callbacks in the order they were added and runs them through Safe.Run, with or without a
 * value. A callback added twice runs twice, and RemoveListener takes out one entry.
 */
namespace BrimLark.Engine.UI;

/// <summary>A list of callbacks a widget raises (click, value changed). Each runs inside the safety boundary.</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();
    public void AddListener(Action a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;
    /// <summary>
    /// Runs over a copy, so listeners may add or remove callbacks: one added now first runs at the
    /// next Invoke.
    /// </summary>
    public void Invoke() { foreach (var l in listeners.ToArray()) Safe.Run(l); }
}

public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;
    public void Invoke(T value) { foreach (var l in listeners.ToArray()) Safe.Run(l, value); }
}
