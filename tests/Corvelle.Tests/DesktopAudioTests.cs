using System.Runtime.InteropServices;
using Corvelle.Desktop.Audio;
using Kelvora.Platform;

namespace Corvelle.Tests;

/// <summary>
/// The real desktop audio paths (raylib playback, SDL3 recording) on a machine without a sound
/// card: ALSA's default device is pointed at its null plugin, which plays nothing and records
/// silence, so the devices start and run as they would with speakers and a microphone.
/// </summary>
[Collection("Process-wide")]
public class DesktopAudioTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    static DesktopAudioTests()
    {
        var config = Path.Combine(Directory.CreateTempSubdirectory("alsa-null-").FullName, "asound.conf");
        File.WriteAllText(config, "pcm.!default { type null }\n");
        // Native libraries read the process environment, which Environment.SetEnvironmentVariable does not change.
        setenv("ALSA_CONFIG_PATH", config, 1);
    }

    [Fact]
    public void Raylib_plays_sources_and_SDL3_records_through_the_null_device()
    {
        using var t = new TestHost(frameTime: 0.05f);
        using var audio = DesktopAudio.Install(null);
        var output = Assert.IsType<RaylibAudioOutput>(AudioDevices.Output);
        Assert.True(output.IsReady);

        var speaker = new GameObject("Speaker").AddComponent<AudioSource>();
        speaker.clip = WavReader.Read(Path.Combine(AppContext.BaseDirectory, "assets", "Sounds", "error.wav"));
        speaker.Play();
        speaker.PlayOneShot(speaker.clip);
        t.Host.StepFrames(3);
        speaker.volume = 0.3f;
        t.Host.StepFrames(10);
        Assert.False(speaker.isPlaying);

        // The recording stream opens and closes cleanly. Whether ALSA's null capture then hands SDL
        // any samples depends on thread timing on a busy machine, so the samples themselves are
        // tested with the scripted microphone instead.
        var device = Assert.Single(Microphone.devices);
        var clip = Microphone.Start(device, false, 1, 44100);
        Assert.NotNull(clip);
        Assert.True(Microphone.IsRecording(device));
        t.Host.StepFrames(4); // less than the half second after which a silent device counts as stopped
        Microphone.End(device);
        Assert.False(Microphone.IsRecording(device));
        Assert.Empty(t.Log.Errors);
    }
}
