using System.Numerics;
using System.Text.Json;
using Corvelle.Desktop;
using Kelvora.Platform.Assets;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.Scenes;

namespace Corvelle.Tests;

/// <summary>The soft shadow a model casts on its tracked page, for the Demo's clock tower as Blender exported it.</summary>
public class PageShadowsTests
{
    private static readonly ModelData Tower = Load("content/corvel demo/assets/models/clock-tower.glb");

    // Straight down, and low from the left, as an evening sun.
    private static readonly Vector3 Overhead = -Vector3.UnitY;
    private static readonly Vector3 LowFromLeft = Vector3.Normalize(new Vector3(1, -0.25f, 0));

    private static ModelData Load(string file)
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "Corvelle.slnx"))) repo = repo.Parent!;
        var path = Path.Combine(repo.FullName, file);
        var name = JsonDocument.Parse($"\"{Path.GetFileName(path)}\"").RootElement;
        var model = (ModelAsset)AssetLoaders.For(typeof(ModelAsset))!(name, new SceneBuildContext(file, Kelvora.KelvoraSystem.Types, isContent: true, strict: true,
            asset => Path.Combine(Path.GetDirectoryName(path)!, asset)));
        return model.Data!;
    }

    private static (Vector2 Centre, Vector2 Size, float Opacity) Patch(Matrix4x4 patch, float opacity) =>
        (new Vector2(patch.M41, patch.M43), new Vector2(patch.M11, patch.M33), opacity);

    [Theory]
    // On the page, a little above it, and so high above it that it casts none.
    [InlineData(0.0f, true)]
    [InlineData(0.05f, true)]
    [InlineData(0.2f, false)]
    public void A_model_s_shadow_lies_under_it_on_the_page_and_fades_as_it_floats_higher(float height, bool casts)
    {
        var at = new Vector3(0.03f, height, -0.02f);
        var shadow = PageShadows.Under(Tower, Matrix4x4.CreateTranslation(at), Overhead);
        Assert.Equal(casts, shadow is not null);
        if (shadow is not { } s) return;
        var (centre, size, opacity) = Patch(s.Patch, s.Opacity);
        // Just above the page, centred under the tower (3 cm square with its plinth), reaching past its walls.
        Assert.Equal(PageShadows.Lift, s.Patch.M42, 5);
        Assert.Equal(new Vector2(at.X, at.Z), centre, new Vec2Tolerance(0.002f));
        Assert.InRange(size.X, 0.034f, 0.08f);
        var onPage = PageShadows.Under(Tower, Matrix4x4.CreateTranslation(at with { Y = 0 }), Overhead)!.Value;
        Assert.True(height == 0 ? opacity == onPage.Opacity : opacity < onPage.Opacity && size.X > Patch(onPage.Patch, onPage.Opacity).Size.X,
            "a floating model's shadow is fainter and wider than on the page");
    }

    [Fact]
    public void The_shadow_falls_away_from_the_light_by_less_than_the_model_is_wide()
    {
        var overhead = Patch(PageShadows.Under(Tower, Matrix4x4.Identity, Overhead)!.Value.Patch, 0).Centre;
        var lit = Patch(PageShadows.Under(Tower, Matrix4x4.Identity, LowFromLeft)!.Value.Patch, 0).Centre;
        // The tower is 3.7 cm wide; a low light would throw a 12 cm long shadow off its foot.
        Assert.InRange(lit.X - overhead.X, 0.002f, 0.018f);
        Assert.Equal(overhead.Y, lit.Y, 4);
    }

    private sealed class Vec2Tolerance(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector2 v) => 0;
    }
}
