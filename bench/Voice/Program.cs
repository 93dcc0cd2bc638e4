// Voice-message benchmarks: saving a 5-second recording (target under 5 ms) and loading 20
// message files when the scene starts (target: within 3 frames at 60 frames a second).
// Run: dotnet run -c Release --project bench/Voice
using System.Diagnostics;
using Kelvora;
using Kelvora.Platform.Audio;
using Kelvora.Platform.Hosting;
using Kelvora.Voice;

const int Rate = 44100;
var root = Directory.CreateTempSubdirectory("voice-bench-").FullName;
try
{
    BenchSave(root);
    BenchLoad(root);
}
finally
{
    Directory.Delete(root, recursive: true);
}

// The fixed seed gives equal samples on each call, so both benchmarks and repeated runs work on
// the same data: 5 × 44,100 = 220,500 mono samples, each from -0.8 to just under 0.8.
static AudioClip FiveSecondRecording()
{
    // What the microphone buffer holds after a full recording: speech-like noise in every sample.
    var random = new Random(7);
    var samples = new float[5 * Rate];
    for (var i = 0; i < samples.Length; i++) samples[i] = (float)(random.NextDouble() * 1.6 - 0.8);
    return AudioClip.FromSamples("Microphone", samples, 1, Rate);
}

static void BenchSave(string root)
{
    var clip = FiveSecondRecording();
    var folder = Path.Combine(root, "save");
    var path = Path.Combine(folder, "msg_1.wav");
    // Untimed rounds come first, so that JIT compilation of trimming and saving stays out of the
    // figures. Nothing here creates the folder, so the first Save has to.
    for (var i = 0; i < 5; i++) WavWriter.Save(path, WavWriter.TrimSilence(clip, 0)!);

    var save = new List<double>();
    var trimAndSave = new List<double>();
    for (var i = 0; i < 50; i++)
    {
        var watch = Stopwatch.StartNew();
        WavWriter.Save(path, clip);
        save.Add(watch.Elapsed.TotalMilliseconds);
        // Restart zeroes the clock, so the second figure covers trimming and saving without the
        // plain save before it.
        watch.Restart();
        WavWriter.Save(path, WavWriter.TrimSilence(clip, 0)!);
        trimAndSave.Add(watch.Elapsed.TotalMilliseconds);
    }
    Console.WriteLine($"save 5 s recording ({new FileInfo(path).Length} bytes, atomic, flushed to disk): {Describe(save)}");
    Console.WriteLine($"trim + save (the save step of a recording):                     {Describe(trimAndSave)}");
}

static void BenchLoad(string root)
{
    var assets = Path.Combine(root, "assets");
    Directory.CreateDirectory(Path.Combine(assets, "Scenes"));
    // One item more than the 20 messages; the check after loading wants exactly 20 items with a
    // clip, so one stays empty.
    var items = string.Join(", ", Enumerable.Repeat("{ }", 21));
    File.WriteAllText(Path.Combine(assets, "Scenes", "Store.json"), $$"""
        { "objects": [ { "name": "VoiceStore", "components": [
            { "type": "RecordingDefines" },
            { "type": "InitializeSoundClips", "numberOfMessages": 20, "recordingItems": [ {{items}} ] } ] } ] }
        """);
    // The host gets this folder as DataDir, while the recordings lie deeper, in data/Recordings.
    // All runs share them, so they are written before the first host starts.
    var data = Path.Combine(root, "run");
    var recordings = Path.Combine(data, "data", "Recordings");
    Directory.CreateDirectory(recordings);
    var clip = FiveSecondRecording();
    for (var n = 1; n <= 20; n++) WavWriter.Save(Path.Combine(recordings, $"msg_{n}.wav"), clip);

    const double frameMs = 1000.0 / 60;
    var frames = new List<double>();
    var times = new List<double>();
    for (var run = 0; run < 11; run++)
    {
        using var host = new HeadlessHost(new HostOptions { Setup = KelvoraSystem.Setup, AssetsPath = assets, DataDir = data, FrameTime = (float)(frameMs / 1000) });
        host.Engine.RemoveLogSink(host.Captured);
        host.LoadScene("Store");
        var store = InitializeSoundClips.instance!;
        // The clock starts once the host and the scene are set up, so their cost is not in the
        // wall time.
        var watch = Stopwatch.StartNew();
        var frame = 0;
        // Frames paced as the window paces them, so background reads get the time they would get.
        while (!store.isInitialized && frame < 600)
        {
            var frameStart = watch.Elapsed.TotalMilliseconds;
            host.Step();
            frame++;
            // A step of 4 ms leaves about 12.7 ms to sleep; one that overruns 16.7 ms gives a
            // negative rest and no sleep. The frame that completes the load is not padded either.
            var rest = frameMs - (watch.Elapsed.TotalMilliseconds - frameStart);
            if (!store.isInitialized && rest > 0) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
        }
        var loaded = store.recordingItems.Count(i => i.mainSoundclip is not null);
        // This also catches a loop that gave up after 600 frames with files missing, so an
        // incomplete load never enters the figures.
        if (loaded != 20) throw new InvalidOperationException($"only {loaded} of 20 files loaded");
        if (run == 0) continue; // the first run warms up the JIT
        frames.Add(frame);
        times.Add(watch.Elapsed.TotalMilliseconds);
    }
    Console.WriteLine($"load 20 message files of 5 s at start, frames until loaded (60 fps): {Describe(frames, "")}");
    Console.WriteLine($"load 20 message files of 5 s at start, wall time:                    {Describe(times)}");
}

static string Describe(List<double> values, string unit = " ms")
{
    var sorted = values.Order().ToArray();
    // Picks by index without interpolation: 50 values give sorted[25] and sorted[45]; the 10 load
    // runs give sorted[5] and sorted[9], so their p90 equals the maximum. An empty list would
    // throw.
    return $"median {sorted[sorted.Length / 2]:0.##}{unit}, p90 {sorted[(int)(sorted.Length * 0.9)]:0.##}{unit}, max {sorted[^1]:0.##}{unit} ({sorted.Length} runs)";
}
