/*
 * Starts the program with help requests, wrong arguments and one plain headless run, and checks
 * what reaches each stream and which exit code comes back. Each case is a separate process, so the
 * text is what a user would see. Errors are expected as a single line on stderr, and for a tool's
 * command line that line also points to the tool's help. The last test calls AppSettings.BaseOf
 * directly, without a process.
 */
using Corvelle.Cli;

namespace Corvelle.Tests;

/// <summary>What a user reads from the command line: usage, versions, and wrong arguments refused before anything starts.</summary>
public class CommandLineTests
{
    /// <summary>
    /// The limit for one start of the program, not for a whole test.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData("serve")]
    [InlineData("fetch")]
    [InlineData("content", "build")]
    [InlineData("bundle", "build")]
    [InlineData("dataset", "build")]
    [InlineData("track")]
    [InlineData("book", "new")]
    [InlineData("calibrate")]
    [InlineData("cameras")]
    public void Every_subcommand_answers_help_with_its_usage(params string[] command)
    {
        // --help goes after the full command, so for "content build" it is the subcommand that is
        // asked; the usage still begins with the first word, command[0].
        var result = CorvelleProcess.Run(Timeout, [.. command, "--help"]);
        Assert.Equal(0, result.ExitCode);
        Assert.Matches($@"^usage: corvelle {command[0]}\b", result.Output);
        // One "usage:" leads the forms; each further form sits under the first.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(result.Output, "usage:"));
        // The seven spaces are as wide as "usage: ", which lines the forms up. The space added to
        // the form lets one without arguments match a prefix that ends in a space.
        Assert.All(result.Output.Split('\n').Skip(1).Where(l => l.TrimStart().StartsWith("corvelle ", StringComparison.Ordinal)),
            form => Assert.StartsWith($"       corvelle {command[0]} ", form + " "));
        Assert.Empty(result.Errors);
    }

