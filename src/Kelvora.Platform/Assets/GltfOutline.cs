using System.Buffers.Binary;
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Text.Json;
using Kelvora.Platform.Bundles;

namespace Kelvora.Platform.Assets;

/// <summary>
/// The first look at a glTF model, on its JSON alone and in time linear in its size, before the
/// glTF library builds anything from it: the version, the extensions it requires, the node graph
/// (parents, cycles, depth, count), how many vertices its nodes draw, and where its buffers and
/// pictures come from. The library walks a node's ancestors for every node, so a deep chain would
/// cost it the square of its length; it only ever sees graphs this has bounded. Values of the wrong
/// JSON type are left for the library's schema check to name.
/// </summary>
internal sealed class GltfOutline
{
    private const uint GlbMagic = 0x46546C67, JsonChunk = 0x4E4F534A, BinChunk = 0x004E4942;
    private const string Draco = "KHR_draco_mesh_compression";

    /// <summary>Extensions a model may require: the ones the reader and the window act on.</summary>
    private static readonly FrozenSet<string> Supported = FrozenSet.Create(StringComparer.Ordinal,
        "KHR_texture_transform", "KHR_materials_unlit", "KHR_materials_emissive_strength");

    /// <summary>The <c>data:</c> URIs a model may embed: base64 only, of these media types.</summary>
    private static readonly ImmutableArray<string> BufferMediaTypes = ["application/octet-stream", "application/gltf-buffer"];
    private static readonly ImmutableArray<string> ImageMediaTypes = ["image/png", "image/jpeg"];

    private readonly Dictionary<string, long> _declared = new(StringComparer.Ordinal);

    private GltfOutline() { }

    /// <summary>Vertices drawn: each mesh's vertices counted at every node that shows it.</summary>
    public long DrawnVertices { get; private set; }

