/*
 * Builds a textured mesh in memory and packs it into the binary form of glTF 2.0. Write fills flat
 * lists of positions, normals, texture coordinates and indices, then encodes a picture. Its local
 * function View appends each block to one shared buffer, and the order of those calls fixes the
 * numbers by which the JSON refers to the blocks. The JSON is therefore built after the last
 * block, and the file header is written once both chunk lengths are known.
 */
using System.Text;
using System.Text.Json.Nodes;
using OpenCvSharp;

/// <summary>
/// Writes the benchmark's large model, generated here rather than kept in the repository: a
/// rippled dome of <c>rings × segments × 2</c> triangles with normals and texture coordinates and
/// a 512² PNG picture, as one GLB file.
/// </summary>
static class LargeModel
{
    /// <summary>
    /// Both counts must be at least 1, because they are divisors below. The folder of the path must
    /// exist already, and a file of that name is overwritten. The result is the number of
    /// triangles.
    /// </summary>
    public static int Write(string path, int rings = 160, int segments = 208)
    {
        var positions = new List<float>();
        var normals = new List<float>();
        var uvs = new List<float>();
        // Both loops include their end value, so the last column repeats the first one's place
        // with u = 1 instead of 0; without it the picture would run backwards across the closing
        // strip. The defaults give 161 × 209 = 33,649 vertices.
        for (var r = 0; r <= rings; r++)
            for (var s = 0; s <= segments; s++)
            {
                var v = r / (float)rings;
                var u = s / (float)segments;
                var theta = v * MathF.PI / 2;
                var phi = u * MathF.PI * 2;
                // The ripple keeps the radius between 0.048 and 0.052. It vanishes at theta 0, so
                // the whole of ring 0 meets in one point.
                var radius = 0.05f * (1 + 0.04f * MathF.Sin(phi * 12) * MathF.Sin(theta * 9));
                var n = new[] { MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi) };
                positions.AddRange(n.Select(c => c * radius));
                normals.AddRange(n);
                uvs.AddRange([u, v]);
            }
        var indices = new List<uint>();
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                // A row holds segments + 1 vertices, so b is the vertex one ring further down.
                // With the defaults, r = 1 and s = 0 give a = 209 and b = 418.
                var a = (uint)(r * (segments + 1) + s);
                var b = a + (uint)segments + 1;
                indices.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }

        using var picture = new Mat(512, 512, MatType.CV_8UC3);
        for (var y = 0; y < 512; y++)
            for (var x = 0; x < 512; x++)
                picture.Set(y, x, new Vec3b((byte)(x / 2), (byte)(((x / 32 + y / 32) % 2) * 120 + 80), (byte)(y / 2)));
        var png = picture.ImEncode(".png");

        var bin = new MemoryStream();
        var views = new JsonArray();
        // The offset is read after the padding and before the write, so it is the block's aligned
        // start; byteLength leaves the padding out. The result is the view's index, and a null
        // target leaves that property out.
        int View(byte[] bytes, int? target)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = bytes.Length };
            if (target is { } t) view["target"] = t;
            bin.Write(bytes);
            views.Add(view);
            return views.Count - 1;
        }
        byte[] Floats(List<float> f) { var b = new byte[f.Count * 4]; Buffer.BlockCopy(f.ToArray(), 0, b, 0, b.Length); return b; }
        byte[] Uints(List<uint> f) { var b = new byte[f.Count * 4]; Buffer.BlockCopy(f.ToArray(), 0, b, 0, b.Length); return b; }
        var count = positions.Count / 3;
        // glTF requires bounds on the position accessor. Index modulo 3 picks one axis out of the
        // flat list.
        var min = new JsonArray(Enumerable.Range(0, 3).Select(k => (JsonNode)positions.Where((_, i) => i % 3 == k).Min()).ToArray());
        var max = new JsonArray(Enumerable.Range(0, 3).Select(k => (JsonNode)positions.Where((_, i) => i % 3 == k).Max()).ToArray());
        var accessors = new JsonArray
        {
            new JsonObject { ["bufferView"] = View(Floats(positions), 34962), ["componentType"] = 5126, ["count"] = count, ["type"] = "VEC3", ["min"] = min, ["max"] = max },
            new JsonObject { ["bufferView"] = View(Floats(normals), 34962), ["componentType"] = 5126, ["count"] = count, ["type"] = "VEC3" },
            new JsonObject { ["bufferView"] = View(Floats(uvs), 34962), ["componentType"] = 5126, ["count"] = count, ["type"] = "VEC2" },
            new JsonObject { ["bufferView"] = View(Uints(indices), 34963), ["componentType"] = 5125, ["count"] = indices.Count, ["type"] = "SCALAR" },
        };
        // A PNG can have any length, so the buffer is padded once more to end on a multiple of
        // four, as a GLB chunk must.
        var image = View(png, null);
        while (bin.Length % 4 != 0) bin.WriteByte(0);
        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Corvelle bench/Models" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = new JsonArray(new JsonObject { ["name"] = "Reef", ["mesh"] = 0 }),
            ["meshes"] = new JsonArray(new JsonObject { ["primitives"] = new JsonArray(new JsonObject
            {
                ["attributes"] = new JsonObject { ["POSITION"] = 0, ["NORMAL"] = 1, ["TEXCOORD_0"] = 2 }, ["indices"] = 3, ["material"] = 0,
            }) }),
            ["materials"] = new JsonArray(new JsonObject { ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = 0 } } }),
            ["textures"] = new JsonArray(new JsonObject { ["source"] = 0 }),
            ["images"] = new JsonArray(new JsonObject { ["bufferView"] = image, ["mimeType"] = "image/png" }),
            ["accessors"] = accessors,
            ["bufferViews"] = views,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
        };
        var jsonBytes = Encoding.UTF8.GetBytes(json.ToJsonString());
        // Spaces keep the JSON valid. 1,001 bytes get 3 more, and the outer modulo turns a padding
        // of 4 into 0.
        var padded = jsonBytes.Concat(Enumerable.Repeat((byte)' ', (4 - jsonBytes.Length % 4) % 4)).ToArray();
        using var file = new BinaryWriter(File.Create(path));
        // The total counts the 12-byte header and an 8-byte header for each chunk; the JSON chunk
        // has to come first.
        file.Write(0x46546C67u); file.Write(2u); file.Write((uint)(12 + 8 + padded.Length + 8 + bin.Length));
        file.Write((uint)padded.Length); file.Write(0x4E4F534Au); file.Write(padded);
        file.Write((uint)bin.Length); file.Write(0x004E4942u); file.Write(bin.ToArray());
        return indices.Count / 3;
    }
}
