using System.Buffers.Binary;
using System.Collections.Immutable;
using System.IO.Compression;

namespace Kelvora.Platform.Media;

/// <summary>
/// Writes PNG files from RGBA pixels: 8 bits a channel, colour type RGB (the alpha is dropped, as
/// for a screen capture) or RGBA. Rows use the "up" filter, which costs one subtraction a byte and
/// suits both flat UI and camera images; deflate runs at its fastest level so that encoding a
/// frame stays well under a frame's time on a background thread.
/// </summary>
public static class PngEncoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly ImmutableArray<uint> CrcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, bool keepAlpha = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("A PNG needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("RGBA data does not match the size.", nameof(rgba));
        var channels = keepAlpha ? 4 : 3;

        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = (byte)(keepAlpha ? 6 : 2);
        header[10] = header[11] = header[12] = 0; // deflate, adaptive filtering, no interlace
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", Compress(width, height, rgba, channels));
        WriteChunk(png, "IEND", ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    private static byte[] Compress(int width, int height, ReadOnlySpan<byte> rgba, int channels)
    {
        var stride = width * channels;
        var previous = new byte[stride];
        var row = new byte[stride];
        var line = new byte[stride + 1];
        line[0] = 2; // "up": each byte minus the one above it
        using var data = new MemoryStream(height * stride / 4 + 1024);
        using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                var src = rgba.Slice(y * width * 4, width * 4);
                if (channels == 4) src.CopyTo(row);
                else
                    for (int x = 0, s = 0, d = 0; x < width; x++, s += 4, d += 3)
                    {
                        row[d] = src[s];
                        row[d + 1] = src[s + 1];
                        row[d + 2] = src[s + 2];
                    }
                for (var i = 0; i < stride; i++) line[i + 1] = (byte)(row[i] - previous[i]);
                z.Write(line);
                (previous, row) = (row, previous);
            }
        }
        return data.ToArray();
    }

    private static void WriteChunk(Stream png, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        png.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        for (var i = 0; i < 4; i++) typeBytes[i] = (byte)type[i];
        png.Write(typeBytes);
        png.Write(body);
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(int)((crc ^ b) & 0xFF)] ^ (crc >> 8);
        return crc;
    }

    private static ImmutableArray<uint> MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return ImmutableArray.Create(table);
    }
}
