namespace Kelvora.Platform;

/// <summary>
/// Where audio sources are heard: the desktop host's speakers, or a counter under the manual clock.
/// Sources call it on the main thread as their state changes and once per frame while they play.
/// </summary>
public interface IAudioOutput
{
    /// <summary>The source starts its clip from the first sample (a play, or a looping source wrapping round).</summary>
    void Begin(AudioSource source, AudioClip clip);

    /// <summary>The source stopped: its clip ended, it was stopped, disabled or destroyed.</summary>
    void End(AudioSource source);

    void SetPaused(AudioSource source, bool paused);

    /// <summary>
    /// The frame's stretch of the clip the source played, in sample frames from <paramref name="firstSample"/>,
    /// at the source's current volume and pitch.
    /// </summary>
    void Advance(AudioSource source, int firstSample, int sampleCount);

    /// <summary>A clip played once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    void PlayOnce(AudioSource source, AudioClip clip, float volumeScale);
}

/// <summary>The audio devices of the running app; hosts put in the real or scripted ones.</summary>
public static class AudioDevices
{
    static AudioDevices() => StaticState.Register(Reset);

    public static IAudioOutput Output { get; set; } = new HeadlessAudioOutput();

    public static IMicrophoneBackend Microphone { get; set; } = new NoMicrophoneBackend();

    /// <summary>The headless output, when that is the one in use.</summary>
    public static HeadlessAudioOutput? Headless => Output as HeadlessAudioOutput;

    private static void Reset()
    {
        (Output as IDisposable)?.Dispose();
        Output = new HeadlessAudioOutput();
        global::Kelvora.Platform.Microphone.Reset();
        Microphone = new NoMicrophoneBackend();
    }
}
