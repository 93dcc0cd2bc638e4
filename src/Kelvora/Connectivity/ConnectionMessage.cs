using Kelvora.Platform.Connectivity;
using Kelvora.Platform.Core;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.UI;

namespace Kelvora.Connectivity;

/// <summary>
/// Words the no-connection card for what the connection check found: no network on this computer,
/// or a network on which the library's content server does not answer (a server that is down, a
/// closed port, a sign-in page in the way). "No internet connection" would be wrong for the second.
/// </summary>
[NotInContent]
public sealed class ConnectionMessage : Component
{
    public Text? label;

    /// <summary>The words when this computer has no network at all.</summary>
    public string offline = "";

    /// <summary>The words when there is a network but the content server does not answer on it.</summary>
    public string unreachable = "";

    protected override void LateUpdate()
    {
        if (label is null) return;
        var words = ReachabilityMonitor.Instance is { status: ReachabilityStatus.Offline } ? offline : unreachable;
        if (label.text != words) label.text = words;
    }
}
