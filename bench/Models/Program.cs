// Model benchmark, under Xvfb at 1280x720: the AR scene with a large textured glTF model (generated
// here: 66,560 triangles and a 512² picture) on a page of the virtual desk, tracked by the real
// recognizer, against the same scene with 24 primitives on the page instead, in one run. For each:
// process start to the first drawn frame (which includes reading, checking and uploading the model)
// and the frame time's median and p95 once the page is tracked. With "check", the time the bundle
// builder takes to check large models instead (CheckBench).
using System.Globalization;
using System.Text.Json.Nodes;

if (args is ["check"]) return CheckBench.Run();

var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
if (xvfb is null)
{
    Console.Error.WriteLine("models benchmark: xvfb-run is not installed (Debian package xvfb)");
    return 1;
}

var assets = Path.Combine(AppContext.BaseDirectory, "assets");
Directory.CreateDirectory(Path.Combine(assets, "Models"));
var triangles = LargeModel.Write(Path.Combine(assets, "Models", "reef.glb"));

var primitives = new JsonArray();
// A grid of 6 x 4 shapes, each named by its shape and its place in the grid.
for (var i = 0; i < 24; i++)
{
    var shape = i % 3 == 0 ? "Sphere" : i % 3 == 1 ? "Cube" : "Cylinder";
    primitives.Add(JsonNode.Parse($$"""
        { "name": "{{shape}} {{i % 6}},{{i / 6}}", "position": [{{(i % 6 - 2.5) * 0.03}}, 0.02, {{(i / 6 - 1.5) * 0.04}}], "scale": [0.02, 0.02, 0.02],
          "components": [ { "type": "MeshRenderer", "primitive": "{{shape}}", "material": { "color": "#D08040" } } ] }
        """));
}
var model = new JsonArray(JsonNode.Parse("""
    { "name": "Reef", "components": [ { "type": "MeshRenderer", "model": "Models/reef.glb" } ] }
    """));

var withModel = Measure("the large model", model);
var withPrimitives = Measure("24 primitives", primitives);
if (withModel is null || withPrimitives is null) return 1;
Console.WriteLine($"AR scene at 1280x720, page tracked on the virtual desk (timings are rough on a shared machine):");
Console.WriteLine($"  {triangles:N0}-triangle textured model: {withModel} (target p95 < 16 ms)");
Console.WriteLine($"  24 primitives:                    {withPrimitives}");
return 0;

string? Measure(string label, JsonArray content)
{
    var objects = new JsonArray
    {
        JsonNode.Parse("""{ "name": "ARCamera", "components": [ { "type": "TrackingCamera" }, { "type": "Camera", "fieldOfView": 48, "nearClipPlane": 0.01 } ] }"""),
        JsonNode.Parse("""{ "name": "Tracker", "components": [ { "type": "TrackerInitializer" }, { "type": "DynamicDataSetLoader", "datasetsToLoad": ["SeaBook"] } ] }"""),
        JsonNode.Parse("""{ "name": "Sun", "rotation": [50, 150, 0], "components": [ { "type": "Light" } ] }"""),
        new JsonObject { ["name"] = "sea_fish", ["components"] = new JsonArray(JsonNode.Parse("""{ "type": "TrackableBehaviour", "trackableName": "sea_fish" }""")), ["children"] = content.DeepClone() },
    };
    File.WriteAllText(Path.Combine(assets, "Scenes", "ModelsBench.json"), new JsonObject { ["objects"] = objects }.ToJsonString());

    var root = Directory.CreateTempSubdirectory("models-bench-").FullName;
    var script = Path.Combine(root, "page.script");
    File.WriteAllLines(script, ["desk sea_fish 0 0 0.55 25 0", "seconds 10", "quit"]);
    var timings = Path.Combine(root, "timings.txt");
    if (!WindowedCorvelle.Run(xvfb, $"models benchmark ({label})", ["--scene", "ModelsBench", "--camera", "desk", "--data-dir", Path.Combine(root, "data"), "--script", script,
                 "--timings", timings, "--size", "1280x720"]) || !File.Exists(timings)) return null;
    var lines = File.ReadAllLines(timings);
    var first = lines[0].Split(' ')[1];
    // Skip the start-up and the time the tracker takes to find the page.
    var all = lines.Skip(1).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToArray();
    var frames = all.Skip(all.Length / 4).ToArray();
    Array.Sort(frames);
    Directory.Delete(root, recursive: true);
    return $"first frame {first} ms after start; {frames.Length} frames: median {frames[frames.Length / 2]:F2} ms, p95 {frames[(int)(frames.Length * 0.95)]:F2} ms";
}
