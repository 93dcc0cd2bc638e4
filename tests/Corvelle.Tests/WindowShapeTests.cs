/*
 * Checks how the window and the interface behave at sizes the user picks. One test runs each scene
 * in a real wide window and compares the size of the captured picture. Another loads the scenes in
 * a HeadlessHost at three sizes and uses Shown to collect the rectangles that must lie inside the
 * window. The last drives a real window with xdotool and looks in the log for the button press.
 */
using System.Buffers.Binary;
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.UI;

namespace Corvelle.Tests;

/// <summary>On a desktop the user's window shape wins: no scene resizes the window, and its interface stays inside it.</summary>
public class WindowShapeTests
{
    /// <summary>
    /// Both the wide-window test and the layout test go through this list, so a scene added here is
    /// covered by both.
    /// </summary>
    private static readonly string[] Scenes = ["MainMenu", "ARScene", "Demo", "MediaDemo", "VoiceDemo"];

    [XvfbFact]
    public async Task A_wide_window_stays_wide_in_every_scene()
    {
        var dir = Directory.CreateTempSubdirectory("corvelle-wide-").FullName;
        // The scenes run at the same time, so script, picture and data folder are all named after
        // the scene to keep the runs apart.
        var runs = Scenes.Select(scene => Task.Run(() =>
        {
            var shot = Path.Combine(dir, scene + ".png");
            var script = Path.Combine(dir, scene + ".script");
            // Past the menu's first 1.2 s, when it settles its orientation settings.
            File.WriteAllText(script, $"seconds 1.6\ncapture {shot}\nquit\n");
            var result = XvfbRun.Corvelle("--scene", scene, "--size", "1280x720", "--script", script, "--data-dir", Path.Combine(dir, scene));
            Assert.True(result.ExitCode == 0, result.Errors);
            return (scene, PngSize(shot));
        }));
        // The scene's name travels with its size so that a failure says which window changed
        // shape.
        foreach (var (scene, size) in await Task.WhenAll(runs)) Assert.True(size == (1280, 720), $"{scene}: {size}");
        Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(900, 700)]
    [InlineData(540, 960)]
    public void The_interface_of_every_scene_lies_inside_the_window(int width, int height)
    {
        foreach (var scene in Scenes)
        {
            var data = Directory.CreateTempSubdirectory("corvelle-layout-").FullName;
            using var host = new HeadlessHost(new HostOptions
            {
                Setup = Kelvora.KelvoraSystem.Setup,
                AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets"), DataDir = data, FrameTime = 0.05f, ScreenWidth = width, ScreenHeight = height,
            });
            Assert.True(host.LoadScene(scene), scene);
            // The interface is judged only after two seconds of frames, once start-up code has had
            // time to move things.
            host.StepSeconds(2);
            // One pixel of overhang is accepted on each side: in a window 1280 wide, a right edge
            // at 1281 passes and one at 1282 fails.
            foreach (var canvas in host.Engine.FindAll<Canvas>().Where(c => c.IsActiveAndEnabled))
                foreach (var (path, rect) in Shown(canvas.GameObject))
                    Assert.True(rect.X >= -1 && rect.Y >= -1 && rect.X + rect.Width <= width + 1 && rect.Y + rect.Height <= height + 1,
                        $"{scene} at {width}x{height}: {path} is at {rect}");
            // The host is disposed before its data folder is deleted. The using statement disposes
            // it again at the end of the pass, so Dispose must tolerate a second call.
            host.Dispose();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The drawn elements under <paramref name="o"/>: active, not in a hidden view, with something to show.</summary>
    private static IEnumerable<(string, ScreenRect)> Shown(GameObject o)
    {
        // Stopping here drops the whole subtree, since nothing under an inactive object or hidden
        // view is drawn. An object without a UIView passes this test.
        if (!o.ActiveInHierarchy || o.GetComponent<UIView>() is { IsVisible: false }) yield break;
        if (o.GetComponent<CanvasGroup>() is { alpha: <= 0 }) yield break;
        // The canvas itself is not reported. An element counts if it has non-empty text, a button,
        // or an image that is not fully transparent; one that fails this is only left out, and its
        // children are still visited.
        if (o.GetComponent<Canvas>() is null && o.GetComponent<RectTransform>() is { } rect
            && (o.GetComponent<Text>() is { text.Length: > 0 } || o.GetComponent<Button>() is not null || o.GetComponent<Image>() is { color.a: > 0 }))
            yield return (o.Transform.Path, rect.ScreenRect);
        foreach (var child in o.Transform.Children)
            foreach (var shown in Shown(child.GameObject)) yield return shown;
    }

    [XvfbFact]
    public void A_press_and_release_within_one_frame_is_a_click()
    {
        // Without xdotool the test returns early and counts as passed, not skipped.
        if (FindProgram("xdotool") is null) return;
        var dir = Directory.CreateTempSubdirectory("corvelle-click-").FullName;
        var log = Path.Combine(dir, "click.log");
        // xdotool's click sends the press and the release at once: both land in one frame.
        // Start reading on the first-run card, then the picture book's card (which the first-run view covered).
        var driver = $"""
            dotnet "{CorvelleProcess.ProgramPath}" --data-dir "{dir}/data" --log "{log}" --frames 1200 &
            app=$!
            window=$(xdotool search --sync --name '^Corvelle$' | head -1)
            sleep 1.5
            xdotool mousemove --window "$window" 270 685 click 1
            sleep 1
            xdotool mousemove --window "$window" 270 318 click 1
            for i in $(seq 100); do grep -q "Button pressed: Product0" "{log}" && break; sleep 0.1; done
            kill $app
            wait $app
            """;
        // The exit code is not checked, because the script ends by waiting for a program it has
        // just killed. The log is the evidence: the loop polls it up to 100 times, 0.1 s apart,
        // before the kill.
        var result = XvfbRun.Bash(driver);
        Assert.True(File.Exists(log), result.Errors);
        Assert.Contains("Button pressed: Product0", File.ReadAllLines(log));
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when no folder has the program.
    /// </summary>
    private static string? FindProgram(string name) => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
        .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static (int, int) PngSize(string file)
    {
        // Width and height are big-endian numbers at bytes 16 and 20 of a PNG, so the first 24
        // bytes are enough.
        var header = File.ReadAllBytes(file).AsSpan(0, 24);
        return (BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..]));
    }
}
