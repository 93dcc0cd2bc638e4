using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>What one call of <see cref="FrameProcessor.Process"/> did: whether a camera frame was read, and the outcome to publish, if any.</summary>
internal readonly record struct FrameOutcome(bool FrameRead, TrackingFrame? Published);

/// <summary>
/// What the tracker does with one camera frame, on whatever thread runs it: takes in what the main
/// thread asked for since the frame before (targets, pages expected where a search found them, another
/// camera, tracking on or off), reads a frame, follows and recognises the targets on it and makes the
/// outcome to publish, with the picture converted once, straight into what a texture upload takes.
/// The requests may come from any thread; <see cref="Process"/> runs on one thread at a time.
/// </summary>
internal sealed class FrameProcessor : IDisposable
{
    private readonly MultiTargetTracker _tracker;
    private readonly StillFrames? _still;
    private readonly object _gate = new();
    private readonly object _cameraGate = new();
    private readonly List<(string Target, Homography Homography)> _expected = new();
    // Models of released datasets: a frame in progress may still use them, so they are disposed once the tracker has taken newer targets.
    private readonly List<TargetModel> _retired = new();
    private List<TargetModel>? _pendingTargets;
    private bool _started;
    private volatile ICameraSource _camera;
    private volatile bool _tracking;
    private volatile bool _extended;
    private int _searches;

    // Read and written by the thread that processes.
    private ICameraSource? _processedCamera;
    private bool _trackedLast;
    private bool _reportedEnd;
    private long _sequence;

    private FrameProcessor(ICameraSource camera, MultiTargetTracker tracker, StillFrames? still)
    {
        _camera = camera;
        _tracker = tracker;
        _still = still;
    }

    /// <summary>A processor for <paramref name="camera"/>, live (paced by the camera) or in lockstep with the engine's frames.</summary>
    public static FrameProcessor For(ICameraSource camera, bool lockstep)
    {
        // Live, a second page is looked for three times a second while one is followed; in lockstep
        // (tests, offline runs) every frame is searched, so results do not depend on frame timing.
        // The poses are solved for the camera's lens from its first frame on.
        var tracker = new MultiTargetTracker(default) { SearchIntervalWhileFollowing = lockstep ? 1 : 10 };
        // Live, frames that show nothing new are skipped; in lockstep every frame is processed.
        var still = lockstep ? null : new StillFrames(TrackerSettings.Default.Motion);
        return new FrameProcessor(camera, tracker, still);
    }

    /// <summary>The camera frames are read from; another one set here is seen from the next frame on.</summary>
    public ICameraSource Camera
    {
        get => _camera;
        set
        {
            lock (_cameraGate) _camera = value;
        }
    }

    public bool Tracking { set => _tracking = value; }

    public bool ExtendedTracking { set => _extended = value; }

    /// <summary>How many frames the recogniser has searched for pages not followed, for measurements.</summary>
    public int Searches => Volatile.Read(ref _searches);

    /// <summary>How many released page models wait to be disposed.</summary>
    public int RetiredCount
    {
        get { lock (_gate) return _retired.Count; }
    }

    /// <summary>The targets to look for from the next frame on; pages no longer among them are reported lost once.</summary>
    public void SetTargets(List<TargetModel> targets)
    {
        lock (_gate) _pendingTargets = targets;
    }

    /// <summary>Released page models, no longer among the targets: disposed at once before the first frame, else once the tracker has let them go.</summary>
    public void Retire(IEnumerable<TargetModel> models)
    {
        lock (_gate)
        {
            _retired.AddRange(models);
            if (!_started) DisposeRetired([]);
        }
    }

    /// <summary>See <see cref="VisionTracker.Expect"/>.</summary>
    public void Expect(string target, Homography homography)
    {
        lock (_gate) _expected.Add((target, homography));
    }

    public bool SetFocusMode(FocusMode mode)
    {
        lock (_cameraGate) return _camera.SetFocusMode(mode);
    }

