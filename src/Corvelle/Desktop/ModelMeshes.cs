/*
 * Turns model primitives into raylib meshes and keeps them for reuse. Get answers from a cache
 * keyed by the primitive object; on a miss it walks the triangles, renumbers their vertices from
 * zero for each piece, and has Upload copy every piece into raylib's buffers. Normals come from
 * the primitive, or from FaceNormals when it has none. The meshes stay owned here until Dispose,
 * so callers draw them but must not unload them.
 */
using System.Numerics;
using Kelvora.Platform.Assets;
using Raylib_cs;

namespace Corvelle.Desktop;

/// <summary>
/// The GPU meshes of model parts, uploaded on first draw from the checked, managed data. raylib
/// indexes with 16 bits, so a primitive with more vertices is cut into pieces that each fit.
/// </summary>
internal sealed class ModelMeshes : IDisposable
{
    private const int MaxPieceVertices = ushort.MaxValue - 2;

    /// <summary>
    /// Keyed by object identity, so a primitive changed after its first draw keeps its old meshes.
    /// </summary>
    private readonly Dictionary<ModelPrimitive, Mesh[]> _meshes = new(ReferenceEqualityComparer.Instance);

    public Mesh[] Get(ModelPrimitive primitive)
    {
        if (_meshes.TryGetValue(primitive, out var found)) return found;
        // Worked out over the whole primitive before it is cut, so a vertex repeated in two pieces
        // has the same normal in both and no seam shows.
        var normals = primitive.Normals ?? FaceNormals(primitive);
        var pieces = new List<Mesh>();
        var map = new Dictionary<int, int>();
        var vertices = new List<int>();
        var indices = new List<int>();
        for (var t = 0; t + 2 < primitive.Indices.Length; t += 3)
        {
            // Counts all three corners as new, even if some are shared, so a triangle is never
            // split between pieces.
            if (vertices.Count + 3 > MaxPieceVertices) Flush();
            for (var k = 0; k < 3; k++)
            {
                var source = primitive.Indices[t + k];
                // Source indices 70000, 5, 70000 become 0, 1, 0, which is how large indices come
                // to fit 16 bits.
                if (!map.TryGetValue(source, out var local))
                {
                    map[source] = local = vertices.Count;
                    vertices.Add(source);
                }
                indices.Add(local);
            }
        }
        Flush();
        _meshes[primitive] = found = pieces.ToArray();
        return found;

        void Flush()
        {
            if (indices.Count > 0) pieces.Add(Upload(primitive, normals, vertices, indices));
            // The next piece numbers from zero again, so a vertex it shares with this one must be
            // added anew.
            map.Clear();
            vertices.Clear();
            indices.Clear();
        }
    }

    private static unsafe Mesh Upload(ModelPrimitive p, Vector3[] normals, List<int> vertices, List<int> indices)
    {
        var mesh = new Mesh(vertices.Count, indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        if (p.TexCoords1 is not null) mesh.AllocTexCoords2();
        mesh.AllocIndices();
        if (p.Colors is not null) mesh.AllocColors();
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            var position = p.Positions[v];
            var normal = normals[v];
            var uv = p.TexCoords?[v] ?? Vector2.Zero;
            mesh.Vertices[3 * i] = position.X; mesh.Vertices[3 * i + 1] = position.Y; mesh.Vertices[3 * i + 2] = position.Z;
            mesh.Normals[3 * i] = normal.X; mesh.Normals[3 * i + 1] = normal.Y; mesh.Normals[3 * i + 2] = normal.Z;
            mesh.TexCoords[2 * i] = uv.X; mesh.TexCoords[2 * i + 1] = uv.Y;
            if (p.TexCoords1 is { } second) { mesh.TexCoords2[2 * i] = second[v].X; mesh.TexCoords2[2 * i + 1] = second[v].Y; }
            if (p.Colors is { } colors)
            {
                // Clamped first so the byte casts stay in range; they cut off fractions, so 0.5
                // gives 127.
                var c = Vector4.Clamp(colors[v], Vector4.Zero, Vector4.One) * 255f;
                mesh.Colors[4 * i] = (byte)c.X; mesh.Colors[4 * i + 1] = (byte)c.Y; mesh.Colors[4 * i + 2] = (byte)c.Z; mesh.Colors[4 * i + 3] = (byte)c.W;
            }
        }
        for (var i = 0; i < indices.Count; i++) mesh.Indices[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Normals for a primitive that has none: each vertex takes the mean of its faces'.</summary>
    private static Vector3[] FaceNormals(ModelPrimitive p)
    {
        var normals = new Vector3[p.Positions.Length];
        for (var t = 0; t + 2 < p.Indices.Length; t += 3)
        {
            int a = p.Indices[t], b = p.Indices[t + 1], c = p.Indices[t + 2];
            // Left unnormalized: its length is twice the triangle's area, so larger faces weigh
            // more in the sum.
            var n = Vector3.Cross(p.Positions[b] - p.Positions[a], p.Positions[c] - p.Positions[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        // A zero sum, from unused vertices or flat triangles, cannot be normalized and becomes
        // straight up.
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(normals[i]);
        return normals;
    }

    public void Dispose()
    {
        foreach (var pieces in _meshes.Values)
            foreach (var mesh in pieces) Raylib.UnloadMesh(mesh);
        _meshes.Clear();
    }
}
