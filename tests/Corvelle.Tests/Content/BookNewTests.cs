using System.Text.Json;
using Corvelle.Content;
using Kelvora;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Scenes;
using Kelvora.Vision;
using OpenCvSharp;

namespace Corvelle.Tests.Content;

/// <summary>
/// `corvelle book new`, run as an author runs it: a print PDF (made by img2pdf) or page images
/// become a product folder whose dataset recognises camera-like frames of the print, whose starter
/// object file passes the schema and the bundle check, and whose title joins products.json; a book
/// that cannot be made is one line, the documented exit code, and nothing changed.
/// </summary>
public sealed class BookNewTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    private readonly string _work = Directory.CreateTempSubdirectory("corvelle-book-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_print_pdf_becomes_a_product_folder_whose_dataset_finds_its_pages_in_camera_frames()
    {
        var pages = PrintedBook.DrawPages(Path.Combine(_work, "print"), 11, 12, 13);
        var pdf = PrintedBook.MakePdf(Path.Combine(_work, "Harbour Tales.pdf"), pages);
        var library = Path.Combine(_work, "library");

        var made = CorvelleProcess.Run(Timeout, "book", "new", library, "--title", "harbour tales", "--pages", pdf, "--width", "0.21");

        Assert.True(made.ExitCode == 0, made.Errors);
        Assert.Equal("", made.Errors);
        // Progress while it renders and trains, and each page's rating.
        Assert.Contains("rendered 3 of 3 pages", made.Output);
        foreach (var n in new[] { 1, 2, 3 }) Assert.Contains($"page_{n}: tracking rating ", made.Output);
        var product = Path.Combine(library, "harbour tales");
        Assert.Equal(["cover.png", "product.json"], Directory.GetFiles(product).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(["assets", "datasets", "objects"], Directory.GetDirectories(product).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Nothing made on the way is left beside it.
        Assert.Equal(["content.schema.json", "products.json"], Directory.GetFiles(library).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal([product], Directory.GetDirectories(library));

        Assert.Equal("""{"products":["harbour tales"]}""", Compact(File.ReadAllText(Path.Combine(library, "products.json"))));
        // A stand-in description that does not repeat the page count the menu shows beside it.
        Assert.Equal("""{"description":"A new book.","kind":"book","cover":"cover.png"}""", Compact(File.ReadAllText(Path.Combine(product, "product.json"))));
        // The next steps, with commands a shell takes back as they stand.
        Assert.Contains($"preview it:  corvelle --product 'harbour tales' --source '{product}'\n", made.Output);
        Assert.Contains($"publish it:  corvelle content build --source {library} -o SITE", made.Output);
        Assert.Equal(SchemaFile.Text(), File.ReadAllText(Path.Combine(library, "content.schema.json")));

        // The cover is page 1, small: an A4 page 512 pixels high.
        using (var cover = Cv2.ImRead(Path.Combine(product, "cover.png")))
        using (var first = Cv2.ImRead(pages[0]))
        {
            Assert.Equal(new Size(362, 512), cover.Size());
            using var shrunk = first.Resize(cover.Size(), 0, 0, InterpolationFlags.Area);
            Assert.True(Cv2.Norm(shrunk, cover, NormTypes.L1) / cover.Total() / 3 < 6, "the cover is not the first page");
        }

        var description = DataSetDescription.Read(Path.Combine(product, "datasets", "harbour tales.xml"), out var error);
        Assert.True(description is not null, error);
        Assert.Equal(["page_1", "page_2", "page_3"], description.Targets.Select(t => t.Name));
        Assert.All(description.Targets, t => Assert.Equal(0.21, t.Width, 3));
        Assert.All(description.Targets, t => Assert.Equal(0.297, t.Height, 2));

        // The tracker finds page 2 in frames a webcam would give of the printed page (not the dataset's image).
        var frames = CameraFrames(pages[1], 0.21);
        var poses = Path.Combine(_work, "poses.jsonl");
        var tracked = CorvelleProcess.Run(Timeout, "track", "--dataset", description.XmlPath, "--input", frames, "--out", poses);
        Assert.True(tracked.ExitCode == 0, tracked.Errors);
        var found = File.ReadAllLines(poses).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("targets"))
            .Select(t => t.GetArrayLength() == 1 ? t[0].GetProperty("name").GetString() : null).ToList();
        Assert.True(found.Count(n => n == "page_2") >= found.Count - 1, string.Join(", ", found));

        // The starter object file names the schema, passes it, and passes the check a bundle's documents get, its model read.
        var objects = File.ReadAllText(Path.Combine(product, "objects", "harbour tales.json"));
        Assert.Empty(SchemaValidator.Problems(objects));
        using var document = JsonDocument.Parse(objects);
        Assert.Equal("../../content.schema.json", document.RootElement.GetProperty("$schema").GetString());
        var assets = Path.Combine(product, "assets");
        SceneCheck.Check(document.RootElement, new SceneBuildContext("harbour tales", KelvoraSystem.Types, isContent: true, strict: true,
            name => File.Exists(Path.Combine(assets, name)) ? Path.Combine(assets, name) : null), readAssets: true);
        var root = document.RootElement.GetProperty("objects")[0];
        Assert.Equal("harbour tales", root.GetProperty("name").GetString());
        var page2 = root.GetProperty("children")[1];
        Assert.Equal("page_2", page2.GetProperty("name").GetString());
        Assert.Contains("\"trackableName\":\"page_2\"", Compact(page2.GetRawText()));
        Assert.Contains("\"model\":\"models/placeholder.glb\"", Compact(page2.GetRawText()));
        Assert.Contains("\"text\":\"page_2\"", Compact(page2.GetRawText()));
    }

    [Fact]
    public void Page_images_join_a_library_and_a_page_that_will_track_poorly_says_what_to_do()
    {
        var library = Path.Combine(_work, "library");
        Directory.CreateDirectory(library);
        File.WriteAllText(Path.Combine(library, "products.json"), """{ "products": ["corvel poster"] }""");
        var print = Path.Combine(_work, "print");
        var pages = PrintedBook.DrawPages(print, 21);
        var blank = PrintedBook.DrawBlankPage(print, "back cover");

        var made = CorvelleProcess.Run(Timeout, "book", "new", library, "--title", "Sea Map", "--pages", pages[0], blank,
            "--width", "0.42", "--kind", "poster", "--description", "The coast from the lighthouse to the quay.");

        Assert.True(made.ExitCode == 0, made.Errors);
        Assert.Equal("corvelle: warning: 'back cover' has little texture and will be hard to recognise and follow; add detail, text or contrast to the page\n", made.Errors);
        Assert.DoesNotContain("rendered", made.Output);
        Assert.Equal("""{"products":["corvel poster","Sea Map"]}""", Compact(File.ReadAllText(Path.Combine(library, "products.json"))));
        Assert.Equal("""{"description":"The coast from the lighthouse to the quay.","kind":"poster","cover":"cover.png"}""",
            Compact(File.ReadAllText(Path.Combine(library, "Sea Map", "product.json"))));
        var description = DataSetDescription.Read(Path.Combine(library, "Sea Map", "datasets", "Sea Map.xml"), out _)!;
        Assert.Equal(["page-21", "back cover"], description.Targets.Select(t => t.Name));
        Assert.All(description.Targets, t => Assert.Equal(0.42, t.Width, 3));
        // The placeholder is sized to the printed page: twice an A4 page's width, twice the model.
        Assert.Contains("\"scale\":[2,2,2]", Compact(File.ReadAllText(Path.Combine(library, "Sea Map", "objects", "Sea Map.json"))));
    }

    /// <summary>Books that cannot be made: the exit code and the line that says why.</summary>
    public static TheoryData<string[], int, string> Refusals() => new()
    {
        { ["--title", "harbour tales", "--pages", "{pdf}", "--width", "0.21"], 1, "{library}/harbour tales already exists: choose another title, or move that folder away first" },
        { ["--title", "../escape", "--pages", "{pdf}", "--width", "0.21"], 2, "'../escape' cannot be a title: a title is a plain file name" },
        { ["--title", ".hidden", "--pages", "{pdf}", "--width", "0.21"], 2, "'.hidden' cannot be a title" },
        { ["--title", "a/b", "--pages", "{pdf}", "--width", "0.21"], 2, "'a/b' cannot be a title" },
        { ["--title", " padded", "--pages", "{pdf}", "--width", "0.21"], 2, "' padded' cannot be a title" },
        { ["--title", "Android", "--pages", "{pdf}", "--width", "0.21"], 2, "'Android' cannot be a title: the published folder holds files of that name" },
        { ["--title", "Corvel_Video.mp4", "--pages", "{pdf}", "--width", "0.21"], 2, "'Corvel_Video.mp4' cannot be a title" },
        { ["--title", "moon.cover.png", "--pages", "{pdf}", "--width", "0.21"], 2, "'moon.cover.png' cannot be a title" },
        { ["--pages", "{pdf}", "--width", "0.21"], 2, "book new needs --title TITLE" },
        { ["--title", "moon", "--width", "0.21"], 2, "book new needs --pages FILE.pdf or --pages IMAGE..." },
        { ["--title", "moon", "--pages", "{pdf}", "{work}/print/page-1.png", "--width", "0.21"], 2, "--pages takes one PDF, or page images, not both or several PDFs" },
        { ["--title", "moon", "--pages", "{pdf}"], 2, "--width METRES is needed" },
        { ["--title", "moon", "--pages", "{pdf}", "--width", "-1"], 2, "--width needs a width in metres, not '-1'" },
        { ["--title", "moon", "--pages", "{pdf}", "--width", "0.21", "--kind", "comic"], 2, "--kind is one of book, poster, demo, not 'comic'" },
        { ["--title", "moon", "--pages", "{work}/missing.pdf", "--width", "0.21"], 1, "no page file {work}/missing.pdf" },
        { ["--title", "moon", "--pages", "{work}/print", "--width", "0.21"], 1, "{work}/print is a folder, not a page" },
        { ["--title", "moon", "--pages", "{work}/notes.pdf", "--width", "0.21"], 1, "{work}/notes.pdf is not a PDF that can be read (pdfinfo: " },
        { ["--title", "moon", "--pages", "{work}/notes.png", "--width", "0.21"], 1, "{work}/notes.png is not an image of a kind read here (PNG, JPEG, BMP, TIFF or WebP)" },
        { ["--title", "moon", "--pages", "{work}/print/page-1.png", "{work}/print/.png", "--width", "0.21"], 1, "{work}/print/.png gives its page no name: name the image file after the page" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_book_that_cannot_be_made_says_why_in_one_line_and_changes_nothing(string[] options, int exitCode, string expected)
    {
        var library = LibraryWithOneBook(out var pdf);
        var before = Snapshot(library);
        string Fill(string text) => text.Replace("{pdf}", pdf).Replace("{work}", _work).Replace("{library}", library);
        File.WriteAllText(Path.Combine(_work, "notes.pdf"), "not a PDF but notes");
        File.WriteAllText(Path.Combine(_work, "notes.png"), "not a picture but notes");
        File.Copy(Path.Combine(_work, "print", "page-1.png"), Path.Combine(_work, "print", ".png"), overwrite: true);

        var result = CorvelleProcess.Run(Timeout, ["book", "new", library, .. options.Select(Fill)]);

        Assert.Equal(exitCode, result.ExitCode);
        Assert.Contains(Fill(expected), result.Errors);
        Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(before, Snapshot(library));
    }

    [Fact]
    public void A_library_whose_products_list_is_broken_is_named_and_left_as_it_is()
    {
        var library = Path.Combine(_work, "library");
        Directory.CreateDirectory(library);
        File.WriteAllText(Path.Combine(library, "products.json"), """{ "products": "moon" }""");
        var pages = PrintedBook.DrawPages(Path.Combine(_work, "print"), 31);
        var before = Snapshot(library);

        var result = CorvelleProcess.Run(Timeout, "book", "new", library, "--title", "moon", "--pages", pages[0], "--width", "0.21");

        Assert.Equal(1, result.ExitCode);
        Assert.Equal($"corvelle book: {Path.Combine(library, "products.json")}: needs a \"products\" list of titles\n", result.Errors);
        Assert.Equal(before, Snapshot(library));
    }

    [Fact]
    public void Without_pdftoppm_a_pdf_is_refused_with_the_package_to_install()
    {
        var library = LibraryWithOneBook(out var pdf);
        var before = Snapshot(library);
        // A PATH on which only the .NET host is found.
        var bin = Directory.CreateDirectory(Path.Combine(_work, "bin")).FullName;
        var dotnet = Environment.GetEnvironmentVariable("PATH")!.Split(':').Select(d => Path.Combine(d, "dotnet")).First(File.Exists);
        File.CreateSymbolicLink(Path.Combine(bin, "dotnet"), dotnet);

        var result = CorvelleProcess.RunWith(new Dictionary<string, string> { ["PATH"] = bin }, Timeout,
            "book", "new", library, "--title", "moon", "--pages", pdf, "--width", "0.21");

        Assert.Equal(1, result.ExitCode);
        Assert.Equal("corvelle book: pdfinfo is needed to read PDF pages: install Debian's poppler-utils (sudo apt-get install poppler-utils)\n", result.Errors);
        Assert.Equal(before, Snapshot(library));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_failure_part_way_leaves_the_library_as_it_was(int failingLine)
    {
        var library = Path.Combine(_work, "library");
        Directory.CreateDirectory(library);
        File.WriteAllText(Path.Combine(library, "products.json"), """{ "products": ["corvel poster"] }""");
        var pages = PrintedBook.DrawPages(Path.Combine(_work, "print"), 41);
        var before = Snapshot(library);
        // Output that breaks part way, as a closed pipe or a full disk does.
        using var output = new FailingWriter(failingLine);

        var problem = Assert.Throws<BookException>(() =>
            NewBook.Make(new BookRequest(library, "moon", pages, 0.21, "book", null), output, TextWriter.Null));

        Assert.Equal("the output is closed", problem.Message);
        Assert.Equal(before, Snapshot(library));

        // A content folder made for the book goes again with it.
        var fresh = Path.Combine(_work, "fresh library");
        Assert.Throws<BookException>(() =>
            NewBook.Make(new BookRequest(fresh, "moon", pages, 0.21, "book", null), new FailingWriter(failingLine), TextWriter.Null));
        Assert.False(Directory.Exists(fresh));
    }

    /// <summary>Takes lines until the given one, which fails.</summary>
    private sealed class FailingWriter(int failingLine) : StringWriter
    {
        private int _lines;

        public override void WriteLine(string? value)
        {
            if (++_lines == failingLine) throw new IOException("the output is closed");
            base.WriteLine(value);
        }
    }

    /// <summary>A library holding the book "harbour tales", made from images (quick), and a one-page print PDF beside it.</summary>
    private string LibraryWithOneBook(out string pdf)
    {
        var pages = PrintedBook.DrawPages(Path.Combine(_work, "print"), 1);
        pdf = PrintedBook.MakePdf(Path.Combine(_work, "moon.pdf"), pages);
        var library = Path.Combine(_work, "library");
        var made = CorvelleProcess.Run(Timeout, "book", "new", library, "--title", "harbour tales", "--pages", pages[0], "--width", "0.21");
        Assert.True(made.ExitCode == 0, made.Errors);
        return library;
    }

    /// <summary>Every file under the folder with its bytes' hash, in path order.</summary>
    private static string Snapshot(string folder) => string.Join("\n",
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => Path.GetRelativePath(folder, p) + (File.Exists(p) ? " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p))) : "/")));

    private static string Compact(string json) => JsonSerializer.Serialize(JsonDocument.Parse(json).RootElement);

    /// <summary>A few frames of the printed page on the virtual desk as a webcam sees it, as JPEG files; returns their folder.</summary>
    private string CameraFrames(string printedPage, double widthMetres)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_work, "frames")).FullName;
        using var desk = new VirtualDesk(640, 480, DeskConditions.Webcam);
        using (var page = Cv2.ImRead(printedPage)) desk.AddPage("print", page, widthMetres);
        // Held at an angle and moved slowly, as a reader holds a page up to the camera.
        for (var i = 0; i < 8; i++)
        {
            desk.Place("print", new PagePlacement(0.004 * i - 0.015, 0.002 * i, 0.45 + 0.005 * i, 25 - i, 5 + i));
            using var frame = desk.Render(i);
            Cv2.ImWrite(Path.Combine(folder, $"frame{i}.jpg"), frame, new ImageEncodingParam(ImwriteFlags.JpegQuality, 85));
        }
        return folder;
    }
}
