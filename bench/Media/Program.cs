// Media benchmark.
// 1. Screenshot capture and save of a 1280x720 frame on the headless host, frames paced at 60 Hz
//    as a window would run: time from the press to the PNG in the gallery, frames in between,
//    and the slowest frame while the save runs (target: none over 20 ms; encoding is off the
//    main thread).
// 2. Decoding a 720p H.264 file (made here with ffmpeg): time per frame against the file's frame
//    interval, for the decoder alone and through the video player's thread and main-thread hand-off
//    (target: at least 3x faster than real time).
using System.Diagnostics;
using Kelvora;
using Kelvora.Media;
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.UI;
using Kelvora.Platform.Video;
using Kelvora.Screenshot;

const int Captures = 10;
const double FrameInterval = 1000.0 / 60;

var root = Directory.CreateTempSubdirectory("media-bench-").FullName;
try
{
    Capture();
    Decode();
}
finally
{
    Directory.Delete(root, recursive: true);
}

void Capture()
{
    using var host = new HeadlessHost(new HostOptions { Setup = KelvoraSystem.Setup, AssetsPath = root, DataDir = Path.Combine(root, "run"), ScreenWidth = 1280, ScreenHeight = 720, FrameTime = 1f / 60 });
    var log = host.Captured;
    BuildScene();
    host.Step();
    var code = host.Engine.FindFirst<ScreenshotCode>()!;

    var pressToFile = new List<double>();
    var framesBetween = new List<int>();
    var slowest = new List<double>();
    var reads = new List<double>();
    for (var i = 0; i < Captures; i++)
    {
        var before = log.Texts.Count(l => l.StartsWith("Media save result: True", StringComparison.Ordinal));
        var clock = Stopwatch.StartNew();
        code.OnSaveScreenshotPress();
        var frames = 0;
        var worst = 0.0;
        var read = 0.0;
        while (log.Texts.Count(l => l.StartsWith("Media save result: True", StringComparison.Ordinal)) == before)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            host.Step();
            var took = clock.Elapsed.TotalMilliseconds - start;
            // The frame that reads the screen is the host's (here the synthetic reader's) work;
            // the others carry the save.
            if (read == 0 && code.ss is not null) read = took;
            else worst = Math.Max(worst, took);
            frames++;
            // Wait for the next 60 Hz tick, as a window with vertical sync would.
            while (clock.Elapsed.TotalMilliseconds < frames * FrameInterval) Thread.Yield();
        }
        pressToFile.Add(clock.Elapsed.TotalMilliseconds);
        framesBetween.Add(frames);
        slowest.Add(worst);
        reads.Add(read);
        host.StepFrames(5);
    }
    var files = Directory.GetFiles(Path.Combine(host.Folders.PicturesPath, ScreenshotCode.AlbumName));
    Console.WriteLine($"capture and save of 1280x720, {Captures} captures, frames paced at 60 Hz ({new FileInfo(files[0]).Length / 1024} KiB PNG):");
    Console.WriteLine($"  press to PNG in the gallery: median {Median(pressToFile):F1} ms, max {pressToFile.Max():F1} ms");
    Console.WriteLine($"  frames from press to saved: median {Median(framesBetween.Select(f => (double)f).ToList()):F0}, max {framesBetween.Max()}");
    Console.WriteLine($"  frame that reads the screen (synthetic reader, 1280x720 picture): median {Median(reads):F2} ms, max {reads.Max():F2} ms");
    Console.WriteLine($"  slowest other frame while the PNGs are encoded and written: median {Median(slowest):F2} ms, max {slowest.Max():F2} ms (target <= 20 ms)");
}

