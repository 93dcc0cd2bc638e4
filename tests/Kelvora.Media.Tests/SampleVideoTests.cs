/*
 * Runs the sample video script into a temporary folder and opens the result with the OpenCV
 * decoder to check its properties and first frame.
 */
using Kelvora.Platform.Video;

namespace Kelvora.Media.Tests;

public class SampleVideoTests
{
    [Fact]
    public void Sample_product_video_script_makes_a_720p_video_our_decoder_reads()
    {
        // Climbs from the test binaries to the folder holding the solution file, so the working
        // directory does not matter.
        var repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Corvelle.slnx"))) repo = Path.GetDirectoryName(repo)!;
        var output = Path.Combine(Directory.CreateTempSubdirectory("kelvora-sample-").FullName, "Corvel_Video.mp4");

        Tools.Run(Path.Combine(repo, "content", "video", "make-video.sh"), output);

        using var decoder = new OpenCvVideoDecoders().Open(output);
        // 240 frames at 30 a second make eight seconds.
        Assert.Equal(new VideoInfo(1280, 720, 30, 240), decoder.Info);
        var frame = new byte[1280 * 720 * 4];
        Assert.True(decoder.ReadFrame(frame));
        Assert.Contains(frame.Where((_, i) => i % 4 == 2), b => b > 100); // the blue of the gradient
        Directory.Delete(Path.GetDirectoryName(output)!, recursive: true);
    }
}
