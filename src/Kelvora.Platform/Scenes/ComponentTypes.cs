using System.Collections.Frozen;
using System.Reflection;
using Kelvora.Platform.Core;

namespace Kelvora.Platform.Scenes;

/// <summary>
/// The component types that scene files and bundles may name. Nothing else can be created from
/// data: an unknown name is an error, never a type lookup by reflection. A set never changes once
/// made; <see cref="With(Type, bool)"/> gives a new one. Each engine holds the set its host started
/// it with, and the author's tools, which run no engine, pass theirs to the check.
/// </summary>
public sealed class ComponentTypes
{
    private readonly FrozenDictionary<string, (Type Type, bool InContent)> _byName;

    private ComponentTypes(FrozenDictionary<string, (Type, bool)> byName) => _byName = byName;

    /// <summary>The engine layer's own component types.</summary>
    public static ComponentTypes Platform { get; } = new ComponentTypes(FrozenDictionary<string, (Type, bool)>.Empty).With(typeof(Component).Assembly);

    /// <summary>These types and <paramref name="type"/> under its class name. <paramref name="allowInContent"/> lets downloaded bundles create it.</summary>
    public ComponentTypes With(Type type, bool allowInContent = true)
    {
        Check(type);
        var byName = new Dictionary<string, (Type, bool)>(_byName, StringComparer.Ordinal) { [type.Name] = (type, allowInContent) };
        return new ComponentTypes(byName.ToFrozenDictionary(StringComparer.Ordinal));
    }

    /// <summary>These types and every public concrete component type of an assembly; a type marked <see cref="NotInContentAttribute"/> is for the app's own scenes only.</summary>
    public ComponentTypes With(Assembly assembly, bool allowInContent = true)
    {
        var byName = new Dictionary<string, (Type, bool)>(_byName, StringComparer.Ordinal);
        foreach (var type in assembly.GetExportedTypes())
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition)
                byName[type.Name] = (type, allowInContent && type.GetCustomAttribute<NotInContentAttribute>() is null);
        return new ComponentTypes(byName.ToFrozenDictionary(StringComparer.Ordinal));
    }

    public Type? Find(string name, bool forContent) =>
        _byName.TryGetValue(name, out var entry) && (!forContent || entry.InContent) ? entry.Type : null;

    /// <summary>The types downloaded content may create, in name order.</summary>
    public IReadOnlyList<Type> ContentTypes() =>
        _byName.Where(e => e.Value.InContent).OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Value.Type).ToList();

    private static void Check(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
    }
}

/// <summary>Marks a component type that downloaded content may not create (app services, not page content).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class NotInContentAttribute : Attribute;
