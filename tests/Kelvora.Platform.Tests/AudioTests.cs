/*
 * Tests audio playback, microphone recording and WAV files without real sound hardware. In the
 * playback and recording tests TestHost steps game time in frames of 0.1 s, so sample counts
 * follow from rate times frames, and AudioDevices holds the headless output and the scripted
 * microphone. The WAV tests work on byte arrays and temporary folders, and create a TestHost where
 * they need to read the log.
 */
using System.Buffers.Binary;
using Kelvora.Platform.Audio;
using Kelvora.Platform.Core;

namespace Kelvora.Platform.Tests;

public class AudioSourceTests
{
    /// <summary>
    /// At the default rate of 1000, a frame of 0.1 s is 100 samples at pitch 1, which keeps the
    /// expected counts easy to work out.
    /// </summary>
    private static AudioSource Source(float seconds, int rate = 1000)
    {
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.clip = AudioClip.Create("beep", (int)(seconds * rate), 1, rate);
        return source;
    }

    [Fact]
    public void Playback_advances_with_game_time_and_pitch_and_stops_at_the_clip_end()
    {
        using var t = new TestHost(frameTime: 0.1f);
        var output = AudioDevices.Headless!;
        var source = Source(1.0f);
        source.pitch = 2;
        source.Play();
        Assert.True(source.isPlaying);

        t.Host.StepFrames(3);
        // Three frames of 100 samples at pitch 2 consume 600 samples of the clip.
        Assert.Equal(600, output.SamplesPlayed(source));
        Assert.True(source.isPlaying);

        t.Host.StepFrames(3);
        // Six frames would consume 1200, but the count stops at the clip's 1000 samples.
        Assert.Equal(1000, output.SamplesPlayed(source));
        Assert.False(source.isPlaying);
        var ends = output.Events.Where(e => e.Kind is "begin" or "end").Select(e => $"{e.Kind} f{e.Frame}");
        // At 200 samples a frame the clip is used up after five frames, which is why the end is
        // stamped f5.
        Assert.Equal(["begin f0", "end f5"], ends);
    }

    [Fact]
    public void Looping_source_wraps_round_and_disabling_stops_it()
    {
        using var t = new TestHost(frameTime: 0.1f);
        var output = AudioDevices.Headless!;
        var source = Source(0.25f);
        source.loop = true;
        source.Play();
        t.Host.StepFrames(6);
        Assert.True(source.isPlaying);
        // The output counts across wraps while timeSamples is the place within the clip: 600 = 2 x
        // 250 + 100.
        Assert.Equal(600, output.SamplesPlayed(source));
        Assert.Equal(100, source.timeSamples);

        source.Enabled = false;
        Assert.False(source.isPlaying);
        t.Host.StepFrames(2);
        Assert.Equal(600, output.SamplesPlayed(source));
    }

    [Fact]
    public void Paused_source_keeps_its_place_and_goes_on_when_resumed()
    {
        using var t = new TestHost(frameTime: 0.1f);
        var output = AudioDevices.Headless!;
        var source = Source(1.0f);
        source.Play();
        t.Host.StepFrames(2);
        source.Pause();
        t.Host.StepFrames(3);
        Assert.Equal(200, output.SamplesPlayed(source));
        // A paused source still reports that it is playing; only its position stands still.
        Assert.True(source.isPlaying);
        source.UnPause();
        t.Host.StepFrames(1);
        Assert.Equal(300, source.timeSamples);
    }

    [Fact]
    public void One_shot_plays_over_the_clip_without_changing_it()
    {
        using var t = new TestHost(frameTime: 0.1f);
        var source = Source(1.0f);
        var beep = AudioClip.Create("error", 100, 1, 1000);
        source.volume = 0.5f;
        source.PlayOneShot(beep);
        // isPlaying follows the source's own clip, so a one-shot leaves it false. The event is
        // there without stepping a frame, and it carries the source's volume.
        Assert.False(source.isPlaying);
        var once = Assert.Single(AudioDevices.Headless!.Events);
        Assert.Equal(("once", "error", 0.5f), (once.Kind, once.Clip, once.Volume));
    }
}

