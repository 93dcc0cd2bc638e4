using System.Collections.Frozen;
using System.IO.Compression;
using System.Security.Cryptography;
using Kelvora.Files;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.Storage;

namespace Kelvora.Platform.Bundles;

/// <summary>
/// Builds a bundle file from a source folder holding "objects/", "scenes/", "assets/" and
/// "datasets/". Files directly in the folder (a product's catalogue entry and cover) are not part of
/// the bundle. The output depends only on the files' paths and bytes: entries in ordinal path order,
/// one fixed time stamp, fixed compression per kind, so the same sources give the same bytes and hash.
/// </summary>
public static class BundleBuilder
{
    /// <summary>Already-compressed kinds are stored as they are; inflating them again gains nothing (a dataset's features file is mostly JPEG pictures).</summary>
    private static readonly FrozenSet<string> Stored = FrozenSet.Create(StringComparer.Ordinal, ".png", ".jpg", ".jpeg", ".ogg", ".dat");

    /// <summary>
    /// Checks the sources as a load would (paths, kinds, component types, fields, references, asset
    /// names) and writes the bundle to <paramref name="outputFile"/>; the bundle is named <paramref name="name"/>,
    /// by default the source folder's name. The sources are the folder's regular files (see
    /// <see cref="BundleSource"/>), each asset of the kind its name says (<see cref="AssetKinds"/>),
    /// and its documents name only <paramref name="types"/> that content may create.
    /// </summary>
    public static BundleContents Build(ComponentTypes types, string sourceDir, string outputFile, string? name = null)
    {
        sourceDir = Path.GetFullPath(sourceDir);
        if (!Directory.Exists(sourceDir)) throw new BundleFormatException($"there is no folder '{sourceDir}'");
        name ??= Path.GetFileName(sourceDir.TrimEnd(Path.DirectorySeparatorChar));
        if (!BundleFormat.IsValidName(name)) throw new BundleFormatException($"the bundle name '{name}' is not a plain file name");

        // Files at the top of the folder (a product's catalogue entry and cover) are published beside its bundle, not in it.
        var files = BundleSource.Files(sourceDir).Where(f => f.Path.Contains('/')).ToList();
        var entries = new List<BundleArchiveEntry>();
        var documents = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        string? wrongKind = null;
        foreach (var (full, path) in files)
        {
            if (BundleFormat.CheckEntryPath(path) is { } problem) throw new BundleFormatException($"'{path}' is {problem}");
            var bytes = ReadSource(full, path);
            entries.Add(new BundleArchiveEntry(path, bytes.LongLength, Convert.ToHexStringLower(SHA256.HashData(bytes))));
            if (!BundleFormat.IsExtracted(path)) documents[path] = bytes;
            else if (wrongKind is null && path.StartsWith(BundleFormat.AssetsFolder, StringComparison.Ordinal) && AssetKinds.Problem(path, bytes) is { } kind)
                wrongKind = $"'{path}' {kind}";
        }
        if (entries.Count == 0) throw new BundleFormatException($"'{sourceDir}' holds no objects, scenes or assets");

        var contents = new BundleContents(name, BundleFormat.ComputeHash(name, entries), entries);
        // The documents' check names the object and the field of an asset they use, so it speaks first.
        new BundleDocuments(contents, documents, sourceDir, types).Validate();
        if (wrongKind is not null) throw new BundleFormatException(wrongKind);

        var output = Path.GetFullPath(outputFile);
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        try
        {
            using (var stream = AtomicFile.CreateTemp(output))
            using (var archive = new ZipArchive(stream, ZipArchiveMode.Create))
            {
                Add(archive, BundleFormat.ManifestPath, BundleFormat.WriteManifest(contents), CompressionLevel.Optimal);
                foreach (var ((full, path), entry) in files.Zip(entries))
                {
                    var level = Stored.Contains(Path.GetExtension(path).ToLowerInvariant()) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                    var bytes = documents.TryGetValue(path, out var doc) ? doc : ReadSource(full, path);
                    // An asset changed since it was checked would not match the manifest's hash.
                    if (Convert.ToHexStringLower(SHA256.HashData(bytes)) != entry.Sha256) throw new BundleFormatException($"'{path}' changed while the bundle was built");
                    Add(archive, path, bytes, level);
                }
            }
        }
        catch
        {
            File.Delete(AtomicFile.TempName(output));
            throw;
        }
        File.Move(AtomicFile.TempName(output), output, overwrite: true);
        return contents;
    }

    /// <summary>One source file's bytes, read through the regular-file guard; a refusal names the entry.</summary>
    private static byte[] ReadSource(string file, string path)
    {
        try
        {
            return RegularFile.ReadAllBytes(file, BundleFormat.MaxEntryBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleFormatException($"'{path}' cannot be packed: {e.Message}");
        }
    }

    private static void Add(ZipArchive archive, string path, byte[] bytes, CompressionLevel level)
    {
        var entry = archive.CreateEntry(path, level);
        entry.LastWriteTime = BundleFormat.EntryTime;
        using var s = entry.Open();
        s.Write(bytes);
    }
}
