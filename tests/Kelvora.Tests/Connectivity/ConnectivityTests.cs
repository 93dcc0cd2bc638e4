/*
 * Checks how the network kind and the monitor's status become one verdict, and how the scene
 * manager acts on it at start-up, while polling and on status changes. Both inputs are scripted:
 * the constructor installs a fake network source and adds a monitor that changes only when told
 * to. Progress is counted through log lines, and time moves only as the tests step the host, so
 * poll timing can be checked to the frame.
 */
using Kelvora.AR;
using Kelvora.Connectivity;
using Kelvora.Platform.Connectivity;
using Kelvora.Platform.Core;

namespace Kelvora.Tests.Connectivity;

/// <summary>A monitor whose status the test sets; it never probes.</summary>
public sealed class ScriptedMonitor : ReachabilityMonitor
{
    /// <summary>
    /// Opens the base class's SetStatus to the tests, so a change takes the same path to its
    /// listeners as a real one.
    /// </summary>
    public void Set(ReachabilityStatus next) => SetStatus(next);

    /// <summary>
    /// Left empty so that no probe can change the status behind a test's back.
    /// </summary>
    protected override void Verify() { }
}

public sealed class ConnectivityTests : IDisposable
{
    /// <summary>
    /// At 0.1 seconds a frame, 50 frames make the five-second poll interval. As a field initializer
    /// this runs before the constructor body, which needs the host to create its game object.
    /// </summary>
    private readonly TestHost _test = new(frameTime: 0.1f);
    private readonly ScriptedReachability _network = new();
    private readonly ScriptedMonitor _monitor;

    private sealed class ScriptedReachability : INetworkReachability
    {
        public NetworkReachability Current { get; set; } = NetworkReachability.LocalNetwork;
    }

    public ConnectivityTests()
    {
        // The source is static, so each test instance puts its own in place before a checker is
        // used.
        Reachability.Source = _network;
        _monitor = new GameObject("Monitor").AddComponent<ScriptedMonitor>();
    }

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// A Verified monitor lets the network kind decide between Wifi and Data, and
    /// PendingVerification gives Pending. Error, Mismatch and Offline give Offline whatever the
    /// network.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.LocalNetwork, ReachabilityStatus.Verified, "Wifi")]
    [InlineData(NetworkReachability.MobileData, ReachabilityStatus.Verified, "Data")]
    [InlineData(NetworkReachability.LocalNetwork, ReachabilityStatus.PendingVerification, "Pending")]
    [InlineData(NetworkReachability.MobileData, ReachabilityStatus.Error, "Offline")]
    [InlineData(NetworkReachability.LocalNetwork, ReachabilityStatus.Mismatch, "Offline")]
    [InlineData(NetworkReachability.LocalNetwork, ReachabilityStatus.Offline, "Offline")]
    public void The_verdict_combines_the_network_and_the_monitor(NetworkReachability network, ReachabilityStatus monitor, string verdict)
    {
        _network.Current = network;
        _monitor.Set(monitor);
        var checker = new GameObject("Checker").AddComponent<InternetChecker>();

        Assert.Equal(verdict, checker.CheckStatus());
        Assert.Equal(verdict, checker.status);
        // The first word says whether the status is Verified: "True Verified" or, for example,
        // "False Error". One check logs the network once and this line twice.
        var line = (monitor == ReachabilityStatus.Verified ? "True " : "False ") + monitor;
        Assert.Equal([network.ToString(), line, line], _test.Log.Texts);
    }

    [Fact]
    public void With_no_network_the_verdict_is_offline_without_asking_the_monitor()
    {
        _network.Current = NetworkReachability.None;
        // The monitor is Verified on purpose, so the missing network alone can explain the Offline
        // verdict. The log holds no monitor line.
        _monitor.Set(ReachabilityStatus.Verified);
        var checker = new GameObject("Checker").AddComponent<InternetChecker>();

        Assert.Equal("Offline", checker.CheckStatus());
        Assert.Equal(["None"], _test.Log.Texts);
    }

    /// <summary>
    /// The checker is assigned before the first step, so the manager already has one when its own
    /// start-up runs. That step also lets it find the monitor.
    /// </summary>
    private ARSceneManager NewSceneManager()
    {
        var manager = new GameObject("ARSceneManager").AddComponent<ARSceneManager>();
        manager.internet = new GameObject("Checker").AddComponent<InternetChecker>();
        _test.Host.Step();
        return manager;
    }

