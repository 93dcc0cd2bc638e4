using System.Collections.Immutable;
using System.Globalization;
using Kelvora.Files;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Storage;
using Kelvora.Vision;

namespace Corvelle.Cli;

/// <summary>
/// The camera options shared by the app and the tools: <c>--camera desk|INDEX|VIDEO</c>,
/// <c>--camera-size WIDTHxHEIGHT</c> and <c>--desk-lens FOV,K1[,K2]</c>. The app keeps a camera
/// chosen on its command line in the preferences ("Camera", "CameraSize") and uses it next time.
/// </summary>
internal static class CameraOptions
{
    public static readonly ImmutableArray<string> Valued = ["--camera", "--camera-size", "--desk-lens"];

    public const string CameraKey = "Camera";
    public const string CameraSizeKey = "CameraSize";

    /// <summary>The choice on the command line, checked before anything starts.</summary>
    public static CameraChoice FromCommandLine(Options options)
    {
        var camera = options.Get("--camera");
        if (camera is not null) CheckCamera(camera, "--camera");
        var sizeText = options.Get("--camera-size");
        var size = sizeText is null ? ((int, int)?)null : ParseSize(sizeText) ?? throw new UsageException($"--camera-size needs WIDTHxHEIGHT, e.g. 1280x720, not '{sizeText}'");
        var (width, height) = size ?? (640, 480);
        var lens = options.Get("--desk-lens") is { } lensText
            ? DeskLens.Parse(lensText, width, height) ?? throw new UsageException($"--desk-lens needs FOV,K1[,K2] (degrees 20-120, coefficients that keep the picture in one piece, e.g. 78,-0.12), not '{lensText}'")
            : null;
        return new CameraChoice(camera, size, lens);
    }

    /// <summary>
    /// Keeps a camera chosen on the command line in the preferences; with none chosen, the kept one
    /// is used (its size too, unless a desk lens was made for another).
    /// </summary>
    public static CameraChoice WithPreferences(CameraChoice choice, Preferences preferences)
    {
        if (choice.Camera is not null)
        {
            preferences.SetString(CameraKey, choice.Camera);
            if (choice.Size is { } size) preferences.SetString(CameraSizeKey, $"{size.Width}x{size.Height}");
            else preferences.DeleteKey(CameraSizeKey);
            return choice;
        }
        if (!preferences.HasKey(CameraKey)) return choice;
        var kept = preferences.GetString(CameraKey);
        if (!IsCamera(kept))
        {
            Log.Error($"The kept camera choice '{kept}' is not a camera; the first webcam or the virtual desk is used");
            return choice;
        }
        var keptSize = choice.Lens is null ? ParseSize(preferences.GetString(CameraSizeKey)) : null;
        return choice with { Camera = kept, Size = choice.Size ?? keptSize };
    }

    /// <summary>
    /// Refuses a negative or malformed camera index, and a video file that is not there or is not a
    /// regular file (a video file name is anything else that is not a number): the decoder opens it
    /// by name, and a FIFO would hold it for ever.
    /// </summary>
    public static void CheckCamera(string camera, string option)
    {
        if (!IsCamera(camera)) throw new UsageException($"{option} needs desk, a camera index (0 is the first camera) or a video file, not '{camera}'");
        if (camera == "desk" || int.TryParse(camera, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return;
        try
        {
            RegularFile.Require(camera, long.MaxValue);
        }
        catch (FileNotFoundException)
        {
            throw new CommandFailedException($"{option}: there is no video file '{camera}' (give desk, a camera index or a video file)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandFailedException($"{option}: {e.Message}");
        }
    }

    private static bool IsCamera(string camera) =>
        camera.Length > 0 && (!int.TryParse(camera, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) || index >= 0);

    public static (int Width, int Height)? ParseSize(string text)
    {
        var parts = text.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && CameraLimits.IsCameraSize(w, h)
            ? (w, h) : null;
    }

    /// <summary>Where the data folder keeps the camera models.</summary>
    public static CameraModels Models(string persistentDataPath) => new(Path.Combine(persistentDataPath, "Cameras"));
}
