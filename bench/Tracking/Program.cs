// Tracking benchmark on 640 × 480 desk frames: recognition and following time per frame with
// datasets of 1, 10 and 50 targets, beside a plain OpenCV detect-and-match-every-frame baseline
// (ORB + brute-force Hamming matcher + RANSAC) in the same run.
// Run: dotnet run -c Release --project bench/Tracking [-- FRAMES]
using System.Diagnostics;
using Kelvora.Platform;
using Kelvora.Vision;
using OpenCvSharp;

var frames = args.Length > 0 ? int.Parse(args[0]) : 120;
var root = FindRoot();
var pages = Directory.GetFiles(Path.Combine(root, "content", "pages"), "*.png").Order().ToArray();
var work = Directory.CreateTempSubdirectory("kelvora-bench-").FullName;
Console.WriteLine($"{frames} frames of 640x480 per case, {Environment.ProcessorCount} cores");
Console.WriteLine($"{"targets",7} {"case",-34} {"median ms",10} {"p95 ms",8} {"found",6}");
try
{
    foreach (var count in new[] { 1, 10, 50 })
        Run(count);
    MainThread();
}
finally
{
    Directory.Delete(work, recursive: true);
}

void Run(int count)
{
    // More targets than sample pages: each page again, cropped and turned, is a different target.
    var images = new List<string>();
    for (var i = 0; i < count; i++)
    {
        var path = Path.Combine(work, $"t{count}_{i:D2}.png");
        using var page = Cv2.ImRead(pages[i % pages.Length]);
        using var variant = Variant(page, i / pages.Length);
        Cv2.ImWrite(path, variant);
        images.Add(path);
    }
    DataSetBuilder.Build($"Bench{count}", images, 0.21, work);
    var description = DataSetDescription.Read(Path.Combine(work, $"Bench{count}.xml"), out var error) ?? throw new InvalidOperationException(error);
    using var desk = new VirtualDesk();
    desk.AddPagesFrom(work);
    var shown = description.Targets[0].Name;

    // Recognition: the page comes and goes so every frame is a search.
    using (var tracker = OfflineTracker.Load(description, out _)!.Start(desk.Intrinsics))
    {
        var times = new List<double>();
        var found = 0;
        for (var f = 0; f < frames; f++)
        {
            tracker.Start(desk.Intrinsics);
            desk.Place(shown, Wobble(f));
            using var frame = desk.Render(f);
            var results = tracker.Process(frame);
            times.Add(tracker.LastTimes.Recognition.TotalMilliseconds);
            if (results.Any(r => r.Name == shown && r.Status.IsFound())) found++;
        }
        Report(count, "recognition (search every frame)", times, found);
    }

    // Following: the page is found once, then followed while it moves.
    using (var tracker = OfflineTracker.Load(description, out _)!.Start(desk.Intrinsics))
    {
        var times = new List<double>();
        var found = 0;
        for (var f = 0; f < frames; f++)
        {
            desk.Place(shown, Wobble(f));
            using var frame = desk.Render(f);
            var results = tracker.Process(frame);
            if (f > 0) times.Add(tracker.LastTimes.Following.TotalMilliseconds);
            if (results.Any(r => r.Name == shown && r.Status.IsFound())) found++;
        }
        Report(count, "following one page", times, found);
    }

    Baseline(count, description, desk, shown);
}

// Plain OpenCV: detect, brute-force match against every target and fit a homography, every frame.
void Baseline(int count, DataSetDescription description, VirtualDesk desk, string shown)
{
    using var orb = ORB.Create(3000, 1.4f, 6);
    using var trainOrb = ORB.Create(800, 1.4f, 6);
    var train = new List<(string Name, Mat Descriptors, KeyPoint[] Keypoints)>();
    foreach (var target in description.Targets)
    {
        using var page = Cv2.ImRead(Path.Combine(work, target.Name + ".png"), ImreadModes.Grayscale);
        using var small = page.Resize(new Size(target.ImageWidth, target.ImageHeight), 0, 0, InterpolationFlags.Area);
        var d = new Mat();
        trainOrb.DetectAndCompute(small, null, out var k, d);
        train.Add((target.Name, d, k));
    }
    using var matcher = new BFMatcher(NormTypes.Hamming);
    var times = new List<double>();
    var found = 0;
    for (var f = 0; f < frames; f++)
    {
        desk.Place(shown, Wobble(f));
        using var frame = desk.Render(f);
        using var gray = frame.CvtColor(ColorConversionCodes.BGR2GRAY);
        var clock = Stopwatch.StartNew();
        using var descriptors = new Mat();
        orb.DetectAndCompute(gray, null, out var keypoints, descriptors);
        foreach (var (name, d, k) in train)
        {
            var matches = matcher.KnnMatch(descriptors, d, 2).Where(m => m.Length == 2 && m[0].Distance < 0.8f * m[1].Distance).ToArray();
            if (matches.Length < 15) continue;
            using var src = Mat.FromPixelData(matches.Length, 1, MatType.CV_32FC2, matches.Select(m => k[m[0].TrainIdx].Pt).ToArray());
            using var dst = Mat.FromPixelData(matches.Length, 1, MatType.CV_32FC2, matches.Select(m => keypoints[m[0].QueryIdx].Pt).ToArray());
            using var mask = new Mat();
            using var h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 4, mask);
            if (!h.Empty() && Cv2.CountNonZero(mask) >= 15 && name == shown) found++;
        }
        times.Add(clock.Elapsed.TotalMilliseconds);
    }
    foreach (var t in train) t.Descriptors.Dispose();
    Report(count, "baseline: ORB+BFMatcher+RANSAC", times, found);
}

