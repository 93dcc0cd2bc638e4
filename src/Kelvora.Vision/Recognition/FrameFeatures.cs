using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// ORB features of a camera frame, each scale of the image pyramid on its own core. OpenCV's ORB
/// works through its scales one after another on a single thread; the pyramid is built here the way
/// it builds it, and each scale gets the share of the features it would get there, so the features
/// are the same while the frame's wall time falls to about that of the full-size scale alone.
/// </summary>
internal sealed class FrameFeatures : IDisposable
{
    private readonly ORB[] _perLevel;

    /// <summary>How many times smaller than the frame each scale is.</summary>
    private readonly float[] _scales;

    public FrameFeatures(RecognitionSettings? settings = null)
    {
        settings ??= TrackerSettings.Default.Recognition;
        _scales = Enumerable.Range(0, settings.Levels).Select(level => MathF.Pow(settings.ScaleFactor, level)).ToArray();
        _perLevel = new ORB[settings.Levels];
        var factor = 1.0 / settings.ScaleFactor;
        var perScale = settings.FrameFeatures * (1 - factor) / (1 - Math.Pow(factor, settings.Levels));
        var assigned = 0;
        for (var level = 0; level < settings.Levels; level++)
        {
            var features = level < settings.Levels - 1 ? (int)Math.Round(perScale) : Math.Max(settings.FrameFeatures - assigned, 0);
            assigned += features;
            perScale *= factor;
            _perLevel[level] = ORB.Create(features, settings.ScaleFactor, nLevels: 1, fastThreshold: settings.FastThreshold);
        }
    }

    /// <summary>The features of <paramref name="gray"/> outside the zeros of <paramref name="mask"/> (may be null): positions in frame pixels, and 32 descriptor bytes each.</summary>
    public (Point2f[] Positions, byte[] Descriptors) Detect(Mat gray, Mat? mask)
    {
        var (positions, descriptors, _, _) = DetectWithShapes(gray, mask);
        return (positions, descriptors);
    }

    /// <summary>As <see cref="Detect"/>, with each feature's orientation (degrees, as ORB measures it) and size (frame pixels) too.</summary>
    public (Point2f[] Positions, byte[] Descriptors, float[] Angles, float[] Sizes) DetectWithShapes(Mat gray, Mat? mask)
    {
        var images = new Mat[_perLevel.Length];
        var masks = new Mat?[_perLevel.Length];
        images[0] = gray;
        masks[0] = mask;
        for (var level = 1; level < _perLevel.Length; level++)
        {
            var size = new Size((int)Math.Round(gray.Width / _scales[level]), (int)Math.Round(gray.Height / _scales[level]));
            images[level] = images[level - 1].Resize(size, 0, 0, InterpolationFlags.LinearExact);
            if (masks[level - 1] is { } larger)
            {
                using var resized = larger.Resize(size, 0, 0, InterpolationFlags.LinearExact);
                masks[level] = resized.Threshold(254, 0, ThresholdTypes.Tozero);
            }
        }

        var positions = new Point2f[_perLevel.Length][];
        var descriptors = new byte[_perLevel.Length][];
        var angles = new float[_perLevel.Length][];
        var sizes = new float[_perLevel.Length][];
        try
        {
            Parallel.For(0, _perLevel.Length, level =>
            {
                using var found = new Mat();
                using var everywhere = masks[level] is null ? new Mat() : null;
                _perLevel[level].DetectAndCompute(images[level], masks[level] ?? everywhere!, out var keypoints, found);
                var scale = _scales[level];
                positions[level] = keypoints.Select(k => new Point2f(k.Pt.X * scale, k.Pt.Y * scale)).ToArray();
                angles[level] = keypoints.Select(k => k.Angle).ToArray();
                sizes[level] = keypoints.Select(k => k.Size * scale).ToArray();
                descriptors[level] = new byte[found.Rows * 32];
                if (found.Rows > 0) Marshal.Copy(found.Data, descriptors[level], 0, descriptors[level].Length);
            });
        }
        finally
        {
            for (var level = 1; level < _perLevel.Length; level++)
            {
                images[level].Dispose();
                masks[level]?.Dispose();
            }
        }
        return (positions.SelectMany(p => p).ToArray(), descriptors.SelectMany(d => d).ToArray(), angles.SelectMany(a => a).ToArray(), sizes.SelectMany(z => z).ToArray());
    }

    public void Dispose()
    {
        foreach (var orb in _perLevel) orb.Dispose();
    }
}
