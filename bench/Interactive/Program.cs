// Interactive-content benchmark, under Xvfb at 1280x720: the window's frame time (median and p95)
// with every sample page on the virtual desk and tracked by the real recognizer, all their effects
// playing (the cannon lit, fired and reset over and over, fish stepping, lamp and starfish
// spinning, particles), and the orbit view drawn over them. The pages' content is placed on their
// targets in a scene this program writes into its own copy of the app's assets. The same run
// measures the same desk and tracker with empty targets, so the content's own cost shows.
using System.Globalization;
using System.Text.Json.Nodes;

const int CannonCycles = 3;

var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
if (xvfb is null)
{
    Console.Error.WriteLine("interactive benchmark: xvfb-run is not installed (Debian package xvfb)");
    return 1;
}

var repo = FindRepo();
var assets = Path.Combine(AppContext.BaseDirectory, "assets");
var pages = new (string Product, string Page, string Target, string Desk)[]
{
    ("corvel picture book", "sea_ship.json", "sea_ship", "-0.12 0.07 0.75 25 0"),
    ("corvel picture book", "sea_fish.json", "sea_fish", "0.12 0.07 0.75 25 0"),
    ("corvel picture book", "sea_lighthouse.json", "sea_lighthouse", "-0.12 -0.16 0.75 25 0"),
    ("corvel demo", "town_houses.json", "town_houses", "0.12 -0.16 0.75 25 0"),
};

var withContent = Measure(withPages: true);
var baseline = Measure(withPages: false);
if (withContent is null || baseline is null) return 1;
Console.WriteLine($"4 pages tracked with all effects and the orbit view at 1280x720: {withContent} (target p95 < 16 ms)");
Console.WriteLine($"the same desk and tracker, targets without content:             {baseline}");
return 0;

string? Measure(bool withPages)
{
    var objects = new JsonArray
    {
        // As in the app's scenes, the AR camera leaves the orbit view's layer (12) and the kept content's (11) to their own cameras.
        Node("""{ "name": "ARCamera", "components": [ { "type": "TrackingCamera" }, { "type": "Camera", "fieldOfView": 48, "nearClipPlane": 0.01, "cullingMask": -6145 } ] }"""),
        Node("""{ "name": "Tracker", "components": [ { "type": "TrackerInitializer" }, { "type": "DynamicDataSetLoader", "datasetsToLoad": ["SeaBook", "TownBook"] } ] }"""),
        Node("""{ "name": "Sun", "rotation": [50, 150, 0], "components": [ { "type": "Light" } ] }"""),
    };
    foreach (var (product, page, target, _) in pages)
    {
        CopyTree(Path.Combine(repo, "content", product, "assets"), assets);
        var content = withPages
            ? JsonNode.Parse(File.ReadAllText(Path.Combine(repo, "content", "interactive", product, page)))!["objects"]![0]!.DeepClone()
            : new JsonObject { ["name"] = target };
        var components = content["components"] as JsonArray ?? new JsonArray();
        components.Add(Node($$"""{ "type": "TrackableBehaviour", "trackableName": "{{target}}" }"""));
        content["components"] = components;
        objects.Add(content);
    }
    if (withPages) objects.Add(JsonNode.Parse(File.ReadAllText(Path.Combine(repo, "content", "interactive", "corvel demo", "OrbitView.json")))!["objects"]![0]!.DeepClone());
    File.WriteAllText(Path.Combine(assets, "Scenes", "InteractiveBench.json"), new JsonObject { ["objects"] = objects }.ToJsonString());

    var root = Directory.CreateTempSubdirectory("interactive-bench-").FullName;
    var script = Path.Combine(root, "pages.script");
    var lines = pages.Select(p => $"desk {p.Target} {p.Desk}").ToList();
    lines.Add("seconds 2");
    for (var i = 0; i < CannonCycles; i++)
        lines.AddRange(withPages ? ["click /sea_ship/Cannon", "seconds 4.5", "click /sea_ship/Cannon", "frames 2"] : ["seconds 4.5"]);
    lines.Add("quit");
    File.WriteAllLines(script, lines);

    var timings = Path.Combine(root, "timings.txt");
    var log = Path.Combine(root, "run.log");
    if (!WindowedCorvelle.Run(xvfb, "interactive benchmark", ["--scene", "InteractiveBench", "--camera", "desk", "--data-dir", Path.Combine(root, "data"), "--script", script,
                 "--log", log, "--timings", timings, "--size", "1280x720"]) || !File.Exists(timings)) return null;

    var presses = File.ReadAllLines(log).Count(l => l.StartsWith("Press", StringComparison.Ordinal));
    // Skip the start-up and the time the tracker takes to find the pages.
    var all = File.ReadAllLines(timings).Skip(1).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToArray();
    var frames = all.Skip(all.Length / 8).ToArray();
    Array.Sort(frames);
    Directory.Delete(root, recursive: true);
    return $"{frames.Length} frames, {presses} cannon presses: median {frames[frames.Length / 2]:F2} ms, p95 {frames[(int)(frames.Length * 0.95)]:F2} ms, max {frames[^1]:F2} ms";
}

static JsonNode Node(string json) => JsonNode.Parse(json)!;

static string FindRepo()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Corvelle.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("no repository above the benchmark");
}

static void CopyTree(string from, string to)
{
    if (!Directory.Exists(from)) return;
    foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
    {
        var target = Path.Combine(to, Path.GetRelativePath(from, file));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(file, target, overwrite: true);
    }
}
