using System.Numerics;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Rendering;

namespace Kelvora.Platform.ImageTargets;

/// <summary>
/// The image-target tracking kit: initialisation, the image tracker and its datasets, the targets'
/// statuses and poses, focus modes and the camera-image renderer's settings. Everything it reports
/// arrives on the main thread at the engine's tracking step (after starts, before every-frame calls):
/// first the started and paused notifications, then, for each processed camera frame, the targets'
/// poses, the trackables-updated notification and the status changes, in that order.
/// </summary>
public sealed class TrackingKit : IDisposable
{
    /// <summary>An engine's kit, made on first use with the backend its host chose.</summary>
    internal sealed class Slot : IDisposable
    {
        public TrackingKit? Kit;
        public Func<ITrackerBackend> BackendFactory = () => new ScriptedTracker();

        public void Dispose() => Kit?.Dispose();
    }

    private readonly Engine _engine;
    private readonly List<Action> _started = new();
    private readonly List<Action> _startedCatchUp = new();
    private readonly List<Action<bool>> _paused = new();
    private readonly List<Action> _trackablesUpdated = new();
    private readonly List<Action<string, TrackableStatus>> _statusListeners = new();
    private readonly List<(string Target, TrackableStatus Status)> _targetChanges = new();
    private readonly List<TrackableBehaviour> _trackables = new();
    private readonly Dictionary<string, TargetObservation> _lastSeen = new(StringComparer.Ordinal);
    private readonly List<(TrackableBehaviour Trackable, TrackableStatus Previous, TrackableStatus Next)> _changes = new();
    private bool _appPaused;
    private bool _extendedTracking;

    private TrackingKit(Engine engine, ITrackerBackend backend)
    {
        _engine = engine;
        Backend = backend;
        ImageTracker = new ImageTracker(this);
        Renderer = new CameraImageRenderer();
        engine.AddTrackingStep(Step);
    }

    /// <summary>The kit of the running engine, made on first use with the backend the host chose.</summary>
    public static TrackingKit Instance
    {
        get
        {
            var engine = Engine.Current;
            var slot = engine.Services.Get<Slot>();
            return slot.Kit ??= new TrackingKit(engine, slot.BackendFactory());
        }
    }

    /// <summary>The host's choice of device backend for the running engine's kit (a scripted tracker unless set).</summary>
    public static void UseBackend(Func<ITrackerBackend> factory) => Engine.Current.Services.Get<Slot>().BackendFactory = factory;

    /// <summary>The kit's dataset folder inside the app's read-only assets.</summary>
    public static string DataSetFolder => Path.Combine(Engine.Current.Folders.AssetsPath, "Datasets");

    public ITrackerBackend Backend { get; }

    public ImageTracker ImageTracker { get; }

    public CameraImageRenderer Renderer { get; }

    public KitState State { get; private set; } = KitState.NotInitialized;

    public bool IsStarted => State == KitState.Started;

    public FocusMode FocusMode { get; private set; } = FocusMode.NORMAL;

    public CameraIntrinsics Intrinsics => Backend.Intrinsics;

    /// <summary>The image of the newest processed camera frame, for the host to draw behind the content.</summary>
    public CameraImage? CameraImage { get; private set; }

    /// <summary>Keep a target that left the view at its last pose (extended-tracked). Off by default.</summary>
    public bool ExtendedTracking
    {
        get => _extendedTracking;
        set
        {
            _extendedTracking = value;
            Backend.ExtendedTracking = value;
        }
    }

    /// <summary>
    /// Asks the kit to initialise. It opens the camera and starts its image tracker at the next
    /// tracking step, then raises the started notification. A request while it is initialising or
    /// already initialised changes nothing.
    /// </summary>
    public void Init()
    {
        if (State == KitState.NotInitialized) State = KitState.Initializing;
    }

    /// <summary>Adds a listener of the started notification. One added after the kit started runs at the next tracking step.</summary>
    public void RegisterStartedCallback(Action listener)
    {
        _started.Add(listener);
        if (IsStarted) _startedCatchUp.Add(listener);
    }

    public void UnregisterStartedCallback(Action listener)
    {
        _started.Remove(listener);
        _startedCatchUp.Remove(listener);
    }

    /// <summary>Adds a listener of the pause notification: true when the kit pauses with the app, false when it resumes.</summary>
    public void RegisterPausedCallback(Action<bool> listener) => _paused.Add(listener);

    public void UnregisterPausedCallback(Action<bool> listener) => _paused.Remove(listener);

    /// <summary>Adds a listener raised once per processed camera frame, after the targets' poses are written.</summary>
    public void RegisterTrackablesUpdatedCallback(Action listener) => _trackablesUpdated.Add(listener);

    public void UnregisterTrackablesUpdatedCallback(Action listener) => _trackablesUpdated.Remove(listener);

    /// <summary>
    /// Adds a listener of status changes by target name, raised after the targets' own handlers,
    /// whether or not the running scenes hold an object for that target.
    /// </summary>
    public void RegisterStatusListener(Action<string, TrackableStatus> listener) => _statusListeners.Add(listener);

    public void UnregisterStatusListener(Action<string, TrackableStatus> listener) => _statusListeners.Remove(listener);

