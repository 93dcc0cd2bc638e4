using System.Collections.Concurrent;
using System.Reflection;

namespace Kelvora.Platform;

/// <summary>
/// The component types that scene files and bundles may name. Nothing else can be created from
/// data: an unknown name is an error, never a type lookup by reflection.
/// </summary>
public static class ComponentRegistry
{
    private static readonly ConcurrentDictionary<string, Type> Types = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, bool> AllowedInContent = new();

    static ComponentRegistry() => RegisterAssembly(typeof(Component).Assembly);

    /// <summary>Registers a type under its class name. <paramref name="allowInContent"/> lets downloaded bundles create it.</summary>
    public static void Register(Type type, bool allowInContent = true)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        Types[type.Name] = type;
        AllowedInContent[type] = allowInContent;
    }

    /// <summary>Registers every public concrete component type of an assembly.</summary>
    public static void RegisterAssembly(Assembly assembly, bool allowInContent = true)
    {
        foreach (var type in assembly.GetExportedTypes())
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition)
                Register(type, allowInContent && type.GetCustomAttribute<NotInContentAttribute>() is null);
    }

    public static Type? Find(string name, bool forContent) =>
        Types.TryGetValue(name, out var type) && (!forContent || AllowedInContent.GetValueOrDefault(type)) ? type : null;

    /// <summary>The types downloaded content may create, in name order.</summary>
    public static IReadOnlyList<Type> ContentTypes() =>
        Types.Where(t => AllowedInContent.GetValueOrDefault(t.Value)).OrderBy(t => t.Key, StringComparer.Ordinal).Select(t => t.Value).ToList();
}

/// <summary>Marks a component type that downloaded content may not create (app services, not page content).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class NotInContentAttribute : Attribute;
