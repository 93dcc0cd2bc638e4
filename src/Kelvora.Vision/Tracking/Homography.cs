using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// A projective map of the plane (a 3×3 matrix, row by row), such as the one from a page's
/// reference pixels to a frame's pixels. <c>a * b</c> maps by <c>b</c> first, then by <c>a</c>.
/// </summary>
internal readonly record struct Homography(
    double M00, double M01, double M02,
    double M10, double M11, double M12,
    double M20, double M21, double M22)
{
    public static Homography Identity { get; } = Scale(1);

    public static Homography Translation(double x, double y) => new(1, 0, x, 0, 1, y, 0, 0, 1);

    public static Homography Scale(double s) => new(s, 0, 0, 0, s, 0, 0, 0, 1);

    /// <summary>The map a 3×3 array holds, row by row.</summary>
    public Homography(double[,] m) : this(m[0, 0], m[0, 1], m[0, 2], m[1, 0], m[1, 1], m[1, 2], m[2, 0], m[2, 1], m[2, 2]) { }

    public double this[int row, int column] => (row * 3 + column) switch
    {
        0 => M00, 1 => M01, 2 => M02,
        3 => M10, 4 => M11, 5 => M12,
        6 => M20, 7 => M21, 8 => M22,
        _ => throw new ArgumentOutOfRangeException(nameof(row)),
    };

    public Point2f Apply(Point2f p)
    {
        var w = M20 * p.X + M21 * p.Y + M22;
        return new Point2f((float)((M00 * p.X + M01 * p.Y + M02) / w), (float)((M10 * p.X + M11 * p.Y + M12) / w));
    }

    public Point2f[] Apply(Point2f[] points)
    {
        var mapped = new Point2f[points.Length];
        for (var i = 0; i < points.Length; i++) mapped[i] = Apply(points[i]);
        return mapped;
    }

    /// <summary>Where the corners of a <paramref name="width"/> × <paramref name="height"/> image land, clockwise from its top left.</summary>
    public Point2f[] Corners(int width, int height) => Apply(PlaneGeometry.Corners(width, height));

    public static Homography operator *(Homography a, Homography b) => new(
        a.M00 * b.M00 + a.M01 * b.M10 + a.M02 * b.M20, a.M00 * b.M01 + a.M01 * b.M11 + a.M02 * b.M21, a.M00 * b.M02 + a.M01 * b.M12 + a.M02 * b.M22,
        a.M10 * b.M00 + a.M11 * b.M10 + a.M12 * b.M20, a.M10 * b.M01 + a.M11 * b.M11 + a.M12 * b.M21, a.M10 * b.M02 + a.M11 * b.M12 + a.M12 * b.M22,
        a.M20 * b.M00 + a.M21 * b.M10 + a.M22 * b.M20, a.M20 * b.M01 + a.M21 * b.M11 + a.M22 * b.M21, a.M20 * b.M02 + a.M21 * b.M12 + a.M22 * b.M22);

    public Homography Inverse()
    {
        double a = M00, b = M01, c = M02, d = M10, e = M11, f = M12, g = M20, h = M21, i = M22;
        var det = a * (e * i - f * h) - b * (d * i - f * g) + c * (d * h - e * g);
        return new(
            (e * i - f * h) / det, (c * h - b * i) / det, (b * f - c * e) / det,
            (f * g - d * i) / det, (a * i - c * g) / det, (c * d - a * f) / det,
            (d * h - e * g) / det, (b * g - a * h) / det, (a * e - b * d) / det);
    }

    /// <summary>The same map scaled so that its bottom-right element is 1.</summary>
    public Homography Normalised()
    {
        var s = M22;
        return new(M00 / s, M01 / s, M02 / s, M10 / s, M11 / s, M12 / s, M20 / s, M21 / s, 1);
    }

    public double[,] ToArray() => new[,] { { M00, M01, M02 }, { M10, M11, M12 }, { M20, M21, M22 } };

    /// <summary>The map as OpenCV's 3×3 matrix of doubles, for its warps.</summary>
    public Mat ToMat() => Mat.FromPixelData(3, 3, MatType.CV_64FC1, new[] { M00, M01, M02, M10, M11, M12, M20, M21, M22 });

    /// <summary>The map an OpenCV 3×3 matrix of doubles holds.</summary>
    public static Homography FromMat(Mat h) => new(
        h.At<double>(0, 0), h.At<double>(0, 1), h.At<double>(0, 2),
        h.At<double>(1, 0), h.At<double>(1, 1), h.At<double>(1, 2),
        h.At<double>(2, 0), h.At<double>(2, 1), h.At<double>(2, 2));

    /// <summary>The map that takes four points onto four others.</summary>
    public static Homography FromCorners(Point2f[] from, Point2f[] to)
    {
        using var h = Cv2.GetPerspectiveTransform(from, to);
        return FromMat(h);
    }
}
