namespace Kelvora.Platform;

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

    public int SleepTimeout { get; set; } = Platform.SleepTimeout.SystemSetting;

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    public bool AutorotateToPortrait { get; set; } = true;

    public bool AutorotateToPortraitUpsideDown { get; set; } = true;

    public bool AutorotateToLandscapeLeft { get; set; } = true;

    public bool AutorotateToLandscapeRight { get; set; } = true;
}

/// <summary>The running engine's screen.</summary>
public static class Screen
{
    private static ScreenState State => Engine.Current.Screen;

    public static int width => State.Width;

    public static int height => State.Height;

    public static float dpi => State.Dpi;

    public static int sleepTimeout { get => State.SleepTimeout; set => State.SleepTimeout = value; }

    public static ScreenOrientation orientation { get => State.Orientation; set => State.Orientation = value; }

    public static bool autorotateToPortrait { get => State.AutorotateToPortrait; set => State.AutorotateToPortrait = value; }

    public static bool autorotateToPortraitUpsideDown { get => State.AutorotateToPortraitUpsideDown; set => State.AutorotateToPortraitUpsideDown = value; }

    public static bool autorotateToLandscapeLeft { get => State.AutorotateToLandscapeLeft; set => State.AutorotateToLandscapeLeft = value; }

    public static bool autorotateToLandscapeRight { get => State.AutorotateToLandscapeRight; set => State.AutorotateToLandscapeRight = value; }
}
