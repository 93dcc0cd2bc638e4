using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>The recogniser and tracker run directly on frames, on the caller's thread: for offline runs and measurements.</summary>
public sealed class OfflineTracker : IDisposable
{
    private readonly List<TargetModel> _models;
    private MultiTargetTracker? _tracker;

    private OfflineTracker(List<TargetModel> models) => _models = models;

    public sealed record Result(string Name, TrackableStatus Status, TrackableStatusDetail Detail, TargetPose Pose, Point2f[]? Corners);

    /// <summary>Time the last frame spent on recognition and on following.</summary>
    public (StageTimes Recognition, StageTimes Following) LastTimes =>
        _tracker is null ? default : (_tracker.LastRecognition, _tracker.LastFollowing);

    /// <summary>What the last frame's tracking rested on: the features searched and each page's matches, inliers and likeness.</summary>
    public FrameStats LastStats => _tracker?.LastStats ?? FrameStats.None;

    /// <summary>Reads a dataset's targets; null with a reason when the files are missing, damaged or not ours.</summary>
    public static OfflineTracker? Load(DataSetDescription description, out string? error)
    {
        var models = DataSetFile.Read(description, out error);
        return models is null ? null : new OfflineTracker(models);
    }

    /// <summary>Starts (or restarts) following for a camera with these intrinsics.</summary>
    public OfflineTracker Start(CameraIntrinsics intrinsics, bool extendedTracking = false)
    {
        _tracker?.Dispose();
        _tracker = new MultiTargetTracker(intrinsics) { ExtendedTracking = extendedTracking };
        _tracker.SetTargets(_models);
        return this;
    }

    /// <summary>How many frames the recogniser has searched since the start, for measurements.</summary>
    public int Searches => _tracker?.Searches ?? 0;

    /// <summary>Follows <paramref name="target"/> from <paramref name="homography"/> (its reference to frame pixels, as the library index finds it) in the next frame, with no search of its own.</summary>
    public void Expect(string target, double[,] homography) =>
        (_tracker ?? throw new InvalidOperationException("Start the tracker first.")).Expect(target, new Homography(homography));

    public List<Result> Process(Mat frame)
    {
        var tracker = _tracker ?? throw new InvalidOperationException("Start the tracker first.");
        return tracker.Process(frame).Select(r => new Result(r.Target.Name, r.Status, r.Detail, r.Pose, r.Corners)).ToList();
    }

    public void Dispose()
    {
        _tracker?.Dispose();
        foreach (var m in _models) m.Dispose();
    }
}
