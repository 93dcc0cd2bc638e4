using System.Globalization;
using Kelvora.Platform;

namespace Kelvora.Vision;

/// <summary>
/// What a real camera can be: its picture size, the field of view its focal length gives, square
/// enough pixels, a principal point near the picture's centre, and a lens whose distortion keeps
/// the picture in one piece. A camera model outside them (a hand-edited or damaged calibration file,
/// mistyped <c>--intrinsics</c>) would make the tracker's maps huge or its poses infinite, so it
/// is refused with the rule it breaks.
/// </summary>
public static class CameraLimits
{
    public const int MinWidth = 160, MinHeight = 120, MaxSide = 8192;

    /// <summary>Horizontal field of view in degrees; the focal-length estimate believes the same range.</summary>
    public const double MinFieldOfView = 20, MaxFieldOfView = 150;

    /// <summary>fy may differ from fx by at most this factor (real pixels are square to a few per cent).</summary>
    public const double MaxAspect = 2;

    /// <summary>Largest magnitude of a distortion coefficient, as for the desk's lens.</summary>
    public const double MaxCoefficient = 1;

    /// <summary>How far the principal point may lie from the picture's centre, as a share of its width and height (real lenses: a few per cent).</summary>
    public const double MaxCentreOffset = 0.25;

    public static bool IsCameraSize(int width, int height) =>
        width is >= MinWidth and <= MaxSide && height is >= MinHeight and <= MaxSide;

    /// <summary>The focal length in pixels that gives <paramref name="degrees"/> of horizontal field of view across <paramref name="width"/>.</summary>
    public static double FocalFor(double degrees, int width) => width / 2.0 / Math.Tan(degrees * Math.PI / 360);

    /// <summary>Why a pinhole camera is not a real one, or null when it may be.</summary>
    public static string? PinholeProblem(CameraIntrinsics k)
    {
        if (!IsCameraSize(k.Width, k.Height))
            return Text($"the picture size {k.Width}x{k.Height} is not a camera's ({MinWidth}x{MinHeight} to {MaxSide}x{MaxSide})");
        if (!double.IsFinite(k.Fx) || !double.IsFinite(k.Fy) || k.Fx <= 0 || k.Fy <= 0)
            return Text($"the focal lengths fx {k.Fx} and fy {k.Fy} are not positive numbers");
        if (k.Fx > FocalFor(MinFieldOfView, k.Width) || k.Fx < FocalFor(MaxFieldOfView, k.Width))
            return Text($"fx {k.Fx:G6} gives a field of view of {2 * Math.Atan(k.Width / 2.0 / k.Fx) * 180 / Math.PI:0.#}° across {k.Width} pixels; a camera's is {MinFieldOfView}° to {MaxFieldOfView}°");
        if (k.Fy / k.Fx is > MaxAspect or < 1 / MaxAspect)
            return Text($"fy {k.Fy:G6} is not within a factor of {MaxAspect} of fx {k.Fx:G6}");
        if (!(Math.Abs(k.Cx - k.Width / 2.0) <= MaxCentreOffset * k.Width && Math.Abs(k.Cy - k.Height / 2.0) <= MaxCentreOffset * k.Height))
            return Text($"the principal point ({k.Cx:G6}, {k.Cy:G6}) lies outside the middle half of the {k.Width}x{k.Height} picture");
        return null;
    }

    /// <summary>
    /// Why OpenCV's distortion coefficients (k1, k2, p1, p2[, k3[, k4, k5, k6]]) are not a real lens's
    /// for this camera, or null: each within ±<see cref="MaxCoefficient"/>, and the radial
    /// distortion rising all the way out to the frame's corners, so no two directions meet in one pixel.
    /// </summary>
    public static string? DistortionProblem(CameraIntrinsics k, double[] d)
    {
        if (d.Length is not (4 or 5 or 8)) return $"it has {d.Length} distortion coefficients, not 4, 5 or 8";
        string[] names = ["k1", "k2", "p1", "p2", "k3", "k4", "k5", "k6"];
        for (var i = 0; i < d.Length; i++)
            if (!(Math.Abs(d[i]) <= MaxCoefficient))
                return Text($"the distortion coefficient {names[i]} = {d[i]:G6} is beyond ±{MaxCoefficient}");
        return Folds(k, d) ? "the distortion folds the picture back on itself inside the frame" : null;
    }

    /// <summary>Whether the distorted radius stops growing before it reaches the farthest corner of the frame.</summary>
    private static bool Folds(CameraIntrinsics k, double[] d)
    {
        var reach = 0.0;
        foreach (var (x, y) in new[] { (0.0, 0.0), (k.Width, 0), (0, k.Height), (k.Width, k.Height) })
            reach = Math.Max(reach, Math.Sqrt(Math.Pow((x - k.Cx) / k.Fx, 2) + Math.Pow((y - k.Cy) / k.Fy, 2)));
        double Radius(double r)
        {
            var r2 = r * r;
            var k3 = d.Length > 4 ? d[4] : 0;
            var rational = d.Length == 8 ? 1 + r2 * (d[5] + r2 * (d[6] + r2 * d[7])) : 1;
            return r * (1 + r2 * (d[0] + r2 * (d[1] + r2 * k3))) / rational;
        }
        // Steps fine enough to see a turn; the ideal radius may be up to ten times the distorted one.
        const int Steps = 4000;
        var step = 10 * reach / Steps;
        var previous = 0.0;
        for (var i = 1; i <= Steps; i++)
        {
            var radius = Radius(i * step);
            if (!(radius > previous)) return true;
            if (radius >= reach) return false;
            previous = radius;
        }
        return true;
    }

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
