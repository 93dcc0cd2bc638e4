/*
 * Feeds made-up network interfaces to OsNetworkReachability.Classify, so the rules are tested
 * without regard to the machine's own network.
 */
using System.Net;
using Kelvora.Platform.Connectivity;

namespace Kelvora.Platform.Tests.Connectivity;

public sealed class NetworkReachabilityTests
{
    private static InterfaceFacts Nic(string address, bool up = true, bool wwan = false, bool loopback = false) =>
        new(up, loopback, wwan, [IPAddress.Parse(address)]);

    public static TheoryData<InterfaceFacts[], NetworkReachability> Machines => new()
    {
        { [], NetworkReachability.None },
        { [Nic("127.0.0.1", loopback: true)], NetworkReachability.None },
        { [Nic("192.168.1.20")], NetworkReachability.LocalNetwork },
        { [Nic("2001:db8::5")], NetworkReachability.LocalNetwork },
        { [Nic("192.168.1.20", up: false)], NetworkReachability.None },
        { [Nic("169.254.3.4"), Nic("fe80::1")], NetworkReachability.None },
        { [Nic("10.64.0.7", wwan: true)], NetworkReachability.MobileData },
        { [Nic("10.64.0.7", wwan: true), Nic("192.168.1.20")], NetworkReachability.LocalNetwork },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Interfaces_that_are_up_with_a_routable_address_decide_the_reachability(InterfaceFacts[] interfaces, NetworkReachability expected)
    {
        Assert.Equal(expected, OsNetworkReachability.Classify(interfaces));
    }
}
