using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision.Tests;

/// <summary>
/// A small library built as a content server builds it: the shipped products' datasets and covers,
/// and a photo album of real photographs (OpenCV's sample pictures) among which the pages must be
/// told apart, with a photograph of its own as its cover, indexed into one file.
/// </summary>
public sealed class SmallLibrary : IDisposable
{
    public const string Samples = "/usr/share/doc/opencv-doc/examples/data";

    /// <summary>The album's pages; fruits.jpg and baboon.jpg stay out of it, for pages the library does not hold, and home.jpg is its cover.</summary>
    private static readonly string[] AlbumPhotos =
    [
        "aero1.jpg", "apple.jpg", "board.jpg", "building.jpg", "butterfly.jpg", "graf1.png", "leuvenA.jpg",
        "messi5.jpg", "orange.jpg", "smarties.png", "squirrel_cls.jpg", "starry_night.jpg", "stuff.jpg",
    ];

    public SmallLibrary()
    {
        var album = Path.Combine(Folder, "album");
        Directory.CreateDirectory(album);
        DataSetBuilder.Build("Album", AlbumPhotos.Select(p => Path.Combine(Samples, p)).ToList(), 0.2, album);
        Products =
        [
            new("corvel picture book", [Shipped("SeaBook"), Shipped("TownBook")], Cover("corvel picture book")),
            new("corvel poster", [Shipped("HarbourPoster")], Cover("corvel poster")),
            new("photo album", [DataSetDescription.Read(Path.Combine(album, "Album.xml"), out _)!], Path.Combine(Samples, "home.jpg")),
        ];
        Catalogue = Hash128.FromBytes(SHA256.HashData("a small library"u8));
        IndexPath = Path.Combine(Folder, "library.index");
        Report = LibraryIndexBuilder.Build(Products, Catalogue, IndexPath);
        Recognizer = LibraryRecognizer.Open(IndexPath, Catalogue, Report.Hash, out var error) ?? throw new InvalidOperationException(error);
    }

    /// <summary>A sample product's cover, as its author made it: page 1, reduced.</summary>
    public static string Cover(string title) => Path.Combine(Repo.Root, "content", title, "cover.jpg");

    public string Folder { get; } = Directory.CreateTempSubdirectory("kelvora-library-").FullName;

    public IReadOnlyList<LibraryProduct> Products { get; }

    public Hash128 Catalogue { get; }

    public string IndexPath { get; }

    public LibraryIndexReport Report { get; }

    public LibraryRecognizer Recognizer { get; }

    private static DataSetDescription Shipped(string name) =>
        DataSetDescription.Read(Path.Combine(Repo.DataSets, name + ".xml"), out var error) ?? throw new InvalidOperationException(error);

