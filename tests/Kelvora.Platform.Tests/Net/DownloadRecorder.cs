/*
 * Collects the static progress and completion events of FileDownloader from construction until
 * Dispose, which must run or later downloads would still reach this instance. Create it on the
 * thread that steps the host, since that thread's id is the one each event is compared with.
 */
using Kelvora.Platform.Net;

namespace Kelvora.Platform.Tests.Net;

/// <summary>Listens to the downloader's notifications and keeps what arrived, checking each came on the main thread.</summary>
internal sealed class DownloadRecorder : IDisposable
{
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public DownloadRecorder()
    {
        FileDownloader.ProgressChanged += OnProgress;
        FileDownloader.DownloadCompleted += OnCompleted;
    }

    public List<DownloadEvent> Progress { get; } = new();

    public List<DownloadEvent> Completions { get; } = new();

    public bool AllOnMainThread { get; private set; } = true;

    private void OnProgress(DownloadEvent e)
    {
        // Once false this stays false, so one event on a wrong thread is not hidden by later ones.
        AllOnMainThread &= Environment.CurrentManagedThreadId == _mainThread;
        Progress.Add(e);
    }

    private void OnCompleted(DownloadEvent e)
    {
        AllOnMainThread &= Environment.CurrentManagedThreadId == _mainThread;
        Completions.Add(e);
    }

    public void Dispose()
    {
        FileDownloader.ProgressChanged -= OnProgress;
        FileDownloader.DownloadCompleted -= OnCompleted;
    }
}
