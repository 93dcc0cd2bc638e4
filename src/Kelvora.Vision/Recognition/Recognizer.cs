using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>A target found in a frame: the homography from its reference pixels to frame pixels.</summary>
internal sealed record Detection(TargetModel Target, double[,] Homography, int Inliers);

/// <summary>
/// Finds targets in a frame: ORB features of the frame, matched against every target's trained
/// features, verified per target by a homography fitted with USAC (classic RANSAC at ~15 % inliers
/// ran to its iteration cap, 10 ms mean; USAC_FAST took 0.3 ms with the same detection rate).
/// </summary>
internal sealed class Recognizer : IDisposable
{
    private const int MaxMatchDistance = 64;
    private const float Ratio = 0.8f;
    private const int MinMatches = 15;
    private const int MinInliers = 15;
    private const double InlierPixels = 4.0;
    private const double MinPageAreaPixels = 2500;
    /// <summary>Features closer than this on the same target stand for one physical point (seen in several training views).</summary>
    private const float SamePointPixels = 6;
    private const int QueryChunk = 50;

    private readonly IReadOnlyList<TargetModel> _targets;
    private readonly HammingIndex? _index;
    private readonly int[] _owner;
    private readonly Point2f[] _positions;
    private readonly FrameFeatures _features = new();

    public Recognizer(IReadOnlyList<TargetModel> targets)
    {
        _targets = targets;
        var descriptors = targets.SelectMany(t => t.Descriptors).ToArray();
        _owner = targets.SelectMany((t, i) => Enumerable.Repeat(i, t.Keypoints.Length)).ToArray();
        _positions = targets.SelectMany(t => t.Keypoints).ToArray();
        if (descriptors.Length > 0) _index = new HammingIndex(descriptors);
    }

    /// <summary>Looks for the <paramref name="wanted"/> targets in a gray frame; <paramref name="mask"/> (may be null) excludes areas.</summary>
    public List<Detection> Detect(Mat gray, Mat? mask, IReadOnlySet<TargetModel> wanted)
    {
        var found = new List<Detection>();
        if (_index is null || wanted.Count == 0) return found;
        var (positions, query) = _features.Detect(gray, mask);
        if (positions.Length == 0) return found;

        var perTarget = new List<(Point2f Reference, Point2f Frame)>?[_targets.Count];
        var wantedIndex = new bool[_targets.Count];
        for (var t = 0; t < _targets.Count; t++) wantedIndex[t] = wanted.Contains(_targets[t]);

        // Queries are independent: spread them over the cores in small chunks (a frame has 1000-2000,
        // and the longest chunk sets the wall time), then gather in query order.
        var bestOf = new int[positions.Length];
        var distinctness = new SamePoint(_owner, _positions);
        var index = _index;
        var words = MemoryMarshal.Cast<byte, ulong>(query).ToArray();
        Parallel.For(0, (positions.Length + QueryChunk - 1) / QueryChunk, chunk =>
        {
            var end = Math.Min(positions.Length, (chunk + 1) * QueryChunk);
            for (var q = chunk * QueryChunk; q < end; q++)
            {
                var (best, bestDistance, second) = index.Search(words.AsSpan(q * 4, 4), distinctness);
                bestOf[q] = best >= 0 && bestDistance <= MaxMatchDistance && bestDistance < Ratio * second ? best : -1;
            }
        });
        for (var q = 0; q < positions.Length; q++)
        {
            var best = bestOf[q];
            if (best < 0 || !wantedIndex[_owner[best]]) continue;
            (perTarget[_owner[best]] ??= new()).Add((_positions[best], positions[q]));
        }

        for (var t = 0; t < _targets.Count; t++)
            if (perTarget[t] is { Count: >= MinMatches } matches && Verify(_targets[t], matches, gray.Size()) is { } detection)
                found.Add(detection);
        return found;
    }

    private readonly struct SamePoint(int[] owner, Point2f[] positions) : HammingIndex.IDistinctness
    {
        public bool AreDistinct(int a, int b) =>
            owner[a] != owner[b] || Math.Abs(positions[a].X - positions[b].X) + Math.Abs(positions[a].Y - positions[b].Y) > SamePointPixels;
    }

    private static Detection? Verify(TargetModel target, List<(Point2f Reference, Point2f Frame)> matches, Size frame)
    {
        if (Fit(matches.Select(m => m.Reference).ToArray(), matches.Select(m => m.Frame).ToArray(), out var inliers) is not { } homography) return null;
        var count = inliers.Count(i => i);
        if (count < MinInliers) return null;
        return IsPlausible(homography, target, frame) ? new Detection(target, homography, count) : null;
    }

    /// <summary>The homography from reference to frame points that most matches agree with (USAC), and which do; null when there is none.</summary>
    internal static double[,]? Fit(Point2f[] reference, Point2f[] frame, out bool[] inliers)
    {
        inliers = [];
        using var src = Mat.FromPixelData(reference.Length, 1, MatType.CV_32FC2, reference);
        using var dst = Mat.FromPixelData(frame.Length, 1, MatType.CV_32FC2, frame);
        using var inlierMask = new Mat();
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.USAC_FAST, InlierPixels, inlierMask, 2000, 0.995);
        if (h.Empty()) return null;
        inlierMask.GetArray(out byte[] mask);
        inliers = mask.Select(m => m != 0).ToArray();
        return PlaneGeometry.FromMat(h);
    }

    /// <summary>A real page projects to a convex, reasonably sized quadrilateral near the frame.</summary>
    internal static bool IsPlausible(double[,] h, TargetModel target, Size frame) => IsPlausible(h, target.Gray.Size(), frame);

    /// <summary>The same for a page whose reference image is <paramref name="reference"/> pixels.</summary>
    internal static bool IsPlausible(double[,] h, Size reference, Size frame)
    {
        var corners = PlaneGeometry.Apply(h, PlaneGeometry.Corners(reference.Width, reference.Height));
        if (!PlaneGeometry.IsConvex(corners)) return false;
        var area = PlaneGeometry.Area(corners);
        if (area < MinPageAreaPixels || area > 16.0 * frame.Width * frame.Height) return false;
        // Orientation kept: a mirrored page is a false match.
        var cross = (corners[1].X - corners[0].X) * (corners[3].Y - corners[0].Y) - (corners[1].Y - corners[0].Y) * (corners[3].X - corners[0].X);
        return cross > 0;
    }

    public void Dispose() => _features.Dispose();
}
