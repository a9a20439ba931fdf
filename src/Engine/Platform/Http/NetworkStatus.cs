using System.Net.NetworkInformation;
using Engine.Hosting;

namespace Engine.Http;

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>
/// Whether the outside world can be reached: via the local area network when any non-loopback interface is up,
/// otherwise not. The settings key <see cref="OverrideKey"/> ("online" or "offline") or <see cref="Override"/>
/// replaces the answer, for machines whose network is up but leads nowhere.
/// </summary>
public sealed class NetworkStatus
{
    public const string OverrideKey = "NetworkReachabilityOverride";
    const double CacheSeconds = 2.0;

    readonly EngineHost _host;
    NetworkReachability _cached;
    double _cachedAt = double.NegativeInfinity;

    NetworkStatus(EngineHost host) => _host = host;

    public static NetworkStatus Of(EngineHost host) => host.GetService(h => new NetworkStatus(h));

    /// <summary>Set to force an answer; null asks the settings store and then the interfaces.</summary>
    public NetworkReachability? Override { get; set; }

    /// <summary>Test seam: what the interfaces say.</summary>
    internal Func<NetworkReachability> Probe { get; set; } = ProbeInterfaces;

    public NetworkReachability Reachability
    {
        get
        {
            if (Override is { } forced) return forced;
            var setting = _host.Settings.GetString(OverrideKey);
            if (setting.Equals("offline", StringComparison.OrdinalIgnoreCase)) return NetworkReachability.NotReachable;
            if (setting.Equals("online", StringComparison.OrdinalIgnoreCase)) return NetworkReachability.ReachableViaLocalAreaNetwork;
            // Listing interfaces allocates; callers ask often, the answer changes rarely.
            var now = _host.Time.RealtimeAsDouble;
            if (now - _cachedAt >= CacheSeconds)
            {
                _cached = Probe();
                _cachedAt = now;
            }
            return _cached;
        }
    }

    public bool IsReachable => Reachability != NetworkReachability.NotReachable;

    static NetworkReachability ProbeInterfaces()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                if (ni.OperationalStatus == OperationalStatus.Up) return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException) { }
        return NetworkReachability.NotReachable;
    }
}
