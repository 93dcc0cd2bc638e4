using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// Feature settings measured on 640 × 480 desk sequences. ORB keeps its best N features over the
/// whole frame, so a page in clutter gets few of them: 3000 features over 6 levels of scale 1.4
/// found the page in 179 of 200 frames where 1000 found it in 11.
/// </summary>
internal static class OrbSettings
{
    public const int FrameFeatures = 3000;
    public const float ScaleFactor = 1.4f;
    public const int Levels = 6;

    public const int FrontViewFeatures = 800;
    public const int ObliqueViewFeatures = 300;

    /// <summary>Longest side of a target's reference image, in pixels.</summary>
    public const int ReferenceSize = 640;

    public static ORB ForTraining(int features) => ORB.Create(features, ScaleFactor, Levels);
}
