using System.Runtime.InteropServices;
using Corvelle.Desktop.Audio;
using Kelvora.Platform.Audio;
using Kelvora.Platform.Core;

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

    /// <summary>
    /// An open device mixes silence all the time (on the null device, as fast as a core can), so it
    /// is open only from the first sound until a moment after the last one has ended.
    /// </summary>
    [Fact]
    public void The_sound_device_is_open_only_while_something_plays()
    {
        using var t = new TestHost(frameTime: 0.1f);
        using var audio = DesktopAudio.Install(null);
        var output = Assert.IsType<RaylibAudioOutput>(AudioDevices.Output);
        var clip = WavReader.Read(Path.Combine(AppContext.BaseDirectory, "assets", "Sounds", "error.wav"));
        var speaker = new GameObject("Speaker").AddComponent<AudioSource>();
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                t.Host.Step();
                audio.AfterFrame();
            }
        }

        Frames(30);
        Assert.False(output.IsOpen);

        // A looping source keeps it open however long it plays.
        speaker.clip = clip;
        speaker.loop = true;
        speaker.Play();
        Frames(40);
        Assert.True(output.IsOpen);
        speaker.Stop();
        Frames((int)(RaylibAudioOutput.IdleSeconds / 0.1) - 1);
        Assert.True(output.IsOpen);
        Frames(2);
        Assert.False(output.IsOpen);

        // A clip played once counts until its end, then the same wait.
        speaker.PlayOneShot(clip);
        Assert.True(output.IsOpen);
        Frames((int)((clip.length + RaylibAudioOutput.IdleSeconds) / 0.1) - 1);
        Assert.True(output.IsOpen);
        Frames(2);
        Assert.False(output.IsOpen);

        speaker.PlayOneShot(clip);
        Assert.True(output.IsOpen);
        Assert.Empty(t.Log.Errors);
        Assert.Single(t.Log.Texts, "Audio: playing through the default sound device.");
    }

    [Fact]
    public void Raylib_plays_sources_and_SDL3_records_through_the_null_device()
    {
        using var t = new TestHost(frameTime: 0.05f);
        using var audio = DesktopAudio.Install(null);
        var output = Assert.IsType<RaylibAudioOutput>(AudioDevices.Output);
        Assert.False(output.IsOpen);

        var speaker = new GameObject("Speaker").AddComponent<AudioSource>();
        speaker.clip = WavReader.Read(Path.Combine(AppContext.BaseDirectory, "assets", "Sounds", "error.wav"));
        speaker.Play();
        speaker.PlayOneShot(speaker.clip);
        Assert.True(output.IsOpen);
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
