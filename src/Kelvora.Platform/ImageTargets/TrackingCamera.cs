using Kelvora.Platform.Core;
using Kelvora.Platform.Scenes;

namespace Kelvora.Platform.ImageTargets;

/// <summary>
/// The kit's camera in the scene: target poses are placed relative to its object, and camera frames
/// are taken only while it is enabled (a scene may hold it disabled until its content is in place).
/// A scene camera on the same object gets the real camera's field of view for the window's shape.
/// </summary>
[NotInContent]
public sealed class TrackingCamera : Component
{
    public static TrackingCamera? Instance { get => Singleton<TrackingCamera>.Instance; private set => Singleton<TrackingCamera>.Instance = value; }

    protected internal override void Awake() => Instance = this;

    protected internal override void OnEnable() => TrackingKit.Instance.CameraComponentChanged();

    protected internal override void OnDisable()
    {
        if (Engine.IsRunning) TrackingKit.Instance.CameraComponentChanged();
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (Engine.IsRunning) TrackingKit.Instance.CameraComponentChanged();
    }
}
