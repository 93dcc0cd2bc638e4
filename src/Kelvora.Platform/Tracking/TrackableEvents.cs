namespace Kelvora.Platform;

/// <summary>
/// Control events for one page that a scene can bind: <see cref="onTrackingFound"/> when the target
/// named <see cref="trackableName"/> comes into view, <see cref="onTrackingLost"/> when it leaves.
/// It follows the target by name, so a page that arrives later in downloaded content is followed
/// too. When it starts it reports the target's current status once (lost for a page not in view);
/// after that it fires only when the page goes from found to not found or back. Calls come at the
/// kit's tracking step, after the page's own handlers.
/// </summary>
public sealed class TrackableEvents : Component
{
    public string trackableName = "";
    public ControlEvent onTrackingFound = new();
    public ControlEvent onTrackingLost = new();

    private bool _found;

    protected internal override void Start()
    {
        _found = TrackingKit.Instance.StatusOf(trackableName).Status.IsFound();
        TrackingKit.Instance.RegisterStatusListener(OnStatus);
        (_found ? onTrackingFound : onTrackingLost).Invoke();
    }

    protected internal override void OnDestroy()
    {
        if (Engine.IsRunning) TrackingKit.Instance.UnregisterStatusListener(OnStatus);
    }

    private void OnStatus(string target, TrackableStatus status)
    {
        if (target != trackableName || status.IsFound() == _found || !IsActiveAndEnabled) return;
        _found = status.IsFound();
        (_found ? onTrackingFound : onTrackingLost).Invoke();
    }
}
