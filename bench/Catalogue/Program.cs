/*
 * Publishes a generated library into a temporary site, serves it from an in-process content server
 * and runs three measurements in turn: Refresh, Window and PageVisit.Run. Refresh steps a headless
 * host through Timed, while Window starts the real program as a separate process and reads the
 * timings file it writes. All three keep their data under one root, which is deleted at the end
 * even on failure. A failed Window ends the run with its exit code before any page visit.
 */
using System.Diagnostics;
using System.Globalization;
using CatalogueBench;
using Corvelle.ContentServer;
using Kelvora;
using Kelvora.Content;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Net;
using Kelvora.Shell;

// A library's numbers: a catalogue of 300 products refreshed over loopback from the content
// server (all of it on a first start, then unchanged: a 304), the menu's frames under Xvfb while
// the 300 covers load and the list scrolls, process start to the first menu frame with that
// catalogue beside the three samples, and a visit of a 40-page book to its first found page beside
// the 3-page sample book.
const int Products = 300;
const int Refreshes = 20;
const int Starts = 5;
const int Visits = 5;

// Climbs from the program's folder to the one holding the solution file; with none above it,
// GetDirectoryName ends in null and Path.Combine throws.
var repo = AppContext.BaseDirectory;
while (!File.Exists(Path.Combine(repo, "Corvelle.slnx"))) repo = Path.GetDirectoryName(repo)!;
var root = Directory.CreateTempSubdirectory("catalogue-bench-").FullName;
Console.WriteLine($"machine: {Environment.ProcessorCount} cores, .NET {Environment.Version}");
try
{
    var site = Path.Combine(root, "site");
    Library.Publish(repo, site, Products);
    // Port 0 lets the system pick a free port, so clients must take the address from
    // server.BaseAddress.
    await using var server = await ContentServer.StartAsync(new ContentServerOptions
    {
        Root = site, Urls = ["https://127.0.0.1:0"], CertificateFolder = Path.Combine(root, "tls"),
    });

    Refresh(server, root);
    // Null means the window runs succeeded; a number is the exit code.
    if (Window(server, root) is { } failed) return failed;
    PageVisit.Run(repo, root, Visits);
    return 0;
}
finally
{
    Directory.Delete(root, recursive: true);
}

void Refresh(ContentServer server, string folder)
{
    var full = new List<double>();
    var unchanged = new List<double>();
    // Each run has a data folder of its own, so its first refresh must fetch everything and the
    // following ones find nothing new: 5 full samples and 100 unchanged ones.
    for (var run = 0; run < Starts; run++)
    {
        using var host = new HeadlessHost(new HostOptions { Setup = KelvoraSystem.Setup, AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets"), DataDir = Path.Combine(folder, $"reader{run}") });
        // These settings are static and shared by the process, so they are set again for each
        // host, before the store refreshes.
        NetSettings.TrustedCertificateFile = server.CertificatePath;
        Defines.defaultURL = server.BaseAddress.ToString();
        Defines.contentURL = PathJoin.Join(Defines.defaultURL, "version1");
        var store = VisitService.Current.Catalogue;
        store.LoadKnown();
        full.Add(Timed(host, store, expectChanged: true));
        for (var i = 0; i < Refreshes; i++) unchanged.Add(Timed(host, store, expectChanged: false));
    }
    Console.WriteLine($"catalogue of {Products} products over loopback, first fetch with every cover: median {Median(full),6:F1} ms, slowest {full.Max(),6:F1} ms");
    Console.WriteLine($"catalogue refresh, unchanged (one 304), {unchanged.Count} refreshes: median {Median(unchanged),6:F1} ms, p95 {Percentile(unchanged, 0.95),6:F1} ms (target < 200 ms)");
}

static double Timed(HeadlessHost host, CatalogueStore store, bool expectChanged)
{
    var clock = Stopwatch.StartNew();
    var refresh = store.Refresh();
    // Steps the host until the refresh ends or 60 s pass. A refresh that failed, or whose Changed
    // flag differs from the expected one, throws, so a wrong outcome cannot slip into the medians
    // as a fast sample.
    if (!host.StepUntilBackground(() => refresh.IsDone, TimeSpan.FromSeconds(60)) || refresh.Changed != expectChanged || !refresh.Succeeded)
        throw new InvalidOperationException("the refresh did not do what it should: " + string.Join("; ", host.Captured.Errors));
    return clock.Elapsed.TotalMilliseconds;
}

int? Window(ContentServer server, string folder)
{
    var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
    if (xvfb is null)
    {
        Console.Error.WriteLine("catalogue benchmark: xvfb-run is not installed (Debian package xvfb)");
        return 1;
    }
    // Past the first-run card, then down the whole list a wheel notch at a time while the covers arrive.
    var script = Path.Combine(folder, "scroll.script");
    // 600 notches for 300 products, each followed by one frame. The frame figures keep the last
    // Products * 4 timing lines, so a change to this script's length affects which frames are
    // reported.
    var scroll = string.Concat(Enumerable.Repeat("wheel -1\nframes 1\n", Products * 2));
    File.WriteAllText(script, $"seconds 0.5\nclick /Canvas/FirstRunView/Content/Card/Start\nseconds 0.4\n{scroll}quit\n");
    var library = new List<double>();
    var samples = new List<double>();
    double[] frames = [];
    for (var run = 0; run < Starts; run++)
    {
        // Both cases run in every round, so a drift in the machine's load falls on both.
        foreach (var withLibrary in new[] { true, false })
        {
            // The names carry run and case, so every start gets a new data folder and the script's
            // click can expect the first-run card.
            var timings = Path.Combine(folder, $"timings-{run}-{withLibrary}.txt");
            string[] args = ["--data-dir", Path.Combine(folder, $"window-{run}-{withLibrary}"), "--script", script, "--timings", timings, "--size", "540x960"];
            if (withLibrary) args = [.. args, "--content-url", server.BaseAddress.ToString(), "--trust-cert", server.CertificatePath!];
            if (!WindowedCorvelle.Run(xvfb, "catalogue benchmark", args)) return 1;
            // The first line holds a label and the start time, split by a space; each later line
            // is one frame's time.
            var lines = File.ReadAllLines(timings);
            (withLibrary ? library : samples).Add(double.Parse(lines[0].Split(' ')[1], CultureInfo.InvariantCulture));
            // The frames of the scroll through the library, covers loading: the script's last part.
            if (run == 0 && withLibrary) frames = lines.Skip(1).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).TakeLast(Products * 4).ToArray();
        }
    }
    Console.WriteLine($"menu frame at 540x960 scrolling through {Products} products while their covers load, {frames.Length} frames: median {Median(frames):F2} ms, p95 {Percentile(frames, 0.95):F2} ms, max {frames.Max():F2} ms (target p95 <= 16 ms)");
    Console.WriteLine($"process start to first drawn menu frame, {Starts} starts: with the {Products}-product server median {Median(library):F0} ms; built-in sample server median {Median(samples):F0} ms");
    return null;
}

static double Median(IEnumerable<double> values) => Percentile(values, 0.5);

static double Percentile(IEnumerable<double> values, double share)
{
    var sorted = values.Order().ToArray();
    // For 100 values and a share of 0.95 this is index 95; the Min keeps a share of 1 on the last
    // element.
    return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * share))];
}
