using System.Diagnostics;
using Kelvora.Platform.Audio;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Connectivity;
using Kelvora.Platform.Device;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Media;
using Kelvora.Platform.Net;
using Kelvora.Platform.Routines;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.Storage;
using Kelvora.Platform.UI;
using Kelvora.Platform.UserInput;

namespace Kelvora.Platform.Core;

/// <summary>
/// The running engine: loaded scenes, the components' frame lists, routines, timed calls and the
/// main-thread queue. A host (headless or desktop) owns it and calls <see cref="RunFrame(float, InputSnapshot, Action?)"/> once per
/// frame; <see cref="Current"/> is the engine of the running host. Everything a run holds is listed
/// here: the properties below and the <see cref="Services"/> the constructor registers (colliders,
/// the pointer, audio, tracking, downloads) with those of the host's setup, so two hosts run side by
/// side in one process, each in its own flow of execution.
/// </summary>
public sealed class Engine
{
    // Per flow of execution: a host's thread and the work it starts (tasks, threads) see its engine.
    private static readonly AsyncLocal<Engine?> CurrentEngine = new();
    private readonly List<Scene> _scenes = new();
    private readonly List<ILogSink> _logSinks = new();
    private readonly List<Action> _trackingSteps = new();

    public Engine(AppFolders folders, EngineSetup setup)
    {
        Folders = folders;
        // Everything else the run holds, one service per type; the host's setup adds the layers' above.
        Services.Add(setup.Types);                         // the component types scene files and bundles may name
        Services.Add(new SingleInstances());               // the components' `instance` fields
        Services.Add(new AssetHooks());                    // the host's asset caches
        Services.Add(new AudioDevices.Devices());          // the speakers and microphone the host chose
        Services.Add(new Microphone.State());              // recordings in progress
        Services.Add(new TrackingKit.Slot());              // the tracking kit and its device backend
        Services.Add(new CameraPermissionPrompt.Grant());  // camera access granted in this run
        Services.Add(new UniformRandom.Source());          // the behaviours' random numbers
        Services.Add(new PointerDispatch.Press());         // the object the pointer went down on
        Services.Add(new UiPointer.Press());               // the button the pointer went down on
        Services.Add(new TextField.FocusedField());        // the text box with the focus
        Services.Add(new FileImage.Decoders());            // the picture decodes that run at once
        Services.Add(new HttpSettings());                  // the HTTPS client and its settings
        Services.Add(new DownloadEvents());                // who hears the downloaders' progress and completions
        Services.Add(new SavePathLocks());                 // the save paths in transfer
        Services.Add(new Reachability.Choice());           // where the network's reachability is read
        Services.Add(new ReachabilityMonitor.Defaults());  // the address verified by default
        setup.AddServices(Services);
        Services.Close();

        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Invokes = new RepeatingCalls(this);
        Survivors = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene("Untitled", -1);
        _scenes.Add(ActiveScene);
        Scenes = new SceneManager(this);
        Preferences = new Preferences(Path.Combine(folders.PersistentDataPath, "preferences.json"));
        Media = new MediaDevices(this);
        BundleCache.SweepPartials(BundleCache.RootFor(this));
    }

    public static Engine Current => CurrentEngine.Value ?? throw new InvalidOperationException(
        "No engine is current here: start a host first, or call MakeCurrent on its engine where its work runs outside the host's flow of execution.");

    /// <summary>The current engine, or null when none is running.</summary>
    public static Engine? Running => CurrentEngine.Value;

    public static bool IsRunning => CurrentEngine.Value is not null;

    /// <summary>Makes this the engine that components and static helpers reach from this flow of execution.</summary>
    public void MakeCurrent() => CurrentEngine.Value = this;

    /// <summary>Adds a sink that gets the lines logged while this engine is current (the console, a file, a test's capture).</summary>
    public void AddLogSink(ILogSink sink)
    {
        lock (_logSinks) _logSinks.Add(sink);
    }

    public void RemoveLogSink(ILogSink sink)
    {
        lock (_logSinks) _logSinks.Remove(sink);
    }

    internal void WriteLog(LogLine line)
    {
        lock (_logSinks)
            foreach (var sink in _logSinks) sink.Write(line);
    }

    public AppFolders Folders { get; }

    /// <summary>The services of this run, by type: the engine layer's and those of the host's setup.</summary>
    public EngineServices Services { get; } = new();

    public Preferences Preferences { get; }

    public SceneManager Scenes { get; }

    public MainThreadQueue MainThread { get; } = new();

    /// <summary>The work the components run off the main thread; the engine's end waits for it.</summary>
    public BackgroundWork Background { get; } = new();

    public InputState Input { get; } = new();

    /// <summary>The enabled components by type.</summary>
    public ComponentIndex Index { get; } = new();

    public ScreenState Screen { get; } = new();

    public ShellRequests Shell { get; } = new();

    /// <summary>Screen reading, picture saving, sharing and video decoding; the host installs its devices here.</summary>
    public MediaDevices Media { get; }

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    internal RepeatingCalls Invokes { get; }

    public Scene ActiveScene { get; private set; }

    /// <summary>Objects marked to survive scene loads.</summary>
    public Scene Survivors { get; }

    /// <summary>The loaded scenes, the survivors' scene last.</summary>
    public IEnumerable<Scene> LoadedScenes => _scenes.Append(Survivors);

    /// <summary>Game time is kept in whole microseconds, so waits and timed calls compare exactly.</summary>
    public const long TicksPerSecond = 1_000_000;

