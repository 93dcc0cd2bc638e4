using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// Where camera frames come from: a webcam, a video file, a folder of images or the virtual desk.
/// Called from one thread at a time (the tracker's worker, or a command-line loop).
/// </summary>
public interface ICameraSource : IDisposable
{
    /// <summary>What the source is, for log lines ("webcam 0", a file name, "virtual desk").</summary>
    string Description { get; }

    /// <summary>Opens the device or file; false with a reason when it cannot be used.</summary>
    bool Open(out string? error);

    /// <summary>
    /// The next frame, 8-bit BGR, owned (and disposed) by the caller, with its time in seconds.
    /// False when no frame could be read; <see cref="HasEnded"/> then tells whether one ever will.
    /// </summary>
    bool TryGetFrame(out Mat frame, out double timestamp);

    /// <summary>True once the source will give no more frames (end of a file, a camera that went away).</summary>
    bool HasEnded { get; }

    int Width { get; }

    int Height { get; }

    CameraIntrinsics Intrinsics { get; }

    /// <summary>Seconds between frames for a source that has its own pace (files, the desk); 0 for a live camera, whose reads wait for the next frame.</summary>
    double FrameInterval { get; }

    /// <summary>Asks for a focus mode; false when the source has no such control.</summary>
    bool SetFocusMode(FocusMode mode);
}
