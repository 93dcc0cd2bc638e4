/*
 * Serves a list of picture files through the camera interface, decoding each one only when its
 * turn comes. Open reads the first file just to learn the frame size and settle the lens model;
 * TryGetFrame later reads it again as the first frame. The index _next carries the position, and
 * both the timestamps and HasEnded derive from it.
 */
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
        if (files.Count == 0)
        {
            error = "no images";
            return false;
        }
        using var first = ImageFile.Read(files[0], out error);
        if (first is null) return false;
        Width = first.Width;
        Height = first.Height;
        Intrinsics = intrinsics ?? UnknownLens.Guess(Width, Height);
        return true;
    }

    public bool TryGetFrame(out Mat frame, out double timestamp)
    {
        // Computed before unreadable files are skipped: if file 3 fails and file 4 is returned,
        // the stamp is 3/30 = 0.1 s, and the next is 5/30.
        timestamp = _next * FrameInterval;
        while (_next < files.Count)
        {
            var path = files[_next++];
            if (ImageFile.Read(path, out var error) is { } image)
            {
                frame = image;
                return true;
            }
            Log.Error($"{error}; skipped");
        }
        frame = null!;
        return false;
    }

    public bool SetFocusMode(FocusMode mode) => false;

    public void Dispose() { }
}
