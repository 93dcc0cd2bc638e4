using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// A camera source seen through its stored camera model: once the camera has opened and its
/// resolution is known, the model for that resolution is looked up; a calibration with distortion
/// corrects every frame (<see cref="Undistortion"/>), a pinhole model only replaces the intrinsics,
/// and with none the source's own guess stands.
/// </summary>
public sealed class CalibratedSource(ICameraSource inner, Func<int, int, LensCalibration?> modelFor) : ICameraSource
{
    private Undistortion? _undistortion;

    public string Description => inner.Description;

    public bool HasEnded => inner.HasEnded;

    public int Width => inner.Width;

    public int Height => inner.Height;

    public double FrameInterval => inner.FrameInterval;

    public CameraIntrinsics Intrinsics { get; private set; }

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
        return true;
    }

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
        _undistortion?.Dispose();
        inner.Dispose();
    }
}
