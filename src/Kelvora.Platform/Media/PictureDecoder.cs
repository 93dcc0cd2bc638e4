using Kelvora.Files;
using StbImageSharp;

namespace Kelvora.Platform.Media;

/// <summary>A decoded picture: RGBA, 8 bits a channel, rows top to bottom.</summary>
public sealed record DecodedPicture(int Width, int Height, byte[] Rgba);

/// <summary>
/// Reads PNG and JPEG pictures that come from outside (a catalogue's covers) into pixels. Pure work
/// on bytes, safe on any thread: the size is read from the header and bounded before any pixel is
/// decoded, and a picture larger than asked for is scaled down.
/// </summary>
public static class PictureDecoder
{
    /// <summary>Largest side read; a bigger picture is refused before it is decoded.</summary>
    public const int MaxSide = 4096;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>"png" or "jpg" by the file's signature, or null for anything else.</summary>
    public static string? TypeOf(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 8 && bytes[..8].SequenceEqual(PngSignature)) return "png";
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return "jpg";
        return null;
    }

    /// <summary>The type of a picture file by its first bytes, or null when it is none or cannot be read.</summary>
    public static string? TypeOfFile(string path)
    {
        try
        {
            using var file = RegularFile.OpenRead(path, long.MaxValue);
            Span<byte> head = stackalloc byte[8];
            var n = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return TypeOf(head[..n]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Why the bytes are not a usable picture (not PNG or JPEG, no readable header, too large), or null when they are one.</summary>
    public static string? Problem(byte[] bytes)
    {
        if (TypeOf(bytes) is null) return "it is not a PNG or JPEG picture";
        try
        {
            using var header = new MemoryStream(bytes, writable: false);
            var info = ImageInfo.FromStream(header);
            if (info is not { } i) return "its header cannot be read";
            if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
                return $"it is {i.Width}x{i.Height}; pictures may be up to {MaxSide} pixels a side";
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or EndOfStreamException)
        {
            return $"its header cannot be read ({e.Message})";
        }
    }

    /// <summary>
    /// Decodes a PNG or JPEG picture, scaled down to fit <paramref name="fitSide"/> pixels a side
    /// when it is larger; <see cref="FormatException"/> says why a picture cannot be read.
    /// </summary>
    public static DecodedPicture Decode(byte[] bytes, int fitSide = MaxSide)
    {
        if (Problem(bytes) is { } problem) throw new FormatException(problem);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or EndOfStreamException)
        {
            throw new FormatException($"it cannot be decoded ({e.Message})");
        }
        var picture = new DecodedPicture(image.Width, image.Height, image.Data);
        return Math.Max(picture.Width, picture.Height) > fitSide ? Shrink(picture, fitSide) : picture;
    }

    /// <summary>Averages each output pixel over the source pixels it covers, so a small cover stays smooth.</summary>
    private static DecodedPicture Shrink(DecodedPicture source, int fitSide)
    {
        var scale = (double)fitSide / Math.Max(source.Width, source.Height);
        var width = Math.Max(1, (int)Math.Round(source.Width * scale));
        var height = Math.Max(1, (int)Math.Round(source.Height * scale));
        var output = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var y0 = y * source.Height / height;
            var y1 = Math.Max(y0 + 1, (y + 1) * source.Height / height);
            for (var x = 0; x < width; x++)
            {
                var x0 = x * source.Width / width;
                var x1 = Math.Max(x0 + 1, (x + 1) * source.Width / width);
                int r = 0, g = 0, b = 0, a = 0;
                for (var sy = y0; sy < y1; sy++)
                for (var sx = x0; sx < x1; sx++)
                {
                    var i = (sy * source.Width + sx) * 4;
                    r += source.Rgba[i];
                    g += source.Rgba[i + 1];
                    b += source.Rgba[i + 2];
                    a += source.Rgba[i + 3];
                }
                var count = (y1 - y0) * (x1 - x0);
                var o = (y * width + x) * 4;
                output[o] = (byte)(r / count);
                output[o + 1] = (byte)(g / count);
                output[o + 2] = (byte)(b / count);
                output[o + 3] = (byte)(a / count);
            }
        }
        return new DecodedPicture(width, height, output);
    }
}
