using Kelvora.Content;
using Kelvora.Platform.Core;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.Video;
using Kelvora.Shell;

namespace Kelvora.Video;

/// <summary>
/// Points a video player at the product video in the platform folder, once, when its scene
/// starts, and only when the download manager has the file; otherwise the player stays as the
/// scene left it. A video downloaded later is picked up the next time the scene loads.
/// </summary>
[NotInContent]
public sealed class VideoRetreiver : Component
{
    public string videoName = "";
    public VideoPlayer? videoPlayerObject;
    public string pathToRead = "";

    protected override void Start()
    {
        pathToRead = PathJoin.Join(VisitService.PlatformFolder, videoName);
        if (!DownloadManager.instance!.HasLocalVideo(videoName)) return;
        videoPlayerObject!.url = pathToRead;
        videoPlayerObject.Prepare();
        videoPlayerObject.Enabled = true;
    }
}
