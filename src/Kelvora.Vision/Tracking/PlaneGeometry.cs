using System.Numerics;
using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// A flat page seen by a pinhole camera, in OpenCV's camera frame (x right, y down, z forward).
/// The page's frame has its origin at the page centre, x to its right, y down the page and z into it.
/// </summary>
internal static class PlaneGeometry
{
    /// <summary>Camera matrix of the intrinsics.</summary>
    public static double[,] CameraMatrix(CameraIntrinsics k) => new[,] { { k.Fx, 0, k.Cx }, { 0, k.Fy, k.Cy }, { 0, 0, 1 } };

    /// <summary>Rotation of a page turned in its plane by <paramref name="turnDegrees"/>, then tilted about its horizontal axis (top edge away from the camera).</summary>
    public static double[,] PageRotation(double tiltDegrees, double turnDegrees, double swingDegrees = 0)
    {
        double a = -tiltDegrees * Math.PI / 180, b = turnDegrees * Math.PI / 180, c = swingDegrees * Math.PI / 180;
        var rx = new[,] { { 1, 0, 0 }, { 0, Math.Cos(a), -Math.Sin(a) }, { 0, Math.Sin(a), Math.Cos(a) } };
        var ry = new[,] { { Math.Cos(c), 0, Math.Sin(c) }, { 0, 1, 0 }, { -Math.Sin(c), 0, Math.Cos(c) } };
        var rz = new[,] { { Math.Cos(b), -Math.Sin(b), 0 }, { Math.Sin(b), Math.Cos(b), 0 }, { 0, 0, 1 } };
        return Multiply(ry, Multiply(rx, rz));
    }

    /// <summary>
    /// Rotation of a page tilted by <paramref name="tiltDegrees"/> about the axis in the image plane at
    /// <paramref name="axisDegrees"/> from the image's x axis (0: the top edge leans away, as
    /// <see cref="PageRotation"/> tilts it; 90: the left edge leans away).
    /// </summary>
    public static double[,] Tilted(double tiltDegrees, double axisDegrees)
    {
        double t = -tiltDegrees * Math.PI / 180, a = axisDegrees * Math.PI / 180;
        double x = Math.Cos(a), y = Math.Sin(a), c = Math.Cos(t), s = Math.Sin(t);
        return new[,]
        {
            { c + x * x * (1 - c), x * y * (1 - c), y * s },
            { x * y * (1 - c), c + y * y * (1 - c), -x * s },
            { -y * s, x * s, c },
        };
    }

    /// <summary>Homography from reference-image pixels to camera-image pixels for a page of the given metric size at pose (R, t).</summary>
    public static Homography PageHomography(CameraIntrinsics k, double[,] r, double[] t, double widthMetres, double heightMetres, int imageWidth, int imageHeight)
    {
        var pixelsToMetres = new[,]
        {
            { widthMetres / imageWidth, 0, -widthMetres / 2 },
            { 0, heightMetres / imageHeight, -heightMetres / 2 },
            { 0, 0, 1 },
        };
        var rt = new[,] { { r[0, 0], r[0, 1], t[0] }, { r[1, 0], r[1, 1], t[1] }, { r[2, 0], r[2, 1], t[2] } };
        return new Homography(Multiply(CameraMatrix(k), Multiply(rt, pixelsToMetres)));
    }

    public static Point2f[] Corners(int width, int height) => [new(0, 0), new(width, 0), new(width, height), new(0, height)];

    public static Point2f Apply(double[,] h, Point2f p) => new Homography(h).Apply(p);

    public static Point2f[] Apply(double[,] h, Point2f[] points) => new Homography(h).Apply(points);

    public static double[,] Multiply(double[,] a, double[,] b)
    {
        var n = a.GetLength(0);
        var m = b.GetLength(1);
        var inner = a.GetLength(1);
        var c = new double[n, m];
        for (var i = 0; i < n; i++)
            for (var j = 0; j < m; j++)
                for (var x = 0; x < inner; x++)
                    c[i, j] += a[i, x] * b[x, j];
        return c;
    }

    /// <summary>The homography an OpenCV matrix holds, as an array, for the code that works on its elements.</summary>
    public static double[,] FromMat(Mat h) => Homography.FromMat(h).ToArray();

    public static Mat ToMat(double[,] h) => new Homography(h).ToMat();

    /// <summary>
    /// OpenCV's camera pose of a page (rotation vector or matrix R, translation t) in the engine's
    /// convention: camera x right, y up, z forward; page x right, y out of the page, z to its top.
    /// </summary>
    public static TargetPose ToEnginePose(double[,] r, double[] t)
    {
        // Engine camera = diag(1,-1,1) · OpenCV camera; OpenCV page = M · engine page with
        // M = [[1,0,0],[0,0,-1],[0,-1,0]]. Both flips change handedness, so the product is a rotation.
        var re = new double[3, 3];
        for (var i = 0; i < 3; i++)
        {
            var sign = i == 1 ? -1 : 1;
            re[i, 0] = sign * r[i, 0];
            re[i, 1] = sign * -r[i, 2];
            re[i, 2] = sign * -r[i, 1];
        }
        // System.Numerics multiplies row vectors, so its matrix is the transpose.
        var m = new Matrix4x4(
            (float)re[0, 0], (float)re[1, 0], (float)re[2, 0], 0,
            (float)re[0, 1], (float)re[1, 1], (float)re[2, 1], 0,
            (float)re[0, 2], (float)re[1, 2], (float)re[2, 2], 0,
            0, 0, 0, 1);
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        return new TargetPose(new Vector3((float)t[0], (float)-t[1], (float)t[2]), q);
    }

    /// <summary>Twice the signed area test: true when the four points make a convex quadrilateral, in order.</summary>
    public static bool IsConvex(Point2f[] q)
    {
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            var c = q[(i + 2) % 4];
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            var s = Math.Sign(cross);
            if (s == 0) return false;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    public static double Area(Point2f[] q)
    {
        double a = 0;
        for (var i = 0; i < q.Length; i++)
        {
            var p = q[i];
            var n = q[(i + 1) % q.Length];
            a += p.X * n.Y - n.X * p.Y;
        }
        return Math.Abs(a) / 2;
    }

    public static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
