using System.Collections.Immutable;
using System.Runtime.InteropServices;
using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// What a frame shows: a product's page (or cover), found with the homography from its reference
/// pixels to the frame's pixels. <see cref="Tracked"/> is the page of the product's datasets the frame
/// shows, for the tracker to follow from there: the found page itself, the page a found cover also
/// is, or null for a cover alone or two of the product's pages too alike to tell apart.
/// </summary>
public sealed record LibraryMatch(LibraryPage Page, double[,] Homography, int Inliers, LibraryPage? Tracked, double[,]? TrackedHomography)
{
    public string Product => Page.Product;
}

/// <summary>How long the last frame's search took: its features, the ranking of the pages by their votes, the checks of the best few.</summary>
public readonly record struct LibrarySearchTimes(TimeSpan Features, TimeSpan Ranking, TimeSpan Checks);

/// <summary>
/// Finds which page of a library's catalogue a camera frame shows, right or not at all: the frame's
/// features vote for the pages of their nearest indexed features, and the best-voted few are checked by
/// geometry and by their own texture (<see cref="PageVerifier"/>) side by side. When a page of another
/// product passes with comparable support (one of the best few, or a page that holds much of the found
/// one's texture), the frame could show either, and nothing is reported; pages of the same product
/// alike (a cover that is also its first page) open that product all the same.
/// </summary>
public sealed class LibraryRecognizer : IDisposable
{
    /// <summary>How many of the best-ranked pages are checked.</summary>
    /// <summary>
    /// How many of the best-ranked pages are checked, round by round until one passes: most frames
    /// need only the first round; a page of text, whose letters every page of text holds, may be
    /// ranked as low as 60th (with 5,000 pages, the third round found 0.7 % more).
    /// </summary>
    private static readonly ImmutableArray<int> Rounds = [8, 8, 48];

    /// <summary>Another page passing with at least this share of the best one's inliers makes the frame ambiguous.</summary>
    private const double AmbiguousShare = 0.5;

    private readonly LibraryIndex _index;
    private readonly FrameFeatures _features = new();
    private readonly PoseVotes _poses = new();

    internal LibraryRecognizer(LibraryIndex index) => _index = index;

    /// <summary>
    /// Reads the index at <paramref name="path"/>; null with one line saying why when it is missing,
    /// not the file whose hash is <paramref name="listed"/> (the hash the catalogue lists), damaged, not
    /// an index, or built for the products of another catalogue than <paramref name="catalogue"/>.
    /// </summary>
    public static LibraryRecognizer? Open(string path, Hash128 catalogue, Hash128 listed, out string? error)
    {
        var index = LibraryIndexFile.Read(path, catalogue, listed, out error);
        return index is null ? null : new LibraryRecognizer(index);
    }

    public int PageCount => _index.Pages.Count;

    /// <summary>Bytes the index holds in memory.</summary>
    public long MemoryBytes => _index.MemoryBytes;

    public LibrarySearchTimes LastTimes { get; private set; }

    /// <summary>The pages the last frame's features voted for most, best first, for measurements.</summary>
    public IReadOnlyList<LibraryPage> LastRanked { get; private set; } = [];

    /// <summary>The page <paramref name="frame"/> (BGR or gray) shows, or null when none is sure.</summary>
    public LibraryMatch? Find(Mat frame)
    {
        using var converted = frame.Channels() == 1 ? null : frame.CvtColor(ColorConversionCodes.BGR2GRAY);
        var gray = converted ?? frame;
        var clock = StageClock.Start();
        var (positions, bytes, degrees, pixels) = _features.DetectWithShapes(gray, null);
        using var search = new FrameSearch(gray, positions, MemoryMarshal.Cast<byte, ulong>(bytes).ToArray(),
            Array.ConvertAll(degrees, FeatureShape.Angle), Array.ConvertAll(pixels, FeatureShape.Size));
        var features = clock.Elapsed().Wall;

        clock = StageClock.Start();
        var ranked = _index.Candidates(search, Rounds.Sum(), _poses);
        var ranking = clock.Elapsed().Wall;
        LastRanked = ranked.Select(c => _index.Pages[c].Page).ToArray();

        clock = StageClock.Start();
        // The best-voted few first; when none of them passes, the next few, then more.
        int[] candidates = [];
        var passed = new List<VerifiedPage>();
        var done = 0;
        foreach (var round in Rounds)
        {
            candidates = ranked.Skip(done).Take(round).ToArray();
            done += round;
            passed = Verified(candidates, search);
            if (passed.Count > 0) break;
        }
        LastTimes = new LibrarySearchTimes(features, ranking, clock.Elapsed().Wall);
        if (passed.Count == 0) return null;
        var best = passed[0];
        var rivals = passed.Skip(1).Concat(_index.LookAlikes(best.Page).Where(p => !candidates.Contains(p)).Select(p => PageVerifier.Verify(_index, p, search)).OfType<VerifiedPage>())
            .Where(r => r.Inliers >= AmbiguousShare * best.Inliers).ToList();
        LastTimes = LastTimes with { Checks = clock.Elapsed().Wall };
        var page = _index.Pages[best.Page].Page;
        if (rivals.Any(r => _index.Pages[r.Page].Page.Product != page.Product)) return null;
        // Of the product's pages the frame could show, the one of its datasets, when there is one only.
        var tracked = rivals.Prepend(best).Where(v => !_index.Pages[v.Page].Page.IsCover).ToList();
        var follow = tracked.Count == 1 ? tracked[0] : null;
        return new LibraryMatch(page, best.Homography, best.Inliers, follow is null ? null : _index.Pages[follow.Page].Page, follow?.Homography);
    }

    /// <summary>The <paramref name="candidates"/> that pass their checks, most inliers first.</summary>
    private List<VerifiedPage> Verified(int[] candidates, FrameSearch search)
    {
        var verified = new VerifiedPage?[candidates.Length];
        Parallel.For(0, candidates.Length, i => verified[i] = PageVerifier.Verify(_index, candidates[i], search));
        return verified.OfType<VerifiedPage>().OrderByDescending(v => v.Inliers).ToList();
    }

    public void Dispose() => _features.Dispose();
}
