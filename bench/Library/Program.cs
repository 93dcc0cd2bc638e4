// Recognition across a library's catalogue: for each size, that many generated pages (photographs,
// paintings, line art, text-heavy pages, blocky graphics; see PageMaker) in products of 20 pages,
// each product's dataset built as `corvelle dataset build` builds it, the library index built from
// the datasets, and then webcam-like 640x480 desk frames of one page in view (printed, unevenly
// lit, defocused, noisy, JPEG-compressed, tilted and turned, some partly out of view or under a
// hand, some smeared by a moving hand) searched one by one. One frame in six shows a page that is
// in no product: whatever is reported for it is wrong.
// Prints one line per size:
//   pages=N found=F wrong=W median_ms=M p95_ms=P index_mb=X build_s=S
// found: the share of frames of an indexed page where that page is reported; wrong: frames where
// any other page is reported; median and p95 of the time to search one frame (features, ranking,
// checks); the index's memory once loaded; the time to build it from the datasets. Details (per
// kind of page, per stage, the ranking alone) go to stderr.
// Run: dotnet run -c Release --project bench/Library -- 100 1000 5000 [--frames N] [--seed S]
// (--seed picks another set of frames of the same pages; 0, the default, gives the usual ones)
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Kelvora.Platform;
using Kelvora.Vision;
using Kelvora.Vision.Bench;
using OpenCvSharp;

const int PagesPerProduct = 20;
const double PageWidthMetres = 0.21;
var sizes = new List<int>();
var frames = 400;
var seed = 0;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i]);
    else if (args[i] == "--seed" && i + 1 < args.Length) seed = int.Parse(args[++i]);
    else sizes.Add(int.Parse(args[i]));
}
if (sizes.Count == 0) sizes = [100, 1000, 5000];

var work = Directory.CreateTempSubdirectory("kelvora-library-bench-").FullName;
using var maker = new PageMaker();
Console.Error.WriteLine($"{frames} frames a size, seed {seed}, {Environment.ProcessorCount} cores, load average {LoadAverage()}");
try
{
    var clock = Stopwatch.StartNew();
    var dataSets = BuildDataSets(sizes);
    Console.Error.WriteLine($"datasets of {sizes.Max()} pages built in {clock.Elapsed.TotalSeconds:F0} s");
    foreach (var size in sizes) Run(size, dataSets);
}
finally
{
    Directory.Delete(work, recursive: true);
}

// Each product's dataset, for every size: the last product of a size may be shorter.
Dictionary<(int Product, int Pages), DataSetDescription> BuildDataSets(List<int> wanted)
{
    var needed = wanted.SelectMany(size => Enumerable.Range(0, (size + PagesPerProduct - 1) / PagesPerProduct)
        .Select(k => (Product: k, Pages: Math.Min(PagesPerProduct, size - k * PagesPerProduct)))).Distinct().ToList();
    var built = new DataSetDescription[needed.Count];
    var folder = Path.Combine(work, "datasets");
    Parallel.For(0, needed.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
    {
        var (product, pages) = needed[i];
        var images = Path.Combine(work, $"pages-{product}-{pages}");
        Directory.CreateDirectory(images);
        var files = new List<string>();
        for (var n = product * PagesPerProduct; n < product * PagesPerProduct + pages; n++)
        {
            var file = Path.Combine(images, PageName(n) + ".png");
            using var page = maker.Make(n);
            Cv2.ImWrite(file, page);
            files.Add(file);
        }
        var name = $"Book{product:D4}_{pages}";
        DataSetBuilder.Build(name, files, PageWidthMetres, folder);
        Directory.Delete(images, recursive: true);
        built[i] = DataSetDescription.Read(Path.Combine(folder, name + ".xml"), out var error) ?? throw new InvalidOperationException(error);
    });
    return needed.Select((key, i) => (key, i)).ToDictionary(e => e.key, e => built[e.i]);
}

