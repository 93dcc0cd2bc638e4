// Idle-cost benchmark, under Xvfb at 540x960: the CPU the window uses over 10 s, as a share of one
// core, on the main menu with nothing happening, and in the AR scene with a page lying still on
// the virtual desk and tracked. Read from the process's own CPU time, so every thread counts
// (OpenCV's workers, the software renderer's, the tracker's).
using System.Diagnostics;

const double MeasuredSeconds = 10;

var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
if (xvfb is null)
{
    Console.Error.WriteLine("idle-cpu benchmark: xvfb-run is not installed (Debian package xvfb)");
    return 1;
}

var root = Directory.CreateTempSubdirectory("idlecpu-bench-").FullName;
try
{
    // The first-run view is dismissed, then the menu stands still.
    var menu = Measure("menu", "seconds 0.5\nclick /Canvas/FirstRunView/Content/Card/Start\nseconds 30\nquit\n", settle: 4, []);
    // The product downloads from the built-in server, then its page lies still in front of the camera.
    var ar = Measure("ar", "seconds 1\ndesk sea_ship 0 0 0.6 20 0\nseconds 40\nquit\n", settle: 12,
        ["--product", "corvel picture book", "--camera", "desk"]);
    if (menu is null || ar is null) return 1;
    Console.WriteLine($"idle main menu:                     {menu:P0} of one core over {MeasuredSeconds} s (target <= 10 %)");
    Console.WriteLine($"AR scene, a still page on the desk: {ar:P0} of one core over {MeasuredSeconds} s (target <= 100 %)");
    return 0;
}
finally
{
    Directory.Delete(root, recursive: true);
}

double? Measure(string name, string scriptText, double settle, string[] extra)
{
    var script = Path.Combine(root, name + ".script");
    File.WriteAllText(script, scriptText);
    var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "corvelle.dll"),
                 "--data-dir", Path.Combine(root, "data-" + name), "--script", script, "--size", "540x960" }.Concat(extra))
        start.ArgumentList.Add(a);
    using var wrapper = Process.Start(start)!;
    var errors = wrapper.StandardError.ReadToEndAsync();
    var output = wrapper.StandardOutput.ReadToEndAsync();
    try
    {
        Thread.Sleep(TimeSpan.FromSeconds(settle));
        using var app = FindApp(wrapper.Id);
        if (app is null || app.HasExited)
        {
            Console.Error.WriteLine($"idle-cpu benchmark: corvelle is not running ({name}): {errors.Result}");
            return null;
        }
        var before = app.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(MeasuredSeconds));
        app.Refresh();
        var used = app.TotalProcessorTime - before;
        return used.TotalSeconds / clock.Elapsed.TotalSeconds;
    }
    finally
    {
        foreach (var p in Descendants(wrapper.Id)) Kill(p);
        Kill(wrapper.Id);
        wrapper.WaitForExit();
    }
}

// xvfb-run is a shell script: the app is the dotnet process below it.
Process? FindApp(int wrapperId)
{
    foreach (var pid in Descendants(wrapperId))
        if (File.ReadAllText($"/proc/{pid}/cmdline").Contains("corvelle.dll", StringComparison.Ordinal))
            return Process.GetProcessById(pid);
    return null;
}

IEnumerable<int> Descendants(int parent)
{
    var children = new List<int>();
    foreach (var dir in Directory.GetDirectories("/proc"))
    {
        if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
        try
        {
            var stat = File.ReadAllText(Path.Combine(dir, "stat"));
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (int.Parse(fields[1]) == parent) children.Add(pid);
        }
        catch (IOException) { }
    }
    return children.Concat(children.SelectMany(Descendants)).ToList();
}

static void Kill(int pid)
{
    try { Process.GetProcessById(pid).Kill(); }
    catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
}
