using System.Numerics;
using Kelvora.Platform.Core;
using Kelvora.Platform.UI;
using Kelvora.Platform.UserInput;

namespace Kelvora.Platform.Interaction;

/// <summary>
/// Touch drag-turn: while enabled, dragging the primary pointer turns this object, horizontal
/// movement about <see cref="horizontalAxis"/> and vertical movement about <see cref="verticalAxis"/>.
/// The axes are in the parent's space, so a model keeps turning about its page's axes whatever
/// turns came before. A drag that starts over the UI does not turn anything.
/// </summary>
public sealed class DragTurn : Component
{
    /// <summary>The axis a horizontal drag turns about; a drag to the right turns by a positive angle.</summary>
    public Vector3 horizontalAxis = new(0, -1, 0);
    /// <summary>The axis a vertical drag turns about; a drag downwards turns by a positive angle.</summary>
    public Vector3 verticalAxis = new(1, 0, 0);
    /// <summary>How far a drag turns the object, in degrees per pixel of pointer movement.</summary>
    public float degreesPerPixel = 0.4f;

    private bool _dragging;

    protected internal override void OnDisable() => _dragging = false;

    protected internal override void Update()
    {
        if (Input.GetMouseButtonDown(0)) _dragging = !UiPointer.IsPointerOverUI();
        if (!Input.GetMouseButton(0))
        {
            _dragging = false;
            return;
        }
        if (!_dragging || Input.GetMouseButtonDown(0)) return;

        var delta = Engine.Current.Input.PointerDelta;
        Turn(horizontalAxis, delta.X * degreesPerPixel);
        Turn(verticalAxis, delta.Y * degreesPerPixel);
    }

    private void Turn(Vector3 axis, float degrees)
    {
        if (degrees == 0 || axis.LengthSquared() < 1e-12f) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Rad(degrees));
        Transform.LocalRotation = Quaternion.Normalize(turn * Transform.LocalRotation);
    }
}
