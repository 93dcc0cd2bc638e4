using System.IO.Compression;
using System.Security.Cryptography;

namespace Kelvora.Platform;

/// <summary>
/// Builds a bundle file from a source folder holding "objects/", "scenes/", "assets/" and
/// "datasets/". Files directly in the folder (a product's catalogue entry and cover) are not part of
/// the bundle. The output depends only on the files' paths and bytes: entries in ordinal path order,
/// one fixed time stamp, fixed compression per kind, so the same sources give the same bytes and hash.
/// </summary>
public static class BundleBuilder
{
    /// <summary>Already-compressed kinds are stored as they are; inflating them again gains nothing (a dataset's features file is mostly JPEG pictures).</summary>
    private static readonly HashSet<string> Stored = new(StringComparer.Ordinal) { ".png", ".jpg", ".jpeg", ".ogg", ".dat" };

    /// <summary>
    /// Checks the sources as a load would (paths, kinds, component types, fields, references, asset
    /// names) and writes the bundle to <paramref name="outputFile"/>; the bundle is named <paramref name="name"/>,
    /// by default the source folder's name.
    /// </summary>
    public static BundleContents Build(string sourceDir, string outputFile, string? name = null)
    {
        sourceDir = Path.GetFullPath(sourceDir);
        if (!Directory.Exists(sourceDir)) throw new BundleFormatException($"there is no folder '{sourceDir}'");
        name ??= Path.GetFileName(sourceDir.TrimEnd(Path.DirectorySeparatorChar));
        if (!BundleFormat.IsValidName(name)) throw new BundleFormatException($"the bundle name '{name}' is not a plain file name");

        var files = Directory.EnumerateFiles(sourceDir, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Path: Path.GetRelativePath(sourceDir, f).Replace(Path.DirectorySeparatorChar, '/')))
            .Where(f => f.Path.Contains('/'))
            .OrderBy(f => f.Path, StringComparer.Ordinal)
            .ToList();
        var entries = new List<BundleArchiveEntry>();
        var documents = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (full, path) in files)
        {
            if (BundleFormat.CheckEntryPath(path) is { } problem) throw new BundleFormatException($"'{path}' is {problem}");
            var bytes = File.ReadAllBytes(full);
            if (bytes.LongLength > BundleFormat.MaxEntryBytes) throw new BundleFormatException($"'{path}' is larger than the limit of {BundleFormat.MaxEntryBytes} bytes");
            entries.Add(new BundleArchiveEntry(path, bytes.LongLength, Convert.ToHexStringLower(SHA256.HashData(bytes))));
            if (!BundleFormat.IsExtracted(path)) documents[path] = bytes;
        }
        if (entries.Count == 0) throw new BundleFormatException($"'{sourceDir}' holds no objects, scenes or assets");

        var contents = new BundleContents(name, BundleFormat.ComputeHash(name, entries), entries);
        new BundleDocuments(contents, documents, sourceDir).Validate();

        var output = Path.GetFullPath(outputFile);
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        using (var stream = new FileStream(AtomicFile.TempName(output), FileMode.Create, FileAccess.Write))
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create))
        {
            Add(archive, BundleFormat.ManifestPath, BundleFormat.WriteManifest(contents), CompressionLevel.Optimal);
            foreach (var (full, path) in files)
            {
                var level = Stored.Contains(Path.GetExtension(path).ToLowerInvariant()) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                Add(archive, path, documents.TryGetValue(path, out var doc) ? doc : File.ReadAllBytes(full), level);
            }
        }
        File.Move(AtomicFile.TempName(output), output, overwrite: true);
        return contents;
    }

    private static void Add(ZipArchive archive, string path, byte[] bytes, CompressionLevel level)
    {
        var entry = archive.CreateEntry(path, level);
        entry.LastWriteTime = BundleFormat.EntryTime;
        using var s = entry.Open();
        s.Write(bytes);
    }
}
