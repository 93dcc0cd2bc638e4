/*
 * Checks the share dialog by pressing its buttons and reading what the programs it starts were
 * given. Small shell scripts in a test-owned folder take the place of those programs and leave a
 * record beside themselves; a test presses a button, steps the host until the record lands, then
 * compares it. Without a script for a program, the same press gives the not-installed line
 * instead. A second class plays input scripts in whole product scenes and follows what each Escape
 * closes.
 */
using Corvelle.Desktop.Share;
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Media;
using Kelvora.Platform.UI;
using Kelvora.Testing;

namespace Corvelle.Tests.Share;

/// <summary>
/// xUnit makes a new instance for each test, so no test sees the scripts, records or logged errors
/// of another.
/// </summary>
public class ShareDialogTests : IDisposable
{
    private readonly TestHost _test = new(frameTime: 0.05f);
    private readonly string _bin;
    private readonly string _file;

    public ShareDialogTests()
    {
        _bin = Path.Combine(_test.Root, "bin");
        Directory.CreateDirectory(_bin);
        var cache = _test.Engine.Folders.TemporaryCachePath;
        _file = Path.Combine(cache, "shared img.png");
        // The space in the name would split the path in two if it were passed unquoted. The
        // content is 7 bytes, the four of the PNG signature's start and 1, 2, 3, a length the
        // Wayland test waits for.
        File.WriteAllBytes(_file, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
    }

    /// <summary>A stand-in for a desktop program: records its arguments (and its input, for wl-copy) and exits with the given code.</summary>
    private string FakeProgram(string name, int exitCode = 0)
    {
        var path = Path.Combine(_bin, name);
        var readInput = name == "wl-copy" ? "cat > \"$0.input\"\n" : "";
        // $0 is the script's own path, so xclip writes xclip.args next to itself. Each argument
        // gets its own line, which keeps a path with a space distinguishable from two arguments.
        // The exit code comes last, after the record is written.
        File.WriteAllText(path, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > \"$0.args\"\n{readInput}exit {exitCode}\n");
        // Without the execute bit the script could not be started; Windows has no such modes and
        // the call throws there.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    private GameObject OpenDialog(bool wayland = false, string? title = null)
    {
        var sheet = new DesktopShareSheet(new ShareActions(new ProgramLauncher(_bin), wayland));
        // The sheet has to be in place before Share() below, which opens the dialog through it.
        _test.Engine.Media.ShareSheet = sheet;
        new NativeShare().AddFile(_file).SetTitle(title).Share();
        return GameObject.Find(ShareDialog.ObjectName)!;
    }

    private string Press(GameObject dialog, string label)
    {
        dialog.GetComponentsInChildren<Button>().Single(b => b.Label == label).Press();
        // Read with no host step after the press, so this is the line the press itself set, not
        // one from a program's later end.
        return dialog.GetComponentsInChildren<Text>().Single(t => t.Name == "Status").text;
    }

    private string[] ArgumentsOf(string program)
    {
        var record = Path.Combine(_bin, program + ".args");
        // The program runs outside the host's frames. The shell creates the record empty before
        // printf fills it, so existence alone would let a test read too early.
        Assert.True(_test.Host.StepUntilLanded(() => File.Exists(record) && new FileInfo(record).Length > 0, 5_000), $"{program} did not run");
        return File.ReadAllLines(record);
    }

    [Fact]
    public void Each_action_starts_its_program_with_the_file_as_one_argument()
    {
        FakeProgram("xdg-open");
        FakeProgram("xdg-email");
        FakeProgram("xclip");
        // The photo is shared from its working copy, under its own name.
        var dialog = OpenDialog(title: "Screenshot 2026-12-25 at 11.40.00.png");
        Assert.Contains(dialog.GetComponentsInChildren<Text>(), t => t.text == "Share “Screenshot 2026-12-25 at 11.40.00.png”");

        Assert.Equal("Opening Screenshot 2026-12-25 at 11.40.00.png…", Press(dialog, "Open"));
        Assert.Equal([_file], ArgumentsOf("xdg-open"));
        // The next press starts xdg-open again; with the old record left, ArgumentsOf would return
        // at once with the file's path instead of the folder's.
        File.Delete(Path.Combine(_bin, "xdg-open.args"));
        Assert.Equal("Opening the folder…", Press(dialog, "Show in folder"));
        Assert.Equal([Path.GetDirectoryName(_file)!], ArgumentsOf("xdg-open"));
        Assert.Equal("Copied to the clipboard.", Press(dialog, "Copy to clipboard"));
        Assert.Equal(["-selection", "clipboard", "-t", "image/png", "-i", _file], ArgumentsOf("xclip"));
        Assert.Equal("Starting your e-mail program…", Press(dialog, "Send by e-mail"));
        Assert.Equal(["--attach", _file], ArgumentsOf("xdg-email"));

        Press(dialog, "Close");
        _test.Host.Step();
        Assert.Null(GameObject.Find(ShareDialog.ObjectName));
        Assert.Empty(_test.Log.Errors);
    }

    [Fact]
    public void On_wayland_the_picture_goes_to_wl_copy_on_its_input()
    {
        FakeProgram("wl-copy");
        var dialog = OpenDialog(wayland: true);
        Assert.Equal("Copied to the clipboard.", Press(dialog, "Copy to clipboard"));
        Assert.Equal(["--type", "image/png"], ArgumentsOf("wl-copy"));
        var input = Path.Combine(_bin, "wl-copy.input");
        // The script writes its arguments before it reads its input, so the record above may exist
        // while the picture is still being copied. All 7 bytes must be there before the
        // comparison.
        Assert.True(_test.Host.StepUntilLanded(() => File.Exists(input) && new FileInfo(input).Length == 7, 5_000));
        Assert.Equal(File.ReadAllBytes(_file), File.ReadAllBytes(input));
    }

    [Fact]
    public void Missing_or_failing_programs_and_a_vanished_file_give_a_clear_line()
    {
        // No script has been written yet, so each of the three presses finds its program missing
        // and logs one error.
        var dialog = OpenDialog();
        Assert.Equal("Cannot open the file: xdg-open is not installed (package xdg-utils).", Press(dialog, "Open"));
        Assert.Equal("Cannot copy: xclip is not installed (package xclip).", Press(dialog, "Copy to clipboard"));
        Assert.Equal("Cannot start an e-mail: xdg-email is not installed (package xdg-utils).", Press(dialog, "Send by e-mail"));
        Assert.Equal(3, _test.Log.Errors.Count(e => e.StartsWith("Share: Cannot")));

        FakeProgram("xdg-open", exitCode: 4);
        Assert.Equal("Opening shared img.png…", Press(dialog, "Open"));
        // The program did start, so the status line still says it is opening; exit code 4 is known
        // only once the process ends, and is reported in the log.
        Assert.True(_test.Host.StepUntilLanded(() => _test.Log.Errors.Contains("xdg-open failed (exit code 4)."), 5_000));

        // xdg-open is still present here, which leaves the missing file as the reason for the new
        // line.
        File.Delete(_file);
        Assert.Equal("The file is gone: shared img.png.", Press(dialog, "Open"));
    }

    public void Dispose() => _test.Dispose();
}

/// <summary>In a product's scene Escape closes the share dialog, then the photo panel under it, and only then goes back to the menu.</summary>
public class ShareDialogBackKeyTests
{
    [Theory]
    [InlineData("ARScene", "corvel picture book")]
    [InlineData("Demo", "corvel demo")]
    public void Escape_closes_the_share_dialog_then_the_photo_panel_then_leaves_the_scene(string scene, string product)
    {
        var root = Directory.CreateTempSubdirectory("corvelle-back-").FullName;
        // The host's block closes before the folder is deleted below, since the host keeps its
        // data there.
        using (var host = new HeadlessHost(new HostOptions { Setup = Kelvora.KelvoraSystem.Setup, AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets"), DataDir = root, FrameTime = 0.05f }))
        {
            host.Engine.Media.ShareSheet = new DesktopShareSheet(new ShareActions(new ProgramLauncher(root), wayland: false));
            LocalProduct.Place(host, product);
            Assert.True(host.LoadScene(scene), string.Join("\n", host.Captured.Errors));
            Assert.True(LocalProduct.StepUntilPlaced(host, product), string.Join("\n", host.Captured.Texts));
            host.RunScript(InputScript.Parse("frames 1\nclicktext Take photo\n", "test"), 10);
            Assert.True(host.StepUntilLanded(() => host.Captured.Texts.Any(t => t.StartsWith("\nScreenshot finished saving to"))));
            host.RunScript(InputScript.Parse("seconds 3.5\nclicktext Share\nseconds 0.5\n", "test"), 200);
            var photoPanel = GameObject.Find("ScreenshotView")!.GetComponent<UIView>()!;
            // Both are open at this point, the dialog over the panel; the Escapes below depend on
            // that starting state.
            Assert.NotNull(GameObject.Find(ShareDialog.ObjectName));
            Assert.True(photoPanel.IsVisible);

            void Escape() => host.RunScript(InputScript.Parse("key Escape\nseconds 0.5\n", "test"), 200);
            Escape();
            Assert.Null(GameObject.Find(ShareDialog.ObjectName));
            Assert.True(photoPanel.IsVisible);
            Assert.Equal(scene, host.Engine.ActiveScene.Name);

            Escape();
            Assert.False(photoPanel.IsVisible);
            Assert.Equal(scene, host.Engine.ActiveScene.Name);

            Escape();
            // Leaving the scene is waited for, unlike the two closings, which are checked right
            // after their script.
            Assert.True(host.StepUntil(() => host.Engine.ActiveScene.Name == "MainMenu", 2_000));
        }
        Directory.Delete(root, recursive: true);
    }
}
