using Kelvora.Platform;

namespace Corvelle.Desktop.Audio;

/// <summary>
/// The desktop's audio devices: raylib for the speakers, SDL3 for the microphone, or a scripted
/// microphone fed from a WAV file (<c>--microphone FILE.wav</c>). The window host installs them
/// after its engine exists (a new engine puts the headless devices back) and disposes them when
/// it closes.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    private readonly RaylibAudioOutput _output;
    private readonly SdlMicrophone? _sdl;

    private DesktopAudio(RaylibAudioOutput output, SdlMicrophone? sdl)
    {
        _output = output;
        _sdl = sdl;
    }

    /// <summary>Puts the desktop's devices in place of the headless ones; <paramref name="scriptedMicrophone"/> replaces the real microphone.</summary>
    public static DesktopAudio Install(ScriptedMicrophone? scriptedMicrophone)
    {
        var output = new RaylibAudioOutput();
        AudioDevices.Output = output;
        if (scriptedMicrophone is not null)
        {
            AudioDevices.Microphone = scriptedMicrophone;
            return new DesktopAudio(output, null);
        }
        var sdl = new SdlMicrophone();
        AudioDevices.Microphone = sdl;
        return new DesktopAudio(output, sdl);
    }

    public void Dispose()
    {
        Microphone.End(null);
        _output.Dispose();
        _sdl?.Dispose();
        if (ReferenceEquals(AudioDevices.Output, _output)) AudioDevices.Output = new HeadlessAudioOutput();
        if (_sdl is not null && ReferenceEquals(AudioDevices.Microphone, _sdl)) AudioDevices.Microphone = new NoMicrophoneBackend();
    }
}
