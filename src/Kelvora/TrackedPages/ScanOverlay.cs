using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.UI;

namespace Kelvora.TrackedPages;

/// <summary>
/// Hides the scanning overlay when the page is found, and can show it again when the page is lost.
/// The overlay belongs to the scene, not to one page: it comes back only while no page is found, so
/// going straight from one page to the next never shows it over the page being followed.
/// </summary>
public class ScanOverlay : TrackableEventHandler
{
    /// <summary>The scanning overlay; pages of downloaded content leave it empty and get the AR scene's.</summary>
    public UIView? overlayView;
    /// <summary>Show the overlay again when the page is lost and no other page is in view.</summary>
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
        if (isShowOnTrackingLost && !TrackingKit.Instance.IsAnyTargetFound) overlayView?.Show();
    }
}
