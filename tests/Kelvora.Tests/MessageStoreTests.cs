/*
 * Checks what the message store does at start with the wav files in the recordings folder. Tests
 * seed that folder through the beforeStart callback, which runs while VoiceScene is being built,
 * then step the host and read the store's slots, the log and the panel. Bad input has to end as
 * one error line, with the panel still usable unless the folder itself is unusable. The last test
 * runs two scenes in turn on one data folder, so what the first saves is what the second loads.
 */
using Kelvora.Platform.Audio;

namespace Kelvora.Tests;

public class MessageStoreTests
{
    [Fact]
    public void First_start_creates_the_folder_loads_nothing_and_enables_the_panels()
    {
        // Directory.Delete without the recursive flag throws on a missing or non-empty folder, so
        // this also relies on the scene having made an empty one before the callback.
        using var v = new VoiceScene(beforeStart: Directory.Delete);
        Assert.False(Directory.Exists(v.RecordingsFolder));
        v.Host.Step();
        Assert.True(Directory.Exists(v.RecordingsFolder));
        Assert.True(v.Store.isInitialized);
        Assert.True(v.Find("/Canvas/VoicePanel/MyMessage").ActiveSelf);
        Assert.True(v.Find("/Canvas/VoicePanel/PageClip").ActiveSelf);
        Assert.All(v.Store.recordingItems, item => Assert.Null(item.mainSoundclip));
        // Microphone lines are filtered out because this scene has no device and the search for
        // one logs too.
        Assert.Equal(["LoadClips() from " + v.RecordingsFolder], v.Log.Texts.Where(l => !l.StartsWith("Microphone")));
    }

    [Fact]
    public void Only_the_numbered_main_files_load_and_files_from_sox_and_espeak_are_read()
    {
        using var v = new VoiceScene(beforeStart: dir =>
        {
            // Half a second at 22050 Hz gives the 11025 samples per channel expected below; stereo
            // at this rate differs from the mono 44100 Hz that the recorder writes.
            VoiceScene.Run("sox", "-n", "-r", "22050", "-c", "2", "-b", "16", Path.Combine(dir, "msg_1.wav"), "synth", "0.5", "sine", "440");
            VoiceScene.Run("espeak-ng", "-w", Path.Combine(dir, "msg_2.wav"), "Hello from the library");
            // Near misses of the two loadable names. MSG_2.wav needs a case-sensitive file system:
            // elsewhere it is msg_2.wav again, and File.Copy throws because the target exists.
            foreach (var other in new[] { "msg_3.wav", "msg_0.wav", "msg_1_fixed.wav", "MSG_2.wav" })
                File.Copy(Path.Combine(dir, "msg_1.wav"), Path.Combine(dir, other));
        });
        v.StartUp();

        var sox = v.Store.recordingItems[1].mainSoundclip!;
        Assert.Equal((2, 22050, 11025), (sox.channels, sox.frequency, sox.samples));
        var espeak = v.Store.recordingItems[2].mainSoundclip!;
        Assert.Equal((1, 22050), (espeak.channels, espeak.frequency));
        Assert.True(espeak.length > 0.5f);
        Assert.Null(v.Store.recordingItems[0].mainSoundclip);
        // Comparing the whole list proves that none of the copies loaded; sorting keeps the test
        // independent of load order.
        Assert.Equal(["Loaded: " + v.MessageFile(1), "Loaded: " + v.MessageFile(2)], v.Log.Texts.Where(l => l.StartsWith("Loaded: ")).Order());
        // Each of the seven files is logged, then the name of the highest message file looked for.
        Assert.Equal(7, v.Log.Texts.Count(l => l == v.RecordingsFolder + "/msg_2.wav"));
        Assert.Empty(v.Log.Errors);
    }

    public static TheoryData<string, byte[]> BadMessageFiles()
    {
        // 1000 mono 16-bit samples make 44 + 2000 = 2044 bytes, so the cut at 1200 keeps the
        // header and 1156 bytes of sound.
        var good = WavWriter.Encode(AudioClip.FromSamples("g", new float[1000], 1, 44100));
        // Cloned because the cut-short case is sliced from the same array afterwards; writing RIFX
        // into it would make that case fail for the wrong reason.
        var wrongHeader = (byte[])good.Clone();
        "RIFX"u8.CopyTo(wrongHeader);
        return new TheoryData<string, byte[]>
        {
            { "the file is cut short", good[..1200] },
            { "not a RIFF WAVE file", wrongHeader },
            { "the file is empty", [] },
        };
    }

