namespace Kelvora.Platform;

/// <summary>
/// The kit's camera in the scene: target poses are placed relative to its object, and camera frames
/// are taken only while it is enabled (a scene may hold it disabled until its content is in place).
/// A scene camera on the same object is given the field of view of the part of the camera image
/// that fills the window, so content on a target sits on its page in the picture.
/// </summary>
[NotInContent]
public sealed class TrackingCamera : Component
{
    public static TrackingCamera? Instance { get; private set; }

    protected internal override void Awake() => Instance = this;

    protected internal override void OnEnable() => TrackingKit.Instance.CameraComponentChanged();

    protected internal override void LateUpdate()
    {
        var intrinsics = TrackingKit.Instance.Intrinsics;
        if (GetComponent<Camera>() is not { } view || intrinsics.Width <= 0 || intrinsics.Height <= 0 || Screen.width <= 0 || Screen.height <= 0) return;
        view.fieldOfView = CameraBackground.Fit(intrinsics, Screen.width, Screen.height).VerticalFieldOfView;
    }

    protected internal override void OnDisable()
    {
        if (Engine.IsRunning) TrackingKit.Instance.CameraComponentChanged();
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (Engine.IsRunning) TrackingKit.Instance.CameraComponentChanged();
    }

    static TrackingCamera() => StaticState.Register(() => Instance = null);
}
