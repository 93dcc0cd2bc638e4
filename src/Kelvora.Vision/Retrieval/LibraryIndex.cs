using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// A page the library index knows: the product it belongs to, its target name in the product's
/// dataset (or, for the product's cover, the cover's file name), and its reference image's size in pixels.
/// </summary>
public sealed record LibraryPage(string Product, string Name, int Width, int Height, bool IsCover);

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

    /// <summary>Features in word order: descriptors (4 words each), positions (x, y in sixteenths of a pixel), orientations and pages.</summary>
    private readonly ulong[] _descriptors;
    private readonly ushort[] _positions;
    private readonly byte[] _angles;
    private readonly byte[] _sizes;
    private readonly int[] _pageOf;
    /// <summary>Where each word's features begin, in word order.</summary>
    private readonly int[] _wordStart;
    /// <summary>Each page's features, as indexes into the word-ordered arrays.</summary>
    private readonly int[][] _pageFeatures;

    /// <param name="descriptors">4 words of 64 bits per feature, in page order (as <paramref name="pages"/> lay them out).</param>
    /// <param name="positions">x, y per feature in sixteenths of a reference pixel, in page order.</param>
    /// <param name="angles">Each feature's orientation and size, in page order, as <see cref="FeatureShape"/> packs them.</param>
    /// <param name="words">Each feature's word.</param>
    public LibraryIndex(Hash128 catalogue, BinaryVocabulary vocabulary, IReadOnlyList<IndexedPage> pages, ulong[] descriptors, ushort[] positions, byte[] angles, byte[] sizes, int[] words)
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
        _angles = new byte[count];
        _sizes = new byte[count];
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
                _angles[at] = angles[f];
                _sizes[at] = sizes[f];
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
        _descriptors.Length * 8L + _positions.Length * 2L + _angles.Length + _sizes.Length + _pageOf.Length * 8L + _wordStart.Length * 4L
        + Vocabulary.MemoryBytes + Pages.Sum(p => p.Thumbnail.Length + p.Page.Product.Length * 2L + p.Page.Name.Length * 2L + 96);

    /// <summary>Page <paramref name="page"/>'s features, as indexes for <see cref="Descriptor"/> and <see cref="Position"/>.</summary>
    public int[] FeaturesOf(int page) => _pageFeatures[page];

    /// <summary>The width and height (reference pixels) over which page <paramref name="page"/>'s features lie: its textured part.</summary>
    public (float Width, float Height) TexturedExtent(int page)
    {
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        foreach (var f in _pageFeatures[page])
        {
            var p = Position(f);
            left = Math.Min(left, p.X);
            right = Math.Max(right, p.X);
            top = Math.Min(top, p.Y);
            bottom = Math.Max(bottom, p.Y);
        }
        return right >= left ? (right - left, bottom - top) : (0, 0);
    }

    public ReadOnlySpan<ulong> Descriptor(int feature) => _descriptors.AsSpan(feature * 4, 4);

    public Point2f Position(int feature) => new(_positions[2 * feature] / PositionScale, _positions[2 * feature + 1] / PositionScale);

    /// <summary>
    /// The (at most) <paramref name="count"/> pages the frame's features vote for most, best first.
    /// Each vote says, from the two features' orientations, sizes and places, where the page would lie
    /// in the frame: turned how far, at what scale, centred where. A page counts only the votes that
    /// agree on one such pose (a Hough transform as Lowe clusters SIFT matches, 2004: bins of 30°, a
    /// factor of 2 in scale and a quarter of the page's size in place, each vote going to the two
    /// nearest bins of each). The features of a page in view all agree; chance matches, of text's
    /// letters above all, which every page of text holds, point anywhere.
    /// </summary>
    /// <param name="poses">The table the votes are counted in, emptied first.</param>
    public int[] Candidates(FrameSearch frame, int count, PoseVotes poses)
    {
        var queries = frame.Positions.Length;
        var votedFor = new int[queries * VotesPerFeature];
        Parallel.For(0, (queries + QueryChunk - 1) / QueryChunk, chunk =>
        {
            var search = new BinaryVocabulary.LeafSearch(Vocabulary);
            for (var q = chunk * QueryChunk; q < Math.Min(queries, (chunk + 1) * QueryChunk); q++)
                NearestFew(frame.Descriptors.AsSpan(q * 4, 4), search, votedFor.AsSpan(q * VotesPerFeature, VotesPerFeature));
        });
        poses.Clear();
        var votes = new int[Pages.Count];
        for (var v = 0; v < votedFor.Length; v++)
        {
            var f = votedFor[v];
            var q = v / VotesPerFeature;
            if (f < 0) continue;
            var p = _pageOf[f];
            var page = Pages[p].Page;
            var turn = FeatureShape.Degrees((byte)(frame.Angles[q] - _angles[f]));
            var scale = FeatureShape.Log2Size(frame.Sizes[q]) - FeatureShape.Log2Size(_sizes[f]);
            var (sin, cos) = Math.SinCos(turn * Math.PI / 180);
            var rx = _positions[2 * f] / PositionScale - page.Width / 2.0;
            var ry = _positions[2 * f + 1] / PositionScale - page.Height / 2.0;
            var side = Math.Max(page.Width, page.Height);
            var turnBin = (int)Math.Floor(turn / TurnBin - 0.5);
            var scaleBin = (int)Math.Floor(scale - 0.5);
            var s = Math.Pow(2, scale);
            for (var ds = 0; ds < 2; ds++)
            {
                // The centre is measured in cells of the scale bin's size, so every vote of one pose uses the same cells.
                var cell = PlaceBin * Math.Pow(2, scaleBin + ds + 0.5) * side;
                var cx = (frame.Positions[q].X - s * (cos * rx - sin * ry)) / cell;
                var cy = (frame.Positions[q].Y - s * (sin * rx + cos * ry)) / cell;
                int xBin = (int)Math.Floor(cx - 0.5), yBin = (int)Math.Floor(cy - 0.5);
                for (var dt = 0; dt < 2; dt++)
                for (var dx = 0; dx < 2; dx++)
                for (var dy = 0; dy < 2; dy++)
                {
                    var key = ((long)p << 32) | ((long)((turnBin + dt + TurnBins) % TurnBins) << 28) | ((long)(scaleBin + ds + 8 & 15) << 24)
                              | ((long)(xBin + dx + 2048 & 4095) << 12) | (long)(yBin + dy + 2048 & 4095);
                    votes[p] = Math.Max(votes[p], poses.Add(key));
                }
            }
        }
        return Best(votes, count);
    }

    /// <summary>The pose bins: degrees of turn, and the page's size in the frame that a bin of its centre spans.</summary>
    private const double TurnBin = 30;
    private const int TurnBins = 12;
    private const double PlaceBin = 0.25;

    /// <summary>
    /// Other pages that hold much of <paramref name="page"/>'s texture: at least <paramref name="share"/>
    /// of its features have a near twin on them (the same picture in two products, or a cover that is
    /// also a page). Voting gives such a twin no votes, since the nearer of two equal features takes
    /// them all, so a found page's look-alikes are checked against the frame as well.
    /// </summary>
    /// <param name="sample">How many of the page's features are looked at, spread over them all.</param>
    public int[] LookAlikes(int page, double share = LookAlikeShare, int sample = int.MaxValue)
    {
        var all = _pageFeatures[page];
        var mine = all.Length <= sample ? all : Enumerable.Range(0, sample).Select(i => all[(int)((long)i * all.Length / sample)]).ToArray();
        var twinOn = new int[mine.Length];
        Parallel.For(0, (mine.Length + QueryChunk - 1) / QueryChunk, chunk =>
        {
            var search = new BinaryVocabulary.LeafSearch(Vocabulary);
            for (var i = chunk * QueryChunk; i < Math.Min(mine.Length, (chunk + 1) * QueryChunk); i++)
                twinOn[i] = Nearest(_descriptors.AsSpan(mine[i] * 4, 4), search, TwinDistance, page) is var f and >= 0 ? _pageOf[f] : -1;
        });
        return twinOn.Where(p => p >= 0).GroupBy(p => p).Where(g => g.Count() >= share * mine.Length).Select(g => g.Key).ToArray();
    }

    /// <summary>Two features this close (bits of 256) show the same texture.</summary>
    private const int TwinDistance = 24;

    private const double LookAlikeShare = 0.1;

    /// <summary>
    /// The nearest indexed feature to <paramref name="query"/> among those compared, or -1 when none is
    /// within <paramref name="maxDistance"/>. Every frame feature votes, however many pages hold a
    /// feature nearly as near: with thousands of pages a ratio test dropped more right votes than
    /// wrong ones. Features of <paramref name="excluded"/> do not count.
    /// </summary>
    private int Nearest(ReadOnlySpan<ulong> query, BinaryVocabulary.LeafSearch search, int maxDistance = MaxVoteDistance, int excluded = -1)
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
        return best;
    }

    /// <summary>
    /// Each frame feature votes for its nearest few indexed features: a letter's nearest is as often
    /// another page's letter as its own page's, and the poses they vote for sort them apart. With
    /// 5,000 pages, voting for the nearest 4 found 0.4 % more than for the nearest one, 10 found less.
    /// </summary>
    private const int VotesPerFeature = 4;

    /// <summary>The nearest few indexed features to <paramref name="query"/> within <see cref="MaxVoteDistance"/>, nearest first; -1 for the places left.</summary>
    private void NearestFew(ReadOnlySpan<ulong> query, BinaryVocabulary.LeafSearch search, Span<int> nearest)
    {
        Span<int> distances = stackalloc int[nearest.Length];
        nearest.Fill(-1);
        distances.Fill(MaxVoteDistance + 1);
        var compared = 0;
        search.Start();
        while (compared < Checks && search.Next(query) is var word && word >= 0)
        {
            for (var f = _wordStart[word]; f < _wordStart[word + 1]; f++)
            {
                var d = HammingIndex.Distance(query, _descriptors.AsSpan(f * 4, 4));
                compared++;
                if (d >= distances[^1]) continue;
                var at = nearest.Length - 1;
                while (at > 0 && distances[at - 1] > d)
                {
                    distances[at] = distances[at - 1];
                    nearest[at] = nearest[at - 1];
                    at--;
                }
                distances[at] = d;
                nearest[at] = f;
            }
        }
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
