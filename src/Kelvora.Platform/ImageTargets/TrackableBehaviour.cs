using System.Numerics;
using Kelvora.Platform.Core;

namespace Kelvora.Platform.ImageTargets;

/// <summary>
/// Marks an object as an image target: the kit writes the target's pose into the object's
/// transform while it is found and tells the registered handlers about status changes.
/// </summary>
public class TrackableBehaviour : Component
{
    /// <summary>The page's name in its dataset (the page image's file name without its extension).</summary>
    public string trackableName = "";

    private readonly List<ITrackableEventHandler> _handlers = new();

    public string TrackableName => trackableName;

    public TrackableStatus CurrentStatus { get; private set; } = TrackableStatus.NO_POSE;

    public TrackableStatusDetail CurrentStatusDetail { get; private set; } = TrackableStatusDetail.UNKNOWN;

    private bool _heardFromKit;

    protected internal override void Awake() => TrackingKit.Instance.Add(this);

    protected internal override void Start() => CatchUp();

    /// <summary>A target made after the kit saw its page (content from a bundle) starts from what the kit knows.</summary>
    private void CatchUp()
    {
        if (_heardFromKit) return;
        var known = TrackingKit.Instance.StatusOf(trackableName);
        CurrentStatus = known.Status;
        CurrentStatusDetail = known.Detail;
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
        CatchUp();
        _handlers.Add(handler);
        TrackingKit.Guard("status handler", () => handler.OnTrackableStateChanged(TrackableStatus.NO_POSE, CurrentStatus));
    }

    public bool UnregisterHandler(ITrackableEventHandler handler) => _handlers.Remove(handler);

    internal void SetStatus(TrackableStatus status, TrackableStatusDetail detail)
    {
        _heardFromKit = true;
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
