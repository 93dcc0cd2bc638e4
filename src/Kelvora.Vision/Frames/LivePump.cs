namespace Kelvora.Vision;

/// <summary>
/// The app's pump: the worker keeps the camera's pace and the main thread takes the newest frame.
/// A source with its own pace (a file, the desk) is read once per frame interval, keeping the
/// cadence but never making up more than one interval after a slow frame; a live camera's reads
/// wait for its next frame by themselves. With the camera disabled the worker waits to be woken.
/// </summary>
internal sealed class LivePump(FrameProcessor processor, IPaceClock clock) : FramePump(processor)
{
    /// <summary>How long a worker with the camera disabled waits before it looks again, unless woken.</summary>
    private const double DisabledWaitSeconds = 0.2;

    /// <summary>The least pause after a round that read no frame, so a camera that fails is not asked again at once.</summary>
    private const double NoFrameWaitSeconds = 0.03;

    private readonly ManualResetEventSlim _wake = new(false);
    private volatile bool _cameraEnabled;
    private double? _nextDue;

    public override bool CameraEnabled
    {
        set
        {
            _cameraEnabled = value;
            _wake.Set();
        }
    }

    public override void Wake() => _wake.Set();

    public override TrackingFrame? TakeFrame() => TakeLatest();

    internal override void Round()
    {
        if (!_cameraEnabled)
        {
            clock.Wait(_wake, DisabledWaitSeconds);
            _wake.Reset();
            return;
        }
        _nextDue ??= clock.Now;
        Pace(frameRead: ProcessOne());
    }

    /// <summary>Waits until the next frame is due, or until woken.</summary>
    private void Pace(bool frameRead)
    {
        var frameInterval = Processor.Camera.FrameInterval;
        var interval = frameRead ? frameInterval : Math.Max(frameInterval, NoFrameWaitSeconds);
        if (interval <= 0) return;
        var now = clock.Now;
        _nextDue = Math.Max(_nextDue!.Value + interval, now - interval);
        var wait = _nextDue.Value - now;
        if (wait <= 0) return;
        // The wake-up signal stays set once given (tracking started, camera switched): cleared
        // here, or every wait after it would return at once and the worker would spin, reading
        // frames as fast as the source can make them.
        _wake.Reset();
        if (!IsStopping) clock.Wait(_wake, wait);
    }

    protected override void Interrupt() => _wake.Set();

    protected override void DisposeSignals() => _wake.Dispose();
}
