// Tracking benchmark on 640 × 480 webcam-like desk frames. First, accuracy over a desk tour of each
// page (in, tilt, fast swing, out, back, still): found share while wholly in view, corner error,
// frames far off, frames to find again, what shows while out of view, still-page jitter. Then
// recognition (every frame afresh, and over a desk tour) and following time per frame with datasets
// of 1, 10 and 50 targets, beside a plain OpenCV detect-and-match-every-frame baseline (ORB +
// brute-force Hamming matcher + RANSAC).
// Following is also given in the tracker thread's own CPU time, with OpenCV on one thread.
// Run: dotnet run -c Release --project bench/Tracking [-- FRAMES]   (bench/Tracking/run.sh adds the old code's figures)
using System.Diagnostics;
using Kelvora.Platform;
using Kelvora.Vision;
using OpenCvSharp;

var frames = args.Length > 0 ? int.Parse(args[0]) : 120;
var root = FindRoot();
var pages = Directory.GetFiles(Path.Combine(root, "content", "pages"), "*.png").Order().ToArray();
var work = Directory.CreateTempSubdirectory("kelvora-bench-").FullName;
Console.WriteLine($"{frames} frames of 640x480 per case, {Environment.ProcessorCount} cores, load average {LoadAverage()}");
try
{
    Tours();
    Console.WriteLine($"{"targets",7} {"case",-34} {"median ms",10} {"p95 ms",8} {"found",6}");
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

    // Recognition: the page comes and goes so every frame is a search. Each timed case first runs
    // once untimed, so the figures are those of warmed-up code.
    void RecognitionEveryFrame(bool timed)
    {
        using var tracker = OfflineTracker.Load(description, out _)!.Start(desk.Intrinsics);
        var times = new List<double>();
        var found = 0;
        for (var f = 0; f < frames; f++)
        {
            tracker.Start(desk.Intrinsics);
            desk.Place(shown, Wobble(f));
            using var frame = desk.Render(f);
            var results = tracker.Process(frame);
            times.Add(tracker.LastTimes.Recognition.Wall.TotalMilliseconds);
            if (results.Any(r => r.Name == shown && r.Status.IsFound())) found++;
        }
        if (timed) Report(count, "recognition (search every frame)", times, found);
    }
    RecognitionEveryFrame(timed: false);
    RecognitionEveryFrame(timed: true);

    // Recognition over a desk tour (in, tilt, swing, out, back, still) without restarts: every
    // frame searches for the targets not followed, and the page's fast entries are found from the
    // frame's changes, which a search that starts afresh each frame never measures.
    using (var tracker = OfflineTracker.Load(description, out _)!.Start(desk.Intrinsics))
    {
        var tour = new DeskTour(shown, 50);
        var times = new List<double>();
        var found = 0;
        for (var f = 0; f < DeskTour.Frames; f++)
        {
            if (tour.At(f) is { } placement) desk.Place(shown, placement);
            else desk.Hide();
            using var frame = desk.Render(f);
            var results = tracker.Process(frame);
            times.Add(tracker.LastTimes.Recognition.Wall.TotalMilliseconds);
            if (results.Any(r => r.Name == shown && r.Status.IsFound())) found++;
        }
        Report(count, "recognition over a desk tour", times, found);
    }

    // Following: the page is found once, then followed while it moves, with OpenCV on this thread alone.
    void Following(bool timed)
    {
        using var tracker = OfflineTracker.Load(description, out _)!.Start(desk.Intrinsics);
        var times = new List<double>();
        var cpu = new List<double>();
        var found = 0;
        var threads = Cv2.GetNumThreads();
        Cv2.SetNumThreads(1);
        for (var f = 0; f < frames; f++)
        {
            desk.Place(shown, Wobble(f));
            using var frame = desk.Render(f);
            var results = tracker.Process(frame);
            var followed = results.Any(r => r.Name == shown && r.Status == TrackableStatus.TRACKED);
            if (followed)
            {
                times.Add(tracker.LastTimes.Following.Wall.TotalMilliseconds);
                cpu.Add(tracker.LastTimes.Following.ThreadCpu.TotalMilliseconds);
            }
            if (results.Any(r => r.Name == shown && r.Status.IsFound())) found++;
        }
        Cv2.SetNumThreads(threads);
        if (!timed) return;
        Report(count, "following one page, one core", times, found);
        Report(count, "  the same, thread CPU time", cpu, found);
    }
    Following(timed: false);
    Following(timed: true);

    Baseline(count, description, desk, shown);
}

