/*
 * Plays real video files through VideoPlayer and checks timing, pictures, looping, errors and
 * shutdown. Start builds a host and a configured player; each test then attaches its handlers,
 * calls Play and steps the host until an event or state lands. Frames are compared with FFmpeg's
 * own decoding, and bad files are written into the fixture's folder. The shutdown test wraps the
 * decoders in recorders, which hold a frame open until the engine ends and note the order of
 * closing and reading.
 */
using Kelvora.Platform.Core;
using Kelvora.Platform.UI;
using Kelvora.Platform.Video;

namespace Kelvora.Media.Tests;

public class VideoPlayerTests(TestVideos videos) : IClassFixture<TestVideos>
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. Playback does not begin here, so
    /// handlers can be attached before Play.
    /// </summary>
    private static (TestHost Test, VideoPlayer Player) Start(string url, bool looping = false)
    {
        // Frames of 10 ms: shorter than any video frame, so none has to be passed over.
        var t = new TestHost(frameTime: 0.01f);
        t.Engine.Media.VideoDecoders = new OpenCvVideoDecoders();
        var o = new GameObject("Video");
        // Inactive until the fields are set, so that activation finds the URL and finds
        // playOnAwake already off.
        o.SetActive(false);
        var player = o.AddComponent<VideoPlayer>();
        player.url = url;
        player.isLooping = looping;
        player.playOnAwake = false;
        o.SetActive(true);
        return (t, player);
    }

    [Theory]
    [InlineData("pattern.mp4", 320, 240, 25, 40)]
    [InlineData("pattern.webm", 256, 144, 24, 36)]
    public void Every_frame_of_a_foreign_video_is_shown_in_order_at_its_rate(string name, int width, int height, int rate, int frames)
    {
        var file = videos.Path_(name);
        var reference = videos.ReferenceFrames(file, width, height);
        // Guards the comparison below: with fewer reference frames, indexing by the player's frame
        // would fail.
        Assert.Equal(frames, reference.Length);
        var (t, player) = Start(file);
        using var _ = t;
        var ends = 0;
        player.loopPointReached += _ => ends++;

        player.Play();
        // Holds one entry for each newly shown frame. Times are judged relative to the first: at
        // 25 a second frame 10 is due at 0.4 s, and may come at most one host frame of 0.01 s
        // earlier.
        var shown = new List<(long Index, double Time, double Difference)>();
        Assert.True(t.Host.StepUntilLanded(() =>
        {
            // Runs after host steps. A frame of -1 means nothing is shown yet, and a picture stays
            // up for several steps, so only a changed index is recorded. Pixels are compared at
            // once, while the texture still holds that frame.
            if (player.frame >= 0 && (shown.Count == 0 || shown[^1].Index != player.frame))
                shown.Add((player.frame, t.Engine.GameTime, MeanDifference(player.texture!.Pixels!, reference[player.frame])));
            return ends > 0;
        }));

        Assert.Equal((width, height, (double)rate), (player.width, player.height, Math.Round(player.frameRate, 3)));
        Assert.Equal((width, height), (player.texture!.Width, player.texture.Height));
        // The indices must run 0, 1, 2 and so on to the last, which rules out repeated, missing
        // and swapped frames.
        Assert.Equal(Enumerable.Range(0, frames).Select(i => (long)i), shown.Select(s => s.Index));
        Assert.Equal(frames, player.framesShown);
        Assert.Equal(0, player.framesSkipped);
        // Never ahead of the file's clock (frame 0 shows one host frame into its time), and the
        // picture is the one FFmpeg decodes.
        Assert.All(shown, s => Assert.True(s.Time - shown[0].Time >= s.Index / (double)rate - 0.01 - 1e-6, $"frame {s.Index} at {s.Time - shown[0].Time:F3} s"));
        // The mean may be off by less than 3 of 255 steps, which leaves room for small colour
        // differences between two decodings.
        Assert.All(shown, s => Assert.True(s.Difference < 3, $"frame {s.Index} differs by {s.Difference:F2} a channel"));
        Assert.False(player.isPlaying);
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void Looping_video_starts_over_and_keeps_counting()
    {
        var (t, player) = Start(videos.Short, looping: true);
        using var _ = t;
        var loops = 0;
        player.loopPointReached += _ => loops++;
        player.Play();
        // The index keeps rising across loops. With six frames a pass, 20 = 3 * 6 + 2 is the third
        // frame of the fourth pass: three ends reached and 21 frames shown.
        Assert.True(t.Host.StepUntilLanded(() => player.frame >= 20));

        Assert.True(player.isPlaying);
        Assert.Equal(3, loops);
        Assert.Equal(21, player.framesShown);
        Assert.Equal(6, player.frameCount);

        player.Stop();
        // Twenty host frames are 0.2 s, enough for about six video frames, so playback that had
        // not stopped would show.
        t.Host.StepFrames(20);
        Assert.Equal((false, false, -1L), (player.isPlaying, player.isPrepared, player.frame));
        Assert.Empty(t.Log.Errors);
    }

    [Theory]
    [InlineData("missing.mp4", "there is no such file")]
    [InlineData("empty.mp4", "the file is empty")]
    [InlineData("notes.mp4", "it is not a video that can be decoded")]
    public void File_that_is_not_a_video_gives_a_clear_line_and_no_playback(string name, string reason)
    {
        var file = videos.Path_(name);
        // "missing.mp4" is deliberately not created; the other two names get their bad content
        // here.
        if (name == "empty.mp4") File.WriteAllBytes(file, []);
        if (name == "notes.mp4") File.WriteAllText(file, "These are notes, not a video.\n");
        var (t, player) = Start(file);
        using var _ = t;
        string? error = null;
        player.errorReceived += (_, e) => error = e;

        player.Play();
        Assert.True(t.Host.StepUntilLanded(() => error is not null));
        Assert.Equal($"Cannot play the video {file}: {reason}", error);
        // The event and the log must carry the same text, and the log must carry it once.
        Assert.Equal(error, Assert.Single(t.Log.Errors));
        Assert.False(player.isPrepared || player.isPlaying);
    }

    [Fact]
    public void A_video_that_cannot_be_decoded_shows_a_message_in_place_of_its_screen()
    {
        var file = videos.Path_("notes.mp4");
        File.WriteAllText(file, "These are notes, not a video.\n");
        var (t, player) = Start(file);
        using var _ = t;
        var panel = new GameObject("Panel");
        player.targetImage = new GameObject("Screen").AddComponent<Image>();
        player.messageLabel = new GameObject("Message").AddComponent<Text>();
        player.targetImage.Transform.SetParent(panel.Transform, keepWorldPose: false);
        player.messageLabel.Transform.SetParent(panel.Transform, keepWorldPose: false);
        // Hidden at first, so that finding it active proves the player showed it.
        player.messageLabel.GameObject.SetActive(false);

        player.Play();
        Assert.True(t.Host.StepUntilLanded(() => player.messageLabel.GameObject.ActiveSelf));
        Assert.Equal(VideoPlayer.CannotPlayMessage, player.messageLabel.text);
        Assert.False(player.targetImage.Enabled);

        // A file that plays brings the screen back.
        player.url = videos.Short;
        // The same player is used again, so this also checks that a failure does not keep it from
        // playing another file.
        player.Play();
        Assert.True(t.Host.StepUntilLanded(() => player.isPlaying));
        Assert.True(player.targetImage.Enabled);
        Assert.False(player.messageLabel.GameObject.ActiveSelf);
    }

    [Fact]
    public void Video_cut_short_plays_what_it_has_and_says_it_ends_early()
    {
        var file = videos.Path_("cut.mp4");
        var whole = File.ReadAllBytes(videos.H264);
        // The video was encoded with its index at the front (faststart), so the first half still
        // opens and declares 40 frames, but lacks the data for the later ones.
        File.WriteAllBytes(file, whole[..(whole.Length / 2)]);
        var (t, player) = Start(file);
        using var _ = t;
        var ended = false;
        player.loopPointReached += _ => ended = true;

        player.Play();
        Assert.True(t.Host.StepUntilLanded(() => ended));
        // At least one frame, but not all 40.
        Assert.InRange(player.framesShown, 1, 39);
        var error = Assert.Single(t.Log.Errors);
        Assert.Equal($"The video {file}: it ends early: {player.framesShown} of 40 frames could be decoded.", error);
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void The_engines_end_returns_once_a_playing_videos_decoder_is_closed()
    {
        // Not put in a using, because disposing the host is the step under test.
        var (t, player) = Start(videos.H264, looping: true);
        // Wraps the decoders that Start installed, and must replace them before Play opens the
        // file.
        var decoders = new ClosingRecorder(t.Engine.Media.VideoDecoders!, t.Engine.Background.Ending);
        t.Engine.Media.VideoDecoders = decoders;
        player.Play();
        Assert.True(t.Host.StepUntilLanded(() => player.framesShown >= 3));
        // The decoder is in the middle of a slow frame when the engine ends.
        decoders.SlowFrames = true;
        // Waits until a read is really held open; otherwise the engine might end between two
        // frames and the test would prove nothing.
        Assert.True(t.Host.StepUntilLanded(() => decoders.InSlowFrame));

        t.Dispose();

        // Read straight after Dispose, with no further wait: the decoder must already be closed
        // when Dispose returns.
        var decoder = Assert.Single(decoders.Opened);
        Assert.True(decoder.IsClosed);
        Assert.False(decoder.ReadAfterClose);
    }

    /// <summary>Opens real decoders and tells whether each was closed, and whether a frame was read from it after.</summary>
    private sealed class ClosingRecorder(IVideoDecoderFactory inner, CancellationToken ending) : IVideoDecoderFactory
    {
        public List<Recorded> Opened { get; } = new();

        /// <summary>Once set, a frame waits for the engine's end and then takes sixty frames' decoding.</summary>
        public volatile bool SlowFrames;

        /// <summary>
        /// Volatile because the decoding thread sets it while the test's thread polls it.
        /// </summary>
        public volatile bool InSlowFrame;

        public CancellationToken Ending => ending;

        public IVideoDecoder Open(string path)
        {
            var decoder = new Recorded(inner.Open(path), this);
            // Decoders can be opened away from the test's thread, so additions to the list are
            // locked.
            lock (Opened) Opened.Add(decoder);
            return decoder;
        }

        public sealed class Recorded(IVideoDecoder inner, ClosingRecorder owner) : IVideoDecoder
        {
            public volatile bool IsClosed;
            public volatile bool ReadAfterClose;

            public VideoInfo Info => inner.Info;

            public bool ReadFrame(byte[] rgba)
            {
                // Noted rather than thrown, so that the test's thread can assert on it later.
                if (IsClosed) ReadAfterClose = true;
                if (owner.SlowFrames)
                {
                    owner.InSlowFrame = true;
                    // Blocks the decoding thread until the engine signals its end. The host's own
                    // thread must not come here, as it could then never give that signal.
                    owner.Ending.WaitHandle.WaitOne();
                    // The 40-frame video runs out on the way, so a failed read rewinds it and
                    // counts as one of the sixty rounds.
                    for (var i = 0; i < 60; i++)
                        if (!inner.ReadFrame(rgba)) inner.Rewind();
                }
                return inner.ReadFrame(rgba);
            }

            public bool Rewind() => inner.Rewind();

            public void Dispose()
            {
                inner.Dispose();
                // Set only after the inner decoder has been disposed, so true means that closing
                // is complete, not just begun.
                IsClosed = true;
            }
        }
    }

    /// <summary>
    /// Mean absolute difference per byte, alpha included: {10, 20} against {13, 19} gives (3 + 1) /
    /// 2 = 2. The second array must be at least as long as the first, which must not be empty.
    /// </summary>
    private static double MeanDifference(byte[] a, byte[] b)
    {
        long sum = 0;
        for (var i = 0; i < a.Length; i++) sum += Math.Abs(a[i] - b[i]);
        return (double)sum / a.Length;
    }
}
