using System.Reflection;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;

namespace Kelvora.Platform.Scenes;

/// <summary>
/// One control binding from a scene: call <see cref="Operation"/> on <see cref="Target"/> with fixed
/// arguments. Resolved when the scene loads; a missing operation is reported then and on each call.
/// </summary>
public sealed class ControlBinding
{
    internal ControlBinding(Component? target, string operation, MethodInfo? method, object?[] arguments)
    {
        Target = target;
        Operation = operation;
        Method = method;
        Arguments = arguments;
    }

    public Component? Target { get; }

    public string Operation { get; }

    public object?[] Arguments { get; }

    internal MethodInfo? Method { get; }

    public void Invoke()
    {
        if (Target is null || Target.IsDestroyed)
        {
            Log.Error($"Control binding '{Operation}' has no target.");
            return;
        }
        if (Method is null)
        {
            Log.Error($"{Target.GetType().Name} on '{Target.GameObject.Name}' has no operation '{Operation}' taking {Arguments.Length} argument(s).");
            return;
        }
        try
        {
            Method.Invoke(Target, Arguments);
        }
        catch (TargetInvocationException e)
        {
            Lifecycle.Report(Target, Operation, e.InnerException ?? e);
        }
    }

    /// <summary>Public instance operations of that name whose parameters the arguments can fill.</summary>
    internal static IEnumerable<MethodInfo> Candidates(Type type, string operation, int argumentCount) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == operation && m.GetParameters().Length == argumentCount && !m.IsGenericMethod);
}

/// <summary>What a control does when used: the scene's bindings in order, then listeners added in code.</summary>
public sealed class ControlEvent
{
    private readonly List<ControlBinding> _bindings = new();
    private readonly List<Action> _listeners = new();

    public IReadOnlyList<ControlBinding> Bindings => _bindings;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    internal void AddBinding(ControlBinding binding) => _bindings.Add(binding);

    public void Invoke()
    {
        foreach (var b in _bindings.ToArray()) b.Invoke();
        foreach (var l in _listeners.ToArray()) l();
    }
}
