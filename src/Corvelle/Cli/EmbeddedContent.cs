using Corvelle.ContentServer;
using Corvelle.Content;
using Kelvora.Platform;

namespace Corvelle.Cli;

/// <summary>
/// The content server a fresh machine needs: with no content URL configured, the sample products
/// shipped beside the program are built into the cache folder and served on a loopback port, and
/// the app trusts exactly that server's certificate.
/// </summary>
internal static class EmbeddedContent
{
    public static string SourcePath => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Where the server's bundles are, under the cache folder.</summary>
    public static string PlatformFolder(AppFolders folders) =>
        Path.Combine(folders.TemporaryCachePath, "SampleContent", ServerLayout.VersionFolder, ServerLayout.PlatformName);

    /// <summary>Starts the server; null (with a line on standard error) when it cannot run.</summary>
    public static ContentServer.ContentServer? Start(AppFolders folders, PreviewSource? preview = null)
    {
        var root = Path.Combine(folders.TemporaryCachePath, "SampleContent");
        try
        {
            ServerLayout.Build(SourcePath, root, TextWriter.Null, TextWriter.Null, preview);
            return ContentServer.ContentServer.StartAsync(new ContentServerOptions
            {
                Root = root,
                Urls = ["https://127.0.0.1:0"],
                CertificateFolder = Path.Combine(folders.PersistentDataPath, "serve"),
            }).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException
                                      or BundleFormatException or InvalidOperationException or System.Security.Cryptography.CryptographicException)
        {
            Console.Error.WriteLine($"corvelle: the built-in sample content could not be served: {e.Message}");
            return null;
        }
    }
}
