/*
 * Drives the PlayVideo toggle with a real player and decoder in a test host. The toggle's own
 * flag, the icon and the intro screen change within the call, so they are checked at once; the
 * player's frames need host steps, so those are waited for. The order of calls matters: play,
 * stop, a direct play that leaves the flag alone, then a toggle.
 */
using Kelvora.Platform.Core;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.UI;
using Kelvora.Platform.Video;
using Kelvora.Video;

namespace Kelvora.Media.Tests;

public class PlayVideoTests(TestVideos videos) : IClassFixture<TestVideos>
{
    [Fact]
    public void Toggle_plays_and_stops_and_follows_its_own_flag_not_the_screen()
    {
        using var t = new TestHost(frameTime: 0.02f);
        t.Engine.Media.VideoDecoders = new OpenCvVideoDecoders();
        var playIcon = Sprite.Whole(Texture.FromPixels("play", 1, 1, new byte[4]));
        var stopIcon = Sprite.Whole(Texture.FromPixels("stop", 1, 1, new byte[4]));
        var panel = new GameObject("VideoPanel");
        // Components are added and wired while the panel is inactive; it is switched on only once
        // every reference is set.
        panel.SetActive(false);
        var intro = new GameObject("Intro");
        intro.Transform.SetParent(panel.Transform, keepWorldPose: false);
        var icon = new GameObject("Icon").AddComponent<Image>();
        icon.Transform.SetParent(panel.Transform, keepWorldPose: false);
        var player = panel.AddComponent<VideoPlayer>();
        player.url = videos.Short;
        player.playOnAwake = false;
        var toggle = panel.AddComponent<PlayVideo>();
        (toggle.iconImage, toggle.videoIcon, toggle.stopIcon, toggle.introScreen, toggle.videoPlayer) = (icon, playIcon, stopIcon, intro, player);
        // Switched off beforehand, so finding it active later proves that the toggle turned it on.
        intro.SetActive(false);
        panel.SetActive(true);

        // Created stopped: play icon, intro screen over the video.
        Assert.Equal((false, playIcon, true), (toggle.isPlaying, icon.sprite, intro.ActiveSelf));

        toggle.ToggleVideo();
        Assert.Equal((true, stopIcon, false), (toggle.isPlaying, icon.sprite, intro.ActiveSelf));
        Assert.True(t.Host.StepUntilLanded(() => player.framesShown >= 3));
        Assert.True(player.isPlaying);

        toggle.ToggleVideo();
        Assert.Equal((false, playIcon, true, false), (toggle.isPlaying, icon.sprite, intro.ActiveSelf, player.isPlaying));

        // The direct play control leaves the flag, so the next toggle plays (again) and sets it.
        toggle.PlayCurrentVideo();
        // With the flag still false, the next toggle takes the play branch. Had it followed the
        // player, it would have stopped the video instead.
        Assert.False(toggle.isPlaying);
        toggle.ToggleVideo();
        Assert.Equal((true, stopIcon, false), (toggle.isPlaying, icon.sprite, intro.ActiveSelf));
        Assert.True(t.Host.StepUntilLanded(() => player.isPlaying && player.framesShown >= 2));
        Assert.Empty(t.Log.Errors);
    }
}
