/*
 * Starts a new product from a book's print pages and tells the author what to do next. Parse turns
 * the arguments into a BookRequest, Run checks that the page files exist, NewBook.Make creates the
 * product folder, and NextSteps builds the closing text from that folder's path. Wrong arguments
 * leave as UsageException and missing pages as CommandFailedException, which CommandLine.Run turns
 * into exit codes 2 and 1.
 */
using System.Collections.Immutable;
using Corvelle.Content;
using Kelvora.Files;
using Kelvora.Platform.Logging;

namespace Corvelle.Cli;

/// <summary>
/// `corvelle book new CONTENT_DIR --title TITLE --pages FILE.pdf|IMAGE... --width METRES`: starts a
/// product from a book's print pages.
/// </summary>
internal sealed class BookCommand : SubCommand
{
    private static readonly ImmutableArray<string> Kinds = ["book", "poster", "demo"];

    public override string Name => "book";

    protected override IReadOnlyList<string> Forms =>
        ["corvelle book new CONTENT_DIR --title TITLE --pages FILE.pdf|IMAGE... --width METRES [--kind book|poster|demo] [--description TEXT]"];

    public override int Run(string[] args)
    {
        var request = Parse(Command(args, "new").After);
        // Pages are checked before NewBook.Make runs, so a mistyped path stops the command with no
        // folder made. A null size covers both a folder and a missing file; Directory.Exists only
        // picks the message.
        foreach (var page in request.Pages)
            if (RegularFile.SizeOf(page) is null)
                throw new CommandFailedException(Directory.Exists(page) ? $"{page} is a folder, not a page" : $"no page file {page}");
        try
        {
            var folder = NewBook.Make(request, Console.Out, Console.Error);
            // Write, not WriteLine: the text already ends with a line break.
            Console.Write(NextSteps(request, folder));
            return 0;
        }
        catch (Exception e) when (e is BookException or IOException)
        {
            return Failed(e.Message);
        }
    }

    /// <summary>What the author does next, with commands to copy as they stand.</summary>
    private static string NextSteps(BookRequest request, string folder)
    {
        // The content folder is taken as the parent of the product folder, so the schema path and
        // the build command agree with where the product went.
        var content = Path.GetDirectoryName(folder)!;
        // Only values inside commands go through ShellWord: the title Bob's Town prints as
        // 'Bob'\''s Town', while the objects/ path is for reading and stays plain.
        return $"""
            made {folder}
            next:
              preview it:  corvelle --product {ShellWord(request.Title)} --source {ShellWord(folder)}
              edit it:     objects/{request.Title}.json (an editor checks it against {Path.Combine(content, SchemaFile.Name)})
                           and the line readers see under the title, "description" in product.json
              publish it:  corvelle content build --source {ShellWord(content)} -o SITE, then corvelle serve --root SITE
            docs/authoring.md walks through each step.

            """;
    }

    /// <summary>A word a POSIX shell reads back as it stands: in single quotes when it holds anything but plain characters.</summary>
    private static string ShellWord(string text) =>
        text.Length > 0 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '_' or '-' or '+' or ',' or ':' or '@' or '%')
            ? text
            : "'" + text.Replace("'", "'\\''") + "'";

    /// <summary>
    /// The first bare argument is CONTENT_DIR, so it must precede any bare page names. With "DIR
    /// --pages a.png b.png", Options gives a.png to --pages and leaves DIR and b.png positional;
    /// joining them yields a.png, b.png.
    /// </summary>
    private static BookRequest Parse(string[] args)
    {
        var options = Options.Parse(args, [], ["--title", "--pages", "--width", "--kind", "--description"]);
        if (options.Positional.Count == 0) throw new UsageException("book new needs CONTENT_DIR, the content folder the product goes into");
        var content = options.Positional[0];
        var title = options.Get("--title") ?? throw new UsageException("book new needs --title TITLE: the product's title, also its folder's name");
        if (ProductList.TitleProblem(title) is { } problem) throw new UsageException(ProductList.Refusal(title, problem));
        // As with track's --input, the pages after the first come without the option before each.
        var pages = options.GetAll("--pages").Concat(options.Positional.Skip(1)).ToList();
        if (pages.Count == 0) throw new UsageException("book new needs --pages FILE.pdf or --pages IMAGE...: the book's print pages");
        if (pages.Any(NewBook.IsPdf) && pages.Count > 1) throw new UsageException("--pages takes one PDF, or page images, not both or several PDFs");
        var width = Vision.DataSetCommand.Width(options);
        var kind = options.Get("--kind") ?? "book";
        // The comparison is ordinal, so "Book" is refused.
        if (!Kinds.Contains(kind, StringComparer.Ordinal)) throw new UsageException($"--kind is one of {string.Join(", ", Kinds)}, not '{UntrustedText.Quote(kind)}'");
        var description = options.Get("--description");
        // Null means the option was not given and passes; blank text, or a control character such
        // as a line break or tab, is refused.
        if (description is not null && (description.Trim().Length == 0 || description.Any(char.IsControl)))
            throw new UsageException("--description is one line of text a reader sees under the title");
        return new BookRequest(content, title, pages, width, kind, description);
    }
}