public class MicrophoneTests
{
    [Fact]
    public void Scripted_device_fills_the_clip_at_real_time_pace_and_stops_when_full()
    {
        using var t = new TestHost(frameTime: 0.1f);
        // Set after the TestHost is created, so that the script is the device in use for this
        // test.
        AudioDevices.Microphone = ScriptedMicrophone.Tone(hz: 100, amplitude: 0.5f, deviceName: "Desk Mic");
        Assert.Equal(["Desk Mic"], Microphone.devices);

        var clip = Microphone.Start("Desk Mic", false, 1, 8000)!;
        Assert.Equal((8000, 1, 8000), (clip.samples, clip.channels, clip.frequency));
        Assert.True(Microphone.IsRecording("Desk Mic"));

        t.Host.StepFrames(4);
        Assert.Equal(3200, Microphone.GetPosition("Desk Mic"));
        // Sample 20 is a quarter of the 80-sample period, the peak of the sine, so the value is
        // 0.5.
        Assert.Equal(0.5f * MathF.Sin(2 * MathF.PI * 100 * 20 / 8000), clip.Data[20], 4);
        Assert.Equal(0f, clip.Data[3200]);

        // Eleven frames make 1.1 s, past the clip's one second. Filling the clip is a normal end,
        // so it is neither an interruption nor an error.
        t.Host.StepFrames(7);
        Assert.False(Microphone.IsRecording("Desk Mic"));
        Assert.False(Microphone.WasInterrupted("Desk Mic"));
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void Device_that_stops_delivering_ends_the_recording_with_an_error_line()
    {
        using var t = new TestHost(frameTime: 0.1f);
        AudioDevices.Microphone = new ScriptedMicrophone("Mic", (_, _) => 0.3f) { StopDeliveringAfter = 0.5 };
        Microphone.Start(null, false, 5, 1000);

        // After 0.8 s the device has been silent for 0.3 s, and that is still tolerated. By 1.2 s
        // the silence is 0.7 s and the recording has ended.
        t.Host.StepFrames(8);
        Assert.True(Microphone.IsRecording(null));
        t.Host.StepFrames(4);
        Assert.False(Microphone.IsRecording(null));
        Assert.True(Microphone.WasInterrupted(null));
        // The position stays readable after the interruption and shows what arrived: 0.5 s x 1000.
        Assert.Equal(500, Microphone.GetPosition(null));
        Assert.Contains("'Mic' stopped delivering sound after 0.5 s", Assert.Single(t.Log.Errors));
    }

    [Fact]
    public void Machine_without_a_device_lists_none_refuses_to_start_and_is_not_authorized()
    {
        using var t = new TestHost();
        Assert.Empty(Microphone.devices);
        Assert.Null(Microphone.Start("Built-in Microphone", false, 5, 44100));
        Assert.False(Microphone.IsRecording("Built-in Microphone"));
        Assert.True(Microphone.RequestAuthorization().IsDone);
        Assert.False(Microphone.HasAuthorization);
        // The one error comes from the whole sequence, so asking for the state or for
        // authorization must not add lines of its own.
        Assert.Single(t.Log.Errors);
    }
}

public class WavFormatTests
{
    [Fact]
    public void One_second_mono_clip_is_written_as_the_88244_byte_file()
    {
        var bytes = WavWriter.Encode(AudioClip.Create("one", 44100, 1, 44100));
        Assert.Equal(88244, bytes.Length);
        // The fields in order are RIFF, the file size less 8, WAVE, a 16-byte fmt chunk (format 1,
        // one channel, 44100 Hz, 88200 bytes a second, 2 bytes a frame, 16 bits), then data and
        // its 88200 bytes.
        var expectedHeader = Convert.FromHexString(
            "52494646" + "AC580100" + "57415645" + "666D7420" + "10000000" + "0100" + "0100" +
            "44AC0000" + "88580100" + "0200" + "1000" + "64617461" + "88580100");
        Assert.Equal(expectedHeader, bytes[..44]);
        Assert.Equal(88236, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
    }

    [Theory]
    [InlineData(1.0f, 32767)]
    [InlineData(-1.0f, -32767)]
    [InlineData(0.5f, 16383)]
    [InlineData(-0.5f, -16383)]
    [InlineData(0.25f, 8191)]
    [InlineData(0.00001f, 0)]
    [InlineData(1.5f, 32767)]
    [InlineData(-3f, -32767)]
    public void Samples_are_scaled_by_32767_and_truncated_in_the_file(float value, short expected)
    {
        // The first sample follows the 44-byte header. Values are clamped to -1..1 and cut towards
        // zero: 0.5 gives 16383.5 and is stored as 16383, -0.5 as -16383, and -32768 does not
        // occur.
        var bytes = WavWriter.Encode(AudioClip.FromSamples("s", [value], 1, 8000));
        Assert.Equal(expected, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44)));
    }

