using Kelvora.Platform.Colliders;
using Kelvora.Platform.Core;
using Kelvora.Platform.Effects;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.UI;

namespace Kelvora.TrackedPages;

/// <summary>
/// What the tracking behaviours do to a page's content as a whole: switch everything drawn,
/// touched or laid out under an object on or off (inactive descendants too, so content that is
/// activated later comes up in the right state), move it between layers, and put it back to a
/// plain local pose.
/// </summary>
public static class TrackedContent
{
    /// <summary>Renderers (particle systems included), then colliders, then canvases under <paramref name="root"/> (itself included) take the given enabled flags.</summary>
    public static void SetEnabled(GameObject root, bool renderers, bool colliders, bool canvases)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = renderers;
        // Particle systems draw themselves, so they count as renderers: a lost page's smoke goes too.
        foreach (var p in root.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) p.Enabled = renderers;
        foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = colliders;
        foreach (var c in root.GetComponentsInChildren<Canvas>(includeInactive: true)) c.Enabled = canvases;
    }

    public static void SetEnabled(GameObject root, bool enabled) => SetEnabled(root, enabled, enabled, enabled);

    /// <summary>Puts the object and all its descendants, inactive ones included, on a layer.</summary>
    public static void SetLayer(GameObject root, int layer)
    {
        foreach (var t in root.Transform.SelfAndDescendants()) t.GameObject.Layer = layer;
    }

    /// <summary>Local position zero, identity rotation, unit scale.</summary>
    public static void ResetTransform(Transform t)
    {
        t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalRotation = System.Numerics.Quaternion.Identity;
        t.LocalScale = System.Numerics.Vector3.One;
    }
}
