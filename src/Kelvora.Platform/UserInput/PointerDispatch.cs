using Kelvora.Platform.Colliders;
using Kelvora.Platform.Core;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.UI;

namespace Kelvora.Platform.UserInput;

/// <summary>
/// Delivers primary-pointer presses to the object whose collider the pointer's ray hits first,
/// trying cameras from the front-most (highest depth) back; a camera that draws into a card sees
/// only the presses on that card.
/// </summary>
internal static class PointerDispatch
{
    /// <summary>The object the pointer went down on, in one engine.</summary>
    internal sealed class Press
    {
        public GameObject? Value;
    }

    public static void Deliver(Engine engine)
    {
        var input = engine.Input;
        var pressed = engine.Services.Get<Press>();
        if (input.GetMouseButtonDown(0))
        {
            // A press on a control is the control's, whatever collider lies behind it.
            pressed.Value = UiPointer.IsPointerOverUI() ? null : HitObject(input.PointerPosition);
            if (pressed.Value is not null) Broadcast(pressed.Value, down: true);
        }
        if (input.GetMouseButtonUp(0) && pressed.Value is { } target)
        {
            pressed.Value = null;
            if (!target.IsDestroyed) Broadcast(target, down: false);
        }
    }

    private static GameObject? HitObject(System.Numerics.Vector2 point)
    {
        foreach (var camera in Camera.allCameras.Reverse())
        {
            if (!camera.ViewRect.Contains(point)) continue;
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
