using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// What the tracker knows of one target from frame to frame: where the page is while it is
/// followed, and where and how fast it was last seen, to predict it and to model its smear.
/// </summary>
internal sealed class PageTrack(TargetModel target)
{
    /// <summary>How many frames a page's last motion is trusted for, to predict it and to estimate its smear.</summary>
    public const int MotionMemory = 3;

    /// <summary>
    /// The share of the frame time a webcam's shutter is open indoors (1/60 s at 30 frames a second):
    /// a page moving v pixels a frame is smeared over about half of v.
    /// </summary>
    public const double ShutterShare = 0.5;

    public TargetModel Target { get; } = target;

    /// <summary>Reference pixels to frame pixels while the page is followed; null while it is not.</summary>
    public double[,]? Homography { get; private set; }

    /// <summary>How far each corner moved per frame between the last two frames the page was seen in; null before that.</summary>
    public Point2f[]? Motion { get; private set; }

    /// <summary>The motion before <see cref="Motion"/>, when the page was seen in three frames running.</summary>
    public Point2f[]? EarlierMotion { get; private set; }

    /// <summary>How much (pixels) a corner's motion may change from frame to frame for the motion to count as steady.</summary>
    private const double SteadyPixels = 0.6;

    /// <summary>
    /// Whether the page moved the same way over its last three frames, so its next place is known
    /// to a fraction of a pixel: a page held still, or moved slowly and smoothly.
    /// </summary>
    public bool Steady => Motion is { } motion && EarlierMotion is { } earlier && motion.Zip(earlier, PlaneGeometry.Distance).Max() <= SteadyPixels;

    /// <summary>The page's corners when it was last seen.</summary>
    public Point2f[]? LastSeen { get; private set; }

    /// <summary>The streak the frame showed when the page was found without a known motion; its direction's sign is unknown.</summary>
    public Point2f Streak { get; private set; }

    private long _seenAt;

    public int FramesFound;
    public TargetPose LastPose = TargetPose.Identity;
    public bool Extended;

    /// <summary>Frames since the page was last seen, at frame <paramref name="frame"/>.</summary>
    public long Gap(long frame) => frame - _seenAt;

    /// <summary>Takes a confirmed homography in frame <paramref name="frame"/>; the page's motion since it was last seen is kept.</summary>
    public void See(double[,] homography, long frame, Point2f streak)
    {
        var corners = PlaneGeometry.Apply(homography, Target.Corners);
        var gap = Gap(frame);
        EarlierMotion = gap == 1 ? Motion : null;
        Motion = LastSeen is { } last && gap <= MotionMemory ? MotionPerFrame(corners, last, gap) : null;
        Streak = streak;
        LastSeen = corners;
        _seenAt = frame;
        Homography = homography;
    }

    /// <summary>
    /// Gives a page just found, with no motion of its own yet, the motion of the region it was found
    /// in, so the next frame looks for it where that carries it.
    /// </summary>
    public void MoveWith(Point2f motion) => Motion ??= [motion, motion, motion, motion];

    public void Lose() => Homography = null;

    /// <summary>Where the page's last motion carries it by frame <paramref name="frame"/>, or null without a recent motion.</summary>
    public double[,]? Predicted(long frame)
    {
        if (Motion is not { } motion || LastSeen is not { } last) return null;
        var gap = Gap(frame);
        if (gap > MotionMemory) return null;
        return PlaneGeometry.FromCorners(Target.Corners, last.Zip(motion, (c, m) => new Point2f(c.X + m.X * gap, c.Y + m.Y * gap)).ToArray());
    }

    /// <summary>The streak this frame likely shows: the page's motion over the open shutter, or the streak it was found with.</summary>
    public Point2f ExpectedSmear => Motion is { } motion ? SmearOf(motion) : Streak;

    /// <summary>The per-frame motion of the corners from <paramref name="before"/> to <paramref name="now"/>, <paramref name="frames"/> frames apart.</summary>
    public static Point2f[] MotionPerFrame(Point2f[] now, Point2f[] before, long frames) =>
        now.Zip(before, (c, l) => new Point2f((c.X - l.X) / frames, (c.Y - l.Y) / frames)).ToArray();

    /// <summary>The streak the open shutter draws of a page moving by <paramref name="motion"/> a frame.</summary>
    public static Point2f SmearOf(Point2f[] motion) =>
        new((float)(motion.Average(m => m.X) * ShutterShare), (float)(motion.Average(m => m.Y) * ShutterShare));
}
