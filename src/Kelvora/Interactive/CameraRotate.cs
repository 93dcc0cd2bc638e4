using System.Numerics;
using Kelvora.Platform.Core;
using Kelvora.Platform.UI;
using Kelvora.Platform.UserInput;

namespace Kelvora.Interactive;

/// <summary>
/// An orbit camera: keeps its camera looking at a target from a distance; a primary-pointer drag
/// turns the view around the target, the wheel (or Alt+Ctrl with a middle-button drag) zooms, and
/// when left alone the view slowly spins by itself. Every change uses a fixed step of 0.02 per
/// frame instead of the frame time, so its speeds are per frame.
/// </summary>
public sealed class CameraRotate : Component
{
    private const float Step = 0.02f;

    /// <summary>The object the camera circles and looks at; left empty, a point averageDistance in front of the camera.</summary>
    public Transform? targetObject;
    /// <summary>A shift of the point looked at from the target, in world units.</summary>
    public Vector3 targetOffset;
    /// <summary>The distance from the target the camera starts at.</summary>
    public float averageDistance = 5;
    /// <summary>The farthest the zoom goes from the target.</summary>
    public float maxDistance = 20;
    /// <summary>The nearest the zoom comes to the target.</summary>
    public float minDistance = 0.6f;
    /// <summary>How fast a sideways drag turns the view around the target.</summary>
    public float xSpeed = 200;
    /// <summary>How fast an up or down drag tilts the view.</summary>
    public float ySpeed = 200;
    /// <summary>The lowest tilt of the view, in degrees.</summary>
    public int yMinLimit = -80;
    /// <summary>The highest tilt of the view, in degrees.</summary>
    public int yMaxLimit = 80;
    /// <summary>How fast the wheel zooms.</summary>
    public int zoomSpeed = 40;
    /// <summary>How quickly the view catches up with a drag or zoom; higher is quicker.</summary>
    public float zoomDampening = 5;
    /// <summary>Idle delay before the spin starts, in steps of 0.02 per frame; 0 or less turns the idle spin off.</summary>
    public float rotateOnOff = 1;

    public float xDeg { get; private set; }
    public float yDeg { get; private set; }
    public float currentDistance { get; private set; }
    public float desiredDistance { get; private set; }
    public Quaternion currentRotation { get; private set; }
    public Quaternion desiredRotation { get; private set; }
    public Quaternion rotation { get; private set; }
    public Vector3 position { get; private set; }
    public float idleTimer { get; private set; }
    public float idleSmooth { get; private set; }
    private bool _dragging;

    protected override void OnEnable() => Init();

    protected override void Start() => Init();

    /// <summary>Takes the camera's current pose as the starting point, creating a target in front of it if there is none.</summary>
    public void Init()
    {
        if (targetObject is null || targetObject.GameObject.IsDestroyed)
        {
            var target = new GameObject("Cam Target");
            target.Transform.Position = Transform.Position + Transform.Forward * averageDistance;
            targetObject = target.Transform;
        }
        currentDistance = desiredDistance = averageDistance;
        position = Transform.Position;
        rotation = currentRotation = desiredRotation = Transform.Rotation;
        xDeg = UnsignedAngle(Vector3.UnitX, Transform.Right);
        yDeg = UnsignedAngle(Vector3.UnitY, Transform.Up);
        position = targetObject.Position - (Vector3.Transform(Vector3.UnitZ, rotation) * currentDistance + targetOffset);
    }

    protected override void LateUpdate()
    {
        if (targetObject is null || targetObject.GameObject.IsDestroyed) return;
        // A drag that starts on a control (a slider, a button) does not turn the view.
        if (Input.GetMouseButtonDown(0)) _dragging = !UiPointer.IsPointerOverUI();

        if (Input.GetMouseButton(2) && Input.GetKey(Key.LeftAlt) && Input.GetKey(Key.LeftControl))
        {
            desiredDistance += MathF.Abs(desiredDistance) * (Input.GetAxis("Mouse Y") * -Step * zoomSpeed * 0.125f);
        }
        else if (Input.GetMouseButton(0) && _dragging)
        {
            xDeg += Input.GetAxis("Mouse X") * xSpeed * Step;
            yDeg -= Input.GetAxis("Mouse Y") * ySpeed * Step;
            yDeg = ClampAngle(yDeg, yMinLimit, yMaxLimit);
            TurnTowards(zoomDampening * Step);
            idleTimer = 0;
            idleSmooth = 0;
        }
        else
        {
            idleTimer += Step;
            if (idleTimer > rotateOnOff && rotateOnOff > 0)
            {
                idleSmooth = Math.Clamp(idleSmooth + (idleSmooth + Step) * 0.005f, 0, 1);
                xDeg += idleSmooth * xSpeed * 0.001f;
            }
            yDeg = ClampAngle(yDeg, yMinLimit, yMaxLimit);
            // Left alone, the view settles twice as fast as during a drag.
            TurnTowards(zoomDampening * Step * 2);
        }

        desiredDistance -= Input.GetAxis("Mouse ScrollWheel") * Step * zoomSpeed * MathF.Abs(desiredDistance);
        desiredDistance = Math.Clamp(desiredDistance, minDistance, maxDistance);
        currentDistance = MathUtil.Lerp(currentDistance, desiredDistance, zoomDampening * Step);
        position = targetObject.Position - (Vector3.Transform(Vector3.UnitZ, rotation) * currentDistance + targetOffset);
        Transform.Position = position;
    }

    /// <summary>Wraps an angle below −360 or above 360 by one turn, then clamps it to <paramref name="min"/>..<paramref name="max"/>.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360) angle += 360;
        if (angle > 360) angle -= 360;
        return Math.Clamp(angle, min, max);
    }

    private void TurnTowards(float factor)
    {
        desiredRotation = MathUtil.FromEulerDegrees(new Vector3(yDeg, xDeg, 0));
        currentRotation = Transform.Rotation;
        rotation = Quaternion.Lerp(currentRotation, desiredRotation, Math.Clamp(factor, 0, 1));
        Transform.Rotation = rotation;
    }

    private static float UnsignedAngle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0;
        return MathUtil.Deg(MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / denominator, -1, 1)));
    }
}
