namespace Kelvora.Vision;

/// <summary>
/// Runs a <see cref="FrameProcessor"/> on a worker thread of its own and hands the outcomes over to
/// the main thread, which takes them at the engine's tracking step (<see cref="TakeFrame"/>). How
/// the worker is paced and woken is the subclass's: <see cref="LockstepPump"/> or <see cref="LivePump"/>.
/// A frame that fails is logged, once while frames fail the same way, and the worker goes on.
/// </summary>
internal abstract class FramePump(FrameProcessor processor) : IDisposable
{
    private readonly object _gate = new();
    private TrackingFrame? _latest;
    private Thread? _worker;
    private string? _lastFailure;
    private volatile bool _stopping;

    protected FrameProcessor Processor { get; } = processor;

    protected bool IsStopping => _stopping;

    /// <summary>Whether the worker has been started.</summary>
    public bool IsStarted => _worker is not null;

    /// <summary>Whether the worker runs now: false before the start and once a stop has ended it.</summary>
    internal bool IsRunning => _worker?.IsAlive == true;

    /// <summary>Whether camera frames are read at all (the kit's camera enabled, the app not paused).</summary>
    public abstract bool CameraEnabled { set; }

    /// <summary>Something the next frame must see has changed (tracking started): a worker waiting for its next frame goes on at once.</summary>
    public virtual void Wake() { }

    /// <summary>The outcome of a processed frame not yet taken, or null (main thread, once per engine frame).</summary>
    public abstract TrackingFrame? TakeFrame();

    public void Start()
    {
        _worker = new Thread(Work) { IsBackground = true, Name = "tracker" };
        _worker.Start();
    }

    /// <summary>One round of the worker: waits for its turn, processes a frame and keeps the pace.</summary>
    internal abstract void Round();

    /// <summary>Processes one frame and publishes its outcome; false when no frame was read.</summary>
    protected bool ProcessOne()
    {
        try
        {
            var outcome = Processor.Process();
            if (outcome.Published is { } frame)
                lock (_gate) _latest = frame;
            return outcome.FrameRead;
        }
        catch (Exception e)
        {
            // One bad frame must not end tracking, nor the app (this is a background thread).
            if (e.Message != _lastFailure) Log.Error($"The tracker failed on a frame: {e.Message}");
            _lastFailure = e.Message;
            return false;
        }
    }

    /// <summary>The newest published outcome, taken: the next take gives only a newer one.</summary>
    protected TrackingFrame? TakeLatest()
    {
        lock (_gate)
        {
            var frame = _latest;
            _latest = null;
            return frame;
        }
    }

    /// <summary>Cuts short whatever the worker waits for, so it sees the stop.</summary>
    protected abstract void Interrupt();

    /// <summary>Lets the synchronisation primitives go once the worker has ended.</summary>
    protected abstract void DisposeSignals();

    private void Work()
    {
        try
        {
            while (!_stopping) Round();
        }
        finally
        {
            Processor.Dispose();
        }
    }

    /// <summary>Stops the worker and waits for it to end (the processor goes with it); a second call does nothing.</summary>
    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        Interrupt();
        if (_worker is null) Processor.Dispose();
        else _worker.Join(TimeSpan.FromSeconds(5));
        DisposeSignals();
    }
}
