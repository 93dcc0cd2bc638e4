/*
 * Builds small bundles around the engine model and checks the limits that count across a whole
 * bundle or document. Files turns a case name into paths and bytes, with Renderers writing the
 * JSON for objects that show a model. The theory feeds one such list to BundleBuilder and then to
 * a raw writer, so build and load must each refuse it with the same words. The two facts cover the
 * accepted side: a bundle exactly at the picture budget, and one model reading shared by several
 * placed copies.
 */
using System.Text;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.Tests.Bundles;

namespace Kelvora.Platform.Tests.Assets;

/// <summary>
/// Bounds that hold across the models and pictures of a bundle: each model read once however many
/// objects show it, the pictures in use within one budget of decoded pixels, and the models of one
/// document within one budget of drawn vertices. Each is refused by the builder, and by the load of
/// a bundle some other tool wrote.
/// </summary>
public class ModelBudgetTests
{
    private static readonly byte[] Engine = File.ReadAllBytes(Path.Combine(ModelFixtures.Folder, "engine.gltf"));
    private static readonly byte[] Bin = File.ReadAllBytes(Path.Combine(ModelFixtures.Folder, "engine.bin"));
    private static readonly byte[] Png = File.ReadAllBytes(Path.Combine(ModelFixtures.Folder, "engine.png"));

    /// <summary>
    /// Writes one object per index, comma separated and without the surrounding brackets, so that
    /// callers can place the result in a "children" or an "objects" array.
    /// </summary>
    private static string Renderers(int count, Func<int, string> model) => string.Join(", ", Enumerable.Range(0, count).Select(i =>
        $$"""{ "name": "Model{{i}}", "components": [ { "type": "MeshRenderer", "model": "{{model(i)}}" } ] }"""));

    /// <summary>Case name, the bundle's files, and the words of its one error line.</summary>
    public static readonly TheoryData<string, string> Cases = new()
    {
        { "five models with a picture of the largest side each", "more than the limit of 67108864 for one bundle" },
        { "five textures of the largest side", "more than the limit of 67108864 for one bundle" },
        { "nine copies of a half-million-vertex model in one object", "brings the vertices this document's models draw to 4032768, more than the limit of 4000000" },
        { "a chain of ten thousand nodes", "more than 64 nodes deep" },
    };

