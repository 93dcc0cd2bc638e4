using System.Diagnostics;
using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>One target after one frame: status, and where it is when found.</summary>
internal sealed record TargetResult(TargetModel Target, TrackableStatus Status, TrackableStatusDetail Detail, TargetPose Pose, Point2f[]? Corners);

/// <summary>
/// Recognises and follows several targets in a stream of frames. Followed targets are not searched
/// for; a target whose following fails is searched for again in the same frame, so a brief failure
/// does not show as a loss. A target is reported lost once it has been neither followed nor found
/// for <see cref="GraceFrames"/> frames after the one it was last seen in.
/// </summary>
internal sealed class MultiTargetTracker : IDisposable
{
    public const int GraceFrames = 2;

    /// <summary>Mean gray level below which a frame is too dark to find pages in.</summary>
    private const double DarkFrameLevel = 25;

    private sealed class State(TargetModel target)
    {
        public TargetModel Target { get; } = target;
        public double[,]? Homography;
        public int FramesFound;
        public int Misses;
        public TargetPose LastPose = TargetPose.Identity;
        public bool Extended;
    }

    private readonly List<State> _states = new();
    private Recognizer? _recognizer;
    private int _framesSinceSearch;

    public MultiTargetTracker(CameraIntrinsics intrinsics) => Intrinsics = intrinsics;

    /// <summary>The camera the poses are solved for; a learnt camera model replaces it between frames.</summary>
    public CameraIntrinsics Intrinsics { get; set; }

    public bool ExtendedTracking { get; set; }

    /// <summary>
    /// While at least one page is being followed, the rest of the frame is searched for other pages
    /// only every this many frames: following is cheap, a search of the whole frame is not, and a
    /// page brought in view is still found within a few frames.
    /// </summary>
    public int SearchIntervalWhileFollowing { get; init; } = 1;

    /// <summary>Time spent on the last frame's recognition and following, for measurements.</summary>
    public TimeSpan LastRecognitionTime { get; private set; }

    public TimeSpan LastFollowingTime { get; private set; }

    public IReadOnlyList<TargetModel> Targets => _states.Select(s => s.Target).ToArray();

    /// <summary>The targets to look for; targets kept from before keep their state.</summary>
    public void SetTargets(IReadOnlyList<TargetModel> targets)
    {
        _states.RemoveAll(s => !targets.Contains(s.Target));
        foreach (var t in targets)
            if (_states.All(s => s.Target != t)) _states.Add(new State(t));
        _recognizer?.Dispose();
        _recognizer = targets.Count > 0 ? new Recognizer(targets) : null;
    }

    /// <summary>Processes one camera frame (BGR or gray).</summary>
    public List<TargetResult> Process(Mat frame)
    {
        using var converted = frame.Channels() == 1 ? null : frame.CvtColor(ColorConversionCodes.BGR2GRAY);
        var gray = converted ?? frame;
        var clock = Stopwatch.StartNew();

        var followed = new HashSet<State>();
        foreach (var s in _states)
        {
            if (s.Homography is null) continue;
            if (TemplateFollower.Follow(gray, s.Target, s.Homography) is { } result)
            {
                s.Homography = result.Homography;
                followed.Add(s);
            }
        }
        LastFollowingTime = clock.Elapsed;
        clock.Restart();

        var searched = _states.Where(s => !followed.Contains(s)).Select(s => s.Target).ToHashSet();
        // A page whose following has just failed is searched for at once, so a brief failure does not show as a loss.
        var justFailed = _states.Any(s => s.Homography is not null && !followed.Contains(s));
        var searchDue = followed.Count == 0 || justFailed || ++_framesSinceSearch >= SearchIntervalWhileFollowing;
        if (searched.Count > 0 && _recognizer is not null && searchDue)
        {
            _framesSinceSearch = 0;
            using var mask = MaskOut(gray.Size(), followed);
            foreach (var detection in _recognizer.Detect(gray, mask, searched))
            {
                var s = _states.First(x => x.Target == detection.Target);
                // The detection's homography rests on coarse pyramid features: settle it on the page with the follower.
                s.Homography = TemplateFollower.Follow(gray, s.Target, detection.Homography)?.Homography ?? detection.Homography;
                followed.Add(s);
            }
        }
        LastRecognitionTime = clock.Elapsed;

        var dark = _states.Count > followed.Count && Cv2.Mean(gray).Val0 < DarkFrameLevel;
        var results = new List<TargetResult>(_states.Count);
        foreach (var s in _states) results.Add(Report(s, followed.Contains(s), dark));
        return results;
    }

    private TargetResult Report(State s, bool seen, bool dark)
    {
        if (seen)
        {
            s.Misses = 0;
            s.Extended = false;
            s.FramesFound++;
            s.LastPose = PoseSolver.Solve(s.Homography!, s.Target, Intrinsics);
            var status = s.FramesFound == 1 ? TrackableStatus.DETECTED : TrackableStatus.TRACKED;
            return new TargetResult(s.Target, status, TrackableStatusDetail.NORMAL, s.LastPose, PlaneGeometry.Apply(s.Homography!, s.Target.Corners));
        }
        if (s.FramesFound > 0 && ++s.Misses <= GraceFrames)
        {
            // Not seen for a frame or two: keep following from the last homography, still reported as tracked.
            return new TargetResult(s.Target, TrackableStatus.TRACKED, TrackableStatusDetail.RELOCALIZING, s.LastPose, PlaneGeometry.Apply(s.Homography!, s.Target.Corners));
        }
        if (s.FramesFound > 0)
        {
            s.FramesFound = 0;
            s.Homography = null;
            s.Extended = ExtendedTracking;
        }
        return s.Extended
            ? new TargetResult(s.Target, TrackableStatus.EXTENDED_TRACKED, TrackableStatusDetail.NORMAL, s.LastPose, null)
            : new TargetResult(s.Target, TrackableStatus.NO_POSE, dark ? TrackableStatusDetail.INSUFFICIENT_LIGHT : TrackableStatusDetail.NO_DETECTION, TargetPose.Identity, null);
    }

    /// <summary>Followed pages take no share of the frame's features, so the rest of the frame gets them all.</summary>
    private static Mat? MaskOut(Size size, HashSet<State> followed)
    {
        if (followed.Count == 0) return null;
        var mask = new Mat(size, MatType.CV_8UC1, Scalar.All(255));
        foreach (var s in followed)
        {
            var corners = PlaneGeometry.Apply(s.Homography!, s.Target.Corners).Select(p => new Point((int)p.X, (int)p.Y)).ToArray();
            Cv2.FillConvexPoly(mask, corners, Scalar.All(0));
        }
        return mask;
    }

    public void Dispose() => _recognizer?.Dispose();
}
