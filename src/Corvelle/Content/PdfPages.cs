using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Corvelle.Content;

/// <summary>
/// A print PDF's pages as PNG pictures at print resolution, rendered by poppler's pdftoppm
/// (Debian's poppler-utils), page by page, several at a time. The programs get an argument list,
/// never a shell line, and the PDF by its full path, so no file name can be read as an option.
/// </summary>
internal static partial class PdfPages
{
    public const string Package = "poppler-utils";

    /// <summary>Print resolution, in dots per inch.</summary>
    public const int PrintDpi = 300;

    /// <summary>The longest side a page is rendered at: a poster at print resolution would be far larger than tracking or a cover needs.</summary>
    public const int MaxSide = 4096;

    /// <summary>A page that takes longer than this is taken to be one pdftoppm cannot finish.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Renders every page of <paramref name="pdf"/> into <paramref name="folder"/> as "page_1.png",
    /// "page_2.png" and so on, and returns them in page order. <paramref name="rendered"/> hears of
    /// each page as it is done (how many are done and the page count), from the thread that rendered it.
    /// </summary>
    /// <exception cref="BookException">A program is missing, or the PDF cannot be read or rendered.</exception>
    public static List<string> Render(string pdf, string folder, Action<int, int> rendered)
    {
        pdf = Path.GetFullPath(pdf);
        var sizes = PageSizes(pdf);
        Directory.CreateDirectory(folder);
        var pages = Enumerable.Range(1, sizes.Count).Select(n => Path.Combine(folder, $"page_{n}.png")).ToList();
        var done = 0;
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) };
        try
        {
            Parallel.For(0, sizes.Count, options, i =>
            {
                // 72 points to the inch: the resolution that keeps the page's long side within MaxSide.
                var dpi = Math.Min(PrintDpi, MaxSide * 72.0 / Math.Max(sizes[i].Width, sizes[i].Height));
                var number = (i + 1).ToString(CultureInfo.InvariantCulture);
                Run("pdftoppm", ["-png", "-r", dpi.ToString("0.###", CultureInfo.InvariantCulture), "-f", number, "-l", number, "-singlefile", pdf, pages[i][..^".png".Length]],
                    $"page {number} of {pdf} could not be rendered");
                rendered(Interlocked.Increment(ref done), sizes.Count);
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.All(x => x is BookException))
        {
            throw e.InnerExceptions[0];
        }
        return pages;
    }

    /// <summary>Each page's size in points, from pdfinfo.</summary>
    private static List<(double Width, double Height)> PageSizes(string pdf)
    {
        var info = Run("pdfinfo", ["-f", "1", "-l", int.MaxValue.ToString(CultureInfo.InvariantCulture), pdf], $"{pdf} is not a PDF that can be read");
        var sizes = PageSize().Matches(info)
            .Select(m => (double.Parse(m.Groups["w"].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups["h"].Value, CultureInfo.InvariantCulture)))
            .ToList();
        if (sizes.Count == 0) throw new BookException($"{pdf} has no pages");
        if (sizes.Any(s => !(s.Item1 > 0 && s.Item2 > 0))) throw new BookException($"{pdf} has a page of no size");
        return sizes;
    }

    [GeneratedRegex(@"^Page\s+\d+\s+size:\s+(?<w>[0-9.]+) x (?<h>[0-9.]+) pts", RegexOptions.Multiline)]
    private static partial Regex PageSize();

    /// <summary>Runs one of poppler's programs; its standard output, or a failure naming <paramref name="failure"/> and the program's last word.</summary>
    private static string Run(string program, string[] arguments, string failure)
    {
        var start = new ProcessStartInfo(Find(program)) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        // Numbers in the output with a decimal point, whatever the user's locale.
        start.Environment["LC_ALL"] = "C";
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            process.Kill(entireProcessTree: true);
            throw new BookException($"{failure}: {program} did not finish in {Patience.TotalMinutes:0} minutes");
        }
        if (process.ExitCode == 0) return output.Result;
        var said = errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        throw new BookException(said is null ? failure : $"{failure} ({program}: {said})");
    }

    /// <summary>The program's path on PATH; a missing one names the package it comes with.</summary>
    private static string Find(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(folder, program);
            if (File.Exists(path)) return path;
        }
        throw new BookException($"{program} is needed to read PDF pages: install Debian's {Package} (sudo apt-get install {Package})");
    }
}
