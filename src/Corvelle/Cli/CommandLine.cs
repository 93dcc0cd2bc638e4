using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Reflection;

namespace Corvelle.Cli;

/// <summary>
/// The `corvelle` command: with no sub-command it runs the app (a window, or `--headless`);
/// the sub-commands are the tools content authors use.
/// </summary>
/// <remarks>
/// Exit codes: 0 done, 1 the work failed (a file, the content, the display), 2 the command line is
/// wrong (one line on stderr, nothing started), 70 an internal error, 130 and 143 stopped by Ctrl+C
/// and SIGTERM (<see cref="QuitSignals"/>).
/// </remarks>
internal static class CommandLine
{
    public const int Failed = 1;
    public const int WrongUsage = 2;
    public const int InternalError = 70;

    /// <summary>The tools, in the order the top-level usage lists them.</summary>
    private static readonly ImmutableArray<SubCommand> Tools =
    [
        new ServeCommand(), new FetchCommand(), new ContentCommand(), new BundleCommand(), new BookCommand(),
        new Vision.DataSetCommand(), new Vision.TrackCommand(), new Vision.CalibrateCommand(), new Vision.CamerasCommand(),
    ];

    private static readonly FrozenDictionary<string, SubCommand> SubCommands = Tools.ToFrozenDictionary(t => t.Name, StringComparer.Ordinal);

    /// <summary>The names of the sub-commands, each of which the top-level usage shows.</summary>
    public static IEnumerable<string> SubCommandNames => Tools.Select(t => t.Name);

    /// <summary>The program's version, as <c>corvelle --version</c> prints it.</summary>
    public static string Version =>
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "unknown";

    public static int Run(string[] args)
    {
        SubCommand? command = null;
        try
        {
            if (args.Length > 0 && SubCommands.TryGetValue(args[0], out command))
            {
                if (args.Skip(1).Any(IsHelp))
                {
                    Console.WriteLine(command.Usage);
                    return 0;
                }
                return command.Run(args[1..]);
            }
            if (args is [var only] && IsHelp(only))
            {
                Console.WriteLine(Usage);
                return 0;
            }
            if (args is ["--version"])
            {
                Console.WriteLine($"corvelle {Version}");
                return 0;
            }
            return AppCommand.Run(args);
        }
        catch (UsageException e)
        {
            // A tool's own help has its whole usage; the program's lists the tools.
            Console.Error.WriteLine($"corvelle: {e.Message} (see corvelle{(command is null ? "" : " " + command.Name)} --help)");
            return WrongUsage;
        }
        catch (CommandFailedException e)
        {
            Console.Error.WriteLine($"corvelle: {e.Message}");
            return Failed;
        }
        catch (Exception e) when (Environment.GetEnvironmentVariable("CORVELLE_DEBUG") is null)
        {
            // A user gets one line; developers set CORVELLE_DEBUG to see the whole trace.
            Console.Error.WriteLine($"corvelle: internal error: {e.GetType().Name}: {e.Message}");
            return InternalError;
        }
    }

    private static bool IsHelp(string arg) => arg is "-h" or "--help";

    private const string AppForm = """
        corvelle [--headless [--fast]] [--scene NAME | --product TITLE] [--frames N] [--script FILE] [--log FILE]
                 [--data-dir DIR] [--dump-tree] [--content-url URL] [--website-url URL]
                 [--microphone FILE.wav] [--size WIDTHxHEIGHT] [--timings FILE]
                 [--trust-cert FILE] [--camera desk|INDEX|VIDEO] [--camera-size WIDTHxHEIGHT] [--desk-lens FOV,K1[,K2]]
                 [--check-layout] [--verbose]
        """;

    public static readonly string Usage =
        SubCommand.Format([AppForm, "corvelle --version", .. Tools.SelectMany(t => t.Listed)]) + "\n"
        + "Each command answers --help with its usage. Exit codes: 0 done, 1 failed, 2 wrong command line, 130 and 143 stopped by Ctrl+C and SIGTERM.";
}

/// <summary>A command line that cannot be run as given; the message says what is wrong, in one line.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>Work that cannot be done as asked (a file that cannot be read, a place that cannot be written); the message names it and the cause.</summary>
internal sealed class CommandFailedException(string message) : Exception(message);
