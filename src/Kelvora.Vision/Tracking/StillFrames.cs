using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// Tells a camera frame that shows nothing new: compared on a quarter-size grey copy (which
/// averages sensor noise away), no spot differs from the last frame passed on by more than
/// <see cref="MotionSettings.StillFrameLevel"/> grey levels. A page moved by a pixel changes its edges by far more; a
/// slow change of light adds up until it counts. While the view stands still, the tracker skips
/// such frames (nothing to follow, nothing new to find, no picture to draw again), but passes one
/// on at least every <see cref="MotionSettings.MaxStillSkipped"/> frames.
/// </summary>
internal sealed class StillFrames(MotionSettings settings) : IDisposable
{
    private readonly Mat _small = new();
    private readonly Mat _difference = new();
    private Mat? _passed;
    private int _skipped;

    /// <summary>True when <paramref name="frame"/> (BGR) can be skipped; otherwise it becomes the frame to compare with.</summary>
    public bool IsStill(Mat frame)
    {
        using (var gray = frame.CvtColor(ColorConversionCodes.BGR2GRAY))
            Cv2.Resize(gray, _small, new Size(frame.Width / 4, frame.Height / 4), interpolation: InterpolationFlags.Area);
        if (_passed is not null && _passed.Size() == _small.Size() && _skipped < settings.MaxStillSkipped)
        {
            Cv2.Absdiff(_small, _passed, _difference);
            Cv2.MinMaxLoc(_difference, out _, out double largest);
            if (largest <= settings.StillFrameLevel)
            {
                _skipped++;
                return true;
            }
        }
        _passed ??= new Mat();
        _small.CopyTo(_passed);
        _skipped = 0;
        return false;
    }

    /// <summary>The next frame is passed on whatever it shows (the targets or the tracking changed).</summary>
    public void Forget()
    {
        _passed?.Dispose();
        _passed = null;
    }

    public void Dispose()
    {
        _small.Dispose();
        _difference.Dispose();
        _passed?.Dispose();
    }
}
