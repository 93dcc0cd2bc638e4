using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// Fits a homography to point pairs from a start near it: Gauss–Newton steps weighted by Tukey's
/// biweight, so points far from the fit (under a finger, on a fold, lost by KLT) weigh nothing. From
/// a start a few pixels off it settles in a few steps, at a tenth of the cost of RANSAC and its final
/// refinement; and every point near the fit counts in proportion to how near it is, so a page lying
/// still is not pulled from frame to frame by points that RANSAC takes in one frame and leaves out
/// in the next.
/// </summary>
internal static class HomographyFit
{
    private const int MaxSteps = 10;

    /// <summary>A step that moves the fit by less than this (pixels, at the points' spread) ends the fitting.</summary>
    private const double Settled = 1e-3;

    /// <summary>
    /// The homography taking <paramref name="from"/> onto <paramref name="to"/>, starting at
    /// <paramref name="start"/>; <paramref name="inliers"/> (one per pair) tells which pairs lie
    /// within <paramref name="inlierPixels"/> of it. Points beyond Tukey's cut-off weigh nothing; the
    /// cut-off follows the residuals' spread but never falls below <paramref name="leastCutOff"/> pixels.
    /// Null when the points do not fix a homography.
    /// </summary>
    public static Homography? Refine(IReadOnlyList<Point2f> from, IReadOnlyList<Point2f> to, Homography start, double inlierPixels, double leastCutOff, bool[] inliers)
    {
        var n = from.Count;
        if (n < 4) return null;
        // Work in coordinates centred on each point set and scaled to about 1, where the normal equations are well conditioned.
        var (fromShift, fromScale) = Normaliser(from);
        var (toShift, toScale) = Normaliser(to);
        var fx = new double[n];
        var fy = new double[n];
        var tx = new double[n];
        var ty = new double[n];
        for (var i = 0; i < n; i++)
        {
            fx[i] = (from[i].X - fromShift.X) / fromScale;
            fy[i] = (from[i].Y - fromShift.Y) / fromScale;
            tx[i] = (to[i].X - toShift.X) / toScale;
            ty[i] = (to[i].Y - toShift.Y) / toScale;
        }
        var toNormal = new Homography(1 / toScale, 0, -toShift.X / toScale, 0, 1 / toScale, -toShift.Y / toScale, 0, 0, 1);
        var fromPixels = new Homography(fromScale, 0, fromShift.X, 0, fromScale, fromShift.Y, 0, 0, 1);
        var h = toNormal * (start * fromPixels);
        if (Math.Abs(h[2, 2]) < 1e-12) return null;
        var p = new double[8];
        for (var k = 0; k < 8; k++) p[k] = h[k / 3, k % 3] / h[2, 2];

        var residual = new double[n];
        var normal = new double[8, 8];
        var gradient = new double[8];
        var step = new double[8];
        var jx = new double[8];
        var jy = new double[8];
        var limit = inlierPixels / toScale;
        for (var iteration = 0; iteration < MaxSteps; iteration++)
        {
            for (var i = 0; i < n; i++)
            {
                var (u, v, _) = Project(p, fx[i], fy[i]);
                residual[i] = Math.Sqrt((u - tx[i]) * (u - tx[i]) + (v - ty[i]) * (v - ty[i]));
            }
            // Tukey's cut-off from the spread of the residuals (their median as a robust sigma).
            var c = Math.Max(4.685 * 1.4826 * Median(residual), leastCutOff / toScale);
            Array.Clear(normal);
            Array.Clear(gradient);
            var weighed = 0;
            for (var i = 0; i < n; i++)
            {
                if (residual[i] >= c) continue;
                var t = 1 - residual[i] * residual[i] / (c * c);
                var weight = t * t;
                weighed++;
                var (u, v, w) = Project(p, fx[i], fy[i]);
                double x = fx[i] / w, y = fy[i] / w, one = 1 / w;
                jx[0] = x; jx[1] = y; jx[2] = one; jx[3] = 0; jx[4] = 0; jx[5] = 0; jx[6] = -u * x; jx[7] = -u * y;
                jy[0] = 0; jy[1] = 0; jy[2] = 0; jy[3] = x; jy[4] = y; jy[5] = one; jy[6] = -v * x; jy[7] = -v * y;
                double ru = u - tx[i], rv = v - ty[i];
                for (var a = 0; a < 8; a++)
                {
                    gradient[a] += weight * (jx[a] * ru + jy[a] * rv);
                    for (var b = a; b < 8; b++) normal[a, b] += weight * (jx[a] * jx[b] + jy[a] * jy[b]);
                }
            }
            if (weighed < 4) return null;
            for (var a = 0; a < 8; a++)
                for (var b = 0; b < a; b++) normal[a, b] = normal[b, a];
            if (!Solve(normal, gradient, step)) return null;
            var largest = 0.0;
            for (var k = 0; k < 8; k++)
            {
                p[k] -= step[k];
                largest = Math.Max(largest, Math.Abs(step[k]));
            }
            if (largest * toScale < Settled) break;
        }

        for (var i = 0; i < n; i++)
        {
            var (u, v, w) = Project(p, fx[i], fy[i]);
            inliers[i] = w > 0 && (u - tx[i]) * (u - tx[i]) + (v - ty[i]) * (v - ty[i]) <= limit * limit;
        }
        var fitted = new Homography(p[0], p[1], p[2], p[3], p[4], p[5], p[6], p[7], 1);
        var toPixels = new Homography(toScale, 0, toShift.X, 0, toScale, toShift.Y, 0, 0, 1);
        var fromNormal = new Homography(1 / fromScale, 0, -fromShift.X / fromScale, 0, 1 / fromScale, -fromShift.Y / fromScale, 0, 0, 1);
        return (toPixels * (fitted * fromNormal)).Normalised();
    }

