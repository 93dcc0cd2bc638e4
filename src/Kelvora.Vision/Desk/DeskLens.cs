using System.Globalization;
using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// A webcam lens for the virtual desk: the horizontal field of view of its pinhole part, radial distortion (k1, k2, as
/// OpenCV models it) and a principal point off the image centre by a few pixels, as real webcams
/// have. The desk renders an ideal pinhole view wide enough to hold the whole distorted field
/// (<see cref="RenderIntrinsics"/>) and bends it through the lens with maps built once.
/// </summary>
public sealed class DeskLens : IDisposable
{
    private readonly Mat _mapX;
    private readonly Mat _mapY;

    public DeskLens(int width, int height, double fieldOfView, double k1, double k2 = 0, double offsetX = 0, double offsetY = 0)
    {
        FieldOfView = fieldOfView;
        K1 = k1;
        K2 = k2;
        var pinhole = CameraIntrinsics.FromFieldOfView(width, height, fieldOfView);
        True = pinhole with { Cx = pinhole.Cx + offsetX, Cy = pinhole.Cy + offsetY };

        // Where each corner and edge midpoint of the frame looks, to size the wider ideal view.
        var reach = 0.0;
        foreach (var (x, y) in new[] { (0.0, 0.0), (width, 0), (0, height), (width, height), (width / 2.0, 0), (0, height / 2.0), (width, height / 2.0), (width / 2.0, height) })
        {
            var (u, v) = Undistort((x - True.Cx) / True.Fx, (y - True.Cy) / True.Fy);
            reach = Math.Max(reach, Math.Max(Math.Abs(u) / (width / 2.0), Math.Abs(v) / (height / 2.0)));
        }
        var f = 0.98 / reach;
        RenderIntrinsics = new CameraIntrinsics(f, f, width / 2.0, height / 2.0, width, height);

        var mx = new float[width * height];
        var my = new float[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var (u, v) = Undistort((x - True.Cx) / True.Fx, (y - True.Cy) / True.Fy);
                mx[y * width + x] = (float)(RenderIntrinsics.Cx + f * u);
                my[y * width + x] = (float)(RenderIntrinsics.Cy + f * v);
            }
        _mapX = Mat.FromPixelData(height, width, MatType.CV_32FC1, mx).Clone();
        _mapY = Mat.FromPixelData(height, width, MatType.CV_32FC1, my).Clone();
    }

    public double FieldOfView { get; }

    public double K1 { get; }

    public double K2 { get; }

    /// <summary>The lens's true pinhole part, as a perfect calibration would find it.</summary>
    public CameraIntrinsics True { get; }

    /// <summary>The lens's coefficients in OpenCV's order (k1, k2, p1, p2, k3).</summary>
    public double[] Distortion => [K1, K2, 0, 0, 0];

    /// <summary>The ideal camera the desk renders through before the lens bends the picture.</summary>
    public CameraIntrinsics RenderIntrinsics { get; }

    /// <summary>Names the lens in the desk's device name, so calibrations of different lenses are kept apart.</summary>
    public string Name => string.Create(CultureInfo.InvariantCulture, $"lens {FieldOfView:0.#} {K1:0.###} {K2:0.###}");

    /// <summary>Parses "FOV,K1[,K2]", as <c>--desk-lens</c> gives it; null when it is not that.</summary>
    public static DeskLens? Parse(string text, int width, int height)
    {
        var parts = text.Split(',');
        var values = new double[3];
        if (parts.Length is < 2 or > 3) return null;
        for (var i = 0; i < parts.Length; i++)
            if (!double.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !double.IsFinite(values[i])) return null;
        if (values[0] is < 20 or > 120 || Math.Abs(values[1]) > 1 || Math.Abs(values[2]) > 1) return null;
        try
        {
            return new DeskLens(width, height, values[0], values[1], values[2]);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Bends a frame rendered through <see cref="RenderIntrinsics"/> into what the lens shows.</summary>
    public void Apply(Mat frame)
    {
        using var ideal = frame.Clone();
        Cv2.Remap(ideal, frame, _mapX, _mapY, InterpolationFlags.Linear, BorderTypes.Replicate);
    }

    /// <summary>Where a point of the ideal render lands in the lens's picture.</summary>
    public Point2f Distort(Point2f rendered)
    {
        var u = (rendered.X - RenderIntrinsics.Cx) / RenderIntrinsics.Fx;
        var v = (rendered.Y - RenderIntrinsics.Cy) / RenderIntrinsics.Fy;
        var r2 = u * u + v * v;
        var s = 1 + K1 * r2 + K2 * r2 * r2;
        return new Point2f((float)(True.Cx + True.Fx * u * s), (float)(True.Cy + True.Fy * v * s));
    }

    /// <summary>The ideal direction (x/z, y/z) a distorted normalised point comes from, by Newton steps on the radius.</summary>
    private (double U, double V) Undistort(double x, double y)
    {
        var rd = Math.Sqrt(x * x + y * y);
        if (rd < 1e-12) return (x, y);
        var r = rd;
        for (var i = 0; i < 30; i++)
        {
            var r2 = r * r;
            var g = r * (1 + K1 * r2 + K2 * r2 * r2) - rd;
            var dg = 1 + 3 * K1 * r2 + 5 * K2 * r2 * r2;
            if (dg <= 1e-6) break;
            r -= g / dg;
        }
        var r2f = r * r;
        if (!(Math.Abs(r * (1 + K1 * r2f + K2 * r2f * r2f) - rd) < 1e-9))
            throw new ArgumentException("this distortion folds the picture back on itself inside the frame");
        return (x * r / rd, y * r / rd);
    }

    public void Dispose()
    {
        _mapX.Dispose();
        _mapY.Dispose();
    }
}
