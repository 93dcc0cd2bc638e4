using Kelvora.Platform.Core;

namespace Kelvora.Platform.Colliders;

/// <summary>Ray casts against the enabled colliders of active objects.</summary>
public static class Physics
{
    /// <summary>Layer 2 ("Ignore Raycast") is left out of ray casts unless a mask names it.</summary>
    public const int IgnoreRaycastLayer = 2;

    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = ~0;

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var best = float.PositiveInfinity;
        var colliders = Engine.Current.Index.Enabled<Collider>();
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            var d = c.Intersect(ray);
            if (d is null || d.Value > maxDistance || d.Value >= best) continue;
            best = d.Value;
            hit = new RaycastHit(c, ray.GetPoint(d.Value), d.Value);
        }
        return best < float.PositiveInfinity;
    }
}
