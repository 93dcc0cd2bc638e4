/*
 * Builds one bundle in a temporary folder, then in each round times a bare unzip of it, an engine
 * load straight after the cache is cleared, and a second engine load. ReadPlain gives milliseconds
 * and LoadAndPlace a Result; medians and extremes over the rounds make the report. One host serves
 * all rounds, so the order matters: the clear must come directly before the cold load, and the
 * cold load before the warm one.
 */
using System.Diagnostics;
using System.IO.Compression;
using Bundles.Bench;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Scenes;

// Loading and placing a 50 MiB bundle under the engine, against reading and inflating the same
// file with nothing around it, in one run. Frames run back to back as fast as they can; the
// longest one while the bundle loads shows whether the main thread ever waits for the reading.
const long TargetBytes = 50L << 20;
const int Rounds = 7;

var root = Directory.CreateTempSubdirectory("corvelle-bundle-bench-").FullName;
try
{
    var sources = Path.Combine(root, "product");
    SampleContent.Write(sources, TargetBytes);
    var file = Path.Combine(root, "product.bundle");
    var contents = BundleBuilder.Build(ComponentTypes.Platform, sources, file);
    Console.WriteLine($"bundle: {new FileInfo(file).Length / 1048576.0:F1} MiB on disk, {contents.Entries.Sum(e => e.Size) / 1048576.0:F1} MiB inflated, {contents.Entries.Count} entries");
    Console.WriteLine($"machine: {Environment.ProcessorCount} cores, .NET {Environment.Version}");

    var plain = new List<double>();
    var cold = new List<Result>();
    var warm = new List<Result>();
    // Declared inside the try, so the host is disposed before the finally block deletes the folder
    // holding its data.
    using var host = new HeadlessHost(new HostOptions { AssetsPath = root, DataDir = Path.Combine(root, "data") });
    // One unrecorded pass of each path keeps JIT compilation and first-use costs out of round one.
    ReadPlain(file);
    LoadAndPlace(host, file);
    for (var round = 0; round < Rounds; round++)
    {
        // Every round starts from an empty bundle cache (a first visit), then loads again with it filled.
        BundleCache.ClearCache(0);
        plain.Add(ReadPlain(file));
        cold.Add(LoadAndPlace(host, file));
        warm.Add(LoadAndPlace(host, file));
    }

    var baseline = Median(plain);
    var total = Median(cold.Select(r => r.TotalMs));
    Console.WriteLine($"read + inflate, no engine:        median {baseline,7:F1} ms   (min {plain.Min(),6:F1})");
    // The ratio divides medians: 250 ms against a plain 200 ms gives 1.25, within the target.
    Console.WriteLine($"load + place, empty cache:        median {total,7:F1} ms   (min {cold.Min(r => r.TotalMs),6:F1})   ratio {total / baseline:F2} (target <= 1.30)");
    Console.WriteLine($"load + place, cached version:     median {Median(warm.Select(r => r.TotalMs)),7:F1} ms");
    Console.WriteLine($"longest frame while loading:      {cold.Concat(warm).Max(r => r.LongestLoadingFrameMs),7:F2} ms   (target <= 20; frames per load, median {Median(cold.Select(r => (double)r.Frames)):F0})");
    Console.WriteLine($"placing frame (400 children):     {Median(cold.Select(r => r.PlacingFrameMs)),7:F2} ms median");
}
finally
{
    Directory.Delete(root, recursive: true);
}

static double ReadPlain(string file)
{
    var clock = Stopwatch.StartNew();
    var buffer = new byte[1 << 16];
    using (var archive = ZipFile.OpenRead(file))
        foreach (var entry in archive.Entries)
        {
            using var s = entry.Open();
            // The inflated bytes overwrite one 64 KiB buffer, so the baseline pays for reading and
            // inflating but not for keeping the content.
            while (s.Read(buffer, 0, buffer.Length) > 0) { }
        }
    return clock.Elapsed.TotalMilliseconds;
}

static Result LoadAndPlace(HeadlessHost host, string file)
{
    var clock = Stopwatch.StartNew();
    var frame = new Stopwatch();
    double longest = 0;
    var frames = 0;
    var shown = 0f;
    var open = AssetBundle.LoadFromFileAsync(file);
    while (!open.IsDone)
    {
        frame.Restart();
        host.Step();
        // What a loading bar does each frame: sample the progress.
        shown = Math.Max(shown, open.Progress);
        longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
        // Counts steps of the bundle's load only; the asset loop below adds to the longest frame
        // but not to this count.
        frames++;
    }
    var bundle = open.assetBundle ?? throw new InvalidOperationException("the bundle did not load");
    var load = bundle.LoadAssetAsync("Product");
    while (!load.IsDone)
    {
        frame.Restart();
        host.Step();
        longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
    }
    // The placing figure spans instantiating the copy, unloading the bundle and the step that
    // follows, as one frame would carry them.
    frame.Restart();
    var copy = load.asset!.Instantiate()!;
    bundle.Unload();
    host.Step();
    var placing = frame.Elapsed.TotalMilliseconds;
    var total = clock.Elapsed.TotalMilliseconds;
    // Cleanup follows the last clock reading, so destroying the copy and stepping again is in no
    // figure.
    copy.Destroy();
    host.Step();
    return new Result(total, longest, placing, frames);
}

static double Median(IEnumerable<double> values)
{
    // Seven rounds give index 3, the true middle; an even count takes the upper of the two middle
    // values.
    var sorted = values.Order().ToArray();
    return sorted[sorted.Length / 2];
}

internal sealed record Result(double TotalMs, double LongestLoadingFrameMs, double PlacingFrameMs, int Frames);
