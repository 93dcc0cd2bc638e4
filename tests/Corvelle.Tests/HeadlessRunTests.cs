/*
 * Runs the program as a separate process in headless mode and judges it from outside, by its exit
 * code, its output and the files it leaves. Each test works in a new temporary folder and passes a
 * data folder on the command line, so runs share no state. CorvelleProcess.Run is given the same
 * 60-second limit each time.
 */
using OpenCvSharp;

namespace Corvelle.Tests;

public class HeadlessRunTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void Headless_run_loads_a_scene_writes_the_log_and_dumps_the_tree()
    {
        var dir = Directory.CreateTempSubdirectory("corvelle-run-").FullName;
        var log = Path.Combine(dir, "out.log");
        var result = CorvelleProcess.Run(Timeout, "--headless", "--scene", "Boot", "--frames", "3", "--log", log, "--data-dir", Path.Combine(dir, "data"), "--dump-tree");
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("/Defines [active] Defines", result.Output);
        Assert.StartsWith("Content URL", File.ReadAllLines(log)[0]);
        // The first "data" is the folder named on the command line; the program makes
        // "data/content" below it.
        Assert.True(Directory.Exists(Path.Combine(dir, "data", "data", "content")));
    }

    [Fact]
    public void A_photo_still_being_saved_when_the_script_quits_is_whole_on_disk_once_the_run_ends()
    {
        var dir = Directory.CreateTempSubdirectory("corvelle-run-").FullName;
        var script = Path.Combine(dir, "photo.script");
        // Two frames after the press: the shared copy is written and the gallery's copy has just begun.
        File.WriteAllText(script, "frames 5\nclicktext Take photo\nframes 2\nquit\n");
        var data = Path.Combine(dir, "data");

        var result = CorvelleProcess.Run(Timeout, "--headless", "--scene", "MediaDemo", "--script", script, "--data-dir", data);

        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.DoesNotContain("left unfinished", result.Output);
        var shared = Path.Combine(data, "cache", "shared img.png");
        // Exactly one photo may be in the gallery folder; its name is not known beforehand, so it
        // is taken from the listing.
        var photo = Assert.Single(Directory.GetFiles(Path.Combine(data, "Pictures", "Corvelle")));
        foreach (var file in new[] { shared, photo })
        {
            // ImRead returns an empty picture instead of throwing when it cannot decode a file, so
            // the size check also catches an unreadable one.
            using var picture = Cv2.ImRead(file, ImreadModes.Unchanged);
            Assert.Equal((540, 960), (picture.Cols, picture.Rows));
        }
        Assert.Empty(Directory.GetFiles(data, "*.part", SearchOption.AllDirectories));
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Each row breaks one option. Nothing can create a folder under /proc, not even root, so the
    /// first row fails on any Linux account.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "/proc/corvelle-cannot-be-here", "Cannot create the folder")]
    [InlineData("--scene", "NoSuchScene", "could not be loaded")]
    [InlineData("--frames", "many", "--frames needs a whole number")]
    public void Bad_input_gets_one_clear_line_and_a_failing_exit(string option, string value, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("corvelle-run-").FullName;
        var args = new List<string> { "--headless", option, value };
        // The row that tests --data-dir already supplies it; the others get a usable folder so
        // that only their own option is wrong.
        if (option != "--data-dir") args.AddRange(["--data-dir", dir]);
        var result = CorvelleProcess.Run(Timeout, args.ToArray());
        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains(expected, result.Errors);
        // .NET stack trace lines begin with "   at ", so this shows that no raw exception reached
        // the user.
        Assert.DoesNotContain("   at ", result.Errors);
    }
}