    [Theory]
    // A tool with nothing after its name, or a command it does not have, says what it takes.
    [InlineData("bundle needs a command: build, inspect or index", "bundle")]
    [InlineData("unknown content command 'bogus'", "content", "bogus")]
    [InlineData("calibrate needs the printed board: --board COLSxROWS --square METRES", "calibrate")]
    [InlineData("usage: corvelle dataset build NAME IMAGE... --width METRES -o DIR", "dataset")]
    [InlineData("usage: corvelle book new CONTENT_DIR --title TITLE", "book", "old")]
    [InlineData("usage: corvelle cameras", "cameras", "0")]
    // What is wrong with a command line it has.
    [InlineData("calibrate needs either --camera or --input", "calibrate", "--board", "10x7", "--square", "0.025")]
    [InlineData("--board and --square go together", "calibrate", "--board", "10x7")]
    [InlineData("book new needs CONTENT_DIR", "book", "new", "--title", "moon")]
    [InlineData("usage: corvelle track --dataset DIR/NAME.xml", "track", "--dataset", "pages.xml")]
    [InlineData("unexpected argument 'site'", "serve", "--root", ".", "site")]
    [InlineData("fetch needs --to DIR", "fetch", "https://127.0.0.1:1/x")]
    [InlineData("give exactly one bundle file", "bundle", "inspect")]
    public void A_wrong_tool_command_line_is_one_line_that_points_to_the_tools_help(string message, params string[] args)
    {
        var result = CorvelleProcess.Run(Timeout, args);
        // Usage errors go to stderr alone, so a script that reads stdout gets nothing it could
        // take for a result.
        Assert.Equal(CommandLine.WrongUsage, result.ExitCode);
        Assert.Empty(result.Output);
        // Dropping empty entries removes the piece after the final newline, so Single counts real
        // lines only.
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"corvelle: {message}", line);
        // The hint names the tool and not its subcommand: "book old" points to corvelle book
        // --help.
        Assert.EndsWith($" (see corvelle {args[0]} --help)", line);
    }

    [Fact]
    public void Version_and_help_are_printed_without_starting_anything()
    {
        var version = CorvelleProcess.Run(Timeout, "--version");
        Assert.Equal(0, version.ExitCode);
        // The anchors allow three numbers and one newline and nothing else, so a stray log line
        // would fail here.
        Assert.Matches(@"^corvelle \d+\.\d+\.\d+\n$", version.Output);
        var help = CorvelleProcess.Run(Timeout, "--help");
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("Exit codes: 0 done, 1 failed, 2 wrong command line, 130 and 143 stopped by Ctrl+C and SIGTERM.", help.Output);
        // Every command is listed, so a reader of the help finds them all.
        Assert.All(CommandLine.SubCommandNames, name => Assert.Matches($@"\n       corvelle {name}\b", help.Output));
    }

    /// <summary>
    /// The exit code separates two kinds of error. WrongUsage means the arguments themselves are
    /// malformed or contradict each other; Failed means they are well formed but name something
    /// that is not there, such as the video file or the product 'corvel postr'.
    /// </summary>
    [Theory]
    [InlineData(CommandLine.WrongUsage, "--frames needs a whole number, not 'abc'", "--headless", "--frames", "abc")]
    [InlineData(CommandLine.WrongUsage, "--frames needs a value", "--headless", "--frames")]
    [InlineData(CommandLine.WrongUsage, "unknown option --franes", "--headless", "--franes", "3")]
    [InlineData(CommandLine.Failed, "there is no video file '/nonexistent.mp4'", "--headless", "--camera", "/nonexistent.mp4")]
    [InlineData(CommandLine.WrongUsage, "--size needs WIDTHxHEIGHT", "--size", "wide")]
    [InlineData(CommandLine.WrongUsage, "give --scene or --product, not both", "--headless", "--scene", "MainMenu", "--product", "corvel demo")]
    [InlineData(CommandLine.WrongUsage, "--fast is for --headless runs", "--fast")]
    [InlineData(CommandLine.Failed, "the content server has no product 'corvel postr' (it offers: 'corvel demo', 'corvel picture book', 'corvel poster')",
        "--headless", "--product", "corvel postr")]
    public void A_wrong_argument_is_one_line_on_stderr_and_its_exit_code_with_nothing_started(int exitCode, string message, params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("corvelle-args-").FullName;
        // The data folder comes after the case's arguments. In the case that ends with --frames,
        // the next word is therefore --data-dir, and the program must report a missing value and
        // not take that option as the number.
        var result = CorvelleProcess.Run(Timeout, [.. args, "--data-dir", dir]);
        Assert.Equal(exitCode, result.ExitCode);
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("corvelle: ", line);
        Assert.Contains(message, line);
        // No scene ran: the first thing one logs is the content URL.
        Assert.DoesNotContain("Content URL", result.Output);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_normal_headless_start_writes_nothing_on_stderr()
    {
        var dir = Directory.CreateTempSubdirectory("corvelle-quiet-").FullName;
        // --fast is accepted here because the run is headless, and the frame count makes the
        // program end by itself.
        var result = CorvelleProcess.Run(Timeout, "--headless", "--fast", "--frames", "30", "--data-dir", dir);
        Assert.Equal(0, result.ExitCode);
        Assert.Empty(result.Errors);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The version is removed only as a whole last segment: /corvelle/version1 becomes /corvelle/,
    /// while /version10 stays and merely gains its closing slash. An address already in base form
    /// comes back unchanged.
    /// </summary>
    [Theory]
    // The log names the content URL (the base and the content version); given back, it means the same server.
    [InlineData("https://content.example.org/corvelle/version1", "https://content.example.org/corvelle/")]
    [InlineData("https://content.example.org/corvelle/version1/", "https://content.example.org/corvelle/")]
    [InlineData("https://content.example.org/corvelle/", "https://content.example.org/corvelle/")]
    [InlineData("https://content.example.org/corvelle", "https://content.example.org/corvelle/")]
    [InlineData("https://content.example.org/version10", "https://content.example.org/version10/")]
    [InlineData("", "")]
    public void The_content_url_accepts_the_form_the_log_prints(string given, string baseUrl) =>
        Assert.Equal(baseUrl, AppSettings.BaseOf(given));
}
