using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// A camera source seen through its stored camera model: once the camera has opened and its
/// resolution is known, the model for that resolution is looked up; a calibration with distortion
/// corrects every frame (<see cref="Undistortion"/>), a pinhole model only replaces the intrinsics,
/// and with none the source's own guess stands. Without a chessboard calibration the focal length
/// is learnt from the tracked pages (<see cref="Learn"/>) and handed to <paramref name="keep"/> when
/// the source closes, so the next run starts from it.
/// </summary>
public sealed class CalibratedSource(ICameraSource inner, string device, Func<int, int, LensCalibration?> modelFor, Action<LensCalibration>? keep = null) : ICameraSource
{
    private readonly object _gate = new();
    private Undistortion? _undistortion;
    private FocalEstimate? _estimate;
    private CameraIntrinsics _intrinsics;
    private bool _learnt;

    public string Description => inner.Description;

    public bool HasEnded => inner.HasEnded;

    public int Width => inner.Width;

    public int Height => inner.Height;

    public double FrameInterval => inner.FrameInterval;

    /// <summary>The camera model frames are seen through; it may change while pages are tracked (read from any thread).</summary>
    public CameraIntrinsics Intrinsics
    {
        get { lock (_gate) return _intrinsics; }
        private set { lock (_gate) _intrinsics = value; }
    }

    public string Device => device;

    /// <summary>The model in use, or null when the camera runs on its guessed intrinsics.</summary>
    public LensCalibration? Model { get; private set; }

    public bool Open(out string? error)
    {
        if (!inner.Open(out error)) return false;
        Model = modelFor(inner.Width, inner.Height);
        Intrinsics = inner.Intrinsics;
        if (Model is { HasDistortion: true })
        {
            _undistortion = new Undistortion(Model);
            Intrinsics = _undistortion.Intrinsics;
        }
        else if (Model is not null) Intrinsics = Model.Intrinsics;
        if (Model is not { Source: LensCalibration.FromChessboard }) _estimate = new FocalEstimate(Width, Height);
        Log.Info(Model is null
            ? $"Camera '{device}' at {Width}x{Height} has no calibration: its focal length is guessed, then learnt from the tracked pages"
            : $"Camera '{device}' at {Width}x{Height} uses its {(Model.Source == LensCalibration.FromChessboard ? "calibration" : "estimated focal length")}");
        return true;
    }

    /// <summary>
    /// Adds the pages a frame tracked (their corners and printed sizes) to the focal-length estimate;
    /// true when the camera model changed, so the tracker takes the new <see cref="Intrinsics"/>.
    /// </summary>
    public bool Learn(IEnumerable<(Point2f[] Corners, double Width, double Height)> pages)
    {
        if (_estimate is null) return false;
        foreach (var (corners, w, h) in pages) _estimate.Add(corners, w, h);
        if (_estimate.Intrinsics is not { } learnt || Math.Abs(learnt.Fx / Intrinsics.Fx - 1) < 0.01) return false;
        Intrinsics = learnt;
        if (!_learnt) Log.Info($"Camera '{device}': focal length {learnt.Fx:F0} px learnt from the tracked pages");
        _learnt = true;
        return true;
    }

    /// <summary>Where points of the frames this source gives lie in the camera's own picture.</summary>
    public Point2f[] ToCameraPixels(Point2f[] points) => _undistortion?.ToCameraPixels(points) ?? points;

    public bool TryGetFrame(out Mat frame, out double timestamp)
    {
        if (!inner.TryGetFrame(out frame, out timestamp)) return false;
        if (_undistortion is null || frame.Width != Width || frame.Height != Height) return true;
        var corrected = _undistortion.Apply(frame);
        frame.Dispose();
        frame = corrected;
        return true;
    }

    public bool SetFocusMode(FocusMode mode) => inner.SetFocusMode(mode);

    public void Dispose()
    {
        if (_learnt && keep is not null)
        {
            try
            {
                keep(LensCalibration.Pinhole(device, Intrinsics, LensCalibration.FromEstimate));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The learnt camera model of '{device}' could not be kept: {e.Message}");
            }
        }
        _undistortion?.Dispose();
        inner.Dispose();
    }
}
