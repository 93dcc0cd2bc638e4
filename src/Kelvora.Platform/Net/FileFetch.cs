using Kelvora.Platform.Core;

namespace Kelvora.Platform.Net;

/// <summary>
/// One large file from the content server into a file, outside the queued downloader (whose events
/// drive the AR scene's download panel): streamed into "&lt;name&gt;.part", resumed from an earlier
/// attempt's partial file, renamed into place only when whole, and held to a size. Runs on any
/// thread; <c>progress</c> is called from a worker thread.
/// </summary>
public static class FileFetch
{
    /// <param name="engine">Whose client settings the transfer uses, and whose transfers it keeps clear of.</param>
    public static Task<DownloadEvent> ToFileAsync(Engine engine, string url, string savePath, long maxBytes,
        Action<DownloadEvent> progress, CancellationToken cancel = default) =>
        FileTransfer.RunAsync(engine.Services.Get<HttpSettings>(), engine.Services.Get<SavePathLocks>(), url, savePath, cancel, progress, maxBytes);
}
