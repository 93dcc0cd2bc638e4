using Kelvora.Platform.Media;

namespace Kelvora.Platform.Video;

/// <summary>What a video file holds, as its container tells it. <see cref="FrameCount"/> is 0 when unknown.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, int FrameCount);

/// <summary>
/// Decodes one video file frame after frame. Used from one worker thread at a time, never the
/// main thread; the thread that uses it disposes it.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    VideoInfo Info { get; }

    /// <summary>Decodes the next frame into <paramref name="rgba"/> (Width × Height × 4 bytes, rows top to bottom); false at the end of what can be decoded.</summary>
    bool ReadFrame(byte[] rgba);

    /// <summary>Goes back to the first frame; false when the file can no longer be read.</summary>
    bool Rewind();
}

/// <summary>Opens video files; the desktop host installs one into <see cref="MediaDevices.VideoDecoders"/>.</summary>
public interface IVideoDecoderFactory
{
    /// <summary>Opens a file (a plain path); throws <see cref="VideoOpenException"/> when it is missing or not a video it can decode.</summary>
    IVideoDecoder Open(string path);
}

public sealed class VideoOpenException(string message) : Exception(message);
