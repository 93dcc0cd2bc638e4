// Idle-cost benchmark, measured as a user runs the window: no input script, a fresh data folder
// for every run, the window at 540x960 on an Xvfb display of its own, and the pointer resting over
// the window (moved there with xdotool) or away from it. ALSA's default device is its null plugin,
// so the sound devices start as they do on a machine with speakers and a microphone. Cases: the
// first-run card as a first start shows it; the menu once "Start reading" has been clicked; the
// picture book with its first page lying still on the virtual desk, tracked. The figure is the
// process's own CPU time over 10 s as a share of one core, so every thread counts (the sound
// device's, OpenCV's, the software renderer's, the tracker's). Each run is ended with SIGTERM, as a
// desktop's logout ends it, and the time it takes to go is reported too.
using System.Diagnostics;
using System.Runtime.InteropServices;

const double MeasuredSeconds = 10;
const int WindowWidth = 540, WindowHeight = 960;

foreach (var tool in new[] { "Xvfb", "xdotool" })
    if (FindTool(tool) is null)
    {
        Console.Error.WriteLine($"idle-cpu benchmark: {tool} is not installed (Debian packages xvfb and xdotool)");
        return 1;
    }

var root = Directory.CreateTempSubdirectory("idlecpu-bench-").FullName;
var alsa = Path.Combine(root, "asound.conf");
File.WriteAllText(alsa, "pcm.!default { type null }\n");
var results = new List<(string Case, double? Share, double Target)>();
var quitTimes = new List<double>();
try
{
    using var display = Display.Start();
    foreach (var pointerOver in new[] { true, false })
    {
        var where = pointerOver ? "pointer over the window" : "pointer away";
        results.Add(($"first-run card, {where}", Measure(display, pointerOver, clickStart: false, waitForLog: null, []), 0.05));
        results.Add(($"menu, {where}", Measure(display, pointerOver, clickStart: true, waitForLog: null, []), 0.05));
    }
    results.Add(("picture book, a still page on the desk", Measure(display, pointerOver: true, clickStart: false, waitForLog: "TRACKED",
        ["--product", "corvel picture book", "--camera", "desk"]), 0.50));
}
finally
{
    Directory.Delete(root, recursive: true);
}

foreach (var (name, share, target) in results)
    Console.WriteLine($"{name + ":",-48} {(share is { } s ? $"{s:P1}" : "failed"),8} of one core over {MeasuredSeconds} s (target <= {target:P0})");
quitTimes.Sort();
if (quitTimes.Count > 0)
    Console.WriteLine($"{"SIGTERM to the end of the process:",-48} median {quitTimes[quitTimes.Count / 2]:F0} ms, slowest {quitTimes[^1]:F0} ms over {quitTimes.Count} runs (target <= 1000 ms)");
return results.All(r => r.Share is not null) ? 0 : 1;

double? Measure(Display display, bool pointerOver, bool clickStart, string? waitForLog, string[] extra)
{
    var data = Directory.CreateDirectory(Path.Combine(root, $"data-{results.Count}")).FullName;
    var log = Path.Combine(data, "run.log");
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    start.Environment["DISPLAY"] = display.Name;
    start.Environment["ALSA_CONFIG_PATH"] = alsa;
    foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "corvelle.dll"), "--data-dir", data, "--log", log, "--size", $"{WindowWidth}x{WindowHeight}" }.Concat(extra))
        start.ArgumentList.Add(a);
    using var app = Process.Start(start)!;
    var errors = app.StandardError.ReadToEndAsync();
    _ = app.StandardOutput.ReadToEndAsync();
    try
    {
        var window = display.XdoTool(TimeSpan.FromSeconds(30), "search", "--sync", "--name", "^Corvelle$").Split('\n')[0].Trim();
        if (window.Length == 0) return Fail("its window did not appear");
        // The first-run card slides in; a reader takes it in before pressing anything.
        Thread.Sleep(TimeSpan.FromSeconds(2));
        if (clickStart)
        {
            display.XdoTool(TimeSpan.FromSeconds(5), "mousemove", "--window", window, $"{WindowWidth / 2}", "685", "click", "1");
            var preferences = Path.Combine(data, "data", "preferences.json");
            if (!WaitFor(() => File.Exists(preferences) && File.ReadAllText(preferences).Contains("\"FirstRun\": 1"), TimeSpan.FromSeconds(5)))
                return Fail("the click on Start reading did not reach it");
        }
        if (waitForLog is not null && !WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains(waitForLog), TimeSpan.FromSeconds(90)))
            return Fail($"its log never showed '{waitForLog}'");
        if (pointerOver) display.XdoTool(TimeSpan.FromSeconds(5), "mousemove", "--window", window, $"{WindowWidth / 2}", $"{WindowHeight / 2}");
        else display.XdoTool(TimeSpan.FromSeconds(5), "mousemove", "5", "5");
        // Let the last animation and the sound device's short wait after the last sound run out.
        Thread.Sleep(TimeSpan.FromSeconds(3));
        if (app.HasExited) return Fail("it ended early");

        app.Refresh();
        var before = app.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(MeasuredSeconds));
        app.Refresh();
        if (app.HasExited) return Fail("it ended during the measurement");
        return (app.TotalProcessorTime - before).TotalSeconds / clock.Elapsed.TotalSeconds;
    }
    finally
    {
        // Ended as a desktop ends a program: SIGTERM, then SIGKILL if it does not go.
        var quit = Stopwatch.StartNew();
        if (!app.HasExited && kill(app.Id, 15) == 0)
        {
            if (app.WaitForExit(TimeSpan.FromSeconds(5))) quitTimes.Add(quit.Elapsed.TotalMilliseconds);
            else
            {
                Console.Error.WriteLine("idle-cpu benchmark: corvelle did not end within 5 s of SIGTERM");
                app.Kill();
            }
        }
        app.WaitForExit();
    }

    double? Fail(string why)
    {
        Console.Error.WriteLine($"idle-cpu benchmark: corvelle failed: {why}: {(app.HasExited ? errors.Result : "")}");
        return null;
    }
}

static bool WaitFor(Func<bool> condition, TimeSpan timeout)
{
    var clock = Stopwatch.StartNew();
    while (!condition())
    {
        if (clock.Elapsed > timeout) return false;
        Thread.Sleep(100);
    }
    return true;
}

static string? FindTool(string name) => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
    .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

[DllImport("libc", SetLastError = true)]
static extern int kill(int pid, int signal);

/// <summary>An Xvfb server on a display number it chose itself, for the runs of this benchmark.</summary>
sealed class Display : IDisposable
{
    private readonly Process _server;

    private Display(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    public string Name { get; }

    public static Display Start()
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var server = Process.Start(start)!;
        _ = server.StandardError.ReadToEndAsync();
        var number = server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb did not start");
        return new Display(server, ":" + number.Trim());
    }

    /// <summary>Runs xdotool on this display and gives what it printed.</summary>
    public string XdoTool(TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = Name;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var tool = Process.Start(start)!;
        var output = tool.StandardOutput.ReadToEndAsync();
        if (!tool.WaitForExit(timeout))
        {
            tool.Kill();
            return "";
        }
        return output.Result;
    }

    public void Dispose()
    {
        _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}
