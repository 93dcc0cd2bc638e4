using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>One target after one frame: status, and where it is when found.</summary>
internal sealed record TargetResult(TargetModel Target, TrackableStatus Status, TrackableStatusDetail Detail, TargetPose Pose, Point2f[]? Corners);

/// <summary>
/// Recognises and follows several targets in a stream of frames, reporting a pose only when the
/// frame bears it out: a followed page is followed from where its last motion carries it, a page is
/// found only when the follower confirms the detection in the same frame (checking its points
/// against the reference), and a page lost a moment ago while moving is looked for where its motion
/// carries it (see <see cref="PageFinder"/>); a page that comes into view too smeared to detect is
/// looked for where the frame changed (see <see cref="MovingPage"/>). Followed targets are not
/// searched for; a target whose following fails is searched for again in the same frame, and
/// reported lost when that finds nothing, so a page taken away, covered by a blank frame or moved
/// too fast to follow never keeps a stale pose. A frame of another size than the camera's reports
/// nothing.
/// </summary>
internal sealed class MultiTargetTracker : IDisposable
{
    private readonly TrackerSettings _settings;
    private readonly PageFinder _finder;
    private readonly List<PageTrack> _states = new();
    private readonly MovingPage _movingPage;
    private Recognizer? _recognizer;
    private int _framesSinceSearch;

    public MultiTargetTracker(CameraIntrinsics intrinsics, TrackerSettings? settings = null)
    {
        Intrinsics = intrinsics;
        _settings = settings ?? TrackerSettings.Default;
        _finder = new PageFinder(_settings);
        _movingPage = new MovingPage(_settings.Motion);
    }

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

    /// <summary>What the last frame's tracking rested on.</summary>
    public FrameStats LastStats { get; private set; } = FrameStats.None;

    public IReadOnlyList<TargetModel> Targets => _states.Select(s => s.Target).ToArray();

    /// <summary>How many frames the recogniser has searched, for measurements.</summary>
    public int Searches { get; private set; }

    private readonly Dictionary<string, Homography> _expected = new(StringComparer.Ordinal);

    /// <summary>
    /// A page another search has just found at <paramref name="homography"/> (reference to frame
    /// pixels): the next frame settles it there as if the recogniser had detected it, so it is
    /// followed without a search of its own. Tried once, in the first frame that has the target.
    /// </summary>
    public void Expect(string target, Homography homography) => _expected[target] = homography;

    /// <summary>The targets to look for; targets kept from before keep their state.</summary>
    public void SetTargets(IReadOnlyList<TargetModel> targets)
    {
        foreach (var s in _states.Where(s => !targets.Contains(s.Target))) s.Dispose();
        _states.RemoveAll(s => !targets.Contains(s.Target));
        foreach (var t in targets)
            if (_states.All(s => s.Target != t)) _states.Add(new PageTrack(t, _settings.Motion, _settings.Settling));
        _recognizer?.Dispose();
        _recognizer = targets.Count > 0 ? new Recognizer(targets, _settings.Recognition) : null;
    }

    /// <summary>Processes one camera frame (BGR or gray).</summary>
    public List<TargetResult> Process(Mat frame)
    {
        if (Intrinsics.Width > 0 && (frame.Width != Intrinsics.Width || frame.Height != Intrinsics.Height))
        {
            // Poses in another picture size would be measured with the wrong camera: report nothing.
            foreach (var s in _states) s.Lose();
            LastStats = FrameStats.None;
            return _states.Select(s => Report(s, false, false)).ToList();
        }
        using var converted = frame.Channels() == 1 ? null : frame.CvtColor(ColorConversionCodes.BGR2GRAY);
        var gray = converted ?? frame;

        _frame++;
        var stage = StageClock.Start();
        using var frames = new FramePyramid(gray);
        var followed = new HashSet<PageTrack>();
        _doubted.Clear();
        var pages = new List<PageStats>();
        var features = 0;
        // A page whose following has just failed is searched for at once, so a brief failure does not show as a loss.
        var justFailed = false;
        var (fits, followingCpu) = FollowAll(frames);
        foreach (var (s, fit) in fits)
        {
            if (fit is { } found) See(s, found, followed, pages, PageFinding.Followed);
            else
            {
                s.Lose();
                justFailed = true;
            }
        }
        // A page another search has just found is settled where it said, as a detection would be.
        foreach (var s in _states)
            if (!followed.Contains(s) && _expected.Remove(s.Target.Name, out var expected) && _finder.Settle(frames, s, expected, _frame) is { } settled)
                See(s, settled, followed, pages, PageFinding.Expected);
        LastFollowing = stage.Elapsed() with { ThreadCpu = followingCpu };

        stage = StageClock.Start();
        var searched = _states.Where(s => !followed.Contains(s)).Select(s => s.Target).ToHashSet();
        var searchDue = followed.Count == 0 || justFailed || ++_framesSinceSearch >= SearchIntervalWhileFollowing;
        if (searched.Count > 0 && _recognizer is not null && searchDue)
        {
            _framesSinceSearch = 0;
            Searches++;
            using var mask = MaskOut(gray.Size(), followed);
            var detections = _recognizer.Detect(gray, mask, searched);
            features = _recognizer.LastFeatures;
            foreach (var detection in detections)
            {
                // The detection's homography rests on coarse pyramid features: it counts only once the
                // follower has settled it on the page and found the page's own texture there.
                var s = _states.First(x => x.Target == detection.Target);
                var vouched = detection.Inliers >= _settings.Recognition.VouchingInliers;
                if (_finder.Settle(frames, s, detection.Homography, _frame, vouched) is { } settled) See(s, settled, followed, pages, PageFinding.Detected, detection);
            }
        }
        // A page lost a moment ago while moving is most likely where its motion has carried it, even
        // when the search finds nothing in the smear.
        foreach (var s in _states)
            if (!followed.Contains(s) && _finder.Recover(frames, s, _frame) is { } recovered) See(s, recovered, followed, pages, PageFinding.Recovered);
        // A page that comes into view fast is smeared past what the detector finds. While no page is
        // followed, the region the frame changed in gives the follower rough starts on it, of which
        // the best few are followed, and a page found so moves on with the region's motion. A page
        // seen a moment ago is left to its own motion, which tells more of where it is.
        var moving = _movingPage.Next(frames);
        if (moving is { } region && followed.Count == 0)
            foreach (var (s, start) in MovingPageStarts.Ranked(frames, _states.Where(s => s.LastSeen is null || !s.RemembersMotion(_frame)), region, _settings.Motion).Take(_settings.Motion.MovingStartsFollowed))
                if (_finder.FromMotion(frames, s, start, region.Motion, _frame) is { } fit)
                {
                    See(s, fit, followed, pages, PageFinding.Moving);
                    s.MoveWith(region.Motion);
                    break;
                }
        LastRecognition = stage.Elapsed();
        LastStats = new FrameStats(features, pages);

        var dark = _states.Count > followed.Count && Cv2.Mean(gray).Val0 < _settings.Recognition.DarkFrameLevel;
        var results = new List<TargetResult>(_states.Count);
        foreach (var s in _states) results.Add(Report(s, followed.Contains(s) && !_doubted.Contains(s), dark));
        return results;
    }

