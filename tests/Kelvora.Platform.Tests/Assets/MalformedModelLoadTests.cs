using System.Text;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Core;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.Tests.Bundles;

namespace Kelvora.Platform.Tests.Assets;

/// <summary>A malformed model where users meet it: in a bundle being built or loaded, and in an app scene.</summary>
public class MalformedModelLoadTests
{
    private const string Ship = """
        { "objects": [ { "name": "ship", "components": [ { "type": "MeshRenderer", "model": "models/engine.gltf" } ] } ] }
        """;

    /// <summary>
    /// Stands in for the host's upload of model data to the GPU. Every model in these tests is
    /// malformed, so a model that arrives with data means unchecked data got through: the process
    /// ends at once rather than let a test pass on it.
    /// </summary>
    private static void UploadAll(IEnumerable<MeshRenderer> renderers)
    {
        foreach (var renderer in renderers)
            if (renderer.model?.Data is not null || renderer.Part is not null)
                Environment.FailFast($"unchecked model data reached the upload: {renderer.Transform.Path}");
    }

    [Theory]
    [MemberData(nameof(MalformedModels.Cases), MemberType = typeof(MalformedModels))]
    public void A_bundle_with_a_malformed_model_is_neither_built_nor_loaded(string name, string expected)
    {
        using var t = new TestHost();
        var source = Path.Combine(t.Root, "src", "ship");
        BundleFixtures.Write(source, "objects/ship.json", Ship);
        MalformedModels.Write(name, Path.Combine(source, "assets", "models"));
        var built = Assert.Throws<BundleFormatException>(() => BundleBuilder.Build(TestHost.Setup.Types, source, Path.Combine(t.Root, "ship.bundle")));
        Assert.Contains(expected, built.Message);
        Assert.DoesNotContain('\n', built.Message);

        // The same files in a bundle written by some other tool are refused when loaded.
        var stored = MalformedModels.Files(name).Select(f => ("assets/models/" + f.Key, f.Value))
            .Append(("objects/ship.json", Encoding.UTF8.GetBytes(Ship))).ToList();
        var file = Path.Combine(t.Root, "ship");
        RawBundle.Write(file, "ship", stored.Select(s => RawBundle.Honest(s.Item1, s.Item2)), stored);
        var (bundle, _) = BundleFixtures.Open(t.Host, file);
        Assert.Null(bundle);
        Assert.Contains(expected, Assert.Single(t.Log.Errors));
        Assert.Empty(t.Engine.ActiveScene.RootObjects);
    }

    [Theory]
    [MemberData(nameof(MalformedModels.Cases), MemberType = typeof(MalformedModels))]
    public void A_malformed_model_in_an_app_scene_is_one_line_and_a_placeholder(string name, string expected)
    {
        using var t = new TestHost();
        MalformedModels.Write(name, Path.Combine(t.Assets, "models"));
        t.WriteScene("Harbour", Ship);
        Assert.True(t.Host.LoadScene("Harbour"));
        t.Host.StepFrames(2);

        var line = Assert.Single(t.Log.Errors);
        Assert.Contains($"/ship: model 'models/engine.gltf': ", line);
        Assert.Contains(expected, line);
        Assert.EndsWith("a placeholder is shown instead.", line);
        var renderer = GameObject.Find("ship")!.GetComponent<MeshRenderer>()!;
        Assert.Null(renderer.model!.Data);
        UploadAll(renderer.GetComponentsInChildren<MeshRenderer>());
    }
}
