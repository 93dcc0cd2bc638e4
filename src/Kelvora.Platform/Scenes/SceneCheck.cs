/*
 * Validates a parsed scene document in two passes that share one Pass object. Document first walks
 * the object tree, where Object and Component build a Node per object and resolve its component
 * types. Only then does it run Fields over the collected nodes, because Reference and Binding look
 * up paths in the finished tree. Value picks the check for each field by its form and calls itself
 * for list items and record members. Problems leave as a SceneDataException, and Plain and Asset
 * turn the read errors they catch into one.
 */
using System.Text.Json;
using Kelvora.Platform.Animations;
using Kelvora.Platform.Assets;
using Kelvora.Platform.Core;
using Kelvora.Platform.Rendering;

namespace Kelvora.Platform.Scenes;

/// <summary>
/// Checks a document in the scene-file format without building it: its structure, object
/// properties, component types, fields, the type and range of every value, and reference and
/// binding paths. It creates no object or component and logs nothing, so it runs on any thread;
/// the first problem found is thrown as one error line naming the document and the path.
/// </summary>
public static class SceneCheck
{
    /// <param name="readAssets">
    /// For a strict document, also read each named asset as its loader does, so a missing or
    /// malformed one refuses the document now (what the loader gives is dropped). The builder, which
    /// reads them next anyway, leaves this off.
    /// </param>
    public static void Check(JsonElement document, SceneBuildContext context, bool readAssets) =>
        new Pass(context, readAssets && context.Strict).Document(document);

    /// <summary>An object of the document as the check sees it: its place and its component types.</summary>
    private sealed class Node(string name, string path)
    {
        public string Name { get; } = name;
        /// <summary>
        /// Built from the names above it, such as "/Canvas/Menu". Siblings with the same name share
        /// a path, so this suits error lines but does not identify a node.
        /// </summary>
        public string Path { get; } = path;
        /// <summary>
        /// Kept in document order, which decides the child that Find returns when names repeat.
        /// </summary>
        public List<Node> Children { get; } = new();
        /// <summary>
        /// TypeName is the text from the document, kept for error lines. Entry is a view into the
        /// parsed JsonDocument, which must stay undisposed until the second pass has read it.
        /// </summary>
        public List<(Type Type, string TypeName, JsonElement Entry)> Components { get; } = new();
    }

    /// <summary>
    /// Holds the state of a single check. The lists and the vertex total only grow, so each
    /// document needs a new instance.
    /// </summary>
    private sealed class Pass(SceneBuildContext context, bool readAssets)
    {
        private readonly List<Node> _roots = new();
        /// <summary>
        /// Parents come before their children here, since Object adds a node before it walks that
        /// node's properties.
        /// </summary>
        private readonly List<Node> _all = new();
        /// <summary>
        /// Sums over the whole document and stays 0 when assets are not read, so the vertex limit
        /// applies only with readAssets on.
        /// </summary>
        private long _drawnVertices;

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write it after ?? or in a
        /// conditional expression.
        /// </summary>
        private SceneDataException Problem(string where, string what) => new($"{context.Source}: {where}: {what}");

        public void Document(JsonElement document)
        {
            // The kind test must come first, as TryGetProperty throws on anything but a JSON
            // object. An empty "objects" list passes.
            if (document.ValueKind != JsonValueKind.Object || !document.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new SceneDataException($"{context.Source}: the document has no \"objects\" list.");
            foreach (var p in document.EnumerateObject())
            {
                // "$schema" names the schema an editor checks the document against; the loader needs nothing from it.
                if (p.Name == "$schema") Plain(p.Value, typeof(string), "$schema");
                else if (p.Name != "objects") throw new SceneDataException($"{context.Source}: unknown document property '{p.Name}'.");
            }
            foreach (var entry in objects.EnumerateArray()) _roots.Add(Object(entry, ""));
            // References may point anywhere in the document, so fields are checked once every object is known.
            foreach (var node in _all)
                foreach (var (type, typeName, entry) in node.Components) Fields(node, type, typeName, entry);
        }

        private Node Object(JsonElement entry, string parentPath)
        {
            // The object's own name is not known yet, so the error names the parent's path with a
            // slash after it, or just "/" for a root.
            if (entry.ValueKind != JsonValueKind.Object) throw Problem(parentPath + "/", $"an object is written as {{ ... }}, not {SceneValues.Describe(entry)}.");
            // Stands when "name" is absent. A name that is present but not text, null included, is
            // refused.
            var name = "GameObject";
            if (entry.TryGetProperty("name", out var n))
                name = n.ValueKind == JsonValueKind.String ? n.GetString()! : throw Problem(parentPath + "/", $"cannot read {SceneValues.Describe(n)} as the object's name (expected text).");
            // A root "Canvas" gets "" + "/Canvas", and its child "Menu" gets "/Canvas/Menu".
            var node = new Node(name, parentPath + "/" + name);
            _all.Add(node);
            foreach (var p in entry.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name": break;
                    case "active": Plain(p.Value, typeof(bool), node.Path + ".active"); break;
                    case "layer":
                        // Plain returns a boxed int, which the cast unboxes. 0 and 31 pass, -1 and
                        // 32 are refused.
                        if ((int)Plain(p.Value, typeof(int), node.Path + ".layer") is < 0 or > 31)
                            throw Problem(node.Path + ".layer", $"cannot read {p.Value.GetRawText()} as a layer (expected 0 to 31).");
                        break;
                    case "position" or "scale": Plain(p.Value, typeof(System.Numerics.Vector3), $"{node.Path}.{p.Name}"); break;
                    case "rotation": Plain(p.Value, typeof(System.Numerics.Quaternion), node.Path + ".rotation"); break;
                    case "components":
                        // Only the component's type is settled here. Its fields wait for the
                        // second pass.
                        foreach (var c in List(p.Value, node.Path + ".components")) Component(node, c);
                        break;
                    case "children":
                        foreach (var child in List(p.Value, node.Path + ".children")) node.Children.Add(Object(child, node.Path));
                        break;
                    default: throw new SceneDataException($"{context.Source}: {node.Path}: unknown object property '{p.Name}'.");
                }
            }
            return node;
        }