    /// <summary>
    /// Each followed page followed into the frame; pages do not depend on each other, so two or more
    /// (an open book's facing pages) are followed side by side, each on a core of its own, and share
    /// a budget of points. The CPU time is that of every thread that followed a page.
    /// </summary>
    private ((PageTrack Track, PageFit? Fit)[] Fits, TimeSpan Cpu) FollowAll(FramePyramid frames)
    {
        var tracks = _states.Where(s => s.Homography is not null).ToArray();
        var fits = new PageFit?[tracks.Length];
        var cpu = new TimeSpan[tracks.Length];
        var following = _settings.Following;
        var points = tracks.Length > 1 ? Math.Max(following.LeastSharedPoints, following.SharedPoints / tracks.Length) : following.MaxPoints;
        void Follow(int i)
        {
            var clock = StageClock.Start();
            fits[i] = _finder.Follow(frames, tracks[i], _frame, points);
            cpu[i] = clock.Elapsed().ThreadCpu;
        }
        if (tracks.Length == 1) Follow(0);
        else if (tracks.Length > 1) Parallel.For(0, tracks.Length, Follow);
        return (tracks.Zip(fits).ToArray(), cpu.Aggregate(TimeSpan.Zero, (a, b) => a + b));
    }

    /// <summary>Frames processed so far: the clock page motions are measured in.</summary>
    private long _frame;

    /// <summary>
    /// Pages followed in this frame whose fit's points leave a corner free to be off by more than
    /// <see cref="SettlingSettings.MaxCornerDoubt"/>: they are followed on, but no pose is reported
    /// for them, since content shown on them may sit off the page.
    /// </summary>
    private readonly HashSet<PageTrack> _doubted = new();

    private void See(PageTrack s, PageFit fit, HashSet<PageTrack> followed, List<PageStats> pages, PageFinding how, Detection? detection = null)
    {
        s.See(fit.Homography, _frame, fit.Smear);
        followed.Add(s);
        if (fit.Doubt > _settings.Settling.MaxCornerDoubt) _doubted.Add(s);
        pages.Add(new PageStats(s.Target.Name, how, detection?.Matches ?? 0, detection?.Inliers ?? 0, fit.Points, fit.Inliers, fit.Likeness, fit.Doubt));
    }

    private TargetResult Report(PageTrack s, bool seen, bool dark)
    {
        if (seen)
        {
            s.Extended = false;
            s.FramesFound++;
            s.LastPose = PoseSolver.Solve(s.Shown!, s.Target, Intrinsics);
            var status = s.FramesFound == 1 ? TrackableStatus.DETECTED : TrackableStatus.TRACKED;
            return new TargetResult(s.Target, status, TrackableStatusDetail.NORMAL, s.LastPose, s.Shown);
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
    private static Mat? MaskOut(Size size, HashSet<PageTrack> followed)
    {
        if (followed.Count == 0) return null;
        var mask = new Mat(size, MatType.CV_8UC1, Scalar.All(255));
        foreach (var s in followed)
        {
            var corners = s.Homography!.Value.Apply(s.Target.Corners).Select(p => new Point((int)p.X, (int)p.Y)).ToArray();
            Cv2.FillConvexPoly(mask, corners, Scalar.All(0));
        }
        return mask;
    }

    public void Dispose()
    {
        foreach (var s in _states) s.Dispose();
        _recognizer?.Dispose();
        _movingPage.Dispose();
    }
}
