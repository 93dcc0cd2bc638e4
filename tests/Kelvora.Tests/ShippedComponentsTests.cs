using System.Text.Json.Nodes;
using Kelvora.Platform;

namespace Kelvora.Tests;

/// <summary>
/// Every component type of the system is carried by a shipped scene or sample product, so a reader
/// can reach it from the menu; a type added without a place in them fails here.
/// </summary>
public class ShippedComponentsTests
{
    // Loads scenes from a bundle for content that asks for it; no shipped scene is obliged to. The
    // menu's catalogue rows show their covers with a FileImage each, made as the catalogue arrives.
    private static readonly string[] NotCarried = [nameof(AssetBundleSceneLoader), nameof(FileImage)];

    private static IEnumerable<string> ShippedFiles()
    {
        var root = RepoHost.RepoRoot;
        foreach (var scene in Directory.GetFiles(Path.Combine(root, "assets", "Scenes"), "*.json"))
            if (Path.GetFileName(scene) != "scenes.json") yield return scene;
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
    public void Every_component_type_is_used_by_a_shipped_scene_or_product()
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
