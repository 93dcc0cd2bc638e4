using Kelvora.Platform;

namespace Corvelle.Desktop;

/// <summary>
/// The window's size for the screen's orientation setting: a fixed orientation turns the window
/// to that shape; auto-rotation keeps the shape the user gives it while that orientation is
/// allowed, and turns it back when it is not.
/// </summary>
internal static class WindowShape
{
    /// <summary>The size to change to, or null to keep <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static (int Width, int Height)? Wanted(ScreenState screen, int width, int height, int maxWidth, int maxHeight)
    {
        var portrait = height >= width;
        bool wantPortrait;
        switch (screen.Orientation)
        {
            case ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown:
                wantPortrait = true;
                break;
            case ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight:
                wantPortrait = false;
                break;
            default:
                var portraitAllowed = screen.AutorotateToPortrait || screen.AutorotateToPortraitUpsideDown;
                var landscapeAllowed = screen.AutorotateToLandscapeLeft || screen.AutorotateToLandscapeRight;
                if (portrait ? portraitAllowed || !landscapeAllowed : landscapeAllowed || !portraitAllowed) return null;
                wantPortrait = !portrait;
                break;
        }
        if (wantPortrait == portrait || width == height) return null;
        return Fit(height, width, maxWidth, maxHeight);
    }

    /// <summary>Turning a window may make it taller than the screen: shrink it, keeping its aspect.</summary>
    private static (int, int) Fit(int width, int height, int maxWidth, int maxHeight)
    {
        if (maxWidth <= 0 || maxHeight <= 0) return (width, height);
        var scale = Math.Min(1.0, Math.Min((double)maxWidth / width, (double)maxHeight / height));
        return ((int)Math.Round(width * scale), (int)Math.Round(height * scale));
    }
}
