using System.Diagnostics;
using System.Runtime.InteropServices;
using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// The tracking kit's backend on OpenCV: a worker thread reads camera frames, follows and recognises
/// the active targets and hands each processed frame over to the main thread, which takes it at the
/// engine's tracking step. Free-running, the worker keeps the camera's pace and the main thread
/// takes the newest frame; in lockstep (tests, offline runs) each engine frame takes the frame that
/// the worker processed since the one before, so results arrive exactly one engine frame later.
/// </summary>
public sealed class VisionTracker : ITrackerBackend
{
    private readonly ICameraSource _own;
    private volatile ICameraSource _camera;
    // The camera the worker's tracker is set up for (worker thread only).
    private ICameraSource? _workerCamera;
    private readonly bool _lockstep;
    private readonly object _gate = new();
    private readonly object _cameraGate = new();
    private readonly Dictionary<DataSetDescription, List<TargetModel>> _prepared = new();
    private readonly HashSet<DataSetDescription> _active = new();
    private readonly SemaphoreSlim _request = new(0);
    private readonly SemaphoreSlim _done = new(0);
    private readonly ManualResetEventSlim _wake = new(false);
    private List<TargetModel>? _pendingTargets;
    // Models of released datasets: the worker may still be using them, so it disposes them once it has taken newer targets.
    private readonly List<TargetModel> _retired = new();
    private TrackingFrame? _latest;
    private Thread? _worker;
    private volatile bool _stopping;
    private volatile bool _tracking;
    private volatile bool _cameraEnabled;
    private volatile bool _extended;
    private bool _inFlight;
    private bool _cameraOpen;
    private bool _trackedLast;

    public VisionTracker(ICameraSource camera, bool lockstep = false)
    {
        _own = _camera = camera;
        _lockstep = lockstep;
    }

    public CameraIntrinsics Intrinsics => _camera.Intrinsics;

    public bool OpenCamera(out string? error)
    {
        if (!_own.Open(out error)) return false;
        _cameraOpen = true;
        _worker = new Thread(Work) { IsBackground = true, Name = "tracker" };
        _worker.Start();
        return true;
    }

