using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// Turns a page image into a trained target: the reference image at tracking size, features of the
/// front view and of synthesized oblique views (features mapped back to reference pixels), and a
/// rating of how well it will track. Oblique views matter (see <see cref="RecognitionSettings.ObliqueTilts"/>).
/// </summary>
internal static class TargetTrainer
{
    /// <summary>The views a page is trained from: straight on, then each oblique tilt from every direction.</summary>
    private static IEnumerable<(double Tilt, double Axis, int Features)> Views(RecognitionSettings settings)
    {
        yield return (0, 0, settings.FrontViewFeatures);
        foreach (var tilt in settings.ObliqueTilts)
            for (var d = 0; d < settings.ObliqueDirections; d++)
                yield return (tilt, d * 360.0 / settings.ObliqueDirections, settings.ObliqueViewFeatures);
    }

    public sealed record Result(Mat Colour, byte[] Jpeg, Point2f[] Keypoints, byte[] Descriptors, TextureRating Rating) : IDisposable
    {
        public void Dispose() => Colour.Dispose();
    }

    /// <summary>Scales the page so its longest side is the reference size.</summary>
    public static Mat ToReferenceSize(Mat page, RecognitionSettings settings)
    {
        var scale = (double)settings.ReferenceSize / Math.Max(page.Width, page.Height);
        var size = new Size(Math.Max(1, (int)Math.Round(page.Width * scale)), Math.Max(1, (int)Math.Round(page.Height * scale)));
        return page.Resize(size, 0, 0, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Cubic);
    }

    /// <summary>Trains on the page as the dataset will store it (reference size, JPEG), so recognition sees the same pixels.</summary>
    public static Result Train(Mat page, RecognitionSettings? settings = null)
    {
        settings ??= TrackerSettings.Default.Recognition;
        byte[] jpeg;
        using (var resized = ToReferenceSize(page, settings))
            Cv2.ImEncode(".jpg", resized, out jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 92));
        var colour = Cv2.ImDecode(jpeg, ImreadModes.Color);
        using var gray = colour.CvtColor(ColorConversionCodes.BGR2GRAY);
        var keypoints = new List<Point2f>();
        var descriptors = new List<byte>();
        TextureRating? rating = null;
        foreach (var (tilt, axis, features) in Views(settings))
        {
            var (points, bytes, _, _) = ViewFeatures(gray, tilt, axis, features, settings);
            rating ??= TextureRating.Of(points, gray.Width, gray.Height);
            keypoints.AddRange(points);
            descriptors.AddRange(bytes);
        }
        return new Result(colour, jpeg, keypoints.ToArray(), descriptors.ToArray(), rating!);
    }

    /// <summary>
    /// The features of the page seen from a virtual camera tilted about an axis in the page's plane:
    /// positions in reference pixels, descriptors, and orientations (degrees) and sizes turned back
    /// into the reference's pixels.
    /// </summary>
    internal static (Point2f[] Points, byte[] Descriptors, float[] Angles, float[] Sizes) ViewFeatures(Mat gray, double tilt, double axis, int features, RecognitionSettings settings)
    {
        var toView = ViewHomography(gray.Width, gray.Height, tilt, axis, out var viewSize);
        using var hMat = toView.ToMat();
        using var view = new Mat();
        Cv2.WarpPerspective(gray, view, hMat, viewSize, InterpolationFlags.Area, BorderTypes.Constant, Scalar.All(0));
        using var ones = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(255));
        using var mask = new Mat();
        Cv2.WarpPerspective(ones, mask, hMat, viewSize, InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));
        // Keep away from the page's border, where the black surround would make false corners.
        using var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(7, 7));
        Cv2.Erode(mask, mask, kernel);

        using var orb = ORB.Create(features, settings.ScaleFactor, settings.Levels);
        using var descriptors = new Mat();
        orb.DetectAndCompute(view, mask, out var keypoints, descriptors);
        if (keypoints.Length == 0) return ([], [], [], []);

        var back = toView.Inverse();
        var points = new List<Point2f>();
        var bytes = new List<byte>();
        var angles = new List<float>();
        var sizes = new List<float>();
        for (var i = 0; i < keypoints.Length; i++)
        {
            var k = keypoints[i];
            var p = back.Apply(k.Pt);
            if (p.X < 0 || p.Y < 0 || p.X >= gray.Width || p.Y >= gray.Height) continue;
            points.Add(p);
            // The orientation and size: a short step along the orientation in the view, seen in the reference.
            const float step = 4;
            var radians = k.Angle * Math.PI / 180;
            var ahead = back.Apply(new Point2f(k.Pt.X + step * (float)Math.Cos(radians), k.Pt.Y + step * (float)Math.Sin(radians)));
            angles.Add((float)((Math.Atan2(ahead.Y - p.Y, ahead.X - p.X) * 180 / Math.PI + 360) % 360));
            sizes.Add((float)(k.Size * PlaneGeometry.Distance(ahead, p) / step));
            var row = new byte[32];
            System.Runtime.InteropServices.Marshal.Copy(descriptors.Ptr(i), row, 0, 32);
            bytes.AddRange(row);
        }
        return (points.ToArray(), bytes.ToArray(), angles.ToArray(), sizes.ToArray());
    }

    /// <summary>Reference pixels to the pixels of a virtual camera that sees the page tilted and swung, framed to fit.</summary>
    private static Homography ViewHomography(int width, int height, double tilt, double axis, out Size size)
    {
        if (tilt == 0)
        {
            size = new Size(width, height);
            return Homography.Identity;
        }
        var k = CameraIntrinsics.FromFieldOfView(width, height, 50);
        var r = PlaneGeometry.Tilted(tilt, axis);
        var metresWide = 1.0;
        var metresHigh = (double)height / width;
        var distance = 1.3 * Math.Max(metresWide, metresHigh) * k.Fx / width;
        var h = PlaneGeometry.PageHomography(k, r, [0, 0, distance], metresWide, metresHigh, width, height);
        var corners = h.Corners(width, height);
        double minX = corners.Min(c => c.X), minY = corners.Min(c => c.Y), maxX = corners.Max(c => c.X), maxY = corners.Max(c => c.Y);
        // Scale the view so its widest side keeps the reference's resolution.
        var scale = Math.Max(width, height) / Math.Max(maxX - minX, maxY - minY);
        var fit = Homography.Scale(scale) * Homography.Translation(-minX, -minY);
        size = new Size((int)Math.Ceiling((maxX - minX) * scale), (int)Math.Ceiling((maxY - minY) * scale));
        return fit * h;
    }
}
