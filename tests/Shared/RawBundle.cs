using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Kelvora.Platform.Bundles;

namespace Kelvora.Testing;

/// <summary>Bundle files written by hand, so a test or the fuzzer can make them lie about what they hold.</summary>
internal static class RawBundle
{
    public static string Sha(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>
    /// Writes a bundle by hand so a test can make it lie: <paramref name="listed"/> is what the
    /// manifest claims (path, size, sha256); <paramref name="stored"/> what the archive holds. The
    /// manifest hash is computed from the listing unless <paramref name="hash"/> is given.
    /// </summary>
    public static void Write(string file, string name, IEnumerable<BundleArchiveEntry> listed, IEnumerable<(string Path, byte[] Bytes)> stored,
        string? hash = null, int formatVersion = BundleFormat.FormatVersion)
    {
        var entries = listed.ToList();
        var manifest = new
        {
            format = BundleFormat.FormatName,
            formatVersion,
            name,
            hash = hash ?? BundleFormat.ComputeHash(name, entries).ToString(),
            entries = entries.Select(e => new { path = e.Path, size = e.Size, sha256 = e.Sha256 }),
        };
        using var stream = File.Create(file);
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create);
        void Add(string path, byte[] bytes)
        {
            using var s = zip.CreateEntry(path, CompressionLevel.Fastest).Open();
            s.Write(bytes);
        }
        Add(BundleFormat.ManifestPath, JsonSerializer.SerializeToUtf8Bytes(manifest));
        foreach (var (path, bytes) in stored) Add(path, bytes);
    }

    /// <summary>A bundle whose manifest tells the truth about every entry it stores.</summary>
    public static void WriteHonest(string file, string name, params (string Path, byte[] Bytes)[] stored) =>
        Write(file, name, stored.Select(e => Honest(e.Path, e.Bytes)), stored);

    /// <summary>A manifest entry that tells the truth about <paramref name="bytes"/>.</summary>
    public static BundleArchiveEntry Honest(string path, byte[] bytes) => new(path, bytes.LongLength, Sha(bytes));
}
