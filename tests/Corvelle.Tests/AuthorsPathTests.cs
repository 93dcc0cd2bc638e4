using System.Security.Cryptography;
using Corvelle.Tests.Content;
using Kelvora.Testing;
using Kelvora.Vision;
using OpenCvSharp;

namespace Corvelle.Tests;

/// <summary>
/// The author's path end to end, each step run as its user runs it: a library publishes with
/// `content build` and `corvelle serve` on loopback; a reader's Corvelle, with its own data folder,
/// starts and lists what the library offers; the author turns a print PDF into a book with `book
/// new` and publishes again; at the reader's next start the menu lists the new book, and choosing
/// it (its row, the camera gate) downloads it and tracks its pages in a webcam's view of the print.
/// The program itself learns of the book only from the content server: its own files never change.
/// </summary>
public sealed class AuthorsPathTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    private static readonly string Program = AppContext.BaseDirectory;
    private const string Title = "moon garden";
    private readonly string _work = Directory.CreateTempSubdirectory("corvelle-authors-path-").FullName;
    private string _url = "";
    private string _certificate = "";

    public void Dispose()
    {
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_print_pdf_becomes_a_book_that_a_reader_installed_before_it_finds_in_the_menu_downloads_and_tracks()
    {
        var installed = ProgramFiles();
        var library = Path.Combine(_work, "library");
        var site = Path.Combine(_work, "site");
        var print = Path.Combine(_work, "print");

        // The library as it stood: one book, published and served.
        Succeeds(CorvelleProcess.Run(Timeout, ["book", "new", library, "--title", "harbour tales", "--pages", .. PrintedBook.DrawPages(print, 51), "--width", "0.21"]));
        Succeeds(CorvelleProcess.Run(Timeout, "content", "build", "--source", library, "-o", site));
        using var server = CorvelleProcess.Start(Path.Combine(_work, "server home"), "serve", "--root", site, "--urls", "https://127.0.0.1:0");
        _url = After(server.ReadLineContaining("Serving ", Timeout), " at ");
        _certificate = After(server.ReadLineContaining("Certificate written to ", Timeout), "--trust-cert ")[..^1];

        // A reader's first start: the menu lists the one book.
        var pages = PrintedBook.DrawPages(print, 61, 62, 63);
        var camera = WebcamVideo(pages, 0.21);
        var first = Reader(camera, "first", """
            seconds 0.5
            click /Canvas/FirstRunView/Content/Card/Start
            waitfortext harbour tales
            quit
            """);
        Assert.Contains(first, l => l.EndsWith("catalogue.json lists 1 products.", StringComparison.Ordinal));

        // The author's new book, from the print PDF, published beside it.
        var pdf = PrintedBook.MakePdf(Path.Combine(_work, "Moon Garden.pdf"), pages);
        Succeeds(CorvelleProcess.Run(Timeout, "book", "new", library, "--title", Title, "--pages", pdf, "--width", "0.21",
            "--description", "A night in the garden, page by page."));
        Succeeds(CorvelleProcess.Run(Timeout, "content", "build", "--source", library, "-o", site));

        // The reader's next start: the new book's row, the camera gate, the download, then each page
        // held up to the camera in turn shows its content.
        var second = Reader(camera, "second", $"""
            waitfortext {Title}
            clicktext {Title}
            seconds 0.5
            click /Canvas/CameraPrompt/Card/Allow
            waitforpage page_1
            waitforpage page_2
            waitforpage page_3
            quit
            """);
        Assert.Contains(second, l => l.EndsWith("catalogue.json lists 2 products.", StringComparison.Ordinal));
        Assert.Contains("Button pressed: Product1", second);
        Assert.Contains($"Downloading for: {Title}", second);
        Assert.Contains($"{Title} Completed", second);
        foreach (var page in new[] { "page_1", "page_2", "page_3" }) Assert.Contains($"Trackable {page} TRACKED -- NORMAL", second);
        Assert.Equal(File.ReadAllBytes(Path.Combine(site, "version1", "Android", Title)),
            File.ReadAllBytes(Path.Combine(_work, "reader", "data", "content", "Android", Title)));

        Assert.Equal(installed, ProgramFiles());
    }

    /// <summary>Runs the reader's Corvelle with its script to the end; its log lines.</summary>
    private string[] Reader(string camera, string name, string script)
    {
        var scriptFile = Path.Combine(_work, name + ".script");
        File.WriteAllText(scriptFile, script);
        var log = Path.Combine(_work, name + ".log");
        // The frame cap only ends a run whose script waits for what never comes.
        var run = CorvelleProcess.Run(Timeout, "--headless", "--frames", "3600", "--data-dir", Path.Combine(_work, "reader"),
            "--content-url", _url, "--trust-cert", _certificate, "--camera", camera, "--script", scriptFile, "--log", log);
        Assert.True(run.ExitCode == 0, run.Errors);
        var lines = File.ReadAllLines(log);
        Assert.True(!lines.Any(l => l.Contains("Script line", StringComparison.Ordinal)), string.Join("\n", lines.Where(l => l.Contains("Script line", StringComparison.Ordinal))));
        return lines;
    }

    private static void Succeeds(CorvelleProcess.Result result) => Assert.True(result.ExitCode == 0, result.Errors);

    private static string After(string? line, string marker)
    {
        Assert.NotNull(line);
        return line[(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..];
    }

    /// <summary>Every file the program ships beside itself (its assets and sample content), with a hash of its bytes.</summary>
    private static string ProgramFiles() => string.Join("\n",
        new[] { "assets", "content" }.SelectMany(f => Directory.EnumerateFiles(Path.Combine(Program, f), "*", SearchOption.AllDirectories))
            .Order(StringComparer.Ordinal)
            .Select(p => $"{Path.GetRelativePath(Program, p)} {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p)))}"));

    /// <summary>
    /// A webcam's view of the printed pages, held up one after the other, each swaying a little, as a
    /// video file: the desk renders each print with paper tones, light, blur, noise and compression.
    /// The frames run at the app's pace from the product's scene on, download included, so the tour
    /// goes round five times: pages are still to come once the book has arrived.
    /// </summary>
    private string WebcamVideo(IReadOnlyList<string> printedPages, double widthMetres)
    {
        const int FramesPerPage = 90;
        var video = Path.Combine(_work, "webcam.avi");
        using var desk = new VirtualDesk(640, 480, DeskConditions.Webcam);
        for (var p = 0; p < printedPages.Count; p++)
            using (var image = Cv2.ImRead(printedPages[p])) desk.AddPage($"print {p}", image, widthMetres);
        using var writer = new VideoWriter(video, FourCC.MJPG, 30, new Size(640, 480));
        Assert.True(writer.IsOpened());
        var index = 0L;
        for (var round = 0; round < 5; round++)
            for (var p = 0; p < printedPages.Count; p++)
            {
                desk.Hide();
                for (var i = 0; i < FramesPerPage; i++)
                {
                    var sway = Math.Sin(i * Math.PI / FramesPerPage);
                    desk.Place($"print {p}", new PagePlacement(0.01 * sway - 0.005, 0.005 * sway, 0.42 + 0.03 * sway, 18 + 6 * sway, 4 - 3 * sway));
                    using var frame = desk.Render(index++);
                    writer.Write(frame);
                }
            }
        return video;
    }
}
