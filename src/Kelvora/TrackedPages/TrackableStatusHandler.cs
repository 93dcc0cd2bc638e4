using Kelvora.Platform.Core;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Logging;

namespace Kelvora.TrackedPages;

/// <summary>
/// A component on a page's target that follows the page: before its first frame it registers with
/// the target's trackable behaviour (which at once reports the current status), and each status
/// change runs <see cref="OnTrackingFound"/> for detected, tracked or extended-tracked and
/// <see cref="OnTrackingLost"/> for anything else. All calls come on the main thread, from the
/// kit's tracking step or from inside the registration.
/// </summary>
public abstract class TrackableStatusHandler : Component, ITrackableEventHandler
{
    /// <summary>The target's trackable behaviour on this object; null when it has none.</summary>
    protected TrackableBehaviour? mTrackableBehaviour;

    public virtual void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus)
    {
        if (newStatus.IsFound()) OnTrackingFound();
        else OnTrackingLost();
    }

    /// <summary>
    /// A page placed during a frame (a product's content, once its bundle is read) is drawn once
    /// before its registration; its content stays hidden until the page is reported found.
    /// </summary>
    protected override void Awake()
    {
        if (GetComponent<TrackableBehaviour>() is { } target && !target.CurrentStatus.IsFound())
            TrackedContent.SetEnabled(GameObject, false);
    }

    protected override void Start() => RegisterWithTarget();

    protected void RegisterWithTarget()
    {
        mTrackableBehaviour = GetComponent<TrackableBehaviour>();
        if (mTrackableBehaviour is null)
        {
            Log.Error($"{GetType().Name} on '{Name}': the object has no trackable behaviour, so it does not follow a page");
            return;
        }
        PrepareForPage();
        mTrackableBehaviour.RegisterHandler(this);
    }

    /// <summary>Runs once the object is known to follow a page, just before the registration reports its status.</summary>
    protected virtual void PrepareForPage() { }

    protected abstract void OnTrackingFound();

    protected abstract void OnTrackingLost();
}
