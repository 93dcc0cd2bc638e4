using Corvelle.Content;
using Kelvora.Platform;

namespace Corvelle.Cli;

/// <summary>
/// `corvelle book new CONTENT_DIR --title TITLE --pages FILE.pdf|IMAGE... --width METRES`: starts a
/// product from a book's print pages.
/// </summary>
internal static class BookCommand
{
    public const string Usage = "corvelle book new CONTENT_DIR --title TITLE --pages FILE.pdf|IMAGE... --width METRES [--kind book|poster|demo] [--description TEXT]";

    private static readonly string[] Kinds = ["book", "poster", "demo"];

    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] != "new") throw new UsageException($"usage: {Usage}");
        var request = Parse(args[1..]);
        foreach (var page in request.Pages)
            if (RegularFile.SizeOf(page) is null)
            {
                Console.Error.WriteLine($"corvelle: {(Directory.Exists(page) ? $"{page} is a folder, not a page" : $"no page file {page}")}");
                return CommandLine.Failed;
            }
        try
        {
            var folder = NewBook.Make(request, Console.Out, Console.Error);
            Console.WriteLine($"made {folder}: preview it with corvelle --product \"{request.Title}\" --source \"{folder}\"");
            return 0;
        }
        catch (Exception e) when (e is BookException or IOException)
        {
            Console.Error.WriteLine($"corvelle book: {e.Message}");
            return CommandLine.Failed;
        }
    }

    private static BookRequest Parse(string[] args)
    {
        var options = Options.Parse(args, [], ["--title", "--pages", "--width", "--kind", "--description"]);
        if (options.Positional.Count == 0) throw new UsageException($"book new needs the content folder: {Usage}");
        var content = options.Positional[0];
        var title = options.Get("--title") ?? throw new UsageException("book new needs --title TITLE: the product's title, also its folder's name");
        if (ProductList.TitleProblem(title) is { } problem) throw new UsageException($"'{UntrustedText.Quote(title)}' cannot be a title: {problem}");
        // As with track's --input, the pages after the first come without the option before each.
        var pages = options.GetAll("--pages").Concat(options.Positional.Skip(1)).ToList();
        if (pages.Count == 0) throw new UsageException("book new needs --pages FILE.pdf or --pages IMAGE...: the book's print pages");
        if (pages.Any(NewBook.IsPdf) && pages.Count > 1) throw new UsageException("--pages takes one PDF, or page images, not both or several PDFs");
        var width = Vision.DataSetCommand.Width(options);
        var kind = options.Get("--kind") ?? "book";
        if (!Kinds.Contains(kind, StringComparer.Ordinal)) throw new UsageException($"--kind is one of {string.Join(", ", Kinds)}, not '{UntrustedText.Quote(kind)}'");
        var description = options.Get("--description");
        if (description is not null && (description.Trim().Length == 0 || description.Any(char.IsControl)))
            throw new UsageException("--description is one line of text a reader sees under the title");
        return new BookRequest(content, title, pages, width, kind, description);
    }
}