    [Fact]
    public void Trimming_removes_silent_ends_only_and_an_all_silent_clip_gives_none()
    {
        // With a threshold of 0 only exact zeros at the ends go; the zero between the two sounds
        // stays.
        var trimmed = WavWriter.TrimSilence(AudioClip.FromSamples("rec", [0, 0, 0.2f, 0, -0.1f, 0, 0], 1, 44100), 0)!;
        Assert.Equal("TempClip", trimmed.name);
        Assert.Equal([0.2f, 0, -0.1f], trimmed.Data.ToArray());
        Assert.Equal(44100, trimmed.frequency);

        using var t = new TestHost();
        Assert.Null(WavWriter.TrimSilence(AudioClip.Create("rec", 5, 1, 44100), 0));
        Assert.StartsWith("Error: ", Assert.Single(t.Log.Lines).Text);
    }

    [Fact]
    public void Stereo_clip_trims_whole_frames_and_reads_back_interleaved()
    {
        var clip = AudioClip.FromSamples("st", [0, 0, 0, 0.5f, -0.25f, 0, 0, 0], 2, 22050);
        var trimmed = WavWriter.TrimSilence(clip, 0)!;
        // The frames are (0, 0), (0, 0.5), (-0.25, 0), (0, 0). A frame with sound in either
        // channel is kept whole, since dropping a single zero would swap left and right.
        Assert.Equal([0, 0.5f, -0.25f, 0], trimmed.Data.ToArray());

        var back = WavReader.Decode(WavWriter.Encode(trimmed), "st");
        Assert.Equal((2, 2, 22050), (back.samples, back.channels, back.frequency));
        // Truncation on writing makes the round trip inexact: 0.5 comes back as 16383 / 32767.
        Assert.Equal(16383 / 32767f, back.Data[1]);
    }

