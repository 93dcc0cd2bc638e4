using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kelvora.Vision;

/// <summary>
/// How long a stage of the tracker took: wall time, and CPU time of the threads that ran it (steady
/// on a loaded machine). Following counts every thread that followed a page; recognition counts the
/// calling thread only, while it spreads its feature search and matching over the cores.
/// </summary>
public readonly record struct StageTimes(TimeSpan Wall, TimeSpan ThreadCpu);

/// <summary>Measures a stage in wall time and in the calling thread's CPU time (Linux; elsewhere the CPU time reads zero).</summary>
internal readonly struct StageClock
{
    private readonly long _wallStart;
    private readonly TimeSpan _cpuStart;

    private StageClock(long wallStart, TimeSpan cpuStart)
    {
        _wallStart = wallStart;
        _cpuStart = cpuStart;
    }

    public static StageClock Start() => new(Stopwatch.GetTimestamp(), ThreadCpuTime());

    public StageTimes Elapsed() => new(Stopwatch.GetElapsedTime(_wallStart), ThreadCpuTime() - _cpuStart);

    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static TimeSpan ThreadCpuTime()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var t) != 0) return TimeSpan.Zero;
        return TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
    }
}
