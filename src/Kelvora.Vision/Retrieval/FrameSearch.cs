using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// One gray frame being searched: its features, and reduced copies of the frame made
/// when a check first asks for them (the checks of several candidates share them, side by side).
/// </summary>
internal sealed class FrameSearch(Mat gray, Point2f[] positions, ulong[] descriptors, byte[] angles, byte[] sizes) : IDisposable
{
    private readonly Lazy<Mat>[] _levels = MakeLevels(gray);
    private readonly Lazy<(int[] Start, int[] Features)> _grid = new(() => MakeGrid(gray.Size(), positions), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The grid's cells, in frame pixels, for finding features near a place.</summary>
    private const int Cell = 16;

    public Mat Gray { get; } = gray;

    public Point2f[] Positions { get; } = positions;

    /// <summary>4 words of 64 bits per feature.</summary>
    public ulong[] Descriptors { get; } = descriptors;

    /// <summary>Each feature's orientation and size, as <see cref="FeatureShape"/> packs them.</summary>
    public byte[] Angles { get; } = angles;

    public byte[] Sizes { get; } = sizes;

    public const int Levels = 4;

    /// <summary>The frame at 1 / 2^<paramref name="level"/> of its size.</summary>
    public Mat Level(int level) => level == 0 ? Gray : _levels[level].Value;

    /// <summary>The frame's features within <paramref name="radius"/> pixels of <paramref name="at"/>.</summary>
    public IEnumerable<int> Near(Point2f at, float radius)
    {
        var (start, features) = _grid.Value;
        var columns = (Gray.Width + Cell - 1) / Cell;
        var rows = (Gray.Height + Cell - 1) / Cell;
        int left = Math.Max(0, (int)((at.X - radius) / Cell)), right = Math.Min(columns - 1, (int)((at.X + radius) / Cell));
        int top = Math.Max(0, (int)((at.Y - radius) / Cell)), bottom = Math.Min(rows - 1, (int)((at.Y + radius) / Cell));
        for (var row = top; row <= bottom; row++)
            for (var column = left; column <= right; column++)
            {
                var cell = row * columns + column;
                for (var i = start[cell]; i < start[cell + 1]; i++)
                {
                    var p = Positions[features[i]];
                    if ((p.X - at.X) * (p.X - at.X) + (p.Y - at.Y) * (p.Y - at.Y) <= radius * radius) yield return features[i];
                }
            }
    }

    /// <summary>The features sorted into cells: those of cell c are <c>Features[Start[c]..Start[c + 1]]</c>.</summary>
    private static (int[] Start, int[] Features) MakeGrid(Size size, Point2f[] positions)
    {
        var columns = (size.Width + Cell - 1) / Cell;
        var rows = (size.Height + Cell - 1) / Cell;
        int CellOf(Point2f p) => Math.Clamp((int)p.Y / Cell, 0, rows - 1) * columns + Math.Clamp((int)p.X / Cell, 0, columns - 1);
        var start = new int[columns * rows + 1];
        foreach (var p in positions) start[CellOf(p) + 1]++;
        for (var c = 0; c < columns * rows; c++) start[c + 1] += start[c];
        var fill = (int[])start.Clone();
        var features = new int[positions.Length];
        for (var i = 0; i < positions.Length; i++) features[fill[CellOf(positions[i])]++] = i;
        return (start, features);
    }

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
