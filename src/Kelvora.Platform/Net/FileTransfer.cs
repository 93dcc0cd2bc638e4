using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Authentication;
using Kelvora.Files;
using Kelvora.Platform.Storage;

namespace Kelvora.Platform.Net;

/// <summary>
/// One file from an HTTPS address to a save path. The body streams into "&lt;name&gt;.part", which is
/// renamed into place only after the whole announced length arrived. A ".part" left by an earlier
/// attempt is resumed with a range request that the server honours only while its ETag is unchanged.
/// Runs on a background thread with the client settings it is given; the progress callback is called from it.
/// </summary>
internal static class FileTransfer
{
    public const string PartSuffix = ".part";
    public const string ValidatorSuffix = ".part.etag";
    private const int BufferSize = 256 * 1024;

    // The file must be on disk before it is renamed into place; syncing as it arrives, beside the
    // transfer, keeps the final sync short.
    private const long SyncInterval = 32 * 1024 * 1024;
    private static readonly TimeSpan ProgressInterval = TimeSpan.FromMilliseconds(100);

    /// <param name="locks">The save paths in transfer beside this one: two downloaders (an old scene's and a new one's) never write the same partial file at once.</param>
    /// <param name="maxBytes">The largest file taken: a server that announces or sends more is refused.</param>
    public static async Task<DownloadEvent> RunAsync(HttpSettings settings, SavePathLocks locks, string url, string savePath, CancellationToken cancel, Action<DownloadEvent> progress, long maxBytes = long.MaxValue)
    {
        var state = new State(url, savePath, settings);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme != Uri.UriSchemeHttps)
            return state.Failed($"only https addresses are downloaded, not '{url}'");
        if (!IsSafeSavePath(savePath))
            return state.Failed($"refused to save to '{savePath}': the file name must be a plain name");
        if (Directory.Exists(savePath))
            return state.Failed($"cannot save to {savePath}: a folder has that name");