    private static (double U, double V, double W) Project(double[] p, double x, double y)
    {
        var w = p[6] * x + p[7] * y + 1;
        return ((p[0] * x + p[1] * y + p[2]) / w, (p[3] * x + p[4] * y + p[5]) / w, w);
    }

    private static (Point2d Shift, double Scale) Normaliser(IReadOnlyList<Point2f> points)
    {
        double sx = 0, sy = 0;
        foreach (var q in points)
        {
            sx += q.X;
            sy += q.Y;
        }
        var centre = new Point2d(sx / points.Count, sy / points.Count);
        var spread = 0.0;
        foreach (var q in points) spread += Math.Sqrt((q.X - centre.X) * (q.X - centre.X) + (q.Y - centre.Y) * (q.Y - centre.Y));
        spread /= points.Count;
        return (centre, spread > 1e-9 ? spread : 1);
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>Solves the symmetric positive-definite system a·x = b by Cholesky; false when it is singular.</summary>
    private static bool Solve(double[,] a, double[] b, double[] x)
    {
        const int n = 8;
        var l = new double[n, n];
        for (var i = 0; i < n; i++)
            for (var j = 0; j <= i; j++)
            {
                var sum = a[i, j];
                for (var k = 0; k < j; k++) sum -= l[i, k] * l[j, k];
                if (i == j)
                {
                    if (sum <= 1e-15 * Math.Max(1, a[i, i])) return false;
                    l[i, i] = Math.Sqrt(sum);
                }
                else l[i, j] = sum / l[j, j];
            }
        var y = new double[n];
        for (var i = 0; i < n; i++)
        {
            var sum = b[i];
            for (var k = 0; k < i; k++) sum -= l[i, k] * y[k];
            y[i] = sum / l[i, i];
        }
        for (var i = n - 1; i >= 0; i--)
        {
            var sum = y[i];
            for (var k = i + 1; k < n; k++) sum -= l[k, i] * x[k];
            x[i] = sum / l[i, i];
        }
        return true;
    }
}
