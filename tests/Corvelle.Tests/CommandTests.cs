/*
 * Runs the fetch and content build commands inside the test process, through CommandLine.Run or
 * the classes behind them, and checks exit codes, saved files and stderr. The fetch runs get their
 * files from a loopback server, while the content tests build either the repository's own content
 * folder or small source folders, some put together from its poster. CaptureErrors swaps
 * Console.Error, which the whole process shares, for the length of one command. Each test case
 * gets a new server and temporary folder, and Dispose releases both.
 */
using Corvelle.Cli;
using Corvelle.Content;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Media;

namespace Corvelle.Tests;

// Its tests read what the commands write on stderr, which other tests' commands would write into too.
[Collection("Process-wide")]
public sealed class CommandTests : IDisposable
{
    private readonly LoopbackServer _server = LoopbackServer.Start();
    private readonly string _work = Directory.CreateTempSubdirectory("corvelle-cli-").FullName;

    public void Dispose()
    {
        _server.Dispose();
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Fetch_saves_every_file_and_exits_non_zero_when_one_failed()
    {
        var castle = _server.WriteFile("version1/Android/Castle", LoopbackServer.RandomBytes(700_000));
        var video = _server.WriteFile("version1/Android/Corvel_Video.mp4", LoopbackServer.RandomBytes(1000, seed: 2));
        var to = Path.Combine(_work, "out");
        // The last segment of each address becomes the file's name, so both files land directly in
        // the target folder without the version1/Android part.
        string[] urls = [_server.Url("version1/Android/Castle"), _server.Url("version1/Android/Corvel_Video.mp4")];

        Assert.Equal(0, CommandLine.Run(["fetch", .. urls, "--to", to, "--trust-cert", LoopbackServer.CertificatePath]));
        Assert.Equal(castle, File.ReadAllBytes(Path.Combine(to, "Castle")));
        Assert.Equal(video, File.ReadAllBytes(Path.Combine(to, "Corvel_Video.mp4")));

        // One failure among the addresses is enough for exit code 1, and it must not leave an
        // empty or partial file under the missing name.
        Assert.Equal(1, CommandLine.Run(["fetch", _server.Url("version1/Android/Missing"), urls[1], "--to", to, "--trust-cert", LoopbackServer.CertificatePath]));
        Assert.False(File.Exists(Path.Combine(to, "Missing")));
    }

    /// <summary>
    /// Null means that the address gives no name to save under. The segment is judged after
    /// percent-decoding: %2e%2e is two dots, %2f a slash and %5c a backslash, all of which can lead
    /// to another folder, while My%20Book becomes the plain name My Book.
    /// </summary>
    [Theory]
    [InlineData("https://h/version1/Android/Castle", "Castle")]
    [InlineData("https://h/version1/Android/My%20Book", "My Book")]
    [InlineData("https://h/version1/%2e%2e", null)]
    [InlineData("https://h/a/..%2f..%2fetc", null)]
    [InlineData("https://h/a/x%5cy", null)]
    [InlineData("https://h/", null)]
    [InlineData("not an address", null)]
    public void Fetch_saves_under_the_last_segment_only_when_it_is_a_plain_name(string url, string? name)
    {
        Assert.Equal(name, FetchCommand.SaveName(url));
    }

    [Fact]
    public void The_content_build_is_a_server_folder_of_the_sample_bundles_whose_manifest_lists_each_hash()
    {
        // The tests run from their output folder, so this climbs until it meets the folder that
        // holds Corvelle.slnx. They therefore have to run from within a checkout of the
        // repository.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "Corvelle.slnx"))) repo = repo.Parent!;

        var platform = ServerLayout.Build(Path.Combine(repo.FullName, "content"), Path.Combine(_work, "site"), TextWriter.Null, TextWriter.Null);

        Assert.Equal(Path.Combine(_work, "site", "version1", "Android"), platform);
        // The sample video is a real one, encoded for the build: our decoder opens it and reads its frames.
        using (var video = new Kelvora.Media.OpenCvVideoDecoders().Open(Path.Combine(platform, "Corvel_Video.mp4")))
        {
            Assert.Equal((640, 360, 60), (video.Info.Width, video.Info.Height, video.Info.FrameCount));
            // The buffer holds one frame at four bytes a pixel: 640 × 360 × 4 is 921600 bytes.
            Assert.True(video.ReadFrame(new byte[640 * 360 * 4]));
        }
        // The manifest bears the name of its folder, so it is the file Android inside the folder
        // Android, next to the bundles named by title.
        var manifest = BundleManifest.Parse(File.ReadAllBytes(Path.Combine(platform, "Android")));
        // The order counts: the page counts and kinds checked below are listed in this same order.
        Assert.Equal(["corvel picture book", "corvel poster", "corvel demo"], manifest.Names);
        foreach (var name in manifest.Names)
        {
            // Each bundle checks out completely and carries the product's object under its title.
            var contents = BundleFile.Verify(Kelvora.KelvoraSystem.Types, Path.Combine(platform, name));
            // The hash worked out from the bundle must be the one in the manifest, and the
            // catalogue is held to the manifest's value further down, so all three have to agree.
            Assert.Equal(contents.Hash.ToString(), manifest.HashOf(name));
            Assert.Equal([$"objects/{name}.json"], contents.Objects.Select(e => e.Path));
        }

        // The catalogue beside the manifest: what the menu shows of each product and what its download costs.
        var catalogue = Kelvora.Content.Catalogue.Parse(File.ReadAllBytes(Path.Combine(platform, "catalogue.json")));
        Assert.Equal(manifest.Names, catalogue.Products.Select(p => p.Title));
        Assert.Equal([3, 1, 2], catalogue.Products.Select(p => p.Pages));
        Assert.Equal([Kelvora.Content.ProductKind.book, Kelvora.Content.ProductKind.poster, Kelvora.Content.ProductKind.demo], catalogue.Products.Select(p => p.Kind));
        foreach (var product in catalogue.Products)
        {
            Assert.Equal(manifest.HashOf(product.Title), product.Hash);
            Assert.Equal(new FileInfo(Path.Combine(platform, product.Title)).Length, product.Size);
            Assert.Equal(product.Title + ".cover.jpg", product.Cover);
            // Null is the answer for a picture with no problem.
            Assert.Null(PictureDecoder.Problem(File.ReadAllBytes(Path.Combine(platform, product.Cover))));
            Assert.True(new FileInfo(Path.Combine(platform, product.Cover)).Length < 100_000);
        }
        // Each product brings the dataset of its own pages.
        Assert.Equal(["SeaBook"], BundleFile.ReadContents(Path.Combine(platform, "corvel picture book"))!.DatasetNames);

        // The library index beside them, vouched for by the catalogue: every product's pages and its cover.
        var listed = catalogue.Index!;
        Assert.Equal(new FileInfo(Path.Combine(platform, "library.index")).Length, listed.Size);
        // The version and hash come from the catalogue, so this checks the index against it. On
        // failure the result is null and the next assertion shows the reason from error.
        using var library = Kelvora.Vision.LibraryRecognizer.Open(Path.Combine(platform, "library.index"), catalogue.ProductsVersion, listed.Hash, out var error);
        Assert.True(library is not null, error);
        // The products have 3 + 1 + 2 pages, and each of the three adds its cover.
        Assert.Equal(6 + 3, library.PageCount);
    }

    [Fact]
    public void A_content_build_told_to_stop_ends_before_its_next_step_and_publishes_no_catalogue()
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "Corvelle.slnx"))) repo = repo.Parent!;
        var site = Path.Combine(_work, "stopped");

        // The token is cancelled before the build starts, so the build has to look at it before it
        // writes the first bundle. Assert.Throws accepts this exact exception type, not one
        // derived from it.
        Assert.Throws<OperationCanceledException>(() => ServerLayout.Build(Path.Combine(repo.FullName, "content"), site, TextWriter.Null, TextWriter.Null, stop: new CancellationToken(canceled: true)));

        Assert.False(File.Exists(Path.Combine(site, "version1", "Android", "catalogue.json")));
        Assert.False(File.Exists(Path.Combine(site, "version1", "Android", "corvel picture book")));
    }

    /// <summary>
    /// Both products are made from the poster's dataset and cover, so they share one page and one
    /// cover, and one line is due for each. Sharing is a warning, not a failure, so the exit code
    /// stays 0.
    /// </summary>
    [Fact]
    public void Content_build_warns_in_one_line_of_each_page_two_products_share()
    {
        var source = Path.Combine(_work, "content");
        foreach (var title in new[] { "first edition", "second edition" })
        {
            var product = Path.Combine(source, title);
            CopyTree(Path.Combine(RepoRoot(), "content", "corvel poster", "datasets"), Path.Combine(product, "datasets"));
            File.Copy(Path.Combine(RepoRoot(), "content", "corvel poster", "cover.jpg"), Path.Combine(product, "cover.jpg"));
            File.WriteAllText(Path.Combine(product, "product.json"), """{"description": "The harbour", "kind": "poster", "cover": "cover.jpg"}""");
            Directory.CreateDirectory(Path.Combine(product, "objects"));
            File.WriteAllText(Path.Combine(product, "objects", title + ".json"), $$"""{"objects": [{"name": "{{title}}"}]}""");
        }
        File.WriteAllText(Path.Combine(source, "products.json"), """{"products": ["first edition", "second edition"]}""");

        var (code, errors) = CaptureErrors(() => CommandLine.Run(["content", "build", "--source", source, "-o", Path.Combine(_work, "site")]));

        Assert.Equal(0, code);
        // Comparing the whole list also shows that nothing else was written to stderr.
        Assert.Equal(
        [
            "corvelle: warning: the page 'harbour_poster' of 'first edition' and the page 'harbour_poster' of 'second edition' are the same picture: showing it opens neither product",
            "corvelle: warning: the cover of 'first edition' and the cover of 'second edition' are the same picture: showing it opens neither product",
        ], errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>A source folder of one product, from the poster's sources, with its entry given.</summary>
    private string OneProduct(string entry, string? cover = null)
    {
        // The order matters: copying makes the folder that products.json goes into, and the given
        // entry then replaces the poster's own. With a null cover the poster's cover.jpg stays;
        // otherwise the given text overwrites the picture.
        var source = Path.Combine(_work, "content");
        var product = Path.Combine(source, "my book");
        CopyTree(Path.Combine(RepoRoot(), "content", "corvel poster"), product);
        File.WriteAllText(Path.Combine(source, "products.json"), """{"products": ["my book"]}""");
        File.WriteAllText(Path.Combine(product, "product.json"), entry);
        if (cover is not null) File.WriteAllText(Path.Combine(product, "cover.jpg"), cover);
        return source;
    }

    private static string RepoRoot()
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "Corvelle.slnx"))) repo = repo.Parent!;
        return repo.FullName;
    }

    /// <summary>
    /// Folders are made only as a file needs them, so empty ones are not copied. File.Copy throws
    /// here if the target exists, so the destination must not yet hold any of these files.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Each row breaks one rule. The cover is null, leaving the poster's picture in place, except
    /// in the last row, where the entry is sound and the cover file is no picture.
    /// </summary>
    [Theory]
    [InlineData("""{"description": "A book", "kind": "book", "cover": "cover.jpg", "title": "x"}""", null, "\"title\" is not a key of a product's entry")]
    [InlineData("""{"description": "A book", "kind": "novel", "cover": "cover.jpg"}""", null, "\"kind\" is \"book\", \"poster\" or \"demo\"")]
    [InlineData("""{"description": 3, "kind": "book", "cover": "cover.jpg"}""", null, "\"description\" must be a text")]
    [InlineData("""{"description": "A book", "kind": "book", "cover": "../cover.jpg"}""", null, "must be a plain file name")]
    [InlineData("""{"description": "A book", "kind": "book", "cover": "front.png"}""", null, "there is no cover 'front.png'")]
    [InlineData("""{"description": "A book", "kind": "book", "cover": "cover.jpg"}""", "<html>not a picture</html>", "the cover 'cover.jpg' cannot be used: it is not a PNG or JPEG picture")]
    public void A_product_entry_that_does_not_check_out_is_one_line_naming_its_file_and_nothing_is_published(string entry, string? cover, string reason)
    {
        var source = OneProduct(entry, cover);
        var site = Path.Combine(_work, "site");
        var (code, errors) = CaptureErrors(() => CommandLine.Run(["content", "build", "--source", source, "-o", site]));
        Assert.Equal(1, code);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The line must name product.json even when the cover file is at fault, since the entry is
        // what refers to it.
        Assert.Contains(Path.Combine(source, "my book", "product.json"), line);
        Assert.Contains(reason, line);
        Assert.False(File.Exists(Path.Combine(site, "version1", "Android", "catalogue.json")));
        Assert.False(File.Exists(Path.Combine(site, "version1", "Android", "my book")));
    }

    private static (int, string) CaptureErrors(Func<int> run)
    {
        var before = Console.Error;
        var errors = new StringWriter();
        Console.SetError(errors);
        try
        {
            // Tuple items are evaluated from left to right, so the text is read after the command
            // has written it; the other way round it would be empty.
            return (run(), errors.ToString());
        }
        finally
        {
            // Restored even when the command throws, or later tests would write into this buffer.
            Console.SetError(before);
        }
    }

    /// <summary>
    /// Bundles are saved under their titles beside the files Android, catalogue.json and
    /// library.index and covers such as title.cover.jpg, so a title equal to one of those names
    /// would clash with it. The other rows hold a path, a title given twice and a file without the
    /// products key.
    /// </summary>
    [Theory]
    [InlineData("""{"products": ["../escape"]}""")]
    [InlineData("""{"products": ["Android"]}""")]
    [InlineData("""{"products": ["catalogue.json"]}""")]
    [InlineData("""{"products": ["library.index"]}""")]
    [InlineData("""{"products": ["my book.cover.png"]}""")]
    [InlineData("""{"products": ["a", "a"]}""")]
    [InlineData("""{"titles": []}""")]
    public void The_content_layout_refuses_titles_that_are_not_plain_names(string products)
    {
        var source = Path.Combine(_work, "content");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "products.json"), products);
        Assert.Equal(1, CommandLine.Run(["content", "build", "--source", source, "-o", Path.Combine(_work, "site")]));
        // Seen from site/version1/Android, the title ../escape leads to site/version1/escape,
        // where its bundle would land if the title were used as it stands.
        Assert.False(File.Exists(Path.Combine(_work, "site", "version1", "escape")));
    }
}
