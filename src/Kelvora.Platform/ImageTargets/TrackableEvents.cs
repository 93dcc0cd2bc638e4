using Kelvora.Platform.Core;
using Kelvora.Platform.Scenes;

namespace Kelvora.Platform.ImageTargets;

/// <summary>
/// Control events for a page that a scene can bind: <see cref="onTrackingFound"/> when the target
/// named <see cref="trackableName"/> comes into view, <see cref="onTrackingLost"/> when it leaves.
/// With no name it follows the scene's pages together: found while any of them is, lost when none
/// is. It follows targets by name, so a page that arrives later in downloaded content is followed
/// too. When it starts it reports the current state once (lost for no page in view); after that it
/// fires only when that state changes. Calls come at the kit's tracking step, after the pages' own
/// handlers.
/// </summary>
public sealed class TrackableEvents : Component
{
    /// <summary>The page (image target) followed; left empty, any of the scene's pages.</summary>
    public string trackableName = "";
    /// <summary>The calls made when the page comes into view.</summary>
    public ControlEvent onTrackingFound = new();
    /// <summary>The calls made when the page leaves the view.</summary>
    public ControlEvent onTrackingLost = new();

    private bool _found;

    protected internal override void Start()
    {
        _found = IsFound();
        TrackingKit.Instance.RegisterStatusListener(OnStatus);
        (_found ? onTrackingFound : onTrackingLost).Invoke();
    }

    protected internal override void OnDestroy()
    {
        if (Engine.IsRunning) TrackingKit.Instance.UnregisterStatusListener(OnStatus);
    }

    private bool IsFound() => trackableName.Length == 0
        ? TrackingKit.Instance.IsAnyTargetFound
        : TrackingKit.Instance.StatusOf(trackableName).Status.IsFound();

    private void OnStatus(string target, TrackableStatus status)
    {
        if ((trackableName.Length > 0 && target != trackableName) || !IsActiveAndEnabled) return;
        var found = IsFound();
        if (found == _found) return;
        _found = found;
        (_found ? onTrackingFound : onTrackingLost).Invoke();
    }
}
