using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>The tracking kit's page library on the OpenCV library index: camera images searched as the recogniser searches frames.</summary>
internal sealed class LibraryPageSearch(LibraryRecognizer recognizer) : IPageLibrary
{
    public int PageCount => recognizer.PageCount;

    public PageSighting? Find(CameraImage image)
    {
        using var rgb = Mat.FromPixelData(image.Height, image.Width, MatType.CV_8UC3, image.Rgb);
        using var gray = rgb.CvtColor(ColorConversionCodes.RGB2GRAY);
        return recognizer.Find(gray) is { } match ? new PageSighting(match.Product, match.Tracked?.Name, match.TrackedHomography) : null;
    }

    public void Dispose() => recognizer.Dispose();
}
