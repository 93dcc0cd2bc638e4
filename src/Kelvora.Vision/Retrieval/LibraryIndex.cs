using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>A page the library index knows: the product it belongs to, its target name, and its reference image's size in pixels.</summary>
public sealed record LibraryPage(string Product, string Name, int Width, int Height);

/// <summary>One indexed page: its features are <see cref="FeatureCount"/> consecutive ones from <see cref="FeatureStart"/> in the file.</summary>
internal sealed record IndexedPage(LibraryPage Page, int FeatureStart, int FeatureCount, byte[] Thumbnail);

/// <summary>
/// Every page of a library's catalogue, for finding which one a camera frame shows. Each page's
/// features are filed under their word of the vocabulary tree (an inverted file from words to
/// features, in memory in word order, so the features of one word lie side by side). A frame's
/// feature looks for its nearest neighbour among the features of the nearest words
/// (<see cref="BinaryVocabulary.LeafSearch"/>) and votes for that neighbour's page; the pages with
/// the most votes are the candidates. Measured on 1,000 generated pages, voting put the right page
/// among the best 8 in 96 % of desk frames where ranking pages by the tf-idf similarity of their
/// word histograms to the frame's (the classic bag of words, with the same tree) did in 82 %.
/// </summary>
internal sealed class LibraryIndex
{
    /// <summary>
    /// How many indexed features a frame feature is compared with, from the nearest words on. With 5,000
    /// pages, 16 put the right page among the best 8 in 86 % of frames, 300 in 94 %, 512 no better.
    /// </summary>
    private const int Checks = 300;

    /// <summary>A neighbour farther than this (bits of 256) is no match.</summary>
    private const int MaxVoteDistance = 56;

    /// <summary>A page needs this many votes to be a candidate.</summary>
    private const int MinVotes = 2;

    private const int QueryChunk = 100;

    /// <summary>Positions are kept in sixteenths of a pixel.</summary>
    internal const float PositionScale = 16;

    /// <summary>Features in word order: descriptors (4 words each), positions (x, y in sixteenths of a pixel) and pages.</summary>
    private readonly ulong[] _descriptors;
    private readonly ushort[] _positions;
    private readonly int[] _pageOf;
    /// <summary>Where each word's features begin, in word order.</summary>
    private readonly int[] _wordStart;
    /// <summary>Each page's features, as indexes into the word-ordered arrays.</summary>
    private readonly int[][] _pageFeatures;

    /// <param name="descriptors">4 words of 64 bits per feature, in page order (as <paramref name="pages"/> lay them out).</param>
    /// <param name="positions">x, y per feature in sixteenths of a reference pixel, in page order.</param>
    /// <param name="words">Each feature's word.</param>
    public LibraryIndex(Hash128 catalogue, BinaryVocabulary vocabulary, IReadOnlyList<IndexedPage> pages, ulong[] descriptors, ushort[] positions, int[] words)
    {
        Catalogue = catalogue;
        Vocabulary = vocabulary;
        Pages = pages;
        var count = words.Length;
        _wordStart = new int[vocabulary.Words + 1];
        foreach (var w in words) _wordStart[w + 1]++;
        for (var w = 0; w < vocabulary.Words; w++) _wordStart[w + 1] += _wordStart[w];
        var fill = (int[])_wordStart.Clone();
        _descriptors = new ulong[count * 4];
        _positions = new ushort[count * 2];
        _pageOf = new int[count];
        _pageFeatures = new int[pages.Count][];
        for (var p = 0; p < pages.Count; p++)
        {
            var entry = pages[p];
            var mine = _pageFeatures[p] = new int[entry.FeatureCount];
            for (var i = 0; i < entry.FeatureCount; i++)
            {
                var f = entry.FeatureStart + i;
                var at = fill[words[f]]++;
                Array.Copy(descriptors, f * 4L, _descriptors, at * 4L, 4);
                _positions[2 * at] = positions[2 * f];
                _positions[2 * at + 1] = positions[2 * f + 1];
                _pageOf[at] = p;
                mine[i] = at;
            }
        }
    }

    /// <summary>The catalogue version the index was built for.</summary>
    public Hash128 Catalogue { get; }

    public BinaryVocabulary Vocabulary { get; }

    public IReadOnlyList<IndexedPage> Pages { get; }

    public int FeatureCount => _pageOf.Length;

