using System.Collections.Immutable;
using System.Globalization;
using Corvelle.Content;
using Corvelle.Desktop;
using Corvelle.Desktop.Audio;
using Corvelle.Desktop.Media;
using Kelvora;
using Kelvora.Files;
using Kelvora.Platform.Audio;
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Net;
using Kelvora.Platform.Storage;
using Kelvora.Shell;
using Kelvora.Utility;
using Kelvora.Vision;

namespace Corvelle.Cli;

/// <summary>Runs the app: its first scene, driven by the user or by an input script.</summary>
internal static class AppCommand
{
    private static readonly ImmutableArray<string> Flags = ["--headless", "--dump-tree", "--fast", "--verbose", "--check-layout"];
    private static readonly ImmutableArray<string> Valued = ["--scene", "--product", "--frames", "--script", "--log", "--data-dir", "--content-url", "--website-url", "--trust-cert", "--microphone", "--size", "--timings", "--source", .. CameraOptions.Valued];

    private const long MaxScriptBytes = 4 << 20;

    /// <summary>The app's name as readers see it: the window's title and the name of its data folders.</summary>
    public const string AppName = "Corvelle";

    public static string AssetsPath => Path.Combine(AppContext.BaseDirectory, "assets");

    public static int Run(string[] args)
    {
        var options = Options.Parse(args, Flags, Valued);
        var headless = options.Has("--headless");
        var camera = CheckArguments(options, headless);
        if (options.Get("--timings") is { } timingsFile) Outputs.File(timingsFile, makesFolders: false);
        // Ctrl+C and SIGTERM end the run as a quit from the app does, from here on.
        using var signals = new QuitSignals();

        var folders = AppFolders.ForDesktop(AppName, AssetsPath, options.Get("--data-dir"));
        if (folders.EnsureCreated() is { } error)
        {
            Console.Error.WriteLine($"corvelle: {error}");
            return CommandLine.Failed;
        }

        // The lines of the engine the run starts.
        var logSinks = new List<ILogSink> { new ConsoleLogSink() };
        if (options.Get("--log") is { } logFile)
        {
            try
            {
                logSinks.Add(new FileLogSink(logFile));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"corvelle: cannot write the log file {logFile}: {e.Message}");
                return CommandLine.Failed;
            }
        }

