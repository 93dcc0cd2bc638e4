using Kelvora.Platform.Core;

namespace Kelvora.Platform.Scenes;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the scene list, or -1 for scenes that are not in it.</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal void AttachRoot(GameObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void DetachRoot(GameObject o) => _roots.Remove(o);

    public IEnumerable<GameObject> AllObjects() =>
        _roots.ToArray().SelectMany(r => r.Transform.SelfAndDescendants()).Select(t => t.GameObject);

    /// <summary>The object at an absolute path such as "/Canvas/Menu", or null.</summary>
    public GameObject? FindPath(string path) => SceneBuilder.FindInRoots(_roots, path);

    public override string ToString() => Name;
}