        SavePathLocks.Lease gate;
        try
        {
            gate = await locks.TakeAsync(Path.GetFullPath(savePath), cancel);
        }
        catch (OperationCanceledException)
        {
            return state.Cancelled("the download was cancelled");
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(savePath))!);
            return await TransferAsync(state, address, cancel, progress, maxBytes);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return state.Cancelled("the download was cancelled");
        }
        catch (OperationCanceledException)
        {
            return state.Failed($"the server sent nothing for {settings.ReadTimeout.TotalSeconds:0.###} s ({state.Received} of {Describe(state.Total)} bytes arrived)");
        }
        catch (TransferRefusedException e)
        {
            return state.Failed(e.Message);
        }
        catch (HttpRequestException e) when (e.InnerException is AuthenticationException)
        {
            return state.Failed($"the server's certificate is not trusted ({address.Host})");
        }
        catch (HttpRequestException) when (state.BodyStarted)
        {
            return state.Failed(Cut(state));
        }
        catch (HttpRequestException e)
        {
            return state.Failed($"cannot reach {address.Host}: {e.Message}");
        }
        catch (IOException) when (state.BodyStarted)
        {
            return state.Failed(Cut(state));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return state.Failed($"cannot write {savePath}: {e.Message}");
        }
        finally
        {
            gate.Dispose();
        }
    }

    /// <summary>Removes what an attempt left behind: the partial body and its validator.</summary>
    public static void DeletePartial(string savePath)
    {
        TryDelete(savePath + PartSuffix);
        TryDelete(savePath + ValidatorSuffix);
    }

    /// <summary>The stored validator of a partial download, or null when there is none that can be read.</summary>
    private static string? ReadValidator(string file)
    {
        try
        {
            return RegularFile.ReadAllText(file, 4096).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static async Task<DownloadEvent> TransferAsync(State state, Uri address, CancellationToken cancel, Action<DownloadEvent> progress, long maxBytes)
    {
        var part = state.SavePath + PartSuffix;
        var validatorFile = state.SavePath + ValidatorSuffix;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);

        // Something other than a regular file under the partial file's name is no partial download.
        long offset = RegularFile.SizeOf(part) ?? 0;
        // Only a strong tag proves the partial bytes belong to the file the server has now.
        EntityTagHeaderValue? validator = null;
        if (offset > 0 && (ReadValidator(validatorFile) is not { } tag || !EntityTagHeaderValue.TryParse(tag, out validator) || validator.IsWeak))
            offset = 0;

        var settings = state.Settings;
        timeout.CancelAfter(settings.ReadTimeout);
        var response = await HttpTransport.SendAsync(settings, address, uri =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (offset > 0)
            {
                request.Headers.Range = new RangeHeaderValue(offset, null);
                request.Headers.IfRange = new RangeConditionHeaderValue(validator!);
            }
            return request;
        }, timeout.Token);

        using (response)
        {
            var announced = response.Content.Headers.ContentLength;
            if (response.StatusCode == HttpStatusCode.PartialContent && offset > 0)
            {
                var range = response.Content.Headers.ContentRange;
                if (range is not { From: { } from, To: { } to, Length: { } length } || from != offset || to != length - 1
                    || (announced is { } a && a != length - offset))
                {
                    // Every retry would ask for the same range again: start the next one from nothing.
                    DeletePartial(state.SavePath);
                    return state.Failed($"the server answered with a range that does not continue the partial file (asked from byte {offset}, got '{range}')");
                }
                state.Total = length;
            }
            else if (response.StatusCode == HttpStatusCode.OK)
            {
                // A fresh body: the server ignored the range, or the file changed since the partial one.
                offset = 0;
                state.Total = announced ?? -1;
                var etag = response.Headers.ETag;
                if (etag is { IsWeak: false }) AtomicFile.WriteAllText(validatorFile, etag.Tag);
                else TryDelete(validatorFile);
            }
            else if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && offset > 0)
            {
                // The partial file is not a prefix of the server's file (a crash after the last byte
                // left it whole, or the file shrank): start again from nothing.
                DeletePartial(state.SavePath);
                return await TransferAsync(state, address, cancel, progress, maxBytes);
            }
            else
            {
                if (response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Gone)
                    DeletePartial(state.SavePath);
                return state.Failed($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
            }

            if (state.Total > maxBytes)
            {
                DeletePartial(state.SavePath);
                return state.Failed($"the server announces {state.Total} bytes, more than the {maxBytes} expected");
            }
            state.Received = offset;
            state.BodyStarted = true;
            var clock = Stopwatch.StartNew();
            var lastReport = TimeSpan.Zero;
            var lastPercent = state.Percent;
            var windowStart = TimeSpan.Zero;
            var windowBytes = 0L;
            progress(state.Progress());

            var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
            var synced = offset;
            Task? pendingSync = null;
            // Positional blocking writes: this already runs on a worker thread, and the handle can be
            // synced from another thread while the transfer goes on.
            // A fresh partial file is created anew, so a FIFO left under its name cannot block the write.
            if (offset == 0) File.Delete(part);
            using var file = File.OpenHandle(part, offset > 0 ? FileMode.Open : FileMode.CreateNew, FileAccess.Write, FileShare.None);
            try
            {
                await using var body = await response.Content.ReadAsStreamAsync(timeout.Token);
                while (true)
                {
                    timeout.CancelAfter(settings.ReadTimeout);
                    var n = await body.ReadAsync(buffer.AsMemory(0, BufferSize), timeout.Token);
                    if (n == 0) break;
                    if (state.Total >= 0 && state.Received + n > state.Total)
                        return state.Failed($"the server sent more bytes than the {state.Total} it announced");
                    if (state.Received + n > maxBytes)
                    {
                        // A file past its size is not the one asked for: nothing of it is worth resuming.
                        DeletePartial(state.SavePath);
                        return state.Failed($"the server sent more than the {maxBytes} bytes expected");
                    }
                    RandomAccess.Write(file, buffer.AsSpan(0, n), state.Received);
                    state.Received += n;
                    windowBytes += n;
                    if (clock.Elapsed - windowStart >= settings.SlowTransferWindow)
                    {
                        if (windowBytes < NetSettings.SlowTransferMinimumBytes)
                            return state.Failed($"the server sent less than {NetSettings.SlowTransferMinimumBytes} bytes in {settings.SlowTransferWindow.TotalSeconds:0.###} s ({state.Received} of {Describe(state.Total)} bytes arrived)");
                        windowStart = clock.Elapsed;
                        windowBytes = 0;
                    }
                    if (state.Received - synced >= SyncInterval && (pendingSync?.IsCompleted ?? true))
                    {
                        synced = state.Received;
                        pendingSync = Task.Run(() => RandomAccess.FlushToDisk(file));
                    }
                    if (state.Percent != lastPercent || clock.Elapsed - lastReport >= ProgressInterval)
                    {
                        lastPercent = state.Percent;
                        lastReport = clock.Elapsed;
                        progress(state.Progress());
                    }
                }
                if (state.Total >= 0 && state.Received != state.Total)
                    return state.Failed(Cut(state));
                if (pendingSync is not null) await pendingSync;
                RandomAccess.FlushToDisk(file);
            }
            finally
            {
                if (pendingSync is not null) await pendingSync.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                ArrayPool<byte>.Shared.Return(buffer);
            }
            file.Dispose(); // closed before it is renamed into place

            if (state.Total < 0) state.Total = state.Received;
            File.Move(part, state.SavePath, overwrite: true);
            TryDelete(validatorFile);
            return state.Completed();
        }
    }

    /// <summary>A save path whose file name is plain and which has no ".." step anywhere.</summary>
    internal static bool IsSafeSavePath(string savePath) =>
        FileNames.IsPlainName(Path.GetFileName(savePath))
        && !savePath.Split('/', '\\').Contains("..")
        && !savePath.Contains('\0');

    private static string Cut(State state) => state.Total >= 0
        ? $"the connection was cut after {state.Received} of {state.Total} bytes"
        : $"the connection was cut after {state.Received} bytes of a body sent without a length";

    private static string Describe(long total) => total >= 0 ? total.ToString() : "unknown";

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private sealed class State(string url, string savePath, HttpSettings settings)
    {
        public string Url { get; } = url;
        public string SavePath { get; } = savePath;
        public HttpSettings Settings { get; } = settings;
        public long Received;
        public long Total = -1;
        public bool BodyStarted;
        private int _lastPercent;

        public int Percent => Total > 0 ? (int)(Received * 100 / Total) : _lastPercent;

        public DownloadEvent Progress()
        {
            _lastPercent = Percent;
            return new DownloadEvent(Received, Total, _lastPercent, Url, SavePath, null, DownloadStatus.Progress);
        }

        public DownloadEvent Completed() => new(Received, Total, 100, Url, SavePath, null, DownloadStatus.Completed);

        public DownloadEvent Failed(string error) => new(Received, Total, _lastPercent, Url, SavePath, error, DownloadStatus.Failed);

        public DownloadEvent Cancelled(string error) => new(Received, Total, _lastPercent, Url, SavePath, error, DownloadStatus.Cancelled);
    }
}
