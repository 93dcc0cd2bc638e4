using System.Numerics;

namespace Kelvora.Platform;

/// <summary>
/// How an input script finds where to put the pointer: each locator maps an object to a screen
/// point (a control's rectangle, a collider's projected centre) or says it cannot.
/// </summary>
public static class ScriptTargets
{
    private static readonly List<Func<GameObject, Vector2?>> Locators = new() { LocateCollider };
    private static readonly List<Func<string, GameObject?>> TextFinders = new();

    /// <summary>Locators added later are asked first, so controls win over colliders behind them.</summary>
    public static void AddLocator(Func<GameObject, Vector2?> locator)
    {
        lock (Locators)
            if (!Locators.Contains(locator)) Locators.Insert(0, locator);
    }

    public static void AddTextFinder(Func<string, GameObject?> finder)
    {
        lock (TextFinders)
            if (!TextFinders.Contains(finder)) TextFinders.Add(finder);
    }

    public static Vector2? Locate(GameObject target)
    {
        Func<GameObject, Vector2?>[] locators;
        lock (Locators) locators = Locators.ToArray();
        foreach (var locate in locators)
            if (locate(target) is { } point) return point;
        return null;
    }

    public static GameObject? FindByText(string text)
    {
        Func<string, GameObject?>[] finders;
        lock (TextFinders) finders = TextFinders.ToArray();
        foreach (var find in finders)
            if (find(text) is { } found) return found;
        return null;
    }

    private static Vector2? LocateCollider(GameObject target)
    {
        if (target.GetComponent<Collider>() is not { IsActiveAndEnabled: true } collider) return null;
        foreach (var camera in Camera.allCameras.Reverse())
        {
            if ((camera.cullingMask & (1 << target.Layer)) == 0) continue;
            var point = camera.WorldToScreenPoint(collider.WorldCenter, out var inFront);
            if (inFront) return point;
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
