using System.Diagnostics;

namespace Kelvora.Platform;

/// <summary>
/// The running engine: loaded scenes, the components' frame lists, routines, timed calls and the
/// main-thread queue. A host (headless or desktop) owns it and calls <see cref="RunFrame"/> once per
/// frame; <see cref="Current"/> is the engine of the running host.
/// </summary>
public sealed class Engine
{
    private static Engine? _current;
    private readonly List<Scene> _scenes = new();
    private readonly List<Action> _trackingSteps = new();

    public Engine(AppFolders folders)
    {
        Folders = folders;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Invokes = new RepeatingCalls(this);
        Survivors = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene("Untitled", -1);
        _scenes.Add(ActiveScene);
        Scenes = new SceneManager(this);
        Preferences = new Preferences(Path.Combine(folders.PersistentDataPath, "preferences.json"));
        Media = new MediaDevices(this);
    }

    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running: start a host first.");

    public static bool IsRunning => _current is not null;

    /// <summary>Makes this the engine that components and static helpers reach.</summary>
    public void MakeCurrent() => _current = this;

    internal static void ClearCurrent(Engine engine)
    {
        if (_current == engine) _current = null;
    }

    public AppFolders Folders { get; }

    public Preferences Preferences { get; }

    public SceneManager Scenes { get; }

    public MainThreadQueue MainThread { get; } = new();

    public InputState Input { get; } = new();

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

    public float DeltaTime { get; private set; }

    public double GameTime { get; private set; }

    public int FrameCount { get; private set; }

    public Stopwatch RealTime { get; } = Stopwatch.StartNew();

    public bool IsPaused { get; private set; }

    public int RunningRoutineCount => Routines.Count;

    /// <summary>Adds a step that runs after components have started and before every-frame calls (camera tracking).</summary>
    public void AddTrackingStep(Action step) => _trackingSteps.Add(step);

    public void RemoveTrackingStep(Action step) => _trackingSteps.Remove(step);

    /// <summary>
    /// One frame, in a fixed order: main-thread queue, input, starts, tracking, every-frame calls
    /// with routines and timed calls, after-frame calls, drawing and end-of-frame routines, and
    /// finally destroys and scene changes.
    /// </summary>
    public void RunFrame(float deltaTime, InputSnapshot input, Action? draw = null)
    {
        FrameCount++;
        DeltaTime = deltaTime;
        GameTime += deltaTime;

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

    /// <summary>Ends every scene and the survivors, calling their destroy steps.</summary>
    public void Shutdown()
    {
        foreach (var scene in LoadedScenes.ToArray())
            foreach (var root in scene.RootObjects.ToArray())
                Lifecycle.DestroyNow(root);
        ClearCurrent(this);
    }
}
