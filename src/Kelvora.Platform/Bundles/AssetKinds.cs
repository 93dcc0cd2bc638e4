using System.Text.Json;
using Kelvora.Platform.Assets;
using Kelvora.Platform.Audio;
using Kelvora.Platform.Media;

namespace Kelvora.Platform.Bundles;

/// <summary>
/// What each kind of asset file a bundle carries must hold, looked at when a bundle is built, so a
/// file named for one kind but holding something else (a run of zeros called ".wav") is refused
/// there with one line rather than shipped. Models and clips a document names get their full
/// check from the document's check; here each file only has to be of its kind.
/// </summary>
public static class AssetKinds
{
    /// <summary>Why <paramref name="bytes"/> are not a file of the kind <paramref name="fileName"/> names; null when they are. The reason follows the file's name.</summary>
    public static string? Problem(string fileName, ReadOnlySpan<byte> bytes) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".wav" => WavReader.Problem(bytes) is { } sound ? $"is not a sound the app can play: {sound}" : null,
        ".png" or ".jpg" or ".jpeg" => PictureHeader.TextureProblem(bytes, GltfCheck.MaxImageSide),
        ".glb" => bytes.Length >= 12 && bytes.StartsWith("glTF"u8) && bytes[4] == 2 ? null : "is not a binary glTF 2.0 model",
        ".gltf" or ".json" => IsJsonObject(bytes) ? null : "is not a JSON object",
        ".ogg" => bytes.StartsWith("OggS"u8) ? null : "is not an Ogg file",
        // A model's buffer (".bin") holds any bytes; its model's check reads them.
        _ => null,
    };

    private static bool IsJsonObject(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            reader.Skip();
            return !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
