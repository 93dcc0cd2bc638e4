using System.Collections.Immutable;

namespace Kelvora.Vision;

/// <summary>
/// The tracker's tunable numbers, by stage: recognition (finding a page afresh), following (keeping
/// it from frame to frame), settling (turning a rough start into a fit that counts, and holding a
/// still page still) and motion (modelling and finding a page that moves). Each value says why it is
/// what it is; most were measured on 640 × 480 webcam-like desk sequences of many kinds of page.
/// </summary>
internal sealed record TrackerSettings
{
    public static TrackerSettings Default { get; } = new();

    public RecognitionSettings Recognition { get; init; } = new();

    public FollowingSettings Following { get; init; } = new();

    public SettlingSettings Settling { get; init; } = new();

    public MotionSettings Motion { get; init; } = new();
}

/// <summary>Finding a page afresh: the frame's features, matching them against every target's, and verifying a match.</summary>
internal sealed record RecognitionSettings
{
    /// <summary>
    /// Features kept per frame. ORB keeps its best N over the whole frame, so a page in clutter gets
    /// few of them: 3000 over 6 levels of scale 1.4 found the page in 179 of 200 frames where 1000
    /// found it in 11.
    /// </summary>
    public int FrameFeatures { get; init; } = 3000;

    public float ScaleFactor { get; init; } = 1.4f;

    public int Levels { get; init; } = 6;

    /// <summary>
    /// ORB's corner threshold. A webcam's soft, compressed picture of a steeply tilted page has few
    /// corners above OpenCV's default of 20 (a frame gave 400–550 features of the 3000 allowed).
    /// </summary>
    public int FastThreshold { get; init; } = 20;

    /// <summary>
    /// The least spread (gray levels, between the frame's 2nd and 98th percentile) the frame's
    /// features are found at; a dimmer frame is stretched to it, by at most <see cref="MaxFeatureGain"/>.
    /// A webcam's frame of a lit desk spans 180–220 levels, of a dim room 60–80.
    /// </summary>
    public double FeatureContrast { get; init; } = 160;

    public double MaxFeatureGain { get; init; } = 4;

    /// <summary>Features trained from the page seen straight on.</summary>
    public int FrontViewFeatures { get; init; } = 800;

    /// <summary>Features trained from each oblique view.</summary>
    public int ObliqueViewFeatures { get; init; } = 300;

    /// <summary>
    /// The tilts (degrees) of the oblique views a page is trained from, each seen from
    /// <see cref="ObliqueDirections"/> directions. Front view alone found a page at 45–50° in 12 of
    /// 22 frames, with four 45° views in 18. At 55–65°, tilted about a diagonal of the page, views
    /// about the page's own axes alone found 52 % of steep pages coming into view within 2 frames,
    /// views from eight directions 84 %.
    /// </summary>
    public ImmutableArray<double> ObliqueTilts { get; init; } = [45, 62];

    public int ObliqueDirections { get; init; } = 8;

    /// <summary>Longest side of a target's reference image, in pixels.</summary>
    public int ReferenceSize { get; init; } = 640;

    /// <summary>Hamming distance (of 256 bits) beyond which two descriptors do not match at all.</summary>
    public int MaxMatchDistance { get; init; } = 64;

    /// <summary>Lowe's ratio: the best match must be this much closer than the best of another point.</summary>
    public float Ratio { get; init; } = 0.8f;

    /// <summary>Features closer than this (reference pixels) on the same target stand for one physical point (seen in several training views).</summary>
    public float SamePointPixels { get; init; } = 6;

    /// <summary>
    /// The least matches, and of those the least that agree with one homography, for a target to be
    /// handed to the follower. Every detection is confirmed by the follower before it counts, so the
    /// bar is low: a steep page seen by a webcam gives 12–19 good matches. Of pages coming into view
    /// at 55–65° (any axis, any turn), 84 % were found within 2 frames with 15, 92 % with 10.
    /// </summary>
    public int MinMatches { get; init; } = 10;

    public int MinInliers { get; init; } = 10;

    /// <summary>
    /// A detection with this many inliers vouches for the page: the follower then settles it with
    /// as few patches alike as a page followed on under a hand (<see cref="FollowingSettings.MinAlikeFloor"/>).
    /// Chance matches on another page or the desk gave 4–9.
    /// </summary>
    public int VouchingInliers { get; init; } = 30;

