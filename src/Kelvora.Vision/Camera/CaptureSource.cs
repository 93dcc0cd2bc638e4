using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// A webcam or a video file read through OpenCV's video capture. The intrinsics are those given, or
/// a 60° horizontal field of view, typical of webcams, when none are known.
/// </summary>
public sealed class CaptureSource : ICameraSource
{
    // A live camera that fails this many reads in a row is taken to have gone away.
    private const int FailuresBeforeGone = 15;

    private readonly int? _deviceIndex;
    private readonly string? _file;
    private readonly CameraIntrinsics? _givenIntrinsics;
    private VideoCapture? _capture;
    private int _failures;
    private long _frames;

    private CaptureSource(int? deviceIndex, string? file, CameraIntrinsics? intrinsics)
    {
        _deviceIndex = deviceIndex;
        _file = file;
        _givenIntrinsics = intrinsics;
    }

    public static CaptureSource Webcam(int index, CameraIntrinsics? intrinsics = null) => new(index, null, intrinsics);

    public static CaptureSource VideoFile(string path, CameraIntrinsics? intrinsics = null) => new(null, path, intrinsics);

    public string Description => _file is null ? $"webcam {_deviceIndex}" : Path.GetFileName(_file);

    public bool HasEnded { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public double FrameInterval { get; private set; }

    public CameraIntrinsics Intrinsics { get; private set; }

    public bool Open(out string? error)
    {
        error = null;
        if (_file is not null && !File.Exists(_file))
        {
            error = $"the video file {_file} does not exist";
            return false;
        }
        try
        {
            // Files go straight to FFmpeg: the image-sequence reader would otherwise try (and complain about) a non-video file first.
            _capture = _file is null ? new VideoCapture(_deviceIndex!.Value) : new VideoCapture(_file, VideoCaptureAPIs.FFMPEG);
        }
        catch (Exception e) when (e is OpenCVException or OpenCvSharpException)
        {
            error = $"{Description} cannot be opened: {e.Message}";
            return false;
        }
        if (!_capture.IsOpened())
        {
            error = _file is null ? $"no camera at index {_deviceIndex}" : $"{_file} is not a video OpenCV can read";
            Close();
            return false;
        }
        Width = _capture.FrameWidth;
        Height = _capture.FrameHeight;
        if (Width <= 0 || Height <= 0)
        {
            error = $"{Description} gives no picture";
            Close();
            return false;
        }
        var fps = _file is null ? 0 : _capture.Fps;
        FrameInterval = fps is > 0 and < 1000 ? 1 / fps : _file is null ? 0 : 1 / 30.0;
        Intrinsics = _givenIntrinsics ?? UnknownLens.Guess(Width, Height);
        return true;
    }

    public bool TryGetFrame(out Mat frame, out double timestamp)
    {
        frame = new Mat();
        timestamp = 0;
        if (_capture is null || HasEnded) return false;
        bool ok;
        try
        {
            ok = _capture.Read(frame) && !frame.Empty();
        }
        catch (Exception e) when (e is OpenCVException or OpenCvSharpException)
        {
            ok = false;
        }
        if (!ok)
        {
            frame.Dispose();
            frame = null!;
            // A file ends at its first failed read; a camera gets a few tries before it counts as gone.
            if (_file is not null || ++_failures >= FailuresBeforeGone) HasEnded = true;
            return false;
        }
        _failures = 0;
        timestamp = FrameInterval > 0 ? _frames * FrameInterval : Environment.TickCount64 / 1000.0;
        _frames++;
        if (frame.Type() != MatType.CV_8UC3)
        {
            var converted = new Mat();
            Cv2.CvtColor(frame, converted, frame.Channels() == 1 ? ColorConversionCodes.GRAY2BGR : ColorConversionCodes.BGRA2BGR);
            frame.Dispose();
            frame = converted;
        }
        return true;
    }

    public bool SetFocusMode(FocusMode mode)
    {
        if (_capture is null || _file is not null) return false;
        return mode switch
        {
            FocusMode.CONTINUOUS_AUTO => _capture.Set(VideoCaptureProperties.AutoFocus, 1),
            // Macro: manual focus at the near end of the range.
            FocusMode.MACRO => _capture.Set(VideoCaptureProperties.AutoFocus, 0) && _capture.Set(VideoCaptureProperties.Focus, 255),
            _ => _capture.Set(VideoCaptureProperties.AutoFocus, 0),
        };
    }

    private void Close()
    {
        _capture?.Dispose();
        _capture = null;
    }

    public void Dispose() => Close();
}
