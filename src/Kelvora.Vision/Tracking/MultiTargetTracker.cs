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

        /// <summary>How far the page's centre moved in the last frame it was followed in, in frame pixels.</summary>
        public Point2f Velocity;
        public int FramesFound;
        public TargetPose LastPose = TargetPose.Identity;
        public bool Extended;


        public void Lose()
        {
            Homography = null;
        }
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
        using var frames = new FramePyramid(gray);
        var followed = new HashSet<State>();
        // A page whose following has just failed is searched for at once, so a brief failure does not show as a loss.
        var justFailed = false;
        foreach (var s in _states)
        {
            if (s.Homography is null) continue;
            if (Follow(frames, s)) followed.Add(s);
            else
            {
                s.Lose();
                justFailed = true;
            }
        }
        LastFollowing = stage.Elapsed();

        stage = StageClock.Start();
        var searched = _states.Where(s => !followed.Contains(s)).Select(s => s.Target).ToHashSet();
        var searchDue = followed.Count == 0 || justFailed || ++_framesSinceSearch >= SearchIntervalWhileFollowing;
        if (searched.Count > 0 && _recognizer is not null && searchDue)
        {
            _framesSinceSearch = 0;
            using var mask = MaskOut(gray.Size(), followed);
            foreach (var detection in _recognizer.Detect(gray, mask, searched))
            {
                // The detection's homography rests on coarse pyramid features: it counts only once the
                // follower has settled it on the page and found the page's own texture there.
                var s = _states.First(x => x.Target == detection.Target);
                if (Settle(frames, s.Target, detection.Homography) is not { } settled) continue;
                s.Homography = settled;
                s.Velocity = default;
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
    /// How far a page's outline may depart from the last frame's, beyond a shift,
    /// turn and change of size: a hand tilts a page by a degree or two a frame, while a fit gone
    /// wrong in a smeared frame bends the outline by many pixels.
    /// </summary>
    private static double MaxShapeChange(Point2f[] corners) => Math.Max(2.5, 0.01 * PlaneGeometry.Distance(corners[0], corners[2]));

    /// <summary>Follows a page from where its last speed carries it, and only to an outline a hand could give it in a frame.</summary>
    private static bool Follow(FramePyramid frames, State s)
    {
        var last = s.Homography!;
        var predicted = PlaneGeometry.Multiply(PlaneGeometry.Translation(s.Velocity.X, s.Velocity.Y), last);
        if (Locate(frames, s.Target, predicted, Scaled(s.Velocity, AssumedShutterShare)) is not { } found) return false;
        var before = PlaneGeometry.Apply(last, s.Target.Corners);
        var corners = PlaneGeometry.Apply(found, s.Target.Corners);
        if (PlaneGeometry.ShapeChange(before, corners) > MaxShapeChange(corners)) return false;
        var centre = new Point2f(s.Target.Gray.Width / 2f, s.Target.Gray.Height / 2f);
        var from = PlaneGeometry.Apply(last, centre);
        var to = PlaneGeometry.Apply(found, centre);
        s.Velocity = new Point2f(to.X - from.X, to.Y - from.Y);
        s.Homography = found;
        return true;
    }

    /// <summary>The directions of smear a fresh detection is tried with.</summary>
    private static readonly Point2f[] SmearDirections = [new(1, 0), new(0, 1), new(0.7071f, 0.7071f), new(0.7071f, -0.7071f)];

    /// <summary>Half the travel of a page moving 16 or 32 pixels a frame, as the open shutter draws it.</summary>
    private static readonly float[] SmearLengths = [8, 16];

    /// <summary>How far following again may move a corner of a fit made with a guessed smear.</summary>
    private const double SettledPixels = 1;

    /// <summary>
    /// A detection settled by the follower. A page that comes into view while moving is smeared
    /// along a motion one frame cannot tell, and the sharp template no longer matches it: each
    /// likely smear is tried, the fit the most points agree with is kept, and it counts only when
    /// following again from it with the same smear leaves every corner within
    /// <see cref="SettledPixels"/>, since a wrong smear pulls the fit aside.
    /// </summary>
    private static double[,]? Settle(FramePyramid frames, TargetModel target, double[,] detected)
    {
        if (Locate(frames, target, detected, default) is { } sharp) return sharp;
        TemplateFollower.Result? best = null;
        var bestSmear = default(Point2f);
        foreach (var length in SmearLengths)
            foreach (var direction in SmearDirections)
            {
                var smear = Scaled(direction, length);
                if (TemplateFollower.Follow(frames.Level(0), target, detected, smear) is not { } fit) continue;
                if (best is not null && fit.Inliers / (double)fit.Points <= best.Value.Inliers / (double)best.Value.Points) continue;
                best = fit;
                bestSmear = smear;
            }
        if (best is null || TemplateFollower.Follow(frames.Level(0), target, best.Value.Homography, bestSmear) is not { } again) return null;
        var moved = PlaneGeometry.Apply(best.Value.Homography, target.Corners).Zip(PlaneGeometry.Apply(again.Homography, target.Corners), PlaneGeometry.Distance).Max();
        return moved <= SettledPixels ? again.Homography : null;
    }

    /// <summary>
    /// The share of the frame time a webcam's shutter is open indoors (1/60 s at 30 frames a second):
    /// a page moving v pixels a frame is smeared over about half of v.
    /// </summary>
    private const double AssumedShutterShare = 0.5;

    private static Point2f Scaled(Point2f p, double by) => new((float)(p.X * by), (float)(p.Y * by));

    /// <summary>
    /// The page's homography near <paramref name="start"/>, verified by the follower, and only at full
    /// size. A page moving fast is smeared and far from where it was expected: the frame is tried as
    /// sharp first (the page may have stopped), then with the template smeared by
    /// <paramref name="smear"/>; failing both, the page is looked for at half or quarter size, where the
    /// distance and the smear shrink, and settled from there one size at a time.
    /// </summary>
    private static double[,]? Locate(FramePyramid frames, TargetModel target, double[,] start, Point2f smear)
    {
        if (TemplateFollower.Follow(frames.Level(0), target, start) is { } sharp) return sharp.Homography;
        var smeared = smear.X * smear.X + smear.Y * smear.Y >= 4;
        if (smeared && TemplateFollower.Follow(frames.Level(0), target, start, smear) is { } streaked) return streaked.Homography;
        for (var coarsest = 1; coarsest < FramePyramid.Levels; coarsest++)
        {
            var scaled = PlaneGeometry.Multiply(FramePyramid.ToLevel(coarsest), start);
            if (TemplateFollower.Follow(frames.Level(coarsest), target, scaled, Scaled(smear, Math.Pow(0.5, coarsest))) is not { } coarse) continue;
            var h = coarse.Homography;
            var level = coarsest;
            while (level > 0)
            {
                var finer = PlaneGeometry.Multiply(FramePyramid.ToLevel(-1), h);
                if (TemplateFollower.Follow(frames.Level(level - 1), target, finer, Scaled(smear, Math.Pow(0.5, level - 1))) is not { } settled) break;
                h = settled.Homography;
                level--;
            }
            return level == 0 ? h : null;
        }
        return null;
    }

    private TargetResult Report(State s, bool seen, bool dark)
    {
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
