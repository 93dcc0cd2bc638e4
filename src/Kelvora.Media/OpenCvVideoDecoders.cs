using Kelvora.Files;
using Kelvora.Platform.Video;
using OpenCvSharp;

namespace Kelvora.Media;

/// <summary>Opens video files with OpenCV's FFmpeg backend (H.264, VP9 and the other codecs FFmpeg reads).</summary>
public sealed class OpenCvVideoDecoders : IVideoDecoderFactory
{
    public IVideoDecoder Open(string path)
    {
        long size;
        try
        {
            // The decoder opens the file by name: only a regular file reaches it.
            size = RegularFile.Require(path, long.MaxValue);
        }
        catch (FileNotFoundException)
        {
            throw new VideoOpenException("there is no such file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new VideoOpenException(e.Message);
        }
        if (size == 0) throw new VideoOpenException("the file is empty");
        var capture = OpenCapture(path);
        var info = new VideoInfo(
            capture.FrameWidth,
            capture.FrameHeight,
            capture.Fps,
            Math.Max(0, capture.FrameCount));
        if (info.Width <= 0 || info.Height <= 0)
        {
            capture.Dispose();
            throw new VideoOpenException("the file has no video picture");
        }
        return new OpenCvVideoDecoder(path, capture, info);
    }

    internal static VideoCapture OpenCapture(string path)
    {
        var capture = new VideoCapture(path, VideoCaptureAPIs.FFMPEG);
        if (capture.IsOpened()) return capture;
        capture.Dispose();
        throw new VideoOpenException("it is not a video that can be decoded");
    }
}

/// <summary>One open file: each frame is read as BGR and converted to RGBA into the caller's buffer.</summary>
internal sealed class OpenCvVideoDecoder(string path, VideoCapture capture, VideoInfo info) : IVideoDecoder
{
    private readonly Mat _bgr = new();
    private readonly Mat _rgba = new();
    private VideoCapture _capture = capture;

    public VideoInfo Info { get; } = info;

    public bool ReadFrame(byte[] rgba)
    {
        if (!_capture.Read(_bgr) || _bgr.Empty()) return false;
        // A stream whose picture size changes part-way is not one texture: end it there.
        if (_bgr.Width != Info.Width || _bgr.Height != Info.Height) return false;
        Cv2.CvtColor(_bgr, _rgba, _bgr.Channels() == 4 ? ColorConversionCodes.BGRA2RGBA : ColorConversionCodes.BGR2RGBA);
        var bytes = Info.Width * Info.Height * 4;
        if (rgba.Length != bytes) throw new ArgumentException("The buffer does not match the video's size.", nameof(rgba));
        System.Runtime.InteropServices.Marshal.Copy(_rgba.Data, rgba, 0, bytes);
        return true;
    }

    public bool Rewind()
    {
        // Reopening is the reliable way back to frame 0: seeking lands on key frames only in some containers.
        _capture.Dispose();
        try
        {
            _capture = OpenCvVideoDecoders.OpenCapture(path);
            return true;
        }
        catch (VideoOpenException)
        {
            _capture = new VideoCapture();
            return false;
        }
    }

    public void Dispose()
    {
        _bgr.Dispose();
        _rgba.Dispose();
        _capture.Dispose();
    }
}
