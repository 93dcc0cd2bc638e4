using System.Diagnostics;
using Kelvora;
using Kelvora.AR;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Storage;
using Kelvora.Shell;
using Kelvora.Vision;
using OpenCvSharp;

namespace CatalogueBench;

/// <summary>
/// A visit of a downloaded book on the virtual desk with the OpenCV tracker, from the AR scene's
/// load to its first found page: the 3-page sample book beside a 40-page book whose first page is
/// the same print, so the difference is the book's size alone.
/// </summary>
internal static class PageVisit
{
    private const int BigPages = 40;
    private const string BigTitle = "library atlas";

    public static void Run(string repo, string root, int visits)
    {
        var big = MakeBigBook(repo, Path.Combine(root, BigTitle));
        var small = Path.Combine(repo, "content", "corvel picture book");
        var results = new Dictionary<string, List<(double Ms, int Frames, double DatasetsMs)>> { ["3-page"] = new(), ["40-page"] = new() };
        // Alternately, so both see the same load on the machine.
        for (var i = 0; i <= visits; i++)
        {
            var three = Visit(root, small, "corvel picture book", "sea_ship");
            var forty = Visit(root, big, BigTitle, "page_01");
            if (i == 0) continue; // the first pair warms the code up
            results["3-page"].Add(three);
            results["40-page"].Add(forty);
        }
        foreach (var (book, runs) in results)
        {
            var ms = runs.Select(r => r.Ms).Order().ToArray();
            var datasets = runs.Select(r => r.DatasetsMs).Order().ToArray();
            var frames = runs.Select(r => r.Frames).Order().ToArray();
            Console.WriteLine($"visit of the {book} book, scene load to first found page, {runs.Count} visits: median {ms[ms.Length / 2],6:F0} ms, slowest {ms[^1],6:F0} ms (its datasets in after {datasets[datasets.Length / 2]:F0} ms; {frames[frames.Length / 2]} frames)");
        }
    }

    /// <summary>
    /// A product of 40 pages: the sample book's ship page first (the same print as in the 3-page
    /// book), then 39 pages of their own, drawn with shapes and words in many colours.
    /// </summary>
    private static string MakeBigBook(string repo, string folder)
    {
        var images = Path.Combine(folder, "prints");
        Directory.CreateDirectory(images);
        var files = new List<string>();
        var targets = new List<string>();
        for (var i = 0; i < BigPages; i++)
        {
            var name = $"page_{i + 1:D2}";
            var file = Path.Combine(images, name + ".png");
            if (i == 0) File.Copy(Path.Combine(repo, "content", "pages", "sea_ship.png"), file);
            else
            {
                using var page = DrawnPage(i);
                Cv2.ImWrite(file, page);
            }
            files.Add(file);
            targets.Add($$"""{ "name": "{{name}}", "components": [ {"type": "TrackableBehaviour", "trackableName": "{{name}}"} ], "children": [ { "name": "Content" } ] }""");
        }
        DataSetBuilder.Build("LibraryAtlas", files, 0.21, Path.Combine(folder, "datasets"));
        Directory.Delete(images, recursive: true);
        Directory.CreateDirectory(Path.Combine(folder, "objects"));
        File.WriteAllText(Path.Combine(folder, "objects", BigTitle + ".json"),
            $$"""{ "objects": [ { "name": "{{BigTitle}}", "children": [ {{string.Join(",\n", targets)}} ] } ] }""");
        return folder;
    }

    /// <summary>A page of a picture book as a generator draws it: paper, shapes and words, all of its own seed.</summary>
    private static Mat DrawnPage(int seed)
    {
        var random = new Random(seed);
        var page = new Mat(640, 452, MatType.CV_8UC3, new Scalar(225 + random.Next(20), 230 + random.Next(20), 235 + random.Next(15)));
        Scalar Colour() => new(random.Next(200), random.Next(200), random.Next(200));
        for (var k = 0; k < 40; k++)
        {
            var centre = new Point(random.Next(452), random.Next(640));
            switch (random.Next(4))
            {
                case 0: Cv2.Circle(page, centre, 8 + random.Next(50), Colour(), random.Next(2) == 0 ? -1 : 3); break;
                case 1: Cv2.Rectangle(page, new Rect(centre.X, centre.Y, 10 + random.Next(90), 10 + random.Next(90)), Colour(), random.Next(2) == 0 ? -1 : 4); break;
                case 2: Cv2.Line(page, centre, new Point(random.Next(452), random.Next(640)), Colour(), 2 + random.Next(6)); break;
                default: Cv2.PutText(page, $"page {seed} word {k}", centre, HersheyFonts.HersheyDuplex, 0.5 + random.NextDouble(), Colour(), 2); break;
            }
        }
        return page;
    }

    /// <summary>One visit with the product's bundle on this machine: wall time and frames from the scene's load until the page is found, and until its datasets were in.</summary>
    private static (double Ms, int Frames, double DatasetsMs) Visit(string root, string source, string title, string page)
    {
        var data = Path.Combine(root, "visit-" + Guid.NewGuid().ToString("N"));
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        // The desk shows the book's own pages from the start, as a reader holds the book up before it
        // opens: the visit's time is the app's (loading the pages, finding one), not the desk's
        // making of 40 prints.
        using var desk = new VirtualDesk();
        desk.AddPagesFrom(Path.Combine(source, "datasets"));
        using var host = new HeadlessHost(new HostOptions { AssetsPath = assets, DataDir = data, Setup = KelvoraSystem.Setup });
        var tracker = new VisionTracker(desk, lockstep: true);
        TrackingKit.UseBackend(() => tracker);
        var platform = Path.Combine(host.Folders.PersistentDataPath, "content", "Android");
        BundleBuilder.Build(KelvoraSystem.Types, source, Path.Combine(platform, title), title);
        File.WriteAllBytes(Path.Combine(platform, ARSceneManager.VideoName), new byte[4096]);
        Prefs.SetString("ProductTitle", title);
        desk.Place(page, new PagePlacement(0, 0, 0.45, 20, 0));

        var clock = Stopwatch.StartNew();
        if (!host.LoadScene(ProductScenes.ARScene)) throw new InvalidOperationException("the AR scene did not load");
        var frames = 0;
        double? loaded = null;
        while (!TrackingKit.Instance.StatusOf(page).Status.IsFound())
        {
            if (loaded is null && ARSceneManager.instance is { datasetLoaded: not LoadedState.LOADING }) loaded = clock.Elapsed.TotalMilliseconds;
            host.Step();
            if (++frames > 50_000 || clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"'{page}' of '{title}' was not found (active datasets: {string.Join(", ", TrackingKit.Instance.ImageTracker.ActiveDataSets.Select(d => d.Description!.Name))}): {string.Join("; ", host.Captured.Errors)}");
        }
        return (clock.Elapsed.TotalMilliseconds, frames, loaded ?? 0);
    }
}
