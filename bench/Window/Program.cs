// Window benchmark, under Xvfb: the time from process start to the first drawn menu frame (median
// of five cold starts, each with a fresh data folder) for the installed build, which
// scripts/install.sh makes (a self-contained Release build) and installs here into a temporary
// home, beside the build this benchmark runs from (dotnet corvelle.dll); and the main menu's frame
// time (median and p95 over 600 frames at 540x960, drawn unthrottled so the figure is the frame's
// own work, not the display's rate).
using System.Diagnostics;
using System.Globalization;

const int Runs = 5;
const int Measured = 600;

var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
if (xvfb is null)
{
    Console.Error.WriteLine("window benchmark: xvfb-run is not installed (Debian package xvfb)");
    return 1;
}

var root = Directory.CreateTempSubdirectory("window-bench-").FullName;
try
{
    var installed = Install(Path.Combine(root, "home"));
    if (installed is null) return 1;
    var script = Path.Combine(root, "menu.script");
    // Dismiss the first-run view, let the menu settle, then measure the plain menu.
    File.WriteAllText(script, $"seconds 0.5\nclick /Canvas/FirstRunView/Content/Card/Start\nseconds 1\nframes {Measured}\nquit\n");

    (string Name, string[] Command)[] builds =
    [
        ("installed build", [installed]),
        ("this build, dotnet corvelle.dll", ["dotnet", Path.Combine(AppContext.BaseDirectory, "corvelle.dll")]),
    ];
    var firstFrames = builds.Select(_ => new List<double>()).ToArray();
    double[] frames = [];
    // The builds take turns, so a machine that gets busier part way slows both alike.
    for (var run = 0; run < Runs; run++)
        for (var b = 0; b < builds.Length; b++)
        {
            if (Timings(builds[b].Command, script, Path.Combine(root, $"run{b}-{run}")) is not { } lines) return 1;
            firstFrames[b].Add(double.Parse(lines[0].Split(' ')[1], CultureInfo.InvariantCulture));
            if (b == 0 && run == 0) frames = lines.Skip(1).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).TakeLast(Measured).ToArray();
        }

    Array.Sort(frames);
    Console.WriteLine($"menu frame time at 540x960, {frames.Length} frames: median {frames[frames.Length / 2]:F2} ms, p95 {frames[(int)(frames.Length * 0.95)]:F2} ms, max {frames[^1]:F2} ms (target p95 < 8 ms)");
    for (var b = 0; b < builds.Length; b++)
    {
        var times = firstFrames[b].Order().ToArray();
        var target = b == 0 ? " (target <= 500 ms)" : "";
        Console.WriteLine($"process start to first drawn menu frame, {builds[b].Name}, {Runs} starts: median {times[Runs / 2]:F0} ms, slowest {times[^1]:F0} ms{target}");
    }
    return 0;
}
finally
{
    Directory.Delete(root, recursive: true);
}

// The build a user installs: scripts/install.sh, with the home folder it installs into set aside.
static string? Install(string home)
{
    var repo = AppContext.BaseDirectory;
    while (!File.Exists(Path.Combine(repo, "Corvelle.slnx"))) repo = Path.GetDirectoryName(repo) ?? throw new InvalidOperationException("the benchmark runs outside the repository");
    var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = repo };
    start.ArgumentList.Add(Path.Combine(repo, "scripts", "install.sh"));
    // The SDK keeps its own files and packages in the real home; only the installation goes to the other one.
    var realHome = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    start.Environment["DOTNET_CLI_HOME"] = realHome;
    start.Environment["NUGET_PACKAGES"] = Environment.GetEnvironmentVariable("NUGET_PACKAGES") ?? Path.Combine(realHome, ".nuget", "packages");
    start.Environment["HOME"] = Directory.CreateDirectory(home).FullName;
    start.Environment.Remove("XDG_DATA_HOME");
    using var install = Process.Start(start)!;
    var errors = install.StandardError.ReadToEndAsync();
    install.StandardOutput.ReadToEnd();
    install.WaitForExit();
    var program = Path.Combine(home, ".local", "bin", "corvelle");
    if (install.ExitCode == 0 && File.Exists(program)) return program;
    Console.Error.WriteLine($"window benchmark: scripts/install.sh failed ({install.ExitCode}): {errors.Result}");
    return null;
}

string[]? Timings(string[] command, string script, string data)
{
    var timings = data + ".timings";
    var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24" }.Concat(command).Concat(["--data-dir", data, "--script", script, "--timings", timings, "--size", "540x960"]))
        start.ArgumentList.Add(a);
    using var process = Process.Start(start)!;
    var errors = process.StandardError.ReadToEndAsync();
    process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode == 0 && File.Exists(timings)) return File.ReadAllLines(timings);
    Console.Error.WriteLine($"window benchmark: corvelle failed ({process.ExitCode}): {errors.Result}");
    return null;
}
