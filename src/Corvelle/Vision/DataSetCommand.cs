/*
 * Checks the whole command line before the dataset build starts, then prints what the build
 * reports. Run takes the name and images from the positional arguments, gets the page width from
 * Width and settles the output folder, and only then calls DataSetBuilder.Build. Each report it
 * returns goes through Print, with ratings on standard output and warnings on standard error.
 */
using System.Globalization;
using Corvelle.Cli;
using Kelvora.Vision;

namespace Corvelle.Vision;

/// <summary>`corvelle dataset build NAME IMAGE... --width METRES -o DIR`: trains a dataset from page images.</summary>
internal sealed class DataSetCommand : SubCommand
{
    public override string Name => "dataset";

    protected override IReadOnlyList<string> Forms => ["corvelle dataset build NAME IMAGE... --width METRES -o DIR"];

    public override int Run(string[] args)
    {
        var options = Options.Parse(Command(args, "build").After, [], ["--width", "-o"]);
        // One positional argument is the name, so two is the least that leaves an image to train
        // from.
        if (options.Positional.Count < 2) throw WrongUsage();
        var name = options.Positional[0];
        // The name becomes NAME.xml and NAME.dat: it must be a visible plain file name.
        if (!Kelvora.Platform.Net.FileNames.IsPlainName(name) || name.StartsWith('.'))
            throw new UsageException($"'{Kelvora.Platform.Logging.UntrustedText.Quote(name)}' is not a dataset name (a plain file name, not starting with '.')");
        var images = options.Positional.Skip(1).ToList();
        var width = Width(options);
        var output = Outputs.Folder(options.Get("-o") ?? throw new UsageException("-o DIR is needed: where the dataset goes"));
        // The returned paths are dropped: the calls are made here so that whatever they throw ends
        // the command before the build starts.
        foreach (var file in new[] { name + ".xml", name + ".dat" }) Outputs.File(Path.Combine(output, file), makesFolders: true);

        List<DataSetBuilder.TargetReport> reports;
        try
        {
            reports = DataSetBuilder.Build(name, images, width, output);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // Data and file failures end the command with their own message; other exception types
            // pass through unchanged.
            throw new CommandFailedException(e.Message);
        }
        foreach (var r in reports) Print(r, Console.Out, Console.Error);
        Console.WriteLine($"wrote {Path.Combine(output, name + ".xml")} and {name}.dat ({reports.Count} targets)");
        return 0;
    }

    /// <summary>The printed width of the pages, from --width METRES.</summary>
    public static double Width(Options options)
    {
        var text = options.Get("--width") ?? throw new UsageException("--width METRES is needed: the printed width of the pages");
        // The range pattern also refuses NaN, which parses as a number but fails both comparisons.
        // "0.21" gives 0.21, while "0", "21" and "0,21" are refused.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var width) || !(width is > 0 and <= 10))
            throw new UsageException($"--width needs a width in metres, not '{text}'");
        return width;
    }

    /// <summary>A page's rating, and what to do about a page that will track poorly.</summary>
    public static void Print(DataSetBuilder.TargetReport r, TextWriter output, TextWriter warnings)
    {
        output.WriteLine($"{r.Name}: tracking rating {r.Rating}");
        if (r.IsPoor)
            warnings.WriteLine($"corvelle: warning: '{r.Name}' has little texture and will be hard to recognise and follow; add detail, text or contrast to the page");
    }
}
