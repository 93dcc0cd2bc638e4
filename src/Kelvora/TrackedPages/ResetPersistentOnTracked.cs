using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;

namespace Kelvora.TrackedPages;

/// <summary>A page that, when found, ends voice-message playback and sends any content held at the anchor home.</summary>
public class ResetPersistentOnTracked : TrackableEventHandler
{
    protected override void OnTrackingFound()
    {
        base.OnTrackingFound();
        RecordingManagerFor("EndPlayingSession")?.EndPlayingSession();
        var manager = PersistentObjectManager.instance;
        if (!Component.IsLive(manager))
        {
            Log.Error($"{GetType().Name} on '{Name}': the scene has no persistent-object manager; nothing is sent home");
            return;
        }
        if (manager!.persistentObject is not null) manager.ResetPersistentObject();
    }
}
