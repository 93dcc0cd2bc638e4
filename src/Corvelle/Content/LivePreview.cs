using Kelvora.Platform.Bundles;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Routines;
using Kelvora.Platform.Scenes;

namespace Corvelle.Content;

/// <summary>
/// An author's live preview of one product: whenever a file in its source folder changes, the
/// bundle is built again off the main thread and, when it builds, the placed product is replaced
/// by the new one. The virtual desk is left alone, so the pages stay where the author put them. A
/// failed build is one error line and a notice in the window; the last good content stays.
/// </summary>
internal sealed class LivePreview : Component
{
    /// <summary>Changes closer together than this are one rebuild: editors write a file in several steps.</summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(150);

    private FileSystemWatcher? _watcher;
    private Timer? _timer;
    private int _building;

    public string Title { get; set; } = "";

    public string SourceFolder { get; set; } = "";

    /// <summary>Where each build is written, beside the served bundles.</summary>
    public string OutputFolder { get; set; } = "";

    /// <summary>Shows a build problem in the window, or clears it with null.</summary>
    public Action<string?> ShowNotice { get; set; } = _ => { };

    /// <summary>Builds finished, good or not; for tests and the log.</summary>
    public int Builds { get; private set; }

    protected override void Start()
    {
        var engine = Engine.Current;
        // The build checks the product against the component types the engine will place it with.
        var types = engine.Services.Get<ComponentTypes>();
        // The build reads pictures with OpenCV: it is the engine's work, which its end waits for.
        _timer = new Timer(_ => engine.Background.Run($"building the preview of '{Title}'", () => Rebuild(engine.MainThread, types)));
        _watcher = new FileSystemWatcher(SourceFolder) { IncludeSubdirectories = true, EnableRaisingEvents = true };
        _watcher.Changed += (_, _) => Touch();
        _watcher.Created += (_, _) => Touch();
        _watcher.Deleted += (_, _) => Touch();
        _watcher.Renamed += (_, _) => Touch();
        Log.Info($"Live preview: watching {SourceFolder} for changes to '{Title}'.");
        // The first build places the folder as it is now, over any copy downloaded on an earlier run.
        Touch();
    }

    private void Touch() => _timer?.Change(Quiet, Timeout.InfiniteTimeSpan);

    /// <summary>Runs as the engine's background work; the result goes to the main thread.</summary>
    private void Rebuild(MainThreadQueue queue, ComponentTypes types)
    {
        if (Interlocked.Exchange(ref _building, 1) == 1)
        {
            Touch(); // a build is running: try again once it is quiet
            return;
        }
        var output = Path.Combine(OutputFolder, $"{Title}.preview-{Environment.TickCount64}");
        string? problem = null;
        try
        {
            ServerLayout.CheckProduct(SourceFolder, Title);
            BundleBuilder.Build(types, SourceFolder, output, Title);
        }
        catch (Exception e) when (e is BundleFormatException or FormatException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        finally
        {
            Interlocked.Exchange(ref _building, 0);
        }
        queue.Post(() => Landed(output, problem));
    }

    private void Landed(string bundle, string? problem)
    {
        Builds++;
        if (IsDestroyed) return;
        if (problem is not null)
        {
            Log.Error($"Live preview: '{Title}' did not build: {problem}");
            ShowNotice($"Build failed: {problem}");
            return;
        }
        StartRoutine(Replace(bundle));
    }

    private IEnumerator<Wait> Replace(string file)
    {
        var load = AssetBundle.LoadFromFileAsync(file);
        yield return Wait.Until(load);
        if (load.assetBundle is not { } bundle)
        {
            ShowNotice($"The new build of '{Title}' could not be opened; the last good content stays.");
            yield break;
        }
        var request = bundle.LoadAssetAsync(Title);
        yield return Wait.Until(request);
        var template = request.asset;
        if (template is null)
        {
            bundle.Unload();
            yield break;
        }
        var old = GameObject.Find(Title);
        old?.Destroy();
        template.SetActive(true);
        template.Instantiate();
        bundle.Unload();
        TryDelete(file);
        ShowNotice(null);
        Log.Info($"Live preview: '{Title}' rebuilt and placed again.");
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); } catch (IOException) { }
    }

    protected override void OnDestroy()
    {
        _watcher?.Dispose();
        _timer?.Dispose();
    }
}
