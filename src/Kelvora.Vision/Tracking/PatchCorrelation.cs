/*
 * Compares the 11 by 11 pixels around a point in each of two images in one pass of running sums,
 * taken straight from image memory, so both images must hold one byte per pixel.
 */
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>Zero-mean normalised correlation of two small gray patches: 1 alike, 0 unrelated, blind to gain and offset.</summary>
internal static class PatchCorrelation
{
    private const int Half = 5;

    public static unsafe double Zncc(Mat a, Point2f pa, Mat b, Point2f pb)
    {
        int ax = (int)Math.Round(pa.X), ay = (int)Math.Round(pa.Y), bx = (int)Math.Round(pb.X), by = (int)Math.Round(pb.Y);
        int aw = a.Width, ah = a.Height, bw = b.Width, bh = b.Height;
        // Keeps the raw reads inside the image: at width 100, ax may run from 5 to 94, so the
        // patch ends at column 99. A patch over the edge scores 0, the same as an unrelated one.
        if (ax < Half || ay < Half || ax >= aw - Half || ay >= ah - Half) return 0;
        if (bx < Half || by < Half || bx >= bw - Half || by >= bh - Half) return 0;
        var aStep = (long)a.Step();
        var bStep = (long)b.Step();
        var aData = (byte*)a.DataPointer;
        var bData = (byte*)b.DataPointer;
        double sa = 0, sb = 0, saa = 0, sbb = 0, sab = 0;
        const int n = (2 * Half + 1) * (2 * Half + 1);
        for (var dy = -Half; dy <= Half; dy++)
        {
            var rowA = aData + (ay + dy) * aStep + ax;
            var rowB = bData + (by + dy) * bStep + bx;
            for (var dx = -Half; dx <= Half; dx++)
            {
                double va = rowA[dx], vb = rowB[dx];
                sa += va;
                sb += vb;
                saa += va * va;
                sbb += vb * vb;
                sab += va * vb;
            }
        }
        // These are n times the covariance and variances; the factor cancels in the final ratio.
        var cov = sab - sa * sb / n;
        var varA = saa - sa * sa / n;
        var varB = sbb - sb * sb / n;
        // A flat patch has no variance to divide by, so it scores 0.
        return varA <= 1e-6 || varB <= 1e-6 ? 0 : cov / Math.Sqrt(varA * varB);
    }
}
