using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// The tracking kit's page library on the OpenCV library index: camera images searched as the
/// recogniser searches frames. Letting it go waits for a search in flight, so a newer index can
/// replace it while the menu's last search of it finishes.
/// </summary>
internal sealed class LibraryPageSearch(LibraryRecognizer recognizer) : IPageLibrary
{
    private readonly object _gate = new();
    private bool _disposed;

    public int PageCount => recognizer.PageCount;

    public PageSighting? Find(CameraImage image)
    {
        lock (_gate)
        {
            if (_disposed) return null;
            using var rgba = Mat.FromPixelData(image.Height, image.Width, MatType.CV_8UC4, image.Rgba);
            using var gray = rgba.CvtColor(ColorConversionCodes.RGBA2GRAY);
            return recognizer.Find(gray) is { } match ? new PageSighting(match.Product, match.Tracked?.Name, match.TrackedHomography) : null;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            recognizer.Dispose();
        }
    }
}
