using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// Reads a picture file that comes from a user: a regular file of bounded size, a PNG, JPEG, BMP,
/// TIFF or WebP whose header declares a size within bounds (read before anything is decoded, so a
/// small file claiming a huge picture costs nothing), which OpenCV may still refuse to decode.
/// </summary>
public static class ImageFile
{
    public const long MaxBytes = 256L << 20;
    public const int MaxSide = 16384;
    public const long MaxPixels = 100_000_000;

    /// <summary>The picture in colour, or null with the reason it cannot be read.</summary>
    public static Mat? Read(string path, out string? error)
    {
        try
        {
            var bytes = RegularFile.ReadAllBytes(path, MaxBytes);
            error = SizeProblem(path, bytes);
            if (error is not null) return null;
            var image = Cv2.ImDecode(bytes, ImreadModes.Color);
            if (!image.Empty()) return image;
            image.Dispose();
            error = $"{path} is not an image OpenCV can read";
        }
        catch (OpenCVException e)
        {
            error = $"{path} is not an image OpenCV can read ({e.Message.Trim()})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }
        return null;
    }

    /// <summary>Why the file's bytes are not a picture of a size that may be decoded, or null.</summary>
    private static string? SizeProblem(string path, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) return $"{path} is empty";
        if (PictureHeader.Read(bytes) is not { } size) return $"{path} is not an image of a kind read here (PNG, JPEG, BMP, TIFF or WebP)";
        if (size.Width == 0 || size.Height == 0) return $"{path} is not an image OpenCV can read (its header declares {size.Width}x{size.Height} pixels)";
        if (size.Width > MaxSide || size.Height > MaxSide || size.Width * size.Height > MaxPixels)
            return $"{path} is too large a picture ({size.Width}x{size.Height} pixels; at most {MaxSide} a side and {MaxPixels / 1_000_000} megapixels are read)";
        return null;
    }
}
