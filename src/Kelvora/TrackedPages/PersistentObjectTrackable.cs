using Kelvora.Platform.Audio;

namespace Kelvora.TrackedPages;

/// <summary>
/// Persistent content whose sound carries on where it was when the page comes back, and which takes
/// over the anchor from content of its own kind as soon as its page is found.
/// </summary>
public class PersistentObjectTrackable : PersistentTrackable
{
    protected override bool HidesContentBeforeFirstFrame => true;

    protected override bool PausesSoundWhileHeld => false;

    /// <summary>A sound still playing is not restarted; one paused when the page was lost goes on from there.</summary>
    protected override void PlaySound(AudioSource source)
    {
        if (source.isPlaying) source.UnPause();
        else source.Play();
    }

    protected override bool SendsHomeOnFound(PersistentObjectManager manager) =>
        manager.currentPot is not null && manager.currentPot != this;

    protected override void HandTo(PersistentObjectManager manager) => manager.Initialize(this);
}