    /// <summary>
    /// Sees through another camera from the next frame on, or through its own again when null. The
    /// other camera stays its owner's: the tracker neither opens it twice nor disposes it.
    /// </summary>
    public void SeeThrough(ICameraSource? other)
    {
        var camera = other ?? _own;
        if (camera == _camera) return;
        if (other is not null && !other.Open(out var error))
        {
            Log.Error($"Camera '{other.Description}' did not open: {error}; the tracker keeps '{_camera.Description}'");
            return;
        }
        lock (_cameraGate) _camera = camera;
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
            _pendingTargets = _active.SelectMany(d => _prepared[d]).ToList();
        }
        return true;
    }

    private readonly List<(string Target, double[,] Homography)> _expected = new();

    /// <summary>
    /// Follows <paramref name="target"/> from <paramref name="homography"/> (its reference to camera
    /// frame pixels, as the library index found it a moment ago) in the first frame that has the
    /// target, with no search of its own; when the page has moved too far since, it is searched for as usual.
    /// </summary>
    public void Expect(string target, double[,] homography)
    {
        lock (_gate) _expected.Add((target, homography));
    }

    public IPageLibrary? OpenLibrary(string path, Hash128 catalogue, Hash128 listed, out string? error) =>
        LibraryRecognizer.Open(path, catalogue, listed, out error) is { } recognizer ? new LibraryPageSearch(recognizer) : null;

    /// <summary>How many frames the recogniser has searched for pages not followed, for measurements.</summary>
    public int Searches => Volatile.Read(ref _searches);

    private int _searches;

    public void Release(DataSetDescription dataSet)
    {
        SetActive(dataSet, false);
        lock (_gate)
        {
            if (!_prepared.Remove(dataSet, out var models)) return;
            _retired.AddRange(models);
            if (_worker is null) DisposeRetired([]);
        }
    }

    /// <summary>How many page models the tracker holds, prepared or waiting to be disposed.</summary>
    internal int HeldModels
    {
        get { lock (_gate) return _prepared.Values.Sum(m => m.Count) + _retired.Count; }
    }

    public bool StartTracking()
    {
        _tracking = true;
        _wake.Set();
        return true;
    }

    public void StopTracking() => _tracking = false;

    public bool CameraEnabled
    {
        set
        {
            _cameraEnabled = value;
            _wake.Set();
        }
    }

    public bool ExtendedTracking { set => _extended = value; }

    public bool SetFocusMode(FocusMode mode)
    {
        if (!_cameraOpen) return false;
        lock (_cameraGate) return _camera.SetFocusMode(mode);
    }

    public TrackingFrame? TakeFrame()
    {
        if (!_lockstep)
        {
            lock (_gate)
            {
                var frame = _latest;
                _latest = null;
                return frame;
            }
        }
        TrackingFrame? taken = null;
        if (_inFlight)
        {
            // Bounded so a stuck camera cannot hang the app; the frame then arrives a step later.
            if (!_done.Wait(TimeSpan.FromSeconds(10))) return null;
            _inFlight = false;
            lock (_gate)
            {
                taken = _latest;
                _latest = null;
            }
        }
        if (_worker is not null && _cameraEnabled)
        {
            _inFlight = true;
            _request.Release();
        }
        return taken;
    }

    private void Work()
    {
        // Live, a second page is looked for three times a second while one is followed; in lockstep
        // (tests, offline runs) every frame is searched, so results do not depend on frame timing.
        var tracker = new MultiTargetTracker(_camera.Intrinsics) { SearchIntervalWhileFollowing = _lockstep ? 1 : 10 };
        // Live, frames that show nothing new are skipped; in lockstep every frame is processed.
        using var still = _lockstep ? null : new StillFrames(TrackerSettings.Default.Motion);
        var sequence = 0L;
        var reportedEnd = false;
        string? lastFailure = null;
        var pace = Stopwatch.StartNew();
        var nextDue = 0.0;
        try
        {
            while (!_stopping)
            {
                if (_lockstep) _request.Wait();
                else if (!_cameraEnabled)
                {
                    _wake.Wait(200);
                    _wake.Reset();
                    continue;
                }
                if (_stopping) break;

                var idle = true;
                try
                {
                    idle = !ProcessOne(tracker, still, ref sequence, ref reportedEnd);
                }
                catch (Exception e)
                {
                    // One bad frame must not end tracking, nor the app (this is a background thread).
                    if (e.Message != lastFailure) Log.Error($"The tracker failed on a frame: {e.Message}");
                    lastFailure = e.Message;
                }
                Finish(ref nextDue, pace, idle);
            }
        }
        finally
        {
            tracker.Dispose();
        }
    }

    /// <summary>
    /// Reads and processes one camera frame and publishes the outcome; false when there was no
    /// frame. A frame that shows nothing new (<paramref name="still"/>) is read and let go: the
    /// poses and the picture already published still hold.
    /// </summary>
    private bool ProcessOne(MultiTargetTracker tracker, StillFrames? still, ref long sequence, ref bool reportedEnd)
    {
        var lost = ApplyPendingTargets(tracker);
        lock (_gate)
        {
            foreach (var (target, homography) in _expected) tracker.Expect(target, homography);
            _expected.Clear();
        }
        var camera = _camera;
        var switched = camera != _workerCamera;
        if (switched)
        {
            // Another camera: poses are solved for its lens, and an end reported of the last one is not its own.
            _workerCamera = camera;
            tracker.Intrinsics = camera.Intrinsics;
            reportedEnd = false;
        }
        // New targets, another camera or tracking switched on: the next frame is looked at, however still the view.
        if (lost is not null || switched || _tracking != _trackedLast) still?.Forget();
        _trackedLast = _tracking;
        lost ??= [];
        tracker.ExtendedTracking = _extended;
        Mat? frame = null;
        var got = false;
        if (!reportedEnd)
            lock (_cameraGate) got = camera.TryGetFrame(out frame, out _);
        if (!got)
        {
            if (camera.HasEnded && !reportedEnd)
            {
                reportedEnd = true;
                Log.Error($"Camera '{camera.Description}' stopped giving frames; tracking goes on without a picture");
                Publish(new TrackingFrame(++sequence, tracker.Targets.Select(Lost).Concat(lost).ToArray(), null));
            }
            return false;
        }
        using (frame)
        {
            if (still is not null && still.IsStill(frame!)) return true;
            var observations = new List<TargetObservation>(lost);
            if (_tracking)
            {
                var results = tracker.Process(frame!);
                Volatile.Write(ref _searches, tracker.Searches);
                foreach (var r in results)
                    observations.Add(new TargetObservation(r.Target.Name, r.Status, r.Detail, r.Pose));
                if (camera is CalibratedSource calibrated && calibrated.Learn(TrackedPages(results))) tracker.Intrinsics = calibrated.Intrinsics;
            }
            Publish(new TrackingFrame(++sequence, observations, ToImage(frame!, sequence)));
        }
        return true;
    }

    /// <summary>Ends one round of the worker: in lockstep it reports the frame done, free-running it keeps the source's pace.</summary>
    private void Finish(ref double nextDue, Stopwatch pace, bool idle)
    {
        if (_lockstep)
        {
            _done.Release();
            return;
        }
        var interval = idle ? Math.Max(_camera.FrameInterval, 0.03) : _camera.FrameInterval;
        if (interval <= 0) return;
        nextDue = Math.Max(nextDue + interval, pace.Elapsed.TotalSeconds - interval);
        var wait = nextDue - pace.Elapsed.TotalSeconds;
        if (wait <= 0) return;
        // The wake-up signal stays set once given (tracking started, camera switched): cleared
        // here, or every wait after it would return at once and the worker would spin, reading
        // frames as fast as the source can make them.
        _wake.Reset();
        if (!_stopping) _wake.Wait(TimeSpan.FromSeconds(wait));
    }

    /// <summary>
    /// Takes a changed set of active targets into the worker, then disposes released models it no
    /// longer holds. Pages no longer among the targets are reported lost once; a page a new scene
    /// loaded again under the same name is not, since it is still looked for. Null when the set
    /// has not changed.
    /// </summary>
    private List<TargetObservation>? ApplyPendingTargets(MultiTargetTracker tracker)
    {
        List<TargetModel>? pending;
        lock (_gate)
        {
            pending = _pendingTargets;
            _pendingTargets = null;
        }
        List<TargetObservation>? removed = null;
        if (pending is not null)
        {
            var names = pending.Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
            removed = tracker.Targets.Where(t => !names.Contains(t.Name)).Select(Lost).ToList();
            tracker.SetTargets(pending);
        }
        lock (_gate)
            if (_retired.Count > 0) DisposeRetired(tracker.Targets);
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

    private void Publish(TrackingFrame frame)
    {
        lock (_gate) _latest = frame;
    }

    private static CameraImage ToImage(Mat frame, long sequence)
    {
        using var rgb = frame.CvtColor(ColorConversionCodes.BGR2RGB);
        var bytes = new byte[rgb.Width * rgb.Height * 3];
        Marshal.Copy(rgb.Data, bytes, 0, bytes.Length);
        return new CameraImage(rgb.Width, rgb.Height, bytes, sequence);
    }

    /// <summary>Stops the worker and lets the camera and the pages go; a second call does nothing.</summary>
    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _request.Release();
        _wake.Set();
        _worker?.Join(TimeSpan.FromSeconds(5));
        lock (_gate)
        {
            foreach (var models in _prepared.Values)
                foreach (var m in models) m.Dispose();
            _prepared.Clear();
            DisposeRetired([]);
        }
        _own.Dispose();
        _request.Dispose();
        _done.Dispose();
        _wake.Dispose();
    }
}
