using System.IO.Compression;
using Kelvora.Platform.Scenes;

namespace Kelvora.Platform.Bundles;

/// <summary>Checks of a bundle file outside a running app (the author's tools, the index).</summary>
public static class BundleFile
{
    /// <summary>The checked manifest of a bundle file without reading its entries, or null for a file that is not a bundle.</summary>
    public static BundleContents? ReadContents(string file)
    {
        try
        {
            using var archive = BundleReader.OpenArchive(file);
            var manifest = archive.GetEntry(BundleFormat.ManifestPath);
            if (manifest is null || manifest.Length > BundleFormat.MaxManifestBytes) return null;
            using var stream = manifest.Open();
            using var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            return bytes.Length > BundleFormat.MaxManifestBytes ? null : BundleFormat.ReadManifest(bytes.ToArray());
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BundleFormatException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The platform manifest for a folder of bundles: every file that is a bundle, listed with its
    /// 128-bit hash. A bundle's file must be named after the bundle, since it is fetched by that name.
    /// </summary>
    public static BundleManifest ManifestOf(string folder)
    {
        var bundles = new List<BundleEntry>();
        foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            if (ReadContents(file) is not { } contents) continue;
            if (contents.Name != Path.GetFileName(file))
                throw new BundleFormatException($"'{file}' holds the bundle '{contents.Name}'; a served bundle's file is named after it");
            bundles.Add(new BundleEntry(contents.Name, contents.Hash.ToString()));
        }
        return new BundleManifest(bundles);
    }

    /// <summary>
    /// Checks a bundle file as a load does (every entry's size and SHA-256, every document's types,
    /// fields and references, against <paramref name="types"/>) without keeping anything; throws
    /// <see cref="BundleFormatException"/> saying what is wrong.
    /// </summary>
    public static BundleContents Verify(ComponentTypes types, string file)
    {
        var scratch = Directory.CreateTempSubdirectory("corvelle-bundle-check-").FullName;
        try
        {
            return BundleReader.Read(file, scratch, types, _ => { }).Contents;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }
}
