/*
 * Checks, in a host stepped by hand, that VideoRetreiver gives its VideoPlayer a path and switches
 * it on only when the video lies in the persistent content folder. The first test prepares that
 * folder and builds the objects in code; the second lets DownloadManager fetch the video from a
 * loopback server and loads one scene twice. Both set the certificate file and the video decoders
 * before any object exists, then step the host, because the components do their work in its
 * frames.
 */
using Kelvora.Content;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.Net;
using Kelvora.Platform.Video;
using Kelvora.Shell;
using Kelvora.Video;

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
        NetSettings.TrustedCertificateFile = LoopbackServer.CertificatePath;
        t.Engine.Media.VideoDecoders = new OpenCvVideoDecoders();
        // Written out here rather than read from the component, so the check on pathToRead
        // compares two separately built values.
        var expected = Application.persistentDataPath + "/content/Android/Corvel_Video.mp4";
        Directory.CreateDirectory(Path.GetDirectoryName(expected)!);
        // The file has to be in place before the first step, when the retriever looks for it. For
        // "absent" neither line runs, which leaves an existing but empty folder.
        if (state == "present") File.Copy(videos.Short, expected);
        if (state == "empty") File.WriteAllBytes(expected, []);

        new GameObject("Defines").AddComponent<Defines>();
        new GameObject("DownloadManager").AddComponent<DownloadManager>();
        var screen = new GameObject("VideoScreen");
        var player = screen.AddComponent<VideoPlayer>();
        player.Enabled = false; // the scene leaves it off until there is something to play
        var retriever = screen.AddComponent<VideoRetreiver>();
        (retriever.videoName, retriever.videoPlayerObject) = ("Corvel_Video.mp4", player);
        // One frame is enough for the retriever to build its path, log whether the file exists and
        // set up the player, so its fields must be filled in before this.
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

    /// <summary>
    /// All four references of DownloadManager name the same panel, which carries the view, the
    /// progress indicator and the text together. The player starts disabled, so finding it enabled
    /// later shows that the retriever did it.
    /// </summary>
    private const string Visit = """
        { "objects": [
          { "name": "Defines", "components": [ { "type": "Defines" } ] },
          { "name": "DownloadPanel", "components": [ { "type": "UIView", "startHidden": true }, { "type": "ProgressIndicator" }, { "type": "Text" } ] },
          { "name": "DownloadManager", "components": [ { "type": "DownloadManager", "downloadProgressPanel": "/DownloadPanel",
              "downloadSlider": "/DownloadPanel", "progressText": "/DownloadPanel", "contentLength": "/DownloadPanel" } ] },
          { "name": "VideoScreen", "components": [
            { "type": "VideoPlayer", "enabled": false },
            { "type": "VideoRetreiver", "videoName": "Corvel_Video.mp4", "videoPlayerObject": "/VideoScreen" } ] }
        ] }
        """;

    [Fact]
    public void Video_fetched_from_the_content_server_plays_when_the_scene_loads_again()
    {
        // Declared before the host, so it is disposed after it and outlives anything the host
        // still has running.
        using var server = LoopbackServer.Start();
        // An empty manifest lists no bundles, which leaves the video as the only content to fetch.
        server.WriteFile("version1/Android/Android", System.Text.Encoding.UTF8.GetBytes(new BundleManifest([]).ToJson()));
        var served = server.WriteFile("version1/Android/Corvel_Video.mp4", File.ReadAllBytes(videos.Short));
        using var t = new TestHost(frameTime: 0.02f);
        NetSettings.TrustedCertificateFile = LoopbackServer.CertificatePath;
        t.Engine.Media.VideoDecoders = new OpenCvVideoDecoders();
        // This is static and has to hold the server's address before the scene creates its Defines
        // and DownloadManager.
        Defines.defaultURL = server.Server.BaseAddress.ToString();
        t.WriteScene("Visit", Visit);

        Assert.True(t.Host.LoadScene("Visit"));
        t.Host.Step();
        Assert.Equal("", GameObject.Find("VideoScreen")!.GetComponent<VideoPlayer>()!.url);
        var manager = DownloadManager.instance!;
        // Starting the routine does not finish the download; it advances as the host is stepped,
        // so the next line steps until the manager reports completion.
        manager.StartRoutine(manager.DownloadVideoForProduct("Corvel_Video.mp4"));
        Assert.True(t.Host.StepUntilLanded(manager.CheckDownloadComplete, 2_000_000));

        // Decided once per scene start: the new file is picked up by the next load.
        Assert.False(GameObject.Find("VideoScreen")!.GetComponent<VideoPlayer>()!.Enabled);
        Assert.True(t.Host.LoadScene("Visit"));
        t.Host.Step();
        // Looked up again because the second load builds new objects; a player found during the
        // first visit would be the wrong one.
        var player = GameObject.Find("VideoScreen")!.GetComponent<VideoPlayer>()!;
        Assert.Equal(Application.persistentDataPath + "/content/Android/Corvel_Video.mp4", player.url);
        // Comparing every byte catches a cut or altered download even if its first frames would
        // still play.
        Assert.Equal(served, File.ReadAllBytes(player.url));
        Assert.True(t.Host.StepUntilLanded(() => player.framesShown >= 3));
        Assert.Empty(t.Log.Errors);
    }
}
