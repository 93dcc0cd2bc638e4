namespace Corvelle.Cli;

/// <summary>
/// The `corvelle` command: with no sub-command it runs the app (a window, or `--headless`);
/// the sub-commands are the tools content authors use.
/// </summary>
internal static class CommandLine
{
    private static readonly Dictionary<string, Func<string[], int>> SubCommands = new(StringComparer.Ordinal)
    {
        ["serve"] = ServeCommand.Run,
        ["fetch"] = FetchCommand.Run,
        ["content"] = ContentCommand.Run,
        ["bundle"] = BundleCommand.Run,
        ["dataset"] = Vision.DataSetCommand.Run,
        ["track"] = Vision.TrackCommand.Run,
        ["calibrate"] = Vision.CalibrateCommand.Run,
        ["cameras"] = Vision.CamerasCommand.Run,
    };

    public static int Run(string[] args)
    {
        try
        {
            if (args.Length > 0 && SubCommands.TryGetValue(args[0], out var command))
                return command(args[1..]);
            if (args.Length > 0 && args[0] is "-h" or "--help")
            {
                Console.WriteLine(Usage);
                return 0;
            }
            return AppCommand.Run(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"corvelle: {e.Message}");
            Console.Error.WriteLine("Try 'corvelle --help'.");
            return 2;
        }
        catch (Exception e) when (Environment.GetEnvironmentVariable("CORVELLE_DEBUG") is null)
        {
            // A user gets one line; developers set CORVELLE_DEBUG to see the whole trace.
            Console.Error.WriteLine($"corvelle: internal error: {e.GetType().Name}: {e.Message}");
            return 70;
        }
    }

    public static readonly string Usage = $"""
        usage: corvelle [--headless] [--scene NAME | --product TITLE] [--frames N] [--script FILE] [--log FILE]
                        [--data-dir DIR] [--dump-tree] [--content-url URL] [--website-url URL]
                        [--microphone FILE.wav] [--size WIDTHxHEIGHT] [--timings FILE]
                        [--trust-cert FILE] [--camera desk|INDEX|VIDEO] [--camera-size WIDTHxHEIGHT] [--desk-lens FOV,K1[,K2]]
               {ServeCommand.Usage}
               {FetchCommand.Usage}
               {ContentCommand.Usage}
               corvelle bundle build|inspect|index ...   (corvelle bundle --help)
               corvelle dataset build NAME IMAGE... --width METRES -o DIR
               {Vision.TrackCommand.Usage["usage: ".Length..]}
               corvelle calibrate --board COLSxROWS --square METRES (--camera INDEX|desk | --input INPUT...) ...   (corvelle calibrate --help)
               corvelle calibrate --print-board FILE.pdf
               {Vision.CamerasCommand.Usage["usage: ".Length..]}
        """;
}

/// <summary>A command line that cannot be run as given; the message says what is wrong.</summary>
internal sealed class UsageException(string message) : Exception(message);
