using System.Collections.Frozen;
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

    private sealed record SubCommand(Func<string[], int> Run, string Usage);

    private static readonly FrozenDictionary<string, SubCommand> SubCommands = new Dictionary<string, SubCommand>(StringComparer.Ordinal)
    {
        ["serve"] = new(ServeCommand.Run, ServeCommand.Usage),
        ["fetch"] = new(FetchCommand.Run, FetchCommand.Usage),
        ["content"] = new(ContentCommand.Run, ContentCommand.Usage),
        ["bundle"] = new(BundleCommand.Run, BundleCommand.Usage),
        ["book"] = new(BookCommand.Run, BookCommand.Usage),
        ["dataset"] = new(Vision.DataSetCommand.Run, Vision.DataSetCommand.Usage),
        ["track"] = new(Vision.TrackCommand.Run, Vision.TrackCommand.Usage),
        ["calibrate"] = new(Vision.CalibrateCommand.Run, Vision.CalibrateCommand.Usage),
        ["cameras"] = new(Vision.CamerasCommand.Run, Vision.CamerasCommand.Usage),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The names of the sub-commands, each of which the top-level usage shows.</summary>
    public static IEnumerable<string> SubCommandNames => SubCommands.Keys;

    /// <summary>The program's version, as <c>corvelle --version</c> prints it.</summary>
    public static string Version =>
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "unknown";

    public static int Run(string[] args)
    {
        try
        {
            if (args.Length > 0 && SubCommands.TryGetValue(args[0], out var command))
            {
                if (args.Skip(1).Any(IsHelp))
                {
                    // Some usages carry their "usage:" already (those with several lines lay out under it).
                    Console.WriteLine(command.Usage.StartsWith("usage: ", StringComparison.Ordinal) ? command.Usage : $"usage: {command.Usage}");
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
            Console.Error.WriteLine($"corvelle: {e.Message} (see corvelle --help)");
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

    public static readonly string Usage = $"""
        usage: corvelle [--headless [--fast]] [--scene NAME | --product TITLE] [--frames N] [--script FILE] [--log FILE]
                        [--data-dir DIR] [--dump-tree] [--content-url URL] [--website-url URL]
                        [--microphone FILE.wav] [--size WIDTHxHEIGHT] [--timings FILE]
                        [--trust-cert FILE] [--camera desk|INDEX|VIDEO] [--camera-size WIDTHxHEIGHT] [--desk-lens FOV,K1[,K2]]
                        [--check-layout] [--verbose]
               corvelle --version
               {ServeCommand.Usage}
               {FetchCommand.Usage}
               {ContentCommand.Usage}
               corvelle bundle build|inspect|index ...   (corvelle bundle --help)
               {BookCommand.Usage}
               corvelle dataset build NAME IMAGE... --width METRES -o DIR
               {Vision.TrackCommand.Usage["usage: ".Length..]}
               corvelle calibrate --board COLSxROWS --square METRES (--camera INDEX | --input INPUT...) ...   (corvelle calibrate --help)
               corvelle calibrate --camera desk [--desk-lens FOV,K1[,K2]] [--headless] ...
               corvelle calibrate --print-board FILE.pdf
               {Vision.CamerasCommand.Usage["usage: ".Length..]}
        Each command answers --help with its usage. Exit codes: 0 done, 1 failed, 2 wrong command line, 130 and 143 stopped by Ctrl+C and SIGTERM.
        """;
}

/// <summary>A command line that cannot be run as given; the message says what is wrong.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>Work that cannot be done as asked (a file that cannot be read, a place that cannot be written); the message names it and the cause.</summary>
internal sealed class CommandFailedException(string message) : Exception(message);
