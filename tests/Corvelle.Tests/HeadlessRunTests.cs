/*
 * Starts the built program headless through CorvelleProcess and judges it from outside, by exit
 * code, output streams and the files it leaves behind. One test follows a good three-frame run;
 * the other feeds in one bad option value at a time.
 */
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
        // "data" appears twice because the program makes its own data folder inside the one it was
        // given.
        Assert.True(Directory.Exists(Path.Combine(dir, "data", "data", "content")));
    }

    [Theory]
    [InlineData("--data-dir", "/proc/corvelle-cannot-be-here", "Cannot create the folder")]
    [InlineData("--scene", "NoSuchScene", "could not be loaded")]
    [InlineData("--frames", "many", "--frames needs a whole number")]
    public void Bad_input_gets_one_clear_line_and_a_failing_exit(string option, string value, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("corvelle-run-").FullName;
        var args = new List<string> { "--headless", option, value };
        // The --data-dir case already brings its own value, so the option is added only for the
        // others.
        if (option != "--data-dir") args.AddRange(["--data-dir", dir]);
        var result = CorvelleProcess.Run(Timeout, args.ToArray());
        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains(expected, result.Errors);
        // .NET starts each stack frame with this text, so a dumped exception fails here.
        Assert.DoesNotContain("   at ", result.Errors);
    }
}
