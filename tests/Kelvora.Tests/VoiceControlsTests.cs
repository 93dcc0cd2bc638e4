/*
 * Exercises the voice panel end to end: the fixed page clip, the user's own message, and the
 * recording that replaces it. Each test starts a VoiceScene that already holds a saved message,
 * presses buttons or calls the handlers, steps the host and compares button states, the label, the
 * log and the samples sent to the headless audio device. StartUp must come first, and button
 * states follow the manager only after a frame, so most presses are followed by a step. A frame
 * lasts a tenth of a second, which is where the sample counts come from.
 */
using Kelvora.Platform.Audio;
using Kelvora.Platform.UI;
using Kelvora.Voice;

namespace Kelvora.Tests;

public class VoiceControlsTests
{
    /// <summary>
    /// The file is written before the scene starts so that it is there when the clips are loaded;
    /// otherwise message 1 would have nothing to play. It holds 88200 samples at 44100 per second,
    /// which is two seconds of mono sound.
    /// </summary>
    private static VoiceScene WithEarlierMessage() =>
        new(new ScriptedMicrophone("Built-in Microphone", (_, _) => 0.25f), beforeStart: dir =>
            File.WriteAllBytes(Path.Combine(dir, "msg_1.wav"), WavWriter.Encode(AudioClip.FromSamples("old", Enumerable.Repeat(0.3f, 88200).ToArray(), 1, 44100))));

    /// <summary>
    /// Puts the three buttons into one string, so that a change to a button the test did not press
    /// is caught as well.
    /// </summary>
    private static string States(VoiceScene v) =>
        $"page play {(v.PagePlay.interactable ? "on" : "off")} {v.Icon(v.PagePlay)}, " +
        $"message play {(v.MessagePlay.interactable ? "on" : "off")} {v.Icon(v.MessagePlay)}, " +
        $"message record {(v.MessageRecord.interactable ? "on" : "off")}";

    [Fact]
    public void Buttons_follow_what_plays_and_records()
    {
        using var v = WithEarlierMessage();
        v.StartUp();
        Assert.False(v.Find("/Canvas/VoicePanel/PageClip/RecordButton").ActiveSelf);
        Assert.True(v.Find("/Canvas/VoicePanel/MyMessage/RecordButton").ActiveSelf);
        Assert.Equal("page play on play, message play on play, message record on", States(v));

        v.PagePlay.Press();
        v.Host.Step();
        Assert.True(v.Manager.isPlaying);
        // The button that started playback stays on and turns into a stop button, while the other
        // two are locked until it ends.
        Assert.Equal("page play on stop, message play off play, message record off", States(v));
        v.PagePlay.Press();
        v.Host.Step();
        Assert.False(v.Manager.isPlaying || v.Manager.isCustomPlaying);
        Assert.Equal("page play on play, message play on play, message record on", States(v));

        v.MessageRecord.Press();
        v.Host.Step();
        Assert.True(v.Find("/Canvas/VoicePanel/RecordingSign").ActiveSelf);
        Assert.Equal("page play off play, message play off play, message record on", States(v));
        v.MessageRecord.Press();
        // Saving the recording takes more than the press itself, so a few frames pass before the
        // buttons are compared.
        v.Host.StepFrames(3);
        Assert.Equal("page play on play, message play on play, message record on", States(v));

        v.MessagePlay.Press();
        v.Host.Step();
        Assert.True(v.Manager.isCustomPlaying);
        Assert.Equal("page play off play, message play on stop, message record off", States(v));
    }

    [Fact]
    public void Fixed_clip_is_heard_for_its_length_with_the_label_counting_then_the_view_hides()
    {
        using var v = WithEarlierMessage();
        v.StartUp();
        var popup = v.Find("/Canvas/VoicePanel/ProgressPopup").GetComponent<UIView>()!;
        var speaker = v.Manager.GetComponent<AudioSource>()!;
        var page = v.Store.recordingItems[1].fixedSoundclip!;

        v.PagePlay.Press();
        Assert.True(popup.IsVisible);
        Assert.Equal("0/4s", v.Label);
        Assert.Equal(0.5f, speaker.volume);
        v.Host.StepFrames(10);
        Assert.Equal("1/4s", v.Label);
        // Ten frames are one second, and the clip has 22050 samples per second.
        Assert.Equal(22050, AudioDevices.Headless!.SamplesPlayed(speaker));

        // The limit of 60 frames is six seconds, enough for a clip of four.
        Assert.True(v.Host.StepUntil(() => !v.Manager.isPlaying, 60));
        // Equality with the clip length shows that it was neither cut short nor repeated.
        Assert.Equal(page.samples, AudioDevices.Headless.SamplesPlayed(speaker));
        Assert.Equal("0/0 s", v.Label);
        Assert.False(popup.IsVisible);
        Assert.True(v.Find("/Canvas/VoicePanel/ProgressPopup/ProgressFrame/ProgressSlider").ActiveSelf);
        Assert.Equal(["PlayButton clicked!", "OnPlayButtonPress", "WaitForPlayingFinish", "EndPlayingSession"], v.Log.Texts.Where(l => l.Contains("Play")));
    }

