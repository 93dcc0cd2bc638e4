using Kelvora.Platform.Logging;
using Kelvora.Shell;
using Kelvora.Vision;

namespace Corvelle.Cli;

/// <summary>
/// The Demo's camera. Its town pages are built in and lie on the virtual desk, so while the Demo
/// scene runs the tracker sees the desk, even when the rest of the app sees a webcam; leaving the
/// Demo gives the tracker its own camera back. A camera the reader named with --camera (now or
/// kept from an earlier run) is kept in the Demo too.
/// </summary>
internal sealed class DemoDesk(VisionTracker tracker, VirtualDesk desk)
{
    public VirtualDesk Desk { get; } = desk;

    /// <summary>Whether the tracker sees the desk now.</summary>
    public bool IsInUse { get; private set; }

    /// <summary>Whether the Demo needs a desk of its own: no camera was named and the app's camera is not the desk already.</summary>
    public static bool IsWanted(string? namedCamera, bool appSeesDesk) => namedCamera is null && !appSeesDesk;

    /// <summary>Switches the tracker to the desk when <paramref name="sceneName"/> is the Demo, and back when it is not.</summary>
    public void Follow(string sceneName)
    {
        var demo = sceneName == ProductScenes.DemoScene;
        if (demo == IsInUse) return;
        IsInUse = demo;
        tracker.SeeThrough(demo ? Desk : null);
        Log.Info(demo ? "The Demo's pages lie on the virtual desk: the camera is the desk while the Demo runs" : "The camera is the app's own again");
    }
}
