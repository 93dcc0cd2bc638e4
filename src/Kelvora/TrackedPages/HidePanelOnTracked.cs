using Kelvora.Platform.UI;

namespace Kelvora.TrackedPages;

/// <summary>
/// A page that offers voice messages and/or a video: when it is found, voice playback ends and the
/// page's panels are shown afresh; when it is lost they can be hidden.
/// </summary>
public class HidePanelOnTracked : TrackableEventHandler
{
    /// <summary>The voice-message panel; its object's first child carries a view of its own.</summary>
    public UIView? reareView;
    /// <summary>The video panel; pages of downloaded content leave it empty and get the AR scene's.</summary>
    public UIView? videoView;
    /// <summary>This page offers voice messages: show the voice-message panel when it is found.</summary>
    public bool reareMarker;
    /// <summary>This page offers a video: show the video panel when it is found.</summary>
    public bool videoMarker;
    /// <summary>Hide both panels when the page is lost.</summary>
    public bool hideOnTrackingLost;

    protected override void PrepareForPage()
    {
        // Pages from downloaded content leave the panels unset: the AR scene provides them.
        if (reareView is null && reareMarker) reareView = SceneViews.Find(SceneViews.VoicePanel, this, nameof(reareView));
        if (videoView is null && videoMarker) videoView = SceneViews.Find(SceneViews.VideoPanel, this, nameof(videoView));
    }

    protected override void OnTrackingFound()
    {
        base.OnTrackingFound();
        RecordingManagerFor("EndAllSession")?.EndAllSession();
        if (reareView is not null && reareView.Transform.ChildCount > 0)
            reareView.Transform.GetChild(0).GameObject.GetComponent<UIView>()?.Hide();
        reareView?.Hide();
        videoView?.Hide();
        if (reareMarker) reareView?.Show();
        if (videoMarker) videoView?.Show();
    }

    protected override void OnTrackingLost()
    {
        base.OnTrackingLost();
        if (!hideOnTrackingLost) return;
        reareView?.Hide();
        videoView?.Hide();
    }
}
