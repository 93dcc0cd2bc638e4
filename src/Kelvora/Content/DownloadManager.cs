using Kelvora.Platform.Bundles;
using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Net;
using Kelvora.Platform.Routines;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.UI;
using Kelvora.Shell;

namespace Kelvora.Content;

/// <summary>
/// Fetches a product's files (its bundle, the shared video) from the content server into the
/// platform folder, answers whether a file is already there, shows progress on the download panel
/// and raises the all-downloaded flag once nothing it queued is pending.
/// </summary>
[NotInContent]
public sealed class DownloadManager : Component
{
    public static DownloadManager? instance { get => Singleton<DownloadManager>.Instance; set => Singleton<DownloadManager>.Instance = value; }

    /// <summary>Shows the current file's percentage (0 to 100).</summary>
    public ProgressIndicator? downloadSlider;

    /// <summary>Cleared on every refresh.</summary>
    public Text? contentLength;

    public AssetBundleManager? abm;

    public FileDownloader? downloader;

    /// <summary>The last download event received, progress or completion.</summary>
    public DownloadEvent evt;

    public List<QueueType> downloadQueue = new();

    /// <summary>The download panel.</summary>
    public UIView? downloadProgressPanel;

    /// <summary>The current file's percentage as text.</summary>
    public Text? progressText;

    public bool m_dsDownloadComplete;

    private static string ContentRoot =>
        Defines.localPath ?? throw new InvalidOperationException("The content root is not set: no Defines component has been created.");

    private static string PlatformFolder => PathJoin.Join(ContentRoot, Defines.platformName);

    protected override void Awake()
    {
        instance = this;
        downloadQueue = new List<QueueType>();
    }