    /// <summary>
    /// One check logs the network's name once as a whole line, so counting those lines counts the
    /// checks. This holds while the test leaves the network unchanged.
    /// </summary>
    private int Checks => _test.Log.Texts.Count(t => t == _network.Current.ToString());

    [Fact]
    public void The_start_up_check_waits_for_the_monitor_then_the_poll_runs_every_five_seconds_until_connected()
    {
        var manager = NewSceneManager();
        Assert.Same(_monitor, manager.irv);

        manager.StartRoutine(manager.Init());
        // The monitor has no result yet, so Init keeps waiting and no check is made.
        _test.Host.StepFrames(3);
        Assert.Equal(0, Checks);
        Assert.False(ARSceneManager.connectionAttempt);

        // A failed result ends the wait as well: it counts as an attempt, but without a
        // connection.
        _monitor.Set(ReachabilityStatus.Error);
        _test.Host.Step();
        Assert.Contains("Returned internet status: Offline", _test.Log.Texts);
        Assert.True(ARSceneManager.connectionAttempt);
        Assert.False(ARSceneManager.TthereIsConnection);
        Assert.Equal(1, Checks);

        // The poll starts with no delay (the next frame's timed calls), then runs every five seconds.
        _test.Host.Step();
        Assert.Equal(2, Checks);
        // The interval counts from the start of the poll, one frame before its first check. That
        // frame and these 48 make 4.9 seconds, so nothing is due; the next frame reaches 5.0.
        _test.Host.StepFrames(48);
        Assert.Equal(2, Checks);
        _test.Host.Step();
        Assert.Equal(3, Checks);

        _monitor.Set(ReachabilityStatus.Verified);
        _test.Host.StepSeconds(5);
        Assert.Equal(4, Checks);
        Assert.True(ARSceneManager.TthereIsConnection);
        // Twenty seconds would hold four more polls; the count stays at 4 because the successful
        // check ended the polling.
        _test.Host.StepSeconds(20);
        Assert.Equal(4, Checks);
    }

    [Fact]
    public void A_pending_verdict_keeps_the_connection_flag()
    {
        var manager = NewSceneManager();
        // The flags are static, so both are set here rather than relied on. The values differ from
        // each other, so a verdict that wrote either flag the other way would show.
        ARSceneManager.TthereIsConnection = false;
        ARSceneManager.connectionAttempt = true;
        _monitor.Set(ReachabilityStatus.PendingVerification);

        manager.CheckForInternet();
        Assert.Equal("Pending", manager.internet!.status);
        Assert.False(ARSceneManager.TthereIsConnection);
        Assert.True(ARSceneManager.connectionAttempt);
    }

    [Fact]
    public void A_missing_checker_is_reported_and_made()
    {
        var manager = new GameObject("ARSceneManager").AddComponent<ARSceneManager>();
        _test.Host.Step();
        // With the status known beforehand, Init has nothing to wait for and completes inside
        // StartRoutine, so the checks follow without a step.
        _monitor.Set(ReachabilityStatus.Verified);

        manager.StartRoutine(manager.Init());

        // A bare manager has no download manager, so its own start-up stops with an error line before its content check.
        Assert.Equal(["Couldn't find internet checker script"], _test.Log.Errors.Where(e => !e.StartsWith("ARSceneManager.Start", StringComparison.Ordinal)));
        Assert.Contains("Returned internet status: Wifi", _test.Log.Texts);
        Assert.True(ARSceneManager.TthereIsConnection);
        Assert.NotNull(manager.internet);
    }

    [Fact]
    public void Each_listening_manager_logs_one_line_per_status_change_until_it_is_destroyed()
    {
        var first = NewSceneManager();
        var second = NewSceneManager();
        _test.Log.Clear();

        _monitor.Set(ReachabilityStatus.Mismatch);
        Assert.Equal(["Internet state changed: Mismatch", "Internet state changed: Mismatch"], _test.Log.Texts);

        first.GameObject.Destroy();
        // The destroyed manager needs this frame to go away and stop listening; after it, one line
        // remains for the second manager.
        _test.Host.Step();
        _test.Log.Clear();
        _monitor.Set(ReachabilityStatus.Verified);
        Assert.Equal(["Internet state changed: Verified"], _test.Log.Texts);
        Assert.NotNull(second.irv);
    }
}
