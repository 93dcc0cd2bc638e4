/*
 * Computes the verdict only when CheckStatus is called: a missing network settles it at once,
 * otherwise the monitor's status decides, and the network type counts only after verification. The
 * result is both returned and kept in the status field.
 */
using Kelvora.Platform.Connectivity;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Scenes;

namespace Kelvora.Connectivity;

/// <summary>
/// Turns the network reachability and the reachability monitor's status into one verdict:
/// "Offline", "Pending", "Data" or "Wifi".
/// </summary>
[NotInContent]
public sealed class InternetChecker : Component
{
    /// <summary>The last verdict; null until the first check.</summary>
    public string? status;

    public string? CheckStatus()
    {
        Log.Info(Reachability.internetReachability.ToString());
        if (Reachability.internetReachability == NetworkReachability.None)
        {
            status = "Offline";
            return status;
        }

        // Needed only past the no-network return; from here on a monitor instance must exist.
        var monitor = ReachabilityMonitor.Instance!;
        var verified = monitor.status == ReachabilityStatus.Verified;
        Log.Info(VerifiedLine(monitor));
        if (verified)
        {
            if (Reachability.internetReachability == NetworkReachability.MobileData) status = "Data";
            if (Reachability.internetReachability == NetworkReachability.LocalNetwork) status = "Wifi";
        }
        else
        {
            // With a network present, every monitor status except Verified and PendingVerification
            // ends as "Offline", so that verdict does not prove the network is missing.
            status = monitor.status == ReachabilityStatus.PendingVerification ? "Pending" : "Offline";
        }
        Log.Info(VerifiedLine(monitor));
        return status;
    }

    private static string VerifiedLine(ReachabilityMonitor monitor) =>
        (monitor.status == ReachabilityStatus.Verified ? "True" : "False") + " " + monitor.status;
}