    /// <summary>
    /// Reads and processes one camera frame. A frame that shows nothing new (live only) is read and
    /// let go: the poses and the picture already published still hold. A camera that has ended is
    /// reported once, with its targets lost, and not read again until another camera is set.
    /// </summary>
    public FrameOutcome Process()
    {
        var lost = ApplyPendingTargets();
        lock (_gate)
        {
            foreach (var (target, homography) in _expected) _tracker.Expect(target, homography);
            _expected.Clear();
        }
        var camera = _camera;
        var switched = camera != _processedCamera;
        if (switched)
        {
            // Another camera: poses are solved for its lens, and an end reported of the last one is not its own.
            _processedCamera = camera;
            _tracker.Intrinsics = camera.Intrinsics;
            _reportedEnd = false;
        }
        var tracking = _tracking;
        // New targets, another camera or tracking switched on: the next frame is looked at, however still the view.
        if (lost is not null || switched || tracking != _trackedLast) _still?.Forget();
        _trackedLast = tracking;
        lost ??= [];
        _tracker.ExtendedTracking = _extended;
        Mat? frame = null;
        var got = false;
        if (!_reportedEnd)
            lock (_cameraGate) got = camera.TryGetFrame(out frame, out _);
        if (!got)
        {
            if (!camera.HasEnded || _reportedEnd) return new FrameOutcome(false, null);
            _reportedEnd = true;
            Log.Error($"Camera '{camera.Description}' stopped giving frames; tracking goes on without a picture");
            return new FrameOutcome(false, new TrackingFrame(++_sequence, _tracker.Targets.Select(Lost).Concat(lost).ToArray(), null));
        }
        using (frame)
        {
            if (_still is not null && _still.IsStill(frame!)) return new FrameOutcome(true, null);
            var observations = new List<TargetObservation>(lost);
            if (tracking)
            {
                var results = _tracker.Process(frame!);
                Volatile.Write(ref _searches, _tracker.Searches);
                foreach (var r in results)
                    observations.Add(new TargetObservation(r.Target.Name, r.Status, r.Detail, r.Pose));
                if (camera is CalibratedSource calibrated && calibrated.Learn(TrackedPages(results))) _tracker.Intrinsics = calibrated.Intrinsics;
            }
            ++_sequence;
            return new FrameOutcome(true, new TrackingFrame(_sequence, observations, ToImage(frame!, _sequence)));
        }
    }

    /// <summary>
    /// Takes a changed set of targets into the tracker, then disposes released models it no longer
    /// holds. Pages no longer among the targets are reported lost once; a page a new scene loaded
    /// again under the same name is not, since it is still looked for. Null when the set has not changed.
    /// </summary>
    private List<TargetObservation>? ApplyPendingTargets()
    {
        List<TargetModel>? pending;
        lock (_gate)
        {
            _started = true;
            pending = _pendingTargets;
            _pendingTargets = null;
        }
        List<TargetObservation>? removed = null;
        if (pending is not null)
        {
            var names = pending.Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
            removed = _tracker.Targets.Where(t => !names.Contains(t.Name)).Select(Lost).ToList();
            _tracker.SetTargets(pending);
        }
        lock (_gate)
            if (_retired.Count > 0) DisposeRetired(_tracker.Targets);
        return removed;
    }

    private void DisposeRetired(IReadOnlyList<TargetModel> inUse)
    {
        foreach (var model in _retired.Where(m => !inUse.Contains(m))) model.Dispose();
        _retired.RemoveAll(m => !inUse.Contains(m));
    }

    private static IEnumerable<(Point2f[], double, double)> TrackedPages(List<TargetResult> results) =>
        results.Where(r => r.Status == TrackableStatus.TRACKED && r.Corners is not null)
            .Select(r => (r.Corners!, (double)r.Target.Description.Width, (double)r.Target.Description.Height));

    private static TargetObservation Lost(TargetModel t) =>
        new(t.Name, TrackableStatus.NO_POSE, TrackableStatusDetail.NO_DETECTION, TargetPose.Identity);

    /// <summary>
    /// The frame (BGR) as the picture a host draws: converted once, by OpenCV, straight into the RGBA
    /// array the texture upload takes, so the main thread only hands the array on.
    /// </summary>
    private static CameraImage ToImage(Mat frame, long sequence)
    {
        // Every byte is written by the conversion.
        var rgba = GC.AllocateUninitializedArray<byte>(frame.Width * frame.Height * 4);
        // An output of the right size and type is written in place: the conversion fills the array itself.
        using (var target = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC4, rgba))
            Cv2.CvtColor(frame, target, ColorConversionCodes.BGR2RGBA);
        return new CameraImage(frame.Width, frame.Height, rgba, sequence);
    }

    /// <summary>Lets the tracker's OpenCV state and any released models go (the thread that processes has ended).</summary>
    public void Dispose()
    {
        _tracker.Dispose();
        _still?.Dispose();
        lock (_gate) DisposeRetired([]);
    }
}
