using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Kelvora.Platform.Bundles;

/// <summary>A bundle file that cannot be used; the message says which entry and why.</summary>
public sealed class BundleFormatException(string message) : Exception(message);

/// <summary>One file inside a bundle, as its manifest lists it.</summary>
public sealed record BundleArchiveEntry(string Path, long Size, string Sha256);

/// <summary>
/// The rules of the bundle file: a ZIP archive whose "manifest.json" lists every other entry with
/// its size and SHA-256. Objects are "objects/NAME.json", scenes "scenes/NAME.json" (both in the
/// scene-file format), assets live under "assets/", and the image-target datasets that recognise a
/// product's pages are "datasets/NAME.xml" with "datasets/NAME.dat". See docs/bundle-format.md.
/// </summary>
public static class BundleFormat
{
    public const string FormatName = "corvelle-bundle";
    public const int FormatVersion = 1;
    public const string ManifestPath = "manifest.json";
    public const string ObjectsFolder = "objects/";
    public const string ScenesFolder = "scenes/";
    public const string AssetsFolder = "assets/";
    public const string DatasetsFolder = "datasets/";

    /// <summary>The two files of a dataset: its description and its features.</summary>
    public static readonly ImmutableArray<string> DatasetExtensions = [".xml", ".dat"];

    /// <summary>Upper bounds that keep a hostile file from filling memory or disk.</summary>
    public const long MaxManifestBytes = 4L << 20;
    public const long MaxEntryBytes = 256L << 20;
    public const long MaxTotalBytes = 1L << 30;
    /// <summary>The largest bundle file opened: every entry at its limit, the manifest, and room for the archive's own headers.</summary>
    public const long MaxFileBytes = MaxTotalBytes + MaxManifestBytes + (64L << 20);
    public const int MaxEntries = 20_000;
    public const int MaxNameLength = 128;

    /// <summary>Kinds of asset files a bundle may carry (models, textures, sounds, animation clips).</summary>
    public static readonly FrozenSet<string> AssetExtensions =
        FrozenSet.Create(StringComparer.Ordinal, ".gltf", ".glb", ".bin", ".png", ".jpg", ".jpeg", ".wav", ".ogg", ".json");

    /// <summary>Every entry carries this time stamp, so the same sources always give the same bytes.</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// A name usable as a bundle name, object name, scene name or one path segment: not empty, not
    /// "." or "..", no slash, backslash, colon or control character.
    /// </summary>
    public static bool IsValidName(string? name) =>
        name is { Length: > 0 and <= MaxNameLength } && name != "." && name != ".." &&
        !name.Any(c => c is '/' or '\\' or ':' || char.IsControl(c));

    /// <summary>Why an entry path is not allowed, or null when it is.</summary>
    public static string? CheckEntryPath(string path)
    {
        if (path.Length == 0 || path.Length > 512) return "an empty or overlong path";
        if (path.StartsWith('/')) return "an absolute path";
        var segments = path.Split('/');
        if (segments.Any(s => !IsValidName(s))) return "a path that is not plain names separated by '/' (it may climb out of the bundle)";
        if (path.StartsWith(ObjectsFolder, StringComparison.Ordinal) || path.StartsWith(ScenesFolder, StringComparison.Ordinal))
            return segments.Length == 2 && segments[1].EndsWith(".json", StringComparison.Ordinal) && segments[1].Length > 5
                ? null : "an object or scene that is not a NAME.json file directly in its folder";
        if (path.StartsWith(AssetsFolder, StringComparison.Ordinal))
            return AssetExtensions.Contains(System.IO.Path.GetExtension(path).ToLowerInvariant()) ? null : "an asset of a kind bundles do not carry";
        if (path.StartsWith(DatasetsFolder, StringComparison.Ordinal))
            return segments.Length == 2 && DatasetExtensions.Contains(System.IO.Path.GetExtension(path)) && System.IO.Path.GetFileNameWithoutExtension(path).Length > 0
                ? null : "a dataset that is not a NAME.xml or NAME.dat file directly in its folder";
        return "a path outside the objects/, scenes/, assets/ and datasets/ folders";
    }

    /// <summary>Whether an entry is extracted to a file when the bundle opens (assets and datasets); objects and scenes are read into memory.</summary>
    public static bool IsExtracted(string path) =>
        path.StartsWith(AssetsFolder, StringComparison.Ordinal) || path.StartsWith(DatasetsFolder, StringComparison.Ordinal);

    /// <summary>The object or scene name of an "objects/NAME.json" or "scenes/NAME.json" entry.</summary>
    public static string DocumentName(string path) => path[(path.IndexOf('/') + 1)..^".json".Length];