    /// <summary>A duration in seconds as whole ticks, to the nearest.</summary>
    public static long ToTicks(double seconds) => (long)Math.Round(seconds * TicksPerSecond);

    public float DeltaTime { get; private set; }

    /// <summary>Ticks this frame stands for.</summary>
    public long DeltaTicks { get; private set; }

    /// <summary>Game time in ticks since the engine started, at the start of this frame.</summary>
    public long GameTicks { get; private set; }

    public double GameTime => (double)GameTicks / TicksPerSecond;

    public int FrameCount { get; private set; }

    public Stopwatch RealTime { get; } = Stopwatch.StartNew();

    public bool IsPaused { get; private set; }

    public int RunningRoutineCount => Routines.Count;

    /// <summary>Adds a step that runs after components have started and before every-frame calls (camera tracking).</summary>
    public void AddTrackingStep(Action step) => _trackingSteps.Add(step);

    public void RemoveTrackingStep(Action step) => _trackingSteps.Remove(step);

    /// <summary>
    /// One frame, in a fixed order: main-thread queue, input, starts, tracking, every-frame calls
    /// with routines and timed calls, after-frame calls, the destroys they asked for, drawing and
    /// end-of-frame routines, and finally their destroys and scene changes.
    /// </summary>
    public void RunFrame(float deltaTime, InputSnapshot input, Action? draw = null) =>
        RunFrame(deltaTime, ToTicks(deltaTime), input, draw);

    /// <summary>A frame whose game time advances by exactly <paramref name="deltaTicks"/> (a manual clock keeps frames × frame time).</summary>
    internal void RunFrame(float deltaTime, long deltaTicks, InputSnapshot input, Action? draw)
    {
        // Components reach their engine through Current: a frame run under another would act on that one's objects.
        if (CurrentEngine.Value != this)
            throw new InvalidOperationException(CurrentEngine.Value is null
                ? "A frame of an engine that is not current here: call MakeCurrent on it in the flow of execution that runs its frames."
                : "A frame of an engine while another engine is current here (a host started since?): call MakeCurrent on it before running its frames.");
        FrameCount++;
        DeltaTime = deltaTime;
        DeltaTicks = deltaTicks;
        GameTicks += deltaTicks;

        MainThread.Drain();
        Input.Begin(input);
        Lifecycle.RunStarts();
        for (var i = 0; i < _trackingSteps.Count; i++) _trackingSteps[i]();
        BackKey.Deliver(this);
        UiPointer.Deliver(this);
        PointerDispatch.Deliver(this);
        Lifecycle.RunUpdates();
        Routines.ResumeFrameWaits();
        Invokes.RunDue();
        Lifecycle.RunLateUpdates();
        // What this frame's calls destroyed is gone before the frame is drawn: it is neither shown
        // nor hit by the pointer once more.
        Lifecycle.ApplyPendingDestroys();
        draw?.Invoke();
        Routines.ResumeEndOfFrame();
        Lifecycle.ApplyPendingDestroys();
        Scenes.ApplyPendingChange();
        Lifecycle.ApplyPendingDestroys();
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Lifecycle.BroadcastPause(paused);
    }

    public GameObject? FindObject(string name)
    {
        foreach (var scene in LoadedScenes)
            foreach (var o in scene.AllObjects())
                if (o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    /// <summary>All live components of a type in the loaded scenes.</summary>
    public T[] FindAll<T>(bool includeInactive = false) where T : class =>
        LoadedScenes.SelectMany(s => s.RootObjects.ToArray())
            .SelectMany(r => r.GetComponentsInChildren<T>(includeInactive)).ToArray();

    public T? FindFirst<T>() where T : class => FindAll<T>().FirstOrDefault();

    internal void MoveToSurvivors(GameObject o)
    {
        var root = o.Transform;
        while (root.Parent is not null) root = root.Parent;
        var rootObject = root.GameObject;
        if (rootObject.Scene == Survivors) return;
        rootObject.Scene?.DetachRoot(rootObject);
        Survivors.AttachRoot(rootObject);
        foreach (var t in root.SelfAndDescendants()) t.GameObject.Scene = Survivors;
    }

    /// <summary>Destroys the loaded scenes (survivors stay) and makes <paramref name="scene"/> the only one.</summary>
    internal void ReplaceScenes(Scene scene)
    {
        foreach (var old in _scenes.ToArray())
            foreach (var root in old.RootObjects.ToArray())
                Lifecycle.DestroyNow(root);
        Lifecycle.ApplyPendingDestroys();
        _scenes.Clear();
        _scenes.Add(scene);
        ActiveScene = scene;
    }

    /// <summary>
    /// Ends every scene and the survivors, calling their destroy steps, then the background work
    /// they started (transfers are cancelled, the rest is waited for a bounded while), then the services.
    /// </summary>
    public void Shutdown()
    {
        // The destroy steps reach this engine through Current, whichever engine this flow ran last.
        var previous = CurrentEngine.Value;
        MakeCurrent();
        foreach (var scene in LoadedScenes.ToArray())
            foreach (var root in scene.RootObjects.ToArray())
                Lifecycle.DestroyNow(root);
        // The work may still use the services (the decoders' gate, the save-path locks).
        if (Background.End() is { Count: > 0 } left)
            Log.Error($"The run ended with background work still going after {Background.EndWait.TotalSeconds:0.###} s, left unfinished: {string.Join(", ", left)}.");
        Services.Dispose();
        CurrentEngine.Value = previous == this ? null : previous;
    }
}