        /// <summary>
        /// The kind is tested at the call, not on first enumeration, so Binding can call this for
        /// the test alone and drop the result.
        /// </summary>
        private JsonElement.ArrayEnumerator List(JsonElement v, string where) =>
            v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw Problem(where, $"cannot read {SceneValues.Describe(v)} as a list.");

        private void Component(Node node, JsonElement entry)
        {
            if (entry.ValueKind != JsonValueKind.Object) throw Problem(node.Path, $"a component is written as {{ \"type\": ... }}, not {SceneValues.Describe(entry)}.");
            // A missing or non-text type becomes "", which leaves the verdict to the lookup below.
            var typeName = entry.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
            var type = context.Types.Find(typeName, context.IsContent)
                ?? throw new SceneDataException($"{context.Source}: {node.Path}: unknown component type '{typeName}'.");
            node.Components.Add((type, typeName, entry));
        }

        private void Fields(Node node, Type type, string typeName, JsonElement entry)
        {
            foreach (var p in entry.EnumerateObject())
            {
                if (p.Name == "type") continue;
                var where = $"{node.Path}.{typeName}.{p.Name}";
                // Handled ahead of the member lookup, so "enabled" is read as a bool whatever
                // members the type has.
                if (p.Name == "enabled")
                {
                    Plain(p.Value, typeof(bool), where);
                    continue;
                }
                var member = SceneValues.FindMember(type, p.Name)
                    ?? throw new SceneDataException($"{context.Source}: {node.Path}: {typeName} has no field '{p.Name}'.");
                // The last argument stays the object's path through all nesting, while the one
                // before it grows with each member and index.
                Value(p.Value, member.Type, member.AllowsNull, where, node.Path);
            }
        }

        private void Value(JsonElement v, Type type, bool allowsNull, string where, string objectPath)
        {
            // Null is settled before the form is chosen, so none of the branches below receives
            // it.
            if (v.ValueKind == JsonValueKind.Null)
            {
                if (allowsNull) return;
                throw Problem(where, $"cannot read null as {(Nullable.GetUnderlyingType(type) ?? type).Name} (the field needs a value).");
            }
            // An int? is checked as an int from here on.
            type = Nullable.GetUnderlyingType(type) ?? type;
            switch (SceneValues.FormOf(type))
            {
                case SceneValueForm.Asset: Asset(v, type, AssetLoaders.For(type)!, where, objectPath); break;
                case SceneValueForm.Plain: Plain(v, type, where); break;
                case SceneValueForm.Reference: Reference(v, type, where); break;
                case SceneValueForm.Bindings:
                    foreach (var binding in List(v, where)) Binding(binding, where);
                    break;
                case SceneValueForm.List:
                    var element = SceneValues.ElementOf(type)!;
                    var i = 0;
                    // The index goes up after use, so the third item of "points" is reported as
                    // "points[2]".
                    foreach (var item in List(v, where)) Value(item, element, SceneValues.ElementAllowsNull(element), $"{where}[{i++}]", objectPath);
                    break;
                // A record not written as an object fails this guard and is refused by the default
                // branch.
                case SceneValueForm.Record when v.ValueKind == JsonValueKind.Object:
                    foreach (var p in v.EnumerateObject())
                    {
                        var member = SceneValues.FindMember(type, p.Name) ?? throw Problem(where, $"{type.Name} has no field '{p.Name}'.");
                        Value(p.Value, member.Type, member.AllowsNull, $"{where}.{p.Name}", objectPath);
                    }
                    break;
                default: throw Problem(where, $"fields of type {type.Name} cannot be set from a scene.");
            }
        }

