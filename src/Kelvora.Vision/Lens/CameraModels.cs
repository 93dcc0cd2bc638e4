using System.Text;

namespace Kelvora.Vision;

/// <summary>
/// The data folder's camera models ("Cameras/"), one file per camera and resolution. A chessboard
/// calibration is never replaced by an estimate; an estimate is replaced by anything newer.
/// </summary>
public sealed class CameraModels(string folder)
{
    public string Folder => folder;

    /// <summary>The file of a camera at a resolution: its device name made safe for a file name.</summary>
    public string PathFor(string device, int width, int height)
    {
        var name = new StringBuilder();
        foreach (var c in device) name.Append(char.IsAsciiLetterOrDigit(c) ? c : '-');
        return Path.Combine(folder, $"{name}_{width}x{height}.json");
    }

    /// <summary>The stored model of this camera at this resolution, or null (a damaged file is logged and ignored).</summary>
    public LensCalibration? Find(string device, int width, int height)
    {
        var path = PathFor(device, width, height);
        if (!File.Exists(path)) return null;
        var c = LensCalibration.Read(path, out var error);
        if (c is not null && c.MismatchWith(device, width, height) is { } mismatch) error = $"{path}: {mismatch}";
        else if (c is not null) return c;
        Kelvora.Platform.Logging.Log.Error($"{error}; the camera model is guessed instead");
        return null;
    }

    /// <summary>Stores a model, unless it is an estimate and the camera already has a chessboard calibration.</summary>
    public bool Save(LensCalibration calibration)
    {
        if (calibration.Source == LensCalibration.FromEstimate
            && Find(calibration.Device, calibration.Width, calibration.Height) is { Source: LensCalibration.FromChessboard })
            return false;
        calibration.Write(PathFor(calibration.Device, calibration.Width, calibration.Height));
        return true;
    }
}
