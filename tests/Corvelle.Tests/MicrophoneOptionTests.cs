/*
 * Runs the app headless with a WAV file standing in for the microphone. One test records a known
 * waveform through scripted clicks and reads the saved message back; the other passes unusable
 * files and expects exit code 1 with the reason in the error output.
 */
using Kelvora.Platform.Audio;

namespace Corvelle.Tests;

public class MicrophoneOptionTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void Headless_run_records_a_message_from_the_file_given_as_microphone()
    {
        var dir = Directory.CreateTempSubdirectory("corvelle-mic-").FullName;
        var voice = Path.Combine(dir, "voice.wav");
        // Three seconds of a ramp that repeats after 100 samples, so a value tells its place in
        // the cycle: index 50 holds 0.2 + 50/1000 = 0.25.
        WavWriter.Save(voice, AudioClip.FromSamples("voice", Enumerable.Range(0, 44100 * 3).Select(i => 0.2f + (i % 100) / 1000f).ToArray(), 1, 44100));
        var script = Path.Combine(dir, "record.script");
        File.WriteAllText(script, """
            frames 2
            click /Canvas/VoicePanel/MyMessage/RecordButton
            seconds 2
            click /Canvas/VoicePanel/MyMessage/RecordButton
            frames 5
            quit
            """);

        var result = CorvelleProcess.Run(Timeout, "--headless", "--fast", "--scene", "VoiceDemo", "--script", script, "--microphone", voice, "--data-dir", Path.Combine(dir, "run"));
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("Name: File Microphone", result.Output);
        var saved = WavReader.Read(Path.Combine(dir, "run", "data", "Recordings", "msg_1.wav"));
        // The source lasts three seconds and the clicks are two apart, so this length comes from
        // the clicks, not from the file running out.
        Assert.InRange(saved.length, 1.9f, 2.2f);
        // The recording is stored as 16-bit PCM, so the expected 0.25 takes the same rounding
        // before the exact comparison.
        Assert.Equal(WavWriter.ToPcm16(0.25f) / 32767f, saved.Data[50]);
    }

    [Theory]
    [InlineData("missing.wav", "cannot be read")]
    [InlineData("empty.wav", "the file is empty")]
    [InlineData("fifo.wav", "is not a regular file")]     // opening a FIFO would block before the app starts
    [InlineData("/dev/zero", "is not a regular file")]    // a device never ends
    [InlineData("rate.wav", "the sample rate 4294967295 is not valid")]
    public void Unreadable_microphone_file_is_refused_in_one_line_before_the_app_starts(string file, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("corvelle-mic-").FullName;
        File.WriteAllBytes(Path.Combine(dir, "empty.wav"), []);
        Kelvora.Testing.SpecialFiles.Fifo(Path.Combine(dir, "fifo.wav"));
        var rate = WavWriter.Encode(AudioClip.FromSamples("rate", new float[100], 1, 44100));
        // Bytes 24 to 27 of the WAV header hold the sample rate; all bits set reads as 4294967295.
        BitConverter.GetBytes(uint.MaxValue).CopyTo(rate, 24);
        File.WriteAllBytes(Path.Combine(dir, "rate.wav"), rate);
        // Path.Combine returns a rooted second path unchanged, so "/dev/zero" reaches the app as
        // the device itself.
        var result = CorvelleProcess.Run(Timeout, "--headless", "--scene", "VoiceDemo", "--microphone", Path.Combine(dir, file), "--data-dir", dir);
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("--microphone: ", result.Errors);
        Assert.Contains(expected, result.Errors);
    }
}
