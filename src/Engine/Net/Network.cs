using System.Diagnostics;
using System.Net.NetworkInformation;

namespace BrimLark.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Whether the machine has a network, and a switch that simulates being offline.</summary>
public static class Network
{
    private static readonly Stopwatch sinceCheck = Stopwatch.StartNew();
    private static volatile bool forceOffline;
    private static volatile int lastAnswer = -1;
    private static long lastCheckTicks;

    /// <summary>
    /// When set, Reachability reads NotReachable and every http/https request fails at once as a
    /// connection error (file reads still work, as the cache needs them offline).
    /// </summary>
    public static bool ForceOffline
    {
        get => forceOffline;
        set => forceOffline = value;
    }

    /// <summary>Any non-loopback interface up counts as the local network; answered from a check at most a second old.</summary>
    public static NetworkReachability Reachability
    {
        get
        {
            if (forceOffline) return NetworkReachability.NotReachable;
            var now = sinceCheck.ElapsedTicks;
            if (lastAnswer < 0 || now - Interlocked.Read(ref lastCheckTicks) > Stopwatch.Frequency)
            {
                bool up;
                try { up = NetworkInterface.GetIsNetworkAvailable(); }
                catch (NetworkInformationException) { up = false; }
                lastAnswer = up ? 1 : 0;
                Interlocked.Exchange(ref lastCheckTicks, now);
            }
            return lastAnswer == 1 ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
    }
}
