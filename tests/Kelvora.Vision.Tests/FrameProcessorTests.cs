/*
 * Calls the frame processor directly on a scripted camera and checks what each call reads,
 * publishes and logs, and when it lets go of page models. The processors run in lockstep mode, and
 * each Process call does one round on the test's own thread, so the sequence of calls alone
 * decides the outcome. Targets, tracking and the camera are changed between calls, and the next
 * call shows the effect.
 */
using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision.Tests;

/// <summary>The tracker's work on one frame, driven directly, with no worker thread: the picture it publishes, a camera's end and its released pages.</summary>
public sealed class FrameProcessorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the frame and the folder are not
    /// shared between tests.
    /// </summary>
    private readonly Mat _frame = ScriptedCamera.DeskFrame();
    private readonly string _root = Directory.CreateTempSubdirectory("frame-processor-").FullName;

    public void Dispose()
    {
        _frame.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Reads a new set of models on each call, so two calls give sets that can be released
    /// separately; a data set that can't be read fails the test with the reader's error.
    /// </summary>
    private static List<TargetModel> SeaBook()
    {
        var description = DataSetDescription.Read(Path.Combine(Repo.DataSets, "SeaBook.xml"), out var error) ?? throw new InvalidOperationException(error);
        return DataSetFile.Read(description, out error) ?? throw new InvalidOperationException(error);
    }

    [Fact]
    public void The_picture_published_is_the_camera_frame_as_opaque_RGBA_rows_top_row_first()
    {
        using var processor = FrameProcessor.For(new ScriptedCamera(_frame, 1 / 30.0), lockstep: true);
        var image = processor.Process().Published!.Image!;

        Assert.Equal((640, 480, 1L), (image.Width, image.Height, image.Sequence));
        foreach (var (x, y) in new[] { (0, 0), (639, 0), (320, 240), (17, 401), (639, 479) })
        {
            var bgr = _frame.At<Vec3b>(y, x);
            // Four bytes a pixel, rows packed without padding: pixel (17, 401) of a 640-wide
            // picture starts at (401 * 640 + 17) * 4 = 1026628.
            var at = (y * image.Width + x) * 4;
            // OpenCV keeps the pixel as blue, green, red, so Item2 is the red that comes first in
            // RGBA.
            Assert.Equal((bgr.Item2, bgr.Item1, bgr.Item0, (byte)255), (image.Rgba[at], image.Rgba[at + 1], image.Rgba[at + 2], image.Rgba[at + 3]));
        }
        Assert.All(Enumerable.Range(0, image.Width * image.Height), i => Assert.Equal(255, image.Rgba[i * 4 + 3]));
    }

    [Fact]
    public void A_camera_that_ends_is_reported_once_with_its_pages_lost_and_another_camera_is_read_and_reported_in_its_turn()
    {
        using var host = new HeadlessHost(new HostOptions { AssetsPath = _root, DataDir = _root });
        var pages = SeaBook();
        try
        {
            using var processor = FrameProcessor.For(new ScriptedCamera(_frame, 1 / 30.0, "first camera", framesBeforeEnd: 2), lockstep: true);
            processor.SetTargets(pages);
            processor.Tracking = true;
            // ToList makes the four calls here, once; a lazy sequence would process further frames
            // each time an assertion went through it. Two calls read frames, the third meets the
            // camera's end and the fourth has nothing left to publish.
            var outcomes = Enumerable.Range(0, 4).Select(_ => processor.Process()).ToList();

            Assert.Equal([true, true, false, false], outcomes.Select(o => o.FrameRead));
            Assert.All(outcomes.Take(2), o => Assert.NotNull(o.Published!.Image));
            var end = outcomes[2].Published!;
            Assert.Null(end.Image);
            Assert.Equal(pages.Select(p => (p.Name, TrackableStatus.NO_POSE)), end.Targets.Select(t => (t.Name, t.Status)));
            Assert.Null(outcomes[3].Published);

            // A new camera brings a new end to report: its single frame is published with a
            // picture, then the next call publishes without one and logs the second error.
            processor.Camera = new ScriptedCamera(_frame, 1 / 30.0, "second camera", framesBeforeEnd: 1);
            Assert.NotNull(processor.Process().Published!.Image);
            Assert.Null(processor.Process().Published!.Image);
            Assert.Equal(["Camera 'first camera' stopped giving frames; tracking goes on without a picture",
                "Camera 'second camera' stopped giving frames; tracking goes on without a picture"], host.Captured.Errors);
        }
        finally
        {
            // The processor is declared inside the try block, so it is already disposed when the
            // models it was given are.
            foreach (var page in pages) page.Dispose();
        }
    }

    [Fact]
    public void Released_pages_go_at_once_before_the_first_frame_and_later_once_a_frame_has_let_them_go()
    {
        var early = SeaBook();
        var late = SeaBook();
        using var processor = FrameProcessor.For(new ScriptedCamera(_frame, 1 / 30.0), lockstep: true);
        // These pages were never set as targets and no frame has run, so nothing can hold them and
        // none stay waiting.
        processor.Retire(early);
        Assert.Equal(0, processor.RetiredCount);

        processor.SetTargets(late);
        processor.Process();
        // Clearing the targets comes before retiring them, so the next Process call works without
        // these pages and can let them go.
        processor.SetTargets([]);
        processor.Retire(late);
        // The frame in progress may still be looking for them.
        Assert.Equal(late.Count, processor.RetiredCount);
        processor.Process();
        Assert.Equal(0, processor.RetiredCount);
    }
}
