/*
 * Runs the built program as a separate process and judges it by its exit code, output, log and
 * captured pictures. XvfbRun wraps a command in xvfb-run to give it a display of its own, and the
 * two attributes skip their tests where that tool is missing. Most tests write a script file that
 * ends in "quit", pass it on the command line with a new data folder, and then inspect what was
 * left behind. The last two do without Xvfb and cover the headless mode and an unreachable
 * display.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Corvelle.Tests;

/// <summary>A fact that needs a display: it runs the program under Xvfb, and is skipped where Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (XvfbRun.Path is null) Skip = "xvfb-run is not installed";
    }
}

/// <summary>A theory that needs a display, as <see cref="XvfbFactAttribute"/>.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (XvfbRun.Path is null) Skip = "xvfb-run is not installed";
    }
}

internal static class XvfbRun
{
    /// <summary>
    /// Searched once, when the class is first used; null when no folder on PATH holds the tool. Run
    /// relies on it being set, so callers need one of the Xvfb attributes.
    /// </summary>
    public static string? Path { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Select(d => System.IO.Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);

    public static CorvelleProcess.Result Corvelle(params string[] args) => Run(["dotnet", CorvelleProcess.ProgramPath, .. args]);

    /// <summary>Runs a bash script on a display of its own: for runs that drive the window from outside (xdotool, signals).</summary>
    public static CorvelleProcess.Result Bash(string script) => Run(["bash", "-c", script]);

    private static CorvelleProcess.Result Run(string[] command)
    {
        var start = new ProcessStartInfo(Path!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // "-a" searches upward from the server number for a free display; a random start keeps
        // runs that begin at the same moment from racing for the same one.
        var serverNumber = Random.Shared.Next(100, 30_000).ToString();
        // The text after "-s" is one argument that xvfb-run hands to the X server; the command to
        // run follows the options.
        foreach (var a in new[] { "-a", "-n", serverNumber, "-s", "-screen 0 1280x1024x24" }.Concat(command)) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. If they were read only after the wait, a
        // full pipe would block the program and the wait would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            // xvfb-run starts the X server and the program as children, so killing it alone could
            // leave them running.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the run under Xvfb did not finish");
        }
        return new CorvelleProcess.Result(process.ExitCode, output.Result, errors.Result);
    }
}

public class WindowRunTests
{
    private const string Visit = """
        seconds 0.5
        click /Canvas/FirstRunView/Content/Card/Start
        seconds 0.5
        capture {0}
        click /Canvas/Menu/Catalogue/Content/Product1
        seconds 0.5
        click /Canvas/CameraPrompt/Card/Allow
        seconds 1.5
        quit
        """;

    [XvfbFact]
    public void Scripted_visit_in_the_window_shows_the_first_run_once_and_opens_the_product()
    {
        var dir = Directory.CreateTempSubdirectory("corvelle-window-").FullName;
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "visit.script");
        var shot = Path.Combine(dir, "menu.png");
        File.WriteAllText(script, string.Format(Visit, shot));

        // Both runs use the same data folder, so the second starts with what the first saved
        // there.
        string[] Run(string log)
        {
            var result = XvfbRun.Corvelle("--script", script, "--log", log, "--data-dir", data, "--dump-tree");
            Assert.True(result.ExitCode == 0, result.Errors);
            Assert.Contains("scene ARScene", result.Output);
            return File.ReadAllLines(log);
        }

        var first = Run(Path.Combine(dir, "first.log"));
        string[] expected = ["Button pressed: Product1", "VerifyPermission()", "Callback.permissionWasGranted = true", "Camera verified", "Loading scene", "Progress0"];
        // Filtering keeps the log's own order and any repeats, so this checks that each expected
        // line comes once and in sequence, whatever is logged in between.
        Assert.Equal(expected, first.Where(expected.Contains));
        // The menu logs no errors; the AR scene does (its content server is not running here).
        Assert.DoesNotContain(first.TakeWhile(l => l != "Loading scene"), l => l.StartsWith("ERROR"));
        // No size is passed on the command line, so this is the window's default.
        Assert.Equal((540, 960), PngSize(shot));

        // The second start has no first-run view to dismiss.
        var second = Run(Path.Combine(dir, "second.log"));
        // A failed script line does not end the run: the later clicks still work, as the next
        // assertion shows.
        Assert.Contains("ERROR Script line 2: /Canvas/FirstRunView/Content/Card/Start is not on screen", second);
        Assert.Equal(expected, second.Where(expected.Contains));
    }

    [XvfbFact]
    public void Window_draws_plus_x_on_the_right_plus_y_up_and_the_ui_on_top()
    {
        var dir = Directory.CreateTempSubdirectory("corvelle-axes-").FullName;
        var script = Path.Combine(dir, "axes.script");
        var shot = Path.Combine(dir, "axes.png");
        File.WriteAllText(script, $"frames 3\ncapture {shot}\nquit\n");
        // AxesCheck is a scene of the tests' own, copied beside the program's scenes when they are built.
        var result = XvfbRun.Corvelle("--scene", "AxesCheck", "--size", "540x540", "--script", script, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(result.ExitCode == 0, result.Errors);
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            Raylib_cs.Color At(int x, int y) => Raylib_cs.Raylib.GetImageColor(image, x, y);
            Assert.Equal((540, 540), (image.Width, image.Height));
            // The picture is 540 square with its centre at 270, and its rows count downward, so
            // 270 - 140 is a point above the centre.
            Assert.Equal(new Raylib_cs.Color(255, 0, 0, 255), At(270 + 140, 270));
            Assert.Equal(new Raylib_cs.Color(0, 0, 255, 255), At(270 - 140, 270));
            Assert.Equal(new Raylib_cs.Color(0, 255, 0, 255), At(270, 270 - 140));
            Assert.Equal(new Raylib_cs.Color(0, 0, 0, 255), At(270, 270));
            // The corner pixel belongs to the interface, which must cover the scene.
            Assert.Equal(new Raylib_cs.Color(255, 255, 0, 255), At(10, 10));
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free.
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Headless_capture_is_a_clear_error_and_writes_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("corvelle-headless-").FullName;
        var script = Path.Combine(dir, "capture.script");
        File.WriteAllText(script, $"capture {Path.Combine(dir, "shot.png")}\nquit\n");
        var result = CorvelleProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--script", script, "--data-dir", Path.Combine(dir, "data"));
        // A capture that cannot be made is reported on the error stream but leaves the exit code
        // at 0.
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("capture", result.Errors);
        Assert.Contains("nothing is drawn with --headless", result.Errors);
        Assert.False(File.Exists(Path.Combine(dir, "shot.png")));
    }

    [Fact]
    public async Task Without_a_display_the_window_gives_one_clear_line_instead_of_crashing()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(CorvelleProcess.ProgramPath);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(Directory.CreateTempSubdirectory("corvelle-nodisplay-").FullName);
        // The test needs a display number that no X server answers to.
        start.Environment["DISPLAY"] = ":987";
        using var process = Process.Start(start)!;
        // Reading errors starts before output is awaited, so neither pipe can fill up and stall
        // the program.
        var errors = process.StandardError.ReadToEndAsync();
        await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(60)).Token);
        Assert.Equal(1, process.ExitCode);
        Assert.Equal("corvelle: cannot open a window: no X display could be reached (is DISPLAY set?); use --headless to run without one", (await errors).Trim());
    }

    private static (int, int) PngSize(string file)
    {
        // A PNG starts with an 8-byte signature whose bytes 1 to 3 spell "PNG", then the header
        // chunk's length and type. Width follows at byte 16 and height at byte 20, both
        // big-endian. A file shorter than 24 bytes throws here.
        var header = File.ReadAllBytes(file).AsSpan(0, 24);
        Assert.True(header[1..4].SequenceEqual("PNG"u8), "not a PNG file");
        return (BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..]));
    }
}