    /// <summary>Bytes the index holds in memory.</summary>
    public long MemoryBytes =>
        _descriptors.Length * 8L + _positions.Length * 2L + _pageOf.Length * 8L + _wordStart.Length * 4L
        + Vocabulary.MemoryBytes + Pages.Sum(p => p.Thumbnail.Length + p.Page.Product.Length * 2L + p.Page.Name.Length * 2L + 96);

    /// <summary>Page <paramref name="page"/>'s features, as indexes for <see cref="Descriptor"/> and <see cref="Position"/>.</summary>
    public int[] FeaturesOf(int page) => _pageFeatures[page];

    public ReadOnlySpan<ulong> Descriptor(int feature) => _descriptors.AsSpan(feature * 4, 4);

    public Point2f Position(int feature) => new(_positions[2 * feature] / PositionScale, _positions[2 * feature + 1] / PositionScale);

    /// <summary>The (at most) <paramref name="count"/> pages the frame's features vote for most, best first.</summary>
    public int[] Candidates(ulong[] frameDescriptors, int count)
    {
        var queries = frameDescriptors.Length / 4;
        var votedFor = new int[queries];
        Parallel.For(0, (queries + QueryChunk - 1) / QueryChunk, chunk =>
        {
            var search = new BinaryVocabulary.LeafSearch(Vocabulary);
            for (var q = chunk * QueryChunk; q < Math.Min(queries, (chunk + 1) * QueryChunk); q++)
                votedFor[q] = Vote(frameDescriptors.AsSpan(q * 4, 4), search);
        });
        var votes = new int[Pages.Count];
        foreach (var p in votedFor)
            if (p >= 0) votes[p]++;
        return Best(votes, count);
    }

    /// <summary>
    /// Other pages that hold much of <paramref name="page"/>'s texture: at least <see cref="LookAlikeShare"/>
    /// of its features have a near twin on them (the same picture in two products, or a cover that is
    /// also a page). Voting gives such a twin no votes, since the nearer of two equal features takes
    /// them all, so a found page's look-alikes are checked against the frame as well.
    /// </summary>
    public int[] LookAlikes(int page)
    {
        var mine = _pageFeatures[page];
        var twinOn = new int[mine.Length];
        Parallel.For(0, (mine.Length + QueryChunk - 1) / QueryChunk, chunk =>
        {
            var search = new BinaryVocabulary.LeafSearch(Vocabulary);
            for (var i = chunk * QueryChunk; i < Math.Min(mine.Length, (chunk + 1) * QueryChunk); i++)
                twinOn[i] = Vote(_descriptors.AsSpan(mine[i] * 4, 4), search, TwinDistance, page);
        });
        return twinOn.Where(p => p >= 0).GroupBy(p => p).Where(g => g.Count() >= LookAlikeShare * mine.Length).Select(g => g.Key).ToArray();
    }

    /// <summary>Two features this close (bits of 256) show the same texture.</summary>
    private const int TwinDistance = 24;

    private const double LookAlikeShare = 0.1;

    /// <summary>
    /// The page of the nearest indexed feature to <paramref name="query"/> among those compared, or -1
    /// when none is within <paramref name="maxDistance"/>. Every frame feature votes, however many pages
    /// hold a feature nearly as near: with thousands of pages a ratio test dropped more right votes than
    /// wrong ones. Features of <paramref name="excluded"/> do not count.
    /// </summary>
    private int Vote(ReadOnlySpan<ulong> query, BinaryVocabulary.LeafSearch search, int maxDistance = MaxVoteDistance, int excluded = -1)
    {
        int best = -1, bestDistance = maxDistance + 1, compared = 0;
        search.Start();
        while (compared < Checks && search.Next(query) is var word && word >= 0)
        {
            for (var f = _wordStart[word]; f < _wordStart[word + 1]; f++)
            {
                var d = HammingIndex.Distance(query, _descriptors.AsSpan(f * 4, 4));
                compared++;
                if (d >= bestDistance || _pageOf[f] == excluded) continue;
                best = f;
                bestDistance = d;
            }
        }
        return best >= 0 ? _pageOf[best] : -1;
    }

    private static int[] Best(int[] votes, int count)
    {
        var best = new List<int>(count + 1);
        for (var p = 0; p < votes.Length; p++)
        {
            if (votes[p] < MinVotes || (best.Count == count && votes[p] <= votes[best[^1]])) continue;
            var at = best.Count;
            while (at > 0 && votes[best[at - 1]] < votes[p]) at--;
            best.Insert(at, p);
            if (best.Count > count) best.RemoveAt(count);
        }
        return best.ToArray();
    }
}
