namespace Kelvora.Vision;

/// <summary>
/// How the desk's picture departs from the pages' images, as a webcam's does. <see cref="Printed"/>
/// shows each page as paper and ink would (other tones and gamma, softer, with grain);
/// <see cref="UnevenLight"/> is how much darker the frame's darkest corner is lit than its brightest
/// spot; <see cref="ShutterShare"/> is the share of the frame time the shutter is open, so a moving
/// page smears along its motion; <see cref="BlurSigma"/> is the defocus, <see cref="NoiseSigma"/>
/// the sensor noise (gray levels), <see cref="LightingSwing"/> the slow exposure swing (±share) and
/// <see cref="JpegQuality"/> the compression of the camera's stream (0 for none). <see cref="Exposure"/>
/// is the share of the usual light the camera gets (see <see cref="BookLook.Dim"/>), and
/// <see cref="Glare"/> how bright a lamp's reflection on glossy pages is, as a multiple of the
/// paper's white (0 for matt paper). The defaults are a mild camera (noise, defocus and exposure
/// swing on the pages' own images).
/// </summary>
public sealed record DeskConditions(
    double NoiseSigma = 3,
    double BlurSigma = 0.7,
    double LightingSwing = 0.15,
    bool Printed = false,
    double UnevenLight = 0,
    double ShutterShare = 0,
    int JpegQuality = 0,
    double Exposure = 1,
    double Glare = 0)
{
    /// <summary>The look of a printed page in front of a webcam: the desk's default.</summary>
    public static readonly DeskConditions Webcam = new(BlurSigma: 0.8, Printed: true, UnevenLight: 0.3, ShutterShare: 0.5, JpegQuality: 70);

    /// <summary>The pages' own images, sharp and evenly lit: for checks that want no camera at all.</summary>
    public static readonly DeskConditions Clean = new(0, 0, 0, false, 0, 0, 0);

    /// <summary>A lamp's reflection strong enough to saturate the middle of the highlight, in a dim room too.</summary>
    public const double GlossyPaper = 3;
}
