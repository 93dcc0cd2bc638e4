/*
 * Builds, writes and reads the JSON index that tells which bundle versions a folder holds. Scan
 * turns the folder's bundle files into entries, Write serialises such entries, and Read checks the
 * JSON and returns them keyed by name. The methods share no state, and bad content surfaces as
 * BundleFormatException.
 */
using System.Text.Json;

namespace Kelvora.Platform;

/// <summary>One bundle named by an index: its name, the hash of the version meant, its file size.</summary>
public sealed record BundleIndexEntry(string Name, Hash128 Hash, long Size);

/// <summary>
/// The list of bundles a folder serves, with the hash of each one's current version: the file
/// named after the platform ("Android") in that folder. See docs/bundle-format.md.
/// </summary>
public static class BundleIndex
{
    public const string FormatName = "corvelle-bundle-index";

    /// <summary>Lists every bundle file of a folder (files that are not bundles are left out), by name.</summary>
    public static List<BundleIndexEntry> Scan(string folder)
    {
        var found = new List<BundleIndexEntry>();
        foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            // ReadContents gives null for a file that is not a ZIP, has an unusable manifest or
            // can't be opened, so an index file already lying in the folder is passed over too.
            if (BundleFile.ReadContents(file) is not { } contents) continue;
            // The comparison is case-sensitive, and one mismatch ends the whole scan: a file
            // "reef2" holding the bundle "reef" throws.
            if (contents.Name != Path.GetFileName(file))
                throw new BundleFormatException($"'{file}' holds the bundle '{contents.Name}'; a served bundle's file is named after it");
            // The size is the length of the archive on disk, not the sum of the entry sizes in its
            // manifest.
            found.Add(new BundleIndexEntry(contents.Name, contents.Hash, new FileInfo(file).Length));
        }
        return found;
    }

    public static byte[] Write(IEnumerable<BundleIndexEntry> bundles)
    {
        using var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, since that flushes its last JSON
        // into the stream.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("formatVersion", BundleFormat.FormatVersion);
            w.WriteStartArray("bundles");
            // Sorting here makes the output independent of the caller's order.
            foreach (var b in bundles.OrderBy(b => b.Name, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("name", b.Name);
                w.WriteString("hash", b.Hash.ToString());
                w.WriteNumber("size", b.Size);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    public static Dictionary<string, BundleIndexEntry> Read(ReadOnlySpan<byte> json)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            // The clone stays usable after the document is disposed at the end of this block.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new BundleFormatException($"the bundle index is not valid JSON ({e.Message})");
        }
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != FormatName)
            throw new BundleFormatException("the file is not a bundle index");
        if (!root.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new BundleFormatException("the bundle index has no bundle list");
        var result = new Dictionary<string, BundleIndexEntry>(StringComparer.Ordinal);
        foreach (var b in list.EnumerateArray())
        {
            string? Text(string key) => b.ValueKind == JsonValueKind.Object && b.TryGetProperty(key, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
            var name = Text("name");
            // Text gives null when the item is not an object, so the name test fails first and
            // TryGetProperty is not reached on such an item.
            if (!BundleFormat.IsValidName(name) || !Hash128.TryParse(Text("hash"), out var hash) ||
                !b.TryGetProperty("size", out var s) || !s.TryGetInt64(out var size))
                throw new BundleFormatException("a bundle index entry lacks a plain name, a 32-digit hash or a size");
            // Names differing only in case are separate keys; for an exact repeat the later entry
            // wins.
            result[name!] = new BundleIndexEntry(name!, hash, size);
        }
        return result;
    }
}
