// Window benchmark, under Xvfb: the main menu's frame time (median and p95 over 600 frames at
// 540x960, drawn unthrottled so the figure is the frame's own work, not the display's rate) and
// the time from process start to the first drawn menu frame (median of five cold starts).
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
var script = Path.Combine(root, "menu.script");
// Dismiss the first-run view, let the menu settle, then measure the plain menu.
File.WriteAllText(script, $"seconds 0.5\nclick /Canvas/FirstRunView/Content/Card/Start\nseconds 1\nframes {Measured}\nquit\n");

var firstFrames = new List<double>();
double[] frames = [];
for (var run = 0; run < Runs; run++)
{
    var timings = Path.Combine(root, $"timings{run}.txt");
    var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "corvelle.dll"),
                 "--data-dir", Path.Combine(root, $"data{run}"), "--script", script, "--timings", timings, "--size", "540x960" })
        start.ArgumentList.Add(a);
    using var process = Process.Start(start)!;
    var errors = process.StandardError.ReadToEndAsync();
    process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0 || !File.Exists(timings))
    {
        Console.Error.WriteLine($"window benchmark: corvelle failed ({process.ExitCode}): {errors.Result}");
        return 1;
    }
    var lines = File.ReadAllLines(timings);
    firstFrames.Add(double.Parse(lines[0].Split(' ')[1], CultureInfo.InvariantCulture));
    if (run == 0) frames = lines.Skip(1).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).TakeLast(Measured).ToArray();
}
Directory.Delete(root, recursive: true);

Array.Sort(frames);
firstFrames.Sort();
Console.WriteLine($"menu frame time at 540x960, {frames.Length} frames: median {frames[frames.Length / 2]:F2} ms, p95 {frames[(int)(frames.Length * 0.95)]:F2} ms, max {frames[^1]:F2} ms (target p95 < 8 ms)");
Console.WriteLine($"process start to first drawn menu frame, {Runs} starts: median {firstFrames[Runs / 2]:F0} ms, slowest {firstFrames[^1]:F0} ms (target < 1500 ms)");
return 0;
