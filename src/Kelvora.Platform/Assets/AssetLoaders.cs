using System.Collections.Frozen;
using System.Text.Json;
using Kelvora.Platform.Animations;
using Kelvora.Platform.Audio;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Media;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.Scenes;

namespace Kelvora.Platform.Assets;

/// <summary>
/// The one set of readers for asset-typed fields (textures, sprites, models, fonts, sounds, clips),
/// the same for the app, the author's tools, the content server and the tests. Documents name
/// their assets as paths relative to their asset folder ("Textures/page.png").
/// How a missing or bad asset is handled is the document's choice, <see cref="SceneBuildContext.Strict"/>:
/// a strict build (bundles, the tools) refuses the document with one error; a lenient one (the
/// app's own scene files) logs one error line and gives the field a placeholder the host draws
/// visibly, so a missing file never stops the scene. Sounds and clips have no placeholder and are
/// refused either way.
/// </summary>
public static class AssetLoaders
{
    /// <summary>A reader, what its files are and a name an author might give one, as the schema describes them.</summary>
    private sealed record Loader(SceneValueConverter Read, string Kind, string Example);

    private static readonly FrozenDictionary<Type, Loader> Loaders = new Dictionary<Type, Loader>
    {
        [typeof(Texture)] = new((v, c) => ReadTexture(v, c), "a PNG or JPEG picture", "textures/page.png"),
        [typeof(Sprite)] = new((v, c) => Sprite.Whole(ReadTexture(v, c)), "a PNG or JPEG picture", "icons/play.png"),
        [typeof(ModelAsset)] = new(ModelLoader.Read, "a glTF model (.glb, or .gltf with its .bin and pictures)", "models/ship.glb"),
        [typeof(Font)] = new((v, c) => Resolve(v, c, "font") is { } path ? Font.FromFile(path) : Font.Missing(v.GetString()!), "a TrueType font (.ttf)", "fonts/Title.ttf"),
        [typeof(AudioClip)] = new(AudioClipAsset.Read, "a WAV sound", "sounds/bell.wav"),
        [typeof(AnimationClip)] = new(AnimationClipAsset.Read, "an animation clip (.json)", "clips/recoil.json"),
    }.ToFrozenDictionary();

    /// <summary>The reader for fields of <paramref name="type"/>, or null when the type is not an asset.</summary>
    public static SceneValueConverter? For(Type type) => Loaders.GetValueOrDefault(type)?.Read;

    /// <summary>How a document names an asset of the type, for authors; null when the type is not an asset.</summary>
    public static string? Describe(Type type) =>
        Loaders.GetValueOrDefault(type) is { } l ? $"The name of {l.Kind} in the assets folder, e.g. \"{l.Example}\"." : null;

    /// <summary>A new magenta and grey checkerboard: plainly a missing picture, never mistaken for content.</summary>
    public static Texture Placeholder()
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
        var placeholder = Texture.FromPixels("missing", size, size, pixels);
        placeholder.IsPlaceholder = true;
        return placeholder;
    }

    /// <summary>A texture file is decoded when first drawn (<see cref="Texture.ReadFile"/>); one that is not a picture is then drawn as the placeholder.</summary>
    private static Texture ReadTexture(JsonElement v, SceneBuildContext context)
    {
        if (Resolve(v, context, "texture") is not { } path) return Placeholder();
        // Downloaded pictures count against the bundle's budget of decoded pixels.
        if (context.Strict && PictureHeader.ReadFile(path) is { } size && context.Reads.CountPixels(v.GetString()!, (long)size.Width * size.Height) is { } problem)
            Refuse(context, $"texture '{v.GetString()}': {problem}");
        return Texture.FromFile(path);
    }

    /// <summary>
    /// The readable file a document's asset name stands for. When there is none, a strict build
    /// refuses the document and a lenient one reports the name and gets null.
    /// </summary>
    internal static string? Resolve(JsonElement v, SceneBuildContext context, string kind)
    {
        if (v.ValueKind != JsonValueKind.String)
            throw new FormatException($"a {kind} is named by its file, as text");
        var name = v.GetString()!;
        var path = context.ResolveAsset(name);
        if (path is null) Refuse(context, $"no {kind} file '{name}'");
        return path;
    }

    /// <summary>Reports a bad asset the way the build asks: an error that refuses it, or one line and a placeholder.</summary>
    internal static void Refuse(SceneBuildContext context, string problem)
    {
        var line = $"{context.Source}: {context.CurrentPath}: {problem}";
        if (context.Strict) throw new SceneDataException(line + ".");
        Log.Error(line + "; a placeholder is shown instead.");
    }
}
