// Tracking benchmark on 640 × 480 desk frames. First, accuracy over a desk tour of each sample
// page (in, tilt, fast swing, out, back, still): found share while wholly in view, corner error,
// frames far off, frames to find again, what shows while out of view, still-page jitter. Then the
// same over tours of many kinds of page (photographs, paintings, line art, text, blocky graphics)
// under each condition of a reader's book (fingers, glare, a dim room, a curled page, an open book,
// all together), alone and with the webcam look; steep pages coming into view; how far a still page
// that starts to move lags behind. Each beside a plain OpenCV detect-and-match-every-frame baseline
// (ORB + brute-force Hamming matcher + RANSAC) on the same frames. Then recognition (every frame
// afresh, and over a desk tour) and following time per frame with datasets of 1, 10 and 50
// targets, one page and an open book's two, beside the baseline. Following is also given in the CPU
// time of the threads that followed, with OpenCV on one thread.
// Run: dotnet run -c Release --project bench/Tracking [-- FRAMES [PART...] [--old REPLAY]], PART one of
// tours, conditions, steep, lag, timing, main (all by default); REPLAY is bench/TrackingReplay built in
// an older tree, whose tracker the conditions and steep parts then score on the same frames.
// bench/Tracking/run.sh adds the old code's figures.
using System.Diagnostics;
using Kelvora.Platform;
using Kelvora.Testing;
using Kelvora.Vision;
using Kelvora.Vision.Bench;
using OpenCvSharp;

var frames = args.Length > 0 ? int.Parse(args[0]) : 120;
var named = args.Skip(1).ToList();
string? oldReplay = null;
if (named.IndexOf("--old") is >= 0 and var oldAt && oldAt + 1 < named.Count)
{
    oldReplay = Path.GetFullPath(named[oldAt + 1]);
    named.RemoveRange(oldAt, 2);
}
var parts = named.Count > 0 ? named.ToHashSet() : ["tours", "conditions", "steep", "lag", "timing", "main"];
var root = FindRoot();
var pages = Directory.GetFiles(Path.Combine(root, "content", "pages"), "*.png").Order().ToArray();
var work = Directory.CreateTempSubdirectory("kelvora-bench-").FullName;
Console.WriteLine($"{frames} frames of 640x480 per case, {Environment.ProcessorCount} cores, load average {LoadAverage()}");
try
{
    if (parts.Contains("tours")) Tours();
    if (parts.Overlaps(["conditions", "steep", "lag"]))
    {
        var (folder, description, varied) = VariedPages();
        // The old code's tracker works from the pages as its own trainer trains them.
        var old = oldReplay is null ? null : OldCode.Train(oldReplay, Path.Combine(work, "varied-old"), "Varied", varied.Select(p => Path.Combine(folder, p.Name + ".png")), 0.21);
        if (parts.Contains("conditions")) BookTours.Run(folder, description, varied, old);
        if (parts.Contains("steep")) SteepReturns.Run(folder, description, varied, old);
        if (parts.Contains("lag")) Lag(folder, description);
        foreach (var (_, image) in varied) image.Dispose();
    }
    if (parts.Contains("timing"))
    {
        Console.WriteLine();
        Console.WriteLine($"{"targets",7} {"case",-34} {"median ms",10} {"p95 ms",8} {"found",6}");
        foreach (var count in new[] { 1, 10, 50 })
            Run(count);
    }
    if (parts.Contains("main")) MainThread();
}
finally
{
    Directory.Delete(work, recursive: true);
}

// Pages of many kinds, trained into one dataset as a content author would: OpenCV's sample
// photographs and paintings, drawn text, line art and blocky graphics, and two of our own pages.
(string Folder, DataSetDescription Description, List<(string Name, Mat Image)> Pages) VariedPages()
{
    var folder = Directory.CreateDirectory(Path.Combine(work, "varied")).FullName;
    var varied = new List<(string Name, Mat Image)>();
    foreach (var name in new[] { "starry_night", "graffiti", "building", "fruits", "line_art", "text_page", "blocky_graphic", "blox" })
        if (TestPages.Make(name) is { } image) varied.Add((name, image));
        else Console.WriteLine($"no {name}: OpenCV's sample images are not in {TestPages.OpenCvSamples} (Debian's opencv-doc)");
    foreach (var name in new[] { "sea_ship", "town_market" })
        varied.Add((name, Cv2.ImRead(Path.Combine(root, "content", "pages", name + ".png"))));
    var files = new List<string>();
    foreach (var (name, image) in varied)
    {
        var file = Path.Combine(folder, name + ".png");
        Cv2.ImWrite(file, image);
        files.Add(file);
    }
    var ratings = DataSetBuilder.Build("Varied", files, 0.21, folder);
    Console.WriteLine();
    Console.WriteLine("pages: " + string.Join(", ", ratings.Select(r => $"{r.Name} {r.Stars}/5")));
    return (folder, DataSetDescription.Read(Path.Combine(folder, "Varied.xml"), out var error) ?? throw new InvalidOperationException(error), varied);
}

