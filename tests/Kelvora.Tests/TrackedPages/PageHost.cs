using System.Numerics;
using Kelvora.Platform.Colliders;
using Kelvora.Platform.Core;
using Kelvora.Platform.Effects;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.UI;

namespace Kelvora.Tests.TrackedPages;

/// <summary>
/// Pages of the shipped "SeaBook" dataset followed by the scripted tracker, on a headless host
/// with the real assets (ten frames a second). With <c>voice</c> the app's voice-message demo
/// scene is loaded first, so the recording manager is there. An AR camera at the origin looks
/// at the pages, which the tracker puts 0.4 m in front of it.
/// </summary>
internal sealed class PageHost : IDisposable
{
    public static readonly TargetPose InFront = new(new Vector3(0, 0, 0.4f), Quaternion.Identity);

    private readonly VoiceScene? _voice;
    private readonly string? _dataDir;

    public PageHost(bool voice = false)
    {
        if (voice)
        {
            _voice = new VoiceScene();
            _voice.StartUp();
            Host = _voice.Host;
        }
        else
        {
            _dataDir = Directory.CreateTempSubdirectory("kelvora-pages-").FullName;
            Host = new HeadlessHost(new HostOptions { Setup = KelvoraSystem.Setup, AssetsPath = VoiceScene.AssetsPath, DataDir = _dataDir, FrameTime = 0.1f });
        }
        TrackingKit.UseBackend(() => Tracker);
        var kit = TrackingKit.Instance;
        Assert.Same(Tracker, kit.Backend);
        var cameraObject = new GameObject("ARCamera");
        Camera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<TrackingCamera>();
        kit.Init();
        Host.Step();
        var dataSet = kit.ImageTracker.CreateDataSet();
        Assert.True(dataSet.Load("SeaBook") && kit.ImageTracker.ActivateDataSet(dataSet));
        Host.Step();
        Log.Clear();
    }

    public HeadlessHost Host { get; }

    public ScriptedTracker Tracker { get; } = new();

    public Camera Camera { get; }

    public CapturedLog Log => Host.Captured;

    public VoiceScene Voice => _voice ?? throw new InvalidOperationException("no voice scene");

    /// <summary>A target object for a page of the dataset.</summary>
    public GameObject Page(string name)
    {
        var page = new GameObject(name);
        page.AddComponent<TrackableBehaviour>().trackableName = name;
        return page;
    }

    /// <summary>
    /// Content under a page: a renderer and a collider on it, and under it an inactive object with
    /// a renderer, a particle system, a collider and a canvas, so switching must reach inactive descendants too.
    /// </summary>
    public static GameObject Content(GameObject page, string name = "Content")
    {
        var content = new GameObject(name);
        content.Transform.SetParent(page.Transform, keepWorldPose: false);
        content.AddComponent<MeshRenderer>();
        content.AddComponent<BoxCollider>().size = new Vector3(0.05f);
        var hidden = new GameObject(name + "Detail");
        hidden.Transform.SetParent(content.Transform, keepWorldPose: false);
        hidden.SetActive(false);
        hidden.AddComponent<MeshRenderer>();
        hidden.AddComponent<ParticleSystem>();
        hidden.AddComponent<SphereCollider>();
        hidden.AddComponent<Canvas>();
        return content;
    }

    /// <summary>"renderers/colliders/canvases" under an object (particle systems count as renderers), each "on", "off" or "mixed".</summary>
    public static string Switches(GameObject root)
    {
        static string State(IEnumerable<Component> c) => c.All(x => x.Enabled) ? "on" : c.Any(x => x.Enabled) ? "mixed" : "off";
        var renderers = root.GetComponentsInChildren<MeshRenderer>(true).Cast<Component>().Concat(root.GetComponentsInChildren<ParticleSystem>(true));
        return State(renderers) + "/" + State(root.GetComponentsInChildren<Collider>(true)) + "/" + State(root.GetComponentsInChildren<Canvas>(true));
    }

    /// <summary>The tracker reports the page with this status from the next frame on; one frame runs.</summary>
    public void Report(string page, TrackableStatus status, TrackableStatusDetail? detail = null)
    {
        Tracker.Set(page, status, InFront, detail);
        Host.Step();
    }

    /// <summary>A UI view on an object of its own.</summary>
    public static UIView View(string name, bool startHidden = true)
    {
        var view = new GameObject(name).AddComponent<UIView>();
        if (startHidden) view.Hide(instant: true);
        return view;
    }

    public void Dispose()
    {
        if (_voice is not null) _voice.Dispose();
        else Host.Dispose();
        if (_dataDir is not null)
            try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
