/*
 * Feeds each bad title to three commands in turn and compares the lines they write to stderr. Run
 * calls the command line inside the test process and captures its single error line, and Between
 * cuts away the command's own wording so that the refusals can be compared exactly. The steps
 * share one temporary work folder and their order matters: the library folder must be absent for
 * `book new` and is created only afterwards, for `content build`.
 */
using Corvelle.Cli;

namespace Corvelle.Tests.Content;

/// <summary>
/// A title an author gives is refused alike wherever it is given: to `book new`, in the products
/// list `content build` publishes, and to the live preview. Each refusal is one line, with the same
/// words, and nothing is made.
/// </summary>
// The commands run in this process and speak on its stderr.
[Collection("Process-wide")]
public sealed class TitleRuleTests : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("corvelle-titles-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each row is a title and a fragment its refusal must contain. The 'é' row shows that the
    /// limit counts bytes, not characters: 101 letters at two bytes each in UTF-8 make 202, over
    /// the limit of 200.
    /// </summary>
    public static TheoryData<string, string> Titles() => new()
    {
        { "../escape", "a title is a plain file name" },
        { "a/b", "a title is a plain file name" },
        { "a\\b", "a title is a plain file name" },
        { "tab\there", "a title is a plain file name" },
        { ".hidden", "not starting with '.'" },
        { " padded", "not starting with '.' or a space" },
        { "padded ", "not ending with a space" },
        { new string('é', 101), "a title has at most 200 bytes" },
        { "Android", "the published folder holds files of that name" },
        { "Corvel_Video.mp4", "the published folder holds files of that name" },
        { "catalogue.json", "the published folder holds files of that name" },
        { "library.index", "the published folder holds files of that name" },
        { "moon.cover.png", "the published folder holds files of that name" },
    };

    [Theory]
    [MemberData(nameof(Titles))]
    public void Book_new_content_build_and_the_preview_refuse_a_title_in_the_same_words(string title, string reason)
    {
        var page = Path.Combine(_work, "page.png");
        PrintedBook.DrawPages(_work, 5);
        File.Move(Path.Combine(_work, "page-5.png"), page);
        var library = Path.Combine(_work, "library");
        var product = Directory.CreateDirectory(Path.Combine(_work, "product")).FullName;

        var (bookCode, bookLine) = Run(["book", "new", library, "--title", title, "--pages", page, "--width", "0.21"]);
        Assert.Equal(2, bookCode);
        Assert.False(Directory.Exists(library));

        Directory.CreateDirectory(library);
        var list = Path.Combine(library, "products.json");
        // Serializing the list escapes the backslash and the tab, so the file stays valid JSON and
        // the title itself is what gets refused.
        File.WriteAllText(list, System.Text.Json.JsonSerializer.Serialize(new { products = new[] { title } }));
        var site = Path.Combine(_work, "site");
        var (buildCode, buildLine) = Run(["content", "build", "--source", library, "-o", site]);
        // The build exits with 1 where the other two commands exit with 2: the wording is shared,
        // the exit code is not.
        Assert.Equal(1, buildCode);
        Assert.False(File.Exists(Path.Combine(site, "version1", "Android", "catalogue.json")));

        var (previewCode, previewLine) = Run(["--headless", "--product", title, "--source", product, "--data-dir", Path.Combine(_work, "data")]);
        Assert.Equal(2, previewCode);
        Assert.False(Directory.Exists(Path.Combine(_work, "data")));

        // The same refusal in each: the command's own prefix, then the title and why.
        var refusal = Between(bookLine, "corvelle: ", " (see corvelle book --help)");
        Assert.StartsWith($"'{title.Replace("\t", "\\u0009")}' cannot be a title: ", refusal);
        Assert.Contains(reason, refusal);
        Assert.Equal($"corvelle content: {list}: {refusal}", buildLine);
        Assert.Equal(refusal, Between(previewLine, "corvelle: ", " (see corvelle --help)"));
    }

    [Fact]
    public void A_title_listed_twice_is_refused_by_content_build()
    {
        var library = Directory.CreateDirectory(Path.Combine(_work, "library")).FullName;
        File.WriteAllText(Path.Combine(library, "products.json"), """{ "products": ["moon", "moon"] }""");
        var (code, line) = Run(["content", "build", "--source", library, "-o", Path.Combine(_work, "site")]);
        Assert.Equal(1, code);
        Assert.Equal($"corvelle content: {Path.Combine(library, "products.json")}: 'moon' is listed twice", line);
    }

    /// <summary>Runs a command in this process; its exit code and its one line on stderr.</summary>
    private static (int, string) Run(string[] args)
    {
        // Console.Error belongs to the whole process, so it is put back even when the command
        // throws; otherwise later output would land in this buffer.
        var before = Console.Error;
        var errors = new StringWriter();
        Console.SetError(errors);
        int code;
        try
        {
            code = CommandLine.Run(args);
        }
        finally
        {
            Console.SetError(before);
        }
        // Dropping empty pieces keeps the final newline from counting as a line; silence or a
        // second line fails the test.
        return (code, Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// Checks both ends before cutting, so "corvelle: X (see corvelle --help)" yields X and a line
    /// with other wording fails.
    /// </summary>
    private static string Between(string line, string start, string end)
    {
        Assert.StartsWith(start, line);
        Assert.EndsWith(end, line);
        return line[start.Length..^end.Length];
    }
}
