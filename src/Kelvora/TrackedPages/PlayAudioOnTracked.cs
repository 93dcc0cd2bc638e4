using Kelvora.Platform.Audio;

namespace Kelvora.TrackedPages;

/// <summary>A page with a sound: it plays from its start whenever the page is found and stops when it is lost.</summary>
public class PlayAudioOnTracked : TrackableEventHandler
{
    /// <summary>The page's sound.</summary>
    public AudioSource? audioSource;

    protected override void OnTrackingFound()
    {
        base.OnTrackingFound();
        audioSource?.Play();
    }

    protected override void OnTrackingLost()
    {
        base.OnTrackingLost();
        audioSource?.Stop();
    }
}
