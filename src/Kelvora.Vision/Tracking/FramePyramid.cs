using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// A gray frame at full, half and quarter size; the smaller sizes are made only when asked for, once,
/// also when several threads ask at the same time.
/// </summary>
internal sealed class FramePyramid(Mat full) : IDisposable
{
    public const int Levels = 3;

    private readonly Mat?[] _levels = [full, null, null];

    public Mat Level(int level)
    {
        lock (_levels)
        {
            if (_levels[level] is { } made) return made;
            var smaller = Level(level - 1).PyrDown();
            _levels[level] = smaller;
            return smaller;
        }
    }

    /// <summary>Maps full-size pixels to those of <paramref name="levels"/> levels down (negative: up).</summary>
    public static Homography ToLevel(int levels)
    {
        var s = Math.Pow(0.5, levels);
        return Homography.Scale(s);
    }

    public void Dispose()
    {
        for (var i = 1; i < Levels; i++) _levels[i]?.Dispose();
    }
}
