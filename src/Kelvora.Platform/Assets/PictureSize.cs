namespace Kelvora.Platform;

/// <summary>The size a PNG or JPEG picture declares, read from its header without decoding it.</summary>
internal static class PictureSize
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height, or null when the bytes are neither a PNG nor a JPEG that leads to its size.</summary>
    public static (int Width, int Height)? Of(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 24 && bytes[..8].SequenceEqual(PngSignature))
            return (BigEndian(bytes[16..20]), BigEndian(bytes[20..24]));
        if (bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8) return JpegSize(bytes);
        return null;
    }

    /// <summary>The size a picture file declares; its header is read, never the whole file.</summary>
    public static (int Width, int Height)? OfFile(string path)
    {
        using var file = File.OpenRead(path);
        var head = new byte[(int)Math.Min(file.Length, HeaderBytes)];
        file.ReadExactly(head);
        return Of(head);
    }

    /// <summary>Enough of a file for a JPEG's size to follow the metadata segments before it.</summary>
    private const int HeaderBytes = 256 * 1024;

    private static int BigEndian(ReadOnlySpan<byte> b) => (b[0] << 24) | (b[1] << 16) | (b[2] << 8) | b[3];

    /// <summary>The size in a JPEG's start-of-frame segment, or null when the segments do not lead to one.</summary>
    private static (int, int)? JpegSize(ReadOnlySpan<byte> b)
    {
        var i = 2;
        while (i + 9 < b.Length && b[i] == 0xFF)
        {
            var marker = b[i + 1];
            var length = (b[i + 2] << 8) | b[i + 3];
            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
                return ((b[i + 7] << 8) | b[i + 8], (b[i + 5] << 8) | b[i + 6]);
            if (length < 2) return null;
            i += 2 + length;
        }
        return null;
    }
}