    public void Dispose()
    {
        Recognizer.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

public class LibraryIndexTests(SmallLibrary library) : IClassFixture<SmallLibrary>
{
    /// <summary>A webcam's view of prints on the desk: printed tones, uneven light, defocus, noise, JPEG.</summary>
    private static VirtualDesk WebcamDesk() => new(640, 480, DeskConditions.Webcam);

    [Theory]
    [InlineData("sea_ship", "corvel picture book", 0.4, 0, 0, 0, 0)]
    [InlineData("sea_fish", "corvel picture book", 0.45, 30, 15, 0, 0)]
    [InlineData("town_market", "corvel picture book", 0.35, -25, -20, 20, 0)]
    [InlineData("town_houses", "corvel picture book", 0.5, 20, 170, -25, 0.2)]
    [InlineData("sea_lighthouse", "corvel picture book", 0.3, 35, 10, 0, 0)]
    [InlineData("harbour_poster", "corvel poster", 0.75, 25, -10, 15, 0)]
    // Held by fingers that hide a quarter and a third of the page.
    [InlineData("sea_fish", "corvel picture book", 0.45, 20, 10, 0, 0.25)]
    [InlineData("town_market", "corvel picture book", 0.4, -15, -5, 10, 0.33)]
    public void A_frame_of_an_indexed_page_finds_that_page_among_the_others_and_where_it_lies(string page, string product, double distance, double tilt, double turn, double swing, double cover)
    {
        using var desk = WebcamDesk();
        desk.AddPagesFrom(Repo.DataSets);
        desk.Place(page, new PagePlacement(0.02, -0.01, distance, tilt, turn, cover, swing));
        using var frame = desk.Render(3);

        var match = library.Recognizer.Find(frame);

        // The book's first page is also its cover: either may be the page found, and the page is the one to follow.
        Assert.NotNull(match);
        Assert.Equal((product, page), (match.Product, match.Tracked?.Name));
        // The homography maps the dataset's reference pixels, close enough for the tracker's follower
        // (which reaches tens of pixels) to settle on the page from it.
        var truth = desk.Truth(page)!.Value.Corners;
        var found = PlaneGeometry.Apply(match.TrackedHomography!, PlaneGeometry.Corners(match.Tracked!.Width, match.Tracked.Height));
        var worst = found.Zip(truth, PlaneGeometry.Distance).Max();
        Assert.True(worst < 10, $"corners up to {worst:F1} px from the page's");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_page_found_is_followed_from_the_first_frame_of_its_visit_with_no_search_of_its_own(bool handedOver)
    {
        using var desk = WebcamDesk();
        desk.AddPagesFrom(Repo.DataSets);
        var placement = new PagePlacement(0.01, 0, 0.7, 20, 10);
        desk.Place("harbour_poster", placement);
        double[,] found;
        using (var shown = desk.Render(0)) found = library.Recognizer.Find(shown)!.TrackedHomography!;
        // The product's scene opens a moment later; the hand holding the poster has moved a little.
        desk.Place("harbour_poster", placement with { X = 0.02, Turn = 12 });
        var poster = DataSetDescription.Read(Path.Combine(Repo.DataSets, "HarbourPoster.xml"), out _)!;
        using var tracker = OfflineTracker.Load(poster, out _)!.Start(desk.Intrinsics);
        if (handedOver) tracker.Expect("harbour_poster", found);

        using var frame = desk.Render(1);
        var result = tracker.Process(frame).Single();

        Assert.Equal(TrackableStatus.DETECTED, result.Status);
        var worst = result.Corners!.Zip(desk.Truth("harbour_poster")!.Value.Corners, PlaneGeometry.Distance).Max();
        Assert.True(worst < 2, $"corners up to {worst:F1} px from the page's");
        Assert.Equal(handedOver ? 0 : 1, tracker.Searches);
    }

    [Fact]
    public void A_photograph_of_the_album_held_partly_out_of_view_is_found()
    {
        using var desk = WebcamDesk();
        using (var photo = Cv2.ImRead(Path.Combine(SmallLibrary.Samples, "building.jpg"))) desk.AddPage("building", photo, 0.2);
        desk.Place("building", new PagePlacement(0.13, 0.02, 0.35, 20, 5));
        Assert.InRange(desk.Truth("building")!.Value.VisibleFraction, 0.6, 0.9);
        using var frame = desk.Render(1);

        var match = library.Recognizer.Find(frame);

        Assert.Equal(("photo album", "building"), (match?.Page.Product, match?.Page.Name));
    }

    /// <summary>
    /// Covers, printed and shown: a cover that is the book's first page reduced opens the book and
    /// names that page for the tracker, with the page's own homography; a cover that is no page opens
    /// its product with no page to follow.
    /// </summary>
    [Theory]
    [InlineData("corvel picture book", "sea_ship")]
    [InlineData("corvel poster", "harbour_poster")]
    [InlineData("photo album", null)]
    public void A_cover_opens_its_product_and_names_the_page_it_also_is(string product, string? page)
    {
        using var desk = WebcamDesk();
        var file = product == "photo album" ? Path.Combine(SmallLibrary.Samples, "home.jpg") : SmallLibrary.Cover(product);
        using (var cover = Cv2.ImRead(file)) desk.AddPage("cover", cover, 0.2);
        desk.Place("cover", new PagePlacement(0, 0.01, 0.42, 20, 8));
        using var frame = desk.Render(2);

        var match = library.Recognizer.Find(frame);

        Assert.Equal(product, match?.Product);
        Assert.Equal(page, match!.Tracked?.Name);
        if (page is null) return;
        // The page's homography, not the cover's: the page's corners land on the cover's.
        var reference = match.Tracked!;
        var found = PlaneGeometry.Apply(match.TrackedHomography!, PlaneGeometry.Corners(reference.Width, reference.Height));
        var worst = found.Zip(desk.Truth("cover")!.Value.Corners, PlaneGeometry.Distance).Max();
        Assert.True(worst < 10, $"corners up to {worst:F1} px from the cover's");
    }

    /// <summary>
    /// Pages the library does not hold: another photograph; a page that prints the left part of one
    /// of the album's photographs over half of it, with text of its own beside and below (its
    /// features agree with the album's page wherever the photograph is, and only the rest of the
    /// page tells them apart), also held by fingers and partly out of view, where its differing part
    /// could pass for a hand over the album's page; the desk alone.
    /// </summary>
    [Theory]
    [InlineData("another photograph")]
    [InlineData("sharing a photograph")]
    [InlineData("sharing a photograph, under fingers")]
    [InlineData("sharing a photograph, under fingers, partly in view")]
    [InlineData("nothing on the desk")]
    public void A_page_the_library_does_not_hold_gives_nothing(string shown)
    {
        using var desk = WebcamDesk();
        Mat? page = shown switch
        {
            "another photograph" => Cv2.ImRead(Path.Combine(SmallLibrary.Samples, "fruits.jpg")),
            _ when shown.StartsWith("sharing a photograph") => PageSharing("squirrel_cls.jpg"),
            _ => null,
        };
        if (page is not null)
        {
            desk.AddPage("unknown", page, 0.21);
            desk.Place("unknown", shown switch
            {
                _ when shown.EndsWith("partly in view") => new PagePlacement(0.16, 0.03, 0.4, 15, 5, Cover: 0.15),
                _ => new PagePlacement(0, 0, 0.4, 15, 5, Cover: shown.EndsWith("fingers") ? 0.2 : 0),
            });
            page.Dispose();
        }

        for (var f = 0; f < 3; f++)
        {
            using var frame = desk.Render(f);
            Assert.Null(library.Recognizer.Find(frame));
        }
    }

    [Fact]
    public void A_page_two_products_both_hold_is_opened_by_neither_and_the_build_says_which()
    {
        var seaBook = library.Products[0].DataSets[0];
        var path = Path.Combine(library.Folder, "editions.index");
        var report = LibraryIndexBuilder.Build([new("first edition", [seaBook]), new("second edition", [seaBook])], library.Catalogue, path);
        // Each of the book's pages, once.
        Assert.Equal(seaBook.Targets.Select(t => ("first edition", t.Name, "second edition", t.Name)),
            report.Shared.Select(s => (s.First.Product, s.First.Name, s.Second.Product, s.Second.Name)));
        using var recognizer = LibraryRecognizer.Open(path, library.Catalogue, report.Hash, out var error)!;
        using var desk = WebcamDesk();
        desk.AddPagesFrom(Repo.DataSets);
        desk.Place("sea_ship", new PagePlacement(0, 0, 0.4, 15, 5));
        using var frame = desk.Render(1);

        Assert.Null(recognizer.Find(frame));
    }

    /// <summary>A printed page whose upper half shows the left three fifths of <paramref name="photo"/>, and whose other parts are text.</summary>
    private static Mat PageSharing(string photo)
    {
        using var picture = Cv2.ImRead(Path.Combine(SmallLibrary.Samples, photo));
        using var part = new Mat(picture, new Rect(0, 0, picture.Width * 3 / 5, picture.Height));
        var page = new Mat(960, 680, MatType.CV_8UC3, new Scalar(235, 240, 245));
        using (var placed = part.Resize(new Size(400, 400 * part.Height / part.Width)))
            placed.CopyTo(new Mat(page, new Rect(40, 40, placed.Width, placed.Height)));
        var random = new Random(5);
        string Line(int words) => string.Join(" ", Enumerable.Range(0, words).Select(_ => new string((char)('a' + random.Next(26)), random.Next(2, 7))));
        for (var y = 70; y < 500; y += 26)
            Cv2.PutText(page, Line(2), new Point(460, y), HersheyFonts.HersheyDuplex, 0.7, Scalar.All(40), 1, LineTypes.AntiAlias);
        for (var y = 600; y < 920; y += 26)
            Cv2.PutText(page, Line(7), new Point(40, y), HersheyFonts.HersheyDuplex, 0.8, Scalar.All(40), 1, LineTypes.AntiAlias);
        return page;
    }

    [Fact]
    public void The_same_datasets_give_the_same_index_file()
    {
        var again = Path.Combine(library.Folder, "again.index");
        LibraryIndexBuilder.Build(library.Products, library.Catalogue, again);
        Assert.Equal(SHA256.HashData(File.ReadAllBytes(library.IndexPath)), SHA256.HashData(File.ReadAllBytes(again)));
        // 19 pages and 3 covers; no two products share a page.
        Assert.Equal(22, library.Report.Pages);
        Assert.Empty(library.Report.Shared);
    }

    [Fact]
    public void Building_refuses_a_dataset_that_cannot_be_read_naming_it_and_its_product()
    {
        var folder = Path.Combine(library.Folder, "cut");
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(Repo.DataSets, "TownBook.xml"), Path.Combine(folder, "TownBook.xml"));
        var dat = File.ReadAllBytes(Path.Combine(Repo.DataSets, "TownBook.dat"));
        File.WriteAllBytes(Path.Combine(folder, "TownBook.dat"), dat[..(dat.Length / 2)]);
        var cut = DataSetDescription.Read(Path.Combine(folder, "TownBook.xml"), out _)!;
        var path = Path.Combine(folder, "library.index");

        var e = Assert.Throws<InvalidDataException>(() => LibraryIndexBuilder.Build([library.Products[1], new("corvel picture book", [cut])], library.Catalogue, path));

        Assert.StartsWith("dataset 'TownBook' of 'corvel picture book': ", e.Message);
        Assert.Contains("is cut short", e.Message);
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData("missing", "is missing")]
    [InlineData("empty", "is cut short")]
    [InlineData("cut short", "is cut short")]
    [InlineData("bytes past its end", "is cut short or has bytes past its end")]
    [InlineData("a byte changed", "is damaged: its content does not match its hash")]
    [InlineData("not an index", "is not a library index")]
    [InlineData("another format version", "is a library index of another format version")]
    [InlineData("another catalogue", "was built for the products of catalogue")]
    [InlineData("another index than the one listed", "of the library index, not the")]
    [InlineData("a forged page count", "a count (2000000000) is out of range")]
    [InlineData("a forged thumbnail size", "a count (16777216) is out of range")]
    [InlineData("a page naming no product", "page 0 names no product")]
    public void A_bad_index_file_is_refused_with_one_line(string damage, string reason)
    {
        var original = File.ReadAllBytes(library.IndexPath);
        var path = Path.Combine(library.Folder, $"bad-{damage.Replace(' ', '-')}.index");
        var catalogue = library.Catalogue;
        var listed = library.Report.Hash;
        switch (damage)
        {
            case "missing": break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "cut short": File.WriteAllBytes(path, original[..(original.Length * 2 / 3)]); break;
            case "bytes past its end": File.WriteAllBytes(path, Rehashed([.. Body(original), .. new byte[40]])); break;
            case "a byte changed":
                var changed = (byte[])original.Clone();
                changed[changed.Length / 2] ^= 0x10;
                File.WriteAllBytes(path, changed);
                break;
            case "not an index": File.WriteAllBytes(path, [.. "PK\u0003\u0004"u8, .. new byte[400]]); break;
            case "another format version": File.WriteAllBytes(path, Rehashed(Patched(original, 4, 2))); break;
            case "another catalogue":
                File.WriteAllBytes(path, original);
                catalogue = Hash128.FromBytes(SHA256.HashData("another library"u8));
                break;
            case "another index than the one listed":
                var other = Path.Combine(library.Folder, "poster alone.index");
                LibraryIndexBuilder.Build([library.Products[1]], library.Catalogue, other);
                File.Copy(other, path, overwrite: true);
                break;
            // A forger who rehashes the file: counts are still checked against their limits and the bytes left.
            case "a forged page count": File.WriteAllBytes(path, Rehashed(Patched(original, PageCountOffset(original), 2_000_000_000))); break;
            case "a forged thumbnail size": File.WriteAllBytes(path, Rehashed(Patched(original, FirstThumbnailSizeOffset(original), 1 << 24))); break;
            case "a page naming no product": File.WriteAllBytes(path, Rehashed(Patched(original, PageCountOffset(original) + 4, 7))); break;
        }

        // A forger who rehashes the file lists its new hash in the catalogue too.
        if (damage.StartsWith("a forged") || damage is "a page naming no product" or "bytes past its end" or "another format version")
            listed = Hash128.FromBytes(File.ReadAllBytes(path).AsSpan()[^20..]);
        using var recognizer = LibraryRecognizer.Open(path, catalogue, listed, out var error);

        Assert.Null(recognizer);
        Assert.NotNull(error);
        Assert.StartsWith(path, error);
        Assert.Contains(reason, error);
        Assert.DoesNotContain('\n', error);
    }

    // The layout the index file format describes: a 24-byte header, the vocabulary, the products, the pages.
    private const int HeaderBytes = 4 + 4 + 16;

    private static int VocabularyEnd(byte[] file)
    {
        var nodes = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(HeaderBytes + 2));
        return HeaderBytes + 2 + 4 + nodes + nodes * 32;
    }

    private static int PageCountOffset(byte[] file)
    {
        var at = VocabularyEnd(file);
        var products = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at));
        at += 4;
        for (var i = 0; i < products; i++) at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at));
        return at;
    }

    private static int FirstThumbnailSizeOffset(byte[] file)
    {
        var at = PageCountOffset(file) + 4 + 4;
        at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at));
        // Past the kind, the size and the feature count.
        return at + 1 + 6;
    }

    private static byte[] Patched(byte[] file, int offset, int value)
    {
        var copy = (byte[])file.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(offset), value);
        return copy;
    }

    private static byte[] Body(byte[] file) => file[..^20];

    /// <summary>The file's body with its trailer made again, as a forger would.</summary>
    private static byte[] Rehashed(byte[] file)
    {
        var body = file.Length >= 20 && file.AsSpan(file.Length - 4).SequenceEqual("KEND"u8) ? Body(file) : file;
        return [.. body, .. SHA256.HashData(body)[..16], .. Encoding.ASCII.GetBytes("KEND")];
    }
}