    /// <summary>How far (frame pixels) a match may lie from the homography and count as agreeing: coarse-scale features are placed to a few pixels.</summary>
    public double InlierPixels { get; init; } = 4.0;

    /// <summary>USAC's iteration cap and confidence (classic RANSAC at ~15 % inliers ran to its cap, 10 ms mean; USAC took 0.3 ms).</summary>
    public int MaxIterations { get; init; } = 2000;

    public double Confidence { get; init; } = 0.995;

    /// <summary>The least area (frame pixels) a page can show: smaller, its texture cannot confirm it.</summary>
    public double MinPageAreaPixels { get; init; } = 2500;

    /// <summary>The most area a page can show, in frames: a fit larger than that is a false match.</summary>
    public double MaxPageAreaFrames { get; init; } = 16;

    /// <summary>Queries matched per task: a frame has 1000–2000, and the longest task sets the wall time.</summary>
    public int QueryChunk { get; init; } = 50;

    /// <summary>
    /// The hash tables of the descriptor index and the random bits each is keyed on: a close
    /// descriptor agrees on all of them in at least one table with high probability, and a bucket
    /// holds few enough descriptors that a query costs far less than a scan.
    /// </summary>
    public int IndexTables { get; init; } = 12;

    public int IndexKeyBits { get; init; } = 13;

    /// <summary>Mean gray level below which a frame is too dark to find pages in (reported as the reason nothing is found).</summary>
    public double DarkFrameLevel { get; init; } = 25;
}

/// <summary>Following a page from frame to frame with the template follower.</summary>
internal sealed record FollowingSettings
{
    /// <summary>Pixels around the page's box the template and the frame's part cover, so KLT can reach points that moved.</summary>
    public int Margin { get; init; } = 24;

    /// <summary>
    /// Points followed per page. Fewer cost less but hold a still page less firmly (90 instead of 120
    /// made a poster's jitter 0.064 instead of 0.022 px).
    /// </summary>
    public int MaxPoints { get; init; } = 120;

    /// <summary>
    /// The points the pages followed in one frame share when there are several (an open book's
    /// two), each at least <see cref="LeastSharedPoints"/>: each page's fit is a little noisier, which
    /// a page lying still does not show, and two pages cost about 1.5 times one instead of 2.
    /// </summary>
    public int SharedPoints { get; init; } = 150;

    public int LeastSharedPoints { get; init; } = 60;

    /// <summary>Points the reference offers to follow, at least this far apart (reference pixels) and this far from its border.</summary>
    public int ReferencePoints { get; init; } = 400;

    public int ReferencePointSpacing { get; init; } = 10;

    public int ReferenceBorder { get; init; } = 16;

    /// <summary>The least points, and inliers, a fit rests on.</summary>
    public int MinPoints { get; init; } = 12;

    /// <summary>The least share of the followed points that must agree with the fit.</summary>
    public double MinInlierFraction { get; init; } = 0.5;

    /// <summary>How far (frame pixels) a followed point may lie from the fit and count as agreeing.</summary>
    public double InlierPixels { get; init; } = 2.0;

    /// <summary>
    /// The least cut-off (frame pixels) beyond which a point weighs nothing in the fit; above it the
    /// cut-off follows the points' own scatter. A page's curl, or a finger's edge, moves points a
    /// little at first: at 4 px they pulled a curled page's fit 0.5–1 px aside, at 1.5 px 0.1–0.3.
    /// </summary>
    public double LeastCutOff { get; init; } = 1.5;

    /// <summary>The least share of the page's projected area that must lie in the frame to follow it.</summary>
    public double MinVisibleFraction { get; init; } = 0.25;

    /// <summary>
    /// The least correlation (zero-mean, normalised, 11 × 11 pixels) for a template patch and the
    /// frame's patch to count as alike: where KLT moved a point, for it to vote for the fit, and
    /// where the fit puts it, for the fit to count. Patches on the surface behind a page taken
    /// away, or under a finger, correlate with the page's at 0.3–0.5 by chance.
    /// </summary>
    public double MinCorrelation { get; init; } = 0.6;

    /// <summary>The least share of patches that must be alike where the fit puts them.</summary>
    public double MinAlikeFraction { get; init; } = 0.6;

    /// <summary>
    /// For a page followed on, the least share of all its patches that must be alike when part of
    /// it is hidden: fingers over 35 % of a page left 45–55 % of its patches alike.
    /// </summary>
    public double MinAlikeFloor { get; init; } = 0.4;

