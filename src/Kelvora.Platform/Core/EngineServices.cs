using Kelvora.Platform.Hosting;

namespace Kelvora.Platform.Core;

/// <summary>
/// Everything a run holds beside the frame loop itself, one service per type: the engine layer's
/// are registered in <see cref="Engine"/>'s constructor, those of the layers above by the host's
/// <see cref="EngineSetup"/>, and then the list is closed. Each service lives as long as its engine
/// and is disposed with it, so two hosts in one process never share one. The static names that
/// components call (<c>Physics.Raycast</c>, an <c>instance</c> singleton, <c>Defines.contentURL</c>)
/// are one-line forwards to the current engine's services.
/// </summary>
/// <remarks>
/// Registration happens on the thread that starts the engine, before anything else sees it; once
/// closed the list only changes by the engine's end, so any thread the engine's work runs on may read it.
/// </remarks>
public sealed class EngineServices
{
    private readonly Dictionary<Type, object> _byType = new();
    private readonly List<object> _inOrder = new();
    private bool _closed;

    /// <summary>Registers the engine's one <typeparamref name="T"/>; only while the engine starts.</summary>
    public T Add<T>(T service) where T : class
    {
        if (_closed)
            throw new InvalidOperationException($"{typeof(T).Name} is registered after its engine started: an engine's services are registered once, by its host's setup.");
        if (!_byType.TryAdd(typeof(T), service))
            throw new InvalidOperationException($"The engine holds a {typeof(T).Name} already.");
        _inOrder.Add(service);
        return service;
    }

    /// <summary>The engine's <typeparamref name="T"/>; a service its host did not register is an error that names it.</summary>
    public T Get<T>() where T : class =>
        _byType.TryGetValue(typeof(T), out var service) ? (T)service
            : throw new InvalidOperationException($"The engine holds no {typeof(T).FullName}: the host registers it at start-up with its engine's setup.");

    internal void Close() => _closed = true;

    /// <summary>Disposes the services that are disposable, the last registered first.</summary>
    internal void Dispose()
    {
        for (var i = _inOrder.Count - 1; i >= 0; i--) (_inOrder[i] as IDisposable)?.Dispose();
    }
}
