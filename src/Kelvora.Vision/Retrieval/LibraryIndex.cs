using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>A page the library index knows: the product it belongs to, its target name, and its reference image's size in pixels.</summary>
public sealed record LibraryPage(string Product, string Name, int Width, int Height);

/// <summary>One indexed page: its features are <see cref="FeatureCount"/> consecutive ones from <see cref="FeatureStart"/>.</summary>
internal sealed record IndexedPage(LibraryPage Page, int FeatureStart, int FeatureCount, byte[] Thumbnail);

/// <summary>
/// Every page of a library's catalogue, for finding which one a camera frame shows: each page's
/// features as binary words, and an inverted file from each word to the pages holding it, weighted
/// by tf-idf (a word found on few pages tells more). A frame's words rank the pages by the
/// similarity of the two word histograms (L1-normalised, their overlap), and only the best few are
/// then matched feature by feature and checked by geometry (<see cref="PageVerifier"/>).
/// </summary>
internal sealed class LibraryIndex
{
    private readonly int[] _postingStart;
    private readonly int[] _postingPage;
    private readonly float[] _postingWeight;
    private readonly float[] _idf;

    public LibraryIndex(Hash128 catalogue, BinaryVocabulary vocabulary, IReadOnlyList<IndexedPage> pages, ulong[] descriptors, Point2f[] positions, int[] words)
    {
        Catalogue = catalogue;
        Vocabulary = vocabulary;
        Pages = pages;
        Descriptors = descriptors;
        Positions = positions;
        Words = words;

        var wordCount = vocabulary.Words;
        var pagesWithWord = new int[wordCount];
        var perPage = new Dictionary<int, int>[pages.Count];
        for (var p = 0; p < pages.Count; p++)
        {
            var histogram = perPage[p] = new Dictionary<int, int>();
            for (var f = pages[p].FeatureStart; f < pages[p].FeatureStart + pages[p].FeatureCount; f++)
                histogram[words[f]] = histogram.GetValueOrDefault(words[f]) + 1;
            foreach (var w in histogram.Keys) pagesWithWord[w]++;
        }
        _idf = new float[wordCount];
        for (var w = 0; w < wordCount; w++)
            _idf[w] = pagesWithWord[w] == 0 ? 0 : (float)Math.Log((double)pages.Count / pagesWithWord[w]);

        _postingStart = new int[wordCount + 1];
        for (var w = 0; w < wordCount; w++) _postingStart[w + 1] = _postingStart[w] + pagesWithWord[w];
        _postingPage = new int[_postingStart[wordCount]];
        _postingWeight = new float[_postingStart[wordCount]];
        var fill = (int[])_postingStart.Clone();
        for (var p = 0; p < pages.Count; p++)
        {
            var total = perPage[p].Sum(e => e.Value * _idf[e.Key]);
            foreach (var (w, count) in perPage[p])
            {
                var at = fill[w]++;
                _postingPage[at] = p;
                _postingWeight[at] = total > 0 ? count * _idf[w] / total : 0;
            }
        }
    }

    /// <summary>The catalogue version the index was built for.</summary>
    public Hash128 Catalogue { get; }

    public BinaryVocabulary Vocabulary { get; }

    public IReadOnlyList<IndexedPage> Pages { get; }

    /// <summary>4 words of 64 bits per feature.</summary>
    public ulong[] Descriptors { get; }

    /// <summary>Feature positions in their page's reference pixels.</summary>
    public Point2f[] Positions { get; }

    public int[] Words { get; }

    /// <summary>Bytes the index holds in memory.</summary>
    public long MemoryBytes =>
        Descriptors.Length * 8L + Positions.Length * 8L + Words.Length * 4L + Vocabulary.Centres.Length * 8L + Vocabulary.Nodes * 9L
        + _postingStart.Length * 4L + _postingPage.Length * 8L + _idf.Length * 4L + Pages.Sum(p => p.Thumbnail.Length + 64L);

