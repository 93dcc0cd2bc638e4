namespace Kelvora.Platform;

/// <summary>
/// Delivers primary-pointer presses to the object whose collider the pointer's ray hits first,
/// trying cameras from the front-most (highest depth) back.
/// </summary>
internal static class PointerDispatch
{
    private static GameObject? _pressed;

    internal static void Reset() => _pressed = null;

    public static void Deliver(Engine engine)
    {
        var input = engine.Input;
        if (input.GetMouseButtonDown(0))
        {
            // A press on a control is the control's, whatever collider lies behind it.
            _pressed = UiPointer.IsPointerOverUI() ? null : HitObject(input.PointerPosition);
            if (_pressed is not null) Broadcast(_pressed, down: true);
        }
        if (input.GetMouseButtonUp(0) && _pressed is { } pressed)
        {
            _pressed = null;
            if (!pressed.IsDestroyed) Broadcast(pressed, down: false);
        }
    }

    private static GameObject? HitObject(System.Numerics.Vector2 point)
    {
        foreach (var camera in Camera.allCameras.Reverse())
        {
            var ray = camera.ScreenPointToRay(point);
            if (Physics.Raycast(ray, out var hit, camera.farClipPlane, camera.cullingMask & Physics.DefaultRaycastLayers))
                return hit.GameObject;
        }
        return null;
    }

    private static void Broadcast(GameObject target, bool down)
    {
        foreach (var c in target.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            if (down) Lifecycle.Guard(c, "OnPointerDown", c.OnPointerDown);
            else Lifecycle.Guard(c, "OnPointerUp", c.OnPointerUp);
        }
    }
}
