using System.Text.Json;

namespace Corvelle.Cli;

/// <summary>
/// Deployment settings: the content base URL, the maker's website and the client's website. Each comes from the command
/// line, else the environment, else the user's settings file, else the settings shipped in assets.
/// </summary>
internal sealed record AppSettings(string ContentUrl, string WebsiteUrl, string ClientWebsiteUrl, string? TrustCertFile)
{
    public const string ContentUrlVariable = "CORVELLE_CONTENT_URL";
    public const string WebsiteUrlVariable = "CORVELLE_WEBSITE_URL";

    private const long MaxFileBytes = 1 << 20;

    public static AppSettings Resolve(Options options, string assetsPath, string persistentDataPath)
    {
        var user = ReadFile(Path.Combine(persistentDataPath, "settings.json"));
        var shipped = ReadFile(Path.Combine(assetsPath, "settings.json"));
        string? Pick(string option, string variable, string key) =>
            options.Get(option)
            ?? (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } v ? v : null)
            ?? user.GetValueOrDefault(key)
            ?? shipped.GetValueOrDefault(key);

        var contentUrl = BaseOf(Pick("--content-url", ContentUrlVariable, "contentUrl") ?? "");
        return new AppSettings(
            contentUrl,
            Pick("--website-url", WebsiteUrlVariable, "websiteUrl") ?? "",
            user.GetValueOrDefault("clientWebsiteUrl") ?? shipped.GetValueOrDefault("clientWebsiteUrl") ?? "",
            options.Get("--trust-cert") ?? user.GetValueOrDefault("trustCert"));
    }

    /// <summary>
    /// The content base URL, ending in "/". The log names the content URL, the base with the
    /// content version after it; given back, that form means the same server.
    /// </summary>
    internal static string BaseOf(string url)
    {
        if (url.Length == 0) return "";
        var trimmed = url.TrimEnd('/');
        var version = "/" + Content.ServerLayout.VersionFolder;
        if (trimmed.EndsWith(version, StringComparison.Ordinal) && trimmed.Length > version.Length) trimmed = trimmed[..^version.Length];
        return trimmed + "/";
    }

    /// <summary>The text settings of a JSON object file; a file of another shape is reported and ignored.</summary>
    private static Dictionary<string, string> ReadFile(string path)
    {
        if (!File.Exists(path)) return new();
        try
        {
            using var document = JsonDocument.Parse(Kelvora.Files.RegularFile.ReadAllText(path, MaxFileBytes));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return Ignore(path, $"it holds a JSON {document.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object of settings");
            var settings = new Dictionary<string, string>();
            foreach (var p in document.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) return Ignore(path, $"the setting \"{p.Name}\" must be text");
                settings[p.Name] = p.Value.GetString()!;
            }
            return settings;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return Ignore(path, e.Message);
        }
    }

    private static Dictionary<string, string> Ignore(string path, string reason)
    {
        Console.Error.WriteLine($"corvelle: ignoring {path}: {reason}");
        return new();
    }
}
