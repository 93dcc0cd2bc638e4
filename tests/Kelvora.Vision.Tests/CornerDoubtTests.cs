using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision.Tests;

/// <summary>How well a fit's points pin its corners, and what the tracker does with a fit that leaves a corner in doubt.</summary>
public class CornerDoubtTests
{
    private static readonly Point2f[] Reference = PlaneGeometry.Corners(452, 640);

    private static readonly Homography Truth = Homography.FromCorners(Reference, [new(210, 95), new(470, 130), new(505, 420), new(160, 380)]);

    /// <summary>
    /// Points over a share of the page (x and y ranges, as shares of its width and height) with a
    /// pixel of noise, fitted by least squares many times: the most any corner scatters is what the
    /// doubt says, whether the points cover the page or crowd into part of it.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1.0, 0.0, 1.0, 120)]
    [InlineData(0.0, 0.5, 0.0, 1.0, 60)]
    [InlineData(0.0, 0.5, 0.5, 1.0, 40)]
    [InlineData(0.3, 0.7, 0.3, 0.7, 40)]
    public void The_doubt_is_how_far_the_least_pinned_corner_scatters_per_pixel_of_noise(double left, double right, double top, double bottom, int count)
    {
        var random = new Random(3);
        var reference = Enumerable.Range(0, count).Select(_ => new Point2f((float)(452 * (left + (right - left) * random.NextDouble())), (float)(640 * (top + (bottom - top) * random.NextDouble())))).ToList();
        var doubt = CornerDoubt.Of(Truth, Reference, reference);

        var truthCorners = Truth.Apply(Reference);
        var squares = new double[4];
        const int trials = 300;
        for (var t = 0; t < trials; t++)
        {
            var noisy = reference.Select(p => Truth.Apply(p)).Select(q => new Point2f((float)(q.X + Gauss(random)), (float)(q.Y + Gauss(random)))).ToArray();
            using var src = Mat.FromPixelData(count, 1, MatType.CV_32FC2, reference.ToArray());
            using var dst = Mat.FromPixelData(count, 1, MatType.CV_32FC2, noisy);
            using var h = Cv2.FindHomography(src, dst);
            var corners = Homography.FromMat(h).Apply(Reference);
            for (var k = 0; k < 4; k++) squares[k] += Math.Pow(PlaneGeometry.Distance(corners[k], truthCorners[k]), 2);
        }
        var scatter = squares.Max(s => Math.Sqrt(s / trials));
        Assert.InRange(doubt, 0.8 * scatter, 1.25 * scatter);
    }

    [Fact]
    public void Points_crowded_into_part_of_the_page_leave_its_far_corners_in_more_doubt_and_too_few_leave_them_free()
    {
        var random = new Random(5);
        List<Point2f> Over(double share) => Enumerable.Range(0, 60).Select(_ => new Point2f((float)(452 * share * random.NextDouble()), (float)(640 * share * random.NextDouble()))).ToList();
        var whole = CornerDoubt.Of(Truth, Reference, Over(1));
        var quarter = CornerDoubt.Of(Truth, Reference, Over(0.5));
        Assert.True(whole < 1, $"points over the whole page: {whole:F2} px a pixel of noise");
        Assert.True(quarter > 4 * whole, $"points in a quarter of it: {quarter:F2} px, against {whole:F2} over all of it");
        Assert.Equal(double.PositiveInfinity, CornerDoubt.Of(Truth, Reference, Over(1).Take(3).ToList()));
    }

    /// <summary>
    /// A page's fit in doubt beyond the tracker's limit is followed on from frame to frame, but no
    /// pose is reported for it; under the default limit the same page, well pinned, is reported.
    /// </summary>
    [Fact]
    public void A_page_whose_fit_leaves_a_corner_in_doubt_is_followed_on_but_not_reported()
    {
        var description = DataSetDescription.Read(Path.Combine(Repo.DataSets, "SeaBook.xml"), out var error) ?? throw new InvalidOperationException(error);
        var models = DataSetFile.Read(description, out error) ?? throw new InvalidOperationException(error);
        try
        {
            using var desk = new VirtualDesk(640, 480, DeskConditions.Webcam);
            desk.AddPagesFrom(Repo.DataSets);
            desk.Place("sea_ship", new PagePlacement(0, 0, 0.42, 25, 10));
            var strict = TrackerSettings.Default with { Settling = TrackerSettings.Default.Settling with { MaxCornerDoubt = 0.01 } };
            foreach (var settings in new[] { TrackerSettings.Default, strict })
            {
                using var tracker = new MultiTargetTracker(desk.Intrinsics, settings);
                tracker.SetTargets(models);
                for (var f = 0; f < 4; f++)
                {
                    using var frame = desk.Render(f);
                    var result = tracker.Process(frame).First(r => r.Target.Name == "sea_ship");
                    var page = Assert.Single(tracker.LastStats.Pages, p => p.Name == "sea_ship");
                    Assert.Equal(f == 0 ? PageFinding.Detected : PageFinding.Followed, page.Found);
                    Assert.InRange(page.Doubt, 0.01, TrackerSettings.Default.Settling.MaxCornerDoubt);
                    Assert.Equal(settings != strict, result.Status.IsFound());
                    Assert.Equal(settings != strict, result.Corners is not null);
                }
            }
        }
        finally
        {
            foreach (var m in models) m.Dispose();
        }
    }

    private static double Gauss(Random random) => Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
}
