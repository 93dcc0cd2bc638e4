using System.Diagnostics;
using Kelvora;
using Kelvora.Platform;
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
        var results = new Dictionary<string, List<(double Ms, int Frames)>> { ["3-page"] = new(), ["40-page"] = new() };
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
            var frames = runs.Select(r => (double)r.Frames).Order().ToArray();
            Console.WriteLine($"visit of the {book} book, scene load to first found page, {runs.Count} visits: median {ms[ms.Length / 2],6:F0} ms ({frames[frames.Length / 2]:F0} frames), slowest {ms[^1],6:F0} ms");
        }
    }

    /// <summary>A product of 40 pages made from the six sample pages, each turned, mirrored or recoloured into a print of its own.</summary>
    private static string MakeBigBook(string repo, string folder)
    {
        string[] pages = ["sea_ship", "sea_lighthouse", "sea_fish", "town_houses", "town_market", "harbour_poster"];
        var images = Path.Combine(folder, "prints");
        Directory.CreateDirectory(images);
        var files = new List<string>();
        var targets = new List<string>();
        for (var i = 0; i < BigPages; i++)
        {
            using var page = Cv2.ImRead(Path.Combine(repo, "content", "pages", pages[i % pages.Length] + ".png"));
            using var print = Variant(page, i / pages.Length);
            var name = $"page_{i + 1:D2}";
            var file = Path.Combine(images, name + ".png");
            Cv2.ImWrite(file, print);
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

    private static Mat Variant(Mat page, int kind)
    {
        var result = new Mat();
        switch (kind)
        {
            case 0: page.CopyTo(result); break;
            case 1: Cv2.Flip(page, result, FlipMode.Y); break;
            case 2: Cv2.Flip(page, result, FlipMode.X); break;
            case 3: Cv2.Flip(page, result, FlipMode.XY); break;
            case 4: Cv2.BitwiseNot(page, result); break;
            case 5: Cv2.CvtColor(page, result, ColorConversionCodes.BGR2RGB); Cv2.Flip(result, result, FlipMode.Y); break;
            default: Cv2.BitwiseNot(page, result); Cv2.Flip(result, result, FlipMode.XY); break;
        }
        return result;
    }

    /// <summary>One visit with the product's bundle on this machine: wall time and frames from the scene's load until the page is found.</summary>
    private static (double Ms, int Frames) Visit(string root, string source, string title, string page)
    {
        var data = Path.Combine(root, "visit-" + Guid.NewGuid().ToString("N"));
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        using var desk = new VirtualDesk();
        desk.AddPagesFrom(Path.Combine(assets, "Datasets"));
        using var host = new HeadlessHost(new HostOptions { AssetsPath = assets, DataDir = data });
        var tracker = new VisionTracker(desk, lockstep: true);
        TrackerSetup.ShowPreparedPages(tracker, desk);
        TrackingKit.UseBackend(() => tracker);
        var platform = Path.Combine(host.Folders.PersistentDataPath, "content", "Android");
        BundleBuilder.Build(source, Path.Combine(platform, title), title);
        File.WriteAllBytes(Path.Combine(platform, ARSceneManager.VideoName), new byte[4096]);
        Prefs.SetString("ProductTitle", title);
        // The reader holds the first page up as the book opens; the 40-page book's first page joins the desk with its dataset.
        desk.Place("sea_ship", new PagePlacement(0, 0, 0.45, 20, 0));

        var clock = Stopwatch.StartNew();
        if (!host.LoadScene(ProductScenes.ARScene)) throw new InvalidOperationException("the AR scene did not load");
        var frames = 0;
        var placed = false;
        while (!TrackingKit.Instance.StatusOf(page).Status.IsFound())
        {
            if (!placed && desk.PageNames.Contains(page))
            {
                desk.Hide();
                desk.Place(page, new PagePlacement(0, 0, 0.45, 20, 0));
                placed = true;
            }
            host.Step();
            if (++frames > 5000 || clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"'{page}' of '{title}' was not found");
        }
        return (clock.Elapsed.TotalMilliseconds, frames);
    }
}
