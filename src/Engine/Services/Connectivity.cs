using System.Net.NetworkInformation;

namespace Engine.Services;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// Whether this machine has a network at all: an interface other than loopback is up. Read from a cached
/// value that a background check refreshes at most every two seconds, so asking costs nothing in a frame.
/// Tests force an answer through <see cref="Script"/>.
/// </summary>
public static class Connectivity
{
    private const double RefreshSeconds = 2.0;

    private static NetworkReachability cached = NetworkReachability.NotReachable;
    private static double checkedAt;
    private static int checking;
    private static bool known;

    static Connectivity() => StaticReset.Register(() =>
    {
        Script = new ConnectivityScript();
        cached = NetworkReachability.NotReachable;
        checkedAt = 0;
        checking = 0;
        known = false;
    });

    public static ConnectivityScript Script { get; private set; } = new();

    public static NetworkReachability Reachability
    {
        get
        {
            if (Script.Reachability is { } forced) return forced;
            if (!known)
            {
                // The first answer is read in place (a few interface flags); later ones in the background.
                cached = Check();
                known = true;
                checkedAt = Time.RealtimeD;
            }
            else if (Time.RealtimeD - checkedAt > RefreshSeconds && Interlocked.Exchange(ref checking, 1) == 0)
            {
                checkedAt = Time.RealtimeD;
                _ = Task.Run(() =>
                {
                    cached = Check();
                    Volatile.Write(ref checking, 0);
                });
            }
            return cached;
        }
    }

    private static NetworkReachability Check()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                return nic.NetworkInterfaceType is NetworkInterfaceType.Wman or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                    ? NetworkReachability.ReachableViaCarrierDataNetwork
                    : NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException)
        {
        }
        return NetworkReachability.NotReachable;
    }
}

public sealed class ConnectivityScript
{
    /// <summary>Answers in place of the interfaces when set.</summary>
    public NetworkReachability? Reachability;

    /// <summary>Pings answer after this many milliseconds of round trip in place of the network when set (negative: no answer).</summary>
    public int? PingMilliseconds;
}

/// <summary>
/// An echo request to an address, ended in the services step: <see cref="IsDone"/> then <see cref="Time"/> (the
/// round trip in milliseconds, -1 without an answer). It gives up after the time-out; a machine without a
/// network, or one that forbids echo requests, answers -1 at once. A routine may yield it.
/// </summary>
public sealed class Ping : IYieldInstruction
{
    public Ping(string address, int timeoutMilliseconds = 1000)
    {
        Address = address;
        if (ConnectivityScriptValue() is int scripted)
        {
            ServiceTiming.After(Math.Max(0, scripted) / 1000f, () => Finish(scripted));
            return;
        }
        if (string.IsNullOrWhiteSpace(address))
        {
            ServiceTiming.After(0f, () => Finish(-1));
            return;
        }
        int generation = MainThread.Generation;
        _ = Task.Run(async () =>
        {
            try
            {
                using var p = new System.Net.NetworkInformation.Ping();
                var reply = await p.SendPingAsync(address, Math.Max(1, timeoutMilliseconds)).ConfigureAwait(false);
                return reply.Status == IPStatus.Success ? (int)reply.RoundtripTime : -1;
            }
            catch (Exception)
            {
                return -1;
            }
        }).ContinueWith(t => MainThread.PostFrom(generation, () => Finish(t.IsCompletedSuccessfully ? t.Result : -1)), TaskScheduler.Default);
    }

    private static int? ConnectivityScriptValue() => Connectivity.Script.PingMilliseconds;

    public string Address { get; }
    public bool IsDone { get; private set; }
    public int Time { get; private set; } = -1;

    bool IYieldInstruction.KeepWaiting => !IsDone;

    private void Finish(int milliseconds)
    {
        Time = milliseconds < 0 ? -1 : milliseconds;
        IsDone = true;
    }
}
