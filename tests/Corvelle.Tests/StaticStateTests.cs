/*
 * Scans the static fields of the program's assemblies by reflection and fails if one could still
 * change after it is set, listing every offender in one message. The test walks types and then
 * their fields, passes over constants and the names in Allowed, and hands the value of each
 * remaining read-only field to Changeable. That method descends through the object graph until it
 * finds something replaceable, and gives the path to it as the reason. Allowed is checked both
 * ways, so an entry that no longer matches a field fails the test too.
 */
using System.CodeDom.Compiler;
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kelvora;
using Kelvora.Platform.Core;

namespace Corvelle.Tests;

/// <summary>
/// What a run holds belongs to its engine (<see cref="EngineServices"/>): nothing the program's
/// assemblies keep in a static field may change once it is set.
/// </summary>
public class StaticStateTests
{
    /// <summary>
    /// One type stands for each assembly; an assembly without an entry here is not scanned.
    /// </summary>
    private static readonly Assembly[] Program =
    [
        typeof(Engine).Assembly, typeof(KelvoraSystem).Assembly, typeof(Kelvora.Vision.VisionTracker).Assembly,
        typeof(Kelvora.Media.OpenCvVideoDecoders).Assembly, typeof(Cli.CommandLine).Assembly, typeof(ContentServer.ContentServer).Assembly,
        typeof(Kelvora.Files.RegularFile).Assembly,
    ];

    /// <summary>The static fields that may change, each with the reason it holds nothing of a run.</summary>
    private static readonly Dictionary<string, string> Allowed = new()
    {
        ["Kelvora.Platform.Core.Engine.CurrentEngine"] = "the entry point of every engine's services: which engine each flow of execution runs",
        ["Kelvora.Platform.Core.Lifecycle.Overrides"] = "a memo of which frame calls a component type overrides, as reflection tells it",
        ["Kelvora.Platform.Scenes.SceneValues.Members"] = "a memo of the fields and properties a type offers to scene files, as reflection tells it",
        ["Kelvora.Platform.Scenes.XmlDocs.Files"] = "a memo of the documentation file shipped beside each assembly",
    };

    /// <summary>
    /// DeclaredOnly reports a field once, under the type that declares it, which is also the name
    /// Allowed must use.
    /// </summary>
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    /// <summary>
    /// GetFields does not return the private fields of base types, so Changeable climbs the base
    /// chain itself and asks each level only for its own.
    /// </summary>
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [Fact]
    public void No_static_field_of_the_program_holds_state_that_changes()
    {
        var problems = new List<string>();
        var allowedSeen = new HashSet<string>();
        foreach (var type in Program.SelectMany(a => a.GetTypes()))
        {
            // The compiler's own (lambda caches) and generators' (regular expressions) hold no state of ours.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.IsDefined(typeof(GeneratedCodeAttribute))) continue;
            foreach (var field in type.GetFields(Statics))
            {
                var name = $"{type.FullName}.{field.Name}";
                if (field.IsLiteral) continue;
                if (Allowed.ContainsKey(name))
                {
                    allowedSeen.Add(name);
                    continue;
                }
                // The order matters: a field of an open generic type has no single value to read,
                // so that case must be caught before GetValue is called.
                if (!field.IsInitOnly) problems.Add($"{name} can be set");
                else if (type.ContainsGenericParameters) problems.Add($"{name} is a static of a generic type; keep it in the engine's services");
                else if (Changeable(field.GetValue(null), new HashSet<object>(ReferenceEqualityComparer.Instance)) is { } why) problems.Add($"{name}: {why}");
            }
        }
        Assert.True(problems.Count == 0, "Static state that can change (keep it in the engine's services, or make it immutable):\n" + string.Join("\n", problems));
        // Both sides are sorted because neither collection promises an order.
        Assert.Equal(Allowed.Keys.Order(), allowedSeen.Order());
    }

    /// <summary>Why a value can change, or null when it cannot.</summary>
    private static string? Changeable(object? value, HashSet<object> seen)
    {
        if (value is null) return null;
        var type = value.GetType();
        // These end the descent: values that cannot be altered, and a bare object, which has no
        // fields and so serves only as a lock or a marker.
        if (type.IsPrimitive || type.IsEnum || value is string or decimal or DateTime or DateTimeOffset or TimeSpan or Guid or MemberInfo or Regex
            || type == typeof(object) || IsSearchValues(type))
            return null;
        // An array is refused whatever its length or item type, because read-only protects the
        // reference and not the slots.
        if (type.IsArray) return $"an array ({type.Name}), whose items can be replaced";
        if (value is JsonSerializerOptions options) return options.IsReadOnly ? null : "JSON options that are not made read-only";
        // An object met before gives null, which ends cycles; its first visit reports any problem.
        // Structs are left out because each read boxes a new copy that would never match by
        // reference.
        if (!type.IsValueType && !seen.Add(value)) return null;
        // A delegate is as fixed as its target: null for a static method, or a closure object
        // whose captured variables are walked as fields.
        if (value is Delegate callback) return Changeable(callback.Target, seen);
        if (type.Namespace is "System.Collections.Frozen" or "System.Collections.Immutable")
        {
            // The collection itself is fixed but its items may not be: a frozen dictionary of
            // lists is refused through the value inside its key-value pair.
            foreach (var item in (IEnumerable)value)
                if (Changeable(item, seen) is { } why) return $"an item of {type.Name}: {why}";
            return null;
        }
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(Fields))
            {
                // A struct read from a read-only field is a copy: only what it refers to can change.
                if (!type.IsValueType && !field.IsInitOnly) return $"{type.Name}.{field.Name} can be set";
                if (Changeable(field.GetValue(value), seen) is { } why) return $"{type.Name}.{field.Name}: {why}";
            }
        return null;
    }

    private static bool IsSearchValues(Type type)
    {
        // The concrete search-value types derive from the generic SearchValues, so the base chain
        // is compared with its open definition.
        for (var t = type; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(System.Buffers.SearchValues<>)) return true;
        return false;
    }
}
