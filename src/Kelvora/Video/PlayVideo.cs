using Kelvora.Platform.Core;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.UI;
using Kelvora.Platform.Video;

namespace Kelvora.Video;

/// <summary>
/// A play/stop toggle for a video: its icon shows the next action, and an intro screen covers
/// the video while it is stopped. <see cref="isPlaying"/> follows the toggle only, so the
/// direct play and stop controls change what is shown without changing what the toggle does next.
/// </summary>
public sealed class PlayVideo : Component
{
    /// <summary>The toggle's image, which shows the play or the stop icon.</summary>
    public Image? iconImage;
    /// <summary>The icon shown while the video is stopped.</summary>
    public Sprite? videoIcon;
    /// <summary>The icon shown while the video plays.</summary>
    public Sprite? stopIcon;
    /// <summary>The screen that covers the video while it is stopped.</summary>
    public GameObject? introScreen;
    /// <summary>The player of the video.</summary>
    public VideoPlayer? videoPlayer;
    /// <summary>Whether the toggle last started the video; its next press stops it.</summary>
    public bool isPlaying;

    protected override void Awake() => StopCurrentVideo();

    public void ToggleVideo()
    {
        if (isPlaying)
        {
            isPlaying = false;
            StopCurrentVideo();
        }
        else
        {
            isPlaying = true;
            PlayCurrentVideo();
        }
    }

    /// <summary>Stops the video and the toggle with it, so the toggle's next press plays again (its page left the view).</summary>
    public void StopVideo()
    {
        isPlaying = false;
        StopCurrentVideo();
    }

    public void PlayCurrentVideo()
    {
        iconImage!.sprite = stopIcon;
        videoPlayer!.Play();
        introScreen!.SetActive(false);
    }

    public void StopCurrentVideo()
    {
        iconImage!.sprite = videoIcon;
        videoPlayer!.Stop();
        introScreen!.SetActive(true);
    }
}
