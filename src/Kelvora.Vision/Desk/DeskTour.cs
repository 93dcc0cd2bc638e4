namespace Kelvora.Vision;

/// <summary>
/// A page's way through the desk camera's view, as a reader moves a print in front of a webcam:
/// out of view, a quick slide in, a slow tilt to <see cref="MaxTilt"/> with a turn, a fast swing,
/// a quick exit, a return from above, and a still stretch. Speeds reach 25–45 pixels a frame at
/// the usual distance. It drives the tracking measurements.
/// </summary>
public sealed record DeskTour(string Page, double MaxTilt, double Distance = 0.45)
{
    public const int Frames = 175;

    /// <summary>The first frame of the still stretch.</summary>
    public const int StillFrom = 135;

    /// <summary>Where the page is in <paramref name="frame"/>, or null while it is off the desk.</summary>
    public PagePlacement? At(int frame)
    {
        const double away = 0.4;
        var f = (double)frame;
        return frame switch
        {
            < 10 => null,
            < 30 => new PagePlacement(-away + away * Ease((f - 10) / 20), 0, Distance, 10, 0),
            < 70 => new PagePlacement(0.01 * Math.Sin((f - 30) / 10), 0.005 * (f - 30) / 40, Distance,
                10 + (MaxTilt - 10) * Ease((f - 30) / 40), 25 * Math.Sin((f - 30) / 40 * Math.PI)),
            < 90 => new PagePlacement(0.01 * Math.Sin(4) + 0.05 * (1 - Math.Cos((f - 70) / 20 * 2 * Math.PI)), 0.005, Distance,
                MaxTilt + (20 - MaxTilt) * (f - 70) / 20, 0),
            < 105 => new PagePlacement(0.01 * Math.Sin(4) + away * Ease((f - 90) / 15), 0.005, Distance, 20, 0),
            < 115 => null,
            < 135 => new PagePlacement(0, 0.3 * (1 - Ease((f - 115) / 20)), Distance, 30, -10),
            _ => new PagePlacement(0, 0, Distance, 30, -10),
        };
    }

    private static double Ease(double t) => 0.5 - 0.5 * Math.Cos(Math.Clamp(t, 0, 1) * Math.PI);
}
