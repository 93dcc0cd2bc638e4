using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// Where a page sliding fast across the desk lies, from the frame's difference to the frame before.
/// The desk stands still, so what changes is the page now and where it was a frame ago; that
/// region moves by the page's motion from frame to frame, and the part of it the page has just
/// left (the trailing side, as far as the region moved) is cut off. The box this leaves is rough,
/// and the page's tilt and turn are not in it, but it is a start the follower settles from when a
/// page smeared by its motion shows the detector too little sharp texture to find. It assumes the
/// page is the only thing moving, so it is asked only while no page is followed.
/// </summary>
internal sealed class MovingPage(MotionSettings settings) : IDisposable
{
    /// <summary>The box the moving page likely fills (corners clockwise from top left) and its motion this frame, in full-size pixels.</summary>
    public readonly record struct Region(Point2f[] Box, Point2f Motion);

    /// <summary>The difference is taken at quarter size, which averages sensor noise and compression away.</summary>
    private const int Level = 2;

    private readonly Mat _closeKernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(5, 5));
    private readonly Mat _openKernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(3, 3));

    private Mat? _previous;
    private Rect? _previousRegion;

    /// <summary>
    /// Takes the next frame (every frame, so the one before is at hand); returns where a fast-moving
    /// page likely is, or null when nothing moves fast enough, or the box reaches the frame's border.
    /// </summary>
    public Region? Next(FramePyramid frames)
    {
        var current = frames.Level(Level).Clone();
        var scale = Math.Pow(0.5, Level);
        // A frame of another size than the one before (the camera changed) has nothing to compare with.
        var region = _previous is { } previous && previous.Size() == current.Size() ? ChangedRegion(previous, current) : null;
        var box = region is { } r && _previousRegion is { } before ? PageBox(r, before, current.Size()) : null;
        _previous?.Dispose();
        _previous = current;
        _previousRegion = region;
        if (box is not { } found) return null;
        var (b, step) = found;
        var up = (float)(1 / scale);
        return new Region([new(b.Left * up, b.Top * up), new(b.Right * up, b.Top * up), new(b.Right * up, b.Bottom * up), new(b.Left * up, b.Bottom * up)], new Point2f(step.X * up, step.Y * up));
    }

    /// <summary>The bounding box of what changed between the two frames.</summary>
    private Rect? ChangedRegion(Mat previous, Mat current)
    {
        using var changed = new Mat();
        Cv2.Absdiff(previous, current, changed);
        Cv2.Threshold(changed, changed, settings.ChangeLevel, 255, ThresholdTypes.Binary);
        // Closing joins the changed spots of the page's texture, opening drops single noisy pixels.
        Cv2.MorphologyEx(changed, changed, MorphTypes.Close, _closeKernel);
        Cv2.MorphologyEx(changed, changed, MorphTypes.Open, _openKernel);
        return Cv2.CountNonZero(changed) >= settings.MinRegionArea ? Cv2.BoundingRect(changed) : null;
    }

    /// <summary>
    /// The changed region less its trailing side. Along each axis the region's edge that moved the
    /// most since the frame before gives the motion: the other edge may rest on the frame's border
    /// while the page comes into view.
    /// </summary>
    private (Rect Box, Point Step)? PageBox(Rect region, Rect before, Size frame)
    {
        var stepX = Larger(region.Left - before.Left, region.Right - before.Right);
        var stepY = Larger(region.Top - before.Top, region.Bottom - before.Bottom);
        if (Math.Max(Math.Abs(stepX), Math.Abs(stepY)) < settings.MinRegionStep) return null;
        var box = new Rect(region.X + Math.Max(stepX, 0), region.Y + Math.Max(stepY, 0), region.Width - Math.Abs(stepX), region.Height - Math.Abs(stepY));
        // A box on the frame's border is a page partly out of view: its size there says nothing of the page's.
        var inside = box.Left > 0 && box.Top > 0 && box.Right < frame.Width && box.Bottom < frame.Height;
        return inside && box.Width > 0 && box.Height > 0 ? (box, new Point(stepX, stepY)) : null;
    }

    private static int Larger(int a, int b) => Math.Abs(a) >= Math.Abs(b) ? a : b;

    public void Dispose()
    {
        _previous?.Dispose();
        _closeKernel.Dispose();
        _openKernel.Dispose();
    }
}
