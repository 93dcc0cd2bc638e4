using System.Text.Json;
using Kelvora.Files;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.Scenes;

namespace Kelvora.Platform.Assets;

/// <summary>
/// Reads model fields: the named glTF or GLB file among the document's assets, checked by
/// <see cref="GltfCheck"/> and read into <see cref="ModelData"/> before anything is handed to a
/// renderer, once for all the documents that share the context's <see cref="AssetCache"/>. The
/// model's own buffers and images resolve beside it, through the same asset lookup, so they stay
/// inside the document's assets.
/// </summary>
internal static class ModelLoader
{
    public static object Read(JsonElement value, SceneBuildContext context)
    {
        if (AssetLoaders.Resolve(value, context, "model") is not { } path) return ModelAsset.Missing(value.GetString()!);
        var name = value.GetString()!;
        var folder = name.LastIndexOf('/') is var slash and >= 0 ? name[..(slash + 1)] : "";
        var (data, problem) = context.Reads.Model(name, () => GltfModelReader.Read(name[folder.Length..], path, file =>
            context.ResolveAsset(folder + file) is { } found && File.Exists(found) ? RegularFile.ReadAllBytes(found, BundleFormat.MaxEntryBytes) : null));
        if (data is not null && context.Strict) problem = context.Reads.CountPixels(name, data.Pixels);
        if (problem is null) return ModelAsset.Checked(name, data!);
        AssetLoaders.Refuse(context, $"model '{name}': {problem}");
        return ModelAsset.Missing(name);
    }
}
