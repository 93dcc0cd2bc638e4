using System.Text;
using System.Text.Json;
using Kelvora;
using Kelvora.Platform;

namespace Corvelle.Content;

/// <summary>
/// Builds a content server folder from the sample products: "version1/Android/" holding one
/// bundle per product (named by its title, built from the folder of that name beside
/// products.json), the shared video "Corvel_Video.mp4", and the platform manifest "Android"
/// listing the bundles with their hashes.
/// </summary>
internal static class ServerLayout
{
    public const string VersionFolder = "version1";
    public const string PlatformName = "Android";
    public const string VideoName = "Corvel_Video.mp4";

    /// <summary>Writes the layout under <paramref name="output"/>; returns the platform folder.</summary>
    public static string Build(string source, string output, TextWriter report)
    {
        // Building checks each product's object against the component types content may use.
        KelvoraSystem.Register();
        var titles = ReadTitles(Path.Combine(source, "products.json"));
        var platform = Path.Combine(output, VersionFolder, PlatformName);
        Directory.CreateDirectory(platform);

        var entries = new List<BundleEntry>();
        foreach (var title in titles)
        {
            var bundle = Path.Combine(platform, title);
            var contents = BundleBuilder.Build(Path.Combine(source, title), bundle, title);
            entries.Add(new BundleEntry(title, contents.Hash.ToString()));
            report.WriteLine($"bundle   {bundle}  {contents.Hash}");
        }

        var video = Path.Combine(platform, VideoName);
        // content/video/make-video.sh writes the sample video beside itself.
        var videoSource = Path.Combine(source, "video", VideoName);
        if (File.Exists(videoSource)) File.Copy(videoSource, video, overwrite: true);
        else AtomicFile.WriteAllBytes(video, Encoding.UTF8.GetBytes("Corvelle placeholder video\n"));
        report.WriteLine($"video    {video}");

        var manifest = Path.Combine(platform, PlatformName);
        AtomicFile.WriteAllText(manifest, new BundleManifest(entries).ToJson());
        report.WriteLine($"manifest {manifest}");
        return platform;
    }

    private static IReadOnlyList<string> ReadTitles(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        if (!doc.RootElement.TryGetProperty("products", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException($"{file}: needs a \"products\" list of titles");
        var titles = new List<string>();
        foreach (var item in list.EnumerateArray())
        {
            var title = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
            if (!FileNames.IsPlainName(title) || title == PlatformName)
                throw new FormatException($"{file}: '{title}' cannot be a product title (it must be a plain file name other than \"{PlatformName}\")");
            titles.Add(title!);
        }
        return titles;
    }
}
