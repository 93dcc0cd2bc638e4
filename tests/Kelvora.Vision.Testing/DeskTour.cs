namespace Kelvora.Vision.Testing;

/// <summary>
/// A page's way through the desk camera's view, as a reader moves a print in front of a webcam:
/// out of view, a quick slide in, a slow tilt to <see cref="MaxTilt"/> with a turn, a fast swing,
/// a quick exit, a return from above, and a still stretch. Speeds reach 25–45 pixels a frame at
/// the usual distance. The page tilts about the axis <see cref="TiltAxis"/> degrees from the
/// image's x axis (0: the top edge leans away); with <see cref="SteepReturn"/> it comes back and
/// lies still at its steepest, turned 120° in the image. It drives the tracking measurements.
/// </summary>
public sealed record DeskTour(string Page, double MaxTilt, double Distance = 0.45, double TiltAxis = 0, bool SteepReturn = false)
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
            < 30 => Placed(-away + away * Ease((f - 10) / 20), 0, 10, 0),
            < 70 => Placed(0.01 * Math.Sin((f - 30) / 10), 0.005 * (f - 30) / 40,
                10 + (MaxTilt - 10) * Ease((f - 30) / 40), 25 * Math.Sin((f - 30) / 40 * Math.PI)),
            < 90 => Placed(0.01 * Math.Sin(4) + 0.05 * (1 - Math.Cos((f - 70) / 20 * 2 * Math.PI)), 0.005,
                MaxTilt + (20 - MaxTilt) * (f - 70) / 20, 0),
            < 105 => Placed(0.01 * Math.Sin(4) + away * Ease((f - 90) / 15), 0.005, 20, 0),
            < 115 => null,
            < 135 => Returned(0, 0.3 * (1 - Ease((f - 115) / 20))),
            _ => Returned(0, 0),
        };
    }

    private PagePlacement Returned(double x, double y) => SteepReturn ? Placed(x, y, MaxTilt, 120) : Placed(x, y, 30, -10);

    private PagePlacement Placed(double x, double y, double tilt, double turn) =>
        TiltAxis == 0 ? new PagePlacement(x, y, Distance, tilt, turn) : PagePlacement.TiltedAbout(x, y, Distance, tilt, TiltAxis, turn);

    private static double Ease(double t) => 0.5 - 0.5 * Math.Cos(Math.Clamp(t, 0, 1) * Math.PI);
}