    /// <summary>
    /// The least scatter (pixels) a followed point's position is taken to have when judging how well
    /// a fit's points pin its corners: KLT on a webcam's frame places a point to a few tenths of a
    /// pixel, and a fit whose inliers agree more closely than that is not more certain.
    /// </summary>
    public double PointNoise { get; init; } = 0.3;
    /// <summary>The least share of the page's width and of its height the inliers must span: a fit crowded into a corner only guesses the far corners.</summary>
    public double MinSpread { get; init; } = 0.4;

    /// <summary>The box (pixels) whose mean is taken out of the template and the frame before KLT, so light that differs from the reference's does not pull the points aside.</summary>
    public int LocalMean { get; init; } = 15;

    /// <summary>KLT's window (pixels). 15 lost more pages and was not faster.</summary>
    public int Window { get; init; } = 21;

    /// <summary>
    /// KLT's pyramid levels above the frame's own size when the start is not known to a fraction of a
    /// pixel. Two reach as far as following at half size did: a page whose motion changed, or a page
    /// of text whose lines repeat, otherwise settled on the next line.
    /// </summary>
    public int Levels { get; init; } = 2;

    /// <summary>KLT's iteration cap and the step (pixels) it stops at.</summary>
    public int Iterations { get; init; } = 30;

    public double Epsilon { get; init; } = 0.01;

    /// <summary>How far (frame pixels) a corner may move in one follow: KLT does not reach farther, and a larger change is a false fit.</summary>
    public double MaxCornerShift { get; init; } = 60;

    /// <summary>
    /// How far (frame pixels) a corner may lie from where the kept template put it, once the page's
    /// shift is taken out, for the template to be used again. Drawing the template costs as much as
    /// the rest of a follow; a template a few pixels off in shape is still like the page patch by
    /// patch, and the fit maps its points to the reference exactly.
    /// </summary>
    public double ReusePixels { get; init; } = 4;

    /// <summary>
    /// A page that covers at least as many pixels as a square this many across is followed at half
    /// size while it moves fast: the smear leaves little for the frame's own size to add, and the
    /// half-size template reaches farther.
    /// </summary>
    public int BigPagePixels { get; init; } = 250;
}

/// <summary>Turning a detection or a guess into a fit that counts, and holding a still page still.</summary>
internal sealed record SettlingSettings
{
    /// <summary>How far following again may move a corner of a fit that rests on a guess (a guessed smear, a recovered page).</summary>
    public double SettledPixels { get; init; } = 1;

    /// <summary>A fast page's fit counts as settled when following it again at full size moves no corner more than this many pixels.</summary>
    public double RefollowPixels { get; init; } = 1;

    /// <summary>How many times a fast page's fit is followed again at most to settle it.</summary>
    public int MaxRefollows { get; init; } = 3;

    /// <summary>From this streak length (pixels) on, a page partly out of view is followed twice.</summary>
    public double MinCheckedSmear { get; init; } = 5;

    /// <summary>
    /// The least share of its points a fast page's fit partly out of view must agree with: on a page
    /// leaving at 60 px a frame, following again settled on the same wrong fit, 4–6 px off, with 63 %.
    /// </summary>
    public double MinEdgeInlierShare { get; init; } = 0.7;

    /// <summary>
    /// The least share of a followed page's voting points that must agree with its fit for it to
    /// count at once; a fit fewer agree with counts only when following it again holds. A page of
    /// text whose motion changed slipped a line at one end with 54 of 90 points agreeing.
    /// </summary>
    public double ClearShare { get; init; } = 0.75;

    /// <summary>
    /// The most a fit's least pinned corner may be in doubt (pixels: the corner's spread for where
    /// the fit's inliers lie and how far they scatter) for its pose to be reported. A page followed
    /// on a blank part, beside a hand or a curl, or in a dim room's noise can agree with a fit 5–12 px
    /// off at its far corners; over book tours of ten kinds of page, the fits more than 5 px off had
    /// doubts of 0.5–2.5 px, 99 % of the right ones under 1.
    /// </summary>
    public double MaxCornerDoubt { get; init; } = 1.0;
    /// <summary>The lengths, as shares of the streak estimated from the frame, a fresh detection is tried with: the estimate runs short.</summary>
    public ImmutableArray<double> SmearShares { get; init; } = [1, 1.2, 1.4, 1.6];

