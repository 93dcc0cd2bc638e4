using System.Numerics;
using Kelvora.Platform.Assets;

namespace Corvelle.Desktop;

/// <summary>
/// Soft shadows on a tracked page under the models that stand on it: one blurred patch per model,
/// the size of its footprint, pushed a little away from the key light, larger and fainter the
/// higher the model floats. The page is the camera's picture, not a surface in the scene, so the
/// shadows are laid just above it and drawn after everything solid, testing depth without writing
/// it: a model stands in front of its own shadow and of its neighbours'.
/// </summary>
internal static class PageShadows
{
    /// <summary>Above the page, and under anything that stands on it.</summary>
    public const float Lift = 0.0006f;

    /// <summary>A model that floats this high above its page casts no shadow on it.</summary>
    public const float FadeHeight = 0.12f;

    private const float Darkness = 0.62f;

    /// <summary>
    /// Where the shadow of a model goes: the patch's placement (the unit square of the page's x-z
    /// plane, centred on its origin, to the page's space) and its opacity; null when it casts none.
    /// </summary>
    public static (Matrix4x4 Patch, float Opacity)? Under(ModelData model, Matrix4x4 modelToPage, Vector3 lightInPage)
    {
        var box = model.Bounds;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (var corner = 0; corner < 8; corner++)
        {
            var local = new Vector3((corner & 1) == 0 ? box.Min.X : box.Max.X, (corner & 2) == 0 ? box.Min.Y : box.Max.Y, (corner & 4) == 0 ? box.Min.Z : box.Max.Z);
            var onPage = Vector3.Transform(local, modelToPage);
            min = Vector3.Min(min, onPage);
            max = Vector3.Max(max, onPage);
        }
        var height = MathF.Max(min.Y, 0);
        if (max.Y <= 0 || height >= FadeHeight) return null;
        var floating = height / FadeHeight;
        // The light pushes the shadow away from it by a share of the model's height, never farther
        // than the model is wide when the light comes in low.
        var centre = new Vector2(min.X + max.X, min.Z + max.Z) / 2;
        var size = new Vector2(max.X - min.X, max.Z - min.Z);
        if (lightInPage.Y < -1e-3f)
        {
            var along = new Vector2(lightInPage.X, lightInPage.Z) / -lightInPage.Y * ((height + max.Y) / 2) * 0.4f;
            var limit = MathF.Max(size.X, size.Y) * 0.35f;
            if (along.Length() > limit) along *= limit / along.Length();
            centre += along;
        }
        var spread = size * (1.15f + floating) + new Vector2(0.008f);
        var patch = Matrix4x4.CreateScale(spread.X, 1, spread.Y) * Matrix4x4.CreateTranslation(centre.X, Lift, centre.Y);
        return (patch, Darkness * (1 - floating) * (1 - floating));
    }



    /// <summary>A round patch, dark in the middle and fading out smoothly to its edge.</summary>
    public static Kelvora.Platform.Rendering.Texture MakeTexture()
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var fall = MathF.Max(0, 1 - (dx * dx + dy * dy));
                pixels[(y * size + x) * 4 + 3] = (byte)(255 * fall * MathF.Sqrt(fall));
            }
        return Kelvora.Platform.Rendering.Texture.FromPixels("page shadow", size, size, pixels);
    }
}