    protected override void Start()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        downloader = new FileDownloader();
        FileDownloader.DownloadCompleted += OnDownloadComplete;
        FileDownloader.ProgressChanged += OnProgress;
        // The scene's reading of the platform manifest, which the visit vouches for downloads with.
        abm = VisitService.Current.StartManifestRead(success =>
        {
            if (!IsDestroyed) OnAssetBundleManagerInitialized(success);
        }).Manager;
        AllDownloaded = new DownloadsSettled(this);
    }

    /// <summary>Done while nothing this manager queued is pending: the all-downloaded flag as an operation to wait on.</summary>
    public IOperation AllDownloaded { get; private set; } = null!;

    private sealed class DownloadsSettled(DownloadManager manager) : IOperation
    {
        public bool IsDone => manager.m_dsDownloadComplete || manager.IsDestroyed;

        public float Progress => IsDone ? 1 : manager.evt.Percent / 100f;
    }

    protected override void OnDestroy()
    {
        FileDownloader.DownloadCompleted -= OnDownloadComplete;
        FileDownloader.ProgressChanged -= OnProgress;
        downloader?.Dispose();
        if (instance == this) instance = null;
    }

    public void OnAssetBundleManagerInitialized(bool success)
    {
        if (!success) Log.Error("Error initializing ABM.");
    }

    public IEnumerator<Wait> DownloadAssetsForProduct(string productName) => DownloadForProduct(productName, folderFirst: false);

    public IEnumerator<Wait> DownloadVideoForProduct(string videoName) => DownloadForProduct(videoName, folderFirst: true);

    private IEnumerator<Wait> DownloadForProduct(string name, bool folderFirst)
    {
        if (folderFirst) EnsurePlatformFolder();
        Log.Info("Downloading for: " + name);
        downloadProgressPanel!.Show(false);
        if (!folderFirst) EnsurePlatformFolder();
        Queue(Defines.contentURL, PathJoin.Join(Defines.platformName, name));
        yield return Wait.EndOfFrame;
        foreach (var entry in downloadQueue)
        {
            Log.Info("Data in Q:" + entry.Url);
            downloader!.DownloadInQueue(entry.Url, entry.PathToSave);
        }
        StartRoutine(WaitForDownloadComplete());
    }

    private static void EnsurePlatformFolder()
    {
        if (!Directory.Exists(PlatformFolder)) Directory.CreateDirectory(PlatformFolder);
    }

    public bool CheckDownloadComplete() => m_dsDownloadComplete;

    public void Queue(string baseurl, string filename)
    {
        // The product title comes from the preferences file, so it is outside input: it must stay a
        // plain name inside the content root, and must not change the address it is fetched from.
        if (!FileNames.IsPlainRelativePath(filename))
        {
            Log.Error($"Refusing to queue '{filename}': a downloaded file needs a plain name (no \"..\", \"/\", \"\\\" or \"%\").");
            return;
        }
        var root = ContentRoot;
        var entry = new QueueType { PathToSave = PathJoin.Join(root, filename) };
        if (!Directory.Exists(root)) Directory.CreateDirectory(root);

        var url = PathJoin.Join(baseurl, filename);
        Log.Info("Queueing " + url);
        entry.Url = url;

        var duplicate = false;
        foreach (var existing in downloadQueue)
        {
            Log.Error("URL to check exist:" + existing.Url);
            if (existing.Url == url)
            {
                Log.Error("File Exist!");
                duplicate = true;
            }
        }
        if (duplicate)
        {
            Log.Info("Contains duplicate key: " + url);
            return;
        }
        Log.Info("Adding: " + url + " to download queue");
        downloadQueue.Add(entry);
        // A new entry is pending, so nothing may read the flag as "all downloaded" until its wait
        // sees it complete: a retry after a failed transfer waits for the new file this way.
        m_dsDownloadComplete = false;
    }

    public IEnumerator<Wait> WaitForDownloadComplete()
    {
        while (true)
        {
            contentLength!.text = "";
            progressText!.text = evt.Percent + "%";
            // The bar stands where its label says: an animated bar trails the percentage, and is
            // left a third full under "100%" when the view closes on completion.
            downloadSlider!.SetProgressInstant(evt.Percent);
            if (downloadQueue.Exists(e => !e.CompletedFlag))
            {
                yield return Wait.ForSeconds(0.1f);
                continue;
            }
            Log.Info("All downloaded!");
            m_dsDownloadComplete = true;
            yield break;
        }
    }

    public void OnProgress(DownloadEvent e) => evt = e;

    public void OnDownloadComplete(DownloadEvent e)
    {
        evt = e;
        switch (e.Status)
        {
            case DownloadStatus.Completed:
                Log.Info(LastSegment(e.FileUrl) + " Completed");
                foreach (var entry in downloadQueue)
                    if (entry.Url == e.FileUrl) entry.CompletedFlag = true;
                break;
            case DownloadStatus.Failed:
                Log.Info(e.FileUrl + " FAILED" + e.Error);
                downloadQueue.RemoveAll(entry => entry.Url == e.FileUrl);
                break;
            case DownloadStatus.Cancelled:
                Log.Info(LastSegment(e.FileUrl) + " CANCELLED");
                downloadQueue.RemoveAll(entry => entry.Url == e.FileUrl);
                break;
        }
        if (e.Error is not null) Log.Info(e.Error);
    }

    public bool HasLocal(string file) => Exists(ContentRoot, file);

    public bool HasLocal(string category, string file) => HasLocal(PathJoin.Join(category, file));

    public bool HasLocalVideo(string vn) => Exists(PlatformFolder, vn);

    public bool DoesRequireUpdate(string product) => false;

    public void CancelDownload()
    {
        downloader!.CancelAll();
        foreach (var entry in downloadQueue)
            if (!entry.CompletedFlag && File.Exists(entry.PathToSave)) File.Delete(entry.PathToSave);
        StopAllRoutines();
        downloadQueue = new List<QueueType>();
        // Nothing is pending any more; with the wait routines stopped nobody else would say so, and
        // a visit waiting for its download would wait for ever. It finds the file missing instead.
        m_dsDownloadComplete = true;
    }

    /// <summary>
    /// Whether a non-empty file named like the last segment of <paramref name="file"/> lies under
    /// <paramref name="folder"/>; empty ones found are deleted and make the answer false.
    /// </summary>
    private static bool Exists(string folder, string file)
    {
        var name = LastSegment(file);
        var found = false;
        if (name.Length > 0 && Directory.Exists(folder))
        {
            // Names are compared exactly: a search pattern would treat "*" and "?" in a title as wildcards.
            var all = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
            var matches = Directory.EnumerateFiles(folder, "*", all).Where(f => Path.GetFileName(f) == name).ToList();
            found = matches.Count > 0;
            foreach (var match in matches)
            {
                if (new FileInfo(match).Length != 0) continue;
                File.Delete(match);
                found = false;
            }
        }
        Log.Info("Does " + file + " exist: " + (found ? "True" : "False"));
        return found;
    }

    private static string LastSegment(string path)
    {
        var slash = path.LastIndexOfAny(['/', '\\']);
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
