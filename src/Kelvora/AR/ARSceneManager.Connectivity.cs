using Kelvora.Connectivity;
using Kelvora.Platform.Connectivity;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Routines;

namespace Kelvora.AR;

/// <summary>
/// The AR scene manager's connection check: one check at start-up when content must be fetched,
/// then a poll every five seconds while no connection has been confirmed, and a log line for each
/// change the reachability monitor reports.
/// </summary>
public sealed partial class ARSceneManager : Component
{
    /// <summary>Whether the last decisive check found access; kept for the whole run.</summary>
    public static bool TthereIsConnection { get => SystemSettings.Running.ConnectionFound; set => SystemSettings.Running.ConnectionFound = value; }

    /// <summary>Whether a check has been made; the poll does nothing until then.</summary>
    public static bool connectionAttempt { get => SystemSettings.Running.ConnectionAttempted; set => SystemSettings.Running.ConnectionAttempted = value; }

    public ReachabilityMonitor? irv;

    public InternetChecker? internet;

    /// <summary>Start-up: finds the monitor among the loaded scenes and listens to its status changes.</summary>
    private void ListenToReachability()
    {
        irv = Engine.Current.FindFirst<ReachabilityMonitor>()!;
        irv.StatusChanged += netStatusChanged;
    }

    /// <summary>The monitor may outlive this scene; a destroyed manager must not hear from it.</summary>
    private void StopListeningToReachability()
    {
        if (irv is not null) irv.StatusChanged -= netStatusChanged;
    }

    public IEnumerator<Wait> Init()
    {
        while (irv!.status == ReachabilityStatus.PendingVerification) yield return Wait.EndOfFrame;
        if (!IsLive(internet))
        {
            Log.Error("Couldn't find internet checker script");
            internet = new GameObject("InternetChecker").AddComponent<InternetChecker>();
        }
        if (IsLive(internet))
        {
            var verdict = internet!.CheckStatus();
            Log.Info("Returned internet status: " + verdict);
            ApplyVerdict(verdict);
        }
        InvokeRepeating(nameof(CheckForInternet), 0, 5);
    }

    public void CheckForInternet()
    {
        if (TthereIsConnection || !connectionAttempt) return;
        ApplyVerdict(internet!.CheckStatus());
    }

    public void netStatusChanged(ReachabilityStatus newStatus) => Log.Info("Internet state changed: " + newStatus);

    private static void ApplyVerdict(string? verdict)
    {
        connectionAttempt = true;
        if (verdict == "Offline") TthereIsConnection = false;
        else if (verdict is "Wifi" or "Data") TthereIsConnection = true;
    }
}
