using Kelvora.Platform;

namespace Kelvora.Vision.Tests;

/// <summary>What each frame's poses rest on, as the offline tracker reports it.</summary>
public class FrameStatsTests
{
    [Fact]
    public void A_detection_reports_its_matches_and_a_followed_page_its_points_inliers_and_likeness()
    {
        using var desk = new Desk(DeskConditions.Webcam);
        desk.Camera.Place("sea_ship", new PagePlacement(0, 0, 0.42, 25, 10));
        Assert.True(Desk.Find(desk.Step(), "sea_ship")!.Status.IsFound());
        var detected = desk.Tracker.LastStats;
        Assert.True(detected.Features > 300, $"{detected.Features} features");
        var page = Assert.Single(detected.Pages);
        Assert.Equal(("sea_ship", PageFinding.Detected), (page.Name, page.Found));
        Assert.InRange(page.MatchInliers, TrackerSettings.Default.Recognition.MinInliers, page.Matches);
        Assert.InRange(page.Inliers, TrackerSettings.Default.Following.MinPoints, page.Points);

        desk.Step();
        var followed = Assert.Single(desk.Tracker.LastStats.Pages);
        Assert.Equal(PageFinding.Followed, followed.Found);
        Assert.Equal((0, 0), (followed.Matches, followed.MatchInliers));
        Assert.InRange(followed.Inliers, 0.75 * followed.Points, followed.Points);
        Assert.InRange(followed.Likeness, TrackerSettings.Default.Following.MinCorrelation, 1);
        // The rest of the frame is still searched for the book's other pages, with the followed page masked out.
        Assert.InRange(desk.Tracker.LastStats.Features, 1, detected.Features);

        desk.Camera.Hide();
        desk.Step();
        Assert.Empty(desk.Tracker.LastStats.Pages);
    }
}
