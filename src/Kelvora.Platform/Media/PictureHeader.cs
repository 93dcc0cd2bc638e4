using System.Buffers.Binary;
using Kelvora.Files;
using Kelvora.Platform.Bundles;

namespace Kelvora.Platform.Media;

/// <summary>The kind of a picture file and the size its header declares.</summary>
public readonly record struct PictureSize(string Kind, long Width, long Height);

/// <summary>
/// Reads the size a PNG, JPEG, BMP, TIFF or WebP file declares in its header, without decoding
/// it, so a picture too large to decode is refused before a decoder allocates its pixels. Only
/// these kinds are read: a decoder would take others whose size nothing here has looked at.
/// </summary>
public static class PictureHeader
{
    public const string Png = "PNG", Jpeg = "JPEG", Bmp = "BMP", Tiff = "TIFF", WebP = "WebP";

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The picture's kind and declared size, or null when the bytes do not start like one of the kinds read here.</summary>
    public static PictureSize? Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 24 && bytes.StartsWith(PngSignature) && bytes[12..16].SequenceEqual("IHDR"u8))
            return new(Png, BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]), BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]));
        if (bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8) return JpegSize(bytes);
        if (bytes.Length >= 26 && bytes.StartsWith("BM"u8))
        {
            // The oldest header (12 bytes) holds 16-bit sizes; the others 32-bit ones, the height negative for top-down rows.
            if (BinaryPrimitives.ReadInt32LittleEndian(bytes[14..]) == 12)
                return new(Bmp, BinaryPrimitives.ReadUInt16LittleEndian(bytes[18..]), BinaryPrimitives.ReadUInt16LittleEndian(bytes[20..]));
            return new(Bmp, Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(bytes[18..])), Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(bytes[22..])));
        }
        if (bytes.Length >= 8 && (bytes.StartsWith("II*\0"u8) || bytes.StartsWith("MM\0*"u8))) return TiffSize(bytes);
        if (bytes.Length >= 30 && bytes.StartsWith("RIFF"u8) && bytes[8..12].SequenceEqual("WEBP"u8)) return WebPSize(bytes);
        return null;
    }

    /// <summary>Enough of a file for a JPEG's size to follow the metadata segments before it.</summary>
    private const int HeaderBytes = 256 * 1024;

    /// <summary>
    /// The kind and size a picture file declares, reading only its first bytes through the
    /// regular-file guard; null when they are not one of the kinds read here.
    /// </summary>
    public static PictureSize? ReadFile(string path)
    {
        using var file = RegularFile.OpenRead(path, BundleFormat.MaxEntryBytes);
        var head = new byte[(int)Math.Min(file.Length, HeaderBytes)];
        file.ReadExactly(head);
        return Read(head);
    }

    /// <summary>
    /// Why the bytes are not a PNG or JPEG picture of at most <paramref name="maxSide"/> pixels a
    /// side (what the window draws as a texture), or null when they are; the reason follows the
    /// picture's name ("is not a PNG or JPEG picture").
    /// </summary>
    public static string? TextureProblem(ReadOnlySpan<byte> bytes, int maxSide)
    {
        if (Read(bytes) is not { Kind: Png or Jpeg } size) return "is not a PNG or JPEG picture";
        if (size.Width <= 0 || size.Height <= 0 || size.Width > maxSide || size.Height > maxSide)
            return $"is {size.Width}x{size.Height}; pictures may be up to {maxSide} pixels a side";
        return null;
    }

    /// <summary>The size in a JPEG's start-of-frame segment, or null when the segments do not lead to one.</summary>
    private static PictureSize? JpegSize(ReadOnlySpan<byte> b)
    {
        var i = 2;
        while (i + 9 < b.Length && b[i] == 0xFF)
        {
            var marker = b[i + 1];
            if (marker == 0xFF)
            {
                i++; // a fill byte before the marker
                continue;
            }
            var length = (b[i + 2] << 8) | b[i + 3];
            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
                return new(Jpeg, (b[i + 7] << 8) | b[i + 8], (b[i + 5] << 8) | b[i + 6]);
            if (length < 2) return null;
            i += 2 + length;
        }
        return null;
    }

    /// <summary>The width and length tags of a TIFF's first image (the one a decoder reads).</summary>
    private static PictureSize? TiffSize(ReadOnlySpan<byte> b)
    {
        var little = b[0] == (byte)'I';
        var directory = U32(b, 4, little);
        if (directory > (uint)(b.Length - 2)) return null;
        var at = (int)directory;
        var count = U16(b, at, little);
        long width = -1, height = -1;
        for (var e = 0; e < count; e++)
        {
            var entry = at + 2 + e * 12;
            if (entry + 12 > b.Length) return null;
            var tag = U16(b, entry, little);
            if (tag is not (256 or 257)) continue;
            long value = U16(b, entry + 2, little) switch
            {
                3 => U16(b, entry + 8, little),
                4 => U32(b, entry + 8, little),
                _ => -1,
            };
            if (tag == 256) width = value;
            else height = value;
        }
        return width >= 0 && height >= 0 ? new(Tiff, width, height) : null;
    }

    private static uint U32(ReadOnlySpan<byte> b, int at, bool little) =>
        little ? BinaryPrimitives.ReadUInt32LittleEndian(b[at..]) : BinaryPrimitives.ReadUInt32BigEndian(b[at..]);

    private static ushort U16(ReadOnlySpan<byte> b, int at, bool little) =>
        little ? BinaryPrimitives.ReadUInt16LittleEndian(b[at..]) : BinaryPrimitives.ReadUInt16BigEndian(b[at..]);

    /// <summary>The canvas of an extended WebP, or the frame of a lossy or lossless one.</summary>
    private static PictureSize? WebPSize(ReadOnlySpan<byte> b)
    {
        var chunk = b[12..16];
        if (chunk.SequenceEqual("VP8X"u8))
            return new(WebP, 1 + (b[24] | (b[25] << 8) | (b[26] << 16)), 1 + (b[27] | (b[28] << 8) | (b[29] << 16)));
        if (chunk.SequenceEqual("VP8L"u8) && b[20] == 0x2F)
        {
            var bits = BinaryPrimitives.ReadUInt32LittleEndian(b[21..]);
            return new(WebP, 1 + (bits & 0x3FFF), 1 + ((bits >> 14) & 0x3FFF));
        }
        if (chunk.SequenceEqual("VP8 "u8) && b[23] == 0x9D && b[24] == 0x01 && b[25] == 0x2A)
            return new(WebP, BinaryPrimitives.ReadUInt16LittleEndian(b[26..]) & 0x3FFF, BinaryPrimitives.ReadUInt16LittleEndian(b[28..]) & 0x3FFF);
        return null;
    }
}
