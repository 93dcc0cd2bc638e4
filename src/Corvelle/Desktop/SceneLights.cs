using Kelvora.Platform.Core;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Rendering;

namespace Corvelle.Desktop;

/// <summary>
/// Which lights light what. A light at the top of a scene lights everything; a light inside an
/// object's tree (a page's key light, a cannon's muzzle flash) lights only what stands on the same
/// ground, the tracked page or the tree's root. A page's content is hidden while the page is out of
/// view but its light stays on, so without this every page's light would add to the page in view.
/// </summary>
internal sealed class SceneLights
{
    private readonly List<Light> _everywhere = new();
    private readonly Dictionary<Transform, List<Light>> _grounds = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<Light>> _spare = new();

    /// <summary>The ground an object stands on: the tracked page it is on, else the root of its tree.</summary>
    public static (Transform Ground, bool OnPage) GroundOf(Transform transform)
    {
        for (var t = transform; ; t = t.Parent)
        {
            if (t.GameObject.GetComponent<TrackableBehaviour>() is not null) return (t, true);
            if (t.Parent is null) return (t, false);
        }
    }

    /// <summary>Sorts the frame's lights by where they shine.</summary>
    public void Gather(Light[] lights)
    {
        _everywhere.Clear();
        foreach (var list in _grounds.Values)
        {
            list.Clear();
            _spare.Push(list);
        }
        _grounds.Clear();
        foreach (var light in lights)
        {
            if (light.Transform.Parent is null)
            {
                _everywhere.Add(light);
                continue;
            }
            var ground = GroundOf(light.Transform).Ground;
            if (!_grounds.TryGetValue(ground, out var own)) _grounds[ground] = own = _spare.Count > 0 ? _spare.Pop() : new List<Light>();
            own.Add(light);
        }
        foreach (var own in _grounds.Values) own.AddRange(_everywhere);
    }

    /// <summary>The lights that light what stands on <paramref name="ground"/>.</summary>
    public IReadOnlyList<Light> For(Transform ground) => _grounds.TryGetValue(ground, out var own) ? own : _everywhere;

    /// <summary>The direction of the brightest directional light on <paramref name="ground"/>, if there is one.</summary>
    public System.Numerics.Vector3? KeyDirection(Transform ground)
    {
        Light? key = null;
        foreach (var l in For(ground))
            if (l.lightType == LightType.Directional && (key is null || l.intensity > key.intensity)) key = l;
        return key?.Direction;
    }
}
