/*
 * Produces engine models for the tests by editing the exported files in memory. A case name from
 * Cases goes to Files, whose switch changes the JSON, the binary data or the picture and returns
 * the set by file name; Write puts that set on disk. Chain and Copies do the larger edits, and
 * also serve Chained and Flywheels, which return only the JSON at a size the caller picks. The
 * names in Cases and in the switch must match, since an unknown one throws.
 */
using System.Text;
using System.Text.Json.Nodes;
using Kelvora.Platform.Assets;
using Kelvora.Platform.Media;

namespace Kelvora.Platform.Tests.Assets;

/// <summary>
/// Faults written into the Blender-exported engine model: each case takes the ".gltf" JSON, the
/// ".bin" bytes and the other files beside it, and breaks one thing.
/// </summary>
public static class MalformedModels
{
    /// <summary>Case name, and the words its one error line must hold.</summary>
    public static readonly TheoryData<string, string> Cases = new()
    {
        { "indices out of range", "Value[0] is out of bounds" },
        { "accessor past its buffer", "Accessor[0]" },
        { "cycle in the nodes", "node 0 is its own ancestor" },
        { "node its own child", "node 1 is its own child" },
        { "node with two parents", "node 0 has more than one parent" },
        { "child that is not a node", "node 1 names a child that is not a node" },
        { "chain deeper than the limit", "more than 64 nodes deep" },
        { "more nodes than the limit", "the model has 10001 nodes, more than the limit of 10000" },
        { "one mesh drawn by many nodes", "draws 2160324 vertices (each mesh counted at every node that shows it), more than the limit of 2000000" },
        { "matrix with a shear", "node 0 has a matrix that is not a translation, rotation and scale" },
        { "asset version 3.0", "the model needs glTF 3.0; Corvelle reads glTF 2.0" },
        { "asset version not major.minor", "asset version '2' is not of the form major.minor" },
        { "negative alphaCutoff", "material 0 has the alphaCutoff -0.5, below the least of 0" },
        { "buffer file shorter than declared", "'engine.bin' is 3900 bytes, shorter than the 3908 its buffer declares" },
        { "view past the declared buffer", "buffer view 9 ends at byte 3908, past the 3900 bytes buffer 0 declares" },
        { "embedded buffer longer than declared", "buffer 0 embeds 3908 bytes, but declares 3900" },
        { "data URI of another media type", "image 0 is a data: URI of another kind than base64 image/png or image/jpeg" },
        { "data URI not base64", "buffer 0 is a data: URI of another kind" },
        { "unsupported required extension", "requires the glTF extension EXT_mesh_gpu_instancing, which Corvelle does not support" },
        { "Draco required", "Draco-compressed (KHR_draco_mesh_compression), which Corvelle cannot read; export it again without Draco compression" },
        { "pictures over the pixel limit", "the model's pictures hold more than 67108864 pixels" },
        { "missing .bin", "'engine.bin' is missing" },
        { "wrong JSON types", "token type 'String'" },
        { "position not a number", "POSITION[0]: Invalid Position" },
        { "buffer up a folder", "'../engine.bin', which is not a plain file name" },
        { "buffer at an absolute path", "'/etc/hostname', which is not a plain file name" },
        { "buffer by URI scheme", "'file:///etc/hostname', which is not a plain file name" },
        { "texture not a picture", "Image format not recognized" },
    };