    /// <summary>Reads the outline of the model's bytes, or throws the one-line problem with them.</summary>
    public static GltfOutline Read(byte[] file)
    {
        var outline = new GltfOutline();
        ReadOnlyMemory<byte> json = file;
        long? binLength = null;
        if (file.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(file) == GlbMagic)
            (json, binLength) = GlbChunks(file);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw new GltfProblem($"the model is not glTF JSON ({e.Message.Split('\n')[0].Trim()})");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new GltfProblem("the model is not glTF JSON (it is not an object)");
            CheckVersion(root);
            CheckExtensions(root);
            var nodes = Array(root, "nodes");
            var parents = Parents(nodes);
            CheckDepth(parents);
            outline.DrawnVertices = Drawn(root, nodes);
            if (outline.DrawnVertices > GltfCheck.MaxDrawnVertices)
                throw new GltfProblem($"the model draws {outline.DrawnVertices} vertices (each mesh counted at every node that shows it), more than the limit of {GltfCheck.MaxDrawnVertices}");
            outline.CheckBuffers(root, binLength);
            CheckImages(root);
            CheckMaterials(root);
        }
        return outline;
    }

    /// <summary>
    /// Gives the bytes of a buffer file as the model declares them: a file may be longer than its
    /// buffer's byteLength (only that many bytes are the buffer), never shorter.
    /// </summary>
    public ArraySegment<byte> Declared(string name, byte[] bytes)
    {
        if (!_declared.TryGetValue(name, out var length)) return bytes;
        if (bytes.LongLength < length)
            throw new GltfProblem($"the model's file '{name}' is {bytes.LongLength} bytes, shorter than the {length} its buffer declares");
        return new ArraySegment<byte>(bytes, 0, (int)length);
    }

    private static (ReadOnlyMemory<byte> Json, long? Bin) GlbChunks(byte[] file)
    {
        const string cut = "the GLB file is cut short or its chunks are malformed";
        if (file.Length < 20) throw new GltfProblem(cut);
        var version = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4));
        if (version != 2) throw new GltfProblem($"the GLB file is of container version {version}; only version 2 is read");
        var length = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(8));
        var jsonLength = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
        if (length < 20 || length > file.Length || BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16)) != JsonChunk || jsonLength > length - 20)
            throw new GltfProblem(cut);
        var json = file.AsMemory(20, (int)jsonLength);
        var next = 20 + (int)jsonLength;
        if (next + 8 > length) return (json, null);
        var binLength = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(next));
        if (BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(next + 4)) != BinChunk) return (json, null);
        if (binLength > length - next - 8) throw new GltfProblem(cut);
        return (json, binLength);
    }

    private static void CheckVersion(JsonElement root)
    {
        if (!root.TryGetProperty("asset", out var asset) || asset.ValueKind != JsonValueKind.Object) return;
        foreach (var field in new[] { "version", "minVersion" })
            if (asset.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String)
            {
                var text = v.GetString()!;
                var parts = text.Split('.');
                if (parts.Length != 2 || !parts.All(p => p.Length > 0 && p.All(char.IsAsciiDigit)))
                    throw new GltfProblem($"the model's asset {field} '{text}' is not of the form major.minor");
                // A later minor version of glTF 2 stays readable by a 2.0 reader; minVersion asks for no more than 2.0.
                if (parts[0] != "2" || (field == "minVersion" && text != "2.0"))
                    throw new GltfProblem($"the model needs glTF {text}; Corvelle reads glTF 2.0");
            }
    }

    private static void CheckExtensions(JsonElement root)
    {
        foreach (var e in Array(root, "extensionsRequired"))
        {
            if (e.ValueKind != JsonValueKind.String) continue;
            var name = e.GetString()!;
            if (name == Draco) throw DracoProblem();
            if (!Supported.Contains(name)) throw new GltfProblem($"the model requires the glTF extension {name}, which Corvelle does not support");
        }
        // Draco data named without being required still leaves its primitives with no data of their own.
        var accessors = Array(root, "accessors");
        foreach (var mesh in Array(root, "meshes"))
            foreach (var primitive in Array(mesh, "primitives"))
                if (Object(primitive, "extensions") is { } extensions && extensions.TryGetProperty(Draco, out _)
                    && Object(primitive, "attributes") is { } attributes && Index(attributes, "POSITION", accessors.Length) is { } position
                    && !accessors[position].TryGetProperty("bufferView", out _))
                    throw DracoProblem();
    }

    private static GltfProblem DracoProblem() =>
        new("the model's meshes are Draco-compressed (KHR_draco_mesh_compression), which Corvelle cannot read; export it again without Draco compression");

    /// <summary>Each node's parent (-1 for none): every child index in range, no node a child twice or its own child.</summary>
    private static int[] Parents(JsonElement[] nodes)
    {
        if (nodes.Length > GltfCheck.MaxNodes) throw new GltfProblem($"the model has {nodes.Length} nodes, more than the limit of {GltfCheck.MaxNodes}");
        var parent = new int[nodes.Length];
        System.Array.Fill(parent, -1);
        for (var n = 0; n < nodes.Length; n++)
            foreach (var c in Array(nodes[n], "children"))
            {
                if (Int(c) is not { } child || child < 0 || child >= nodes.Length)
                    throw new GltfProblem($"node {n} names a child that is not a node of the model");
                if (child == n) throw new GltfProblem($"node {n} is its own child");
                if (parent[child] >= 0) throw new GltfProblem($"node {child} has more than one parent");
                parent[child] = n;
            }
        return parent;
    }

    /// <summary>Every node's depth below its root, each worked out once: no cycle, and no chain deeper than the limit.</summary>
    private static void CheckDepth(int[] parent)
    {
        var depth = new int[parent.Length];
        System.Array.Fill(depth, -1);
        var path = new List<int>();
        for (var start = 0; start < parent.Length; start++)
        {
            path.Clear();
            var n = start;
            // Walk up to a node whose depth is known or to a root; -2 marks the nodes on this walk.
            while (n >= 0 && depth[n] == -1)
            {
                depth[n] = -2;
                path.Add(n);
                n = parent[n];
            }
            if (n >= 0 && depth[n] == -2) throw new GltfProblem($"node {n} is its own ancestor");
            var d = n < 0 ? -1 : depth[n];
            for (var i = path.Count - 1; i >= 0; i--)
            {
                depth[path[i]] = ++d;
                if (d >= GltfCheck.MaxDepth)
                    throw new GltfProblem($"the model's node tree is more than {GltfCheck.MaxDepth} nodes deep");
            }
        }
    }

    private static long Drawn(JsonElement root, JsonElement[] nodes)
    {
        var accessors = Array(root, "accessors");
        var meshes = Array(root, "meshes");
        var perMesh = new long[meshes.Length];
        for (var m = 0; m < meshes.Length; m++)
            foreach (var primitive in Array(meshes[m], "primitives"))
                if (Object(primitive, "attributes") is { } attributes && Index(attributes, "POSITION", accessors.Length) is { } position
                    && accessors[position].TryGetProperty("count", out var count) && Long(count) is { } vertices && vertices > 0)
                    perMesh[m] += vertices;
        long drawn = 0;
        foreach (var node in nodes)
            if (Index(node, "mesh", meshes.Length) is { } mesh) drawn += perMesh[mesh];
        return drawn;
    }

    /// <summary>Buffers come from the GLB's binary chunk, a plain file beside the model, or a base64 <c>data:</c> URI of their exact length.</summary>
    private void CheckBuffers(JsonElement root, long? binLength)
    {
        var buffers = Array(root, "buffers");
        var lengths = new long?[buffers.Length];
        for (var b = 0; b < buffers.Length; b++)
        {
            if (!buffers[b].TryGetProperty("byteLength", out var l) || Long(l) is not { } declared) continue;
            lengths[b] = declared;
            if (!buffers[b].TryGetProperty("uri", out var u) || u.ValueKind != JsonValueKind.String)
            {
                // The binary chunk pads the buffer to four bytes, so it may be up to three bytes longer.
                if (b == 0 && binLength is { } bin && (bin < declared || bin > declared + 3))
                    throw new GltfProblem($"the GLB file's binary chunk is {bin} bytes, but buffer 0 declares {declared}");
                continue;
            }
            var uri = u.GetString()!;
            if (EmbeddedLength(uri, BufferMediaTypes, $"buffer {b}") is { } embedded)
            {
                if (embedded != declared) throw new GltfProblem($"buffer {b} embeds {embedded} bytes, but declares {declared}");
            }
            else _declared[Uri.UnescapeDataString(uri)] = declared;
        }
        // A view must lie within its buffer as declared, whatever more its file holds.
        var views = Array(root, "bufferViews");
        for (var v = 0; v < views.Length; v++)
            if (Index(views[v], "buffer", buffers.Length) is { } b && lengths[b] is { } length
                && views[v].TryGetProperty("byteLength", out var l) && Long(l) is { } viewLength)
            {
                var offset = views[v].TryGetProperty("byteOffset", out var o) && Long(o) is { } at ? at : 0;
                if (offset + viewLength > length)
                    throw new GltfProblem($"buffer view {v} ends at byte {offset + viewLength}, past the {length} bytes buffer {b} declares");
            }
    }

    private static void CheckImages(JsonElement root)
    {
        var images = Array(root, "images");
        for (var i = 0; i < images.Length; i++)
            if (images[i].TryGetProperty("uri", out var u) && u.ValueKind == JsonValueKind.String)
                EmbeddedLength(u.GetString()!, ImageMediaTypes, $"image {i}");
    }

    private static void CheckMaterials(JsonElement root)
    {
        var materials = Array(root, "materials");
        for (var m = 0; m < materials.Length; m++)
            if (materials[m].TryGetProperty("alphaCutoff", out var cutoff) && cutoff.ValueKind == JsonValueKind.Number && cutoff.GetDouble() is var value && value < 0)
                throw new GltfProblem($"material {m} has the alphaCutoff {value}, below the least of 0");
    }

    /// <summary>
    /// The decoded size of a <c>data:</c> URI, or null for a file name. Only base64 data of the
    /// given media types is taken, and no more of it than a file beside the model could hold.
    /// </summary>
    private static long? EmbeddedLength(string uri, ImmutableArray<string> mediaTypes, string what)
    {
        if (!uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) return null;
        var comma = uri.IndexOf(',');
        var header = comma < 0 ? uri : uri[..comma];
        if (comma < 0 || !mediaTypes.Any(t => header.Equals($"data:{t};base64", StringComparison.OrdinalIgnoreCase)))
            throw new GltfProblem($"{what} is a data: URI of another kind than base64 {string.Join(" or ", mediaTypes)}");
        var text = uri.AsSpan(comma + 1);
        var padding = text.EndsWith("==") ? 2 : text.EndsWith("=") ? 1 : 0;
        var length = text.Length / 4 * 3 - padding;
        if (text.Length % 4 != 0) throw new GltfProblem($"{what} is a data: URI whose base64 text is cut short");
        if (length > BundleFormat.MaxEntryBytes) throw new GltfProblem($"{what} embeds {length} bytes, more than the limit of {BundleFormat.MaxEntryBytes} for a file");
        return length;
    }

    private static JsonElement[] Array(JsonElement parent, string name) =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().ToArray() : [];

    private static JsonElement? Object(JsonElement parent, string name) =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var o) && o.ValueKind == JsonValueKind.Object ? o : null;

    private static int? Index(JsonElement parent, string name, int count) =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out var i) && Int(i) is { } index && index >= 0 && index < count ? index : null;

    private static int? Int(JsonElement e) => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) ? v : null;

    private static long? Long(JsonElement e) => e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var v) ? v : null;
}

/// <summary>A problem with a model, as the one line that refuses it.</summary>
internal sealed class GltfProblem(string message) : Exception(message);
