/*
 * Opens the model through GltfCheck and projects its nodes, meshes, materials and images into
 * plain arrays. Each array keeps the file's logical order, because parents, meshes, materials and
 * textures refer to one another by logical index. Adding, dropping or sorting entries in one would
 * break those links. A problem found by the check comes back in place of the data.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace Kelvora.Platform;

/// <summary>
/// Turns a model that passed <see cref="GltfCheck"/> into <see cref="ModelData"/>: glTF is
/// right-handed, our scene left-handed, so every position, normal and pose is mirrored in X.
/// </summary>
internal static class GltfModelReader
{
    /// <summary>The model's data, or the problem that stops it; <paramref name="key"/> names its pictures uniquely.</summary>
    public static (ModelData? Data, string? Problem) Read(string fileName, string key, Func<string, byte[]?> readBeside)
    {
        var (model, problem) = GltfCheck.Open(fileName, readBeside);
        if (model is null) return (null, problem);
        // Built before the materials, which pick from this array by image index. The check admits
        // only PNG and JPEG, so whatever is not PNG is JPEG.
        var textures = model.LogicalImages.Select(image =>
            Texture.FromEncoded($"{key}#{image.LogicalIndex}", image.Content.Content.ToArray(), image.Content.IsPng ? ".png" : ".jpg")).ToArray();
        var animation = model.LogicalAnimations.FirstOrDefault();
        // Point and line primitives are dropped, but a mesh left with none stays as an empty array
        // so that later mesh indices still hold.
        return (new ModelData
        {
            Nodes = model.LogicalNodes.Select(n => Node(n, animation)).ToArray(),
            Meshes = model.LogicalMeshes.Select(m => m.Primitives.Where(p => p.DrawPrimitiveType is SharpGLTF.Schema2.PrimitiveType.TRIANGLES or SharpGLTF.Schema2.PrimitiveType.TRIANGLE_STRIP or SharpGLTF.Schema2.PrimitiveType.TRIANGLE_FAN)
                .Select(Primitive).ToArray()).ToArray(),
            Materials = model.LogicalMaterials.Select(m => Material(m, textures)).ToArray(),
        }, null);
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Mirroring in X keeps turns about X and reverses those about Y and Z: (0, 0.71, 0, 0.71)
    /// becomes (0, -0.71, 0, 0.71).
    /// </summary>
    private static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    private static ModelNode Node(Node node, SharpGLTF.Schema2.Animation? animation)
    {
        var local = node.LocalTransform;
        // Scale needs no mirroring, since a factor along an axis is the same in either direction.
        return new ModelNode(node.Name ?? $"node{node.LogicalIndex}", node.VisualParent?.LogicalIndex ?? -1,
            Mirror(local.Translation), Mirror(local.Rotation), local.Scale, node.Mesh?.LogicalIndex ?? -1,
            animation is null ? null : Clip(animation, node));
    }

    /// <summary>The node's translation, rotation and scale tracks of <paramref name="animation"/>, as one looping clip.</summary>
    private static AnimationClip? Clip(SharpGLTF.Schema2.Animation animation, Node node)
    {
        // Merges the three tracks by exact time, in ascending order. Translation keys at 0 and 1
        // with a rotation key at 0.5 give three keys, the middle one with only its rotation set.
        var keys = new SortedDictionary<float, AnimationKey>();
        AnimationKey At(float time) => keys.TryGetValue(time, out var k) ? k : keys[time] = new AnimationKey { time = time };
        foreach (var (time, value) in GltfCheck.Keys(animation.FindTranslationChannel(node)?.GetTranslationSampler()) ?? []) At(time).position = Mirror(value);
        foreach (var (time, value) in GltfCheck.Keys(animation.FindRotationChannel(node)?.GetRotationSampler()) ?? []) At(time).rotation = Mirror(Quaternion.Normalize(value));
        foreach (var (time, value) in GltfCheck.Keys(animation.FindScaleChannel(node)?.GetScaleSampler()) ?? []) At(time).scale = value;
        return keys.Count == 0 ? null : new AnimationClip { name = animation.Name ?? "", loop = true, keys = keys.Values.ToList() };
    }

    private static ModelPrimitive Primitive(MeshPrimitive primitive)
    {
        var normals = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array().Select(Mirror).ToArray();
        // Three-part colours get an alpha of 1.
        var colors = primitive.GetVertexAccessor("COLOR_0") is { } c
            ? c.Dimensions == DimensionType.VEC3 ? c.AsVector3Array().Select(v => new Vector4(v, 1)).ToArray() : c.AsVector4Array().ToArray()
            : null;
        // Strips and fans are unrolled into separate triangles, so a four-vertex strip yields six
        // indices. The check has already refused primitives without positions.
        return new ModelPrimitive
        {
            Positions = primitive.GetVertexAccessor("POSITION").AsVector3Array().Select(Mirror).ToArray(),
            Normals = normals,
            TexCoords = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().ToArray(),
            Colors = colors,
            Indices = primitive.GetTriangleIndices().SelectMany(t => new[] { t.A, t.B, t.C }).ToArray(),
            Material = primitive.Material?.LogicalIndex ?? -1,
        };
    }

    private static ModelMaterial Material(SharpGLTF.Schema2.Material material, Texture[] textures)
    {
        // Without a base colour channel the material is plain white and untextured.
        var channel = material.FindChannel("BaseColor");
        var factor = channel?.Color ?? Vector4.One;
        var image = channel?.Texture?.PrimaryImage;
        return new ModelMaterial(new Color(factor.X, factor.Y, factor.Z, factor.W), image is null ? null : textures[image.LogicalIndex],
            material.Alpha switch { AlphaMode.MASK => ModelAlpha.Mask, AlphaMode.BLEND => ModelAlpha.Blend, _ => ModelAlpha.Opaque },
            material.AlphaCutoff, material.DoubleSided);
    }
}
