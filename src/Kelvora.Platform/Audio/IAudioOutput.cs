using Kelvora.Platform.Core;

namespace Kelvora.Platform.Audio;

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

/// <summary>The audio devices of the running engine; hosts put in the real or scripted ones.</summary>
public static class AudioDevices
{
    /// <summary>An engine's devices. The output closes with its engine; the host that made a microphone backend closes it.</summary>
    internal sealed class Devices : IDisposable
    {
        public IAudioOutput Output = new HeadlessAudioOutput();
        public IMicrophoneBackend Microphone = new NoMicrophoneBackend();

        public void Dispose() => (Output as IDisposable)?.Dispose();
    }

    private static Devices Running => Engine.Current.Services.Get<Devices>();

    public static IAudioOutput Output { get => Running.Output; set => Running.Output = value; }

    public static IMicrophoneBackend Microphone { get => Running.Microphone; set => Running.Microphone = value; }

    /// <summary>The headless output, when that is the one in use.</summary>
    public static HeadlessAudioOutput? Headless => Output as HeadlessAudioOutput;
}
