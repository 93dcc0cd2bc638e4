using System.Collections;
using System.Numerics;
using System.Text.Json;
using Kelvora.Platform.Assets;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;

namespace Kelvora.Platform.Scenes;

/// <summary>A scene file or bundle document could not be turned into objects.</summary>
public sealed class SceneDataException(string message) : Exception(message);

/// <summary>Reads the value of an asset-typed field (textures, sounds, models); see <see cref="AssetLoaders"/>.</summary>
public delegate object? SceneValueConverter(JsonElement value, SceneBuildContext context);

/// <summary>Where a document comes from, for error lines and for resolving its asset names.</summary>
public sealed class SceneBuildContext
{
    public SceneBuildContext(string source, ComponentTypes types, bool isContent, bool strict, Func<string, string?>? resolveAsset = null)
    {
        Source = source;
        Types = types;
        IsContent = isContent;
        Strict = strict;
        ResolveAsset = resolveAsset ?? (_ => null);
    }

    /// <summary>The file or bundle name, as error lines show it.</summary>
    public string Source { get; }

    /// <summary>The component types the document may name.</summary>
    public ComponentTypes Types { get; }

    /// <summary>Downloaded content: only content component types may be created.</summary>
    public bool IsContent { get; }

    /// <summary>
    /// A missing or malformed asset refuses the document (bundles, the author's tools); otherwise it
    /// is one error line and a placeholder (the app's own scene files).
    /// </summary>
    public bool Strict { get; }

    /// <summary>Maps an asset name used in the document to a readable file path, or null when the document has no such asset.</summary>
    public Func<string, string?> ResolveAsset { get; }

    /// <summary>The path of the object being read, for error lines.</summary>
    public string CurrentPath { get; internal set; } = "/";

    /// <summary>The models read and pictures counted for this document, shared by the documents of one bundle.</summary>
    public AssetCache Reads { get; init; } = new();
}

/// <summary>
/// Builds objects from the scene-file format:
/// <code>
/// { "objects": [ { "name": "Canvas", "active": true, "layer": 5,
///     "position": [0,0,0], "rotation": [0,0,0] (Euler degrees, or x,y,z,w), "scale": [1,1,1],
///     "components": [ { "type": "Button", "enabled": true, "interactable": true,
///                       "onClick": [ { "target": "/Menu", "component": "SeriesName",
///                                      "operation": "SetSeriesName", "args": ["corvel"] } ] } ],
///     "children": [ ... ] } ] }
/// </code>
/// Fields typed as an object, transform or component take a path ("/Canvas/Menu") inside the same
/// document. The document is checked first (<see cref="SceneCheck"/>), so a wrong type, field,
/// value or path builds nothing; the hierarchy is then built detached, on the main thread.
/// </summary>
public static class SceneBuilder
{
    /// <summary>Builds the root objects of a document; none of their components has run yet.</summary>
    public static List<GameObject> Build(JsonElement document, SceneBuildContext context)
    {
        SceneCheck.Check(document, context, readAssets: false);
        var session = new Session(context);
        foreach (var objectEntry in document.GetProperty("objects").EnumerateArray())
            session.Roots.Add(BuildObject(objectEntry, null, "", session));

        // References can point anywhere in the document, so they are set once every object exists.
        foreach (var resolve in session.Pending) resolve();
        return session.Roots;
    }

