using Kelvora.Platform.Core;

namespace Kelvora.Platform.Net;

/// <summary>
/// The queued file downloader: one file at a time, in the order asked, on the HTTPS client of the
/// engine it was made in. Progress and completion are notifications of that engine, delivered
/// through its main-thread queue, so handlers run on the main thread between frames. Every file
/// handed over gets exactly one completion event; a file already queued or in transfer is not queued twice.
/// The transfers are work of the engine: its end stops them and keeps their partial files to resume.
/// </summary>
public sealed class FileDownloader : IDisposable
{
    private readonly HttpSettings _settings;
    private readonly DownloadEvents _events;
    private readonly SavePathLocks _locks;
    private readonly Action<Action> _deliver;
    private readonly BackgroundWork _work;
    // A tool's downloader runs its transfers itself and waits for them when it goes.
    private readonly bool _ownsWork;
    private readonly object _gate = new();
    private readonly List<(string Url, string SavePath)> _pending = new();
    private readonly HashSet<(string Url, string SavePath)> _fetched = new();
    private (string Url, string SavePath)? _current;
    private CancellationTokenSource _cancel = new();
    private bool _running;
    private bool _disposed;

    /// <summary>Progress of the file in transfer, from the running engine's downloaders.</summary>
    public static event Action<DownloadEvent>? ProgressChanged
    {
        add => Engine.Current.Services.Get<DownloadEvents>().ProgressChanged += value;
        remove => Engine.Current.Services.Get<DownloadEvents>().ProgressChanged -= value;
    }

    /// <summary>One event per file handed over to the running engine's downloaders: completed, failed or cancelled.</summary>
    public static event Action<DownloadEvent>? DownloadCompleted
    {
        add => Engine.Current.Services.Get<DownloadEvents>().DownloadCompleted += value;
        remove => Engine.Current.Services.Get<DownloadEvents>().DownloadCompleted -= value;
    }

    /// <summary>A downloader of the running engine: its client, its events, its main-thread queue.</summary>
    public FileDownloader() : this(Engine.Current) { }

    private FileDownloader(Engine engine)
        : this(engine.Services.Get<HttpSettings>(), engine.Services.Get<DownloadEvents>(), engine.Services.Get<SavePathLocks>(), engine.MainThread.Post, engine.Background) { }

    /// <summary>
    /// A downloader for a tool that runs no engine: the client of <paramref name="settings"/>, events
    /// raised through <paramref name="deliver"/>, which must run each action on the thread that handles them.
    /// </summary>
    public FileDownloader(HttpSettings settings, DownloadEvents events, Action<Action> deliver) : this(settings, events, new SavePathLocks(), deliver, null) { }

    private FileDownloader(HttpSettings settings, DownloadEvents events, SavePathLocks locks, Action<Action> deliver, BackgroundWork? work)
    {
        _settings = settings;
        _events = events;
        _locks = locks;
        _deliver = deliver;
        _ownsWork = work is null;
        _work = work ?? new BackgroundWork();
    }

    /// <summary>True while a file is queued or in transfer.</summary>
    public bool IsBusy
    {
        get { lock (_gate) return _running; }
    }

    /// <summary>
    /// Queues <paramref name="url"/> to be saved at <paramref name="savePath"/>. A file that is already
    /// queued or in transfer, or that this downloader already fetched and is still there, is not
    /// fetched again: a file that someone may be reading is not rewritten underneath them.
    /// </summary>
    public void DownloadInQueue(string url, string savePath)
    {
        var item = (url, savePath);
        lock (_gate)
        {
            if (_disposed || _current == item || _pending.Contains(item)) return;
            if (_fetched.Contains(item) && File.Exists(savePath)) return;
            _pending.Add(item);
            if (_running) return;
            _running = true;
        }
        _ = _work.Run("the download queue", RunQueueAsync);
    }

    /// <summary>Stops the transfer in flight and drops the queued files; each gets a cancelled event and its partial file is deleted.</summary>
    public void CancelAll()
    {
        List<(string Url, string SavePath)> dropped;
        lock (_gate)
        {
            dropped = _pending.ToList();
            _pending.Clear();
            _cancel.Cancel();
            _cancel = new CancellationTokenSource();
        }
        foreach (var (url, savePath) in dropped)
            Report(new DownloadEvent(0, -1, 0, url, savePath, "the download was cancelled", DownloadStatus.Cancelled), completion: true);
    }

    /// <summary>
    /// Stops all work without reporting: the owner is gone. A partial file stays, so a later
    /// download of the same file resumes it.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _pending.Clear();
            _cancel.Cancel();
        }
        if (_ownsWork) _work.End();
    }

    private async Task RunQueueAsync()
    {
        while (true)
        {
            (string Url, string SavePath) item;
            CancellationToken token;
            lock (_gate)
            {
                if (_disposed || _pending.Count == 0 || _work.Ending.IsCancellationRequested)
                {
                    _running = false;
                    _current = null;
                    return;
                }
                item = _pending[0];
                _pending.RemoveAt(0);
                _current = item;
                token = _cancel.Token;
            }

            DownloadEvent result;
            using (var stop = CancellationTokenSource.CreateLinkedTokenSource(token, _work.Ending))
                result = await FileTransfer.RunAsync(_settings, _locks, item.Url, item.SavePath, stop.Token, e => Report(e, completion: false));
            lock (_gate)
            {
                _current = null;
                if (result.Status == DownloadStatus.Completed) _fetched.Add(item);
                // Cancelled by the reader, the partial file goes; stopped by the run's end, it stays to be resumed.
                if (result.Status == DownloadStatus.Cancelled && !_disposed && !_work.Ending.IsCancellationRequested) FileTransfer.DeletePartial(item.SavePath);
            }
            Report(result, completion: true);
        }
    }

    private void Report(DownloadEvent e, bool completion)
    {
        lock (_gate)
            if (_disposed) return;
        if (completion) _deliver(() => _events.RaiseCompleted(e));
        else _deliver(() => _events.RaiseProgress(e));
    }
}