    /// <summary>
    /// The names must match those in Cases exactly, since an unknown one throws. Paths are relative
    /// to the bundle's source folder, while the JSON refers to assets without the leading
    /// "assets/".
    /// </summary>
    private static List<(string Path, byte[] Bytes)> Files(string name)
    {
        var files = new List<(string, byte[])> { ("assets/models/engine.bin", Bin) };
        string children;
        switch (name)
        {
            case "five models with a picture of the largest side each":
                // The five models all name this one picture file, yet it counts once for each
                // model: 5 x 4096 x 4096 is 83886080 pixels, above 67108864.
                files.Add(("assets/models/engine.png", MalformedModels.LargePng()));
                for (var i = 0; i < 5; i++) files.Add(($"assets/models/engine{i}.gltf", Engine));
                children = Renderers(5, i => $"models/engine{i}.gltf");
                break;
            case "five textures of the largest side":
                for (var i = 0; i < 5; i++) files.Add(($"assets/textures/page{i}.png", MalformedModels.LargePng()));
                children = string.Join(", ", Enumerable.Range(0, 5).Select(i =>
                    $$"""{ "name": "Page{{i}}", "components": [ { "type": "BundleProbe", "asset": "textures/page{{i}}.png" } ] }"""));
                break;
            case "nine copies of a half-million-vertex model in one object":
                files.Add(("assets/models/engine.png", Png));
                // The expected total of 4032768 is eight times 504096, so the eighth copy crosses
                // 4000000 (seven make 3528672) and the ninth is not in the message.
                files.Add(("assets/models/fleet.gltf", MalformedModels.Flywheels(7_000)));
                children = Renderers(9, _ => "models/fleet.gltf");
                break;
            case "a chain of ten thousand nodes":
                files.Add(("assets/models/engine.png", Png));
                // Here the depth of the node tree is refused, not a sum over models.
                files.Add(("assets/models/fleet.gltf", MalformedModels.Chained(9_990)));
                children = Renderers(3, _ => "models/fleet.gltf");
                break;
            default: throw new ArgumentException(name);
        }
        files.Add(("objects/fleet.json", Encoding.UTF8.GetBytes($$"""{ "objects": [ { "name": "fleet", "children": [ {{children}} ] } ] }""")));
        return files;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bundle_over_a_budget_is_neither_built_nor_loaded(string name, string expected)
    {
        using var t = new TestHost();
        var files = Files(name);
        var source = Path.Combine(t.Root, "src", "fleet");
        foreach (var (path, bytes) in files) BundleFixtures.Write(source, path, bytes);
        // The builder reports by throwing and the load below by logging, so the single logged
        // error at the end belongs to the load.
        var built = Assert.Throws<BundleFormatException>(() => BundleBuilder.Build(TestHost.Setup.Types, source, Path.Combine(t.Root, "fleet.bundle")));
        Assert.Contains(expected, built.Message);
        Assert.DoesNotContain('\n', built.Message);

        var file = Path.Combine(t.Root, "fleet");
        // Writes the same files as a bundle without going through BundleBuilder, which leaves the
        // refusal to the loading code.
        RawBundle.Write(file, "fleet", files.Select(f => RawBundle.Honest(f.Path, f.Bytes)), files);
        var (bundle, _) = BundleFixtures.Open(t.Host, file);
        Assert.Null(bundle);
        Assert.Contains(expected, Assert.Single(t.Log.Errors));
    }

    [Fact]
    public void Four_pictures_of_the_largest_side_fit_the_bundles_budget()
    {
        using var t = new TestHost();
        var source = Path.Combine(t.Root, "src", "fleet");
        // Leaves out the fifth picture and points its object at page3 instead. Five objects then
        // show four pictures, and 4 x 16777216 is exactly 67108864, so the limit itself is allowed
        // and a picture shown twice counts once. The test passes when Build does not throw.
        foreach (var (path, bytes) in Files("five textures of the largest side").Where(f => !f.Path.EndsWith("page4.png")))
            BundleFixtures.Write(source, path, path == "objects/fleet.json" ? Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace("page4", "page3")) : bytes);
        BundleBuilder.Build(TestHost.Setup.Types, source, Path.Combine(t.Root, "fleet.bundle"));
    }

    [Fact]
    public void A_model_shown_by_many_objects_is_read_once_for_the_bundle_and_its_copies_share_it()
    {
        using var t = new TestHost();
        var source = Path.Combine(t.Root, "src", "fleet");
        ModelFixtures.CopyTo(Path.Combine(source, "assets", "models"));
        BundleFixtures.Write(source, "objects/fleet.json", $$"""{ "objects": [ { "name": "fleet", "children": [ {{Renderers(3, _ => "models/engine.glb")}} ] } ] }""");
        BundleFixtures.Write(source, "scenes/Harbour.json", $$"""{ "objects": [ {{Renderers(2, _ => "models/engine.glb")}} ] }""");
        var file = Path.Combine(t.Root, "fleet.bundle");
        BundleBuilder.Build(TestHost.Setup.Types, source, file);

        var (bundle, _) = BundleFixtures.Open(t.Host, file);
        var template = BundleFixtures.Await(t.Host, bundle!.LoadAssetAsync("fleet")).asset!;
        var copies = new[] { template.Instantiate()!, template.Instantiate()! };
        t.Host.Step();
        var models = copies.SelectMany(c => c.GetComponentsInChildren<MeshRenderer>()).Where(r => r.model is not null).Select(r => r.model!.Data).ToList();
        // Two copies of a template with three children give six renderers with a model. The
        // scene's two objects are not among them, because only the template is instantiated.
        Assert.Equal(6, models.Count);
        // The check that opened the bundle read the model; every placed copy shows that same reading.
        Assert.All(models, m => Assert.Same(models[0], m));
        Assert.Empty(t.Log.Errors);
    }
}
