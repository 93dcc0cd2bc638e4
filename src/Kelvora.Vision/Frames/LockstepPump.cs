namespace Kelvora.Vision;

/// <summary>
/// The pump for tests and offline runs: each engine frame takes the camera frame the worker
/// processed since the engine frame before and asks for the next one, so results arrive exactly one
/// engine frame later, whatever the machine's speed.
/// </summary>
internal sealed class LockstepPump(FrameProcessor processor) : FramePump(processor)
{
    /// <summary>How long a take waits for the frame in progress: a stuck camera must not hang the app.</summary>
    private static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(10);

    private readonly SemaphoreSlim _request = new(0);
    private readonly SemaphoreSlim _done = new(0);
    private volatile bool _cameraEnabled;
    private bool _inFlight;

    public override bool CameraEnabled { set => _cameraEnabled = value; }

    public override TrackingFrame? TakeFrame()
    {
        TrackingFrame? taken = null;
        if (_inFlight)
        {
            // Not done in time: the frame then arrives a step later.
            if (!_done.Wait(MaxWait)) return null;
            _inFlight = false;
            taken = TakeLatest();
        }
        if (IsStarted && _cameraEnabled)
        {
            _inFlight = true;
            _request.Release();
        }
        return taken;
    }

    internal override void Round()
    {
        _request.Wait();
        if (IsStopping) return;
        ProcessOne();
        _done.Release();
    }

    protected override void Interrupt() => _request.Release();

    protected override void DisposeSignals()
    {
        _request.Dispose();
        _done.Dispose();
    }
}
