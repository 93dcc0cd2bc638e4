using System.Diagnostics;
using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>One target after one frame: status, and where it is when found.</summary>
internal sealed record TargetResult(TargetModel Target, TrackableStatus Status, TrackableStatusDetail Detail, TargetPose Pose, Point2f[]? Corners);

/// <summary>
/// Recognises and follows several targets in a stream of frames, reporting a pose only when the
/// frame bears it out: a followed page starts from where its last motion carries it, and a page is
/// found only when following confirms the detection in the same frame (the follower checks its
/// points against the reference). Followed targets are not searched for; a target whose following
/// fails is searched for again in the same frame, and reported lost when that finds nothing, so a
/// page taken away, covered by a blank frame or moved too fast to follow never keeps a stale pose.
/// A frame of another size than the camera's reports nothing.
/// </summary>
internal sealed class MultiTargetTracker : IDisposable
{
    /// <summary>Mean gray level below which a frame is too dark to find pages in.</summary>
    private const double DarkFrameLevel = 25;

    private sealed class State(TargetModel target)
    {
        public TargetModel Target { get; } = target;
        public double[,]? Homography;

        /// <summary>The page's last frame-to-frame motion in frame pixels, or null right after it was found.</summary>
        public double[,]? Motion;
        public int FramesFound;
        public TargetPose LastPose = TargetPose.Identity;
        public bool Extended;

        /// <summary>How fast the page's centre moved (pixels a frame) when it was last followed, and how many frames ago.</summary>
        public Point2f LastVelocity;
        public int FramesSinceSeen = int.MaxValue;

        public void Lose()
        {
            Homography = null;
            Motion = null;
        }
    }

    private readonly List<State> _states = new();
    private Recognizer? _recognizer;

    public MultiTargetTracker(CameraIntrinsics intrinsics) => Intrinsics = intrinsics;

    public CameraIntrinsics Intrinsics { get; }

    public bool ExtendedTracking { get; set; }

    /// <summary>The last frame's recognition and following, in wall time and in this thread's CPU time, for measurements.</summary>
    public StageTimes LastRecognition { get; private set; }

    public StageTimes LastFollowing { get; private set; }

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
        if (Intrinsics.Width > 0 && (frame.Width != Intrinsics.Width || frame.Height != Intrinsics.Height))
        {
            // Poses in another picture size would be measured with the wrong camera: report nothing.
            foreach (var s in _states) s.Lose();
            return _states.Select(s => Report(s, false, false)).ToList();
        }
        using var converted = frame.Channels() == 1 ? null : frame.CvtColor(ColorConversionCodes.BGR2GRAY);
        var gray = converted ?? frame;

        var stage = StageClock.Start();
        var followed = new HashSet<State>();
        Mat? half = null;
        foreach (var s in _states)
        {
            if (s.Homography is null) continue;
            if (Follow(gray, s, ref half)) followed.Add(s);
            else s.Lose();
        }
        half?.Dispose();
        LastFollowing = stage.Elapsed();

        stage = StageClock.Start();
        var searched = _states.Where(s => !followed.Contains(s)).Select(s => s.Target).ToHashSet();
        if (searched.Count > 0 && _recognizer is not null)
        {
            using var mask = MaskOut(gray.Size(), followed);
            foreach (var detection in _recognizer.Detect(gray, mask, searched))
            {
                // The detection's homography rests on coarse pyramid features: it counts only once the
                // follower has settled it on the page and found the page's own texture there.
                var s = _states.First(x => x.Target == detection.Target);
                if (Settle(gray, s, detection.Homography) is not { } settled) continue;
                s.Homography = settled.Homography;
                s.Motion = null;
                followed.Add(s);
            }
        }
        LastRecognition = stage.Elapsed();

