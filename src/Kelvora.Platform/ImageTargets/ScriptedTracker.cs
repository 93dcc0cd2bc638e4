using Kelvora.Platform.Bundles;
using Kelvora.Platform.Core;

namespace Kelvora.Platform.ImageTargets;

/// <summary>
/// A tracker that a test or a demo drives: it reports, once per engine frame while it runs, the
/// statuses and poses it was told. <see cref="Set"/> takes effect at the next tracking step,
/// <see cref="SetAt"/> at the tracking step of a given engine frame. Datasets are read like the real
/// tracker reads them (the description file must be sound); their targets start with no pose.
/// </summary>
public sealed class ScriptedTracker : ITrackerBackend
{
    private readonly Dictionary<string, TargetObservation> _targets = new(StringComparer.Ordinal);
    private readonly HashSet<DataSetDescription> _active = new();
    private readonly List<(int Frame, TargetObservation Change)> _scheduled = new();
    private long _sequence;

    public ScriptedTracker(CameraIntrinsics? intrinsics = null) =>
        Intrinsics = intrinsics ?? CameraIntrinsics.FromFieldOfView(640, 480, 60);

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>False to play a machine without a camera.</summary>
    public bool HasCamera { get; set; } = true;

    /// <summary>Focus modes the scripted camera offers.</summary>
    public HashSet<FocusMode> FocusModes { get; } = [FocusMode.NORMAL, FocusMode.CONTINUOUS_AUTO, FocusMode.MACRO];

    /// <summary>Makes activation or start fail, to play a tracker that refuses.</summary>
    public bool RefuseActivation { get; set; }

    public bool RefuseStart { get; set; }

    public bool IsTracking { get; private set; }

    public bool IsCameraEnabled { get; private set; }

    public bool IsExtendedTracking { get; private set; }

    public FocusMode FocusMode { get; private set; } = FocusMode.NORMAL;

    /// <summary>The tracker's starts and stops, in order ("start", "stop").</summary>
    public List<string> Calls { get; } = new();

    /// <summary>The picture the scripted camera shows: each processed frame carries it as a camera image of its own (numbered as the frame); null for none.</summary>
    public CameraImage? Image { get; set; }

    public IEnumerable<string> ActiveTargets => _active.SelectMany(d => d.Targets).Select(t => t.Name);

    public int FramesProcessed { get; private set; }

    /// <summary>The target's status and pose from the next processed frame on.</summary>
    public void Set(string target, TrackableStatus status, TargetPose? pose = null, TrackableStatusDetail? detail = null) =>
        SetAt(0, target, status, pose, detail);

    /// <summary>The target's status and pose from the tracking step of engine frame <paramref name="frame"/> on.</summary>
    public void SetAt(int frame, string target, TrackableStatus status, TargetPose? pose = null, TrackableStatusDetail? detail = null)
    {
        var kept = _targets.TryGetValue(target, out var old) ? old.Pose : TargetPose.Identity;
        var change = new TargetObservation(target, status, detail ?? DefaultDetail(status), pose ?? kept);
        _scheduled.Add((frame, change));
    }

    public bool OpenCamera(out string? error)
    {
        error = HasCamera ? null : "no camera";
        return HasCamera;
    }

    public bool Prepare(DataSetDescription dataSet, out string? error)
    {
        error = null;
        return true;
    }

    public void Release(DataSetDescription dataSet)
    {
    }

    public bool SetActive(DataSetDescription dataSet, bool active)
    {
        if (!active)
        {
            _active.Remove(dataSet);
            foreach (var t in dataSet.Targets) _targets.Remove(t.Name);
            return true;
        }
        if (RefuseActivation) return false;
        _active.Add(dataSet);
        foreach (var t in dataSet.Targets)
            _targets.TryAdd(t.Name, new TargetObservation(t.Name, TrackableStatus.NO_POSE, TrackableStatusDetail.NO_DETECTION, TargetPose.Identity));
        return true;
    }

    /// <summary>The pages handed over with <see cref="Expect"/>, in order.</summary>
    public List<string> Expected { get; } = new();

    public void Expect(string target, double[,] homography) => Expected.Add(target);

    /// <summary>The page library <see cref="OpenLibrary"/> gives for any file; null for none.</summary>
    public IPageLibrary? Library { get; set; }

    public IPageLibrary? OpenLibrary(string path, Hash128 catalogue, Hash128 listed, out string? error)
    {
        error = Library is null ? "the scripted tracker searches no library of pages" : null;
        return Library;
    }

    public bool StartTracking()
    {
        Calls.Add("start");
        if (RefuseStart) return false;
        IsTracking = true;
        return true;
    }

    public void StopTracking()
    {
        Calls.Add("stop");
        IsTracking = false;
    }

    public bool CameraEnabled { set => IsCameraEnabled = value; }

    public bool ExtendedTracking { set => IsExtendedTracking = value; }

    public bool SetFocusMode(FocusMode mode)
    {
        if (!FocusModes.Contains(mode)) return false;
        FocusMode = mode;
        return true;
    }

    public TrackingFrame? TakeFrame()
    {
        if (!IsTracking || !IsCameraEnabled || !HasCamera) return null;
        var now = Engine.Current.FrameCount;
        for (var i = 0; i < _scheduled.Count; i++)
        {
            if (_scheduled[i].Frame > now) continue;
            var change = _scheduled[i].Change;
            _targets[change.Name] = change;
            _scheduled.RemoveAt(i--);
        }
        FramesProcessed++;
        ++_sequence;
        return new TrackingFrame(_sequence, _targets.Values.ToArray(), Image is null ? null : Image with { Sequence = _sequence });
    }

    public void Dispose() { }

    private static TrackableStatusDetail DefaultDetail(TrackableStatus status) =>
        status == TrackableStatus.NO_POSE ? TrackableStatusDetail.NO_DETECTION : TrackableStatusDetail.NORMAL;
}
