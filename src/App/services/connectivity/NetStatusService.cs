using System.Collections;
using BrimLark;
using BrimLark.Engine;

namespace orx.netStatus;

public enum NETSTATUS { AVAILABLE = 0, NOT_AVAILABLE = 1 }

/// <summary>Polls the platform's reachability flag every 2 s on the shared routine host.</summary>
public static class NetStatusService
{
    private static NETSTATUS status;
    private static bool polling;
    private static Action<NETSTATUS> changed;

    static NetStatusService() => Runtime.OnReset(ResetState);

    public static NETSTATUS Status
    {
        get { EnsurePolling(); return status; }
    }

    /// <summary>A new handler hears the current status at once.</summary>
    public static event Action<NETSTATUS> NetStatusChange
    {
        add
        {
            EnsurePolling();
            changed += value;
            Safe.Run(value, status, "NetStatusChange");
        }
        remove => changed -= value;
    }

    private static void EnsurePolling()
    {
        if (polling) return;
        polling = true;
        // Read once before anyone is told, so a first answer is never a guess.
        status = Read();
        EngineRoutine.GenericInsance.StartRoutine(Poll());
    }

    private static NETSTATUS Read() =>
        BrimLark.Engine.Network.Reachability == BrimLark.Engine.NetworkReachability.NotReachable ? NETSTATUS.NOT_AVAILABLE : NETSTATUS.AVAILABLE;

    private static IEnumerator Poll()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(2f);
            var old = status;
            status = Read();
            if (status != old) changed?.Invoke(status);
        }
    }

    internal static void ResetState()
    {
        polling = false;
        status = NETSTATUS.AVAILABLE;
        changed = null;
    }
}
