using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// One gray frame being searched: its features, and reduced copies of the frame made
/// when a check first asks for them (the checks of several candidates share them, side by side).
/// </summary>
internal sealed class FrameSearch(Mat gray, Point2f[] positions, ulong[] descriptors) : IDisposable
{
    private readonly Lazy<Mat>[] _levels = MakeLevels(gray);

    public Mat Gray { get; } = gray;

    public Point2f[] Positions { get; } = positions;

    /// <summary>4 words of 64 bits per feature.</summary>
    public ulong[] Descriptors { get; } = descriptors;

    public const int Levels = 4;

    /// <summary>The frame at 1 / 2^<paramref name="level"/> of its size.</summary>
    public Mat Level(int level) => level == 0 ? Gray : _levels[level].Value;

    private static Lazy<Mat>[] MakeLevels(Mat gray)
    {
        var levels = new Lazy<Mat>[Levels];
        for (var l = 1; l < Levels; l++)
        {
            var finer = l;
            levels[l] = new Lazy<Mat>(() => (finer == 1 ? gray : levels[finer - 1].Value).PyrDown(), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return levels;
    }

    public void Dispose()
    {
        foreach (var level in _levels)
            if (level is { IsValueCreated: true }) level.Value.Dispose();
    }
}
