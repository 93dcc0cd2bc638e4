using Kelvora.Platform;

namespace Kelvora;

/// <summary>
/// A play/stop toggle for a video: its icon shows the next action, and an intro screen covers
/// the video while it is stopped. <see cref="isPlaying"/> follows the toggle only, so the
/// direct play and stop controls change what is shown without changing what the toggle does next.
/// </summary>
public sealed class PlayVideo : Component
{
    public Image? iconImage;
    public Sprite? videoIcon;
    public Sprite? stopIcon;
    public GameObject? introScreen;
    public VideoPlayer? videoPlayer;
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
