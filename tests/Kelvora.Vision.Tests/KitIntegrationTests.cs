/*
 * Runs the whole tracking kit without a window and compares what it reports with what the virtual
 * desk knows to be true. KitOnDeskHost supplies the frame loop, the tracker and the desk. A test
 * adds its targets, calls StartWithShippedDataSets, places a page and steps frames until the
 * target's status changes. Further tests swap the camera for a video file or for VanishingCamera,
 * to see that a lost or unreadable source is logged while the kit stays started.
 */
using System.Numerics;
using Kelvora.Platform;
using OpenCvSharp;
using Xunit.Abstractions;

namespace Kelvora.Vision.Tests;

/// <summary>The tracking kit with the OpenCV tracker and the virtual desk, driven frame by frame.</summary>
public class KitIntegrationTests(ITestOutputHelper output)
{
    private static void StartWithShippedDataSets(KitOnDeskHost t)
    {
        // Callers that need a target add it before this call, so it is already there when the
        // datasets load. The two steps let the new components run and load the data.
        new GameObject("Tracker").AddComponent<TrackerInitializer>();
        var loader = new GameObject("Datasets").AddComponent<DynamicDataSetLoader>();
        loader.datasetsToLoad.AddRange(["SeaBook", "TownBook", "HarbourPoster"]);
        t.Host.StepFrames(2);
    }

    [Fact]
    public void The_loader_finds_and_loads_the_shipped_datasets_and_a_desk_page_is_posed_on_its_target()
    {
        using var t = new KitOnDeskHost();
        var target = t.AddTarget("town_market");
        StartWithShippedDataSets(t);
        // The log follows the order of the names, not the order in which the loader was asked for
        // them: HarbourPoster was asked for last and comes first.
        Assert.Equal(["TRY: HarbourPoster", "HarbourPoster", "TRY: SeaBook", "SeaBook", "TRY: TownBook", "TownBook"], t.Log.Texts);

        t.Desk.Place("town_market", new PagePlacement(0.02, -0.01, 0.4, 30, 20));
        Assert.True(t.Host.StepUntil(() => target.CurrentStatus.IsFound(), 5), "the page was not found");
        // A target can count as found before its status is TRACKED, so a few more frames pass
        // before the exact status is checked.
        t.Host.StepFrames(3);
        Assert.Equal(TrackableStatus.TRACKED, target.CurrentStatus);
        var truth = t.Desk.Truth("town_market")!.Value.Pose;
        Assert.True(Vector3.Distance(truth.Position, target.Transform.Position) < 0.01, $"{target.Transform.Position} vs {truth.Position}");

        // The host draws the very frame the pose was measured on, as RGBA.
        var image = TrackingKit.Instance.CameraImage!;
        Assert.Equal((640, 480, 640 * 480 * 4), (image.Width, image.Height, image.Rgba.Length));

        t.Desk.Hide();
        // The target must be let go once its page has left the picture, and the whole run must
        // have logged no error.
        Assert.True(t.Host.StepUntil(() => !target.CurrentStatus.IsFound(), 5));
        Assert.Empty(t.Log.Errors);
    }

