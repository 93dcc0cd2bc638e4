using Kelvora.Platform;

namespace Kelvora;

/// <summary>Hides the scanning overlay when the page is found, and can show it again when the page is lost.</summary>
public class ScanOverlay : TrackableEventHandler
{
    public UIView? overlayView;
    public bool isShowOnTrackingLost;

    // Pages from downloaded content leave the overlay unset: the AR scene provides it.
    protected override void PrepareForPage() => overlayView ??= SceneViews.Find(SceneViews.ScanOverlay, this, nameof(overlayView));

    protected override void OnTrackingFound()
    {
        base.OnTrackingFound();
        overlayView?.Hide();
    }

    protected override void OnTrackingLost()
    {
        base.OnTrackingLost();
        if (isShowOnTrackingLost) overlayView?.Show();
    }
}
