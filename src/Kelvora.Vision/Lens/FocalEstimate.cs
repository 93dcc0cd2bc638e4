using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// Estimates an uncalibrated camera's focal length from the pages it tracks, whose printed size
/// is known. A page's homography to the image, taken about the principal point (assumed at the
/// image centre), must map the page's two axes to directions that are perpendicular and of equal
/// length once divided by the focal length; each tilted view gives two such equations in 1/f².
/// They are summed over frames (least squares), so the estimate firms up as pages are tracked. A
/// page seen straight on says nothing about f and adds nothing.
/// </summary>
public sealed class FocalEstimate(int width, int height)
{
    /// <summary>Frames that have to add to the estimate before it is trusted over the usual guess.</summary>
    public const int FramesNeeded = 10;

    private double _uu;
    private double _uv;

    /// <summary>Tracked frames that carried information about the focal length.</summary>
    public int Frames { get; private set; }

    /// <summary>Adds a tracked page: its corners in the image (top-left, top-right, bottom-right, bottom-left) and its printed size in metres.</summary>
    public void Add(Point2f[] corners, double pageWidth, double pageHeight)
    {
        // Image coordinates about the centre, in units of the image width, so the equations' terms are of one size.
        var scale = 1.0 / width;
        var image = corners.Select(c => new Point2f((float)((c.X - width / 2.0) * scale), (float)((c.Y - height / 2.0) * scale))).ToArray();
        Point2f[] page = [new((float)(-pageWidth / 2), (float)(-pageHeight / 2)), new((float)(pageWidth / 2), (float)(-pageHeight / 2)),
            new((float)(pageWidth / 2), (float)(pageHeight / 2)), new((float)(-pageWidth / 2), (float)(pageHeight / 2))];
        using var hMat = Cv2.GetPerspectiveTransform(page, image);
        var h = PlaneGeometry.FromMat(hMat);
        var norm = Math.Sqrt(h.Cast<double>().Sum(v => v * v));
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                h[i, j] /= norm;
        // With x = 1/f²: the axes' images are perpendicular, u1·x + v1 = 0, and of equal length, u2·x + v2 = 0.
        var u1 = h[0, 0] * h[0, 1] + h[1, 0] * h[1, 1];
        var v1 = h[2, 0] * h[2, 1];
        var u2 = h[0, 0] * h[0, 0] + h[1, 0] * h[1, 0] - h[0, 1] * h[0, 1] - h[1, 1] * h[1, 1];
        var v2 = h[2, 0] * h[2, 0] - h[2, 1] * h[2, 1];
        // A frontal view has v ≈ 0: it would only pull the estimate towards an infinite focal length.
        if (Math.Abs(v1) + Math.Abs(v2) < 1e-6 * (Math.Abs(u1) + Math.Abs(u2))) return;
        _uu += u1 * u1 + u2 * u2;
        _uv += u1 * v1 + u2 * v2;
        Frames++;
    }

    /// <summary>The focal length in pixels, or null while the tracked views cannot tell it.</summary>
    public double? Focal
    {
        get
        {
            if (Frames == 0 || _uu <= 0) return null;
            var x = -_uv / _uu;
            if (!(x > 0)) return null;
            var f = width / Math.Sqrt(x);
            // Outside a camera's fields of view the views are too weak to believe.
            return f > CameraLimits.FocalFor(CameraLimits.MaxFieldOfView, width) && f < CameraLimits.FocalFor(CameraLimits.MinFieldOfView, width) ? f : null;
        }
    }

    /// <summary>The estimated pinhole camera, once enough frames have added to it; else null.</summary>
    public CameraIntrinsics? Intrinsics =>
        Frames >= FramesNeeded && Focal is { } f ? new CameraIntrinsics(f, f, width / 2.0, height / 2.0, width, height) : null;
}
