using System.Numerics;
using Kelvora.Platform.Media;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace Kelvora.Platform.Assets;

/// <summary>
/// Checks a glTF 2.0 model (".gltf" with its buffers and images, or ".glb") in managed code before
/// any native loader sees it: first its outline (<see cref="GltfOutline"/>: version, required
/// extensions, node graph, drawn vertices, buffer and picture sources), then the schema, buffers,
/// accessors and buffer views (counts, strides, bounds) by SharpGLTF's strict validation, then index
/// ranges, node transforms, finite numbers, pictures and sizes by our own rules. It is a pure function of the files it is given: it creates
/// nothing, writes nothing and may run on any thread.
/// </summary>
public static class GltfCheck
{
    public const int MaxVertices = 2_000_000;
    public const int MaxIndices = 6_000_000;
    public const int MaxNodes = 10_000;

    /// <summary>The deepest a node may lie below its root (a root is at depth 0).</summary>
    public const int MaxDepth = 64;

    /// <summary>Vertices a model draws: each mesh counted at every node that shows it.</summary>
    public const long MaxDrawnVertices = 2_000_000;

    /// <summary>Vertices the models of one scene or object document draw together.</summary>
    public const long MaxSceneDrawnVertices = 4_000_000;

    public const int MaxImageSide = 4096;

    /// <summary>Decoded picture pixels of one model, and of all the pictures one bundle uses.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>
    /// The problem with the model <paramref name="fileName"/>, in one line, or null when it may be
    /// loaded. <paramref name="readBeside"/> gives the bytes of a file in the model's folder by its
    /// plain name, or null when there is no such file; the model itself is read through it too.
    /// A model may name only plain file names beside it (no folders, "..", absolute paths or URI
    /// schemes) and base64 <c>data:</c> URIs of buffers and PNG or JPEG pictures.
    /// </summary>
    public static string? Check(string fileName, Func<string, byte[]?> readBeside) => Open(fileName, readBeside).Problem;

    /// <summary>The model read and checked, or the problem that stops it.</summary>
    internal static (CheckedModel? Model, string? Problem) Open(string fileName, Func<string, byte[]?> readBeside)
    {
        try
        {
            var file = readBeside(fileName) ?? throw new GltfProblem($"the model's file '{fileName}' is missing");
            var outline = GltfOutline.Read(file);
            var context = ReadContext.Create(uri => uri == fileName ? file : Read(uri, readBeside, outline));
            context.Validation = ValidationMode.Strict;
            var model = context.ReadSchema2(fileName);
            var pixels = CheckContent(model);
            return (new CheckedModel(model, outline.DrawnVertices, pixels), null);
        }
        catch (GltfProblem e)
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

    private static ArraySegment<byte> Read(string uri, Func<string, byte[]?> readBeside, GltfOutline outline)
    {
        var name = Uri.UnescapeDataString(uri);
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains(':') || name == "." || name == "..")
            throw new GltfProblem($"the model names the file '{uri}', which is not a plain file name beside it");
        return outline.Declared(name, readBeside(name) ?? throw new GltfProblem($"the model's file '{name}' is missing"));
    }

    /// <summary>Checks what the library read; gives the pixels of the model's pictures.</summary>
    private static long CheckContent(ModelRoot model)
    {
        foreach (var node in model.LogicalNodes)
        {
            var local = node.LocalMatrix;
            if (!float.IsFinite(local.GetDeterminant()) || !IsFinite(local)) throw new GltfProblem($"node {node.LogicalIndex} has a transform that is not finite");
            if (!Matrix4x4.Decompose(local, out _, out _, out _))
                throw new GltfProblem($"node {node.LogicalIndex} has a matrix that is not a translation, rotation and scale");
        }
        long vertices = 0, indices = 0;
        foreach (var mesh in model.LogicalMeshes)
            foreach (var primitive in mesh.Primitives)
            {
                var where = $"mesh '{mesh.Name ?? mesh.LogicalIndex.ToString()}' primitive {primitive.LogicalIndex}";
                var position = primitive.GetVertexAccessor("POSITION") ?? throw new GltfProblem($"{where} has no positions");
                vertices += position.Count;
                if (vertices > MaxVertices) throw new GltfProblem($"the model has more than {MaxVertices} vertices");
                foreach (var (semantic, accessor) in primitive.VertexAccessors)
                {
                    if (accessor.Count != position.Count) throw new GltfProblem($"{where}: {semantic} has {accessor.Count} values for {position.Count} positions");
                    if (accessor.Encoding == EncodingType.FLOAT && !AllFinite(accessor)) throw new GltfProblem($"{where}: {semantic} holds a number that is not finite");
                }
                if (primitive.IndexAccessor is { } index)
                {
                    indices += index.Count;
                    if (indices > MaxIndices) throw new GltfProblem($"the model has more than {MaxIndices} indices");
                    foreach (var i in index.AsIndicesArray())
                        if (i >= position.Count) throw new GltfProblem($"{where}: index {i} is out of range for {position.Count} vertices");
                }
            }
        foreach (var animation in model.LogicalAnimations)
            foreach (var channel in animation.Channels)
                if (!AllFinite(Keys(channel.GetTranslationSampler())) || !AllFinite(Keys(channel.GetScaleSampler()))
                    || !AllFinite(Keys(channel.GetRotationSampler())?.Select(k => (k.Time, new Vector3(k.Value.X, k.Value.Y, k.Value.Z) * k.Value.W))))
                    throw new GltfProblem($"animation '{animation.Name}' holds a number that is not finite");
        long pixels = 0;
        foreach (var image in model.LogicalImages)
        {
            pixels += CheckImage(image);
            if (pixels > MaxPixels) throw new GltfProblem($"the model's pictures hold more than {MaxPixels} pixels");
        }
        return pixels;
    }

    private static long CheckImage(SharpGLTF.Schema2.Image image)
    {
        var picture = image.Content.Content.Span;
        if (PictureHeader.TextureProblem(picture, MaxImageSide) is { } problem) throw new GltfProblem($"image {image.LogicalIndex} {problem}");
        var size = PictureHeader.Read(picture)!.Value;
        return size.Width * size.Height;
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

/// <summary>A model that passed the check: the library's model, the vertices its nodes draw and its pictures' pixels.</summary>
internal sealed record CheckedModel(ModelRoot Root, long DrawnVertices, long Pixels);
