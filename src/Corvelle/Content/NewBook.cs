using System.Text.Json.Nodes;
using Kelvora.Platform.Storage;
using Kelvora.Vision;
using OpenCvSharp;

namespace Corvelle.Content;

/// <summary>What `corvelle book new` is asked to make.</summary>
/// <param name="Pages">One print PDF, or the page images in page order.</param>
internal sealed record BookRequest(string ContentFolder, string Title, IReadOnlyList<string> Pages, double WidthMetres, string Kind, string? Description);

/// <summary>A book that cannot be made as asked; the message says why, in one line.</summary>
internal sealed class BookException(string message) : Exception(message);

/// <summary>
/// Makes a product folder from a book's print pages: the pages' dataset, a cover from page 1, the
/// catalogue entry, and a starter object file that names the content schema. Everything is made in
/// a hidden folder beside the product's and renamed into place only when all of it is there, and
/// the title joins products.json last, so a failure leaves the content folder as it was.
/// </summary>
internal static class NewBook
{
    public const string DatasetsFolder = "datasets";
    public const string CoverName = "cover.png";
    public const string ProductFile = "product.json";

    /// <summary>The cover's longest side, in pixels: enough for the menu's list, small to download.</summary>
    private const int CoverSide = 512;

    /// <summary>Makes the product folder, telling <paramref name="report"/> how it goes and <paramref name="warnings"/> of pages that will track poorly; returns its path.</summary>
    /// <exception cref="BookException">The book cannot be made; nothing was changed.</exception>
    public static string Make(BookRequest request, TextWriter report, TextWriter warnings)
    {
        var content = Path.GetFullPath(request.ContentFolder);
        var product = Path.Combine(content, request.Title);
        if (File.Exists(content)) throw new BookException($"{content} is a file, not a content folder");
        if (Directory.Exists(product) || File.Exists(product))
            throw new BookException($"{product} already exists: choose another title, or move that folder away first");
        var listFile = Path.Combine(content, ProductList.FileName);
        JsonObject list;
        try
        {
            list = ProductList.Read(listFile);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            throw new BookException(e.Message);
        }

        // Made before anything is written: a build without its documentation stops here.
        string schema;
        try
        {
            schema = SchemaFile.Text();
        }
        catch (InvalidOperationException e)
        {
            throw new BookException($"the content schema cannot be made: {e.Message}");
        }

        var newContentFolder = !Directory.Exists(content);
        Directory.CreateDirectory(content);
        var staging = Path.Combine(content, $".{request.Title}.new-{Guid.NewGuid():N}");
        void Undo()
        {
            TryDelete(staging);
            if (newContentFolder && !Directory.EnumerateFileSystemEntries(content).Any()) TryDelete(content);
        }
        try
        {
            Fill(staging, request, report, warnings);
            // The rename fails if the folder appeared meanwhile; nothing of another's is overwritten.
            Directory.Move(staging, product);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or OpenCVException)
        {
            Undo();
            throw new BookException(e.Message);
        }
        catch
        {
            Undo();
            throw;
        }

        try
        {
            ProductList.Add(listFile, list, request.Title);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(product);
            throw new BookException($"{listFile} could not be written ({e.Message}); the book was not made");
        }
        report.WriteLine($"added '{request.Title}' to {listFile}");
        // The starter names the schema beside products.json; a newer program brings a newer one.
        var schemaFile = Path.Combine(content, SchemaFile.Name);
        try
        {
            AtomicFile.WriteAllText(schemaFile, schema);
            report.WriteLine($"wrote {schemaFile}: the object file's schema, for editors");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warnings.WriteLine($"corvelle: warning: {schemaFile} could not be written ({e.Message}); `corvelle content schema -o FILE` writes it");
        }
        return product;
    }

    private static void Fill(string folder, BookRequest request, TextWriter report, TextWriter warnings)
    {
        var pages = PageImages(folder, request, report);
        var datasets = Path.Combine(folder, DatasetsFolder);
        report.WriteLine($"training the pages' dataset ({pages.Count} page{(pages.Count == 1 ? "" : "s")})");
        var trained = DataSetBuilder.Build(request.Title, pages, request.WidthMetres, datasets, r => Vision.DataSetCommand.Print(r, report, warnings));
        report.WriteLine($"wrote {Path.Combine(DatasetsFolder, request.Title + ".xml")} and {request.Title}.dat");

        WriteCover(pages[0], Path.Combine(folder, CoverName));
        report.WriteLine($"wrote {CoverName} from the first page");

        var models = Path.Combine(folder, "assets", Path.GetDirectoryName(StarterObjects.PlaceholderModel)!);
        Directory.CreateDirectory(models);
        File.Copy(Path.Combine(Cli.AppCommand.AssetsPath, "Models", Path.GetFileName(StarterObjects.PlaceholderModel)), Path.Combine(models, Path.GetFileName(StarterObjects.PlaceholderModel)));
        var objects = Path.Combine(folder, "objects");
        Directory.CreateDirectory(objects);
        var schema = Path.Combine("..", "..", SchemaFile.Name);
        File.WriteAllText(Path.Combine(objects, request.Title + ".json"),
            JsonText.Of(StarterObjects.Document(request.Title, [.. trained.Select(t => t.Name)], request.WidthMetres, schema)));
        report.WriteLine($"wrote objects/{request.Title}.json: a placeholder model and the page's name on each page");

        // The menu says the page count beside the description, so the stand-in line does not repeat it.
        var description = request.Description ?? $"A new {request.Kind}.";
        File.WriteAllText(Path.Combine(folder, ProductFile),
            JsonText.Of(new JsonObject { ["description"] = description, ["kind"] = request.Kind, ["cover"] = CoverName }));

        // The renders of a PDF's pages were only the dataset's and the cover's source.
        var rendered = Path.Combine(folder, "pages");
        if (Directory.Exists(rendered)) Directory.Delete(rendered, recursive: true);
    }

    /// <summary>The pages as pictures: a PDF's rendered at print resolution, or the images as given.</summary>
    private static IReadOnlyList<string> PageImages(string folder, BookRequest request, TextWriter report)
    {
        if (!IsPdf(request.Pages[0])) return request.Pages;
        var pdf = request.Pages[0];
        report.WriteLine($"rendering the pages of {pdf} at {PdfPages.PrintDpi} dpi");
        var gate = new object();
        return PdfPages.Render(pdf, Path.Combine(folder, "pages"), (done, total) =>
        {
            lock (gate) report.WriteLine($"rendered {done} of {total} pages");
        });
    }

    public static bool IsPdf(string path) => Path.GetExtension(path).Equals(".pdf", StringComparison.OrdinalIgnoreCase);

    private static void WriteCover(string page, string cover)
    {
        using var image = ImageFile.Read(page, out var error) ?? throw new InvalidDataException(error);
        var scale = Math.Min(1.0, (double)CoverSide / Math.Max(image.Width, image.Height));
        using var small = image.Resize(new Size(Math.Max(1, (int)Math.Round(image.Width * scale)), Math.Max(1, (int)Math.Round(image.Height * scale))), 0, 0, InterpolationFlags.Area);
        Cv2.ImEncode(".png", small, out var png);
        File.WriteAllBytes(cover, png);
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind as a hidden folder; the product itself was not made.
        }
    }
}