    /// <summary>
    /// The bundle's 128-bit hash: the first 16 bytes of the SHA-256 of its canonical listing, which
    /// names the format, the bundle and every entry's path, size and SHA-256 in ordinal path order.
    /// </summary>
    public static Hash128 ComputeHash(string name, IEnumerable<BundleArchiveEntry> entries)
    {
        var text = new StringBuilder();
        text.Append(FormatName).Append(' ').Append(FormatVersion).Append('\n');
        text.Append(name).Append('\n');
        foreach (var e in entries.OrderBy(e => e.Path, StringComparer.Ordinal))
            text.Append(e.Path).Append('\t').Append(e.Size.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(e.Sha256).Append('\n');
        return Hash128.FromBytes(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    public static byte[] WriteManifest(BundleContents manifest)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("formatVersion", FormatVersion);
            w.WriteString("name", manifest.Name);
            w.WriteString("hash", manifest.Hash.ToString());
            w.WriteStartArray("entries");
            foreach (var e in manifest.Entries)
            {
                w.WriteStartObject();
                w.WriteString("path", e.Path);
                w.WriteNumber("size", e.Size);
                w.WriteString("sha256", e.Sha256);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Reads and checks a manifest: format, name, entry paths and sizes, and that the hash matches the listing.</summary>
    public static BundleContents ReadManifest(ReadOnlySpan<byte> json)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new BundleFormatException($"the manifest is not valid JSON ({e.Message})");
        }
        if (root.ValueKind != JsonValueKind.Object) throw new BundleFormatException("the manifest is not a JSON object");
        if (Text(root, "format") != FormatName) throw new BundleFormatException("the file is not a Corvelle bundle (wrong format name)");
        if (!root.TryGetProperty("formatVersion", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v) || v != FormatVersion)
            throw new BundleFormatException($"the bundle format version is not {FormatVersion}");
        var name = Text(root, "name");
        if (!IsValidName(name)) throw new BundleFormatException($"the bundle name '{name}' is not a plain file name");
        if (!Hash128.TryParse(Text(root, "hash"), out var hash)) throw new BundleFormatException("the manifest hash is not 32 hex digits");
        if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new BundleFormatException("the manifest has no entry list");
        if (list.GetArrayLength() > MaxEntries) throw new BundleFormatException($"the bundle has more than {MaxEntries} entries");

        var entries = new List<BundleArchiveEntry>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        long total = 0;
        foreach (var item in list.EnumerateArray())
        {
            var path = item.ValueKind == JsonValueKind.Object ? Text(item, "path") : null;
            if (path is null) throw new BundleFormatException("a manifest entry has no path");
            if (CheckEntryPath(path) is { } problem) throw new BundleFormatException($"entry '{path}' has {problem}");
            if (!seen.Add(path)) throw new BundleFormatException($"entry '{path}' is listed twice");
            if (!item.TryGetProperty("size", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out var size) || size < 0)
                throw new BundleFormatException($"entry '{path}' has no valid size");
            if (size > MaxEntryBytes) throw new BundleFormatException($"entry '{path}' is larger than the limit of {MaxEntryBytes} bytes");
            total += size;
            if (total > MaxTotalBytes) throw new BundleFormatException($"the bundle is larger than the limit of {MaxTotalBytes} bytes");
            var sha = Text(item, "sha256");
            if (sha is not { Length: 64 } || !sha.All(char.IsAsciiHexDigitLower)) throw new BundleFormatException($"entry '{path}' has no valid SHA-256");
            entries.Add(new BundleArchiveEntry(path, size, sha));
        }
        if (ComputeHash(name!, entries) != hash) throw new BundleFormatException("the manifest hash does not match its entries");
        return new BundleContents(name!, hash, entries.OrderBy(e => e.Path, StringComparer.Ordinal).ToList());
    }

    private static string? Text(JsonElement o, string key) =>
        o.TryGetProperty(key, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
}

/// <summary>The checked manifest of a bundle: its name, hash and entries in path order.</summary>
public sealed record BundleContents(string Name, Hash128 Hash, IReadOnlyList<BundleArchiveEntry> Entries)
{
    public IEnumerable<BundleArchiveEntry> Objects => Entries.Where(e => e.Path.StartsWith(BundleFormat.ObjectsFolder, StringComparison.Ordinal));

    public IEnumerable<BundleArchiveEntry> Scenes => Entries.Where(e => e.Path.StartsWith(BundleFormat.ScenesFolder, StringComparison.Ordinal));

    public IEnumerable<BundleArchiveEntry> Assets => Entries.Where(e => e.Path.StartsWith(BundleFormat.AssetsFolder, StringComparison.Ordinal));

    /// <summary>The names of the datasets the bundle brings, in name order.</summary>
    public IEnumerable<string> DatasetNames => Entries
        .Where(e => e.Path.StartsWith(BundleFormat.DatasetsFolder, StringComparison.Ordinal))
        .Select(e => System.IO.Path.GetFileNameWithoutExtension(e.Path)).Distinct(StringComparer.Ordinal);
}
