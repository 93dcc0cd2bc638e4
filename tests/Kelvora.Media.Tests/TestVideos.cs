namespace Kelvora.Media.Tests;

/// <summary>Videos our code did not write, made once per test class with Debian's ffmpeg from its test pattern.</summary>
public sealed class TestVideos : IDisposable
{
    public TestVideos()
    {
        Folder = Directory.CreateTempSubdirectory("kelvora-videos-").FullName;
        Tools.EncodeTestVideo(H264, 320, 240, 25, 40, "-c:v", "libx264", "-pix_fmt", "yuv420p", "-g", "8", "-movflags", "+faststart");
        Tools.EncodeTestVideo(Vp9, 256, 144, 24, 36, "-c:v", "libvpx-vp9", "-b:v", "300k", "-deadline", "realtime");
        Tools.EncodeTestVideo(Short, 160, 120, 30, 6, "-c:v", "libx264", "-pix_fmt", "yuv420p");
    }

    public string Folder { get; }

    public string H264 => Path.Combine(Folder, "pattern.mp4");

    public string Vp9 => Path.Combine(Folder, "pattern.webm");

    /// <summary>Six frames, for looping.</summary>
    public string Short => Path.Combine(Folder, "short.mp4");

    public string Path_(string name) => Path.Combine(Folder, name);

    /// <summary>Every frame as FFmpeg itself decodes it, RGBA.</summary>
    public byte[][] ReferenceFrames(string video, int width, int height)
    {
        var raw = Path.Combine(Folder, Path.GetFileName(video) + ".rgba");
        if (!File.Exists(raw)) Tools.Run("ffmpeg", "-hide_banner", "-loglevel", "error", "-y", "-i", video, "-f", "rawvideo", "-pix_fmt", "rgba", raw);
        return File.ReadAllBytes(raw).Chunk(width * height * 4).ToArray();
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
