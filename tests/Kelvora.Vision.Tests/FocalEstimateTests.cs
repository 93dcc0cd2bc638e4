/*
 * Checks that a camera's focal length can be estimated from the corners of a tracked page alone. A
 * desk renders a page through a lens of known field of view, the tracker finds its corners in each
 * frame, and these go with the page's printed size into the estimate, which is then compared with
 * the lens.
 */
using Kelvora.Platform;
using Xunit.Abstractions;

namespace Kelvora.Vision.Tests;

public sealed class FocalEstimateTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(50, 0)]
    [InlineData(60, 0)]
    [InlineData(70, -0.05)]
    [InlineData(80, 0)]
    [InlineData(90, -0.03)]
    public void Thirty_tracked_frames_of_a_tilting_page_give_the_focal_length(double fov, double k1)
    {
        using var desk = new VirtualDesk(640, 480, new DeskConditions(), new DeskLens(640, 480, fov, k1));
        desk.AddPagesFrom(Repo.DataSets);
        var description = DataSetDescription.Read(Path.Combine(Repo.DataSets, "SeaBook.xml"), out var error) ?? throw new InvalidOperationException(error);
        using var targets = OfflineTracker.Load(description, out error) ?? throw new InvalidOperationException(error);
        // The tracker starts from the desk's guessed intrinsics, not the lens's true ones, so the
        // estimate gets no help from the answer.
        var tracker = targets.Start(desk.Intrinsics);
        var page = description.Targets.First(t => t.Name == "sea_ship");
        var estimate = new FocalEstimate(640, 480);
        // A reader picks the page up and tilts it towards the camera, moving it a little.
        var distance = 0.2 / Math.Tan(fov * Math.PI / 360);
        var tracked = 0;
        for (var i = 0; i < 60 && tracked < 30; i++)
        {
            // The distance shrinks as the field of view grows, so the page fills about the same
            // share of the picture in every case: 0.346 at 60°, 0.2 at 90°. Tilt rises by 0.8° a
            // frame from 15°, because perspective is what reveals the focal length.
            desk.Place("sea_ship", new PagePlacement(0.01 * Math.Sin(i * 0.3), 0.008 * Math.Cos(i * 0.2), distance, 15 + i * 0.8, 10 * Math.Sin(i * 0.15)));
            using var frame = desk.Render(i);
            if (tracker.Process(frame).FirstOrDefault(r => r.Name == "sea_ship" && r.Status.IsFound()) is not { Corners: { } corners }) continue;
            estimate.Add(corners, page.Width, page.Height);
            tracked++;
        }
        Assert.Equal(30, tracked);
        var truth = new DeskLens(640, 480, fov, k1).True.Fx;
        // No estimate counts as an infinite error, so the assertion below fails with its message.
        var relative = estimate.Focal is { } f ? Math.Abs(f / truth - 1) : double.PositiveInfinity;
        output.WriteLine($"{fov}° k1 {k1}: estimate {estimate.Focal:F1} against {truth:F1} ({relative * 100:F2} %); the 60° guess is {Math.Abs(desk.Intrinsics.Fx / truth - 1) * 100:F1} % off");
        Assert.True(relative < 0.05, $"estimate {estimate.Focal} against {truth}");
        Assert.NotNull(estimate.Intrinsics);
    }
}
