using OpenCvSharp;

namespace Kelvora.Vision.Testing;

/// <summary>
/// Scores a tracker over a desk sequence against the page's true corners: how often the page is
/// found while wholly in view, how close its corners are, how many found frames are far off, how
/// soon it is found on coming back, what is reported while it is out of view, and how much a still
/// page's corners shake from frame to frame.
/// </summary>
public sealed class TourScore
{
    /// <summary>A frame counts as wrong when a corner is farther than this from the truth.</summary>
    public const double FarOffPixels = 5;

    private readonly List<double> _errors = new();
    private readonly List<double> _jitter = new();
    private Point2f[]? _lastStill;
    private bool _wasOut = true;
    private int? _missedSinceEntry;

    public int FramesInView { get; private set; }

    public int FoundInView { get; private set; }

    public int FarOff { get; private set; }

    public int ReportedOutOfView { get; private set; }

    /// <summary>The most frames wholly in view, after the page came (back) into view, before it was found.</summary>
    public int MostFramesToFind { get; private set; }

    public double FoundShare => FramesInView == 0 ? 0 : FoundInView / (double)FramesInView;

    /// <summary>Every corner's distance from the truth in the frames the page was found in.</summary>
    public IReadOnlyList<double> Errors => _errors;

    public double ErrorMedian => Percentile(_errors, 0.5);

    public double ErrorP95 => Percentile(_errors, 0.95);

    /// <summary>Mean corner movement per frame while the page lies still.</summary>
    public double StillJitter => _jitter.Count == 0 ? double.NaN : _jitter.Average();

    /// <summary>Takes one frame: the page's truth (null off the desk), the reported corners (null when not found), and whether the page lies still.</summary>
    public void Add(VirtualDesk.PageTruth? truth, Point2f[]? found, bool still)
    {
        var visible = truth?.VisibleFraction ?? 0;
        if (visible <= 0)
        {
            if (found is not null) ReportedOutOfView++;
            _wasOut = true;
            _missedSinceEntry = null;
            _lastStill = null;
            return;
        }
        if (found is not null)
        {
            var worst = 0.0;
            for (var i = 0; i < 4; i++)
            {
                var e = PlaneGeometry.Distance(found[i], truth!.Value.Corners[i]);
                _errors.Add(e);
                worst = Math.Max(worst, e);
            }
            if (worst > FarOffPixels) FarOff++;
        }
        if (visible >= 0.999)
        {
            FramesInView++;
            if (found is not null) FoundInView++;
            if (_wasOut)
            {
                _wasOut = false;
                _missedSinceEntry = 0;
            }
            if (_missedSinceEntry is { } missed)
            {
                if (found is not null)
                {
                    MostFramesToFind = Math.Max(MostFramesToFind, missed);
                    _missedSinceEntry = null;
                }
                else _missedSinceEntry = missed + 1;
            }
        }
        if (still && found is not null && _lastStill is not null)
            _jitter.Add(Enumerable.Range(0, 4).Average(i => PlaneGeometry.Distance(found[i], _lastStill[i])));
        _lastStill = still ? found : null;
    }

    /// <summary>Closes the sequence: a page never found after coming back counts all its frames.</summary>
    public void Finish()
    {
        if (_missedSinceEntry is { } missed) MostFramesToFind = Math.Max(MostFramesToFind, missed);
    }

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
    }
}
