using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Kelvora.Platform.Core;

namespace Kelvora.Platform.Connectivity;

/// <summary>What kind of network the machine is on, as its interfaces tell it; says nothing about internet access.</summary>
public enum NetworkReachability { None, MobileData, LocalNetwork }

/// <summary>A source of the machine's network reachability: the OS interfaces, or a scripted one in tests.</summary>
public interface INetworkReachability
{
    NetworkReachability Current { get; }
}

/// <summary>The network reachability the running engine reads; the OS interfaces unless a host puts another source in.</summary>
public static class Reachability
{
    /// <summary>An engine's source.</summary>
    internal sealed class Choice
    {
        public INetworkReachability Source = OsNetworkReachability.Instance;
    }

    public static INetworkReachability Source { get => Engine.Current.Services.Get<Choice>().Source; set => Engine.Current.Services.Get<Choice>().Source = value; }

    public static NetworkReachability internetReachability => Source.Current;
}

/// <summary>What reachability needs to know of one network interface.</summary>
public readonly record struct InterfaceFacts(bool IsUp, bool IsLoopback, bool IsWwan, IReadOnlyList<IPAddress> Addresses);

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
            try
            {
                return Classify(NetworkInterface.GetAllNetworkInterfaces().Select(Describe));
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.None;
            }
        }
    }

    public static NetworkReachability Classify(IEnumerable<InterfaceFacts> interfaces)
    {
        var result = NetworkReachability.None;
        foreach (var nic in interfaces)
        {
            if (nic.IsLoopback || !nic.IsUp || !nic.Addresses.Any(IsRoutable)) continue;
            if (!nic.IsWwan) return NetworkReachability.LocalNetwork;
            result = NetworkReachability.MobileData;
        }
        return result;
    }

    private static bool IsRoutable(IPAddress a) => a.AddressFamily switch
    {
        AddressFamily.InterNetwork => !IPAddress.IsLoopback(a) && !a.ToString().StartsWith("169.254.", StringComparison.Ordinal),
        AddressFamily.InterNetworkV6 => !IPAddress.IsLoopback(a) && !a.IsIPv6LinkLocal,
        _ => false,
    };

    private static InterfaceFacts Describe(NetworkInterface nic) => new(
        nic.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown,
        nic.NetworkInterfaceType == NetworkInterfaceType.Loopback,
        IsWwan(nic),
        nic.GetIPProperties().UnicastAddresses.Select(u => u.Address).ToList());

    private static bool IsWwan(NetworkInterface nic)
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
