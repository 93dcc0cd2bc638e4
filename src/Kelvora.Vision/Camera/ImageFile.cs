using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>Reads a picture file that comes from a user: a regular file of bounded size whose decoding OpenCV may refuse.</summary>
public static class ImageFile
{
    public const long MaxBytes = 256L << 20;

    /// <summary>The picture in colour, or null with the reason it cannot be read.</summary>
    public static Mat? Read(string path, out string? error)
    {
        try
        {
            var bytes = RegularFile.ReadAllBytes(path, MaxBytes);
            var image = Cv2.ImDecode(bytes, ImreadModes.Color);
            if (!image.Empty())
            {
                error = null;
                return image;
            }
            image.Dispose();
            error = $"{path} is not an image OpenCV can read";
        }
        catch (OpenCVException e)
        {
            // A header can claim a size no decoder will allocate.
            error = $"{path} is not an image OpenCV can read ({e.Message.Trim()})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }
        return null;
    }
}