    /// <summary>
    /// A loss silences the speaker but leaves the session running, so isPlaying on the manager
    /// stays true until the timer ends.
    /// </summary>
    [Fact]
    public void Losing_the_page_stops_the_sound_at_once_and_the_timer_runs_out()
    {
        using var v = WithEarlierMessage();
        v.StartUp();
        var handler = v.Find("/Canvas/VoicePanel/PageClip").GetComponent<RecordPlayButtonHandler>()!;
        var speaker = v.Manager.GetComponent<AudioSource>()!;
        handler.OnTrackingLost();

        v.PagePlay.Press();
        v.Host.StepFrames(5);
        Assert.True(speaker.isPlaying);
        // Cleared to show that the handler looks the manager up again when it needs it.
        handler.recordingManager = null;
        handler.OnTrackingLost();
        Assert.False(speaker.isPlaying);
        Assert.Same(v.Manager, handler.recordingManager);

        v.Host.StepFrames(10);
        Assert.True(v.Manager.isPlaying);
        // Fifteen frames are 1.5 seconds; the label shows whole seconds, rounded down.
        Assert.Equal("1/4s", v.Label);
        Assert.True(v.Host.StepUntil(() => !v.Manager.isPlaying, 60));
        // Five frames of 2205 samples were heard before the loss, and none after it.
        Assert.Equal(11025, AudioDevices.Headless!.SamplesPlayed(speaker));
    }

    [Fact]
    public void Page_lost_during_a_recording_ends_and_saves_it()
    {
        using var v = WithEarlierMessage();
        v.StartUp();
        var handler = v.Find("/Canvas/VoicePanel/MyMessage").GetComponent<RecordPlayButtonHandler>()!;
        handler.OnTrackingLost();
        v.MessageRecord.Press();
        v.Host.StepFrames(15);
        handler.OnTrackingLost();
        Assert.False(v.Manager.isrecordingSessionActive);
        v.Host.StepFrames(2);
        // Fifteen frames at 4410 samples each make 66150. The earlier message had 88200, so the
        // count also shows that the new recording took its place.
        Assert.Equal(15 * 4410, v.Store.recordingItems[1].mainSoundclip!.samples);
    }

    [Fact]
    public void Pressing_the_page_clip_while_the_message_plays_sounds_the_error_and_page_found_keeps_the_message_playing()
    {
        using var v = WithEarlierMessage();
        v.StartUp();
        v.MessagePlay.Press();
        v.Host.Step();
        v.Log.Clear();

        // Calls the click handler directly, because the button itself is off while the message
        // plays.
        v.PagePlay.GetComponent<PlayEvent>()!.OnClick();
        // There is no "OnPlayButtonPress" line, so the click was turned away before it reached the
        // manager.
        Assert.Equal(["PlayButton clicked!"], v.Log.Texts);
        var once = Assert.Single(AudioDevices.Headless!.Events, e => e.Kind == "once");
        Assert.Equal(("PlayButton", "error"), (once.Source, once.Clip));

        // EndAllSession is what a found page calls. It spares the user's message, which only its
        // own button stops below.
        v.Manager.EndAllSession();
        Assert.True(v.Manager.isCustomPlaying);
        Assert.True(v.Manager.GetComponent<AudioSource>()!.isPlaying);

        v.MessagePlay.Press();
        Assert.False(v.Manager.isCustomPlaying);
        Assert.False(v.Manager.GetComponent<AudioSource>()!.isPlaying);
    }

    [Fact]
    public void Page_found_ends_a_fixed_clip_and_play_is_refused_while_recording()
    {
        using var v = WithEarlierMessage();
        v.StartUp();
        v.PagePlay.Press();
        v.Host.StepFrames(3);
        v.Manager.EndAllSession();
        Assert.False(v.Manager.isPlaying);
        Assert.Contains("EndPlayingSession", v.Log.Texts);

        // The record button is locked during playback and needs this frame to become usable again.
        v.Host.Step();
        v.MessageRecord.Press();
        v.Host.Step();
        // Goes past the locked button to check that the manager refuses by itself.
        v.Manager.OnPlayButtonPress(1, false);
        Assert.Contains("Cannot play track, currently recording/saving", v.Log.Texts);
        Assert.False(v.Manager.GetComponent<AudioSource>()!.isPlaying);
    }

    [Fact]
    public void Switching_a_panel_to_the_users_message_shows_its_record_button_next_frame()
    {
        using var v = WithEarlierMessage();
        v.StartUp();
        var handler = v.Find("/Canvas/VoicePanel/PageClip").GetComponent<RecordPlayButtonHandler>()!;
        // While the panel still plays its fixed clip, the message number has no effect on the play
        // button.
        handler.SetRecordingMessageNo(2);
        Assert.True(v.PagePlay.interactable);
        v.Host.Step();
        Assert.True(v.PagePlay.interactable);

        handler.SetFixedRecordingStatus(false);
        v.Host.Step();
        Assert.True(v.Find("/Canvas/VoicePanel/PageClip/RecordButton").ActiveSelf);
        // Only msg_1.wav was written, so message 2 has nothing to play until it is recorded.
        Assert.False(v.PagePlay.interactable);
    }

    [Theory]
    [InlineData(true, "Microphone found")]
    [InlineData(false, "Microphone not found")]
    public void Permission_answer_is_logged(bool authorized, string line)
    {
        using var v = new VoiceScene(new ScriptedMicrophone("Built-in Microphone", (_, _) => 0) { Authorized = authorized });
        v.StartUp();
        // Lines up to and including the first "LoadClips" line are dropped, so only the device
        // name and the answer remain, in that order. If no such line was logged, the list is empty
        // and the test fails.
        Assert.Equal(["Name: Built-in Microphone", line], v.Log.Texts.SkipWhile(l => !l.StartsWith("LoadClips")).Skip(1).Where(l => l.StartsWith("Name") || l.StartsWith("Microphone")));
    }
}