// The app's frame loop at 60 Hz with the tracker free-running on its worker thread: how long the
// main thread's frames take while recognition runs, and whether native memory stays flat.
void MainThread()
{
    var run = Path.Combine(work, "run");
    using var host = new HeadlessHost(new HostOptions { AssetsPath = Path.Combine(root, "assets"), DataDir = run });
    var desk = new VirtualDesk();
    desk.AddPagesFrom(Path.Combine(root, "assets", "Datasets"));
    var tracker = new VisionTracker(desk, lockstep: false);
    TrackingKit.UseBackend(() => tracker);
    var kit = TrackingKit.Instance;
    var target = new GameObject("page").AddComponent<TrackableBehaviour>();
    target.trackableName = "sea_ship";
    kit.RegisterStartedCallback(() =>
    {
        foreach (var name in new[] { "SeaBook", "TownBook", "HarbourPoster" })
        {
            var dataSet = kit.ImageTracker.CreateDataSet();
            if (dataSet.Load(name)) kit.ImageTracker.ActivateDataSet(dataSet);
        }
    });
    kit.Init();
    var frameTimes = new List<double>();
    var found = 0;
    long startMemory = 0;
    var clock = Stopwatch.StartNew();
    var total = Math.Max(frames * 6, 600);
    for (var f = 0; f < total; f++)
    {
        // The page comes and goes every two seconds, so the worker keeps recognising.
        if (f / 120 % 2 == 0) desk.Place("sea_ship", Wobble(f)); else desk.Hide();
        var start = clock.Elapsed.TotalMilliseconds;
        host.Step();
        frameTimes.Add(clock.Elapsed.TotalMilliseconds - start);
        if (target.CurrentStatus.IsFound()) found++;
        if (f == 120) startMemory = Environment.WorkingSet;
        var due = (f + 1) * 1000.0 / 60;
        var wait = due - clock.Elapsed.TotalMilliseconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
    }
    var seconds = clock.Elapsed.TotalSeconds;
    Report(0, "main-thread frame, tracker running", frameTimes, found);
    Console.WriteLine($"        {total / seconds:F1} frames per second held; working set {startMemory >> 20} MB after 2 s, {Environment.WorkingSet >> 20} MB after {seconds:F0} s");
}

static PagePlacement Wobble(int f) =>
    new(0.03 * Math.Sin(f * 0.07), 0.02 * Math.Cos(f * 0.05), 0.38 + 0.08 * Math.Sin(f * 0.03), 25 + 15 * Math.Sin(f * 0.04), 20 * Math.Sin(f * 0.02));

static Mat Variant(Mat page, int variant)
{
    if (variant == 0) return page.Clone();
    var random = new Random(variant);
    var w = page.Width;
    var h = page.Height;
    var crop = new Rect(random.Next(w / 6), random.Next(h / 6), w * 3 / 4, h * 3 / 4);
    using var part = new Mat(page, crop);
    var flipped = new Mat();
    Cv2.Flip(part, flipped, variant % 2 == 0 ? FlipMode.Y : FlipMode.X);
    return flipped;
}

void Report(int count, string what, List<double> times, int found)
{
    times.Sort();
    var median = times[times.Count / 2];
    var p95 = times[Math.Min(times.Count - 1, (int)(times.Count * 0.95))];
    Console.WriteLine($"{count,7} {what,-34} {median,10:F2} {p95,8:F2} {found,6}");
}

static string FindRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Corvelle.slnx"))) return dir.FullName;
    throw new InvalidOperationException("run from inside the repository");
}
