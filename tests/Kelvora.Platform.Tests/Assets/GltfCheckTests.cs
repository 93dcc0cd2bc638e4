/*
 * Runs GltfCheck over the exported engine model when intact, when broken in one way per case, and
 * when cut short as a .glb. A null result means the model passed; otherwise the result is a
 * problem text that must stay on one line.
 */
using Kelvora.Platform.Assets;

namespace Kelvora.Platform.Tests.Assets;

public class GltfCheckTests
{
    /// <summary>
    /// A name that is not in the dictionary gives null, which is how the check learns that a file
    /// is missing.
    /// </summary>
    private static Func<string, byte[]?> Beside(Dictionary<string, byte[]> files) => name => files.GetValueOrDefault(name);

    [Fact]
    public void Models_exported_by_Blender_pass_as_glb_and_as_gltf_with_bin_and_texture()
    {
        var files = ModelFixtures.Files.ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(ModelFixtures.Folder, f)));
        Assert.Null(GltfCheck.Check("engine.glb", Beside(files)));
        Assert.Null(GltfCheck.Check("engine.gltf", Beside(files)));
        Assert.Null(GltfCheck.CheckGlb(files["engine.glb"]));
    }

    [Theory]
    [MemberData(nameof(MalformedModels.Cases), MemberType = typeof(MalformedModels))]
    public void A_malformed_model_is_one_line_naming_its_fault(string name, string expected)
    {
        var problem = GltfCheck.Check("engine.gltf", Beside(MalformedModels.Files(name)));
        Assert.NotNull(problem);
        Assert.DoesNotContain('\n', problem);
        Assert.Contains(expected, problem);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    [InlineData(1000)]
    public void A_cut_glb_is_refused(int keep)
    {
        var glb = File.ReadAllBytes(Path.Combine(ModelFixtures.Folder, "engine.glb"));
        // The minimum keeps the range valid should the model be shorter than the requested length;
        // 0 gives an empty array.
        var problem = GltfCheck.CheckGlb(glb[..Math.Min(keep, glb.Length)]);
        Assert.NotNull(problem);
        Assert.DoesNotContain('\n', problem);
    }
}
