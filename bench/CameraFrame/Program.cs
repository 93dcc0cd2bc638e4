// Camera-frame benchmark: what a camera frame costs the main thread. The OpenCV tracker runs live
// on the virtual desk (a page moving, so every frame is passed on), and the menu's camera picture
// shows its images, as the camera view does: take the processed frame at the tracking step, hand
// the image to a texture. The main thread steps the headless host as fast as it can; the steps
// that brought a new camera image are timed against the steps that did not, and the bytes the main
// thread allocated per camera frame are counted. The texture upload itself (the window's) is not
// part of this: it is the same upload of the same RGBA bytes either way.
using System.Diagnostics;
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.UI;
using Kelvora.Vision;

const int CameraFrames = 150;

var repo = FindRepo();
foreach (var (width, height) in new[] { (640, 480), (1280, 720) })
{
    var (withImage, without, bytes) = Measure(width, height);
    Console.WriteLine($"{width}x{height}: a step with a new camera image: median {Median(withImage):F3} ms, p95 {Percentile(withImage, 0.95):F3} ms; " +
        $"without: median {Median(without):F3} ms; the camera frame's own cost {Median(withImage) - Median(without):F3} ms; " +
        $"allocated on the main thread per camera frame: {bytes:F0} bytes ({withImage.Count} camera frames)");
}
return 0;

(List<double> WithImage, List<double> Without, double BytesPerCameraFrame) Measure(int width, int height)
{
    var root = Directory.CreateTempSubdirectory("cameraframe-bench-").FullName;
    try
    {
        // Disposed after the host, whose tracker reads it until then.
        using var desk = new VirtualDesk(width, height);
        desk.AddPagesFrom(Path.Combine(repo, "assets", "Datasets"));
        using var host = new HeadlessHost(new HostOptions { AssetsPath = Path.Combine(repo, "assets"), DataDir = root });
        host.Engine.RemoveLogSink(host.Captured);
        var tracker = new VisionTracker(desk, lockstep: false);
        TrackingKit.UseBackend(() => tracker);
        var picture = new GameObject("Picture");
        picture.AddComponent<Image>();
        picture.AddComponent<CameraPicture>();
        TrackingKit.Instance.Init();

        var withImage = new List<double>();
        var without = new List<double>();
        long allocated = 0;
        var last = -1L;
        var step = 0L;
        var clock = Stopwatch.StartNew();
        // The first images warm up the worker and the picture's texture.
        var warmup = 10;
        while (withImage.Count < CameraFrames)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException("the camera gave too few frames");
            desk.Place("sea_ship", new PagePlacement(0.05 * Math.Sin(step++ / 2000.0), 0, 0.45, 20, 0));
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Step();
            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            var sequence = TrackingKit.Instance.CameraImage?.Sequence ?? -1;
            var fresh = sequence != last;
            last = sequence;
            if (warmup > 0)
            {
                if (fresh) warmup--;
                continue;
            }
            if (fresh)
            {
                withImage.Add(elapsed);
                allocated += bytes;
            }
            else without.Add(elapsed);
        }
        return (withImage, without, (double)allocated / withImage.Count);
    }
    finally
    {
        Directory.Delete(root, recursive: true);
    }
}

static double Median(List<double> values) => Percentile(values, 0.5);

static double Percentile(List<double> values, double p)
{
    var sorted = values.Order().ToList();
    return sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
}

static string FindRepo()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Corvelle.slnx"))) return dir.FullName;
    throw new InvalidOperationException("run the benchmark from inside the repository");
}
