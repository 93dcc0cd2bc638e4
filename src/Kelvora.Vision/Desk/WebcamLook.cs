using System.Collections.Immutable;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// The steps that turn the desk's geometric picture into what a webcam delivers, one function each,
/// in the order light meets them: the print itself, the light on the desk, the lens's defocus, the
/// sensor's noise and the stream's compression. The optical steps work on 32-bit float frames.
/// </summary>
internal static class WebcamLook
{
    private const double Gamma = 1.3;
    private const double PrintSoftness = 0.7;
    private const double PaperGrain = 3;
    private static readonly ImmutableArray<double> Paper = [226, 236, 242];
    private static readonly ImmutableArray<double> Ink = [34, 30, 36];

    /// <summary>A page as printed: ink that never reaches black, paper that is not white, a darker midtone, soft edges and grain.</summary>
    public static Mat Print(Mat image, int seed)
    {
        var table = new byte[256 * 3];
        for (var v = 0; v < 256; v++)
        {
            var level = Math.Pow(v / 255.0, Gamma);
            for (var c = 0; c < 3; c++) table[v * 3 + c] = Tone(c, level);
        }
        using var lut = Mat.FromPixelData(1, 256, MatType.CV_8UC3, table);
        var printed = new Mat();
        Cv2.LUT(image, lut, printed);
        Cv2.GaussianBlur(printed, printed, new Size(0, 0), PrintSoftness);
        using var grain = new Mat(printed.Size(), MatType.CV_8UC3);
        Cv2.SetTheRNG((ulong)seed);
        Cv2.Randn(grain, Scalar.All(128), Scalar.All(PaperGrain));
        Cv2.AddWeighted(printed, 1, grain, 1, -128, printed);
        return printed;
    }

    private static byte Tone(int channel, double level) => (byte)Math.Round(Ink[channel] + (Paper[channel] - Ink[channel]) * level);

    /// <summary>The light across the desk, as a gain per pixel: a lamp off to one side and the lens's vignetting.</summary>
    public static Mat LightField(int width, int height, double unevenness)
    {
        var gains = new float[width * height];
        var lampX = 0.3 * width;
        var lampY = 0.2 * height;
        var reach = Math.Sqrt(width * (double)width + height * (double)height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var fromLamp = Math.Sqrt((x - lampX) * (x - lampX) + (y - lampY) * (y - lampY)) / reach;
                gains[y * width + x] = (float)(1 - unevenness * Math.Min(1, fromLamp * fromLamp * 1.6));
            }
        using var field = Mat.FromPixelData(height, width, MatType.CV_32FC1, gains);
        var colour = new Mat();
        Cv2.Merge([field, field, field], colour);
        return colour;
    }

    /// <summary>Lights the frame: the desk's light field times this frame's exposure.</summary>
    public static void Light(Mat frame, Mat field, double exposure)
    {
        Cv2.Multiply(frame, field, frame, exposure);
    }

    public static void Defocus(Mat frame, double sigma)
    {
        if (sigma > 0) Cv2.GaussianBlur(frame, frame, new Size(0, 0), sigma);
    }

    /// <summary>Zero-mean sensor noise drawn from seed <paramref name="seed"/>, the same for the same seed.</summary>
    public static Mat Noise(int width, int height, MatType type, double sigma, int seed)
    {
        var noise = new Mat(height, width, type);
        Cv2.SetTheRNG((ulong)(seed * 7919 + 1));
        Cv2.Randn(noise, Scalar.All(0), Scalar.All(sigma));
        return noise;
    }

    /// <summary>The lossy round trip of a webcam's MJPEG stream.</summary>
    public static Mat Compress(Mat frame, int quality)
    {
        Cv2.ImEncode(".jpg", frame, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
        return Cv2.ImDecode(bytes, ImreadModes.Color);
    }
}
