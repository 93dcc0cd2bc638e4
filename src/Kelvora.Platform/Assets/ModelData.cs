using System.Numerics;
using Kelvora.Platform.Animations;
using Kelvora.Platform.Core;
using Kelvora.Platform.Rendering;

namespace Kelvora.Platform.Assets;

/// <summary>
/// A checked glTF model turned into our terms: left-handed like the rest of the scene (mirrored in
/// X, as importers do), with its node tree, meshes, materials and first animation.
/// </summary>
public sealed class ModelData
{
    private readonly Lazy<(Vector3 Min, Vector3 Max)> _bounds;

    public ModelData() => _bounds = new(Measure);

    public required IReadOnlyList<ModelNode> Nodes { get; init; }
    public required IReadOnlyList<ModelPrimitive[]> Meshes { get; init; }
    public required IReadOnlyList<ModelMaterial> Materials { get; init; }

    /// <summary>Where node <paramref name="node"/> sits in the model at rest: its pose composed with its parents'.</summary>
    public Matrix4x4 NodeToModel(int node)
    {
        var n = Nodes[node];
        var local = Matrix4x4.CreateScale(n.Scale) * Matrix4x4.CreateFromQuaternion(n.Rotation) * Matrix4x4.CreateTranslation(n.Position);
        return n.Parent < 0 ? local : local * NodeToModel(n.Parent);
    }

    /// <summary>Vertices one copy of the model draws: each mesh counted at every node that shows it.</summary>
    public long DrawnVertices { get; init; }

    /// <summary>Pixels of the model's pictures once decoded.</summary>
    public long Pixels { get; init; }

    /// <summary>The box round every mesh of the model at rest, in its own space (zero for a model with none); measured when first asked.</summary>
    public (Vector3 Min, Vector3 Max) Bounds => _bounds.Value;

    private (Vector3 Min, Vector3 Max) Measure()
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (var i = 0; i < Nodes.Count; i++)
        {
            if (Nodes[i].Mesh < 0) continue;
            var toModel = NodeToModel(i);
            foreach (var primitive in Meshes[Nodes[i].Mesh])
                foreach (var p in primitive.Positions)
                {
                    var v = Vector3.Transform(p, toModel);
                    min = Vector3.Min(min, v);
                    max = Vector3.Max(max, v);
                }
        }
        return min.X > max.X ? (Vector3.Zero, Vector3.Zero) : (min, max);
    }
}

/// <summary>
/// One node: its local pose under <see cref="Parent"/> (-1 for a root), the mesh it shows (-1 for
/// none) and its track of the model's first animation, if it has one.
/// </summary>
public sealed record ModelNode(string Name, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale, int Mesh, AnimationClip? Clip);

/// <summary>Triangles with one material; the arrays other than positions and indices may be null.</summary>
public sealed class ModelPrimitive
{
    public required Vector3[] Positions { get; init; }
    public Vector3[]? Normals { get; init; }

    /// <summary>The first texture coordinate set (TEXCOORD_0), as glTF has it: (0, 0) at the picture's top left.</summary>
    public Vector2[]? TexCoords { get; init; }

    /// <summary>The second set (TEXCOORD_1), for pictures that name it.</summary>
    public Vector2[]? TexCoords1 { get; init; }

    /// <summary>Vertex colours, linear RGBA 0..1.</summary>
    public Vector4[]? Colors { get; init; }

    /// <summary>Three vertex indices a triangle.</summary>
    public required int[] Indices { get; init; }

    /// <summary>Index into <see cref="ModelData.Materials"/>, or -1 for the default material.</summary>
    public int Material { get; init; } = -1;
}

public enum ModelAlpha { Opaque, Mask, Blend }

/// <summary>
/// A picture as a material uses it: the texture coordinate set it reads (0 or 1) and the placement
/// of those coordinates on it (a glTF texture transform; identity when the model has none).
/// </summary>
public sealed record ModelTexture(Texture Picture, int TexCoord, Matrix3x2 Placement);

/// <summary>
/// What the window draws of a glTF material: the base colour factor and picture, alpha mode and
/// sidedness, the emitted colour (factor times strength) and picture, and whether it is unlit.
/// </summary>
public sealed record ModelMaterial(Color BaseColor, ModelTexture? BaseTexture, ModelAlpha Alpha, float AlphaCutoff, bool DoubleSided)
{
    public static readonly ModelMaterial Default = new(Color.white, null, ModelAlpha.Opaque, 0.5f, false);

    /// <summary>Linear emitted colour, added to the lit colour; may exceed 1 with an emissive strength.</summary>
    public Vector3 Emissive { get; init; }

    public ModelTexture? EmissiveTexture { get; init; }

    /// <summary>Drawn in its base colour alone, without lights.</summary>
    public bool Unlit { get; init; }
}
