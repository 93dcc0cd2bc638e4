namespace Kelvora.Platform.Core;

/// <summary>Game time of the running engine: advanced by the host once per frame.</summary>
public static class Time
{
    /// <summary>Seconds the current frame stands for.</summary>
    public static float deltaTime => Engine.Current.DeltaTime;

    /// <summary>Game seconds since the engine started, at the start of this frame.</summary>
    public static float time => (float)Engine.Current.GameTime;

    /// <summary>Frames begun since the engine started; the first frame is 1.</summary>
    public static int frameCount => Engine.Current.FrameCount;

    /// <summary>Wall-clock seconds since start, for measurements only, never for behaviour.</summary>
    public static float realtimeSinceStartup => (float)Engine.Current.RealTime.Elapsed.TotalSeconds;
}
