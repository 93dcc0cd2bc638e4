using System.Text.Json;

namespace Kelvora.Platform;

/// <summary>
/// Lets scene files and bundles name asset files in texture, sprite, model and font fields, as
/// paths relative to their asset folder ("Textures/page.png"). A name that finds no file is an
/// error line naming the document and object, and the field gets a placeholder the host draws
/// visibly, so a missing file never stops the scene.
/// </summary>
public static class SceneAssets
{
    private static int _installed;

    /// <summary>Registers the converters; every host calls it once before loading scenes.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        SceneBuilder.RegisterConverter(typeof(Texture), (v, c) => ReadTexture(v, c));
        SceneBuilder.RegisterConverter(typeof(Sprite), (v, c) => Sprite.Whole(ReadTexture(v, c)));
        SceneBuilder.RegisterConverter(typeof(ModelAsset), (v, c) =>
            Resolve(v, c, "model") is { } path ? ModelAsset.FromFile(path) : ModelAsset.Missing(v.GetString()!));
        SceneBuilder.RegisterConverter(typeof(Font), (v, c) =>
            Resolve(v, c, "font") is { } path ? Font.FromFile(path) : Font.Missing(v.GetString()!));
    }

    /// <summary>A magenta and grey checkerboard: plainly a missing picture, never mistaken for content.</summary>
    public static Texture Placeholder { get; } = MakePlaceholder();

    private static Texture MakePlaceholder()
    {
        const int size = 16;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var i = (y * size + x) * 4;
                var magenta = ((x / 4) + (y / 4)) % 2 == 0;
                pixels[i] = (byte)(magenta ? 230 : 90);
                pixels[i + 1] = (byte)(magenta ? 0 : 90);
                pixels[i + 2] = (byte)(magenta ? 200 : 90);
                pixels[i + 3] = 255;
            }
        return Texture.FromPixels("missing", size, size, pixels);
    }

    private static Texture ReadTexture(JsonElement v, SceneBuildContext context) =>
        Resolve(v, context, "texture") is { } path ? Texture.FromFile(path) : Placeholder;

    /// <summary>The readable file a document's asset name stands for, or null (reported) when there is none.</summary>
    private static string? Resolve(JsonElement v, SceneBuildContext context, string kind)
    {
        if (v.ValueKind != JsonValueKind.String)
            throw new FormatException($"a {kind} is named by its file, as text");
        var name = v.GetString()!;
        var path = context.ResolveAsset(name);
        if (path is null) Log.Error($"{context.Source}: {context.CurrentPath}: no {kind} file '{name}'; a placeholder is shown instead.");
        return path;
    }
}
