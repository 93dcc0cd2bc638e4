namespace Kelvora.Vision;

/// <summary>
/// A feature's orientation and size, each packed in a byte: orientation in steps of 360/256
/// degrees, size (pixels) as 16 × its base-2 logarithm, so a feature of 1 to 65,000 pixels fits.
/// </summary>
internal static class FeatureShape
{
    public static byte Angle(float degrees) => (byte)((int)Math.Round(degrees * 256 / 360) & 255);

    public static byte Size(float pixels) => (byte)Math.Clamp((int)Math.Round(16 * Math.Log2(Math.Max(pixels, 1))), 0, 255);

    public static double Degrees(byte angle) => angle * 360.0 / 256;

    public static double Log2Size(byte size) => size / 16.0;
}
