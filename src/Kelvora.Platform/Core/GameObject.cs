using Kelvora.Platform.Scenes;

namespace Kelvora.Platform.Core;

/// <summary>
/// A named node of a scene: a transform, an active flag, a layer and its components.
/// Components receive their creation call the first time the object is active in the hierarchy.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Creates an object at the root of the engine's active scene; its components run at once as they are added.</summary>
    public GameObject(string name = "GameObject") : this(name, Engine.Current.ActiveScene) { }

    internal GameObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        if (scene is not null)
        {
            Scene = scene;
            scene.AttachRoot(this);
            ActiveInHierarchy = true;
        }
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene that holds this object; null while a loader is still building it.</summary>
    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, all its parents active, and placed in a scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>The layer (0–31) that cameras' masks and ray casts filter on.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
            _layer = value;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy) Engine.Current.Lifecycle.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>Components on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var t in Transform.SelfAndDescendants())
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            foreach (var c in t.GameObject._components)
                if (c is T match && !c.IsDestroyed) found.Add(match);
        }
        return found.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>The first active object with this name among the loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => Engine.Current.FindObject(name);

    /// <summary>Marks a root object (or the root of this object) to survive single-mode scene loads.</summary>
    public void DontDestroyOnLoad() => Engine.Current.MoveToSurvivors(this);

    /// <summary>Destroys this object, its children and their components at the end of the frame.</summary>
    public void Destroy() => Engine.Current.Lifecycle.RequestDestroy(this);

    public override string ToString() => Name;

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void OnParentChanged(bool wasRoot)
    {
        // A root that gets a parent leaves its scene's root list, and one that loses its parent joins
        // it, so walking the scene meets every object once.
        if (wasRoot) Scene?.DetachRoot(this);
        Scene = Transform.Parent?.GameObject.Scene ?? Scene;
        if (Transform.Parent is null) Scene?.AttachRoot(this);
        RefreshActive();
    }

    /// <summary>Places a detached hierarchy into a scene: its components are created and enabled.</summary>
    internal void PlaceInScene(Scene scene)
    {
        foreach (var t in Transform.SelfAndDescendants()) t.GameObject.Scene = scene;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        var parent = Transform.Parent?.GameObject;
        var shouldBeActive = _activeSelf && !IsDestroyed && Scene is not null && (parent is null || parent.ActiveInHierarchy);
        if (shouldBeActive != ActiveInHierarchy)
        {
            ActiveInHierarchy = shouldBeActive;
            var lifecycle = Engine.Current.Lifecycle;
            foreach (var c in _components.ToArray())
            {
                if (shouldBeActive) lifecycle.Activate(c);
                else lifecycle.Deactivate(c);
            }
        }
        foreach (var child in Transform.Children.ToArray()) child.GameObject.RefreshActive();
    }
}
