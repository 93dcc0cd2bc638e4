using Kelvora.Platform.Bundles;

namespace Kelvora.Platform.ImageTargets;

/// <summary>
/// The device side of the tracking kit: a camera and a recogniser. The kit calls it on the main
/// thread only; a backend that works on other threads hands its results over through
/// <see cref="TakeFrame"/>, which the kit calls once per engine frame at the tracking step.
/// </summary>
public interface ITrackerBackend : IDisposable
{
    /// <summary>Opens the camera. False (with a reason) when there is none; the kit then runs without frames.</summary>
    bool OpenCamera(out string? error);

    /// <summary>Reads what the backend needs of a dataset beyond its description (features, images).</summary>
    bool Prepare(DataSetDescription dataSet, out string? error);

    /// <summary>Makes a prepared dataset's targets trackable, or no longer trackable.</summary>
    bool SetActive(DataSetDescription dataSet, bool active);

    /// <summary>Lets go of what <see cref="Prepare"/> read for a dataset that is not active; it cannot be activated again.</summary>
    void Release(DataSetDescription dataSet);

    /// <summary>
    /// Follows <paramref name="target"/> from <paramref name="homography"/> (its reference to camera
    /// pixels, as the library's page search found it a moment ago) in the first frame that has the
    /// target active, with no search of its own; a page moved too far since is searched for as usual.
    /// </summary>
    void Expect(string target, double[,] homography);

    /// <summary>
    /// Opens a library's page index (the file a content server lists beside its catalogue) for
    /// searching camera images; null with one line saying why when it is not the index
    /// <paramref name="listed"/> names, is damaged, or was built for another list of products than
    /// <paramref name="catalogue"/>. Reads the whole file: call it off the main thread.
    /// </summary>
    IPageLibrary? OpenLibrary(string path, Hash128 catalogue, Hash128 listed, out string? error);

    /// <summary>Starts recognising and following the active targets; true when it runs.</summary>
    bool StartTracking();

    void StopTracking();

    /// <summary>Whether camera frames are taken at all (the kit's camera component enabled, app not paused).</summary>
    bool CameraEnabled { set; }

    /// <summary>Keep a target that left the view at its last pose, reported as extended-tracked.</summary>
    bool ExtendedTracking { set; }

    bool SetFocusMode(FocusMode mode);

    CameraIntrinsics Intrinsics { get; }

    /// <summary>The newest processed camera frame not yet taken, or null.</summary>
    TrackingFrame? TakeFrame();
}