    [Fact]
    public void Save_appends_the_extension_creates_the_folder_and_replaces_atomically()
    {
        var root = Directory.CreateTempSubdirectory("wav-").FullName;
        try
        {
            var folder = Path.Combine(root, "Recordings");
            Directory.CreateDirectory(folder);
            // A leftover temporary file must not block the next save, and the count of two files
            // below shows that it is gone afterwards.
            File.WriteAllText(Path.Combine(folder, "msg_1.wav.tmp"), "left by a save that crashed");
            Assert.True(WavWriter.Save(Path.Combine(folder, "msg_1"), AudioClip.FromSamples("a", [0.5f], 1, 8000)));
            // The extension is recognised in either case and kept as given. The lengths tell the
            // files apart: 44 + 2 and 44 + 4 bytes, which needs a file system that distinguishes
            // case.
            Assert.True(WavWriter.Save(Path.Combine(folder, "msg_1.WAV"), AudioClip.FromSamples("b", [0.5f, 0.5f], 1, 8000)));
            Assert.Equal(46, new FileInfo(Path.Combine(folder, "msg_1.wav")).Length);
            Assert.Equal(48, new FileInfo(Path.Combine(folder, "msg_1.WAV")).Length);
            Assert.Equal(2, Directory.GetFiles(folder).Length);

            Assert.True(WavWriter.Save(Path.Combine(folder, "msg_1.wav"), AudioClip.FromSamples("c", [0.1f, 0.2f, 0.3f], 1, 8000)));
            Assert.Equal(50, new FileInfo(Path.Combine(folder, "msg_1.wav")).Length);
            Assert.Equal(2, Directory.GetFiles(folder).Length);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Save_onto_a_directory_fails_with_an_error_line_and_leaves_it_alone()
    {
        var root = Directory.CreateTempSubdirectory("wav-").FullName;
        using var t = new TestHost();
        try
        {
            var target = Path.Combine(root, "msg_1.wav");
            Directory.CreateDirectory(target);
            File.WriteAllText(Path.Combine(target, "keep.txt"), "x");
            Assert.False(WavWriter.Save(target, AudioClip.FromSamples("a", [0.5f], 1, 8000)));
            Assert.Contains("Could not save the recording to", Assert.Single(t.Log.Errors));
            Assert.True(File.Exists(Path.Combine(target, "keep.txt")));
            // The target is the only entry left, so the failed save leaves no temporary file
            // beside it.
            Assert.Equal([target], Directory.GetFileSystemEntries(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        // A valid file of 244 bytes, 44 of header and 200 of samples. Each variant changes one
        // byte of a copy, because the original is also cut for the short cases: 164 bytes leave
        // 120 of the data, and 36 end just after the fmt chunk.
        var good = WavWriter.Encode(AudioClip.FromSamples("g", new float[100], 1, 8000));
        var eightBit = (byte[])good.Clone();
        // Byte 34 holds the bits per sample, byte 22 the channel count and byte 20 the format.
        eightBit[34] = 8;
        var surround = (byte[])good.Clone();
        surround[22] = 6;
        var floats = (byte[])good.Clone();
        floats[20] = 3;
        var wrongTag = (byte[])good.Clone();
        wrongTag[0] = (byte)'X';
        return new TheoryData<string, byte[]>
        {
            { "the file is empty", [] },
            { "not a RIFF WAVE file", wrongTag },
            { "not a RIFF WAVE file", "RIFF"u8.ToArray() },
            { "the file is cut short: the 'data' chunk declares 200 bytes, 120 are present", good[..164] },
            { "the file is cut short: it has no data chunk", good[..36] },
            { "only 16-bit PCM is read; this file holds format 1 with 8 bits a sample", eightBit },
            { "only 16-bit PCM is read; this file holds format 3 with 16 bits a sample", floats },
            { "only mono and stereo files are read; this file has 6 channels", surround },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Reader_rejects_what_is_not_16_bit_pcm_and_says_why(string reason, byte[] bytes)
    {
        var e = Assert.Throws<WavFormatException>(() => WavReader.Decode(bytes, "bad"));
        Assert.Equal(reason, e.Message);
    }

    [Fact]
    public void Reader_skips_extra_chunks_of_other_tools()
    {
        var ours = WavWriter.Encode(AudioClip.FromSamples("g", [0.5f, -0.5f], 1, 16000));
        // The chunk declares 5 bytes, and RIFF pads odd chunks with one byte that the size leaves
        // out. A reader that skipped only 5 would look for the data chunk one byte too early.
        var list = "LIST"u8.ToArray().Concat(BitConverter.GetBytes(5)).Concat("INFOx"u8.ToArray()).Append((byte)0);
        // Inserted between fmt and data. The size in the RIFF header is not raised by the 14 added
        // bytes, so decoding must not depend on it matching.
        var withList = ours[..36].Concat(list).Concat(ours[36..]).ToArray();
        var clip = WavReader.Decode(withList, "tool");
        Assert.Equal([16383 / 32767f, -16383 / 32767f], clip.Data.ToArray());
    }
}
