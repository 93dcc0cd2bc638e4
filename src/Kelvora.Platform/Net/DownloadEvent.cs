namespace Kelvora.Platform.Net;

public enum DownloadStatus { Completed, Cancelled, Failed, Progress }

/// <summary>
/// What the queued file downloader reports about one file: progress while it arrives, then one
/// completion (completed, failed with an error text, or cancelled).
/// </summary>
public readonly record struct DownloadEvent(
    long DownloadedBytes,
    long TotalBytes,
    int Percent,
    string FileUrl,
    string SavePath,
    string? Error,
    DownloadStatus Status);
