using System.Diagnostics;
using Kelvora.Platform.Net;

namespace Corvelle.Cli;

/// <summary>One terminal line per file: a bar redrawn in place while it arrives, then its outcome.</summary>
internal sealed class ProgressBar(TextWriter output, bool interactive)
{
    private const int Width = 30;
    private const double MiB = 1024 * 1024;

    private readonly Stopwatch _clock = new();
    private long _startBytes;

    public void Show(DownloadEvent e)
    {
        // A file's first progress event starts its clock; a resumed file counts only what arrives now.
        if (!_clock.IsRunning)
        {
            _clock.Restart();
            _startBytes = e.DownloadedBytes;
        }
        if (!interactive) return;
        var filled = e.TotalBytes > 0 ? Math.Clamp(e.Percent * Width / 100, 0, Width) : 0;
        var size = e.TotalBytes >= 0 ? $"{e.DownloadedBytes / MiB:0.0}/{e.TotalBytes / MiB:0.0} MiB" : $"{e.DownloadedBytes / MiB:0.0} MiB";
        output.Write($"\r[{new string('#', filled)}{new string(' ', Width - filled)}] {e.Percent,3}% {size}  {Path.GetFileName(e.SavePath)}\u001b[K");
        output.Flush();
    }

    public void Finish(DownloadEvent e)
    {
        Clear();
        var line = e.Status switch
        {
            DownloadStatus.Completed => $"{e.SavePath}: {e.TotalBytes} bytes{Rate(e)}",
            DownloadStatus.Cancelled => $"{e.FileUrl}: cancelled",
            _ => $"{e.FileUrl}: FAILED: {e.Error}",
        };
        output.WriteLine(line);
        _clock.Reset();
    }

    /// <summary>Takes the bar off its line: its file finished, or its transfer was stopped.</summary>
    public void Clear()
    {
        if (interactive) output.Write("\r\u001b[K");
    }

    private string Rate(DownloadEvent e)
    {
        var seconds = _clock.Elapsed.TotalSeconds;
        return seconds > 0 ? $" in {seconds:0.00} s ({(e.DownloadedBytes - _startBytes) / MiB / seconds:0} MiB/s)" : "";
    }
}
