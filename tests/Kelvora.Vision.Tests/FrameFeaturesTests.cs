using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Kelvora.Vision.Tests;

/// <summary>Frame features found one scale per core are those OpenCV's ORB finds over all scales on one thread.</summary>
public class FrameFeaturesTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_scale_on_its_own_gives_the_features_of_one_pass_over_all_scales(bool masked)
    {
        using var desk = new VirtualDesk(640, 480, DeskConditions.Webcam);
        desk.AddPagesFrom(Repo.DataSets);
        desk.Place("sea_ship", new PagePlacement(0.02, -0.01, 0.4, 35, 15));
        desk.Render(0).Dispose();
        using var frame = desk.Render(1);
        using var gray = frame.CvtColor(ColorConversionCodes.BGR2GRAY);
        // A followed page is masked out of the search, as the tracker does.
        using var mask = masked ? new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(255)) : null;
        if (mask is not null) Cv2.FillConvexPoly(mask, [new Point(200, 120), new Point(420, 140), new Point(400, 360), new Point(190, 330)], Scalar.All(0));

        var settings = TrackerSettings.Default.Recognition;
        using var orb = ORB.Create(settings.FrameFeatures, settings.ScaleFactor, settings.Levels, fastThreshold: settings.FastThreshold);
        using var expectedDescriptors = new Mat();
        using var everywhere = new Mat();
        orb.DetectAndCompute(gray, mask ?? everywhere, out var expected, expectedDescriptors);
        var expectedBytes = new byte[expectedDescriptors.Rows * 32];
        Marshal.Copy(expectedDescriptors.Data, expectedBytes, 0, expectedBytes.Length);

        using var features = new FrameFeatures();
        var (positions, descriptors) = features.Detect(gray, mask);

        Assert.True(expected.Length > 300, $"only {expected.Length} features on the frame");
        // The same features, in any order: position and descriptor alike.
        static string[] Sorted(IEnumerable<Point2f> at, byte[] bytes) =>
            at.Select((p, i) => $"{p.X:F2} {p.Y:F2} {Convert.ToHexString(bytes, i * 32, 32)}").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(Sorted(expected.Select(k => k.Pt), expectedBytes), Sorted(positions, descriptors));
    }
}
