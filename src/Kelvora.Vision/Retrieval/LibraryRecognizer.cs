using System.Runtime.InteropServices;
using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>A page found in a frame: which one, and the homography from its reference pixels to the frame's pixels.</summary>
public sealed record LibraryMatch(LibraryPage Page, double[,] Homography, int Inliers);

/// <summary>How long the last frame's search took: its features, the ranking of the pages by their votes, the checks of the best few.</summary>
public readonly record struct LibrarySearchTimes(TimeSpan Features, TimeSpan Ranking, TimeSpan Checks);

/// <summary>
/// Finds which page of a library's catalogue a camera frame shows, right or not at all: the frame's
/// features vote for the pages of their nearest indexed features, and the best-voted few are checked by
/// geometry and by their own texture (<see cref="PageVerifier"/>) side by side. When another page
/// passes with comparable support (one of the best few, or a page that holds much of the found one's
/// texture), the frame could show either, and nothing is reported.
/// </summary>
public sealed class LibraryRecognizer : IDisposable
{
    /// <summary>How many of the best-ranked pages are checked.</summary>
    private const int Checked = 8;

    /// <summary>Another page passing with at least this share of the best one's inliers makes the frame ambiguous.</summary>
    private const double AmbiguousShare = 0.5;

    private readonly LibraryIndex _index;
    private readonly FrameFeatures _features = new();

    internal LibraryRecognizer(LibraryIndex index) => _index = index;

    /// <summary>
    /// Reads the index at <paramref name="path"/>; null with one line saying why when it is missing,
    /// damaged, not an index or built for another catalogue than <paramref name="catalogue"/>.
    /// </summary>
    public static LibraryRecognizer? Open(string path, Hash128 catalogue, out string? error)
    {
        var index = LibraryIndexFile.Read(path, catalogue, out error);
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
        var (positions, bytes) = _features.Detect(gray, null);
        var descriptors = MemoryMarshal.Cast<byte, ulong>(bytes).ToArray();
        var features = clock.Elapsed().Wall;

        clock = StageClock.Start();
        var ranked = _index.Candidates(descriptors, 2 * Checked);
        var ranking = clock.Elapsed().Wall;
        LastRanked = ranked.Select(c => _index.Pages[c].Page).ToArray();

        clock = StageClock.Start();
        using var search = new FrameSearch(gray, positions, descriptors);
        // The best-voted few first; when none of them passes, the next few.
        var candidates = ranked.Take(Checked).ToArray();
        var passed = Verified(candidates, search);
        if (passed.Count == 0)
        {
            candidates = ranked.Skip(Checked).ToArray();
            passed = Verified(candidates, search);
        }
        LastTimes = new LibrarySearchTimes(features, ranking, clock.Elapsed().Wall);
        if (passed.Count == 0) return null;
        var best = passed[0];
        var rivals = passed.Skip(1).Concat(_index.LookAlikes(best.Page).Where(p => !candidates.Contains(p)).Select(p => PageVerifier.Verify(_index, p, search)).OfType<VerifiedPage>());
        LastTimes = LastTimes with { Checks = clock.Elapsed().Wall };
        if (rivals.Any(r => r.Inliers >= AmbiguousShare * best.Inliers)) return null;
        return new LibraryMatch(_index.Pages[best.Page].Page, best.Homography, best.Inliers);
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
