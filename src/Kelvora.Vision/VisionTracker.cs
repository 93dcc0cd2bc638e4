using Kelvora.Platform;

namespace Kelvora.Vision;

/// <summary>
/// The tracking kit's backend on OpenCV: a worker thread reads camera frames, follows and recognises
/// the active targets and hands each processed frame over to the main thread, which takes it at the
/// engine's tracking step. Free-running, the worker keeps the camera's pace and the main thread
/// takes the newest frame; in lockstep (tests, offline runs) each engine frame takes the frame that
/// the worker processed since the one before, so results arrive exactly one engine frame later.
/// What is done with a frame is the <see cref="FrameProcessor"/>'s; the thread, its pace and the
/// handover are the <see cref="FramePump"/>'s. This class keeps the datasets and passes the kit's
/// requests on.
/// </summary>
public sealed class VisionTracker : ITrackerBackend
{
    private readonly ICameraSource _own;
    private readonly FrameProcessor _processor;
    private readonly FramePump _pump;
    private readonly object _gate = new();
    private readonly Dictionary<DataSetDescription, List<TargetModel>> _prepared = new();
    private readonly HashSet<DataSetDescription> _active = new();
    private bool _cameraOpen;
    private bool _disposed;

    public VisionTracker(ICameraSource camera, bool lockstep = false)
    {
        _own = camera;
        _processor = FrameProcessor.For(camera, lockstep);
        _pump = lockstep ? new LockstepPump(_processor) : new LivePump(_processor, new WallClock());
    }

    public CameraIntrinsics Intrinsics => _processor.Camera.Intrinsics;

    public bool OpenCamera(out string? error)
    {
        if (!_own.Open(out error)) return false;
        _cameraOpen = true;
        _pump.Start();
        return true;
    }

    /// <summary>
    /// Sees through another camera from the next frame on, or through its own again when null. The
    /// other camera stays its owner's: the tracker neither opens it twice nor disposes it.
    /// </summary>
    public void SeeThrough(ICameraSource? other)
    {
        var camera = other ?? _own;
        if (camera == _processor.Camera) return;
        if (other is not null && !other.Open(out var error))
        {
            Log.Error($"Camera '{other.Description}' did not open: {error}; the tracker keeps '{_processor.Camera.Description}'");
            return;
        }
        _processor.Camera = camera;
    }

    public bool Prepare(DataSetDescription dataSet, out string? error)
    {
        var models = DataSetFile.Read(dataSet, out error);
        if (models is null) return false;
        lock (_gate) _prepared[dataSet] = models;
        DataSetPrepared?.Invoke(models);
        return true;
    }

    /// <summary>Raised on the main thread with a dataset's targets once they are read: the virtual desk lays out a product's own pages from them.</summary>
    internal event Action<IReadOnlyList<TargetModel>>? DataSetPrepared;

    public bool SetActive(DataSetDescription dataSet, bool active)
    {
        lock (_gate)
        {
            if (!_prepared.ContainsKey(dataSet)) return false;
            if (active) _active.Add(dataSet);
            else _active.Remove(dataSet);
            _processor.SetTargets(_active.SelectMany(d => _prepared[d]).ToList());
        }
        return true;
    }

    /// <summary>
    /// Follows <paramref name="target"/> from <paramref name="homography"/> (its reference to camera
    /// frame pixels, as the library index found it a moment ago) in the first frame that has the
    /// target, with no search of its own; when the page has moved too far since, it is searched for as usual.
    /// </summary>
    public void Expect(string target, double[,] homography) => _processor.Expect(target, new Homography(homography));

    public IPageLibrary? OpenLibrary(string path, Hash128 catalogue, Hash128 listed, out string? error) =>
        LibraryRecognizer.Open(path, catalogue, listed, out error) is { } recognizer ? new LibraryPageSearch(recognizer) : null;

    /// <summary>How many frames the recogniser has searched for pages not followed, for measurements.</summary>
    public int Searches => _processor.Searches;

    public void Release(DataSetDescription dataSet)
    {
        SetActive(dataSet, false);
        lock (_gate)
        {
            if (!_prepared.Remove(dataSet, out var models)) return;
            _processor.Retire(models);
        }
    }

    /// <summary>How many page models the tracker holds, prepared or waiting to be disposed.</summary>
    internal int HeldModels
    {
        get { lock (_gate) return _prepared.Values.Sum(m => m.Count) + _processor.RetiredCount; }
    }

    public bool StartTracking()
    {
        _processor.Tracking = true;
        _pump.Wake();
        return true;
    }

    public void StopTracking() => _processor.Tracking = false;

    public bool CameraEnabled { set => _pump.CameraEnabled = value; }

    public bool ExtendedTracking { set => _processor.ExtendedTracking = value; }

    public bool SetFocusMode(FocusMode mode) => _cameraOpen && _processor.SetFocusMode(mode);

    public TrackingFrame? TakeFrame() => _pump.TakeFrame();

    /// <summary>Stops the worker and lets the camera and the pages go; a second call does nothing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _pump.Dispose();
        lock (_gate)
        {
            foreach (var models in _prepared.Values)
                foreach (var m in models) m.Dispose();
            _prepared.Clear();
        }
        _own.Dispose();
    }
}
