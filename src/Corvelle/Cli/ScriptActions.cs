using System.Globalization;
using Corvelle.Desktop;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Logging;
using Raylib_cs;

namespace Corvelle.Cli;

/// <summary>
/// The input-script actions of the `corvelle` program: "capture FILE" writes the drawn frame as
/// PNG once the frame is drawn, and "resize W H" reshapes the window as a user dragging its edge.
/// With --headless nothing is drawn, so capture is an error line and resize changes the screen size.
/// "waitfor PATH" waits, frame by frame, until an active object is at PATH: content arriving after a
/// download or a scene that has loaded, which take wall time however fast the frames run.
/// "waitfortext TEXT" waits so until a button labelled TEXT can be clicked: a catalogue row once the
/// content server's catalogue has come; "waitforpage NAME" until the camera finds the page NAME.
/// </summary>
internal static class ScriptActions
{
    public static ScriptActionSet ForWindow(Func<DesktopHost> host) => WaitActions(InputScript.BuiltInActions
        .With("capture", (args, _) => Capture(host, args), takesRestOfLine: true)
        .With("resize", (args, _) => ResizeWindow(args)));

    public static ScriptActionSet ForHeadless() => WaitActions(InputScript.BuiltInActions
        .With("capture", CaptureHeadless, takesRestOfLine: true)
        .With("resize", ResizeHeadless));

    private static ScriptActionSet WaitActions(ScriptActionSet actions) => actions
        .With("waitfor", WaitFor, takesRestOfLine: true)
        .With("waitfortext", WaitForText, takesRestOfLine: true)
        .With("waitforpage", WaitForPage, takesRestOfLine: true);

    private static IEnumerator<bool> WaitFor(string[] args, ScriptContext context)
    {
        // Object names may hold spaces ("/corvel poster"), so the words are the path again.
        var path = args.Length > 0 ? string.Join(' ', args) : throw new FormatException("waitfor needs an object path");
        while (ScriptTargets.FindPath(path) is not { ActiveInHierarchy: true }) yield return false;
    }

    private static IEnumerator<bool> WaitForText(string[] args, ScriptContext context)
    {
        var label = args.Length > 0 && args[0].Length > 0 ? args[0] : throw new FormatException("waitfortext needs a button's label");
        while (ScriptTargets.FindByText(label) is null) yield return false;
    }

    private static IEnumerator<bool> WaitForPage(string[] args, ScriptContext context)
    {
        var page = args.Length > 0 && args[0].Length > 0 ? args[0] : throw new FormatException("waitforpage needs a page's name");
        while (!TrackingKit.Instance.StatusOf(page).Status.IsFound()) yield return false;
    }

    private static IEnumerator<bool> Capture(Func<DesktopHost> host, string[] args)
    {
        host().Capture.Request(FileArgument(args));
        // The capture takes this frame as it is: the next action starts in the next frame.
        yield return false;
    }

    private static IEnumerator<bool> CaptureHeadless(string[] args, ScriptContext context)
    {
        Log.Error($"Script line {context.Line}: capture {FileArgument(args)}: nothing is drawn with --headless, so no picture was written.");
        yield break;
    }

    private static IEnumerator<bool> ResizeWindow(string[] args)
    {
        var (width, height) = Size(args);
        Raylib.SetWindowSize(width, height);
        // The window manager applies the size over the next frames.
        yield return false;
        yield return false;
    }

    private static IEnumerator<bool> ResizeHeadless(string[] args, ScriptContext context)
    {
        var (width, height) = Size(args);
        context.Engine.Screen.Width = width;
        context.Engine.Screen.Height = height;
        yield break;
    }

    private static string FileArgument(string[] args) =>
        args.Length == 1 ? args[0] : throw new FormatException("capture needs one file name (a PNG)");

    private static (int, int) Size(string[] args)
    {
        if (args.Length == 2 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w >= 100 && h >= 100 && w <= 8192 && h <= 8192)
            return (w, h);
        throw new FormatException("resize needs a width and a height in pixels, 100 to 8192");
    }
}
