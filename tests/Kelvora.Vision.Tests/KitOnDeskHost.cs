using Kelvora.Platform;

namespace Kelvora.Vision.Tests;

/// <summary>
/// The app's frame loop headless, with the OpenCV tracker in lockstep on a camera (the virtual desk
/// unless given), and the shipped datasets in the assets folder.
/// </summary>
internal sealed class KitOnDeskHost : IDisposable
{
    public KitOnDeskHost(ICameraSource? camera = null, string? assets = null, int screenWidth = 540, int screenHeight = 960)
    {
        Root = Directory.CreateTempSubdirectory("kelvora-vision-").FullName;
        Desk = new VirtualDesk();
        Desk.AddPagesFrom(Repo.DataSets);
        Camera = camera ?? Desk;
        Host = new HeadlessHost(new HostOptions { AssetsPath = assets ?? Path.Combine(Repo.Root, "assets"), DataDir = Path.Combine(Root, "run"), ScreenWidth = screenWidth, ScreenHeight = screenHeight });
        KelvoraSystem.Register();
        Tracker = new VisionTracker(Camera, lockstep: true);
        // As in the app: a product's own pages join the desk when its datasets are read.
        TrackerSetup.ShowPreparedPages(Tracker, Desk);
        TrackingKit.UseBackend(() => Tracker);
    }

    public string Root { get; }

    public VirtualDesk Desk { get; }

    public ICameraSource Camera { get; }

    public VisionTracker Tracker { get; }

    public HeadlessHost Host { get; }

    public CapturedLog Log => Host.Captured;

    public TrackableBehaviour AddTarget(string name)
    {
        var trackable = new GameObject(name).AddComponent<TrackableBehaviour>();
        trackable.trackableName = name;
        return trackable;
    }

    public void Dispose()
    {
        Host.Dispose();
        // When the desk is itself the camera, this method leaves it alone; only a desk standing
        // beside another camera is disposed here.
        if (Camera != Desk) Desk.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
