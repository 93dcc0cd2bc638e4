/*
 * Checks how the app decides whether it can really reach its content server, and not just some
 * network. Two tests call ReachabilityMonitor.ProbeAsync directly against servers that give
 * different answers. The last runs the monitor as a component in a stepped host, where the probe's
 * result arrives during a frame. A loopback server is shared within each test and closed by
 * Dispose.
 */
using Kelvora.Platform.Connectivity;
using Kelvora.Platform.Core;
using Kelvora.Platform.Net;

namespace Kelvora.Platform.Tests.Connectivity;

public sealed class ReachabilityMonitorTests : IDisposable
{
    private static readonly TimeSpan NetWait = TimeSpan.FromSeconds(60);
    private readonly LoopbackServer _server = LoopbackServer.Start();

    public void Dispose() => _server.Dispose();

    private static HttpSettings Trusting(string? certificate) => new() { TrustedCertificateFile = certificate };

    /// <summary>
    /// Replaces the machine's own network state with a fixed one, so the monitor's verdict does not
    /// depend on where the test runs.
    /// </summary>
    private sealed class FixedReachability(NetworkReachability value) : INetworkReachability
    {
        public NetworkReachability Current => value;
    }

    /// <summary>
    /// A page that loads but is not a manifest is a Mismatch, as from a hotel's sign-in page; a
    /// missing file or an untrusted certificate is an Error.
    /// </summary>
    [Theory]
    [InlineData("manifest", ReachabilityStatus.Verified)]
    [InlineData("portal", ReachabilityStatus.Mismatch)]
    [InlineData("missing", ReachabilityStatus.Error)]
    [InlineData("untrusted", ReachabilityStatus.Error)]
    public async Task The_probe_tells_the_content_server_from_other_answers(string answer, ReachabilityStatus expected)
    {
        _server.WriteFile("version1/Android/Android", "{}"u8.ToArray());
        _server.WriteFile("portal/index.html", "<html>Sign in to the hotel wifi</html>"u8.ToArray());
        var url = answer switch
        {
            "portal" => _server.Url("portal/index.html"),
            "missing" => _server.Url("version1/Android/Nothing"),
            _ => _server.Url("version1/Android/Android"),
        };
        // The untrusted case asks for the same address as the manifest case, so trust in the
        // certificate is the one difference between them.
        using var settings = Trusting(answer == "untrusted" ? null : LoopbackServer.CertificatePath);

        Assert.Equal(expected, await ReachabilityMonitor.ProbeAsync(settings, new Uri(url)));
    }

    [Fact]
    public async Task A_redirect_to_another_host_is_a_mismatch()
    {
        // The portal presents the trusted certificate, so the connection itself succeeds and the
        // redirect decides the verdict.
        using var portal = new RawTlsServer(LoopbackServer.Certificate, x =>
            x.WriteAsync("HTTP/1.1 302 Found\r\nLocation: https://portal.example/login\r\nContent-Length: 0\r\n\r\n"));
        using var settings = Trusting(LoopbackServer.CertificatePath);
        Assert.Equal(ReachabilityStatus.Mismatch, await ReachabilityMonitor.ProbeAsync(settings, new Uri(portal.Url("version1/Android/Android"))));
    }

    [Fact]
    public void The_monitor_goes_from_pending_to_verified_and_says_so_on_the_main_thread()
    {
        using var test = new TestHost(frameTime: 0.1f);
        NetSettings.TrustedCertificateFile = LoopbackServer.CertificatePath;
        // Set before the monitor exists, so its first check already sees a network and goes on to
        // probe.
        Reachability.Source = new FixedReachability(NetworkReachability.LocalNetwork);
        _server.WriteFile("version1/Android/Android", "{}"u8.ToArray());
        var changes = new List<(ReachabilityStatus, int)>();
        // The test's own thread steps the host, so it is the main thread that the event must be
        // raised on.
        var thread = Environment.CurrentManagedThreadId;

        var monitor = new GameObject("Monitor").AddComponent<ReachabilityMonitor>();
        monitor.probeUrl = _server.Url("version1/Android/Android");
        monitor.StatusChanged += s => changes.Add((s, Environment.CurrentManagedThreadId));
        Assert.Same(monitor, ReachabilityMonitor.Instance);
        Assert.Equal(ReachabilityStatus.PendingVerification, monitor.status);

        Assert.True(test.Host.StepUntilBackground(() => monitor.status != ReachabilityStatus.PendingVerification, NetWait));
        // Comparing the full list shows that the event was raised once and on the right thread.
        Assert.Equal([(ReachabilityStatus.Verified, thread)], changes);

        // The timer re-verifies in game time; with no network the verdict is offline at once.
        Reachability.Source = new FixedReachability(NetworkReachability.None);
        // Steps exactly one recheck interval of game time, with no wait on background work, so
        // Offline must be settled without a probe.
        test.Host.StepSeconds(monitor.recheckSeconds);
        Assert.Equal(ReachabilityStatus.Offline, monitor.status);
    }
}