void Tours()
{
    var textured = Path.Combine(work, "textured_picture.png");
    using (var picture = TexturedPicture()) Cv2.ImWrite(textured, picture);
    DataSetBuilder.Build("Textured", [textured], 0.2, work);
    var datasets = Path.Combine(root, "assets", "Datasets");
    (string DataSet, DeskTour Tour)[] tours =
    [
        (Path.Combine(datasets, "SeaBook.xml"), new DeskTour("sea_ship", 40)),
        (Path.Combine(datasets, "TownBook.xml"), new DeskTour("town_market", 60)),
        (Path.Combine(datasets, "SeaBook.xml"), new DeskTour("sea_lighthouse", 55)),
        (Path.Combine(datasets, "HarbourPoster.xml"), new DeskTour("harbour_poster", 50, Distance: 0.75)),
        (Path.Combine(work, "Textured.xml"), new DeskTour("textured_picture", 50)),
    ];
    Console.WriteLine($"desk tours, {DeskTour.Frames} webcam-like frames each");
    Console.WriteLine($"{"sequence",-22} {"found",7} {"err median/p95 px",18} {">5px",5} {"refind",7} {"out-of-view",12} {"still jitter",13}");
    foreach (var (dataSet, tour) in tours)
    {
        var description = DataSetDescription.Read(dataSet, out var error) ?? throw new InvalidOperationException(error);
        using var desk = new VirtualDesk();
        desk.AddPagesFrom(Path.GetDirectoryName(dataSet)!);
        using var tracker = OfflineTracker.Load(description, out _)!.Start(desk.Intrinsics);
        var score = new TourScore();
        for (var f = 0; f < DeskTour.Frames; f++)
        {
            if (tour.At(f) is { } placement) desk.Place(tour.Page, placement);
            else desk.Hide();
            using var frame = desk.Render(f);
            var result = tracker.Process(frame).First(r => r.Name == tour.Page);
            score.Add(desk.Truth(tour.Page), result.Status.IsFound() ? result.Corners : null, f > DeskTour.StillFrom);
        }
        score.Finish();
        Console.WriteLine($"{$"{tour.Page}, {tour.MaxTilt}°",-22} {score.FoundShare,7:P1} {$"{score.ErrorMedian:F2} / {score.ErrorP95:F2}",18} {score.FarOff,5} {score.MostFramesToFind,7} {score.ReportedOutOfView,12} {$"{score.StillJitter:F3} px",13}");
    }
}

// A photograph-like test picture: overlapping shapes and textures at many scales.
static Mat TexturedPicture()
{
    var random = new Random(11);
    var picture = new Mat(600, 840, MatType.CV_8UC3, new Scalar(150, 160, 170));
    for (var i = 0; i < 400; i++)
    {
        var colour = new Scalar(random.Next(256), random.Next(256), random.Next(256));
        var centre = new Point(random.Next(840), random.Next(600));
        var size = new Size(random.Next(4, 60), random.Next(4, 60));
        Cv2.Ellipse(picture, centre, size, random.Next(180), 0, 360, colour, random.Next(2) == 0 ? -1 : 3, LineTypes.AntiAlias);
    }
    using var grain = new Mat(picture.Size(), MatType.CV_8UC3);
    Cv2.Randn(grain, Scalar.All(128), Scalar.All(20));
    using var soft = grain.GaussianBlur(new Size(0, 0), 1.5);
    Cv2.AddWeighted(picture, 1, soft, 1, -128, picture);
    return picture;
}

static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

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
    // The earlier cases' trackers are garbage by now: collected first, they do not count in the memory figures.
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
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
    if (times.Count == 0)
    {
        Console.WriteLine($"{count,7} {what,-34} {"-",10} {"-",8} {found,6}");
        return;
    }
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
