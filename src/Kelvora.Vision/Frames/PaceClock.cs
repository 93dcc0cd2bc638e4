using System.Diagnostics;

namespace Kelvora.Vision;

/// <summary>The live pump's time: seconds since it began, and waits that a wake-up signal cuts short.</summary>
internal interface IPaceClock
{
    double Now { get; }

    /// <summary>Waits <paramref name="seconds"/>, or until <paramref name="wake"/> is set; at once when it is set already.</summary>
    void Wait(ManualResetEventSlim wake, double seconds);
}

/// <summary>The machine's monotonic clock.</summary>
internal sealed class WallClock : IPaceClock
{
    private readonly Stopwatch _time = Stopwatch.StartNew();

    public double Now => _time.Elapsed.TotalSeconds;

    public void Wait(ManualResetEventSlim wake, double seconds) => wake.Wait(TimeSpan.FromSeconds(seconds));
}
