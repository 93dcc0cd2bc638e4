/*
 * Feeds StillFrames 60 frames of a page at rest, most of which it must call still, then 20 in
 * which the page moves on each time, none of which it may.
 */
namespace Kelvora.Vision.Tests;

public class StillFramesTests
{
    [Fact]
    public void A_page_lying_still_is_skipped_most_frames_and_a_page_moved_by_a_millimetre_never()
    {
        using var desk = new VirtualDesk(640, 480);
        desk.AddPagesFrom(Repo.DataSets);
        using var still = new StillFrames(TrackerSettings.Default.Motion);
        var placement = new PagePlacement(0, 0, 0.6, 20, 0);
        desk.Place("sea_ship", placement);

        // Sensor noise, blur and the drifting light of the desk's webcam look are all in these frames.
        var skipped = 0;
        for (var i = 0; i < 60; i++)
        {
            using var frame = desk.Render(i);
            if (still.IsStill(frame)) skipped++;
        }
        // The upper limit keeps a share of frames processed: were MaxStillSkipped 5, at least 60 /
        // 6 = 10 of the 60 must not be skipped.
        Assert.InRange(skipped, 40, 60 - 60 / (TrackerSettings.Default.Motion.MaxStillSkipped + 1));

        for (var i = 60; i < 80; i++)
        {
            // Offsets grow from 1 mm in frame 60 to 20 mm in frame 79.
            desk.Place("sea_ship", placement with { X = placement.X + 0.001 * (i - 59) });
            using var frame = desk.Render(i);
            Assert.False(still.IsStill(frame), $"frame {i}: a moving page was taken for a still one");
        }
    }
}
