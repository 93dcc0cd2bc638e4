using System.Numerics;
using Kelvora.Platform.Colliders;
using Kelvora.Platform.Core;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.UI;

namespace Kelvora.Platform.Hosting;

/// <summary>
/// How an input script finds where to put the pointer: each locator maps an object to a screen
/// point (a control's rectangle, a collider's projected centre) or says it cannot.
/// </summary>
public static class ScriptTargets
{
    /// <summary>Controls are asked first, so a control wins over a collider behind it.</summary>
    public static Vector2? Locate(GameObject target) => UiPointer.LocateControl(target) ?? LocateCollider(target);

    /// <summary>The pressable button whose label is <paramref name="text"/>.</summary>
    public static GameObject? FindByText(string text) => UiPointer.FindButtonByLabel(text);

    private static Vector2? LocateCollider(GameObject target)
    {
        if (target.GetComponent<Collider>() is not { IsActiveAndEnabled: true } collider) return null;
        foreach (var camera in Camera.allCameras.Reverse())
        {
            if ((camera.cullingMask & (1 << target.Layer)) == 0) continue;
            var point = camera.WorldToScreenPoint(collider.WorldCenter, out var inFront);
            if (inFront && camera.ViewRect.Contains(point)) return point;
        }
        return null;
    }

    /// <summary>Finds an object by an absolute path ("/Canvas/Menu/Product0") among the loaded scenes.</summary>
    public static GameObject? FindPath(string path)
    {
        foreach (var scene in Engine.Current.LoadedScenes)
            if (scene.FindPath(path) is { } found) return found;
        return null;
    }
}