    /// <summary>Parses text as JSON, reporting a syntax error with the source name.</summary>
    public static JsonDocument Parse(string json, string source)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SceneDataException($"{source}: not valid JSON ({e.Message})");
        }
    }

    /// <summary>One document being built: its roots and the reference assignments still to make.</summary>
    private sealed class Session(SceneBuildContext context)
    {
        public SceneBuildContext Context { get; } = context;
        public List<GameObject> Roots { get; } = new();
        public List<Action> Pending { get; } = new();
    }

    private static GameObject BuildObject(JsonElement objectEntry, GameObject? parent, string parentPath, Session session)
    {
        var context = session.Context;
        var name = objectEntry.TryGetProperty("name", out var n) ? n.GetString()! : "GameObject";
        var path = parentPath + "/" + name;
        context.CurrentPath = path;
        var o = new GameObject(name, scene: null);
        if (parent is not null) o.Transform.SetParent(parent.Transform, keepWorldPose: false);

        foreach (var p in objectEntry.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                case "components":
                case "children":
                    break;
                case "active": o.SetActive(p.Value.GetBoolean()); break;
                case "layer": o.Layer = p.Value.GetInt32(); break;
                case "position": o.Transform.LocalPosition = (Vector3)ReadValue(p.Value, typeof(Vector3), session, path)!; break;
                case "rotation": o.Transform.LocalRotation = (Quaternion)ReadValue(p.Value, typeof(Quaternion), session, path)!; break;
                case "scale": o.Transform.LocalScale = (Vector3)ReadValue(p.Value, typeof(Vector3), session, path)!; break;
                default: throw new SceneDataException($"{context.Source}: {path}: unknown object property '{p.Name}'.");
            }
        }

        if (objectEntry.TryGetProperty("components", out var components))
            foreach (var c in components.EnumerateArray())
                BuildComponent(o, c, path, session);

        if (objectEntry.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray())
                BuildObject(child, o, path, session);
        return o;
    }

    private static void BuildComponent(GameObject o, JsonElement entry, string path, Session session)
    {
        var context = session.Context;
        var typeName = entry.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        var type = context.Types.Find(typeName, context.IsContent)
            ?? throw new SceneDataException($"{context.Source}: {path}: unknown component type '{typeName}'.");
        var component = o.AddComponent(type);
        foreach (var p in entry.EnumerateObject())
        {
            if (p.Name == "type") continue;
            if (p.Name == "enabled")
            {
                component.Enabled = p.Value.GetBoolean();
                continue;
            }
            var member = SceneValues.FindMember(type, p.Name)
                ?? throw new SceneDataException($"{context.Source}: {path}: {typeName} has no field '{p.Name}'.");
            var fieldPath = $"{path}.{typeName}.{p.Name}";
            var value = ReadValue(p.Value, member.Type, session, fieldPath, v => member.Set(component, v));
            member.Set(component, value);
        }
    }

    /// <summary>
    /// Converts one JSON value to <paramref name="type"/>. References are filled in later through
    /// <paramref name="assignLater"/>; until then the value is null.
    /// </summary>
    private static object? ReadValue(JsonElement v, Type type, Session session, string where, Action<object?>? assignLater = null)
    {
        var context = session.Context;
        try
        {
            return ReadValueCore(v, type, session, session.Context, where, assignLater);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException or OverflowException or ArgumentException or KeyNotFoundException or IndexOutOfRangeException)
        {
            throw new SceneDataException($"{context.Source}: {where}: cannot read {SceneValues.Describe(v)} as {type.Name} ({e.Message})");
        }
    }

    /// <param name="session">The document being built; null for a binding's argument, which can be neither a reference nor a binding.</param>
    private static object? ReadValueCore(JsonElement v, Type type, Session? session, SceneBuildContext context, string where, Action<object?>? assignLater)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null) type = nullable;

        if (AssetLoaders.For(type) is { } loader) return loader(v, context);

        if (SceneValues.IsPlain(type)) return SceneValues.ReadPlain(v, type);
        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            var refPath = v.GetString()!;
            if (assignLater is null || session is null) throw new SceneDataException($"{context.Source}: {where}: a reference cannot appear here.");
            session.Pending.Add(() => assignLater(ResolveReference(session.Roots, refPath, type, context, where)));
            return null;
        }
        if (type == typeof(ControlEvent))
        {
            var ev = new ControlEvent();
            if (session is null) throw new SceneDataException($"{context.Source}: {where}: a binding cannot appear here.");
            foreach (var b in v.EnumerateArray())
            {
                var entry = b;
                session.Pending.Add(() => ev.AddBinding(ReadBinding(entry, session.Roots, context, where)));
            }
            return ev;
        }
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var array = Array.CreateInstance(elementType, v.GetArrayLength());
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                var index = i++;
                array.SetValue(ReadValueCore(item, elementType, session, context, $"{where}[{index}]", x => array.SetValue(x, index)), index);
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                var index = i++;
                list.Add(ReadValueCore(item, elementType, session, context, $"{where}[{index}]", x => list[index] = x));
            }
            return list;
        }
        if (v.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            // A plain data record declared by a component: set its public fields the same way.
            var record = Activator.CreateInstance(type)!;
            foreach (var p in v.EnumerateObject())
            {
                var member = SceneValues.FindMember(type, p.Name) ?? throw new SceneDataException($"{context.Source}: {where}: {type.Name} has no field '{p.Name}'.");
                var box = record;
                member.Set(record, ReadValueCore(p.Value, member.Type, session, context, $"{where}.{p.Name}", x => member.Set(box, x)));
            }
            return record;
        }
        throw new SceneDataException($"{context.Source}: {where}: fields of type {type.Name} cannot be set from a scene.");
    }

    private static object? ResolveReference(IReadOnlyList<GameObject> roots, string refPath, Type type, SceneBuildContext context, string where)
    {
        var target = FindInRoots(roots, refPath)
            ?? throw new SceneDataException($"{context.Source}: {where}: no object at path '{refPath}'.");
        if (type == typeof(GameObject)) return target;
        if (type == typeof(Transform)) return target.Transform;
        return target.GetComponent(type)
            ?? throw new SceneDataException($"{context.Source}: {where}: the object at '{refPath}' has no {type.Name}.");
    }

    internal static GameObject? FindInRoots(IReadOnlyList<GameObject> roots, string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        var root = roots.FirstOrDefault(r => r.Name == parts[0]);
        if (root is null || parts.Length == 1) return root;
        return root.Transform.Find(parts[1])?.GameObject;
    }

    private static ControlBinding ReadBinding(JsonElement entry, IReadOnlyList<GameObject> roots, SceneBuildContext context, string where)
    {
        string Text(string key) => entry.TryGetProperty(key, out var x) && x.ValueKind == JsonValueKind.String ? x.GetString()! : "";
        var targetPath = Text("target");
        var operation = Text("operation");
        var componentName = Text("component");
        var args = entry.TryGetProperty("args", out var a) ? a.EnumerateArray().ToArray() : [];

        var targetObject = FindInRoots(roots, targetPath)
            ?? throw new SceneDataException($"{context.Source}: {where}: no object at path '{targetPath}'.");
        IEnumerable<Component> candidates = targetObject.Components;
        if (componentName.Length > 0)
        {
            var type = context.Types.Find(componentName, context.IsContent)
                ?? throw new SceneDataException($"{context.Source}: {where}: unknown component type '{componentName}'.");
            candidates = candidates.Where(type.IsInstanceOfType);
        }
        foreach (var component in candidates)
        {
            foreach (var method in ControlBinding.Candidates(component.GetType(), operation, args.Length))
            {
                var parameters = method.GetParameters();
                var values = new object?[args.Length];
                var ok = true;
                for (var i = 0; i < args.Length && ok; i++)
                {
                    try
                    {
                        var pt = parameters[i].ParameterType;
                        values[i] = pt == typeof(GameObject) || pt == typeof(Transform) || typeof(Component).IsAssignableFrom(pt)
                            ? ResolveReference(roots, args[i].GetString()!, pt, context, where)
                            : ReadValueCore(args[i], pt, null, new SceneBuildContext(where, context.Types, isContent: true, strict: true), where, null);
                    }
                    catch (Exception e) when (e is InvalidOperationException or FormatException or SceneDataException)
                    {
                        ok = false;
                    }
                }
                if (ok) return new ControlBinding(component, operation, method, values);
            }
        }
        // A binding to an operation that does not exist is reported, but does not stop the scene.
        var fallback = componentName.Length > 0 ? candidates.FirstOrDefault() : targetObject.Components.FirstOrDefault();
        Log.Error($"{context.Source}: {where}: '{targetPath}' has no operation '{operation}' taking {args.Length} argument(s).");
        return new ControlBinding(fallback, operation, null, new object?[args.Length]);
    }
}
