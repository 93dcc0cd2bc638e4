using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>Smears an image along a streak, as an open shutter smears a moving page: a line kernel centred on each pixel.</summary>
internal static class MotionSmear
{
    /// <summary>Streaks shorter than this change the image less than the lens does.</summary>
    private const double Shortest = 1.5;

    public static void Apply(Mat image, Point2f streak)
    {
        double dx = streak.X, dy = streak.Y;
        if (dx * dx + dy * dy < Shortest * Shortest) return;
        var half = (int)Math.Ceiling(Math.Max(Math.Abs(dx), Math.Abs(dy)) / 2);
        var size = 2 * half + 1;
        using var kernel = new Mat(size, size, MatType.CV_8UC1, Scalar.All(0));
        Cv2.Line(kernel, new Point((int)Math.Round(half - dx / 2), (int)Math.Round(half - dy / 2)), new Point((int)Math.Round(half + dx / 2), (int)Math.Round(half + dy / 2)), Scalar.All(255), 1, LineTypes.AntiAlias);
        using var weights = new Mat();
        kernel.ConvertTo(weights, MatType.CV_32FC1, 1 / Cv2.Sum(kernel).Val0);
        Cv2.Filter2D(image, image, -1, weights, borderType: BorderTypes.Replicate);
    }
}
