using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// Guesses the streak a moving page left in a frame from the frame alone. Motion blur wipes out
/// the gradients along the motion and keeps those across it, while defocus, print and compression
/// soften both ways: the direction in which the frame's page has lost the most gradient against
/// the sharp reference is the motion, and the length is the one whose smear of the reference leaves
/// the same imbalance between the two directions. The all-round softness hides part of the streak,
/// so the length runs short (a third to all of it on webcam-like frames) and callers try it
/// longer. Gradient sums over the page do not depend on exactly where the page lies, so a rough
/// detection is enough to measure them.
/// </summary>
internal static class SmearEstimate
{
    /// <summary>
    /// The streak, as a vector along the motion (its sign is arbitrary), or null when the frame shows
    /// none. Its length is one of <see cref="MotionSettings.StreakLengths"/>: the shortest of them means
    /// the page may well be sharp.
    /// </summary>
    public static Point2f? Of(Mat frameGray, TargetModel target, Homography homography, MotionSettings settings)
    {
        var lengths = settings.StreakLengths;
        var corners = homography.Apply(target.Corners);
        var box = Cv2.BoundingRect(corners) & new Rect(0, 0, frameGray.Width, frameGray.Height);
        if (box.Width < 32 || box.Height < 32) return null;
        // Only the middle of the page is measured: a rough detection may misplace its edges, and the
        // page's border against the desk is not the page's texture. The warp and the gradients cover
        // only that middle and the reach of the longest smear around it.
        var centre = new Point2f(box.X + box.Width / 2f, box.Y + box.Height / 2f);
        var inner = corners.Select(c => new Point((int)(centre.X + 0.6 * (c.X - centre.X)), (int)(centre.Y + 0.6 * (c.Y - centre.Y)))).ToArray();
        var reach = (int)Math.Ceiling(lengths[^1] / 2) + 2;
        var measured = Cv2.BoundingRect(inner);
        box = new Rect(measured.X - reach, measured.Y - reach, measured.Width + 2 * reach, measured.Height + 2 * reach) & box;
        var toBox = Homography.Translation(-box.X, -box.Y) * homography;
        using var reference = new Mat();
        using (var toBoxMat = toBox.ToMat())
            Cv2.WarpPerspective(target.Gray, reference, toBoxMat, box.Size, InterpolationFlags.Linear, BorderTypes.Replicate);
        using var mask = new Mat(box.Size, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(mask, inner.Select(p => new Point(p.X - box.X, p.Y - box.Y)).ToArray(), Scalar.All(255));

        using var frameRoi = new Mat(frameGray, box);
        var frame = Tensor(frameRoi, mask);
        var sharp = Tensor(reference, mask);
        // The direction of least gradient kept: the smallest eigenvector of sharp⁻¹·frame.
        var direction = LeastKept(sharp, frame);
        var across = new Point2d(-direction.Y, direction.X);
        var imbalance = Imbalance(frame, sharp, direction, across);
        if (!(imbalance >= settings.MinStreakImbalance)) return null;

        // A longer smear leaves a larger imbalance: most pages that show one are barely moving, then
        // the range of lengths is halved until the nearest is left.
        var shortest = SmearedImbalance(reference, mask, sharp, direction, across, lengths[0]);
        float length;
        if (imbalance <= shortest) length = lengths[0];
        else
        {
            int low = 0, high = lengths.Length - 1;
            var lowImbalance = shortest;
            var highImbalance = SmearedImbalance(reference, mask, sharp, direction, across, lengths[high]);
            while (high - low > 1)
            {
                var middle = (low + high) / 2;
                var middleImbalance = SmearedImbalance(reference, mask, sharp, direction, across, lengths[middle]);
                if (middleImbalance < imbalance) (low, lowImbalance) = (middle, middleImbalance);
                else (high, highImbalance) = (middle, middleImbalance);
            }
            length = Math.Abs(Math.Log(lowImbalance / imbalance)) <= Math.Abs(Math.Log(highImbalance / imbalance)) ? lengths[low] : lengths[high];
        }
        return new Point2f((float)(direction.X * length), (float)(direction.Y * length));
    }

    private static double SmearedImbalance(Mat reference, Mat mask, Sums sharp, Point2d along, Point2d across, float length)
    {
        using var smeared = reference.Clone();
        MotionSmear.Apply(smeared, new Point2f((float)(along.X * length), (float)(along.Y * length)));
        return Imbalance(Tensor(smeared, mask), sharp, along, across);
    }

    private readonly record struct Sums(double Xx, double Xy, double Yy);

    /// <summary>How much more of the sharp page's gradient <paramref name="seen"/> keeps across the streak than along it.</summary>
    private static double Imbalance(Sums seen, Sums sharp, Point2d along, Point2d across) =>
        Along(seen, across) / Along(sharp, across) / (Along(seen, along) / Along(sharp, along));

    private static double Along(Sums t, Point2d n) => t.Xx * n.X * n.X + 2 * t.Xy * n.X * n.Y + t.Yy * n.Y * n.Y;

    private static Sums Tensor(Mat gray, Mat mask)
    {
        using var gx = new Mat();
        using var gy = new Mat();
        Cv2.Sobel(gray, gx, MatType.CV_32F, 1, 0);
        Cv2.Sobel(gray, gy, MatType.CV_32F, 0, 1);
        using var xx = gx.Mul(gx).ToMat();
        using var xy = gx.Mul(gy).ToMat();
        using var yy = gy.Mul(gy).ToMat();
        return new Sums(Cv2.Mean(xx, mask).Val0, Cv2.Mean(xy, mask).Val0, Cv2.Mean(yy, mask).Val0);
    }

    /// <summary>The unit vector n that makes nᵀ·frame·n / nᵀ·sharp·n smallest.</summary>
    private static Point2d LeastKept(Sums sharp, Sums frame)
    {
        // Eigenvectors of sharp⁻¹·frame (2 × 2); the smaller eigenvalue's vector.
        var det = sharp.Xx * sharp.Yy - sharp.Xy * sharp.Xy;
        double a = (sharp.Yy * frame.Xx - sharp.Xy * frame.Xy) / det, b = (sharp.Yy * frame.Xy - sharp.Xy * frame.Yy) / det;
        double c = (sharp.Xx * frame.Xy - sharp.Xy * frame.Xx) / det, d = (sharp.Xx * frame.Yy - sharp.Xy * frame.Xy) / det;
        var half = (a + d) / 2;
        var root = Math.Sqrt(Math.Max(0, half * half - (a * d - b * c)));
        var least = half - root;
        var v = Math.Abs(b) > Math.Abs(c) ? new Point2d(b, least - a) : new Point2d(least - d, c);
        var norm = Math.Sqrt(v.X * v.X + v.Y * v.Y);
        return norm < 1e-12 ? new Point2d(1, 0) : new Point2d(v.X / norm, v.Y / norm);
    }
}