    [Theory]
    [MemberData(nameof(BadMessageFiles))]
    public void Unreadable_message_file_is_reported_and_the_slot_keeps_what_it_had(string reason, byte[] bytes)
    {
        using var v = new VoiceScene(beforeStart: dir => File.WriteAllBytes(Path.Combine(dir, "msg_1.wav"), bytes));
        var scenesClip = AudioClip.Create("from the scene", 10, 1, 44100);
        // Set before StartUp, so the slot already holds a clip when loading fails; Assert.Same
        // later shows that this very object survives.
        v.Store.recordingItems[1].mainSoundclip = scenesClip;
        v.StartUp();

        var error = Assert.Single(v.Log.Errors);
        Assert.StartsWith("ERROR: " + v.MessageFile(1) + ": " + reason, error);
        Assert.Same(scenesClip, v.Store.recordingItems[1].mainSoundclip);
        Assert.DoesNotContain(v.Log.Texts, l => l.StartsWith("Loaded: "));
        Assert.Equal(bytes, File.ReadAllBytes(v.MessageFile(1)));
        Assert.True(v.Find("/Canvas/VoicePanel/MyMessage").ActiveSelf);
    }

    [Fact]
    public void A_fifo_under_a_message_name_is_reported_and_the_panel_still_starts()
    {
        // Opening a FIFO for reading normally blocks until a writer appears, so the file's type
        // has to be found out before the open or startup would hang.
        using var v = new VoiceScene(beforeStart: dir => SpecialFiles.Fifo(Path.Combine(dir, "msg_1.wav")));
        v.StartUp();

        Assert.Equal($"ERROR: {v.MessageFile(1)}: cannot be read: {v.MessageFile(1)} is not a regular file: it is a FIFO", Assert.Single(v.Log.Errors));
        Assert.True(v.Find("/Canvas/VoicePanel/MyMessage").ActiveSelf);
    }

    [Fact]
    public void A_file_where_the_recordings_folder_belongs_is_named_and_voice_messages_stay_off()
    {
        using var v = new VoiceScene(beforeStart: dir =>
        {
            Directory.Delete(dir);
            File.WriteAllText(dir, "not a folder");
        });
        v.Host.StepFrames(3);

        // The whole error list is compared after three frames, so a message repeated on every
        // frame would fail here.
        Assert.Equal([$"The recordings folder {v.RecordingsFolder} cannot be made: a file has that name. Voice messages are off."], v.Log.Errors);
        Assert.False(v.Store.isInitialized);
    }

    [Fact]
    public void Saved_messages_load_back_into_their_slots_at_the_next_start()
    {
        // The test owns this folder, since it has to outlive the first scene; the finally block
        // removes it.
        var data = Directory.CreateTempSubdirectory("kelvora-voice-").FullName;
        try
        {
            // Levels cycle from 0.1 to 0.7 over seven samples: never silent, so nothing is
            // trimmed, and a shifted start would change sample 3.
            using (var first = new VoiceScene(new ScriptedMicrophone("Built-in Microphone", (i, _) => 0.1f + (i % 7) * 0.1f), data))
            {
                first.StartUp();
                first.Record(frames: 15);
                // These frames let the save of message 1 finish before the next recording starts.
                first.Host.StepFrames(2);
                first.Manager.OnRecordButtonPress(2, false);
                first.Host.StepFrames(25);
                first.Manager.OnRecordButtonPress(2, false);
                first.Host.StepFrames(2);
            }

            using var next = new VoiceScene(dataDir: data);
            next.StartUp();
            var one = next.Store.recordingItems[1].mainSoundclip!;
            var two = next.Store.recordingItems[2].mainSoundclip!;
            // A frame is 0.1 s, or 4410 samples at 44100 Hz, so 15 frames give 66150 samples and
            // 25 give 110250.
            Assert.Equal((44100, 15 * 4410), (one.frequency, one.samples));
            Assert.Equal((44100, 25 * 4410), (two.frequency, two.samples));
            // Sample 3 was heard as 0.1 + 3 * 0.1 = 0.4, but it has been through 16-bit storage,
            // so the expected value takes the same rounding.
            Assert.Equal(WavWriter.ToPcm16(0.4f) / 32767f, one.Data[3]);
            Assert.Empty(next.Log.Errors);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