void BuildScene()
{
    // The camera image: a full-screen picture with detail, so the PNG has real work to do.
    var camera = new byte[1280 * 720 * 4];
    var random = new Random(1);
    for (var i = 0; i < camera.Length; i += 4)
    {
        var x = i / 4 % 1280;
        var y = i / 4 / 1280;
        camera[i] = (byte)(x / 5 + random.Next(24));
        camera[i + 1] = (byte)(y / 3 + random.Next(24));
        camera[i + 2] = (byte)((x + y) / 8 + random.Next(24));
        camera[i + 3] = 255;
    }
    var view = new GameObject("CameraImage");
    view.AddComponent<Canvas>();
    view.AddComponent<RectTransform>().Stretch();
    view.AddComponent<Image>().sprite = Sprite.Whole(Texture.FromPixels("camera", 1280, 720, camera));

    var overlay = new GameObject("Overlay");
    overlay.AddComponent<Canvas>().sortingOrder = 1;
    overlay.AddComponent<RectTransform>().Stretch();
    var overlayGroup = overlay.AddComponent<CanvasGroup>();

    var preview = new GameObject("Preview");
    preview.AddComponent<Canvas>().sortingOrder = 2;
    preview.AddComponent<RectTransform>().Stretch();
    var group = preview.AddComponent<CanvasGroup>();
    var polaroid = new GameObject("Polaroid");
    polaroid.Transform.SetParent(preview.Transform, keepWorldPose: false);
    polaroid.AddComponent<RectTransform>();
    var image = polaroid.AddComponent<Image>();
    var viewObject = new GameObject("ScreenshotView");
    viewObject.Transform.SetParent(preview.Transform, keepWorldPose: false);
    var screenshotView = viewObject.AddComponent<UIView>();
    var console = viewObject.AddComponent<Text>();

    var holder = new GameObject("Screenshots");
    holder.SetActive(false);
    var code = holder.AddComponent<ScreenshotCode>();
    (code.hideGUI, code.uis, code.screenshot, code.polaroidCG, code.screenshotView, code.console) = (true, [overlayGroup], image, group, screenshotView, console);
    holder.SetActive(true);
}

void Decode()
{
    var video = Path.Combine(root, "bench-720p.mp4");
    var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg")
    {
        ArgumentList = { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=30", "-frames:v", "300", "-c:v", "libx264", "-pix_fmt", "yuv420p", video },
    })!;
    ffmpeg.WaitForExit();

    var decoders = new OpenCvVideoDecoders();
    using (var decoder = decoders.Open(video))
    {
        var info = decoder.Info;
        var buffer = new byte[info.Width * info.Height * 4];
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            if (!decoder.ReadFrame(buffer)) break;
            times.Add(clock.Elapsed.TotalMilliseconds - start);
        }
        var interval = 1000 / info.FrameRate;
        Console.WriteLine($"decoding {info.Width}x{info.Height} H.264 at {info.FrameRate} fps, {times.Count} frames, to RGBA:");
        Console.WriteLine($"  decoder alone: median {Median(times):F2} ms a frame, p95 {Percentile(times, 0.95):F2} ms, against {interval:F1} ms a frame: {interval / times.Average():F1}x real time");
    }

    // Through the player: its decoding thread, the main-thread hand-off and the texture writes,
    // with the host's clock running as fast as frames come.
    using var host = new HeadlessHost(new HostOptions { Setup = KelvoraSystem.Setup, AssetsPath = root, DataDir = Path.Combine(root, "run2"), FrameTime = 1f / 30 });
    host.Engine.RemoveLogSink(host.Captured);
    host.Engine.Media.VideoDecoders = decoders;
    var o = new GameObject("Video");
    o.SetActive(false);
    var player = o.AddComponent<VideoPlayer>();
    (player.url, player.isLooping, player.playOnAwake) = (video, false, true);
    var ended = false;
    player.loopPointReached += _ => ended = true;
    var wall = Stopwatch.StartNew();
    o.SetActive(true);
    while (!ended && wall.Elapsed < TimeSpan.FromMinutes(1)) host.Step();
    var seconds = wall.Elapsed.TotalSeconds;
    Console.WriteLine($"  through the video player: {player.framesShown} frames shown, {player.framesSkipped} skipped, in {seconds:F2} s for {300 / 30.0:F0} s of video: {300 / 30.0 / seconds:F1}x real time");
}

static double Median(List<double> values) => Percentile(values, 0.5);

static double Percentile(List<double> values, double p)
{
    var sorted = values.Order().ToArray();
    return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
