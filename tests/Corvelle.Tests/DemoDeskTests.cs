using Corvelle.Cli;
using Kelvora;
using Kelvora.AR;
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.ImageTargets;
using Kelvora.Shell;
using Kelvora.Vision;
using OpenCvSharp;

namespace Corvelle.Tests;

/// <summary>The Demo's own desk: which runs get one, and the tracker seeing it only while the Demo runs.</summary>
public sealed class DemoDeskTests
{
    [Theory]
    [InlineData(null, false, true)] // a webcam chosen by itself: the Demo still needs no print
    [InlineData(null, true, false)] // no webcam: the app's camera is the desk already
    [InlineData("0", false, false)] // a camera the reader named is kept
    [InlineData("walk.mp4", false, false)]
    [InlineData("desk", true, false)]
    public void The_demo_gets_a_desk_of_its_own_only_when_no_camera_was_named_and_the_app_does_not_see_the_desk(string? named, bool appSeesDesk, bool wanted) =>
        Assert.Equal(wanted, DemoDesk.IsWanted(named, appSeesDesk));

    /// <summary>Whether the kit's picture is the webcam's plain grey: every colour byte 128 (the fourth of each pixel is its opacity).</summary>
    private static bool SeesGrey() => TrackingKit.Instance.CameraImage is { } image && image.Rgba.Where((_, i) => i % 4 != 3).All(b => b == 128);

    [Fact]
    public void The_tracker_sees_the_desk_while_the_demo_runs_and_its_own_camera_before_and_after()
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "Corvelle.slnx"))) repo = repo.Parent!;
        var work = Directory.CreateTempSubdirectory("corvelle-demo-desk-").FullName;
        try
        {
            // The app's own camera, standing in for a webcam: a plain grey picture, frame after frame.
            var still = Path.Combine(work, "webcam.png");
            using (var grey = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(128))) Cv2.ImWrite(still, grey);
            var webcam = new ImageSequenceSource(Enumerable.Repeat(still, 1000).ToArray());
            var assets = Path.Combine(repo.FullName, "assets");
            // Disposed after the host, whose tracker may read it until then.
            using var desk = TrackerSetup.MakeDesk(Path.Combine(assets, "Datasets"), new CameraChoice(null));
            using var host = new HeadlessHost(new HostOptions { Setup = KelvoraSystem.Setup, AssetsPath = assets, DataDir = Path.Combine(work, "run") });
            var tracker = new VisionTracker(webcam, lockstep: true);
            TrackingKit.UseBackend(() => tracker);
            var demo = new DemoDesk(tracker, desk);
            host.Engine.AddTrackingStep(() => demo.Follow(host.Engine.ActiveScene.Name));
            demo.Desk.Place("town_houses", new PagePlacement(0, 0, 0.45, 25, 0));

            var page = new GameObject("town_houses").AddComponent<TrackableBehaviour>();
            page.trackableName = "town_houses";
            new GameObject("Tracker").AddComponent<TrackerInitializer>();
            new GameObject("Datasets").AddComponent<DynamicDataSetLoader>().datasetsToLoad.Add("TownBook");
            host.StepFrames(10);
            Assert.False(page.CurrentStatus.IsFound(), "the page was found in the webcam's grey picture");
            Assert.True(SeesGrey());

            Assert.True(host.LoadScene(ProductScenes.DemoScene));
            Assert.True(host.StepUntil(() => TrackingKit.Instance.StatusOf("town_houses").Status.IsFound(), 20), "the Demo did not see its page on the desk");
            Assert.True(demo.IsInUse);
            Assert.False(SeesGrey());

            Assert.True(host.LoadScene("MainMenu"));
            Assert.True(host.StepUntil(() => !TrackingKit.Instance.StatusOf("town_houses").Status.IsFound(), 20), "the desk was still seen after the Demo");
            Assert.False(demo.IsInUse);
            Assert.True(host.StepUntil(SeesGrey, 3), "the webcam's picture did not come back");
            Assert.DoesNotContain(host.Captured.Errors, e => e.StartsWith("The tracker failed"));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