    [Theory]
    [InlineData(640, 480)]
    [InlineData(960, 540)]
    public void Content_on_a_tracked_target_is_drawn_on_the_page_in_the_camera_image(int screenWidth, int screenHeight)
    {
        using var t = new KitOnDeskHost(screenWidth: screenWidth, screenHeight: screenHeight);
        // The fit tells which part of the camera image the screen shows. The second screen size
        // has another shape than the 640 by 480 image, so the offsets and the scale are tested as
        // well.
        var fit = CameraBackground.Fit(t.Desk.Intrinsics, screenWidth, screenHeight);
        var cameraObject = new GameObject("ARCamera");
        cameraObject.AddComponent<TrackingCamera>();
        var camera = cameraObject.AddComponent<Camera>();
        var target = t.AddTarget("sea_ship");
        StartWithShippedDataSets(t);
        t.Desk.Place("sea_ship", new PagePlacement(0.03, 0.02, 0.4, 35, 25));
        Assert.True(t.Host.StepUntil(() => target.CurrentStatus.IsFound(), 5));
        t.Host.StepFrames(2);
        Assert.Equal(fit.VerticalFieldOfView, camera.fieldOfView, 3);

        // The page's corners in the target's frame: x right, z to the top edge, in metres.
        const float w = 0.105f, h = 0.1487f;
        // w and h are half sides, for a page of 0.21 by about 0.297 m centred on the target's
        // origin. The corners run clockwise from the top left, the order of the desk's true
        // corners.
        var corners = new[] { new Vector3(-w, 0, h), new Vector3(w, 0, h), new Vector3(w, 0, -h), new Vector3(-w, 0, -h) };
        // Screen pixels per camera pixel: a 960 px wide screen showing 640 px of the image gives
        // 1.5, and the allowance below becomes 3 screen pixels, still 2 in the camera image.
        var scale = screenWidth / fit.SourceWidth;
        var truth = t.Desk.Truth("sea_ship")!.Value.Corners;
        for (var i = 0; i < 4; i++)
        {
            var onScreen = camera.WorldToScreenPoint(target.Transform.TransformPoint(corners[i]), out var inFront);
            var expected = new Vector2((truth[i].X - fit.SourceX) * scale, (truth[i].Y - fit.SourceY) * scale);
            // A point behind the camera can project to a plausible place on screen, so its side is
            // checked apart from its position.
            Assert.True(inFront);
            Assert.True(Vector2.Distance(expected, onScreen) < 2 * scale, $"corner {i}: {onScreen} on screen, page at {expected}");
        }
    }

    [Fact]
    public void Two_taps_on_the_camera_view_log_macro_then_auto_and_reach_the_camera()
    {
        using var t = new KitOnDeskHost();
        new GameObject("ARCamera").AddComponent<Autofocus>();
        StartWithShippedDataSets(t);
        var modes = new List<FocusMode>();
        for (var tap = 0; tap < 2; tap++)
        {
            // Press and release each get a frame of their own, so the second tap is seen as a new
            // press.
            t.Host.Input.SetButton(0, true);
            t.Host.Step();
            t.Host.Input.SetButton(0, false);
            t.Host.Step();
            // The desk holds just its current mode, so it is read after each tap.
            modes.Add(t.Desk.FocusMode);
        }
        // The loader's lines are in the same log and are filtered out.
        Assert.Equal(["Macro", "Auto"], t.Log.Texts.Where(l => l is "Macro" or "Auto"));
        Assert.Equal([FocusMode.MACRO, FocusMode.CONTINUOUS_AUTO], modes);
    }

    [Theory]
    [InlineData("desk sea_fish NaN NaN NaN NaN NaN", "'NaN' is not a finite number")]
    [InlineData("desk sea_fish 0 0 Infinity 0 0", "'Infinity' is not a finite number")]
    public void A_desk_line_with_a_number_that_is_not_finite_is_refused(string line, string expected)
    {
        using var t = new KitOnDeskHost();
        t.Host.Script = InputScript.Parse(line, "test.script", new DeskScript { Desk = t.Desk }.AddTo(InputScript.BuiltInActions));
        t.Host.Step();

        // Exactly one error is expected, with script lines counted from 1 and the offending text
        // quoted.
        Assert.Equal([$"Script line 1: {expected}"], t.Log.Errors);
    }

    [Fact]
    public void Script_actions_place_and_hide_desk_pages()
    {
        using var t = new KitOnDeskHost();
        var target = t.AddTarget("sea_fish");
        StartWithShippedDataSets(t);
        // The script shows a page for some frames, names a page that does not exist, then hides
        // the desk. The final NO_POSE needs the last line to have run, so the bad third line must
        // not stop the script.
        var script = InputScript.Parse("desk sea_fish 0 0 0.3 20 10\nframes 5\ndesk nowhere 0 0 0.3 0 0\ndesk hide\n", "test.script",
            new DeskScript { Desk = t.Desk }.AddTo(InputScript.BuiltInActions));
        var statuses = new List<TrackableStatus>();
        t.Host.Script = script;
        for (var i = 0; i < 12; i++)
        {
            t.Host.Step();
            // The page is tracked for part of the run, so the status of each frame is kept; the
            // last one alone would not show it.
            statuses.Add(target.CurrentStatus);
        }
        Assert.Contains(TrackableStatus.TRACKED, statuses);
        Assert.Equal(TrackableStatus.NO_POSE, statuses[^1]);
        Assert.Contains(t.Log.Errors, e => e.StartsWith("Script line 3: the desk has no page 'nowhere'"));
    }

