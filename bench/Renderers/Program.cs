// Renderer benchmark: what the window's drawing step spends each frame finding what to draw, in a
// scene of 1,000 mesh renderers (100 groups of 10, with a camera and two lights). "Walk" finds
// the cameras, renderers, particle systems and lights by walking every loaded scene, as drawing
// did before the engine kept its index; "index" reads the engine's index of enabled components.
// Both run in the same process on the same scene; reports time and bytes allocated per frame.
using System.Diagnostics;
using System.Numerics;
using Kelvora.Platform.Core;
using Kelvora.Platform.Effects;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Rendering;

const int Groups = 100;
const int PerGroup = 10;
const int Warmup = 200;
const int Measured = 2_000;

var root = Directory.CreateTempSubdirectory("renderers-").FullName;
using var host = new HeadlessHost(new HostOptions { AssetsPath = root, DataDir = root });
host.Engine.RemoveLogSink(host.Captured);
var engine = host.Engine;

new GameObject("Camera").AddComponent<Camera>();
new GameObject("Sun").AddComponent<Light>();
new GameObject("Lamp").AddComponent<Light>().Transform.Position = new Vector3(0, 2, 0);
for (var g = 0; g < Groups; g++)
{
    var group = new GameObject("Group" + g);
    for (var i = 0; i < PerGroup; i++)
    {
        var shape = new GameObject("Shape" + i);
        shape.Transform.SetParent(group.Transform, keepWorldPose: false);
        shape.AddComponent<MeshRenderer>();
    }
}
host.StepFrames(3);

var found = 0;
var walk = Measure(() =>
{
    var cameras = engine.FindAll<Camera>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.depth).ToArray();
    var renderers = engine.FindAll<MeshRenderer>();
    var particles = engine.FindAll<ParticleSystem>();
    var lights = engine.FindAll<Light>().Where(l => l.IsActiveAndEnabled).ToArray();
    found = cameras.Length + renderers.Length + particles.Length + lights.Length;
});
var walkFound = found;
var index = Measure(() =>
{
    var cameras = Camera.allCameras;
    var renderers = engine.Index.Enabled<MeshRenderer>();
    var particles = engine.Index.Enabled<ParticleSystem>();
    var lights = Light.allLights;
    found = cameras.Length + renderers.Count + particles.Count + lights.Length;
});
if (found != walkFound) throw new InvalidOperationException($"the index found {found} components, the walk {walkFound}");

Console.WriteLine($"renderers {Groups * PerGroup}, frames {Measured}; cameras, renderers, particle systems and lights found each frame: {found}");
Console.WriteLine($"walk:  median {walk.Median:F1} µs, p95 {walk.P95:F1} µs, {walk.Bytes:F0} bytes per frame");
Console.WriteLine($"index: median {index.Median:F1} µs, p95 {index.P95:F1} µs, {index.Bytes:F0} bytes per frame");
Directory.Delete(root, recursive: true);

static (double Median, double P95, double Bytes) Measure(Action find)
{
    for (var i = 0; i < Warmup; i++) find();
    var times = new double[Measured];
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < Measured; i++)
    {
        var start = Stopwatch.GetTimestamp();
        find();
        times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }
    var bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Measured;
    Array.Sort(times);
    return (times[Measured / 2], times[(int)(Measured * 0.95)], bytes);
}