// A page lying still that starts to move: how far its shown corners lag behind the truth over the
// first 10 frames of motion, against the same page moving steadily 20 frames later.
void Lag(string folder, DataSetDescription description)
{
    Console.WriteLine();
    Console.WriteLine("a still page starting to move (webcam look, 30 still frames, then moving): corner error, px");
    Console.WriteLine($"{"page",-14} {"px a frame",10} {"first 10: worst",16} {"mean",6} {"20-30 after: mean",18}");
    foreach (var page in new[] { "sea_ship", "starry_night", "blox", "text_page" })
        foreach (var speed in new[] { 0.1, 0.5, 2.0, 8.0 })
        {
            using var desk = new VirtualDesk(640, 480, DeskConditions.Webcam);
            desk.AddPagesFrom(folder);
            using var tracker = OfflineTracker.Load(description, out _)!.Start(desk.Intrinsics);
            var start = PagePlacement.TiltedAbout(-0.02, 0, 0.45, 30, 20, 10);
            var first = new List<double>();
            var later = new List<double>();
            for (var f = 0; f < 60; f++)
            {
                // About 0.00075 m a pixel at 0.45 m; the page turns a little as it goes.
                var moving = Math.Max(0, f - 30);
                desk.Place(page, start with { X = start.X + moving * speed * 0.00075, Turn = start.Turn + moving * speed * 0.01 });
                using var frame = desk.Render(f);
                var result = tracker.Process(frame).First(r => r.Name == page);
                if (moving == 0 || !result.Status.IsFound()) continue;
                var error = desk.Truth(page)!.Value.Corners.Zip(result.Corners!, Point2f.Distance).Max();
                if (moving <= 10) first.Add(error);
                else if (moving >= 20) later.Add(error);
            }
            Console.WriteLine($"{page,-14} {speed,10:F1} {first.DefaultIfEmpty(double.NaN).Max(),16:F2} {first.DefaultIfEmpty(double.NaN).Average(),6:F2} {later.DefaultIfEmpty(double.NaN).Average(),18:F2}");
        }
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

    // An open book's two facing pages followed together, against one of them alone at the same
    // place: the pages are followed side by side, so the wall time and the threads' CPU time differ.
    void FollowingSpread(string shownPages, bool timed)
    {
        var both = shownPages == "both";
        using var tracker = OfflineTracker.Load(description, out _)!.Start(desk.Intrinsics);
        // Two pages of the same size (the first target is the poster).
        var (left, right) = (description.Targets[1].Name, description.Targets[2].Name);
        var times = new List<double>();
        var cpu = new List<double>();
        var found = 0;
        var threads = Cv2.GetNumThreads();
        Cv2.SetNumThreads(1);
        for (var f = 0; f < frames; f++)
        {
            var (l, r) = BookLook.OpenBook(new PagePlacement(0.02 * Math.Sin(f * 0.07), 0.015 * Math.Cos(f * 0.05), 0.62 + 0.05 * Math.Sin(f * 0.03), 25 + 12 * Math.Sin(f * 0.04), 15 * Math.Sin(f * 0.02)), 0.21, 0.21);
            desk.Hide();
            if (shownPages != "right") desk.Place(left, l);
            if (shownPages != "left") desk.Place(right, r);
            using var frame = desk.Render(f);
            var results = tracker.Process(frame);
            var followed = results.Count(x => x.Status == TrackableStatus.TRACKED && ((x.Name == left && shownPages != "right") || (x.Name == right && shownPages != "left")));
            if (followed != (both ? 2 : 1)) continue;
            found++;
            times.Add(tracker.LastTimes.Following.Wall.TotalMilliseconds);
            cpu.Add(tracker.LastTimes.Following.ThreadCpu.TotalMilliseconds);
        }
        Cv2.SetNumThreads(threads);
        if (!timed) return;
        Report(count, both ? "following an open book's two pages" : $"following its {shownPages} page alone", times, found);
        Report(count, "  the same, threads' CPU time", cpu, found);
    }
    if (count > 1)
        foreach (var shownPages in new[] { "left", "right", "both" })
        {
            FollowingSpread(shownPages, timed: false);
            FollowingSpread(shownPages, timed: true);
        }

    Baseline(count, description, desk, shown);
}

void Tours()
{
    var textured = Path.Combine(work, "textured_picture.png");
    using (var picture = TestPages.Shapes(1)) Cv2.ImWrite(textured, picture);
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

static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

// Plain OpenCV: detect, brute-force match against every target and fit a homography, every frame.
void Baseline(int count, DataSetDescription description, VirtualDesk desk, string shown)
{
    var images = description.Targets.Select(t => (t.Name, Image: Cv2.ImRead(Path.Combine(work, t.Name + ".png")), new Size(t.ImageWidth, t.ImageHeight))).ToList();
    using var baseline = new PlainOpenCv(images);
    foreach (var (_, image, _) in images) image.Dispose();
    var times = new List<double>();
    var found = 0;
    for (var f = 0; f < frames; f++)
    {
        desk.Place(shown, Wobble(f));
        using var frame = desk.Render(f);
        var clock = Stopwatch.StartNew();
        if (baseline.Find(frame).ContainsKey(shown)) found++;
        times.Add(clock.Elapsed.TotalMilliseconds);
    }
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
