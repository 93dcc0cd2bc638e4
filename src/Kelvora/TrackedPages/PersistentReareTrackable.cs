using Kelvora.Platform.Audio;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Logging;

namespace Kelvora.TrackedPages;

/// <summary>
/// Persistent content of a voice-message page: its sound starts over on every find and pauses on
/// every loss that does not move the content, and a find sends home only content of the other kind.
/// Finds, and losses from tracked straight to no pose, are logged.
/// </summary>
public class PersistentReareTrackable : PersistentTrackable
{
    public override void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus)
    {
        var name = mTrackableBehaviour?.TrackableName;
        if (newStatus.IsFound()) Log.Info("Trackable " + name + " found");
        else if (previousStatus == TrackableStatus.TRACKED && newStatus == TrackableStatus.NO_POSE) Log.Info("Trackable " + name + " lost");
        base.OnTrackableStateChanged(previousStatus, newStatus);
    }

    protected override bool HidesContentBeforeFirstFrame => false;

    protected override bool PausesSoundWhileHeld => true;

    protected override void PlaySound(AudioSource source) => source.Play();

    protected override bool SendsHomeOnFound(PersistentObjectManager manager) => manager.currentPot is not null;

    protected override void HandTo(PersistentObjectManager manager) => manager.Initialize(this);
}
