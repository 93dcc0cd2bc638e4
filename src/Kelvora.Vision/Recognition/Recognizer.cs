using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>A target found in a frame: the homography from its reference pixels to frame pixels.</summary>
internal sealed record Detection(TargetModel Target, Homography Homography, int Inliers, int Matches);

/// <summary>
/// Finds targets in a frame: ORB features of the frame, matched against every target's trained
/// features, verified per target by a homography fitted with USAC (classic RANSAC at ~15 % inliers
/// ran to its iteration cap, 10 ms mean; USAC_FAST took 0.3 ms with the same detection rate).
/// </summary>
internal sealed class Recognizer : IDisposable
{
    private readonly RecognitionSettings _settings;
    private readonly IReadOnlyList<TargetModel> _targets;
    private readonly HammingIndex? _index;
    private readonly int[] _owner;
    private readonly Point2f[] _positions;
    private readonly FrameFeatures _features;

    public Recognizer(IReadOnlyList<TargetModel> targets, RecognitionSettings? settings = null)
    {
        _settings = settings ?? TrackerSettings.Default.Recognition;
        _features = new FrameFeatures(_settings);
        _targets = targets;
        var descriptors = targets.SelectMany(t => t.Descriptors).ToArray();
        _owner = targets.SelectMany((t, i) => Enumerable.Repeat(i, t.Keypoints.Length)).ToArray();
        _positions = targets.SelectMany(t => t.Keypoints).ToArray();
        if (descriptors.Length > 0) _index = new HammingIndex(descriptors, _settings.IndexTables, _settings.IndexKeyBits);
    }

    /// <summary>How many features the last search found in its frame.</summary>
    public int LastFeatures { get; private set; }

    /// <summary>Looks for the <paramref name="wanted"/> targets in a gray frame; <paramref name="mask"/> (may be null) excludes areas.</summary>
    public List<Detection> Detect(Mat gray, Mat? mask, IReadOnlySet<TargetModel> wanted)
    {
        var found = new List<Detection>();
        LastFeatures = 0;
        if (_index is null || wanted.Count == 0) return found;
        using var stretched = Stretched(gray);
        var (positions, query) = _features.Detect(stretched ?? gray, mask);
        LastFeatures = positions.Length;
        if (positions.Length == 0) return found;

        var perTarget = new List<(Point2f Reference, Point2f Frame)>?[_targets.Count];
        var wantedIndex = new bool[_targets.Count];
        for (var t = 0; t < _targets.Count; t++) wantedIndex[t] = wanted.Contains(_targets[t]);

        // Queries are independent: spread them over the cores in small chunks (a frame has 1000-2000,
        // and the longest chunk sets the wall time), then gather in query order.
        var bestOf = new int[positions.Length];
        var distinctness = new SamePoint(_owner, _positions, _settings.SamePointPixels);
        var index = _index;
        var words = MemoryMarshal.Cast<byte, ulong>(query).ToArray();
        var (chunkSize, maxDistance, ratio) = (_settings.QueryChunk, _settings.MaxMatchDistance, _settings.Ratio);
        Parallel.For(0, (positions.Length + chunkSize - 1) / chunkSize, chunk =>
        {
            var end = Math.Min(positions.Length, (chunk + 1) * chunkSize);
            for (var q = chunk * chunkSize; q < end; q++)
            {
                var (best, bestDistance, second) = index.Search(words.AsSpan(q * 4, 4), distinctness);
                bestOf[q] = best >= 0 && bestDistance <= maxDistance && bestDistance < ratio * second ? best : -1;
            }
        });
        for (var q = 0; q < positions.Length; q++)
        {
            var best = bestOf[q];
            if (best < 0 || !wantedIndex[_owner[best]]) continue;
            (perTarget[_owner[best]] ??= new()).Add((_positions[best], positions[q]));
        }

        for (var t = 0; t < _targets.Count; t++)
            if (perTarget[t] is { } matches && matches.Count >= _settings.MinMatches && Verify(_targets[t], matches, gray.Size()) is { } detection)
                found.Add(detection);
        return found;
    }

    /// <summary>
    /// The frame with its contrast raised when it spans less than <see cref="RecognitionSettings.FeatureContrast"/>
    /// gray levels (a dim room, a webcam's exposure turned down), or null when it needs none. ORB's
    /// corner threshold is in gray levels, so a dim frame gives it few corners; its descriptors
    /// compare pixels with each other and do not change with the gain.
    /// </summary>
    private Mat? Stretched(Mat gray)
    {
        using var small = gray.Resize(new Size(gray.Width / 4, gray.Height / 4), 0, 0, InterpolationFlags.Area);
        using var histogram = new Mat();
        Cv2.CalcHist([small], [0], null, histogram, 1, [256], [new Rangef(0, 256)]);
        histogram.GetArray(out float[] counts);
        var total = counts.Sum();
        double Level(double share)
        {
            var sum = 0.0;
            for (var v = 0; v < 256; v++)
                if ((sum += counts[v]) >= share * total) return v;
            return 255;
        }
        double low = Level(0.02), spread = Level(0.98) - low;
        var gain = Math.Min(_settings.MaxFeatureGain, _settings.FeatureContrast / Math.Max(spread, 1));
        if (gain < 1.25) return null;
        var stretched = new Mat();
        gray.ConvertTo(stretched, MatType.CV_8UC1, gain, -gain * low);
        return stretched;
    }

    private readonly struct SamePoint(int[] owner, Point2f[] positions, float samePointPixels) : HammingIndex.IDistinctness
    {
        public bool AreDistinct(int a, int b) =>
            owner[a] != owner[b] || Math.Abs(positions[a].X - positions[b].X) + Math.Abs(positions[a].Y - positions[b].Y) > samePointPixels;
    }

    private Detection? Verify(TargetModel target, List<(Point2f Reference, Point2f Frame)> matches, Size frame)
    {
        if (Fit(matches.Select(m => m.Reference).ToArray(), matches.Select(m => m.Frame).ToArray(), out var inliers, _settings) is not { } homography) return null;
        var count = inliers.Count(i => i);
        if (count < _settings.MinInliers) return null;
        var found = new Homography(homography);
        return PageGeometry.IsPlausible(found, target, frame, _settings) ? new Detection(target, found, count, matches.Count) : null;
    }

    /// <summary>The homography from reference to frame points that most matches agree with (USAC), and which do; null when there is none.</summary>
    internal static double[,]? Fit(Point2f[] reference, Point2f[] frame, out bool[] inliers, RecognitionSettings? settings = null)
    {
        settings ??= TrackerSettings.Default.Recognition;
        inliers = [];
        using var src = Mat.FromPixelData(reference.Length, 1, MatType.CV_32FC2, reference);
        using var dst = Mat.FromPixelData(frame.Length, 1, MatType.CV_32FC2, frame);
        using var inlierMask = new Mat();
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.USAC_FAST, settings.InlierPixels, inlierMask, settings.MaxIterations, settings.Confidence);
        if (h.Empty()) return null;
        inlierMask.GetArray(out byte[] mask);
        inliers = mask.Select(m => m != 0).ToArray();
        return PlaneGeometry.FromMat(h);
    }

    /// <summary>The recognizer's check of a fit (<see cref="PageGeometry"/>), as the library's page verifier asks for it.</summary>
    internal static bool IsPlausible(double[,] h, Size reference, Size frame, RecognitionSettings? settings = null) =>
        PageGeometry.IsPlausible(new Homography(h), reference, frame, settings);

    public void Dispose() => _features.Dispose();
}
