namespace Kelvora.Platform.Core;

/// <summary>
/// The one instance of a component type that others reach through a static field, kept by the
/// running engine: a component declares
/// <c>public static DownloadManager? instance { get => Singleton&lt;DownloadManager&gt;.Instance; set => Singleton&lt;DownloadManager&gt;.Instance = value; }</c>
/// and sets it when it is created. The field keeps what was set last, whether or not that
/// component has been destroyed since, until it is set again.
/// </summary>
public static class Singleton<T> where T : Component
{
    public static T? Instance
    {
        get => Engine.Current.Services.Get<SingleInstances>().Get<T>();
        set => Engine.Current.Services.Get<SingleInstances>().Set(value);
    }
}

/// <summary>The engine's single instances, by component type.</summary>
public sealed class SingleInstances
{
    private readonly Dictionary<Type, Component> _byType = new();

    public T? Get<T>() where T : Component => _byType.TryGetValue(typeof(T), out var instance) ? (T)instance : null;

    public void Set<T>(T? instance) where T : Component
    {
        if (instance is null) _byType.Remove(typeof(T));
        else _byType[typeof(T)] = instance;
    }
}