    /// <summary>How many fits a still page's line goes through at most: a second of a webcam.</summary>
    public int StillFits { get; init; } = 30;

    /// <summary>How far, in the fits' own noise, a corner may lie from the still page's line before the page counts as moved.</summary>
    public double MovedAt { get; init; } = 4;

    /// <summary>The noise (pixels per corner and axis) assumed of a fit before any is measured, and the least and most it is taken to be.</summary>
    public double FirstNoise { get; init; } = 0.1;

    public double LeastNoise { get; init; } = 0.02;

    public double MostNoise { get; init; } = 0.3;

    /// <summary>How much each frame's distance from the line adds to the noise measured so far.</summary>
    public double NoiseUpdate { get; init; } = 0.1;
}

/// <summary>Modelling a moving page (its motion and smear) and finding one that moves too fast to detect.</summary>
internal sealed record MotionSettings
{
    /// <summary>How many frames a page's last motion is trusted for, to predict it and to estimate its smear.</summary>
    public int MotionMemory { get; init; } = 3;

    /// <summary>How many frames a page lost while moving is looked for where its motion carries it.</summary>
    public int RecoverFrames { get; init; } = 3;

    /// <summary>
    /// The share of the frame time a webcam's shutter is open indoors (1/60 s at 30 frames a second):
    /// a page moving v pixels a frame is smeared over about half of v.
    /// </summary>
    public double ShutterShare { get; init; } = 0.5;

    /// <summary>How much (pixels) a corner's motion may change from frame to frame for the motion to count as steady, so KLT starts from the prediction at the frame's own size alone.</summary>
    public double SteadyPixels { get; init; } = 0.6;

    /// <summary>Below this streak length (pixels) the template is not smeared at all.</summary>
    public double MinSmear { get; init; } = 2;

    /// <summary>From this streak length on, a followed page is tried with the template smeared as well as sharp.</summary>
    public double BothSmear { get; init; } = 4;

    /// <summary>How far (pixels) the streak a fit's travel implies may differ from the one assumed before the fit is made again with it.</summary>
    public double ImpliedGap { get; init; } = 3;

    /// <summary>Streak lengths (frame pixels) the frame's streak is measured against: a page moving 8 to 60 pixels a frame with the shutter open half the time.</summary>
    public ImmutableArray<float> StreakLengths { get; init; } = [4, 7, 10, 14, 18, 23, 30];

    /// <summary>Below this imbalance between the gradients across and along a streak the frame shows none.</summary>
    public double MinStreakImbalance { get; init; } = 1.2;

    /// <summary>A quarter-size pixel that changes by more than this many gray levels has changed (the moving-page finder).</summary>
    public double ChangeLevel { get; init; } = 12;

    /// <summary>The least motion (quarter-size pixels a frame, either axis) the moving-page finder counts: a slower page is hardly smeared and the detector finds it.</summary>
    public int MinRegionStep { get; init; } = 2;

    /// <summary>The least changed area (quarter-size pixels) that can be a page.</summary>
    public int MinRegionArea { get; init; } = 100;

    /// <summary>How many of the best rough starts on a fast-moving region are followed.</summary>
    public int MovingStartsFollowed { get; init; } = 2;

    /// <summary>Tilts and turns (degrees) a page is shaped as on a fast-moving region: upright, leaning back, and turned either way.</summary>
    public ImmutableArray<(double Tilt, double Turn)> MovingShapes { get; init; } = [(0, 0), (30, 0), (0, -12), (0, 12), (30, -12), (30, 12)];

    /// <summary>The camera's distance from the page, in page widths, the shapes are drawn at: a print held at a webcam.</summary>
    public double MovingShapeDistance { get; init; } = 2.5;

    /// <summary>How far (quarter-size pixels) each start is matched either way.</summary>
    public int MovingStartReach { get; init; } = 4;

    /// <summary>
    /// How far (as a ratio) a shape's width to height may differ from the region's: the pose lies
    /// between the shapes, and the smear lengthens the region along the motion.
    /// </summary>
    public double MovingAspectSlack { get; init; } = 1.25;

    /// <summary>
    /// Live, a frame whose quarter-size copy differs nowhere from the last one passed on by more than
    /// this many gray levels shows nothing new and is skipped, but one is passed on at least every
    /// <see cref="MaxStillSkipped"/> frames.
    /// </summary>
    public int StillFrameLevel { get; init; } = 10;

    public int MaxStillSkipped { get; init; } = 14;
}
