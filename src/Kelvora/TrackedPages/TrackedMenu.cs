using Kelvora.Platform.UI;

namespace Kelvora.TrackedPages;

/// <summary>Shows the page's menu panel while the page is tracked; can hide it when the page is lost.</summary>
public class TrackedMenu : TrackableEventHandler
{
    /// <summary>The page's menu panel.</summary>
    public UIView? trackedView;
    /// <summary>Hide the menu when the page is lost.</summary>
    public bool hideOnTrackingLost;

    /// <summary>Bound to the menu's close control.</summary>
    public void HideTrackedMenu() => trackedView?.Hide();

    protected override void OnTrackingFound()
    {
        base.OnTrackingFound();
        trackedView?.Show();
    }

    protected override void OnTrackingLost()
    {
        base.OnTrackingLost();
        if (hideOnTrackingLost) trackedView?.Hide();
    }
}
