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
    private readonly (int Width, int Height)? _size;
    private VideoCapture? _capture;
    private int _failures;
    private long _frames;

    private CaptureSource(int? deviceIndex, string? file, CameraIntrinsics? intrinsics, (int, int)? size = null)
    {
        _deviceIndex = deviceIndex;
        _file = file;
        _givenIntrinsics = intrinsics;
        _size = size;
    }

    /// <summary>A webcam by index, asked for a picture size when one is given.</summary>
    public static CaptureSource Webcam(int index, CameraIntrinsics? intrinsics = null, (int Width, int Height)? size = null) => new(index, null, intrinsics, size);

    public static CaptureSource VideoFile(string path, CameraIntrinsics? intrinsics = null) => new(null, path, intrinsics);

    /// <summary>Why a video file cannot be handed to the decoder, which opens it by name: a FIFO would block it for ever.</summary>
    private static string? VideoFileProblem(string path)
    {
        try
        {
            return RegularFile.Require(path, long.MaxValue) == 0 ? $"{path} is empty" : null;
        }
        catch (FileNotFoundException)
        {
            return $"the video file {path} does not exist";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    public string Description => _file is null ? $"webcam {_deviceIndex}" : Path.GetFileName(_file);

    public bool HasEnded { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public double FrameInterval { get; private set; }

    public CameraIntrinsics Intrinsics { get; private set; }

    public bool Open(out string? error)
    {
        error = null;
        if (_file is not null && VideoFileProblem(_file) is { } problem)
        {
            error = problem;
            return false;
        }
        // Only an index that names a device reaches OpenCV: a negative one crashes its capture open,
        // and an absent one makes it print its own complaints.
        if (_file is null && !VideoDevices.Exists(_deviceIndex!.Value))
        {
            error = _deviceIndex < 0 ? $"{_deviceIndex} is not a camera index (0 is the first camera)" : $"no camera at index {_deviceIndex}";
            return false;
        }
        try
        {
            // Files go straight to FFmpeg: the image-sequence reader would otherwise try (and complain about) a non-video file first.
            _capture = _file is null ? new VideoCapture(_deviceIndex!.Value, VideoCaptureAPIs.V4L2) : new VideoCapture(_file, VideoCaptureAPIs.FFMPEG);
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
        if (_size is { } size)
        {
            _capture.Set(VideoCaptureProperties.FrameWidth, size.Width);
            _capture.Set(VideoCaptureProperties.FrameHeight, size.Height);
        }
        Width = _capture.FrameWidth;
        Height = _capture.FrameHeight;
        // A size the camera does not offer is not fatal: the camera keeps its own, and its own model.
        if (_size is { } asked && (asked.Width != Width || asked.Height != Height))
            Log.Error($"{Description} does not offer {asked.Width}x{asked.Height}; it runs at {Width}x{Height} ('corvelle cameras' lists its sizes)");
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
