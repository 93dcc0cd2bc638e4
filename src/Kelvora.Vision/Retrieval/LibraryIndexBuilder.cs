using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// A product of the catalogue as the library index sees it: its title, the datasets that hold its
/// pages, and its cover picture (a PNG or JPEG file; null for none).
/// </summary>
public sealed record LibraryProduct(string Title, IReadOnlyList<DataSetDescription> DataSets, string? Cover = null);

/// <summary>Two pages (or covers) of different products that hold much the same picture: a frame of either opens neither.</summary>
public sealed record SharedPage(LibraryPage First, LibraryPage Second);

/// <summary>What a build of the library index made: its counts, the file's size and hash, and the pages two products share.</summary>
public sealed record LibraryIndexReport(int Products, int Pages, int Features, int Words, long FileBytes, Hash128 Hash, IReadOnlyList<SharedPage> Shared, TimeSpan Elapsed);

/// <summary>
/// Builds the library index of a catalogue from its products' datasets and covers: each page's
/// reference image (and each cover) gives a few hundred features (<see cref="PageFeatures"/>), a
/// vocabulary is trained on a sample of them, every feature becomes a word, and the whole is written
/// as one file. Pages of different products that hold much the same picture are reported.
/// </summary>
public static class LibraryIndexBuilder
{
    private const int Branching = 10;

    /// <summary>
    /// The tree is as deep as gives words of about this many features each, and at most
    /// <see cref="MaxDepth"/> levels: the search compares a few hundred features from the nearest
    /// words on, and words of one or two features would make it walk the tree for each.
    /// </summary>
    private const int FeaturesPerWord = 32;

    /// <summary>Five levels, up to 100,000 words: six (as many words as features at 5,000 pages) made the tree 20 MB larger and the search no better.</summary>
    private const int MaxDepth = 5;
    /// <summary>The vocabulary is trained on at most this many features, drawn evenly from all pages.</summary>
    private const int TrainingFeatures = 1_000_000;
    private const int Seed = 20270127;

    /// <summary>The largest cover file read; the catalogue's covers are a few tens of kilobytes.</summary>
    private const long MaxCoverBytes = 16 << 20;

    /// <summary>
    /// Two pages of different products share a page when this share of one's features have a near
    /// twin on the other: the same picture. A page that only shares a photograph with another (a third
    /// of it, say) is still told apart by the rest of it.
    /// </summary>
    private const double SharedShare = 0.5;

    /// <summary>One page (or cover) with its features, before the index lays them out.</summary>
    private sealed record PageEntry(IndexedPage Page, Point2f[] Positions, byte[] Descriptors, byte[] Angles, byte[] Sizes);

    /// <summary>
    /// Writes the index of <paramref name="products"/> to <paramref name="path"/>, built for the
    /// products of catalogue <paramref name="catalogue"/>. Throws <see cref="InvalidDataException"/>
    /// with a clear message for a dataset or cover that cannot be read, or a page name a product holds twice.
    /// </summary>
    public static LibraryIndexReport Build(IReadOnlyList<LibraryProduct> products, Hash128 catalogue, string path)
    {
        var clock = Stopwatch.StartNew();
        foreach (var product in products)
        {
            var twice = product.DataSets.SelectMany(d => d.Targets).GroupBy(t => t.Name).FirstOrDefault(g => g.Count() > 1);
            if (twice is not null) throw new InvalidDataException($"product '{product.Title}' has two pages named '{twice.Key}'");
            var names = product.DataSets.SelectMany(d => d.Targets).Select(t => t.Name).Prepend(product.Title);
            if (product.Cover is { } cover) names = names.Append(Path.GetFileName(cover));
            var tooLong = names.FirstOrDefault(n => !LibraryIndexFile.FitsName(n));
            if (tooLong is not null) throw new InvalidDataException($"'{tooLong}' of product '{product.Title}' is too long a name for the library index");
        }

        // Each product's datasets, then its cover: read side by side, reduced to features and let go.
        var sources = products.SelectMany(p => p.DataSets.Select(d => (Func<List<PageEntry>>)(() => PagesOf(p.Title, d)))
            .Concat(p.Cover is { } cover ? [() => [CoverOf(p.Title, cover)]] : [])).ToList();
        var read = new List<PageEntry>[sources.Count];
        try
        {
            Parallel.For(0, sources.Count, i => read[i] = sources[i]());
        }
        catch (AggregateException e) when (e.InnerExceptions.FirstOrDefault(x => x is InvalidDataException) is { } unreadable)
        {
            ExceptionDispatchInfo.Throw(unreadable);
        }

        var pages = new List<IndexedPage>();
        var positions = new List<ushort>();
        var allDescriptors = new List<byte>();
        var angles = new List<byte>();
        var sizes = new List<byte>();
        foreach (var entry in read.SelectMany(r => r))
        {
            pages.Add(entry.Page with { FeatureStart = positions.Count / 2 });
            foreach (var p in entry.Positions)
            {
                positions.Add((ushort)Math.Round(p.X * LibraryIndex.PositionScale));
                positions.Add((ushort)Math.Round(p.Y * LibraryIndex.PositionScale));
            }
            allDescriptors.AddRange(entry.Descriptors);
            angles.AddRange(entry.Angles);
            sizes.AddRange(entry.Sizes);
        }
        var descriptorWords = MemoryMarshal.Cast<byte, ulong>(CollectionsMarshal.AsSpan(allDescriptors)).ToArray();
        var depth = Math.Clamp((int)Math.Round(Math.Log(Math.Max(1, positions.Count / 2 / FeaturesPerWord), Branching)), 1, MaxDepth);
        var vocabulary = BinaryVocabulary.Train(Sample(descriptorWords), Branching, depth, Seed);
        var words = new int[positions.Count / 2];
        Parallel.For(0, words.Length, f => words[f] = vocabulary.WordOf(descriptorWords.AsSpan(f * 4, 4)));
        var positionArray = positions.ToArray();
        var angleArray = angles.ToArray();
        var sizeArray = sizes.ToArray();

        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        LibraryIndexFile.Write(path, catalogue, vocabulary, pages, descriptorWords, positionArray, angleArray, sizeArray, words);
        var shared = Shared(new LibraryIndex(catalogue, vocabulary, pages, descriptorWords, positionArray, angleArray, sizeArray, words));
        return new LibraryIndexReport(products.Count, pages.Count, words.Length, vocabulary.Words, new FileInfo(path).Length,
            LibraryIndexFile.StatedHash(path)!.Value, shared, clock.Elapsed);
    }