        private object Plain(JsonElement v, Type type, string where)
        {
            try
            {
                return SceneValues.ReadPlain(v, type);
            }
            catch (FormatException e)
            {
                throw Problem(where, $"cannot read {SceneValues.Describe(v)} as {type.Name} ({e.Message})");
            }
        }

        /// <summary>Assets are named by their file (a clip may also be written out in the document).</summary>
        private void Asset(JsonElement v, Type type, SceneValueConverter loader, string where, string objectPath)
        {
            var inlineClip = type == typeof(AnimationClip) && v.ValueKind == JsonValueKind.Object;
            if (!inlineClip && v.ValueKind != JsonValueKind.String)
                throw Problem(where, $"cannot read {SceneValues.Describe(v)} as {type.Name} (an asset is named by its file, as text)");
            // Without reading, an asset passes on its JSON kind alone, and a missing file goes
            // unnoticed here.
            if (!readAssets) return;
            // Loaders name the object in their error lines.
            context.CurrentPath = objectPath;
            object? value;
            try
            {
                value = loader(v, context);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException or IOException or UnauthorizedAccessException)
            {
                throw Problem(where, $"cannot read {SceneValues.Describe(v)} as {type.Name} ({e.Message})");
            }
            // Every object that shows a model draws all of it: the document's copies are bounded together.
            if (value is ModelAsset { Data: { } model })
            {
                // Counts each use, not each distinct model: one that draws 1,000 vertices and is
                // named by three fields adds 3,000. A total equal to the limit still passes.
                _drawnVertices += model.DrawnVertices;
                if (_drawnVertices > GltfCheck.MaxSceneDrawnVertices)
                    throw Problem(where, $"model '{v.GetString()}' brings the vertices this document's models draw to {_drawnVertices}, more than the limit of {GltfCheck.MaxSceneDrawnVertices}");
            }
        }

        private void Reference(JsonElement v, Type type, string where)
        {
            if (v.ValueKind != JsonValueKind.String) throw Problem(where, $"cannot read {SceneValues.Describe(v)} as {type.Name} (a reference is the path of an object, as text)");
            var path = v.GetString()!;
            var target = Find(path) ?? throw Problem(where, $"no object at path '{path}'.");
            // A GameObject or Transform reference accepts any object found. Other types need a
            // component of that type or one derived from it.
            if (type != typeof(GameObject) && type != typeof(Transform) && !target.Components.Any(c => type.IsAssignableFrom(c.Type)))
                throw Problem(where, $"the object at '{path}' has no {type.Name}.");
        }

        private void Binding(JsonElement entry, string where)
        {
            if (entry.ValueKind != JsonValueKind.Object) throw Problem(where, $"a binding is written as {{ \"target\": ... }}, not {SceneValues.Describe(entry)}.");
            // Gives "" for an absent key, so the caller decides whether the key is required.
            string Text(string key)
            {
                if (!entry.TryGetProperty(key, out var x)) return "";
                return x.ValueKind == JsonValueKind.String ? x.GetString()! : throw Problem(where, $"cannot read {SceneValues.Describe(x)} as a binding's {key} (expected text).");
            }
            foreach (var p in entry.EnumerateObject())
                if (p.Name is not ("target" or "component" or "operation" or "args"))
                    throw Problem(where, $"a binding has no property '{p.Name}' (it has target, component, operation and args).");
            var target = Text("target");
            // Called only to refuse a value that is not text. The operation's name is not looked
            // up.
            Text("operation");
            var component = Text("component");
            if (entry.TryGetProperty("args", out var args)) List(args, where + ".args");
            // An absent target arrives as "", which Find answers with null, so a binding must have
            // one. The component may be left out.
            if (Find(target) is null) throw Problem(where, $"no object at path '{target}'.");
            if (component.Length > 0 && context.Types.Find(component, context.IsContent) is null)
                throw Problem(where, $"unknown component type '{component}'.");
        }

        /// <summary>The object at a path such as "/Canvas/Menu", found as the builder finds it.</summary>
        private Node? Find(string path)
        {
            // Dropping empty parts makes "/Canvas/Menu", "Canvas/Menu" and "Canvas//Menu/" the
            // same path, while "" and "/" leave no parts and find nothing.
            var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            // The first match by exact, case-sensitive name is final. If two roots are called
            // "Canvas" and only the second has "Menu", "/Canvas/Menu" finds nothing.
            var node = _roots.FirstOrDefault(r => r.Name == parts[0]);
            for (var i = 1; i < parts.Length && node is not null; i++)
                node = node.Children.FirstOrDefault(c => c.Name == parts[i]);
            return node;
        }
    }
}
