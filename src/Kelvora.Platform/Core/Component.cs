using Kelvora.Platform.Routines;

namespace Kelvora.Platform.Core;

/// <summary>
/// Base of every behaviour. The engine calls, on the main thread:
/// <see cref="Awake"/> once when the object is first active, <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> as the component becomes active and enabled or stops being so,
/// <see cref="Start"/> once before its first frame, <see cref="Update"/> every frame,
/// <see cref="LateUpdate"/> after all per-frame work, <see cref="OnApplicationPause"/> when the
/// app pauses or resumes, and <see cref="OnDestroy"/> when it is destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool IsRunningEnabled { get; set; }
    internal bool DestroyRequested { get; set; }

    /// <summary>Whether the component runs: a disabled one gets no frame calls, and a disabled renderer, canvas or collider is not drawn or hit.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is { ActiveInHierarchy: true } && !IsDestroyed)
            {
                if (value) Engine.Current.Lifecycle.Activate(this);
                else Engine.Current.Lifecycle.Deactivate(this);
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject is { ActiveInHierarchy: true };

    /// <summary>True for a component that exists and has not been destroyed; false for null.</summary>
    public static bool IsLive(Component? component) => component is not null && !component.IsDestroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called when the primary pointer goes down over this object's collider.</summary>
    protected internal virtual void OnPointerDown() { }

    /// <summary>Called when the primary pointer is released after going down over this object's collider.</summary>
    protected internal virtual void OnPointerUp() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a routine: its first step runs now, inside this call, up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps) => Engine.Current.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) Engine.Current.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Engine.Current.Routines.StopAll(this);

    /// <summary>Calls the parameterless operation <paramref name="operation"/> after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string operation, float delay, float period) =>
        Engine.Current.Invokes.Add(this, operation, delay, period);

    /// <summary>Calls the parameterless operation once, after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string operation, float delay) => Engine.Current.Invokes.Add(this, operation, delay, 0);

    public void CancelInvoke() => Engine.Current.Invokes.Cancel(this, null);

    public void CancelInvoke(string operation) => Engine.Current.Invokes.Cancel(this, operation);

    public bool IsInvoking(string operation) => Engine.Current.Invokes.IsScheduled(this, operation);

    /// <summary>Destroys this component (not its object) at the end of the frame.</summary>
    public void Destroy() => Engine.Current.Lifecycle.RequestDestroy(this);

    internal void Attach(GameObject owner) => _gameObject = owner;

    public override string ToString() => $"{(_gameObject?.Name ?? "?")} ({GetType().Name})";
}
