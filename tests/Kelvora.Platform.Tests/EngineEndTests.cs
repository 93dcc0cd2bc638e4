using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Media;

namespace Kelvora.Platform.Tests;

/// <summary>
/// The end of an engine and the work its components started off the main thread: what was
/// started is finished or stopped before the end returns, within a bound, and nothing new starts.
/// </summary>
public sealed class EngineEndTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kelvora-end-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private HeadlessHost StartHost() => new(new HostOptions { AssetsPath = Path.Combine(_root, "assets"), DataDir = Path.Combine(_root, "run"), Setup = TestHost.Setup });

    /// <summary>Lets the background work go on only once the reader's quit has begun to tear the scene down.</summary>
    private sealed class QuitWatcher : Component
    {
        public ManualResetEventSlim Quitting { get; } = new();

        protected internal override void OnDestroy() => Quitting.Set();
    }

    [Fact]
    public void A_picture_being_written_when_the_engine_ends_is_on_disk_whole_once_the_end_returns()
    {
        var host = StartHost();
        var watcher = new GameObject("Watcher").AddComponent<QuitWatcher>();
        const int width = 1600, height = 1200;
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var (x, y) = (i / 4 % width, i / 4 / width);
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)x, (byte)y, (byte)(x ^ y), 255);
        }
        var path = Path.Combine(host.Folders.TemporaryCachePath, "shared img.png");
        var write = PictureFiles.InBackground(path, () =>
        {
            // The encoding is still to do when the quit comes, as with a photo taken in the last frame.
            watcher.Quitting.Wait();
            return PictureFiles.Replace(path, PngEncoder.Encode(width, height, rgba));
        });
        host.Step();

        host.Dispose();

        Assert.False(write.IsDone); // its outcome had no frame left to arrive in
        var picture = PictureDecoder.Decode(File.ReadAllBytes(path), fitSide: width);
        Assert.Equal((width, height), (picture.Width, picture.Height));
        Assert.Equal(rgba, picture.Rgba);
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(host.Folders.TemporaryCachePath).Select(Path.GetFileName));
        Assert.Empty(host.Captured.Errors);
    }

    [Fact]
    public void Work_that_does_not_finish_is_left_after_the_bound_with_one_line_naming_it_and_nothing_starts_after_the_end()
    {
        var host = StartHost();
        var background = host.Engine.Background;
        background.EndWait = TimeSpan.FromSeconds(0.2);
        using var stuck = new ManualResetEventSlim();
        var hung = background.Run("a test job that never returns", () => stuck.Wait());
        var quick = background.Run("a test job that returns", () => 42);
        var watching = background.Run("a test job that watches the end", () => Task.Delay(Timeout.Infinite, background.Ending));

        host.Dispose();

        Assert.Equal(["The run ended with background work still going after 0.2 s, left unfinished: a test job that never returns."], host.Captured.Errors);
        Assert.Equal(42, quick.Result);
        Assert.True(watching.IsCanceled);
        var ranLate = false;
        var late = background.Run("a test job asked for too late", () => ranLate = true);
        Assert.True(late.IsCanceled);
        stuck.Set();
        hung.Wait();
        Assert.False(ranLate);
    }
}
