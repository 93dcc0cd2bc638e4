using System.Net;
using System.Net.NetworkInformation;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Net;
using Kelvora.Platform.Scenes;

namespace Kelvora.Platform.Connectivity;

/// <summary>The monitor's verdict on internet access, in the order of its values.</summary>
public enum ReachabilityStatus { Offline, PendingVerification, Error, Mismatch, Verified }

/// <summary>
/// Keeps verifying real internet access by asking the content server: a HEAD of the platform
/// manifest. A network with no answer is an error; an answer that is not the server's (a redirect
/// elsewhere, an HTML page, as captive portals give) is a mismatch. It re-verifies on a timer of game
/// time and when the OS reports a network change; status changes are raised on the main thread.
/// </summary>
[NotInContent]
public class ReachabilityMonitor : Component
{
    private int _generation;
    private bool _probing;
    private double _lastVerify = double.NegativeInfinity;
    private Engine? _engine;

    /// <summary>The address to verify when the scene sets none: the deployment's platform manifest.</summary>
    public static string? DefaultProbeUrl { get => Engine.Current.Services.Get<Defaults>().ProbeUrl; set => Engine.Current.Services.Get<Defaults>().ProbeUrl = value; }

    /// <summary>The monitor of the running scene.</summary>
    public static ReachabilityMonitor? Instance { get => Singleton<ReachabilityMonitor>.Instance; private set => Singleton<ReachabilityMonitor>.Instance = value; }

    /// <summary>An engine's default address to verify.</summary>
    internal sealed class Defaults
    {
        public string? ProbeUrl;
    }

    /// <summary>Address to HEAD; empty uses <see cref="DefaultProbeUrl"/>.</summary>
    public string probeUrl = "";

    /// <summary>Game seconds between verifications.</summary>
    public float recheckSeconds = 30;

    public ReachabilityStatus status { get; private set; } = ReachabilityStatus.PendingVerification;

    /// <summary>Raised on the main thread with the new status.</summary>
    public event Action<ReachabilityStatus>? StatusChanged;

    protected internal override void Awake()
    {
        Instance = this;
        // The OS reports network changes on a thread of its own, outside any engine.
        _engine = Engine.Current;
        NetworkChange.NetworkAddressChanged += OnNetworkChanged;
    }

    protected internal override void Start() => Verify();

    protected internal override void Update()
    {
        if (Engine.Current.GameTime - _lastVerify >= recheckSeconds) Verify();
    }

    protected internal override void OnDestroy()
    {
        NetworkChange.NetworkAddressChanged -= OnNetworkChanged;
        _generation++;
        if (Instance == this) Instance = null;
    }

    /// <summary>Sets the status, raising <see cref="StatusChanged"/> when it changes.</summary>
    protected void SetStatus(ReachabilityStatus next)
    {
        if (status == next) return;
        status = next;
        StatusChanged?.Invoke(next);
    }

    /// <summary>Starts a verification unless one is running; the result arrives in a later frame.</summary>
    protected virtual void Verify()
    {
        _lastVerify = Engine.Current.GameTime;
        if (Reachability.internetReachability == NetworkReachability.None)
        {
            SetStatus(ReachabilityStatus.Offline);
            return;
        }
        if (_probing) return;
        var address = probeUrl.Length > 0 ? probeUrl : DefaultProbeUrl;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            Log.Error($"The reachability monitor has no valid address to verify ('{address}').");
            SetStatus(ReachabilityStatus.Error);
            return;
        }
        if (status == ReachabilityStatus.Offline) SetStatus(ReachabilityStatus.PendingVerification);
        _probing = true;
        var generation = _generation;
        var engine = Engine.Current;
        var settings = NetSettings.Current;
        _ = engine.Background.Run("verifying the connection", async () =>
        {
            var result = await ProbeAsync(settings, uri, engine.Background.Ending);
            engine.MainThread.Post(() =>
            {
                if (generation != _generation || IsDestroyed) return;
                _probing = false;
                SetStatus(result);
            });
        });
    }

    private void OnNetworkChanged(object? sender, EventArgs e)
    {
        _engine?.MainThread.Post(() =>
        {
            if (IsDestroyed) return;
            // What was verified belongs to the old network.
            SetStatus(ReachabilityStatus.PendingVerification);
            _generation++;
            _probing = false;
            Verify();
        });
    }

    internal static async Task<ReachabilityStatus> ProbeAsync(HttpSettings settings, Uri address, CancellationToken cancel = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(settings.ReadTimeout);
        try
        {
            using var response = await HttpTransport.SendAsync(settings, address, uri => new HttpRequestMessage(HttpMethod.Head, uri), timeout.Token);
            if ((int)response.StatusCode is >= 300 and < 400) return ReachabilityStatus.Mismatch;
            if (!response.IsSuccessStatusCode) return ReachabilityStatus.Error;
            var type = response.Content.Headers.ContentType?.MediaType ?? "";
            return type.Contains("html", StringComparison.OrdinalIgnoreCase) ? ReachabilityStatus.Mismatch : ReachabilityStatus.Verified;
        }
        catch (TransferRefusedException)
        {
            return ReachabilityStatus.Mismatch;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or WebException)
        {
            return ReachabilityStatus.Error;
        }
    }
}