        var dark = _states.Count > followed.Count && Cv2.Mean(gray).Val0 < DarkFrameLevel;
        var results = new List<TargetResult>(_states.Count);
        foreach (var s in _states) results.Add(Report(s, followed.Contains(s), dark));
        return results;
    }

    /// <summary>
    /// Follows a page from where its last motion carries it, with the template smeared as that motion
    /// smears the page. A page that sped up (or stopped) beyond that is searched for at half size,
    /// where both the distance and the smear are halved, and settled again at full size.
    /// </summary>
    private static bool Follow(Mat gray, State s, ref Mat? half)
    {
        var last = s.Homography!;
        var predicted = s.Motion is { } motion ? PlaneGeometry.Multiply(motion, last) : last;
        var result = TemplateFollower.Follow(gray, s.Target, predicted, CentreShift(predicted, last, s.Target));
        if (result is null)
        {
            half ??= gray.PyrDown();
            var coarse = TemplateFollower.Follow(half, s.Target, PlaneGeometry.Multiply(Halve, predicted), Scaled(CentreShift(predicted, last, s.Target), 0.5));
            if (coarse is { } c)
            {
                var start = PlaneGeometry.Multiply(Double, c.Homography);
                result = TemplateFollower.Follow(gray, s.Target, start, CentreShift(start, last, s.Target));
            }
        }
        if (result is not { } found) return false;
        s.LastVelocity = CentreShift(found.Homography, last, s.Target);
        s.Motion = PlaneGeometry.Multiply(found.Homography, PlaneGeometry.Invert3(last));
        s.Homography = found.Homography;
        return true;
    }

    /// <summary>How many frames a lost page's last speed still says how it is smeared.</summary>
    private const int VelocityMemoryFrames = 10;

    /// <summary>
    /// Confirms a detection with the follower. A page lost moments ago while moving is likely still
    /// moving as it did, so its smear is tried first; then the page as if still.
    /// </summary>
    private static TemplateFollower.Result? Settle(Mat gray, State s, double[,] detected)
    {
        if (s.FramesSinceSeen <= VelocityMemoryFrames && Math.Abs(s.LastVelocity.X) + Math.Abs(s.LastVelocity.Y) > 2
            && TemplateFollower.Follow(gray, s.Target, detected, s.LastVelocity) is { } moving)
            return moving;
        return TemplateFollower.Follow(gray, s.Target, detected, default);
    }

    private static readonly double[,] Halve = { { 0.5, 0, 0 }, { 0, 0.5, 0 }, { 0, 0, 1 } };
    private static readonly double[,] Double = { { 2, 0, 0 }, { 0, 2, 0 }, { 0, 0, 1 } };

    private static Point2f Scaled(Point2f p, double by) => new((float)(p.X * by), (float)(p.Y * by));

    /// <summary>How far the page's centre lies under <paramref name="now"/> from where it lay under <paramref name="before"/>.</summary>
    private static Point2f CentreShift(double[,] now, double[,] before, TargetModel target)
    {
        var centre = new Point2f(target.Gray.Width / 2f, target.Gray.Height / 2f);
        var a = PlaneGeometry.Apply(before, centre);
        var b = PlaneGeometry.Apply(now, centre);
        return new Point2f(b.X - a.X, b.Y - a.Y);
    }

    private TargetResult Report(State s, bool seen, bool dark)
    {
        s.FramesSinceSeen = seen ? 0 : s.FramesSinceSeen == int.MaxValue ? int.MaxValue : s.FramesSinceSeen + 1;
        if (seen)
        {
            s.Extended = false;
            s.FramesFound++;
            s.LastPose = PoseSolver.Solve(s.Homography!, s.Target, Intrinsics);
            var status = s.FramesFound == 1 ? TrackableStatus.DETECTED : TrackableStatus.TRACKED;
            return new TargetResult(s.Target, status, TrackableStatusDetail.NORMAL, s.LastPose, PlaneGeometry.Apply(s.Homography!, s.Target.Corners));
        }
        if (s.FramesFound > 0)
        {
            s.FramesFound = 0;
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
