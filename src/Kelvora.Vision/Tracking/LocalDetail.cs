using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// An image less its local mean (around mid-gray): what is left is the texture KLT follows. KLT
/// matches brightness, and on such copies a print lit or exposed otherwise than its reference image
/// does not pull the points aside.
/// </summary>
internal static class LocalDetail
{
    /// <param name="meanSize">The side (pixels) of the box the local mean is taken over.</param>
    public static Mat Of(Mat gray, int meanSize)
    {
        using var mean = new Mat();
        Cv2.Blur(gray, mean, new Size(meanSize, meanSize), borderType: BorderTypes.Replicate);
        var detail = new Mat();
        Cv2.AddWeighted(gray, 1, mean, -1, 128, detail);
        return detail;
    }
}
