using Kelvora.Platform.Audio;
using Kelvora.Platform.Core;

namespace Corvelle.Desktop.Audio;

/// <summary>
/// The desktop's audio devices: raylib for the speakers, SDL3 for the microphone, or a scripted
/// microphone fed from a WAV file (<c>--microphone FILE.wav</c>). The window host installs them
/// after its engine exists (each engine starts with the headless devices) and disposes them when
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

    /// <summary>Called once a frame, after the frame's sounds have started.</summary>
    public void AfterFrame() => _output.CloseWhenSilent();

    public void Dispose()
    {
        // A recording still running ends with its engine, which also closed the output it owned.
        if (Engine.IsRunning) Microphone.End(null);
        _output.Dispose();
        _sdl?.Dispose();
    }
}
