using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvora.Platform.Net;

namespace Kelvora.Platform.Bundles;

/// <summary>One bundle the content server offers: its file name and its own 128-bit hash (from its manifest) as 32 lowercase hex digits.</summary>
public sealed record BundleEntry(string Name, string Hash);

/// <summary>
/// The platform manifest: the file named like the platform folder inside it (".../version1/Android/Android"),
/// listing the bundles on the server with their hashes. JSON:
/// <c>{"format": "corvelle-platform-manifest", "version": 1, "bundles": [{"name": "...", "hash": "..."}]}</c>.
/// It is outside input, so reading it checks every name and hash.
/// </summary>
public sealed class BundleManifest
{
    public const string FormatName = "corvelle-platform-manifest";
    public const int FormatVersion = 1;

    /// <summary>Largest manifest read; a bigger answer is not a manifest.</summary>
    public const int MaxBytes = 1 << 20;

    public BundleManifest(IReadOnlyList<BundleEntry> bundles) => Bundles = bundles;

    public IReadOnlyList<BundleEntry> Bundles { get; }

    public IEnumerable<string> Names => Bundles.Select(b => b.Name);

    /// <summary>The hash listed for <paramref name="name"/>, or null when the server offers no such bundle.</summary>
    public string? HashOf(string name) => Bundles.FirstOrDefault(b => b.Name == name)?.Hash;

    /// <summary>The address of the manifest for a content URL and platform folder name.</summary>
    public static string UrlFor(string contentUrl, string platformName) =>
        contentUrl.TrimEnd('/') + "/" + platformName + "/" + platformName;

    /// <summary>Reads a manifest; <see cref="FormatException"/> says what is wrong with one that is not valid.</summary>
    public static BundleManifest Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            return ParseChecked(json);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // The JSON reader meets invalid UTF-8 in a text, or a property given twice, only when it reaches it.
            throw new FormatException($"not a valid JSON document ({e.Message})");
        }
    }

    private static BundleManifest ParseChecked(ReadOnlySpan<byte> json)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"not JSON ({e.Message})");
        }
        if (root is not JsonObject obj || obj["format"]?.GetValueKind() != JsonValueKind.String || (string?)obj["format"] != FormatName)
            throw new FormatException($"not a {FormatName} document");
        if (obj["version"] is not JsonValue v || !v.TryGetValue(out int version) || version != FormatVersion)
            throw new FormatException($"unsupported version {obj["version"]?.ToJsonString() ?? "(none)"}; this app reads version {FormatVersion}");
        if (obj["bundles"] is not JsonArray list) throw new FormatException("no \"bundles\" list");

        var bundles = new List<BundleEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in list)
        {
            if (item is not JsonObject) throw new FormatException("an item of the \"bundles\" list is not an object");
            var name = item?["name"] is JsonValue n && n.TryGetValue(out string? s) ? s : null;
            var hash = item?["hash"] is JsonValue h && h.TryGetValue(out string? t) ? t : null;
            if (!FileNames.IsPlainName(name)) throw new FormatException($"a bundle name is not a plain file name: '{name}'");
            if (hash is not { Length: 32 } || !hash.All(Uri.IsHexDigit)) throw new FormatException($"the hash of '{name}' is not 32 hex digits");
            if (!seen.Add(name!)) throw new FormatException($"'{name}' is listed twice");
            bundles.Add(new BundleEntry(name!, hash.ToLowerInvariant()));
        }
        return new BundleManifest(bundles);
    }

    public string ToJson()
    {
        var list = new JsonArray();
        foreach (var b in Bundles) list.Add(new JsonObject { ["name"] = b.Name, ["hash"] = b.Hash });
        var root = new JsonObject { ["format"] = FormatName, ["version"] = FormatVersion, ["bundles"] = list };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}
