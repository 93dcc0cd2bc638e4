/*
 * Checks Homography arithmetic on one slanted view of a 452 by 640 page, first against maps worked
 * out by hand, then against OpenCV's own PerspectiveTransform. Both tests share the fixed view
 * Seen and the points in Probes, and compare mapped points mostly through AssertNear, which allows
 * a thousandth of a pixel.
 */
using OpenCvSharp;

namespace Kelvora.Vision.Tests;

/// <summary>The homography value: composing, inverting and handing it to OpenCV keep the map it stands for.</summary>
public class HomographyTests
{
    private static readonly Point2f[] Page = PlaneGeometry.Corners(452, 640);
    private static readonly Homography Seen = Homography.FromCorners(Page, [new(210, 95), new(470, 130), new(505, 420), new(160, 380)]);
    private static readonly Point2f[] Probes = [new(0, 0), new(226, 320), new(452, 0), new(17.5f, 603.25f)];

    [Fact]
    public void A_product_maps_by_its_right_factor_first_and_the_inverse_maps_back()
    {
        // Products read from the right: the page corner (0, 0) goes to (210, 95) by Seen, to (170,
        // 107) by the translation and to (85, 53.5) by the scale.
        var shifted = Homography.Translation(-40, 12) * Seen;
        var halved = Homography.Scale(0.5) * shifted;
        foreach (var p in Probes)
        {
            var q = Seen.Apply(p);
            AssertNear(new Point2f(q.X - 40, q.Y + 12), shifted.Apply(p));
            AssertNear(new Point2f((q.X - 40) / 2, (q.Y + 12) / 2), halved.Apply(p));
            AssertNear(p, halved.Inverse().Apply(halved.Apply(p)));
        }
        Assert.Equal(Seen, Homography.Identity * Seen);
    }

    [Fact]
    public void OpenCV_reads_and_maps_with_the_same_matrix()
    {
        using var mat = Seen.ToMat();
        Assert.Equal(Seen, Homography.FromMat(mat));
        Assert.Equal(Seen, new Homography(Seen.ToArray()));
        var byOpenCv = Cv2.PerspectiveTransform(Probes, mat);
        for (var i = 0; i < Probes.Length; i++) AssertNear(byOpenCv[i], Seen.Apply(Probes[i]));
        Assert.Equal(Seen.Apply(Page), Seen.Corners(452, 640));
        // Corners run clockwise from the top left, so index 2 is the bottom right.
        AssertNear(new Point2f(505, 420), Seen.Corners(452, 640)[2]);
    }

    private static void AssertNear(Point2f expected, Point2f actual) =>
        Assert.True(PlaneGeometry.Distance(expected, actual) < 1e-3, $"expected {expected}, got {actual}");
}