void Run(int size, Dictionary<(int Product, int Pages), DataSetDescription> dataSets)
{
    var products = Enumerable.Range(0, (size + PagesPerProduct - 1) / PagesPerProduct)
        .Select(k => new LibraryProduct(ProductTitle(k), [dataSets[(k, Math.Min(PagesPerProduct, size - k * PagesPerProduct))]])).ToList();
    var catalogue = Hash128.FromBytes(SHA256.HashData(Encoding.UTF8.GetBytes($"bench catalogue {size}")));
    var path = Path.Combine(work, $"library-{size}.index");
    var report = LibraryIndexBuilder.Build(products, catalogue, path);

    GC.Collect();
    var before = GC.GetTotalMemory(true);
    using var recognizer = LibraryRecognizer.Open(path, catalogue, report.Hash, out var error) ?? throw new InvalidOperationException(error);
    var heap = GC.GetTotalMemory(true) - before;

    var random = new Random(size + 1_000_003 * seed);
    var times = new List<double>();
    var stages = new List<LibrarySearchTimes>();
    int known = 0, found = 0, wrong = 0, ranked = 0, rankedFirst = 0;
    var byKind = PageMaker.Kinds.ToDictionary(k => k, _ => (Frames: 0, Found: 0, Ranked: 0));
    var byView = new Dictionary<string, (int Frames, int Found)>();
    // The first frames warm the code up and are not counted.
    const int warmUp = 10;
    for (var f = -warmUp; f < frames; f++)
    {
        var unknown = f % 6 == 5;
        var number = unknown ? 1_000_000 + f + warmUp : random.Next(size);
        var view = Frame(number, random, f + warmUp, out var shown);
        using var frame = shown;
        var clock = Stopwatch.StartNew();
        var match = recognizer.Find(frame);
        var elapsed = clock.Elapsed.TotalMilliseconds;
        if (f < 0) continue;
        times.Add(elapsed);
        stages.Add(recognizer.LastTimes);
        var right = match is not null && !unknown && match.Page.Name == PageName(number) && match.Page.Product == ProductTitle(number / PagesPerProduct);
        if (match is not null && !right) wrong++;
        if (unknown) continue;
        known++;
        if (right) found++;
        var isRanked = recognizer.LastRanked.Any(p => p.Name == PageName(number));
        if (isRanked) ranked++;
        if (recognizer.LastRanked.FirstOrDefault()?.Name == PageName(number)) rankedFirst++;
        var kind = PageMaker.KindOf(number);
        byKind[kind] = (byKind[kind].Frames + 1, byKind[kind].Found + (right ? 1 : 0), byKind[kind].Ranked + (isRanked ? 1 : 0));
        var seen = byView.GetValueOrDefault(view);
        byView[view] = (seen.Frames + 1, seen.Found + (right ? 1 : 0));
    }

    times.Sort();
    var median = times[times.Count / 2];
    var p95 = times[Math.Min(times.Count - 1, (int)(times.Count * 0.95))];
    Console.WriteLine(FormattableString.Invariant(
        $"pages={size} found={100.0 * found / known:F1}% wrong={wrong} median_ms={median:F1} p95_ms={p95:F1} index_mb={recognizer.MemoryBytes / 1048576.0:F0} build_s={report.Elapsed.TotalSeconds:F1}"));
    Console.Error.WriteLine(FormattableString.Invariant(
        $"  {report.Products} products, {report.Pages} pages, {report.Features} features ({report.Features / Math.Max(1, report.Pages)} a page), {report.Words} words, {report.Shared.Count} pages two products share; file {report.FileBytes / 1048576.0:F1} MB, managed heap after loading +{heap / 1048576.0:F0} MB"));
    Console.Error.WriteLine(FormattableString.Invariant(
        $"  {known} frames of indexed pages, {frames - known} of unknown ones; the page among the {recognizer.LastRanked.Count} ranked best {100.0 * ranked / known:F1}%, ranked first {100.0 * rankedFirst / known:F1}%"));
    Console.Error.WriteLine("  found by kind: " + string.Join(", ", byKind.Select(k => FormattableString.Invariant($"{k.Key} {100.0 * k.Value.Found / Math.Max(1, k.Value.Frames):F0}% of {k.Value.Frames} (ranked {100.0 * k.Value.Ranked / Math.Max(1, k.Value.Frames):F0}%)"))));
    Console.Error.WriteLine("  found by view: " + string.Join(", ", byView.OrderBy(v => v.Key).Select(v => FormattableString.Invariant($"{v.Key} {100.0 * v.Value.Found / Math.Max(1, v.Value.Frames):F0}% of {v.Value.Frames}"))));
    Console.Error.WriteLine(FormattableString.Invariant(
        $"  median ms: features and words {Median(stages.Select(s => s.Features.TotalMilliseconds))}, ranking {Median(stages.Select(s => s.Ranking.TotalMilliseconds))}, checks {Median(stages.Select(s => s.Checks.TotalMilliseconds))}"));
}

// Renders a desk frame of page `number` placed as a reader shows it; returns what kind of view it is.
string Frame(int number, Random random, int index, out Mat frame)
{
    var conditions = new DeskConditions(
        NoiseSigma: 2 + 3 * random.NextDouble(), BlurSigma: 0.5 + 0.9 * random.NextDouble(), LightingSwing: 0.15, Printed: true,
        UnevenLight: 0.1 + 0.3 * random.NextDouble(), ShutterShare: 0.5, JpegQuality: random.Next(55, 86));
    using var desk = new VirtualDesk(640, 480, conditions);
    var name = PageName(number);
    using (var page = maker.Make(number)) desk.AddPage(name, page, PageWidthMetres);
    var partial = random.Next(4) == 0;
    var covered = random.Next(6) == 0;
    var moving = random.Next(3) == 0;
    PagePlacement placement = default;
    for (var attempt = 0; attempt < 500; attempt++)
    {
        placement = new PagePlacement(
            X: (random.NextDouble() - 0.5) * 0.3, Y: (random.NextDouble() - 0.5) * 0.24, Distance: 0.33 + 0.27 * random.NextDouble(),
            Tilt: (random.NextDouble() * 2 - 1) * 40, Turn: (random.NextDouble() * 2 - 1) * 25, Cover: covered ? 0.1 + 0.15 * random.NextDouble() : 0,
            Swing: (random.NextDouble() * 2 - 1) * 30);
        desk.Place(name, placement);
        var visible = desk.Truth(name)!.Value.VisibleFraction;
        if (partial ? visible is >= 0.6 and <= 0.95 : visible >= 0.999) break;
    }
    if (moving)
    {
        // A hand in motion: up to about a centimetre a frame, which the open shutter smears.
        var before = placement with { X = placement.X - 0.01 * random.NextDouble(), Y = placement.Y + 0.006 * (random.NextDouble() - 0.5) };
        desk.Place(name, before);
        desk.Render(index).Dispose();
        desk.Place(name, placement);
    }
    frame = desk.Render(index);
    return (partial ? "partly in view" : "in view") + (covered ? ", under a hand" : "") + (moving ? ", moving" : "");
}

static string PageName(int number) => $"page_{number:D7}";

static string ProductTitle(int product) => $"book {product:D4}";

static string Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count == 0 ? "-" : sorted[sorted.Count / 2].ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
}

static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