    [Fact]
    public void Smoothing_reduces_the_jitter_of_a_still_page()
    {
        using var t = new KitOnDeskHost();
        t.Desk.Conditions = new DeskConditions(NoiseSigma: 8, BlurSigma: 0.8, LightingSwing: 0.2);
        var target = t.AddTarget("sea_lighthouse");
        var raw = new List<Vector2[]>();
        var smoothed = new List<Vector2[]>();
        var intrinsics = t.Desk.Intrinsics;
        // Takes the pose as the tracker delivers it. The callback is registered before ARStabilise
        // is added, and the smoothed pose is read from the same transform later in the frame, when
        // the host draws.
        TrackingKit.Instance.RegisterTrackablesUpdatedCallback(() => { if (target.CurrentStatus.IsFound()) raw.Add(Project(target.Transform, intrinsics)); });
        target.GameObject.AddComponent<ARStabilise>();
        StartWithShippedDataSets(t);
        t.Desk.Place("sea_lighthouse", new PagePlacement(0, 0, 0.5, 35, 10));
        Assert.True(t.Host.StepUntil(() => target.CurrentStatus.IsFound(), 5));
        t.Host.Draw = () => smoothed.Add(Project(target.Transform, intrinsics));
        // Drops what was gathered while the page was being found, so both lists start at the same
        // frame.
        raw.Clear();
        t.Host.StepFrames(40);

        // Averages how far the four corners move from one frame to the next, leaving out the first
        // 12 frames while the smoothing settles. Forty entries give 27 pairs; fewer than 14 give
        // none, and Average then throws.
        double Jitter(List<Vector2[]> corners) => corners.Skip(12).Zip(corners.Skip(13), (a, b) => a.Zip(b, Vector2.Distance).Average()).Average();
        var before = Jitter(raw);
        var after = Jitter(smoothed);
        output.WriteLine($"jitter of a still page: {before:F3} px per frame before smoothing, {after:F3} px after");
        Assert.True(after < before, $"smoothing did not help: {before:F3} -> {after:F3}");
    }

    /// <summary>The page's corners on screen from its object's pose (engine camera at the origin).</summary>
    private static Vector2[] Project(Transform target, CameraIntrinsics k)
    {
        // A pinhole projection: with Fx 600 and Cx 320, a point 0.1 to the right at depth 0.5
        // lands at 320 + 120 = 440. Y is subtracted because it points up in the engine and down in
        // the image.
        const float w = 0.105f, h = 0.1487f;
        return new[] { new Vector3(-w, 0, h), new Vector3(w, 0, h), new Vector3(w, 0, -h), new Vector3(-w, 0, -h) }
            .Select(target.TransformPoint)
            .Select(p => new Vector2((float)(k.Cx + k.Fx * p.X / p.Z), (float)(k.Cy - k.Fy * p.Y / p.Z)))
            .ToArray();
    }

    [Fact]
    public void A_camera_that_vanishes_mid_run_is_reported_and_its_targets_are_lost()
    {
        // The page goes on this desk, which feeds the camera, and not on the host's own t.Desk,
        // which no camera reads here. Declared first, it is disposed after the host that uses it.
        using var desk = new VirtualDesk();
        desk.AddPagesFrom(Repo.DataSets);
        using var t = new KitOnDeskHost(new VanishingCamera(desk, framesBeforeGone: 8));
        var target = t.AddTarget("sea_ship");
        StartWithShippedDataSets(t);
        desk.Place("sea_ship", new PagePlacement(0, 0, 0.35, 10, 0));
        Assert.True(t.Host.StepUntil(() => target.CurrentStatus.IsFound(), 5));
        // The page is never taken away, so the target can be lost only through the camera.
        Assert.True(t.Host.StepUntil(() => !target.CurrentStatus.IsFound(), 12));
        // More frames without a camera must not log the error again.
        t.Host.StepFrames(5);
        Assert.Equal(["Camera 'vanishing desk' stopped giving frames; tracking goes on without a picture"], t.Log.Errors);
        Assert.True(TrackingKit.Instance.IsStarted);
    }

