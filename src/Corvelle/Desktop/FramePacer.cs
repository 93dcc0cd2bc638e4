using System.Diagnostics;

namespace Corvelle.Desktop;

/// <summary>
/// Keeps the window at its frame rate by sleeping out what is left of each frame, so an idle
/// window leaves the processor alone instead of spinning until the next frame is due.
/// </summary>
internal sealed class FramePacer(double framesPerSecond)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _interval = 1 / framesPerSecond;
    private double _due;
    private double _last;

    public double FramesPerSecond
    {
        get => 1 / _interval;
        set => _interval = 1 / value;
    }

    /// <summary>Seconds since the previous call, at most 0.1 (a stall must not jump game time).</summary>
    public float NextDelta()
    {
        var now = _clock.Elapsed.TotalSeconds;
        var delta = _last == 0 ? _interval : now - _last;
        _last = now;
        return (float)Math.Min(delta, 0.1);
    }

    /// <summary>Sleeps until the next frame is due; a frame that ran late starts the count again rather than hurrying the next ones.</summary>
    public void Wait()
    {
        var now = _clock.Elapsed.TotalSeconds;
        _due = Math.Max(_due + _interval, now);
        var wait = _due - now;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
