using System.Collections;

namespace Kelvora.Platform.Core;

/// <summary>
/// The engine's enabled components by type, kept as components are enabled and disabled, so the
/// renderer, cameras, lights, colliders and the pointer read a list instead of walking every scene.
/// A component is listed under its own type and each base type up to <see cref="Component"/>, in
/// the order it was enabled. Main thread only.
/// </summary>
public sealed class ComponentIndex
{
    private readonly Dictionary<Type, IList> _byType = new();

    /// <summary>The enabled components of active objects that are a <typeparamref name="T"/>; do not enable or disable components while going through it.</summary>
    public EnabledComponents<T> Enabled<T>() where T : Component => new((List<T>)ListOf(typeof(T)));

    internal void Add(Component c)
    {
        for (var t = c.GetType(); t != typeof(Component); t = t.BaseType!) ListOf(t).Add(c);
    }

    internal void Remove(Component c)
    {
        for (var t = c.GetType(); t != typeof(Component); t = t.BaseType!) ListOf(t).Remove(c);
    }

    private IList ListOf(Type type)
    {
        if (!_byType.TryGetValue(type, out var list))
            _byType[type] = list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(type))!;
        return list;
    }
}

/// <summary>A read-only view of one index list; going through it with foreach allocates nothing.</summary>
public readonly struct EnabledComponents<T> : IReadOnlyList<T> where T : Component
{
    private readonly List<T> _list;

    internal EnabledComponents(List<T> list) => _list = list;

    public int Count => _list.Count;

    public T this[int index] => _list[index];

    public T[] ToArray() => _list.ToArray();

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