    [Fact]
    public void A_video_file_that_is_not_a_video_is_reported_and_the_kit_still_starts()
    {
        // The random part of the name keeps parallel runs from using the same file.
        var notVideo = Path.Combine(Path.GetTempPath(), $"not-a-video-{Guid.NewGuid():N}.mp4");
        File.WriteAllText(notVideo, "this is a text file, not a video");
        try
        {
            using var t = new KitOnDeskHost(CaptureSource.VideoFile(notVideo));
            StartWithShippedDataSets(t);
            Assert.Contains(t.Log.Errors, e => e.StartsWith("Tracking camera:") && e.Contains("is not a video OpenCV can read"));
            Assert.True(TrackingKit.Instance.IsStarted);
            // Datasets must load, and frames must step, with no camera at all.
            Assert.Contains("SeaBook", t.Log.Texts);
            t.Host.StepFrames(3);
        }
        finally
        {
            // The host is declared inside the try block, so it has been disposed by the time the
            // file is deleted.
            File.Delete(notVideo);
        }
    }

    [Fact]
    public void A_real_video_file_is_read_and_tracked()
    {
        var video = Path.Combine(Path.GetTempPath(), $"desk-{Guid.NewGuid():N}.avi");
        try
        {
            // The block closes the writer, which completes the file, before the tracker opens it.
            using (var desk = new VirtualDesk())
            {
                desk.AddPagesFrom(Repo.DataSets);
                desk.Place("town_houses", new PagePlacement(0, 0, 0.4, 20, 0));
                using var writer = new VideoWriter(video, FourCC.MJPG, 30, new Size(640, 480));
                // OpenCV's writer does not throw when it cannot open a file or lacks the codec, so
                // this is checked here.
                Assert.True(writer.IsOpened());
                for (var i = 0; i < 10; i++)
                {
                    // The page drifts and turns a little in each frame, ending at 0.027 across and
                    // a turn of 9.
                    desk.Place("town_houses", new PagePlacement(0.003 * i, 0, 0.4, 20, i));
                    using var frame = desk.Render(i);
                    writer.Write(frame);
                }
            }
            // A video file does not carry the camera's intrinsics, so they are passed in.
            using var t = new KitOnDeskHost(CaptureSource.VideoFile(video, CameraIntrinsics.FromFieldOfView(640, 480, 56)));
            var target = t.AddTarget("town_houses");
            StartWithShippedDataSets(t);
            Assert.True(t.Host.StepUntil(() => target.CurrentStatus.IsFound(), 4));
            // The file ends: reported once, the target is let go.
            Assert.True(t.Host.StepUntil(() => !target.CurrentStatus.IsFound(), 15));
            Assert.Single(t.Log.Errors);
        }
        finally
        {
            File.Delete(video);
        }
    }
}

/// <summary>A camera that gives desk frames for a while and then is gone, as an unplugged webcam.</summary>
internal sealed class VanishingCamera(VirtualDesk desk, int framesBeforeGone) : ICameraSource
{
    private int _given;

    public string Description => "vanishing desk";
    /// <summary>
    /// With a limit of 8 this turns true as soon as the eighth frame has been asked for, before any
    /// call fails.
    /// </summary>
    public bool HasEnded => _given >= framesBeforeGone;
    public int Width => desk.Width;
    public int Height => desk.Height;
    public CameraIntrinsics Intrinsics => desk.Intrinsics;
    public double FrameInterval => 0;
    public bool Open(out string? error) => desk.Open(out error);
    public bool SetFocusMode(FocusMode mode) => desk.SetFocusMode(mode);

    public bool TryGetFrame(out Mat frame, out double timestamp)
    {
        if (HasEnded)
        {
            // The frame is null when the method returns false, so callers must look at the result
            // first.
            frame = null!;
            timestamp = 0;
            return false;
        }
        // Counted before the desk answers, so a call for which the desk has no frame uses up one
        // of the allowed frames too.
        _given++;
        return desk.TryGetFrame(out frame, out timestamp);
    }

    /// <summary>
    /// The desk belongs to the test that made it, which disposes it.
    /// </summary>
    public void Dispose() { }
}
