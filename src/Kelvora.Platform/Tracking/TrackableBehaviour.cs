using System.Numerics;

namespace Kelvora.Platform;

/// <summary>
/// Marks an object as an image target: the kit writes the target's pose into the object's
/// transform while it is found and tells the registered handlers about status changes.
/// </summary>
public class TrackableBehaviour : Component
{
    /// <summary>The target's name in its dataset; set in the scene.</summary>
    public string trackableName = "";

    private readonly List<ITrackableEventHandler> _handlers = new();

    public string TrackableName => trackableName;

    public TrackableStatus CurrentStatus { get; private set; } = TrackableStatus.NO_POSE;

    public TrackableStatusDetail CurrentStatusDetail { get; private set; } = TrackableStatusDetail.UNKNOWN;

    protected internal override void Awake()
    {
        var kit = TrackingKit.Instance;
        var known = kit.StatusOf(trackableName);
        CurrentStatus = known.Status;
        CurrentStatusDetail = known.Detail;
        kit.Add(this);
    }

    protected internal override void OnDestroy()
    {
        if (Engine.IsRunning) TrackingKit.Instance.Remove(this);
        _handlers.Clear();
    }

    /// <summary>Adds a handler and at once tells it the current status (previous status: no pose).</summary>
    public void RegisterHandler(ITrackableEventHandler handler)
    {
        if (_handlers.Contains(handler)) return;
        _handlers.Add(handler);
        TrackingKit.Guard("status handler", () => handler.OnTrackableStateChanged(TrackableStatus.NO_POSE, CurrentStatus));
    }

    public bool UnregisterHandler(ITrackableEventHandler handler) => _handlers.Remove(handler);

    internal void SetStatus(TrackableStatus status, TrackableStatusDetail detail)
    {
        CurrentStatus = status;
        CurrentStatusDetail = detail;
    }

    internal void SetWorldPose(TargetPose pose, Matrix4x4 cameraToWorld)
    {
        var world = Matrix4x4.CreateFromQuaternion(pose.Rotation) * Matrix4x4.CreateTranslation(pose.Position) * cameraToWorld;
        Matrix4x4.Decompose(world, out _, out var rotation, out var position);
        Transform.Position = position;
        Transform.Rotation = Quaternion.Normalize(rotation);
    }

    internal void Notify(TrackableStatus previous, TrackableStatus next)
    {
        foreach (var handler in _handlers.ToArray())
        {
            // A handler that unregistered or was destroyed by an earlier one is not called.
            if (!_handlers.Contains(handler) || handler is Component { IsDestroyed: true }) continue;
            TrackingKit.Guard("status handler", () => handler.OnTrackableStateChanged(previous, next));
        }
    }
}