    private int[]? _leafStart;
    private int[]? _leafFeatures;

    public static int Checks = 48;
    public static int MaxVoteDistance = 56;
    public static double VoteRatio = 0.9;

    /// <summary>
    /// The <paramref name="count"/> pages most of the frame's features find their nearest neighbour on, best first.
    /// </summary>
    public int[] Voted(ulong[] frameDescriptors, int count)
    {
        if (_leafStart is null)
        {
            var start = new int[Vocabulary.Words + 1];
            foreach (var w in Words) start[w + 1]++;
            for (var w = 0; w < Vocabulary.Words; w++) start[w + 1] += start[w];
            var fill = (int[])start.Clone();
            var features = new int[Words.Length];
            for (var f = 0; f < Words.Length; f++) features[fill[Words[f]]++] = f;
            _leafFeatures = features;
            _leafStart = start;
        }
        var pageOf = new int[Words.Length];
        for (var p = 0; p < Pages.Count; p++)
            for (var f = Pages[p].FeatureStart; f < Pages[p].FeatureStart + Pages[p].FeatureCount; f++) pageOf[f] = p;
        var queries = frameDescriptors.Length / 4;
        var votedFor = new int[queries];
        Parallel.For(0, (queries + 99) / 100, chunk =>
        {
            for (var q = chunk * 100; q < Math.Min(queries, chunk * 100 + 100); q++)
            {
                var query = frameDescriptors.AsSpan(q * 4, 4).ToArray();
                int best = -1, bestDistance = int.MaxValue, otherDistance = int.MaxValue, checkedCount = 0;
                Vocabulary.NearestLeaves(query, leaf =>
                {
                    for (var i = _leafStart[leaf]; i < _leafStart[leaf + 1]; i++)
                    {
                        var f = _leafFeatures![i];
                        var d = HammingIndex.Distance(query, Descriptors.AsSpan(f * 4, 4));
                        if (d < bestDistance)
                        {
                            if (best >= 0 && pageOf[best] != pageOf[f]) otherDistance = bestDistance;
                            best = f;
                            bestDistance = d;
                        }
                        else if (d < otherDistance && pageOf[f] != pageOf[best]) otherDistance = d;
                        checkedCount++;
                    }
                    return checkedCount >= Checks;
                });
                votedFor[q] = best >= 0 && bestDistance <= MaxVoteDistance && bestDistance < VoteRatio * otherDistance ? pageOf[best] : -1;
            }
        });
        var votes = new float[Pages.Count];
        foreach (var p in votedFor)
            if (p >= 0) votes[p]++;
        return Best(votes, count);
    }

    /// <summary>The <paramref name="count"/> pages whose words are most like the frame's, best first.</summary>
    public int[] Candidates(int[] frameWords, int count)
    {
        var histogram = new Dictionary<int, int>();
        foreach (var w in frameWords) histogram[w] = histogram.GetValueOrDefault(w) + 1;
        var total = histogram.Sum(e => e.Value * _idf[e.Key]);
        if (total <= 0) return [];
        var scores = new float[Pages.Count];
        foreach (var (w, n) in histogram)
        {
            var q = n * _idf[w] / total;
            if (q <= 0) continue;
            for (var i = _postingStart[w]; i < _postingStart[w + 1]; i++)
                scores[_postingPage[i]] += Math.Min(q, _postingWeight[i]);
        }
        return Best(scores, count);
    }

    private static int[] Best(float[] scores, int count)
    {
        var best = new List<int>(count + 1);
        for (var p = 0; p < scores.Length; p++)
        {
            if (scores[p] <= 0 || (best.Count == count && scores[p] <= scores[best[^1]])) continue;
            var at = best.Count;
            while (at > 0 && scores[best[at - 1]] < scores[p]) at--;
            best.Insert(at, p);
            if (best.Count > count) best.RemoveAt(count);
        }
        return best.ToArray();
    }
}
