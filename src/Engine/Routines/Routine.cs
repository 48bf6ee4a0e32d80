using System.Collections;

namespace BrimLark.Engine;

/// <summary>
/// A stepwise routine on a host component. It runs to its first yield at once, then resumes
/// from the frame loop. Yield null (next frame), a WaitFor…, an IWait, another Routine or a
/// nested IEnumerator. It stops when its host is disabled or destroyed.
/// </summary>
public sealed class Routine : IWait
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Component host;
    internal object waitingOn;
    internal double resumeAt;
    internal bool realtime;
    internal int resumeFrame;
    internal bool waitingEndOfFrame;
    internal bool waitingFixed;

    public bool IsRunning { get; internal set; }
    public bool IsFinished => !IsRunning;
    /// <summary>The component running it; null once it stopped.</summary>
    public Component Host => host;
    bool IWait.KeepWaiting => IsRunning;

    public void Stop() => Routines.Stop(this);
}

/// <summary>Runs every routine of the world. Internal to the frame loop; components start routines.</summary>
public static class Routines
{
    private static readonly List<Routine> running = new();
    private static readonly List<Routine> endOfFrame = new();
    private static readonly List<Routine> afterFixed = new();

    internal static Routine Start(Component host, IEnumerator body)
    {
        if (body == null) return null;
        if (host is null || host.IsDestroyed || !host.IsActiveAndEnabled)
        {
            Log.Warning("Routine not started: " + (host?.Name ?? "no host") + " is inactive");
            return null;
        }
        var r = new Routine { host = host, IsRunning = true };
        r.stack.Push(body);
        host.routines ??= new List<Routine>();
        host.routines.Add(r);
        running.Add(r);
        Step(r);
        return r;
    }

    internal static void Stop(Routine r)
    {
        if (r == null || !r.IsRunning) return;
        r.IsRunning = false;
        r.host?.routines?.Remove(r);
        // Stopped routines leave the list on the next pass; until then they must not hold a
        // destroyed host (and the scene it was part of).
        r.host = null;
        r.stack.Clear();
        r.waitingOn = null;
    }

    internal static void StopAll(Component host)
    {
        if (host?.routines == null || host.routines.Count == 0) return;
        foreach (var r in host.routines.ToArray()) Stop(r);
        host.routines.Clear();
    }

    internal static void StopAllOn(GameObject go)
    {
        foreach (var c in go.components) StopAll(c);
        foreach (var child in go.Transform.children) StopAllOn(child.GameObject);
    }

    internal static void RunFrame()
    {
        DelayedCalls.Run();
        if (running.Count == 0) return;
        var frame = Time.FrameCount;
        var snapshot = running.ToArray();
        foreach (var r in snapshot)
        {
            if (!r.IsRunning || r.waitingEndOfFrame || r.waitingFixed) continue;
            if (r.resumeFrame > frame) continue;
            if (!Ready(r)) continue;
            Step(r);
        }
        running.RemoveAll(r => !r.IsRunning);
    }

    internal static void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        var batch = endOfFrame.ToArray();
        endOfFrame.Clear();
        foreach (var r in batch)
        {
            if (!r.IsRunning) continue;
            r.waitingEndOfFrame = false;
            Step(r);
        }
    }

    internal static void RunAfterFixedStep()
    {
        if (afterFixed.Count == 0) return;
        var batch = afterFixed.ToArray();
        afterFixed.Clear();
        foreach (var r in batch)
        {
            if (!r.IsRunning) continue;
            r.waitingFixed = false;
            Step(r);
        }
    }

    private static bool Ready(Routine r)
    {
        switch (r.waitingOn)
        {
            case null: return true;
            case WaitForSeconds:
                return Time.TimeSinceStart >= r.resumeAt - 1e-6;
            case WaitForSecondsRealtime:
                return Time.UnscaledTime >= r.resumeAt - 1e-6;
            case IWait w:
                bool keep;
                try { keep = w.KeepWaiting; }
                catch (Exception ex) { Log.Exception(ex, "Routine wait"); Stop(r); return false; }
                return !keep;
            default: return true;
        }
    }

    private static void Step(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.host is null || r.host.IsDestroyed) { Stop(r); return; }
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, "Routine on " + r.host.GetType().Name);
                Stop(r);
                return;
            }
            if (!r.IsRunning) return;
            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { Stop(r); return; }
                continue;   // the parent routine goes on in the same frame
            }
            var y = top.Current;
            if (y is IEnumerator nested) { r.stack.Push(nested); continue; }
            Park(r, y);
            return;
        }
    }

    private static void Park(Routine r, object y)
    {
        r.waitingOn = y;
        r.resumeFrame = Time.FrameCount + 1;
        switch (y)
        {
            case WaitForSeconds s:
                r.resumeAt = Time.TimeSinceStart + s.Seconds;
                break;
            case WaitForSecondsRealtime s:
                r.resumeAt = Time.UnscaledTime + s.Seconds;
                break;
            case WaitForEndOfFrame:
                r.waitingOn = null;
                r.waitingEndOfFrame = true;
                endOfFrame.Add(r);
                break;
            case WaitForFixedUpdate:
                r.waitingOn = null;
                r.waitingFixed = true;
                afterFixed.Add(r);
                break;
            case IWait w:
                // A wait already satisfied still yields one frame, as a frame-resumed routine would.
                break;
            case null:
                break;
            default:
                r.waitingOn = null;   // unknown yields mean "next frame"
                break;
        }
    }

    internal static int RunningCount => running.Count(r => r.IsRunning);

    internal static void Reset()
    {
        running.Clear();
        endOfFrame.Clear();
        afterFixed.Clear();
        DelayedCalls.Reset();
    }
}
