using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>A product of the catalogue as the library index sees it: its title and the datasets that hold its pages.</summary>
public sealed record LibraryProduct(string Title, IReadOnlyList<DataSetDescription> DataSets);

/// <summary>What a build of the library index made.</summary>
public sealed record LibraryIndexReport(int Products, int Pages, int Features, int Words, long FileBytes, TimeSpan Elapsed);

/// <summary>
/// Builds the library index of a catalogue from its products' datasets: each page's reference image
/// gives a few hundred features (<see cref="PageFeatures"/>), a vocabulary is trained on a sample of
/// them, every feature becomes a word, and the whole is written as one file.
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

    /// <summary>
    /// Writes the index of <paramref name="products"/> to <paramref name="path"/> for catalogue version
    /// <paramref name="catalogue"/>. Throws <see cref="InvalidDataException"/> with a clear message for a
    /// dataset that cannot be read or a page name a product holds twice.
    /// </summary>
    public static LibraryIndexReport Build(IReadOnlyList<LibraryProduct> products, Hash128 catalogue, string path)
    {
        var clock = Stopwatch.StartNew();
        var dataSets = products.SelectMany(p => p.DataSets.Select(d => (p.Title, DataSet: d))).ToList();
        foreach (var product in products)
        {
            var twice = product.DataSets.SelectMany(d => d.Targets).GroupBy(t => t.Name).FirstOrDefault(g => g.Count() > 1);
            if (twice is not null) throw new InvalidDataException($"product '{product.Title}' has two pages named '{twice.Key}'");
            var tooLong = product.DataSets.SelectMany(d => d.Targets).Select(t => t.Name).Prepend(product.Title).FirstOrDefault(n => !LibraryIndexFile.FitsName(n));
            if (tooLong is not null) throw new InvalidDataException($"'{tooLong}' of product '{product.Title}' is too long a name for the library index");
        }

        // Datasets side by side, each one's reference images read, reduced to features and let go.
        var perDataSet = new List<(IndexedPage Page, Point2f[] Positions, byte[] Descriptors)>[dataSets.Count];
        try
        {
            Parallel.For(0, dataSets.Count, i => perDataSet[i] = PagesOf(dataSets[i].Title, dataSets[i].DataSet));
        }
        catch (AggregateException e) when (e.InnerExceptions.FirstOrDefault(x => x is InvalidDataException) is { } unreadable)
        {
            ExceptionDispatchInfo.Throw(unreadable);
        }

        var pages = new List<IndexedPage>();
        var positions = new List<ushort>();
        var allDescriptors = new List<byte>();
        foreach (var (page, points, descriptors) in perDataSet.SelectMany(d => d))
        {
            pages.Add(page with { FeatureStart = positions.Count / 2 });
            foreach (var p in points)
            {
                positions.Add((ushort)Math.Round(p.X * LibraryIndex.PositionScale));
                positions.Add((ushort)Math.Round(p.Y * LibraryIndex.PositionScale));
            }
            allDescriptors.AddRange(descriptors);
        }
        var descriptorWords = MemoryMarshal.Cast<byte, ulong>(CollectionsMarshal.AsSpan(allDescriptors)).ToArray();
        var depth = Math.Clamp((int)Math.Round(Math.Log(Math.Max(1, positions.Count / 2 / FeaturesPerWord), Branching)), 1, MaxDepth);
        var vocabulary = BinaryVocabulary.Train(Sample(descriptorWords), Branching, depth, Seed);
        var words = new int[positions.Count / 2];
        Parallel.For(0, words.Length, f => words[f] = vocabulary.WordOf(descriptorWords.AsSpan(f * 4, 4)));

        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        LibraryIndexFile.Write(path, catalogue, vocabulary, pages, descriptorWords, positions.ToArray(), words);
        return new LibraryIndexReport(products.Count, pages.Count, words.Length, vocabulary.Words, new FileInfo(path).Length, clock.Elapsed);
    }

    /// <summary>A dataset's pages with their features; its reference images are let go once read.</summary>
    private static List<(IndexedPage Page, Point2f[] Positions, byte[] Descriptors)> PagesOf(string title, DataSetDescription dataSet)
    {
        var models = DataSetFile.Read(dataSet, out var error) ?? throw new InvalidDataException($"dataset '{dataSet.Name}' of '{title}': {error}");
        var pages = new List<(IndexedPage, Point2f[], byte[])>();
        foreach (var model in models)
        {
            using (model)
            {
                var (positions, descriptors) = PageFeatures.Of(model.Gray);
                var page = new LibraryPage(title, model.Name, model.Gray.Width, model.Gray.Height);
                pages.Add((new IndexedPage(page, 0, positions.Length, PageFeatures.Thumbnail(model.Gray)), positions, descriptors));
            }
        }
        return pages;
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
