using System.Numerics;

namespace Kelvora.Platform;

/// <summary>
/// Whether the pointer is over a UI element. The UI layer sets the probe; without one no point is
/// over UI, so a tap always reaches the camera view.
/// </summary>
public static class PointerOverUI
{
    private static Func<Vector2, bool>? _probe;

    static PointerOverUI() => StaticState.Register(() => _probe = null);

    public static void SetProbe(Func<Vector2, bool>? probe) => _probe = probe;

    public static bool IsOverUI(Vector2 screenPoint) => _probe?.Invoke(screenPoint) ?? false;

    /// <summary>For the current pointer position.</summary>
    public static bool IsPointerOverUI() => IsOverUI(Input.mousePosition);
}
