using Kelvora.Platform.Core;
using Kelvora.Platform.UI;

namespace Kelvora.Platform.Device;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>Screen size and the settings the host acts on: sleep timeout and orientation.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public float Dpi { get; set; } = 96;

    public int SleepTimeout { get; set; } = Device.SleepTimeout.SystemSetting;

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    public bool AutorotateToPortrait { get; set; } = true;

    public bool AutorotateToPortraitUpsideDown { get; set; } = true;

    public bool AutorotateToLandscapeLeft { get; set; } = true;

    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>
    /// Where the UI lays out. A desktop window keeps the shape its user gives it: a scene that allows
    /// only portrait gets a centred column of phone proportions in a wide window (and one that
    /// allows only landscape a band in a tall window), while its camera view fills the window.
    /// The fixed orientation counts as allowed, as the one a scene starts in.
    /// </summary>
    public ScreenRect UiArea
    {
        get
        {
            var portrait = AutorotateToPortrait || AutorotateToPortraitUpsideDown
                || Orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
            var landscape = AutorotateToLandscapeLeft || AutorotateToLandscapeRight
                || Orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
            if (Width > Height && portrait && !landscape) return PortraitColumn(new ScreenRect(0, 0, Width, Height));
            if (Height > Width && landscape && !portrait)
            {
                var h = MathF.Min(Height, Width * PhoneAspect);
                return new ScreenRect(0, (Height - h) / 2, Width, h);
            }
            return new ScreenRect(0, 0, Width, Height);
        }
    }

    /// <summary>
    /// A column of phone proportions inside an area wider than tall, <paramref name="place"/> along
    /// its width (0 at the left edge, 0.5 centred, 1 at the right edge); a taller area is its own column.
    /// </summary>
    public static ScreenRect PortraitColumn(ScreenRect area, float place = 0.5f)
    {
        if (area.Width <= area.Height) return area;
        var w = MathF.Min(area.Width, area.Height * PhoneAspect);
        return new ScreenRect(area.X + (area.Width - w) * place, area.Y, w, area.Height);
    }

    /// <summary>Short side over long side of the phone screens the scenes were laid out for.</summary>
    private const float PhoneAspect = 9f / 16f;
}

/// <summary>The running engine's screen.</summary>
public static class Screen
{
    private static ScreenState State => Engine.Current.Screen;

    public static int width => State.Width;

    public static int height => State.Height;

    public static float dpi => State.Dpi;

    public static ScreenRect uiArea => State.UiArea;

    public static int sleepTimeout { get => State.SleepTimeout; set => State.SleepTimeout = value; }

    public static ScreenOrientation orientation { get => State.Orientation; set => State.Orientation = value; }

    public static bool autorotateToPortrait { get => State.AutorotateToPortrait; set => State.AutorotateToPortrait = value; }

    public static bool autorotateToPortraitUpsideDown { get => State.AutorotateToPortraitUpsideDown; set => State.AutorotateToPortraitUpsideDown = value; }

    public static bool autorotateToLandscapeLeft { get => State.AutorotateToLandscapeLeft; set => State.AutorotateToLandscapeLeft = value; }

    public static bool autorotateToLandscapeRight { get => State.AutorotateToLandscapeRight; set => State.AutorotateToLandscapeRight = value; }
}