    /// <summary>Asks the camera for a focus mode; false (and no change) when the camera lacks it.</summary>
    public bool SetFocusMode(FocusMode mode)
    {
        if (!Backend.SetFocusMode(mode)) return false;
        FocusMode = mode;
        return true;
    }

    /// <summary>The last status the kit saw for a target name (no pose when never seen).</summary>
    public TargetObservation StatusOf(string targetName) =>
        _lastSeen.TryGetValue(targetName, out var seen) ? seen
            : new TargetObservation(targetName, TrackableStatus.NO_POSE, TrackableStatusDetail.UNKNOWN, TargetPose.Identity);

    /// <summary>Whether any target of the running scenes is found (detected, tracked or extended-tracked).</summary>
    public bool IsAnyTargetFound => _trackables.Any(t => !t.IsDestroyed && t.CurrentStatus.IsFound());

    /// <summary>The target names the running scenes' trackable behaviours follow.</summary>
    public IReadOnlySet<string> TrackableNames => _trackables.Where(t => !t.IsDestroyed).Select(t => t.TrackableName).ToHashSet(StringComparer.Ordinal);

    internal void Add(TrackableBehaviour trackable)
    {
        if (!_trackables.Contains(trackable)) _trackables.Add(trackable);
    }

    internal void Remove(TrackableBehaviour trackable) => _trackables.Remove(trackable);

    internal void CameraComponentChanged() => UpdateCameraEnabled();

    private void UpdateCameraEnabled()
    {
        var camera = TrackingCamera.Instance;
        Backend.CameraEnabled = IsStarted && !_appPaused && (camera is null || camera.IsActiveAndEnabled);
    }

    private void Step()
    {
        if (State == KitState.Initializing) StartUp();
        if (_startedCatchUp.Count > 0)
        {
            var late = _startedCatchUp.ToArray();
            _startedCatchUp.Clear();
            foreach (var listener in late) Guard("started listener", listener);
        }
        if (IsStarted && _engine.IsPaused != _appPaused)
        {
            _appPaused = _engine.IsPaused;
            UpdateCameraEnabled();
            foreach (var listener in _paused.ToArray()) Guard("pause listener", () => listener(_appPaused));
        }
        TrackingFrame? frame = null;
        Guard("camera frame", () => frame = Backend.TakeFrame());
        if (frame is not null) Apply(frame);
    }

    private void StartUp()
    {
        if (!Backend.OpenCamera(out var error)) Log.Error($"Tracking camera: {error}; the kit runs without camera frames");
        Backend.ExtendedTracking = _extendedTracking;
        ImageTracker.Start();
        State = KitState.Started;
        UpdateCameraEnabled();
        foreach (var listener in _started.ToArray()) Guard("started listener", listener);
    }

    private void Apply(TrackingFrame frame)
    {
        CameraImage = frame.Image ?? CameraImage;
        var camera = TrackingCamera.Instance;
        // The scene camera beside the kit's camera sees what the real one sees, so content sits on the pages.
        if (camera?.GetComponent<Camera>() is { } sceneCamera && _engine.Screen.Width > 0 && _engine.Screen.Height > 0)
            sceneCamera.fieldOfView = CameraBackground.Fit(Backend.Intrinsics, _engine.Screen.Width, _engine.Screen.Height).VerticalFieldOfView;
        var cameraToWorld = camera is null ? Matrix4x4.Identity : camera.Transform.LocalToWorld;
        _changes.Clear();
        _targetChanges.Clear();
        foreach (var seen in frame.Targets)
        {
            if (StatusOf(seen.Name).Status != seen.Status) _targetChanges.Add((seen.Name, seen.Status));
            _lastSeen[seen.Name] = seen;
            foreach (var trackable in _trackables)
            {
                if (trackable.TrackableName != seen.Name || trackable.IsDestroyed) continue;
                var previous = trackable.CurrentStatus;
                trackable.SetStatus(seen.Status, seen.Detail);
                if (seen.Status.IsFound()) trackable.SetWorldPose(seen.Pose, cameraToWorld);
                if (previous != seen.Status) _changes.Add((trackable, previous, seen.Status));
            }
        }
        foreach (var listener in _trackablesUpdated.ToArray()) Guard("trackables-updated listener", listener);
        foreach (var (trackable, previous, next) in _changes.ToArray())
            if (!trackable.IsDestroyed) trackable.Notify(previous, next);
        foreach (var (target, status) in _targetChanges.ToArray())
            foreach (var listener in _statusListeners.ToArray())
                Guard("status listener", () => listener(target, status));
    }

    internal static void Guard(string what, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Error($"Tracking kit {what} failed: {e.Message}");
        }
    }

    /// <summary>Ends the kit with its engine: the tracking step goes and the device backend closes.</summary>
    public void Dispose()
    {
        _engine.RemoveTrackingStep(Step);
        Backend.Dispose();
    }
}

public enum KitState { NotInitialized, Initializing, Started }

/// <summary>How the camera image is drawn: the host asks <see cref="UsesLegacyRendering"/> before drawing it.</summary>
public sealed class CameraImageRenderer
{
    private Func<bool>? _legacyCondition;

    public void SetLegacyRenderingCondition(Func<bool> condition) => _legacyCondition = condition;

    /// <summary>Whether the camera image is drawn by the simple full-screen background path.</summary>
    public bool UsesLegacyRendering => _legacyCondition?.Invoke() ?? false;
}
