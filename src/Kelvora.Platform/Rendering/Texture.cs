using Kelvora.Files;
using Kelvora.Platform.Assets;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Media;

namespace Kelvora.Platform.Rendering;

/// <summary>
/// An image the host can draw: a file it loads itself, an encoded PNG or JPEG held in memory (a
/// model's pictures), or RGBA pixels set in code (video frames, captures). <see cref="Version"/> rises with each change so the host re-uploads.
/// </summary>
public sealed class Texture
{
    private byte[]? _pixels;

    private Texture(string name) => Name = name;

    public string Name { get; }

    /// <summary>The image file to load, for file textures.</summary>
    public string? FilePath { get; private init; }

    /// <summary>PNG or JPEG bytes to decode, for pictures carried inside a model; <see cref="Name"/> is then unique to them.</summary>
    public byte[]? Encoded { get; private init; }

    /// <summary>The file type of <see cref="Encoded"/>: ".png" or ".jpg".</summary>
    public string EncodedType { get; private init; } = "";

    public int Width { get; private set; }

    public int Height { get; private set; }

    public int Version { get; private set; }

    /// <summary>RGBA, 8 bits a channel, rows top to bottom; null for file textures.</summary>
    public byte[]? Pixels => _pixels;

    /// <summary>Whether this stands for a picture that is missing (<see cref="AssetLoaders.Placeholder"/>); the host draws its own for it.</summary>
    public bool IsPlaceholder { get; internal set; }

    /// <summary>The PNG of the pixels at one version, kept by the save that encoded it: a capture is saved twice (shared file, gallery).</summary>
    internal sealed record EncodedPng(int Version, byte[] Png);

    /// <summary>Written and read by the workers that save the texture.</summary>
    internal volatile EncodedPng? SavedPng;

    public static Texture FromFile(string path) => new(Path.GetFileNameWithoutExtension(path)) { FilePath = path };

    /// <summary>
    /// The bytes of a texture file once they are known to be a PNG or JPEG picture of at most
    /// <see cref="GltfCheck.MaxImageSide"/> pixels a side, as a model's pictures are; null with one
    /// line naming the file and the cause otherwise.
    /// </summary>
    public static byte[]? ReadFile(string path, out string? problem)
    {
        try
        {
            var bytes = RegularFile.ReadAllBytes(path, BundleFormat.MaxEntryBytes);
            problem = PictureHeader.TextureProblem(bytes, GltfCheck.MaxImageSide) is { } p ? $"{path} {p}" : null;
            return problem is null ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The file type raylib's decoder takes for checked texture bytes: ".png" or ".jpg".</summary>
    public static string FileTypeOf(ReadOnlySpan<byte> bytes) => PictureHeader.Read(bytes)?.Kind == PictureHeader.Png ? ".png" : ".jpg";

    /// <summary>A picture held as encoded bytes that were already checked to be PNG or JPEG.</summary>
    public static Texture FromEncoded(string key, byte[] encoded, string type) => new(key) { Encoded = encoded, EncodedType = type };

    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        var t = new Texture(name);
        t.SetPixels(width, height, rgba);
        return t;
    }

    /// <summary>Replaces the pixels (main thread only; the host uploads them before the next draw).</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("RGBA data does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        _pixels = rgba;
        Version++;
    }

    /// <summary>Records the size a host found when it loaded a file texture.</summary>
    public void SetLoadedSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public override string ToString() => Name;
}

/// <summary>A rectangle of a texture, in pixels from its top-left corner; an empty rectangle is the whole texture.</summary>
public sealed record Sprite(Texture Texture, float X = 0, float Y = 0, float Width = 0, float Height = 0)
{
    public static Sprite Whole(Texture texture) => new(texture);
}
