using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>Still images as frames, in the order given; an image that cannot be read is skipped with an error line.</summary>
public sealed class ImageSequenceSource(IReadOnlyList<string> files, CameraIntrinsics? intrinsics = null) : ICameraSource
{
    private int _next;

    public string Description => files.Count == 1 ? Path.GetFileName(files[0]) : $"{files.Count} images";

    public bool HasEnded => _next >= files.Count;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public double FrameInterval => 1 / 30.0;

    public CameraIntrinsics Intrinsics { get; private set; }

    public bool Open(out string? error)
    {
        error = null;
        using var first = files.Count > 0 ? Cv2.ImRead(files[0], ImreadModes.Color) : new Mat();
        if (first.Empty())
        {
            error = files.Count == 0 ? "no images" : $"{files[0]} is not an image OpenCV can read";
            return false;
        }
        Width = first.Width;
        Height = first.Height;
        Intrinsics = intrinsics ?? UnknownLens.Guess(Width, Height);
        return true;
    }

    public bool TryGetFrame(out Mat frame, out double timestamp)
    {
        timestamp = _next * FrameInterval;
        while (_next < files.Count)
        {
            var path = files[_next++];
            frame = Cv2.ImRead(path, ImreadModes.Color);
            if (!frame.Empty()) return true;
            frame.Dispose();
            Log.Error($"{path} is not an image OpenCV can read; skipped");
        }
        frame = null!;
        return false;
    }

    public bool SetFocusMode(FocusMode mode) => false;

    public void Dispose() { }
}
