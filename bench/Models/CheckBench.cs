using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Scenes;

/// <summary>
/// `dotnet run -c Release --project bench/Models -- check`: the time `bundle build` takes to check
/// a product whose one model three objects show, for three models: a chain of 10,000 nodes (refused
/// for its depth, or read), a flat tree of 10,000 nodes each showing a small mesh (read), and the
/// generated 66,560-triangle textured dome (read). Median of up to five rounds, fewer when a round
/// passes 20 s. No window; the bundle builder checks as a load would.
/// </summary>
static class CheckBench
{
    public static int Run()
    {
        var root = Directory.CreateTempSubdirectory("corvelle-model-check-").FullName;
        try
        {
            Console.WriteLine($"machine: {Environment.ProcessorCount} cores, .NET {Environment.Version}");
            Measure(root, "chain of 10,000 nodes", "model.gltf", path => File.WriteAllBytes(path, Nodes(10_000, chain: true)));
            Measure(root, "flat tree of 10,000 nodes", "model.gltf", path => File.WriteAllBytes(path, Nodes(10_000, chain: false)));
            Measure(root, "66,560-triangle dome", "model.glb", path => LargeModel.Write(path));
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Measure(string root, string label, string file, Action<string> writeModel)
    {
        var source = Path.Combine(root, "product");
        if (Directory.Exists(source)) Directory.Delete(source, recursive: true);
        var models = Path.Combine(source, "assets", "models");
        Directory.CreateDirectory(models);
        Directory.CreateDirectory(Path.Combine(source, "objects"));
        writeModel(Path.Combine(models, file));
        var parts = string.Join(", ", Enumerable.Range(0, 3).Select(i => $$"""{ "name": "Copy{{i}}", "components": [ { "type": "MeshRenderer", "model": "models/{{file}}" } ] }"""));
        File.WriteAllText(Path.Combine(source, "objects", "product.json"), $$"""{ "objects": [ { "name": "product", "children": [ {{parts}} ] } ] }""");
        var size = new DirectoryInfo(models).EnumerateFiles().Sum(f => f.Length);

        var times = new List<double>();
        string outcome = "";
        var spent = Stopwatch.StartNew();
        while (times.Count < 5 && (times.Count == 0 || spent.Elapsed.TotalSeconds < 20))
        {
            var clock = Stopwatch.StartNew();
            try
            {
                BundleBuilder.Build(ComponentTypes.Platform, source, Path.Combine(root, "product.bundle"));
                outcome = "built";
            }
            catch (BundleFormatException e)
            {
                outcome = "refused: " + e.Message[(e.Message.IndexOf("': ", StringComparison.Ordinal) + 3)..];
            }
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"{label,-28} ({size / 1024.0,7:F0} KiB, shown 3 times): median {times[times.Count / 2],9:F1} ms over {times.Count} builds; {outcome}");
    }

    /// <summary>A model of one triangle shown by every node: a chain, or children of one root.</summary>
    private static byte[] Nodes(int count, bool chain)
    {
        var nodes = new JsonArray();
        for (var i = 0; i < count; i++)
        {
            var node = new JsonObject { ["mesh"] = 0 };
            if (chain && i + 1 < count) node["children"] = new JsonArray(i + 1);
            if (!chain && i == 0) node["children"] = new JsonArray(Enumerable.Range(1, count - 1).Select(c => (JsonNode)c).ToArray());
            nodes.Add(node);
        }
        var triangle = new byte[36];
        Buffer.BlockCopy(new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 }, 0, triangle, 0, 36);
        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = nodes,
            ["meshes"] = new JsonArray(new JsonObject { ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0 } }) }),
            ["accessors"] = new JsonArray(new JsonObject { ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = 3, ["type"] = "VEC3", ["min"] = new JsonArray(0, 0, 0), ["max"] = new JsonArray(1, 1, 0) }),
            ["bufferViews"] = new JsonArray(new JsonObject { ["buffer"] = 0, ["byteLength"] = 36 }),
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = 36, ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(triangle) }),
        };
        return Encoding.UTF8.GetBytes(json.ToJsonString());
    }
}
