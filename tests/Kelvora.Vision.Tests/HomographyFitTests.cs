using OpenCvSharp;

namespace Kelvora.Vision.Tests;

/// <summary>The follower's homography fit from a start near it, on point pairs with noise and strays.</summary>
public class HomographyFitTests
{
    private static readonly Homography Truth = Homography.FromCorners(PlaneGeometry.Corners(452, 640), [new(210, 95), new(470, 130), new(505, 420), new(160, 380)]);

    /// <summary>
    /// Pairs of followed points with 0.15 px of noise, a share of them strays up to 30 px off (points
    /// under a finger, on a curl), started from a fit some pixels off: the fit lands on the truth, and
    /// the strays are told apart.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0, 0)]
    [InlineData(0.2, 3, -2)]
    [InlineData(0.35, 6, 4)]
    public void Lands_on_the_points_true_homography_and_tells_strays_apart(double strayShare, double offX, double offY)
    {
        var random = new Random(7);
        var from = new List<Point2f>();
        var to = new List<Point2f>();
        var stray = new List<bool>();
        for (var i = 0; i < 120; i++)
        {
            var p = new Point2f((float)(20 + random.NextDouble() * 410), (float)(20 + random.NextDouble() * 600));
            var q = Truth.Apply(p);
            var off = random.NextDouble() < strayShare;
            var (dx, dy) = off ? (5 + 25 * random.NextDouble(), 5 + 25 * random.NextDouble()) : (0.15 * Gauss(random), 0.15 * Gauss(random));
            from.Add(p);
            to.Add(new Point2f((float)(q.X + dx), (float)(q.Y + dy)));
            stray.Add(off);
        }
        var inliers = new bool[from.Count];
        var fit = HomographyFit.Refine(from, to, Homography.Translation(offX, offY) * Truth, 2.0, 1.5, inliers);
        Assert.NotNull(fit);
        var error = fit.Value.Corners(452, 640).Zip(Truth.Corners(452, 640), PlaneGeometry.Distance).Max();
        Assert.True(error < 0.2, $"corners {error:F2} px off");
        Assert.Equal(stray.Select(s => !s), inliers);
    }

    [Fact]
    public void Points_that_do_not_fix_a_homography_give_none()
    {
        Point2f[] line = [new(0, 0), new(10, 10), new(20, 20), new(30, 30), new(40, 40)];
        Assert.Null(HomographyFit.Refine(line, line, Truth, 2.0, 1.5, new bool[line.Length]));
        Assert.Null(HomographyFit.Refine(line[..3], line[..3], Truth, 2.0, 1.5, new bool[3]));
    }

    private static double Gauss(Random random) => Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
}
