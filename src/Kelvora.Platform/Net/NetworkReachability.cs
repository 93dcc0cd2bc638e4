using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Kelvora.Platform;

/// <summary>What kind of network the machine is on, as its interfaces tell it; says nothing about internet access.</summary>
public enum NetworkReachability { None, MobileData, LocalNetwork }

/// <summary>A source of the machine's network reachability: the OS interfaces, or a scripted one in tests.</summary>
public interface INetworkReachability
{
    NetworkReachability Current { get; }
}

/// <summary>The network reachability the app reads; the OS interfaces unless a host puts another source in.</summary>
public static class Reachability
{
    static Reachability() => StaticState.Register(() => Source = OsNetworkReachability.Instance);

    public static INetworkReachability Source { get; set; } = OsNetworkReachability.Instance;

    public static NetworkReachability internetReachability => Source.Current;
}

/// <summary>
/// Reachability from the OS network interfaces: any interface that is up with a routable address
/// counts; a wireless-WAN (modem) interface counts as mobile data, anything else as a local network,
/// which wins when both are present.
/// </summary>
public sealed class OsNetworkReachability : INetworkReachability
{
    public static readonly OsNetworkReachability Instance = new();

    public NetworkReachability Current
    {
        get
        {
            var result = NetworkReachability.None;
            NetworkInterface[] interfaces;
            try
            {
                interfaces = NetworkInterface.GetAllNetworkInterfaces();
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.None;
            }
            foreach (var nic in interfaces)
            {
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                if (nic.OperationalStatus is not (OperationalStatus.Up or OperationalStatus.Unknown)) continue;
                if (!HasRoutableAddress(nic)) continue;
                if (!IsMobile(nic)) return NetworkReachability.LocalNetwork;
                result = NetworkReachability.MobileData;
            }
            return result;
        }
    }

    private static bool HasRoutableAddress(NetworkInterface nic)
    {
        foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
        {
            var a = unicast.Address;
            if (a.AddressFamily == AddressFamily.InterNetwork && !a.ToString().StartsWith("169.254.", StringComparison.Ordinal)) return true;
            if (a.AddressFamily == AddressFamily.InterNetworkV6 && !a.IsIPv6LinkLocal && !System.Net.IPAddress.IsLoopback(a)) return true;
        }
        return false;
    }

    private static bool IsMobile(NetworkInterface nic)
    {
        if (nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2) return true;
        if (nic.Name.StartsWith("wwan", StringComparison.Ordinal)) return true;
        // Linux names the device type of modems in the interface's uevent file.
        var uevent = Path.Combine("/sys/class/net", nic.Name, "uevent");
        try
        {
            return File.Exists(uevent) && File.ReadLines(uevent).Any(l => l.Trim() == "DEVTYPE=wwan");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
