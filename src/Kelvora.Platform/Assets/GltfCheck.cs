using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace Kelvora.Platform;

/// <summary>
/// Checks a glTF 2.0 model (".gltf" with its buffers and images, or ".glb") in managed code before
/// any native loader sees it: the schema, buffers, accessors and buffer views (counts, strides,
/// bounds) by SharpGLTF's strict validation, then index ranges, the node graph, finite numbers,
/// images and sizes by our own rules. It is a pure function of the files it is given: it creates
/// nothing, writes nothing and may run on any thread.
/// </summary>
public static class GltfCheck
{
    public const int MaxVertices = 2_000_000;
    public const int MaxIndices = 6_000_000;
    public const int MaxNodes = 10_000;
    public const int MaxImageSide = 4096;

    /// <summary>
    /// The problem with the model <paramref name="fileName"/>, in one line, or null when it may be
    /// loaded. <paramref name="readBeside"/> gives the bytes of a file in the model's folder by its
    /// plain name, or null when there is no such file; the model itself is read through it too.
    /// A model may name only plain file names beside it: no folders, "..", absolute paths or URI schemes.
    /// </summary>
    public static string? Check(string fileName, Func<string, byte[]?> readBeside) => Open(fileName, readBeside).Problem;

    /// <summary>The model read and checked, or the problem that stops it.</summary>
    internal static (ModelRoot? Model, string? Problem) Open(string fileName, Func<string, byte[]?> readBeside)
    {
        try
        {
            var context = ReadContext.Create(uri => Read(uri, readBeside));
            context.Validation = ValidationMode.Strict;
            var model = context.ReadSchema2(fileName);
            return CheckContent(model) is { } problem ? (null, problem) : (model, null);
        }
        catch (ModelFileException e)
        {
            return (null, e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // SharpGLTF's schema, link and data errors, JSON errors and short buffers all end here.
            return (null, FirstLine(e.Message));
        }
    }

    /// <summary>The problem with a GLB file held in memory, or null; for callers that have only the bytes.</summary>
    public static string? CheckGlb(byte[] glb) =>
        Check("model.glb", name => name == "model.glb" ? glb : null);

    private sealed class ModelFileException(string message) : Exception(message);

    private static ArraySegment<byte> Read(string uri, Func<string, byte[]?> readBeside)
    {
        var name = Uri.UnescapeDataString(uri);
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains(':') || name == "." || name == "..")
            throw new ModelFileException($"the model names the file '{uri}', which is not a plain file name beside it");
        return readBeside(name) ?? throw new ModelFileException($"the model's file '{name}' is missing");
    }

    private static string? CheckContent(ModelRoot model)
    {
        if (model.LogicalNodes.Count > MaxNodes) return $"the model has {model.LogicalNodes.Count} nodes, more than the limit of {MaxNodes}";
        if (CheckNodes(model) is { } nodes) return nodes;
        long vertices = 0, indices = 0;
        foreach (var mesh in model.LogicalMeshes)
            foreach (var primitive in mesh.Primitives)
            {
                var where = $"mesh '{mesh.Name ?? mesh.LogicalIndex.ToString()}' primitive {primitive.LogicalIndex}";
                var position = primitive.GetVertexAccessor("POSITION");
                if (position is null) return $"{where} has no positions";
                vertices += position.Count;
                if (vertices > MaxVertices) return $"the model has more than {MaxVertices} vertices";
                foreach (var (semantic, accessor) in primitive.VertexAccessors)
                {
                    if (accessor.Count != position.Count) return $"{where}: {semantic} has {accessor.Count} values for {position.Count} positions";
                    if (accessor.IsSparse) return $"{where}: {semantic} is a sparse accessor, which is not supported";
                    if (accessor.Encoding == EncodingType.FLOAT && !AllFinite(accessor)) return $"{where}: {semantic} holds a number that is not finite";
                }
                if (primitive.IndexAccessor is { } index)
                {
                    indices += index.Count;
                    if (indices > MaxIndices) return $"the model has more than {MaxIndices} indices";
                    foreach (var i in index.AsIndicesArray())
                        if (i >= position.Count) return $"{where}: index {i} is out of range for {position.Count} vertices";
                }
            }
        foreach (var animation in model.LogicalAnimations)
            foreach (var channel in animation.Channels)
                if (!AllFinite(Keys(channel.GetTranslationSampler())) || !AllFinite(Keys(channel.GetScaleSampler()))
                    || !AllFinite(Keys(channel.GetRotationSampler())?.Select(k => (k.Time, new Vector3(k.Value.X, k.Value.Y, k.Value.Z) * k.Value.W))))
                    return $"animation '{animation.Name}' holds a number that is not finite";
        foreach (var image in model.LogicalImages)
            if (CheckImage(image) is { } problem) return problem;
        return null;
    }

    /// <summary>Every node has at most one parent and no node is its own ancestor; transforms are finite.</summary>
    private static string? CheckNodes(ModelRoot model)
    {
        var parent = new int[model.LogicalNodes.Count];
        Array.Fill(parent, -1);
        foreach (var node in model.LogicalNodes)
        {
            if (!float.IsFinite(node.LocalMatrix.GetDeterminant()) || !IsFinite(node.LocalMatrix)) return $"node {node.LogicalIndex} has a transform that is not finite";
            foreach (var child in node.VisualChildren)
            {
                if (parent[child.LogicalIndex] >= 0) return $"node {child.LogicalIndex} has more than one parent";
                parent[child.LogicalIndex] = node.LogicalIndex;
            }
        }
        for (var start = 0; start < parent.Length; start++)
        {
            var steps = 0;
            for (var n = parent[start]; n >= 0; n = parent[n])
                if (n == start || ++steps > parent.Length) return $"node {start} is its own ancestor";
        }
        return null;
    }

    private static string? CheckImage(SharpGLTF.Schema2.Image image)
    {
        var problem = PictureHeader.TextureProblem(image.Content.Content.Span, MaxImageSide);
        return problem is null ? null : $"image {image.LogicalIndex} {problem}";
    }

    private static bool AllFinite(Accessor accessor) => accessor.Dimensions switch
    {
        DimensionType.SCALAR => accessor.AsScalarArray().All(float.IsFinite),
        DimensionType.VEC2 => accessor.AsVector2Array().All(v => float.IsFinite(v.X) && float.IsFinite(v.Y)),
        DimensionType.VEC3 => AllFinite(accessor.AsVector3Array()),
        DimensionType.VEC4 => accessor.AsVector4Array().All(v => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W)),
        _ => true,
    };

    private static bool AllFinite(IEnumerable<Vector3>? values) =>
        values is null || values.All(v => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));

    private static bool AllFinite(IEnumerable<(float Time, Vector3 Value)>? keys) =>
        keys is null || keys.All(k => float.IsFinite(k.Time) && float.IsFinite(k.Value.X) && float.IsFinite(k.Value.Y) && float.IsFinite(k.Value.Z));

    /// <summary>A sampler's keys as time and value; a cubic spline's tangents are left out, its values kept.</summary>
    internal static IEnumerable<(float Time, T Value)>? Keys<T>(IAnimationSampler<T>? sampler) => sampler switch
    {
        null => null,
        { InterpolationMode: AnimationInterpolationMode.CUBICSPLINE } => sampler.GetCubicKeys().Select(k => (k.Item1, k.Item2.Item2)),
        _ => sampler.GetLinearKeys(),
    };

    private static bool IsFinite(Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24 + m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44);

    private static string FirstLine(string message)
    {
        var line = message.Split('\n', 2)[0].Trim();
        return line.Length == 0 ? "the model could not be read" : line;
    }
}
