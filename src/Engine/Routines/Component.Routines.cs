using System.Collections;

namespace BrimLark.Engine;

public abstract partial class Component
{
    internal List<Routine> routines;
    internal object delayedCalls;   // reserved; calls live in the scheduler keyed by host

    /// <summary>Starts a routine hosted by this component; it runs to its first yield now.</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    public void StopRoutine(Routine routine)
    {
        if (routine != null && ReferenceEquals(routine.host, this)) Routines.Stop(routine);
    }

    public void StopAllRoutines() => Routines.StopAll(this);

    public int RunningRoutineCount => routines?.Count ?? 0;

    /// <summary>Calls the named parameterless method of this component after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay)
    {
        var action = DelayedCalls.Resolve(this, methodName);
        if (action == null) { Log.Error("Invoke: no method " + methodName + " on " + GetType().Name); return; }
        DelayedCalls.Schedule(this, methodName, action, delay, 0);
    }

    /// <summary>Runs an action after a delay under a name that CancelInvoke(name) cancels.</summary>
    public void Invoke(string name, Action action, float delay) => DelayedCalls.Schedule(this, name, action, delay, 0);

    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        var action = DelayedCalls.Resolve(this, methodName);
        if (action == null) { Log.Error("InvokeRepeating: no method " + methodName + " on " + GetType().Name); return; }
        DelayedCalls.Schedule(this, methodName, action, delay, rate <= 0 ? 0.0001f : rate);
    }

    public void CancelInvoke(string name) => DelayedCalls.Cancel(this, name);
    public void CancelInvoke() => DelayedCalls.Cancel(this, null);
    public bool IsInvoking(string name) => DelayedCalls.IsPending(this, name);
    public bool IsInvoking() => DelayedCalls.IsPending(this, null);
}
