using Kelvora.Platform;

namespace Kelvora.Media.Tests;

public class VideoRetreiverTests(TestVideos videos) : IClassFixture<TestVideos>
{
    [Theory]
    [InlineData("present")]
    [InlineData("absent")]
    [InlineData("empty")]
    public void Player_gets_the_downloaded_video_only_when_it_is_there(string state)
    {
        using var t = new TestHost(frameTime: 0.02f);
        t.Engine.Media.VideoDecoders = new OpenCvVideoDecoders();
        var expected = Application.persistentDataPath + "/content/Android/Corvel_Video.mp4";
        Directory.CreateDirectory(Path.GetDirectoryName(expected)!);
        if (state == "present") File.Copy(videos.Short, expected);
        if (state == "empty") File.WriteAllBytes(expected, []);

        new GameObject("Defines").AddComponent<Defines>();
        new GameObject("DownloadManager").AddComponent<DownloadManager>();
        var screen = new GameObject("VideoScreen");
        var player = screen.AddComponent<VideoPlayer>();
        player.Enabled = false; // the scene leaves it off until there is something to play
        var retriever = screen.AddComponent<VideoRetreiver>();
        (retriever.videoName, retriever.videoPlayerObject) = ("Corvel_Video.mp4", player);
        t.Host.Step();

        Assert.Equal(expected, retriever.pathToRead);
        var present = state == "present";
        Assert.Contains("Does Corvel_Video.mp4 exist: " + (present ? "True" : "False"), t.Log.Texts);
        Assert.Equal((present ? expected : "", present), (player.url, player.Enabled));
        if (present)
            Assert.True(t.Host.StepUntilLanded(() => player.framesShown >= 3)); // it plays on its own, as set
        else
            Assert.False(player.isPrepared || player.isPlaying);
        Assert.Equal(present, File.Exists(expected)); // an empty file is deleted and counts as missing
    }
}
