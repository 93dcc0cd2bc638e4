using System.Text.Json.Nodes;
using Kelvora.Platform.Core;
using Kelvora.Platform.UI;

namespace Kelvora.Tests;

/// <summary>
/// Every component type of the system is carried by a scene a reader reaches from the menu (the
/// scenes of the app's scene list) or by a sample product or the bundle scene a product opens; a
/// type that only a developer's sample scene (opened with --scene) carries fails here, as does a
/// type added without a place at all.
/// </summary>
public class ShippedComponentsTests
{
    // The menu's catalogue rows show their covers with a FileImage each, made as the catalogue arrives.
    private static readonly string[] NotCarried = [nameof(FileImage)];

    private static IEnumerable<string> ShippedFiles()
    {
        var root = RepoHost.RepoRoot;
        var scenes = Path.Combine(root, "assets", "Scenes");
        foreach (var scene in JsonNode.Parse(File.ReadAllText(Path.Combine(scenes, "scenes.json")))!.AsArray())
            yield return Path.Combine(scenes, scene!.GetValue<string>() + ".json");
        foreach (var product in Directory.GetDirectories(Path.Combine(root, "content")))
            foreach (var folder in new[] { "objects", "scenes" })
                if (Directory.Exists(Path.Combine(product, folder)))
                    foreach (var file in Directory.GetFiles(Path.Combine(product, folder), "*.json")) yield return file;
    }

    private static void CollectTypes(JsonNode? node, HashSet<string> types)
    {
        if (node is not JsonObject obj) return;
        foreach (var component in obj["components"]?.AsArray() ?? [])
            if (component?["type"]?.GetValue<string>() is { } type) types.Add(type);
        foreach (var child in obj["children"]?.AsArray() ?? []) CollectTypes(child, types);
    }

    [Fact]
    public void Every_component_type_is_used_where_a_reader_reaches_it_from_the_menu()
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in ShippedFiles())
            foreach (var o in JsonNode.Parse(File.ReadAllText(file))!["objects"]!.AsArray()) CollectTypes(o, used);

        var defined = new[] { typeof(Component).Assembly, typeof(KelvoraSystem).Assembly }
            .SelectMany(a => a.GetExportedTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition)
            .Select(t => t.Name);
        Assert.Empty(defined.Where(t => !used.Contains(t) && !NotCarried.Contains(t)).Order(StringComparer.Ordinal));
    }
}
