/*
 * Fills a directory with generated source files for a bundle to be built from. Write alternates
 * between Png and Model, hands their bytes to Save, and adds up the sizes Save returns to decide
 * when to stop; it then writes one JSON object with its children. The generators draw from one
 * seeded Random, so changing the order of calls changes the bytes they produce.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Bundles.Bench;

/// <summary>
/// Writes bundle sources of about the requested size: PNG textures (real, deflated pixel data),
/// glTF models with binary vertex buffers, and one object whose children use them.
/// </summary>
internal static class SampleContent
{
    public static void Write(string dir, long targetBytes)
    {
        var random = new Random(1234);
        var textures = new List<string>();
        var models = new List<string>();
        long written = 0;
        // The test runs before each step, so the total can pass the target by part of one texture
        // or model. A target of zero or less leaves just the object below.
        for (var i = 0; written < targetBytes; i++)
        {
            if (i % 2 == 0)
            {
                var name = $"textures/page{i:D3}.png";
                written += Save(dir, "assets/" + name, Png(256, 256, random));
                textures.Add(name);
            }
            else
            {
                var name = $"models/shape{i:D3}";
                var (gltf, bin) = Model(name, 12_000, random);
                written += Save(dir, $"assets/{name}.bin", bin) + Save(dir, $"assets/{name}.gltf", gltf);
                models.Add(name + ".gltf");
            }
        }
        // The object: 400 generated boxes with colliders, on a 20 by 20 grid.
        var boxes = string.Join(",\n", Enumerable.Range(0, 400).Select(i =>
            $$"""{ "name": "GridBox{{i:D3}}", "position": [{{i % 20}}, 0, {{i / 20}}], "components": [ { "type": "BoxCollider", "size": [1, 1, 1] } ] }"""));
        // Child 45 lands at x 5, z 2 (45 % 20 and 45 / 20). The size of this file is not counted
        // towards the target.
        Save(dir, "objects/Product.json", Encoding.UTF8.GetBytes($$"""{ "objects": [ { "name": "Product", "children": [ {{boxes}} ] } ] }"""));
    }

    private static long Save(string dir, string relative, byte[] bytes)
    {
        var file = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return bytes.LongLength;
    }

    /// <summary>An RGBA PNG of smooth colour with grain, so it deflates as a photographed page does.</summary>
    private static byte[] Png(int width, int height, Random random)
    {
        // Each row is one filter byte and four bytes a pixel: 256 by 256 needs 256 * 1025 =
        // 262,400. The filter bytes stay 0, which PNG reads as an unfiltered row.
        var raw = new byte[height * (1 + width * 4)];
        var (r0, g0, b0) = (random.Next(256), random.Next(256), random.Next(256));
        for (var y = 0; y < height; y++)
        {
            var row = y * (1 + width * 4);
            for (var x = 0; x < width; x++)
            {
                var p = row + 1 + x * 4;
                raw[p] = (byte)(r0 + x + random.Next(24));
                raw[p + 1] = (byte)(g0 + y + random.Next(24));
                raw[p + 2] = (byte)(b0 + x + y + random.Next(24));
                raw[p + 3] = 255;
            }
        }
        using var idat = new MemoryStream();
        // Disposing the stream writes the last deflated data and the zlib trailer, so it must
        // happen before idat is copied out.
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        // The length counts the data alone, but the checksum covers type and data, hence the
        // joined array. The empty IEND comes to 12 bytes.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(length, Crc32(typed));
        s.Write(length);
    }

    /// <summary>
    /// Works bit by bit on the reflected polynomial. PNG expects both the all-ones start and the
    /// final inversion.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>A glTF model of a wavy surface: positions and normals in a binary buffer beside it.</summary>
    private static (byte[] Gltf, byte[] Bin) Model(string name, int vertices, Random random)
    {
        // Six floats a vertex, position then normal. The stride of 24 and the offset of 12 in the
        // glTF text must change with this layout.
        var bin = new byte[vertices * 24];
        var phase = random.NextSingle() * 6;
        for (var i = 0; i < vertices; i++)
        {
            var x = i % 100 / 10f;
            // Integer division picks the row first: vertex 1234 gets x 3.4 and z 1.2. The 12,000
            // vertices end at z 11.9, inside the fixed maximum of 12 below; more than 12,100 would
            // pass it.
            var z = i / 100 / 10f;
            float[] v = [x, MathF.Sin(x + phase) * MathF.Cos(z) * 0.3f, z, 0, 1, 0];
            for (var k = 0; k < 6; k++) BinaryPrimitives.WriteSingleLittleEndian(bin.AsSpan(i * 24 + k * 4), v[k]);
        }
        // No folder in the URI, because it resolves against the .gltf, which Write saves beside
        // the .bin.
        var file = Path.GetFileName(name) + ".bin";
        var gltf = $$"""
            { "asset": { "version": "2.0" }, "buffers": [ { "uri": "{{file}}", "byteLength": {{bin.Length}} } ],
              "bufferViews": [ { "buffer": 0, "byteLength": {{bin.Length}}, "byteStride": 24 } ],
              "accessors": [ { "bufferView": 0, "componentType": 5126, "count": {{vertices}}, "type": "VEC3", "min": [0, -0.3, 0], "max": [10, 0.3, 12] },
                             { "bufferView": 0, "byteOffset": 12, "componentType": 5126, "count": {{vertices}}, "type": "VEC3" } ],
              "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0, "NORMAL": 1 }, "mode": 0 } ] } ],
              "nodes": [ { "mesh": 0 } ], "scenes": [ { "nodes": [0] } ], "scene": 0 }
            """;
        return (Encoding.UTF8.GetBytes(gltf), bin);
    }
}
