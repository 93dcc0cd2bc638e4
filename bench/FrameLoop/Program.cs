// Frame-loop benchmark: 10,000 active objects with one every-frame component each and 1,000
// running routines, on the headless host. Reports time per frame and bytes allocated per frame
// in steady state.
using System.Diagnostics;
using System.Numerics;
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Routines;

const int Objects = 10_000;
const int Routines = 1_000;
const int Warmup = 300;
const int Measured = 2_000;

var root = Directory.CreateTempSubdirectory("frameloop-").FullName;
using var host = new HeadlessHost(new HostOptions { AssetsPath = root, DataDir = root, FrameTime = 1f / 60f });
host.Engine.RemoveLogSink(host.Captured);

// Every object gets the Update work, and the first 1,000 also run Pulse.
for (var i = 0; i < Objects; i++)
{
    var spinner = new GameObject("Spinner" + i).AddComponent<Spinner>();
    if (i < Routines) spinner.StartRoutine(spinner.Pulse());
}

// Unmeasured frames let JIT compilation and first-use allocations pass before the counters are
// read.
host.StepFrames(Warmup);
// Allocated before the byte counter is read, so the array's own 16,000 bytes of data are not
// charged to the frames.
var times = new double[Measured];
var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
var gcBefore = GC.CollectionCount(0);
for (var i = 0; i < Measured; i++)
{
    var start = Stopwatch.GetTimestamp();
    host.Step();
    times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}
// Read before the sorting and printing, whose allocations would otherwise count.
var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
Array.Sort(times);
Console.WriteLine($"objects {Objects}, routines {host.Engine.RunningRoutineCount}, frames {Measured}");
// Relies on the sort above: of 2,000 times, p95 is index 1,900.
Console.WriteLine($"time per frame: median {times[Measured / 2]:F3} ms, p95 {times[(int)(Measured * 0.95)]:F3} ms, max {times[^1]:F3} ms");
Console.WriteLine($"allocated per frame: {(double)allocated / Measured:F1} bytes; gen0 collections: {GC.CollectionCount(0) - gcBefore}");
Directory.Delete(root, recursive: true);

sealed class Spinner : Component
{
    private float _angle;

    protected override void Update()
    {
        // At a delta of 1/60 s this adds 1.5 degrees per frame.
        _angle += 90f * Time.deltaTime;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathUtil.Rad(_angle));
    }

    public IEnumerator<Wait> Pulse()
    {
        // Never finishes, so the routine count holds steady through the measurement. Each pass
        // sets a scale between 0.9 and 1.1, then goes through both kinds of wait, next frame and
        // timed.
        while (true)
        {
            Transform.LocalScale = Vector3.One * (1 + 0.1f * MathF.Sin(Time.time));
            yield return Wait.NextFrame;
            yield return Wait.ForSeconds(0.05f);
        }
    }
}
