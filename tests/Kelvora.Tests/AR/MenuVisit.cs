using System.Numerics;
using Kelvora.AR;
using Kelvora.Platform.Audio;
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Net;
using Kelvora.Platform.UI;
using Kelvora.Shell;

namespace Kelvora.Tests.AR;

/// <summary>
/// A reader's visit as shipped: the repository's scenes, the sample products built into real
/// bundles and served by the content server on loopback, the product chosen in the main menu. The
/// scripted tracker stands in for the camera and says which pages are in view.
/// </summary>
internal sealed class MenuVisit : IDisposable
{
    // Transfers and bundle reads run on real threads while frames run as fast as they can; this only caps a hung test.
    private const int Frames = 2_000_000;
    public static readonly string[] Products = SampleContent.Products;

    public MenuVisit(IMicrophoneBackend? microphone = null)
    {
        Test = new RepoHost(frameTime: 0.02f);
        if (microphone is not null) AudioDevices.Microphone = microphone;
        Server = LoopbackServer.Start();
        NetSettings.TrustedCertificateFile = LoopbackServer.CertificatePath;
        Defines.defaultURL = Server.Url("");
        Defines.contentURL = Defines.defaultURL;
        SampleContent.Publish(Path.GetDirectoryName(ServedFile("Android"))!);
        File.WriteAllBytes(ServedFile(ARSceneManager.VideoName), new byte[4096]);
    }

    public RepoHost Test { get; }

    public LoopbackServer Server { get; }

    public HeadlessHost Host => Test.Host;

    public CapturedLog Log => Test.Log;

    public ScriptedTracker Tracker => (ScriptedTracker)TrackingKit.Instance.Backend;

    public ARSceneManager Manager => ARSceneManager.instance!;

    public string ServedFile(string name) => Path.Combine(Server.Root, "version1", "Android", name);

    public string LocalFile(string name) => Path.Combine(Test.PersistentData, "content", "Android", name);

    public void StepUntil(Func<bool> condition, string what) => Assert.True(Host.StepUntil(condition, Frames), what);

    public GameObject Find(string path) => ScriptTargets.FindPath(path) ?? throw new InvalidOperationException($"no object at {path}");

    public T Find<T>(string path) where T : Component => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    public UIView View(string name) => Find<UIView>("/Canvas/" + name);

    /// <summary>Runs input-script lines to their end.</summary>
    public void Run(string script)
    {
        var parsed = InputScript.Parse(script, "visit");
        Host.RunScript(parsed, 10_000);
        Assert.True(parsed.IsFinished, "the script did not finish: " + script);
    }

    /// <summary>As a reader does: past the first-run card, the product's card, camera access granted; then into its scene.</summary>
    public void ChooseInMenu(string title)
    {
        Assert.True(Host.LoadScene("MainMenu"));
        Run($"""
            seconds 0.5
            click /Canvas/FirstRunView/Content/Card/Start
            seconds 0.5
            """);
        // The catalogue comes from the server: its rows are there once the refresh lands.
        var row = $"/Canvas/Menu/Catalogue/Content/Product{Array.IndexOf(Products, title)}";
        StepUntil(() => ScriptTargets.FindPath(row) is { ActiveInHierarchy: true }, "the catalogue did not list the product");
        Run($"""
            click {row}
            seconds 0.5
            click /Canvas/CameraPrompt/Card/Allow
            """);
        StepUntil(() => Component.IsLive(ARSceneManager.instance), "the product's scene did not open");
    }

    /// <summary>Chooses the product and waits until its content is placed; a first visit downloads it and reloads the scene first.</summary>
    public void Visit(string title)
    {
        var downloads = !File.Exists(LocalFile(title));
        ChooseInMenu(title);
        var first = Manager;
        if (downloads)
            StepUntil(() => ARSceneManager.instance != first && Component.IsLive(ARSceneManager.instance), "the scene did not reload after the download");
        var manager = Manager;
        StepUntil(() => manager.assetLoaded != LoadedState.LOADING && manager.datasetLoaded != LoadedState.LOADING, "the content did not load");
        Assert.Equal(LoadedState.SUCCEEDED, manager.assetLoaded);
        Host.StepFrames(2);
    }

    /// <summary>The page half a metre in front of the camera, facing it; it is reported from the next frame on.</summary>
    public void Show(string page) =>
        Tracker.Set(page, TrackableStatus.TRACKED, new TargetPose(new Vector3(0, 0, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2)));

    public void Hide(string page) => Tracker.Set(page, TrackableStatus.NO_POSE);

    public bool IsFound(string page) => TrackingKit.Instance.StatusOf(page).Status.IsFound();

    public void Dispose()
    {
        Defines.defaultURL = "";
        Server.Dispose();
        Test.Dispose();
    }
}
