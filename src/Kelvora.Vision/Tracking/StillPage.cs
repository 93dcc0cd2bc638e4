using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// Where a page is shown while it lies still or drifts slowly: on the straight line through its
/// fits since it came to rest (each corner's path fitted by least squares, read at the newest
/// frame). Each fit carries the camera's noise, a few hundredths of a pixel on a textured page and
/// a tenth or more on a plain one; the line through n fits carries about 2/√n of it, and a slow drift
/// is followed along the line rather than trailed. A fit farther from the line than the noise allows
/// means the page has moved otherwise: it is shown as it is and starts a new line, so a page that
/// starts to move lags by at most that allowance, for a frame or two.
/// </summary>
internal sealed class StillPage(SettlingSettings settings)
{
    /// <summary>The last fits' corners (x and y of each corner, 8 values a fit), oldest first from <see cref="_first"/>.</summary>
    private readonly double[,] _fits = new double[settings.StillFits, 8];

    private int Capacity => _fits.GetLength(0);

    private int _first;
    private int _count;
    private double _noise = settings.FirstNoise;

    /// <summary>The corners to show for a fit with <paramref name="corners"/>; <paramref name="followedOn"/> says the page was also seen in the frame before.</summary>
    public Point2f[] Show(Point2f[] corners, bool followedOn)
    {
        if (!followedOn || _count == 0)
        {
            Restart(corners);
            return corners;
        }
        // Where the line through the fits so far puts the page now, and how far off that reading
        // may be on top of the new fit's own noise: a line through few fits points poorly.
        var expected = _count >= 2 ? Line(_count) : Read(0);
        var allowed = settings.MovedAt * _noise * Math.Sqrt(1 + ReadingVariance(_count));
        var scatter = 0.0;
        for (var i = 0; i < 4; i++)
        {
            double dx = corners[i].X - expected[2 * i], dy = corners[i].Y - expected[2 * i + 1];
            var d = Math.Sqrt(dx * dx + dy * dy);
            if (d > allowed)
            {
                Restart(corners);
                return corners;
            }
            scatter += d * d;
        }
        _noise = Math.Clamp(Math.Sqrt((1 - settings.NoiseUpdate) * _noise * _noise + settings.NoiseUpdate * scatter / 8), settings.LeastNoise, settings.MostNoise);
        Add(corners);
        var shown = Line(_count - 1);
        return [new((float)shown[0], (float)shown[1]), new((float)shown[2], (float)shown[3]), new((float)shown[4], (float)shown[5]), new((float)shown[6], (float)shown[7])];
    }

    private void Restart(Point2f[] corners)
    {
        _first = 0;
        _count = 0;
        Add(corners);
    }

    private void Add(Point2f[] corners)
    {
        if (_count == Capacity)
        {
            _first = (_first + 1) % Capacity;
            _count--;
        }
        var row = (_first + _count) % Capacity;
        for (var i = 0; i < 4; i++)
        {
            _fits[row, 2 * i] = corners[i].X;
            _fits[row, 2 * i + 1] = corners[i].Y;
        }
        _count++;
    }

    private double[] Read(int index)
    {
        var row = (_first + index) % Capacity;
        var values = new double[8];
        for (var k = 0; k < 8; k++) values[k] = _fits[row, k];
        return values;
    }

    /// <summary>The variance of the line's reading one frame past the fits held, in units of one fit's variance.</summary>
    private double ReadingVariance(int at)
    {
        if (_count < 2) return 1;
        var meanT = (_count - 1) / 2.0;
        var spread = 0.0;
        for (var t = 0; t < _count; t++) spread += (t - meanT) * (t - meanT);
        return 1.0 / _count + (at - meanT) * (at - meanT) / spread;
    }

    /// <summary>The least-squares line through the fits held, read at fit number <paramref name="at"/> (0 the oldest).</summary>
    private double[] Line(double at)
    {
        var meanT = (_count - 1) / 2.0;
        var spread = 0.0;
        for (var t = 0; t < _count; t++) spread += (t - meanT) * (t - meanT);
        var values = new double[8];
        for (var k = 0; k < 8; k++)
        {
            double mean = 0, slope = 0;
            for (var t = 0; t < _count; t++) mean += _fits[(_first + t) % Capacity, k];
            mean /= _count;
            if (spread > 0)
            {
                for (var t = 0; t < _count; t++) slope += (t - meanT) * (_fits[(_first + t) % Capacity, k] - mean);
                slope /= spread;
            }
            values[k] = mean + slope * (at - meanT);
        }
        return values;
    }
}
