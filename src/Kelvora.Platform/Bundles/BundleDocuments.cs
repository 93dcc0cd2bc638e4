using System.Text;
using System.Text.Json;
using Kelvora.Platform.Assets;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Scenes;

namespace Kelvora.Platform.Bundles;

/// <summary>
/// The object and scene documents of one opened bundle, and how their asset names resolve: only
/// to the bundle's own assets, extracted into its cache folder.
/// </summary>
internal sealed class BundleDocuments
{
    private readonly Dictionary<string, byte[]> _documents;
    private readonly HashSet<string> _assets;
    private readonly ComponentTypes _types;

    /// <param name="folder">Where the bundle's assets and datasets lie, each in its own folder.</param>
    /// <param name="types">The component types the documents may name (those allowed in content).</param>
    /// <param name="reads">The reads of an earlier view of the same bundle (its check before extraction), to share.</param>
    public BundleDocuments(BundleContents contents, Dictionary<string, byte[]> documents, string folder, ComponentTypes types, AssetCache? reads = null)
    {
        Contents = contents;
        _types = types;
        Reads = reads ?? new AssetCache();
        _documents = documents;
        AssetFolder = Path.Combine(folder, "assets");
        DatasetFolder = Path.Combine(folder, "datasets");
        _assets = contents.Assets.Select(a => a.Path).ToHashSet(StringComparer.Ordinal);
    }

    public BundleContents Contents { get; }

    /// <summary>Each model read once for all the bundle's documents, and the pixels of the pictures they use.</summary>
    public AssetCache Reads { get; }

    /// <summary>Where the bundle's "assets/" folder was extracted.</summary>
    public string AssetFolder { get; }

    /// <summary>Where the bundle's "datasets/" folder was extracted.</summary>
    public string DatasetFolder { get; }

    public IEnumerable<string> ObjectNames => Contents.Objects.Select(e => BundleFormat.DocumentName(e.Path));

    public IEnumerable<string> ScenePaths => Contents.Scenes.Select(e => e.Path);

    public string Text(string entryPath) => Encoding.UTF8.GetString(_documents[entryPath]);

    public byte[] Bytes(string entryPath) => _documents[entryPath];

    /// <summary>A build context for one of the bundle's documents: content types only, its own assets only, strict.</summary>
    public SceneBuildContext ContextFor(string entryPath) =>
        new($"{Contents.Name}:{entryPath}", _types, isContent: true, strict: true, ResolveAsset) { Reads = Reads };

    /// <summary>
    /// Maps an asset name ("textures/wave.png", relative to the bundle's assets folder) to its
    /// extracted file; names that are not an asset of this bundle give null.
    /// </summary>
    private string? ResolveAsset(string name)
    {
        var entry = BundleFormat.AssetsFolder + name;
        return _assets.Contains(entry) ? Path.Combine(AssetFolder, name) : null;
    }

    /// <summary>
    /// Checks every object and scene document, so an unknown component type, field, wrong value,
    /// path or asset rejects the whole bundle before anything of it is placed, and every dataset's
    /// description, which must come with its features. It builds nothing and logs nothing, so it
    /// runs on the reading thread; objects are built when placed.
    /// </summary>
    public void Validate()
    {
        ValidateDatasets();
        foreach (var entry in Contents.Objects.Concat(Contents.Scenes))
        {
            var context = ContextFor(entry.Path);
            using var document = Parse(entry.Path, context);
            try
            {
                SceneCheck.Check(document.RootElement, context, readAssets: true);
            }
            catch (SceneDataException e)
            {
                throw new BundleFormatException(e.Message);
            }
            if (entry.Path.StartsWith(BundleFormat.ObjectsFolder, StringComparison.Ordinal))
            {
                var name = BundleFormat.DocumentName(entry.Path);
                var roots = document.RootElement.GetProperty("objects");
                if (roots.GetArrayLength() != 1 || !roots[0].TryGetProperty("name", out var root) || root.GetString() != name)
                    throw new BundleFormatException($"{context.Source}: an object file must hold exactly one root object named '{name}'");
            }
        }
    }

    private void ValidateDatasets()
    {
        var paths = Contents.Entries.Select(e => e.Path).ToHashSet(StringComparer.Ordinal);
        foreach (var name in Contents.DatasetNames)
        {
            foreach (var extension in BundleFormat.DatasetExtensions)
                if (!paths.Contains(BundleFormat.DatasetsFolder + name + extension))
                    throw new BundleFormatException($"{Contents.Name}: the dataset '{name}' has no {BundleFormat.DatasetsFolder}{name}{extension}");
            if (DataSetDescription.Read(Path.Combine(DatasetFolder, name + ".xml"), out var error) is null)
                throw new BundleFormatException($"{Contents.Name}: the dataset '{name}' cannot be used: {error}");
        }
    }

    public JsonDocument Parse(string entryPath, SceneBuildContext context)
    {
        try
        {
            return SceneBuilder.Parse(Text(entryPath), context.Source);
        }
        catch (SceneDataException e)
        {
            throw new BundleFormatException(e.Message);
        }
    }
}
