/*
 * Drives the recording manager through whole recordings on a scripted microphone: a press starts
 * one, host frames of 0.1 s advance it, and a second press or the time limit ends it. The clip is
 * then trimmed, put in a slot and saved over the following frames, which is why tests step two
 * more frames before looking at results. Outcomes are read from the log, the label, the slots and
 * the files on disk. The failure tests seed an earlier message and require that both its clip and
 * its file survive.
 */
using System.Globalization;
using Kelvora.Platform.Audio;
using Kelvora.Platform.UI;
using Kelvora.Voice;

namespace Kelvora.Tests;

public class RecordingManagerTests
{
    /// <summary>A device that always hears the same level, so no recorded sample is trimmed away.</summary>
    private static ScriptedMicrophone Steady(string name = "Built-in Microphone") => new(name, (_, _) => 0.25f);

    /// <summary>
    /// Adds 0.1f step by step as the counter does, because the rounding error builds up and a plain
    /// multiplication could print other digits than the log. The invariant culture keeps the
    /// decimal point.
    /// </summary>
    private static string CounterAfter(int ticks)
    {
        var counter = 0f;
        for (var i = 0; i < ticks; i++) counter += 0.1f;
        return counter.ToString(CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Recording_with_defaults_counts_to_5_seconds_ends_by_itself_and_saves()
    {
        using var v = new VoiceScene(Steady());
        v.StartUp();
        // Startup lines are dropped because the log is compared as a whole at the end.
        v.Log.Clear();

        v.MessageRecord.Press();
        Assert.Equal("0/5 s", v.Label);
        v.Host.Step();
        Assert.Equal("0/5s", v.Label);
        v.Host.StepFrames(7);
        Assert.Equal("0/5s", v.Label);
        // The ninth frame. The counter is one tick ahead of the frames, so it has now added 0.1
        // ten times and the label passes to 1.
        v.Host.Step();
        Assert.Equal("1/5s", v.Label);
        // Brings the total to 50 frames; the recording is still running although the label already
        // shows the full length.
        v.Host.StepFrames(41);
        Assert.Equal("5/5s", v.Label);
        Assert.True(v.Manager.isrecordingSessionActive);

        // Frame 51 ends the recording without a press. Saving is only flagged here and completes
        // on the next frame, so the indicator is visible for one frame.
        v.Host.Step();
        Assert.False(v.Manager.isrecordingSessionActive);
        Assert.Equal("0/0 s", v.Label);
        Assert.True(v.Manager.isSavingToDevice);
        Assert.True(v.Find("/Canvas/VoicePanel/SavingIndicator").ActiveSelf);
        v.Host.Step();
        Assert.False(v.Manager.isSavingToDevice);
        Assert.False(v.Find("/Canvas/VoicePanel/SavingIndicator").ActiveSelf);

        Assert.Equal(
        [
            "OnRecordButtonPress", "mic is STARTing recording for msg no. 1", "StartRecorder", "WaitForRecord",
            "mic is STOPping recording for msg no. 1", "StopRecorder", "Length of clip recorded " + CounterAfter(51),
            "SaveToDevice", v.RecordingsFolder, "Saved" + v.RecordingsFolder + "/msg_1.wav", "1",
        ], v.Log.Texts);
        // The counter logged about 5.1 s, yet the file holds exactly 5 s: 44 header bytes plus
        // 220500 samples of 2 bytes, 441044 in all.
        Assert.Equal(44 + 5 * 44100 * 2, new FileInfo(v.MessageFile(1)).Length);
    }

    [Fact]
    public void Recording_stopped_after_2_seconds_keeps_only_the_recorded_part_and_sox_reads_it()
    {
        using var v = new VoiceScene(Steady());
        v.StartUp();
        v.Record(frames: 20);
        v.Host.StepFrames(2);

        var clip = v.Store.recordingItems[1].mainSoundclip!;
        // 20 frames of 4410 samples make 88200; the unused rest of the five-second recording must
        // not reach the clip.
        Assert.Equal((88200, 44100), (clip.samples, clip.frequency));
        var file = v.MessageFile(1);
        Assert.Equal(44 + 88200 * 2, new FileInfo(file).Length);
        // soxi reads the header independently, so an error shared by WavWriter and WavReader would
        // still show.
        Assert.Equal("44100", VoiceScene.Run("soxi", "-r", file));
        Assert.Equal("1", VoiceScene.Run("soxi", "-c", file));
        Assert.Equal("2.000000", VoiceScene.Run("soxi", "-D", file));
        Assert.Contains("Sample Rate    : 44100", VoiceScene.Run("sox", "--i", file));
        // 0.25 * 32767 is 8191.75, stored as 8191. Index 88199 is the last sample, so the clip
        // ends in recorded sound and not in padding.
        Assert.Equal(8191 / 32767f, WavReader.Read(file).Data[88199]);
    }

    /// <summary>
    /// The two cases sit on either side of the limit. Eight frames give nine ticks, about 0.9,
    /// which is dropped; nine frames give ten ticks, which in float arithmetic add up to 1.0000001,
    /// just over one second, and are kept.
    /// </summary>
    [Theory]
    [InlineData(8, false)]
    [InlineData(9, true)]
    public void Recording_must_count_more_than_one_second_to_be_kept(int framesBetweenPresses, bool kept)
    {
        using var v = new VoiceScene(Steady());
        v.StartUp();
        v.Record(framesBetweenPresses);
        v.Host.StepFrames(2);
        Assert.Contains("Length of clip recorded " + CounterAfter(framesBetweenPresses + 1), v.Log.Texts);
        Assert.Equal(!kept, v.Log.Texts.Contains("Recording was not long enough"));
        Assert.Equal(kept, v.Store.recordingItems[1].mainSoundclip is not null);
        Assert.Equal(kept, File.Exists(v.MessageFile(1)));
    }

    [Fact]
    public void Record_press_for_another_slot_files_the_running_recording_under_it()
    {
        using var v = new VoiceScene(Steady());
        v.StartUp();
        v.MessageRecord.Press();
        v.Host.StepFrames(15);
        // The slot comes from the press that stops the recording, not from the one that started
        // it, so slot 1 stays empty and gets no file.
        v.Manager.OnRecordButtonPress(2, false);
        v.Host.StepFrames(2);
        Assert.Contains("mic is STOPping recording for msg no. 2", v.Log.Texts);
        Assert.Null(v.Store.recordingItems[1].mainSoundclip);
        Assert.Equal(15 * 4410, v.Store.recordingItems[2].mainSoundclip!.samples);
        Assert.False(File.Exists(v.MessageFile(1)));
        Assert.True(File.Exists(v.MessageFile(2)));
    }

    [Fact]
    public void Silent_microphone_gives_No_Mic_for_3_seconds_and_keeps_the_earlier_message_playable()
    {
        // Three samples are far fewer than any recording made here, so the count alone tells the
        // earlier clip from a new one.
        var earlier = WavWriter.Encode(AudioClip.FromSamples("old", [0.5f, 0.25f, -0.5f], 1, 44100));
        using var v = new VoiceScene(ScriptedMicrophone.Silent("Built-in Microphone"), beforeStart: dir => File.WriteAllBytes(Path.Combine(dir, "msg_1.wav"), earlier));
        v.StartUp();
        Assert.Equal(3, v.Store.recordingItems[1].mainSoundclip!.samples);

        // Long enough to pass the one-second limit, so it is the silence and not the length that
        // rejects this recording.
        v.Record(frames: 20);
        v.Host.StepFrames(2);
        Assert.Contains("No Mic", v.Log.Texts);
        Assert.DoesNotContain(v.Log.Texts, l => l.StartsWith("Saved", StringComparison.Ordinal));
        Assert.Equal(3, v.Store.recordingItems[1].mainSoundclip!.samples);
        Assert.Equal(earlier, File.ReadAllBytes(v.MessageFile(1)));
        var notice = v.Find("/Canvas/VoicePanel/NoMicrophone");
        Assert.True(notice.ActiveSelf);

        // The two steps bracket the three seconds: the notice must outlast the first and be gone
        // after the second.
        v.Host.StepSeconds(2.8);
        Assert.True(notice.ActiveSelf);
        v.Host.StepSeconds(0.3);
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void Microphone_that_stops_delivering_leaves_the_slot_and_its_file_as_they_were()
    {
        var earlier = WavWriter.Encode(AudioClip.FromSamples("old", [0.5f, 0.25f], 1, 44100));
        var mic = new ScriptedMicrophone("Built-in Microphone", (_, _) => 0.25f) { StopDeliveringAfter = 1.0 };
        using var v = new VoiceScene(mic, beforeStart: dir => File.WriteAllBytes(Path.Combine(dir, "msg_1.wav"), earlier));
        v.StartUp();
        var before = v.Store.recordingItems[1].mainSoundclip;

        v.MessageRecord.Press();
        // Ten frames use up the one second of sound the device delivers, so the sign is still on
        // here and goes off during the next ten.
        v.Host.StepFrames(10);
        Assert.True(v.Find("/Canvas/VoicePanel/RecordingSign").ActiveSelf);
        v.Host.StepFrames(10);
        Assert.False(v.Find("/Canvas/VoicePanel/RecordingSign").ActiveSelf);
        // Runs to 60 frames, past the 51 at which a recording ends by itself, so a late stop or
        // save would be caught.
        v.Host.StepFrames(40);

        Assert.False(v.Manager.isrecordingSessionActive);
        Assert.False(v.Manager.isSavingToDevice);
        Assert.Same(before, v.Store.recordingItems[1].mainSoundclip);
        Assert.Equal(earlier, File.ReadAllBytes(v.MessageFile(1)));
        Assert.DoesNotContain("SaveToDevice", v.Log.Texts);
        // Exactly two errors in this order: the device's own line, then the manager's about the
        // slot.
        Assert.Collection(v.Log.Errors,
            e => Assert.Contains("stopped delivering sound after 1.0 s", e),
            e => Assert.Equal("The microphone stopped delivering sound during the recording; message 1 keeps its earlier clip.", e));
    }

    [Fact]
    public void Without_a_microphone_a_record_press_says_so_at_once_and_the_earlier_message_stays_playable()
    {
        var earlier = WavWriter.Encode(AudioClip.FromSamples("old", [0.5f, 0.25f, -0.5f], 1, 44100));
        using var v = new VoiceScene(beforeStart: dir => File.WriteAllBytes(Path.Combine(dir, "msg_1.wav"), earlier));
        v.StartUp();
        // The preferred name stays set even though no device was found.
        Assert.Equal("Built-in Microphone", v.Manager.defaultDevice);
        Assert.Contains("Microphone not found", v.Log.Texts);
        var before = v.Store.recordingItems[1].mainSoundclip;
        var notice = v.Find("/Canvas/VoicePanel/NoMicrophone");
        // A function rather than a stored string, because the notice shows a different text later
        // in the test.
        string NoticeText() => notice.GetComponentInChildren<Text>()!.text;

        v.MessageRecord.Press();
        // No frame has been stepped since the press, so the refusal has to happen inside the press
        // itself.
        Assert.False(v.Manager.isrecordingSessionActive);
        Assert.True(notice.ActiveSelf);
        Assert.Equal(RecordingManager.NoMicrophoneText, NoticeText());
        v.Host.StepFrames(2);
        Assert.False(v.Find("/Canvas/VoicePanel/ProgressPopup").GetComponent<UIView>()!.IsVisible);
        Assert.Same(before, v.Store.recordingItems[1].mainSoundclip);
        Assert.True(v.MessagePlay.interactable);
        Assert.Contains("No microphone to record from; message 1 keeps its earlier clip.", v.Log.Texts);
        Assert.DoesNotContain("SaveToDevice", v.Log.Texts);
        Assert.Equal(earlier, File.ReadAllBytes(v.MessageFile(1)));
        v.Host.StepSeconds(3.1);
        Assert.False(notice.ActiveSelf);

        // A microphone plugged in afterwards records; one that hears only silence gets the scene's own words.
        AudioDevices.Microphone = ScriptedMicrophone.Silent("Built-in Microphone");
        v.Record(frames: 20);
        v.Host.StepFrames(2);
        Assert.True(notice.ActiveSelf);
        // The earlier refusal put NoMicrophoneText in this same notice, so the scene's wording has
        // to be back by now.
        Assert.Equal("No sound came from the microphone; nothing was recorded.", NoticeText());
        Assert.Same(before, v.Store.recordingItems[1].mainSoundclip);
    }

    [Fact]
    public void First_listed_device_is_used_when_the_preferred_one_is_missing()
    {
        using var v = new VoiceScene(Steady("USB Headset"));
        v.StartUp();
        Assert.Equal("USB Headset", v.Manager.defaultDevice);
        Assert.Equal(["Name: USB Headset", "Name: USB Headset", "Microphone found"], v.Log.Texts.Where(l => l.StartsWith("Name: ") || l.StartsWith("Microphone")));
    }

    [Fact]
    public void Saving_onto_a_directory_named_like_the_message_reports_an_error_and_finishes()
    {
        // The inner folder makes msg_1.wav a non-empty directory, which a file cannot simply
        // replace.
        using var v = new VoiceScene(Steady(), beforeStart: dir => Directory.CreateDirectory(Path.Combine(dir, "msg_1.wav", "inside")));
        v.StartUp();
        Assert.True(v.Store.isInitialized);
        Assert.Null(v.Store.recordingItems[1].mainSoundclip);

        v.Record(frames: 20);
        v.Host.StepFrames(2);
        // The flag must clear on failure too, or the panel would go on showing a save that has
        // ended.
        Assert.False(v.Manager.isSavingToDevice);
        // Being the single error also shows that startup passed over the directory without
        // reporting it.
        Assert.Contains("Could not save the recording to " + v.RecordingsFolder + "/msg_1.wav", Assert.Single(v.Log.Errors));
        Assert.DoesNotContain("Saved" + v.RecordingsFolder + "/msg_1.wav", v.Log.Texts);
        Assert.True(Directory.Exists(Path.Combine(v.MessageFile(1), "inside")));
        // The directory is the sole entry, so the failed save left no partial or temporary file
        // beside it.
        Assert.Equal([v.MessageFile(1)], Directory.GetFileSystemEntries(v.RecordingsFolder));
    }
}
