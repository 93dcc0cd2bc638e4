using Kelvora.Platform.Routines;

namespace Kelvora.Platform.Media;

/// <summary>A read frame: RGBA, 8 bits a channel, rows top to bottom.</summary>
public readonly record struct ScreenPixels(int Width, int Height, byte[] Rgba);

/// <summary>
/// Reads what the host drew this frame. Call it only at the end of a frame (a routine resumed by
/// <see cref="Wait.EndOfFrame"/>): the frame is then fully drawn and not yet presented.
/// </summary>
public interface IScreenReader
{
    ScreenPixels ReadScreen();
}