        DesktopHost? window = null;
        // Scripts are read before the camera is chosen; the desk they move is known once it is.
        var desks = new DeskScript();
        var actions = desks.AddTo(headless ? ScriptActions.ForHeadless() : ScriptActions.ForWindow(() => window!));
        InputScript? script = null;
        if (options.Get("--script") is { } scriptFile)
        {
            try
            {
                script = InputScript.Parse(RegularFile.ReadAllText(scriptFile, MaxScriptBytes), scriptFile, actions);
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"corvelle: {e.Message}");
                return CommandLine.Failed;
            }
        }
        // Read before anything starts, so a bad file is one line at once rather than a failure mid-run.
        var microphone = options.Get("--microphone") is { } microphoneFile ? ScriptedMicrophoneFrom(microphoneFile) : null;
        // The sound libraries report every device they cannot open on stderr; our own lines say what matters.
        if (!options.Has("--verbose")) NativeNoise.Silence();

        var settings = AppSettings.Resolve(options, AssetsPath, folders.PersistentDataPath);
        var preview = PreviewOf(options, settings);
        // With no content URL configured, the sample content is served from this process. The server
        // starts while the window opens; its address is waited for only when it is first needed.
        var starting = settings.ContentUrl.Length == 0 ? EmbeddedContent.Start(folders, preview) : null;
        var embedded = new Lazy<EmbeddedServer?>(() => starting?.GetAwaiter().GetResult());
        string ContentUrl() => embedded.Value?.Server.BaseAddress.ToString() ?? settings.ContentUrl;
        string? TrustCert() => embedded.Value is { } running ? running.Server.CertificatePath
            : settings.TrustCertFile is { } trust ? Path.GetFullPath(trust) : null;
        // The deployment settings of the engine the run starts.
        void Configure()
        {
            Defines.defaultURL = ContentUrl();
            Defines.contentURL = ContentUrl();
            PathDefineManager.websiteURL = settings.WebsiteUrl;
            LinkWebsite.clientWebsiteURL = settings.ClientWebsiteUrl;
            NetSettings.TrustedCertificateFile = TrustCert();
        }
        // The camera's tracker and desks run OpenCV on threads of their own; they are stopped after
        // the engine ends (its components talk to the tracker to the last) and before the process
        // does, since OpenCV's teardown under a running call crashes it.
        var cameraParts = new List<IDisposable>();
        try
        {
            if (preview is not null && embedded.Value is null) return CommandLine.Failed;
            if (options.Get("--product") is { } product)
            {
                if (ProductCheck.Missing(ContentUrl(), product, TrustCert()) is { } missing)
                {
                    Console.Error.WriteLine($"corvelle: {missing}");
                    return CommandLine.Failed;
                }
            }

            if (headless) return RunHeadless(options, folders, logSinks, script, microphone, camera, desks, cameraParts, Configure, preview, signals);

            window = OpenWindow(options, folders, logSinks, microphone);
            if (window is null) return CommandLine.Failed;
            using (window) return RunWindow(window, options, script, camera, desks, cameraParts, Configure, preview, signals);
        }
        finally
        {
            // In the order made: the tracker first, then the desk its worker may read.
            foreach (var part in cameraParts) part.Dispose();
            embedded.Value?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Refuses a wrong command line before anything starts (one line on stderr and exit code 2); gives the camera it names.</summary>
    private static CameraChoice CheckArguments(Options options, bool headless)
    {
        if (options.Positional.Count > 0) throw new UsageException($"unexpected argument '{options.Positional[0]}'");
        options.GetInt("--frames", 0);
        WindowSize(options.Get("--size"));
        if (options.Get("--scene") is not null && options.Get("--product") is not null)
            throw new UsageException("give --scene or --product, not both");
        if (options.Has("--fast") && !headless) throw new UsageException("--fast is for --headless runs");
        // A previewed product is built into the served folder under its title, which keeps the titles' rule.
        if (options.Get("--source") is not null && options.Get("--product") is { } title && ProductList.TitleProblem(title) is { } problem)
            throw new UsageException(ProductList.Refusal(title, problem));
        if (options.Has("--check-layout") && headless) throw new UsageException("--check-layout looks at the drawn window; it cannot run --headless");
        return CameraOptions.FromCommandLine(options);
    }

    private static DesktopHost? OpenWindow(Options options, AppFolders folders, IReadOnlyList<ILogSink> logSinks, ScriptedMicrophone? microphone)
    {
        var (width, height) = WindowSize(options.Get("--size"));
        var window = DesktopHost.Open(new DesktopOptions
        {
            AssetsPath = AssetsPath, Folders = folders, Title = AppName, Setup = KelvoraSystem.Setup, LogSinks = logSinks, Width = width, Height = height, Microphone = microphone,
            Unthrottled = options.Get("--timings") is not null, CheckLayout = options.Has("--check-layout"),
        }, out var error);
        if (window is null) Console.Error.WriteLine($"corvelle: {error}");
        return window;
    }

    /// <summary>The product of <c>--product TITLE --source DIR</c>, built from the author's folder and watched.</summary>
    private static PreviewSource? PreviewOf(Options options, AppSettings settings)
    {
        if (options.Get("--source") is not { } source) return null;
        if (options.Get("--product") is not { } title) throw new UsageException("--source needs --product TITLE: the product the folder holds");
        if (settings.ContentUrl.Length > 0) throw new UsageException("--source previews through the built-in content server; leave the content URL unset");
        if (!Directory.Exists(source)) throw new CommandFailedException($"--source: there is no folder '{source}'");
        // An author's likeliest slip: the content folder that holds the product rather than the product's own.
        if (File.Exists(Path.Combine(source, ProductList.FileName)))
            throw new CommandFailedException($"--source: {source} is a content folder (it holds {ProductList.FileName}); give the product's own folder, {Path.Combine(source, title)}");
        return new PreviewSource(title, Path.GetFullPath(source));
    }

    /// <summary>Starts watching the preview's folder; it outlives scene changes, as the placed product does.</summary>
    private static void StartPreview(Engine engine, PreviewSource preview, Action<string?> notice)
    {
        var o = new GameObject("LivePreview");
        o.DontDestroyOnLoad();
        var live = o.AddComponent<LivePreview>();
        live.Title = preview.Title;
        live.SourceFolder = preview.Folder;
        live.OutputFolder = EmbeddedContent.PlatformFolder(engine.Folders);
        live.ShowNotice = notice;
    }

    private static int RunWindow(DesktopHost window, Options options, InputScript? script, CameraChoice camera, DeskScript desks, List<IDisposable> cameraParts, Action configure,
        PreviewSource? preview, QuitSignals signals)
    {
        // The camera takes a while to set up (the virtual desk reads every dataset's pages), and the
        // menu needs none: it is set up once the first frame is on screen, or earlier, when a scene
        // that tracks asks the tracking kit for it.
        var tracker = new Lazy<VisionTracker>(() => SetUpCamera(window.Engine, camera, desks, script, cameraParts));
        TrackingKit.UseBackend(() => tracker.Value);
        // Last before the scene, so the content server has started meanwhile.
        configure();
        var sceneName = FirstScene(options, window.Engine);
        if (sceneName is null || !window.LoadScene(sceneName))
        {
            Console.Error.WriteLine($"corvelle: the scene '{sceneName ?? "(none)"}' could not be loaded");
            return CommandLine.Failed;
        }
        if (preview is not null) StartPreview(window.Engine, preview, notice => window.Notice = notice);
        window.Run(script, options.GetInt("--frames", int.MaxValue), signals.Token, afterFirstFrame: () => _ = tracker.Value);
        KeepEndWithinGrace(window.Engine, signals);
        if (options.Has("--dump-tree")) Console.Write(SceneTree.Describe(window.Engine));
        if (options.Get("--timings") is { } timings) WriteTimings(timings, window);
        return signals.Requested ? signals.ExitCode : 0;
    }

    /// <summary>A webcam when one opens, else the virtual desk; the window runs the tracker on real time.</summary>
    private static VisionTracker SetUpCamera(Engine engine, CameraChoice camera, DeskScript desks, InputScript? script, List<IDisposable> cameraParts)
    {
        var choice = CameraOptions.WithPreferences(camera, engine.Preferences);
        var tracker = TrackerSetup.Use(choice, TrackingKit.DataSetFolder, lockstep: false, CameraOptions.Models(engine.Folders.PersistentDataPath), out var desk);
        cameraParts.Add(tracker);
        // The Demo needs no print: with a webcam found by itself (none named now or kept from an
        // earlier --camera) it gets a desk of its own. It goes after the tracker, whose worker may read it to the last.
        DemoDesk? demo = null;
        if (DemoDesk.IsWanted(choice.Camera, desk is not null))
        {
            demo = new DemoDesk(tracker, TrackerSetup.MakeDesk(TrackingKit.DataSetFolder, choice));
            cameraParts.Add(demo.Desk);
            TrackerSetup.ShowPreparedPages(tracker, demo.Desk);
            engine.AddTrackingStep(() => demo.Follow(engine.ActiveScene.Name));
        }
        // On the desk the reader moves the printed pages with the keyboard and mouse; a script
        // places them itself.
        desks.Desk = desk ?? demo?.Desk;
        if (desks.Desk is { } movable && script is null)
        {
            var controls = new DeskControls(movable);
            engine.AddTrackingStep(() =>
            {
                if (desk is not null || demo!.IsInUse) controls.Update(engine.Input, engine.DeltaTime);
            });
        }
        return tracker;
    }

    private static (int, int) WindowSize(string? text)
    {
        if (text is null) return (540, 960);
        var parts = text.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w >= 320 && h >= 320)
            return (w, h);
        throw new UsageException($"--size needs WIDTHxHEIGHT of at least 320x320, not '{text}'");
    }

    /// <summary>Frame timings for the benchmark: the first frame's time since process start, then each frame's time.</summary>
    private static void WriteTimings(string path, DesktopHost window)
    {
        var lines = new List<string> { "first-frame-ms " + window.FirstFrameMilliseconds.ToString("F1", CultureInfo.InvariantCulture) };
        lines.AddRange(window.FrameMilliseconds.Select(ms => ms.ToString("F3", CultureInfo.InvariantCulture)));
        File.WriteAllLines(path, lines);
    }

    /// <summary>The scripted microphone of <c>--microphone FILE.wav</c>, which speaks the file instead of a real device.</summary>
    private static ScriptedMicrophone ScriptedMicrophoneFrom(string file)
    {
        try
        {
            return ScriptedMicrophone.FromClip(WavReader.Read(file), "File Microphone");
        }
        catch (WavFormatException e)
        {
            throw new CommandFailedException($"--microphone: {e.Message}");
        }
    }

    private static int RunHeadless(Options options, AppFolders folders, IReadOnlyList<ILogSink> logSinks, InputScript? script, ScriptedMicrophone? microphone, CameraChoice camera,
        DeskScript desks, List<IDisposable> cameraParts, Action configure, PreviewSource? preview, QuitSignals signals)
    {
        var dataDir = Path.GetDirectoryName(folders.PersistentDataPath)!;
        using var host = new HeadlessHost(new HostOptions { AssetsPath = AssetsPath, DataDir = dataDir, Setup = KelvoraSystem.Setup, LogSinks = logSinks });
        // The captured log is for tests; the console and file sinks already carry the lines.
        host.Engine.RemoveLogSink(host.Captured);
        if (microphone is not null) AudioDevices.Microphone = microphone;
        DesktopMedia.Install(host.Engine);
        // Headless runs see the virtual desk unless told otherwise, frame for frame.
        cameraParts.Add(TrackerSetup.Use(camera with { Camera = camera.Camera ?? "desk" }, TrackingKit.DataSetFolder, lockstep: true, CameraOptions.Models(folders.PersistentDataPath), out var desk));
        desks.Desk = desk;
        // Last before the scene, so the content server has started meanwhile.
        configure();
        var sceneName = FirstScene(options, host.Engine);
        if (sceneName is null || !host.LoadScene(sceneName))
        {
            Console.Error.WriteLine($"corvelle: the scene '{sceneName ?? "(none)"}' could not be loaded");
            return CommandLine.Failed;
        }
        // With no window, a failed build is shown by its log line alone.
        if (preview is not null) StartPreview(host.Engine, preview, _ => { });
        var frames = options.GetInt("--frames", script is null ? 1 : 100_000);
        host.Script = script;
        // Game time follows the wall clock, so downloads and devices keep their real pace; --fast
        // steps the manual clock as fast as frames run.
        var pacer = options.Has("--fast") ? null : new FramePacer(60);
        for (var i = 0; i < frames && !host.QuitRequested && !signals.Requested && script is not { IsFinished: true }; i++)
        {
            if (pacer is not null) host.FrameTime = pacer.NextDelta();
            host.Step();
            pacer?.Wait();
        }
        KeepEndWithinGrace(host.Engine, signals);
        if (options.Has("--dump-tree")) Console.Write(SceneTree.Describe(host.Engine));
        return signals.Requested ? signals.ExitCode : 0;
    }

    /// <summary>After a signal the engine's end, waiting for its background work, fits in the grace the signal gives the run.</summary>
    private static void KeepEndWithinGrace(Engine engine, QuitSignals signals)
    {
        if (signals.Requested) engine.Background.EndWait = QuitSignals.Grace / 2;
    }

    /// <summary>
    /// The scene to open: --scene, else the product's scene for --product (the title is stored as
    /// the menu stores it once permission is granted), else the first of the scene list.
    /// </summary>
    private static string? FirstScene(Options options, Engine engine)
    {
        if (options.Get("--scene") is { } scene) return scene;
        if (options.Get("--product") is not { } product) return engine.Scenes.SceneList.FirstOrDefault();
        engine.Preferences.SetString("ProductTitle", product);
        return ProductScenes.SceneFor(product);
    }
}
