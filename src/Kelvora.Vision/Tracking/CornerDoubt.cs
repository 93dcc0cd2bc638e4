using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// How well the points a fit rests on pin its corners down. The page's homography is taken as its
/// four corners in the frame; a least-squares fit of those eight numbers to the points then has a
/// spread per corner of <c>sqrt(trace)</c> of that corner's block of (JᵀJ)⁻¹ times the points' own
/// noise. Points spread over the page pin every corner to a fraction of their noise; points crowded
/// into one part of it (the rest under a hand, in glare, curled away or blank) leave the far corners
/// free to swing by many times it, however well the points agree with the fit.
/// </summary>
internal static class CornerDoubt
{
    /// <summary>
    /// The most a corner of <paramref name="homography"/> (reference to frame pixels) moves per
    /// pixel of noise on <paramref name="reference"/>'s points (reference pixels): the spread of the
    /// least pinned corner, or infinity when the points cannot fix the corners at all.
    /// </summary>
    public static double Of(Homography homography, Point2f[] referenceCorners, IReadOnlyList<Point2f> reference)
    {
        if (reference.Count < 4) return double.PositiveInfinity;
        var corners = homography.Apply(referenceCorners);
        var at = new Point2f[reference.Count];
        for (var i = 0; i < at.Length; i++) at[i] = homography.Apply(reference[i]);

        // How each point moves as each corner coordinate moves by a pixel (the homography is smooth
        // enough over a pixel for the step to stand for the derivative).
        var moves = new Point2f[8][];
        for (var j = 0; j < 8; j++)
        {
            var moved = (Point2f[])corners.Clone();
            moved[j / 2] = j % 2 == 0 ? new Point2f(moved[j / 2].X + 1, moved[j / 2].Y) : new Point2f(moved[j / 2].X, moved[j / 2].Y + 1);
            var h = Homography.FromCorners(referenceCorners, moved);
            moves[j] = new Point2f[at.Length];
            for (var i = 0; i < at.Length; i++)
            {
                var p = h.Apply(reference[i]);
                moves[j][i] = new Point2f(p.X - at[i].X, p.Y - at[i].Y);
            }
        }
        using var normal = new Mat(8, 8, MatType.CV_64FC1);
        for (var a = 0; a < 8; a++)
            for (var b = a; b < 8; b++)
            {
                var sum = 0.0;
                for (var i = 0; i < at.Length; i++) sum += moves[a][i].X * moves[b][i].X + moves[a][i].Y * moves[b][i].Y;
                normal.Set(a, b, sum);
                normal.Set(b, a, sum);
            }
        using var inverse = new Mat();
        if (Cv2.Invert(normal, inverse, DecompTypes.Cholesky) == 0) return double.PositiveInfinity;
        var worst = 0.0;
        for (var k = 0; k < 4; k++) worst = Math.Max(worst, inverse.At<double>(2 * k, 2 * k) + inverse.At<double>(2 * k + 1, 2 * k + 1));
        return Math.Sqrt(worst);
    }
}