    /// <summary>Each pair of pages of different products that hold much the same picture, once, in page order.</summary>
    private static List<SharedPage> Shared(LibraryIndex index)
    {
        var twins = new int[index.Pages.Count][];
        Parallel.For(0, twins.Length, p => twins[p] = index.LookAlikes(p, SharedShare, SharedSample));
        var pairs = new SortedSet<(int, int)>();
        for (var p = 0; p < twins.Length; p++)
            foreach (var q in twins[p])
                if (index.Pages[q].Page.Product != index.Pages[p].Page.Product) pairs.Add((Math.Min(p, q), Math.Max(p, q)));
        return pairs.Select(pair => new SharedPage(index.Pages[pair.Item1].Page, index.Pages[pair.Item2].Page)).ToList();
    }

    /// <summary>A page's features looked at for its twins: enough to measure the share it holds of another page's.</summary>
    private const int SharedSample = 128;

    /// <summary>A dataset's pages with their features; its reference images are let go once read.</summary>
    private static List<PageEntry> PagesOf(string title, DataSetDescription dataSet)
    {
        var models = DataSetFile.Read(dataSet, out var error) ?? throw new InvalidDataException($"dataset '{dataSet.Name}' of '{title}': {error}");
        var pages = new List<PageEntry>();
        foreach (var model in models)
            using (model)
                pages.Add(Entry(new LibraryPage(title, model.Name, model.Gray.Width, model.Gray.Height, IsCover: false), model.Gray));
        return pages;
    }

    /// <summary>A product's cover as a page of its own, at the size of a dataset's reference image.</summary>
    private static PageEntry CoverOf(string title, string cover)
    {
        Mat? picture = null;
        try
        {
            picture = Cv2.ImDecode(RegularFile.ReadAllBytes(cover, MaxCoverBytes), ImreadModes.Grayscale);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OpenCVException)
        {
            throw new InvalidDataException($"the cover {cover} of '{title}' cannot be read: {e.Message}");
        }
        using (picture)
        {
            if (picture is null || picture.Empty()) throw new InvalidDataException($"the cover {cover} of '{title}' is not a picture");
            using var reference = TargetTrainer.ToReferenceSize(picture, TrackerSettings.Default.Recognition);
            return Entry(new LibraryPage(title, Path.GetFileName(cover), reference.Width, reference.Height, IsCover: true), reference);
        }
    }

    private static PageEntry Entry(LibraryPage page, Mat gray)
    {
        var (positions, descriptors, angles, sizes) = PageFeatures.Of(gray);
        return new PageEntry(new IndexedPage(page, 0, positions.Length, PageFeatures.Thumbnail(gray)), positions, descriptors, angles, sizes);
    }

    /// <summary>Every n-th feature, so the sample holds at most <see cref="TrainingFeatures"/> and draws on every page.</summary>
    private static ulong[] Sample(ulong[] descriptors)
    {
        var count = descriptors.Length / 4;
        if (count <= TrainingFeatures) return descriptors;
        var sample = new ulong[TrainingFeatures * 4];
        for (var i = 0; i < TrainingFeatures; i++)
            Array.Copy(descriptors, (long)i * count / TrainingFeatures * 4, sample, i * 4L, 4);
        return sample;
    }
}