    /// <summary>The files of the broken ".gltf" model, by name; the model itself is "engine.gltf".</summary>
    public static Dictionary<string, byte[]> Files(string name)
    {
        // Read afresh on each call, because the cases edit these objects in place and one case
        // must not see another's changes.
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(ModelFixtures.Folder, "engine.gltf")))!;
        var bin = File.ReadAllBytes(Path.Combine(ModelFixtures.Folder, "engine.bin"));
        var png = File.ReadAllBytes(Path.Combine(ModelFixtures.Folder, "engine.png"));
        var files = new Dictionary<string, byte[]>();
        switch (name)
        {
            case "indices out of range":
                // The first index of the first mesh, an unsigned short, names vertex 65535 of 72.
                var at = (int)json["bufferViews"]![(int)json["accessors"]![3]!["bufferView"]!]!["byteOffset"]!;
                // Both bytes are set, so the unsigned short reads 65535. The offset is that of the
                // buffer view, which is the first index only while the accessor has no byteOffset
                // of its own.
                bin[at] = bin[at + 1] = 0xFF;
                break;
            // Even at one byte each, 100,000 elements could not fit in a buffer of 3,908 bytes.
            case "accessor past its buffer": json["accessors"]![0]!["count"] = 100_000; break;
            // Node 1 already has node 0 as a child, so this closes the loop 0, 1, 0. The argument
            // is the array's single element, not its size.
            case "cycle in the nodes": json["nodes"]![0]!["children"] = new JsonArray(1); break;
            // Node 0 stays in the list, so the reference of node 1 to itself is the only change.
            case "node its own child": json["nodes"]![1]!["children"] = new JsonArray(0, 1); break;
            // The model has two nodes, so the added one is node 2, and it claims node 0, which
            // node 1 already holds.
            case "node with two parents": json["nodes"]!.AsArray().Add(new JsonObject { ["children"] = new JsonArray(0) }); break;
            case "child that is not a node": json["nodes"]![1]!["children"] = new JsonArray(0, 7); break;
            case "chain deeper than the limit": Chain(json, 70); break;
            // The two exported nodes and 9,999 copies make 10,001, one over the limit.
            case "more nodes than the limit": Copies(json, 10_001 - 2); break;
            case "one mesh drawn by many nodes":
                // Fifteen thousand positions in the JSON alone: the drawn count stops the model before its data is read.
                json["accessors"]![0]!["count"] = 300;
                // The flywheel's mesh is now drawn by 7,201 nodes at 300 vertices each, or
                // 2,160,300; the block's 24 bring it to the 2,160,324 in the expected message.
                // With its real 72 vertices the total would stay under the limit, and the 7,202
                // nodes stay under theirs.
                Copies(json, 7_200);
                break;
            case "matrix with a shear":
                // glTF does not allow a matrix beside separate rotation or translation values, so
                // they go first and the shear remains the only fault. Removing a property that is
                // not there does nothing.
                json["nodes"]![0]!.AsObject().Remove("rotation");
                json["nodes"]![0]!.AsObject().Remove("translation");
                // glTF stores matrices by column. The second column is (0.5, 1, 0), which is not
                // perpendicular to the first, (1, 0, 0), so no rotation and scale can produce it.
                json["nodes"]![0]!["matrix"] = new JsonArray(1, 0, 0, 0, 0.5, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1);
                break;
            case "asset version 3.0": json["asset"]!["version"] = "3.0"; break;
            case "asset version not major.minor": json["asset"]!["version"] = "2"; break;
            // The cutoff applies only in MASK mode, so the mode is set along with it.
            case "negative alphaCutoff": json["materials"]![0]!["alphaMode"] = "MASK"; json["materials"]![0]!["alphaCutoff"] = -0.5; break;
            // Drops the last 8 bytes while the JSON goes on declaring 3,908.
            case "buffer file shorter than declared": bin = bin[..3900]; break;
            case "view past the declared buffer":
                // The file holds the bytes, but the buffer says it ends before the last view does.
                json["buffers"]![0]!["byteLength"] = 3900;
                break;
            case "embedded buffer longer than declared":
                // The whole buffer moves into the JSON, so the length compared with the declared
                // 3,900 is that of the decoded text, not of a file.
                json["buffers"]![0]!["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(bin);
                json["buffers"]![0]!["byteLength"] = 3900;
                break;
            // The bytes are still a PNG; only the media type in the URI is wrong, so looking at
            // the content alone would miss it.
            case "data URI of another media type": json["images"]![0]!["uri"] = "data:image/svg+xml;base64," + Convert.ToBase64String(png); break;
            case "data URI not base64": json["buffers"]![0]!["uri"] = "data:application/octet-stream,%00%01"; break;
            case "unsupported required extension": Require(json, "EXT_mesh_gpu_instancing"); break;
            case "Draco required": Require(json, "KHR_draco_mesh_compression"); break;
            case "pictures over the pixel limit":
                // Five pictures of the largest side: each within its own limit, more than the model's together.
                var images = json["images"]!.AsArray();
                // Four entries join the existing one and all name the same file, so a single large
                // picture is counted five times.
                for (var i = 1; i < 5; i++) images.Add(new JsonObject { ["uri"] = "engine.png" });
                png = LargePng();
                break;
            // The null is dropped below, where the dictionary is filled, so the file is left out
            // rather than written empty.
            case "missing .bin": bin = null!; break;
            case "wrong JSON types": json["accessors"]![0]!["count"] = "seventy-two"; break;
            case "position not a number":
                // Overwrites the first four bytes of view 0, the x of the first position, with
                // NaN.
                BitConverter.TryWriteBytes(bin.AsSpan((int)json["bufferViews"]![0]!["byteOffset"]!), float.NaN);
                // The declared bounds are removed too, as they describe the old data and could be
                // reported in place of the NaN.
                json["accessors"]![0]!.AsObject().Remove("min");
                json["accessors"]![0]!.AsObject().Remove("max");
                break;
            case "buffer up a folder": json["buffers"]![0]!["uri"] = "../engine.bin"; break;
            case "buffer at an absolute path": json["buffers"]![0]!["uri"] = "/etc/hostname"; break;
            case "buffer by URI scheme": json["buffers"]![0]!["uri"] = "file:///etc/hostname"; break;
            case "texture not a picture": png = Encoding.UTF8.GetBytes("not a picture at all, only words"); break;
            // A case listed without a branch here fails with its name instead of handing out an
            // unbroken model.
            default: throw new ArgumentException(name);
        }
        // Serialised only after the switch, so that it holds whatever the case changed in the
        // JSON.
        files["engine.gltf"] = Encoding.UTF8.GetBytes(json.ToJsonString());
        if (bin is not null) files["engine.bin"] = bin;
        files["engine.png"] = png;
        return files;
    }

    /// <summary>Hangs a chain of <paramref name="length"/> empty nodes under the block.</summary>
    private static void Chain(JsonNode json, int length)
    {
        var nodes = json["nodes"]!.AsArray();
        // Starts at node 1, the block. With two nodes in the model, the first new node is number 2
        // and hangs under 1, the next is 3 and hangs under 2, and so on.
        var above = 1;
        for (var i = 0; i < length; i++)
        {
            nodes.Add(new JsonObject());
            // A new node has no children yet and gets an array here; the block keeps the one it
            // has, and with it the flywheel.
            var children = nodes[above]!["children"] ??= new JsonArray();
            children.AsArray().Add(nodes.Count - 1);
            above = nodes.Count - 1;
        }
    }

    /// <summary>The engine with <paramref name="copies"/> more flywheels under its block: a well-formed model that draws 72 vertices a copy.</summary>
    public static byte[] Flywheels(int copies)
    {
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(ModelFixtures.Folder, "engine.gltf")))!;
        // The caller's count decides whether the model stays within the limits: 9,998 copies give
        // exactly 10,000 nodes and 719,952 vertices, still allowed by both.
        Copies(json, copies);
        return Encoding.UTF8.GetBytes(json.ToJsonString());
    }

    /// <summary>The engine with a chain of <paramref name="length"/> empty nodes under its block.</summary>
    public static byte[] Chained(int length)
    {
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(ModelFixtures.Folder, "engine.gltf")))!;
        Chain(json, length);
        return Encoding.UTF8.GetBytes(json.ToJsonString());
    }

    /// <summary>Adds <paramref name="count"/> nodes under the block, each showing the flywheel's mesh.</summary>
    private static void Copies(JsonNode json, int count)
    {
        var nodes = json["nodes"]!.AsArray();
        // Relies on the block already having a list of children, as it does in the exported model.
        var children = json["nodes"]![1]!["children"]!.AsArray();
        for (var i = 0; i < count; i++)
        {
            // Every copy refers to mesh 0, so the buffer does not grow however many are added.
            // Each sits 0.01 higher than the one before, starting at 0.
            nodes.Add(new JsonObject { ["mesh"] = 0, ["translation"] = new JsonArray(0, i * 0.01, 0) });
            // Read after the add, so this is the new node's own index; without the entry the node
            // would not belong to the block.
            children.Add(nodes.Count - 1);
        }
    }

    /// <summary>
    /// glTF wants a required extension listed among the used ones as well, so it is named in both
    /// and the lack of support is the only fault. Assigning replaces any list the model had.
    /// </summary>
    private static void Require(JsonNode json, string extension)
    {
        json["extensionsUsed"] = new JsonArray(extension);
        json["extensionsRequired"] = new JsonArray(extension);
    }

    /// <summary>A real PNG picture of the largest side a model's picture may have.</summary>
    public static byte[] LargePng(int side = GltfCheck.MaxImageSide) => LargePngs.GetOrAdd(side, s =>
    {
        // Four bytes a pixel in the order red, green, blue, alpha; the loop fills them with one
        // opaque colour.
        var rgba = new byte[s * s * 4];
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (200, 120, 40, 255);
        return PngEncoder.Encode(s, s, rgba);
    });

    /// <summary>
    /// Keeps each encoded picture by its side length for the life of the process, in a concurrent
    /// dictionary because test classes run side by side. Two threads may both encode the same size,
    /// but one result is kept and returned to both. Callers share that array and must not write to
    /// it.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte[]> LargePngs = new();

    /// <summary>Writes the broken model's files into <paramref name="folder"/>.</summary>
    public static void Write(string name, string folder)
    {
        // Creates missing parent folders and accepts an existing one. Files of the same name are
        // overwritten but others are not removed, so the "missing .bin" case needs a folder
        // without an older engine.bin.
        Directory.CreateDirectory(folder);
        foreach (var (file, bytes) in Files(name)) File.WriteAllBytes(Path.Combine(folder, file), bytes);
    }
}
