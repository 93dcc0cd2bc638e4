namespace Kelvora.Platform.ImageTargets;

/// <summary>What the tracking kit knows of a target's pose. The names are the ones the kit prints.</summary>
public enum TrackableStatus
{
    NO_POSE = 0,
    LIMITED = 1,
    DETECTED = 2,
    TRACKED = 3,
    EXTENDED_TRACKED = 4,
}

/// <summary>Why a target has the status it has; informative only, a change of it alone notifies nobody.</summary>
public enum TrackableStatusDetail
{
    NORMAL,
    UNKNOWN,
    INITIALIZING,
    RELOCALIZING,
    EXCESSIVE_MOTION,
    INSUFFICIENT_FEATURES,
    INSUFFICIENT_LIGHT,
    NO_DETECTION,
}

public static class TrackableStatusExtensions
{
    /// <summary>Detected, tracked and extended-tracked count as found; no pose and limited as lost.</summary>
    public static bool IsFound(this TrackableStatus status) =>
        status is TrackableStatus.DETECTED or TrackableStatus.TRACKED or TrackableStatus.EXTENDED_TRACKED;
}

/// <summary>Camera focus modes a tracker can be asked for; a camera that lacks one ignores the request.</summary>
public enum FocusMode
{
    NORMAL,
    CONTINUOUS_AUTO,
    MACRO,
}

/// <summary>Receives a target's status changes, on the main thread.</summary>
public interface ITrackableEventHandler
{
    void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus);
}
