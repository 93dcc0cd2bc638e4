using System.Numerics;
using Kelvora.Platform.Core;

namespace Kelvora.Interactive;

/// <summary>
/// Spins its object about the chosen local axes at <see cref="speed"/> degrees per second. The spin
/// pauses while the user holds the pointer on the object (it needs a collider for that).
/// </summary>
public sealed class SpinObject : Component
{
    /// <summary>Degrees per second about each chosen axis.</summary>
    public float speed = 10;
    /// <summary>Spin about the local +Y axis.</summary>
    public bool up;
    /// <summary>Spin about the local -Y axis.</summary>
    public bool down;
    /// <summary>Spin about the local -X axis.</summary>
    public bool left;
    /// <summary>Spin about the local +X axis.</summary>
    public bool right;
    /// <summary>Spin about the local +Z axis.</summary>
    public bool forward;
    /// <summary>Spin about the local -Z axis.</summary>
    public bool back;

    /// <summary>Spinning allowed; false while the pointer is held on the object.</summary>
    public bool enableRotate { get; private set; } = true;

    protected override void Update()
    {
        if (!enableRotate) return;
        var degrees = speed * Time.deltaTime;
        if (up) Transform.RotateLocal(Vector3.UnitY, degrees);
        if (down) Transform.RotateLocal(-Vector3.UnitY, degrees);
        if (left) Transform.RotateLocal(-Vector3.UnitX, degrees);
        if (right) Transform.RotateLocal(Vector3.UnitX, degrees);
        if (forward) Transform.RotateLocal(Vector3.UnitZ, degrees);
        if (back) Transform.RotateLocal(-Vector3.UnitZ, degrees);
    }

    protected override void OnPointerDown() => enableRotate = false;

    protected override void OnPointerUp() => enableRotate = true;
}
