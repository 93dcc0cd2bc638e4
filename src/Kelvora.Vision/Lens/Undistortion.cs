using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// Removes a calibrated lens's distortion from whole frames with maps built once, so the tracker
/// and the picture behind the content both see an ideal pinhole camera: square pixels, the principal
/// point at the image centre and a focal length chosen so the corrected frame has no empty border.
/// Remapping the frame, rather than only the detected points, is what keeps the drawn camera image
/// in line with the poses.
/// </summary>
public sealed class Undistortion : IDisposable
{
    private readonly Mat _mapXY;
    private readonly Mat _mapFraction;
    private readonly LensCalibration _lens;

    public Undistortion(LensCalibration lens)
    {
        _lens = lens;
        var size = new Size(lens.Width, lens.Height);
        using var k = CameraMatrix(lens.Fx, lens.Fy, lens.Cx, lens.Cy);
        using var d = Mat.FromPixelData(1, lens.Distortion.Length, MatType.CV_64FC1, lens.Distortion);
        // OpenCV's best matrix with no invalid pixels, then centred with one focal length for both axes.
        using var best = Cv2.GetOptimalNewCameraMatrix(k, d, size, 0, size, out _, centerPrincipalPoint: true);
        var f = Math.Max(best.At<double>(0, 0), best.At<double>(1, 1));
        Intrinsics = new CameraIntrinsics(f, f, lens.Width / 2.0, lens.Height / 2.0, lens.Width, lens.Height);
        using var target = CameraMatrix(f, f, Intrinsics.Cx, Intrinsics.Cy);
        _mapXY = new Mat();
        _mapFraction = new Mat();
        using var identity = Mat.Eye(3, 3, MatType.CV_64FC1).ToMat();
        Cv2.InitUndistortRectifyMap(k, d, identity, target, size, MatType.CV_16SC2, _mapXY, _mapFraction);
    }

    /// <summary>The ideal camera that corrected frames are seen through.</summary>
    public CameraIntrinsics Intrinsics { get; }

    /// <summary>A corrected copy of a frame of the calibrated size.</summary>
    public Mat Apply(Mat frame)
    {
        var corrected = new Mat();
        Cv2.Remap(frame, corrected, _mapXY, _mapFraction, InterpolationFlags.Linear, BorderTypes.Constant);
        return corrected;
    }

    /// <summary>Where points of a corrected frame lie in the camera's own picture.</summary>
    public Point2f[] ToCameraPixels(Point2f[] corrected)
    {
        if (corrected.Length == 0) return corrected;
        var rays = corrected.Select(p => new Point3f((float)((p.X - Intrinsics.Cx) / Intrinsics.Fx), (float)((p.Y - Intrinsics.Cy) / Intrinsics.Fy), 1)).ToArray();
        Cv2.ProjectPoints(rays, new double[3], new double[3], PlaneGeometry.CameraMatrix(_lens.Intrinsics), _lens.Distortion, out var projected, out _);
        return projected;
    }

    private static Mat CameraMatrix(double fx, double fy, double cx, double cy) =>
        Mat.FromPixelData(3, 3, MatType.CV_64FC1, new[] { fx, 0, cx, 0, fy, cy, 0, 0, 1 });

    public void Dispose()
    {
        _mapXY.Dispose();
        _mapFraction.Dispose();
    }
}
