using Corvelle.Content;
using Corvelle.ContentServer;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Storage;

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

    /// <summary>
    /// Starts the server on a worker thread, so the window opens meanwhile. The shipped samples build
    /// behind the running server, whose requests wait for the build (and are refused with 503 if it
    /// fails, with a line on standard error); an author's preview builds first, so a folder that
    /// does not build stops the run. The task gives null, with a line on standard error, when the
    /// server cannot run.
    /// </summary>
    public static Task<EmbeddedServer?> Start(AppFolders folders, PreviewSource? preview = null) => Task.Run(() =>
    {
        var root = Path.Combine(folders.TemporaryCachePath, "SampleContent");
        var stop = new CancellationTokenSource();
        Task<bool>? built = null;
        try
        {
            Directory.CreateDirectory(root);
            built = preview is null ? Task.Run(() => Build(root, null, stop.Token)) : Task.FromResult(Build(root, preview, stop.Token));
            if (built is { IsCompleted: true, Result: false }) return null;
            built.ContinueWith(t => Console.Error.WriteLine($"corvelle: internal error: {t.Exception!.InnerException}"), TaskContinuationOptions.OnlyOnFaulted);
            var server = ContentServer.ContentServer.StartAsync(new ContentServerOptions
            {
                Root = root,
                Urls = ["https://127.0.0.1:0"],
                CertificateFolder = Path.Combine(folders.PersistentDataPath, "serve"),
                ContentReady = built,
            }).GetAwaiter().GetResult();
            return new EmbeddedServer(server, built, stop);
        }
        catch (Exception e) when (IsServingFailure(e))
        {
            Report(e);
            if (built is not null) Task.WaitAny(built);
            return null;
        }
    });

    /// <summary>Builds the products into the server's folder; false, with the reason on standard error, when they do not build.</summary>
    private static bool Build(string root, PreviewSource? preview, CancellationToken stop)
    {
        try
        {
            ServerLayout.Build(SourcePath, root, TextWriter.Null, TextWriter.Null, preview, stop);
            return true;
        }
        catch (OperationCanceledException)
        {
            // The run ended first: the next start builds the samples again.
            return false;
        }
        catch (Exception e) when (IsServingFailure(e))
        {
            Console.Error.WriteLine(preview is null
                ? $"corvelle: the built-in sample content could not be served: {e.Message}"
                : $"corvelle: '{preview.Title}' could not be built for its preview: {e.Message}");
            return false;
        }
    }

    private static bool IsServingFailure(Exception e) => e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException
        or BundleFormatException or InvalidOperationException or System.Security.Cryptography.CryptographicException;

    private static void Report(Exception e) => Console.Error.WriteLine($"corvelle: the built-in sample content could not be served: {e.Message}");
}

/// <summary>
/// The built-in server and the sample build behind it. Its end stops the build at its next step
/// and waits for it: the build runs OpenCV, and a process that ends under it crashes.
/// </summary>
internal sealed record EmbeddedServer(ContentServer.ContentServer Server, Task Built, CancellationTokenSource StopBuild) : IAsyncDisposable
{
    public async ValueTask DisposeAsync()
    {
        await StopBuild.CancelAsync();
        await Server.DisposeAsync();
        // WhenAny, unlike awaiting the build itself, does not throw for a build that failed: that was reported already.
        await Task.WhenAny(Built);
    }
}
