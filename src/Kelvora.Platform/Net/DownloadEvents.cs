namespace Kelvora.Platform.Net;

/// <summary>
/// Who hears the downloaders of one engine (or of a tool that runs none): progress of the file in
/// transfer, then one completion per file. Raised on the thread the downloaders deliver on.
/// </summary>
public sealed class DownloadEvents
{
    /// <summary>Progress of the file in transfer.</summary>
    public event Action<DownloadEvent>? ProgressChanged;

    /// <summary>One event per file handed over: completed, failed or cancelled.</summary>
    public event Action<DownloadEvent>? DownloadCompleted;

    internal void RaiseProgress(DownloadEvent e) => ProgressChanged?.Invoke(e);

    internal void RaiseCompleted(DownloadEvent e) => DownloadCompleted?.Invoke(e);
}
