using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// What the tracker knows of one target from frame to frame: where the page is while it is
/// followed, and where and how fast it was last seen, to predict it and to model its smear.
/// </summary>
internal sealed class PageTrack(TargetModel target, MotionSettings motionSettings, SettlingSettings settling) : IDisposable
{
    public TargetModel Target { get; } = target;

    /// <summary>The template the page was last followed with.</summary>
    public TemplateSlot Template { get; } = new();

    /// <summary>Reference pixels to frame pixels while the page is followed; null while it is not.</summary>
    public Homography? Homography { get; private set; }

    /// <summary>How far each corner moved per frame between the last two frames the page was seen in; null before that.</summary>
    public Point2f[]? Motion { get; private set; }

    /// <summary>The motion before <see cref="Motion"/>, when the page was seen in three frames running.</summary>
    public Point2f[]? EarlierMotion { get; private set; }

    /// <summary>
    /// Whether the page moved the same way over its last three frames, so its next place is known
    /// to a fraction of a pixel: a page held still, or moved slowly and smoothly.
    /// </summary>
    public bool Steady => Motion is { } motion && EarlierMotion is { } earlier && motion.Zip(earlier, PlaneGeometry.Distance).Max() <= motionSettings.SteadyPixels;

    /// <summary>The page's corners when it was last seen.</summary>
    public Point2f[]? LastSeen { get; private set; }

    /// <summary>Where the page is shown when it was last seen: held still while it lies still.</summary>
    public Point2f[]? Shown { get; private set; }

    private readonly StillPage _still = new(settling);

    /// <summary>The streak the frame showed when the page was found without a known motion; its direction's sign is unknown.</summary>
    public Point2f Streak { get; private set; }

    private long _seenAt;

    public int FramesFound;
    public TargetPose LastPose = TargetPose.Identity;
    public bool Extended;

    /// <summary>Frames since the page was last seen, at frame <paramref name="frame"/>.</summary>
    public long Gap(long frame) => frame - _seenAt;

    /// <summary>Takes a confirmed homography in frame <paramref name="frame"/>; the page's motion since it was last seen is kept.</summary>
    public void See(Homography homography, long frame, Point2f streak)
    {
        var corners = homography.Apply(Target.Corners);
        var gap = Gap(frame);
        EarlierMotion = gap == 1 ? Motion : null;
        Motion = LastSeen is { } last && gap <= motionSettings.MotionMemory ? MotionPerFrame(corners, last, gap) : null;
        Streak = streak;
        Shown = _still.Show(corners, gap == 1 && Homography is not null);
        LastSeen = corners;
        _seenAt = frame;
        Homography = homography;
    }

    /// <summary>
    /// Gives a page just found, with no motion of its own yet, the motion of the region it was found
    /// in, so the next frame looks for it where that carries it.
    /// </summary>
    public void MoveWith(Point2f motion) => Motion ??= [motion, motion, motion, motion];

    public void Lose()
    {
        Homography = null;
        Template.Forget();
    }

    public void Dispose() => Template.Dispose();

    /// <summary>Where the page's last motion carries it by frame <paramref name="frame"/>, or null without a recent motion.</summary>
    public Homography? Predicted(long frame)
    {
        if (Motion is not { } motion || LastSeen is not { } last) return null;
        var gap = Gap(frame);
        if (gap > motionSettings.MotionMemory) return null;
        return Kelvora.Vision.Homography.FromCorners(Target.Corners, last.Zip(motion, (c, m) => new Point2f(c.X + m.X * gap, c.Y + m.Y * gap)).ToArray());
    }

    /// <summary>The streak this frame likely shows: the page's motion over the open shutter, or the streak it was found with.</summary>
    public Point2f ExpectedSmear => Motion is { } motion ? SmearOf(motion) : Streak;

    /// <summary>The per-frame motion of the corners from <paramref name="before"/> to <paramref name="now"/>, <paramref name="frames"/> frames apart.</summary>
    public static Point2f[] MotionPerFrame(Point2f[] now, Point2f[] before, long frames) =>
        now.Zip(before, (c, l) => new Point2f((c.X - l.X) / frames, (c.Y - l.Y) / frames)).ToArray();

    /// <summary>Whether the page was seen recently enough at frame <paramref name="frame"/> that its last motion still tells where it is.</summary>
    public bool RemembersMotion(long frame) => Gap(frame) <= motionSettings.MotionMemory;

    /// <summary>The streak the open shutter draws of a page moving by <paramref name="cornerMotion"/> a frame.</summary>
    public Point2f SmearOf(Point2f[] cornerMotion) =>
        new((float)(cornerMotion.Average(m => m.X) * motionSettings.ShutterShare), (float)(cornerMotion.Average(m => m.Y) * motionSettings.ShutterShare));
}
