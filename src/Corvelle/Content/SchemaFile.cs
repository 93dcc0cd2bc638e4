using Kelvora;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.Storage;

namespace Corvelle.Content;

/// <summary>The JSON Schema of the documents content may write, as the registry of this build makes it.</summary>
internal static class SchemaFile
{
    /// <summary>The schema's name beside a content folder's products.json, where `book new` puts a copy.</summary>
    public const string Name = "content.schema.json";

    public static string Text() => ContentSchema.Text(KelvoraSystem.Types);

    /// <summary>Writes the schema to <paramref name="path"/> (atomically); its folder must exist.</summary>
    public static void Write(string path)
    {
        var text = Text();
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(folder)) throw new IOException($"there is no folder '{folder}' to write {Path.GetFileName(path)} in");
        AtomicFile.WriteAllText(path, text);
    }
}
