using Kelvora.Platform.Core;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Logging;
using Kelvora.Voice;

namespace Kelvora.TrackedPages;

/// <summary>
/// The page handlers' common part: each status change is logged as the kit names it, and the
/// content under the target is shown when the page is found and hidden when it is lost (renderers,
/// colliders and canvases switched, inactive ones included). Derived handlers add their own step
/// after this one.
/// </summary>
public abstract class TrackableEventHandler : TrackableStatusHandler
{
    protected TrackableStatus m_PreviousStatus;
    protected TrackableStatus m_NewStatus;

    public override void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus)
    {
        m_PreviousStatus = previousStatus;
        m_NewStatus = newStatus;
        // The kit stores the new status before it notifies, so this prints the new one.
        if (mTrackableBehaviour is { } t)
            Log.Info("Trackable " + t.TrackableName + " " + t.CurrentStatus + " -- " + t.CurrentStatusDetail);
        base.OnTrackableStateChanged(previousStatus, newStatus);
    }

    protected override void OnDestroy() => mTrackableBehaviour?.UnregisterHandler(this);

    protected override void OnTrackingFound() => SwitchContent(true, true, true);

    protected override void OnTrackingLost() => SwitchContent(false, false, false);

    protected void SwitchContent(bool renderers, bool colliders, bool canvases)
    {
        if (mTrackableBehaviour is { } t) TrackedContent.SetEnabled(t.GameObject, renderers, colliders, canvases);
    }

    /// <summary>The recording manager of the scene, or null after one line saying which call is skipped.</summary>
    protected RecordingManager? RecordingManagerFor(string call)
    {
        if (Component.IsLive(RecordingManager.instance)) return RecordingManager.instance;
        Log.Error($"{GetType().Name} on '{Name}': the scene has no recording manager; {call} is skipped");
        return null;
    }
}
