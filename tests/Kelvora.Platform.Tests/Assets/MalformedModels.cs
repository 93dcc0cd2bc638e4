using System.Text;
using System.Text.Json.Nodes;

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
        { "cycle in the nodes", "Node" },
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
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(ModelFixtures.Folder, "engine.gltf")))!;
        var bin = File.ReadAllBytes(Path.Combine(ModelFixtures.Folder, "engine.bin"));
        var png = File.ReadAllBytes(Path.Combine(ModelFixtures.Folder, "engine.png"));
        var files = new Dictionary<string, byte[]>();
        switch (name)
        {
            case "indices out of range":
                // The first index of the first mesh, an unsigned short, names vertex 65535 of 72.
                var at = (int)json["bufferViews"]![(int)json["accessors"]![3]!["bufferView"]!]!["byteOffset"]!;
                bin[at] = bin[at + 1] = 0xFF;
                break;
            case "accessor past its buffer": json["accessors"]![0]!["count"] = 100_000; break;
            case "cycle in the nodes": json["nodes"]![0]!["children"] = new JsonArray(1); break;
            case "missing .bin": bin = null!; break;
            case "wrong JSON types": json["accessors"]![0]!["count"] = "seventy-two"; break;
            case "position not a number":
                BitConverter.TryWriteBytes(bin.AsSpan((int)json["bufferViews"]![0]!["byteOffset"]!), float.NaN);
                json["accessors"]![0]!.AsObject().Remove("min");
                json["accessors"]![0]!.AsObject().Remove("max");
                break;
            case "buffer up a folder": json["buffers"]![0]!["uri"] = "../engine.bin"; break;
            case "buffer at an absolute path": json["buffers"]![0]!["uri"] = "/etc/hostname"; break;
            case "buffer by URI scheme": json["buffers"]![0]!["uri"] = "file:///etc/hostname"; break;
            case "texture not a picture": png = Encoding.UTF8.GetBytes("not a picture at all, only words"); break;
            default: throw new ArgumentException(name);
        }
        files["engine.gltf"] = Encoding.UTF8.GetBytes(json.ToJsonString());
        if (bin is not null) files["engine.bin"] = bin;
        files["engine.png"] = png;
        return files;
    }

    /// <summary>Writes the broken model's files into <paramref name="folder"/>.</summary>
    public static void Write(string name, string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (file, bytes) in Files(name)) File.WriteAllBytes(Path.Combine(folder, file), bytes);
    }
}
