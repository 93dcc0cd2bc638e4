/*
 * Maps a checked glTF model onto the engine's own records in one pass. Read has GltfCheck open the
 * file, prepares the textures and the parent table, then converts nodes, meshes and materials with
 * the helpers below it. The resulting lists keep the model's logical order, because nodes,
 * primitives and materials refer to their targets by LogicalIndex, with -1 for no parent, mesh or
 * material. The two Mirror overloads hold the change of handedness for rest poses, animation keys,
 * positions and normals, so they must change together.
 */
using System.Numerics;
using Kelvora.Platform.Animations;
using Kelvora.Platform.Core;
using SharpGLTF.Schema2;
using Texture = Kelvora.Platform.Rendering.Texture;

namespace Kelvora.Platform.Assets;

/// <summary>
/// Turns a model that passed <see cref="GltfCheck"/> into <see cref="ModelData"/>: glTF is
/// right-handed, our scene left-handed, so every position, normal and pose is mirrored in X.
/// </summary>
internal static class GltfModelReader
{
    /// <summary>The model's data, or the problem that stops it; <paramref name="key"/> names its pictures uniquely.</summary>
    public static (ModelData? Data, string? Problem) Read(string fileName, string key, Func<string, byte[]?> readBeside)
    {
        var (checkedModel, problem) = GltfCheck.Open(fileName, readBeside);
        if (checkedModel is null) return (null, problem);
        var model = checkedModel.Root;
        // Picture looks textures up by LogicalIndex, so this array must keep one entry per image,
        // in order. The index also makes each name distinct: the second image is key#1.
        var textures = model.LogicalImages.Select(image =>
            Texture.FromEncoded($"{key}#{image.LogicalIndex}", image.Content.Content.ToArray(), image.Content.IsPng ? ".png" : ".jpg")).ToArray();
        var animation = model.LogicalAnimations.FirstOrDefault();
        // Parents from the children lists, once: asking each node for its parent searches them all.
        var parents = new int[model.LogicalNodes.Count];
        Array.Fill(parents, -1);
        // A node listing children 2 and 3 writes its index at both places; nodes no one lists keep
        // -1 and become roots.
        foreach (var node in model.LogicalNodes)
            foreach (var child in node.VisualChildren) parents[child.LogicalIndex] = node.LogicalIndex;
        // Points and lines are filtered out inside each mesh, but a mesh left empty keeps its
        // place, so the nodes' mesh indices still match.
        return (new ModelData
        {
            Nodes = model.LogicalNodes.Select(n => Node(n, parents[n.LogicalIndex], animation)).ToArray(),
            Meshes = model.LogicalMeshes.Select(m => m.Primitives.Where(p => p.DrawPrimitiveType is SharpGLTF.Schema2.PrimitiveType.TRIANGLES or SharpGLTF.Schema2.PrimitiveType.TRIANGLE_STRIP or SharpGLTF.Schema2.PrimitiveType.TRIANGLE_FAN)
                .Select(Primitive).ToArray()).ToArray(),
            Materials = model.LogicalMaterials.Select(m => Material(m, textures)).ToArray(),
            DrawnVertices = checkedModel.DrawnVertices,
            Pixels = checkedModel.Pixels,
        }, null);
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Mirroring in X keeps turns about X and reverses those about Y and Z: 90 degrees about Y, (0,
    /// 0.707, 0, 0.707), becomes -90 degrees, (0, -0.707, 0, 0.707).
    /// </summary>
    private static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    private static ModelNode Node(Node node, int parent, SharpGLTF.Schema2.Animation? animation)
    {
        // A node may carry a matrix instead of its parts; the check made sure it is made of them.
        Matrix4x4.Decompose(node.LocalMatrix, out var scale, out var rotation, out var translation);
        // Scale is passed on as it is, since a mirror in X leaves scaling along the axes
        // unchanged.
        return new ModelNode(node.Name ?? $"node{node.LogicalIndex}", parent,
            Mirror(translation), Mirror(Quaternion.Normalize(rotation)), scale, node.Mesh?.LogicalIndex ?? -1,
            animation is null ? null : Clip(animation, node));
    }

    /// <summary>The node's translation, rotation and scale tracks of <paramref name="animation"/>, as one looping clip.</summary>
    private static AnimationClip? Clip(SharpGLTF.Schema2.Animation animation, Node node)
    {
        // Merges the three channels by time, sorted. Translation keys at 0 and 1 with rotation
        // keys at 0 and 0.5 give three keys, and the one at 0.5 has only its rotation set.
        var keys = new SortedDictionary<float, AnimationKey>();
        AnimationKey At(float time) => keys.TryGetValue(time, out var k) ? k : keys[time] = new AnimationKey { time = time };
        foreach (var (time, value) in GltfCheck.Keys(animation.FindTranslationChannel(node)?.GetTranslationSampler()) ?? []) At(time).position = Mirror(value);
        foreach (var (time, value) in GltfCheck.Keys(animation.FindRotationChannel(node)?.GetRotationSampler()) ?? []) At(time).rotation = Mirror(Quaternion.Normalize(value));
        foreach (var (time, value) in GltfCheck.Keys(animation.FindScaleChannel(node)?.GetScaleSampler()) ?? []) At(time).scale = value;
        // A node the animation does not move gets no clip at all, rather than an empty one.
        return keys.Count == 0 ? null : new AnimationClip { name = animation.Name ?? "", loop = true, keys = keys.Values.ToList() };
    }

    private static ModelPrimitive Primitive(MeshPrimitive primitive)
    {
        var normals = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array().Select(Mirror).ToArray();
        // Three-component colours gain an alpha of 1, so Colors has one layout.
        var colors = primitive.GetVertexAccessor("COLOR_0") is { } c
            ? c.Dimensions == DimensionType.VEC3 ? c.AsVector3Array().Select(v => new Vector4(v, 1)).ToArray() : c.AsVector4Array().ToArray()
            : null;
        // GetTriangleIndices unrolls strips and fans, so a strip of four vertices becomes two
        // triangles, six indices.
        return new ModelPrimitive
        {
            Positions = primitive.GetVertexAccessor("POSITION").AsVector3Array().Select(Mirror).ToArray(),
            Normals = normals,
            TexCoords = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().ToArray(),
            TexCoords1 = primitive.GetVertexAccessor("TEXCOORD_1")?.AsVector2Array().ToArray(),
            Colors = colors,
            Indices = primitive.GetTriangleIndices().SelectMany(t => new[] { t.A, t.B, t.C }).ToArray(),
            Material = primitive.Material?.LogicalIndex ?? -1,
        };
    }

    private static ModelMaterial Material(SharpGLTF.Schema2.Material material, Texture[] textures)
    {
        var baseColor = material.FindChannel("BaseColor");
        var factor = baseColor?.Color ?? Vector4.One;
        var emissive = material.FindChannel("Emissive");
        return new ModelMaterial(new Color(factor.X, factor.Y, factor.Z, factor.W), Picture(baseColor, textures),
            material.Alpha switch { AlphaMode.MASK => ModelAlpha.Mask, AlphaMode.BLEND => ModelAlpha.Blend, _ => ModelAlpha.Opaque },
            material.AlphaCutoff, material.DoubleSided)
        {
            // Strength scales RGB only: (1, 0.5, 0) at strength 4 gives (4, 2, 0). Without an
            // emissive channel the result is black.
            Emissive = emissive is { } e ? new Vector3(e.Color.X, e.Color.Y, e.Color.Z) * EmissiveStrength(e) : Vector3.Zero,
            EmissiveTexture = Picture(emissive, textures),
            Unlit = material.Unlit,
        };
    }

    private static float EmissiveStrength(MaterialChannel emissive) =>
        emissive.Parameters.FirstOrDefault(p => p.Name == "EmissiveStrength") is { } strength ? Convert.ToSingle(strength.Value) : 1;

    private static ModelTexture? Picture(MaterialChannel? channel, Texture[] textures)
    {
        if (channel?.Texture?.PrimaryImage is not { } image) return null;
        var transform = channel.Value.TextureTransform;
        // A coordinate set named by the texture transform wins over the channel's own.
        var set = transform?.TextureCoordinateOverride ?? channel.Value.TextureCoordinate;
        return new ModelTexture(textures[image.LogicalIndex], set, transform?.Matrix ?? Matrix3x2.Identity);
    }
}
