using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kelvora.Platform;

namespace Kelvora.Vision;

/// <summary>
/// What is known about one camera at one resolution: its focal lengths and principal point in
/// pixels, and OpenCV's distortion coefficients (k1, k2, p1, p2, k3). <see cref="Source"/> tells a
/// chessboard calibration ("chessboard") from a focal length estimated from tracked pages ("estimate").
/// </summary>
public sealed record LensCalibration(
    string Device, int Width, int Height, double Fx, double Fy, double Cx, double Cy, double[] Distortion,
    double RmsError = 0, int Views = 0, string Source = LensCalibration.FromChessboard)
{
    public const string FromChessboard = "chessboard";
    public const string FromEstimate = "estimate";

    /// <summary>Largest calibration file read: one is a few hundred bytes.</summary>
    public const long MaxFileBytes = 64 << 10;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    [JsonIgnore]
    public CameraIntrinsics Intrinsics => new(Fx, Fy, Cx, Cy, Width, Height);

    [JsonIgnore]
    public bool HasDistortion => Distortion.Any(d => d != 0);

    /// <summary>A pinhole camera without distortion, as a focal-length estimate gives.</summary>
    public static LensCalibration Pinhole(string device, CameraIntrinsics k, string source) =>
        new(device, k.Width, k.Height, k.Fx, k.Fy, k.Cx, k.Cy, [0, 0, 0, 0, 0], Source: source);

    /// <summary>Reads a calibration file; null with one line saying why when it cannot be used.</summary>
    public static LensCalibration? Read(string path, out string? error)
    {
        error = null;
        LensCalibration? c;
        try
        {
            c = JsonSerializer.Deserialize<LensCalibration>(RegularFile.ReadAllText(path, MaxFileBytes), Json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            error = $"the calibration file {path} cannot be read: {e.Message}";
            return null;
        }
        if (c is null || c.Device is null || c.Distortion is null)
        {
            error = $"the calibration file {path} is not a camera calibration";
            return null;
        }
        if (c.Problem() is { } problem)
        {
            error = $"the calibration file {path} cannot be a real camera's: {problem}";
            return null;
        }
        return c;
    }

    /// <summary>Why this is not a real camera's model (see <see cref="CameraLimits"/>), or null when it may be.</summary>
    public string? Problem() =>
        CameraLimits.PinholeProblem(Intrinsics) ?? CameraLimits.DistortionProblem(Intrinsics, Distortion)
        ?? (double.IsFinite(RmsError) && RmsError >= 0 && Views >= 0 ? null : "its reprojection error or view count is not a measurement");

    /// <summary>Null when this calibration fits the camera, else the line that says why not.</summary>
    public string? MismatchWith(string device, int width, int height) =>
        Width != width || Height != height
            ? string.Create(CultureInfo.InvariantCulture, $"the calibration is for {Width}x{Height}, but the camera gives {width}x{height}")
            : Device != device ? $"the calibration is for the camera '{Device}', not '{device}'" : null;

    public void Write(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        AtomicFile.WriteAllText(path, JsonSerializer.Serialize(this, Json));
    }
}
