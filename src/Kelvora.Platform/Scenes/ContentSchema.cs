/*
 * Turns a set of component types into a JSON Schema by walking their settable members with
 * reflection. Each call makes a fresh Writer, whose Document method writes one definition per
 * component type, then the shared ones, and joins them under "definitions". Component and Record
 * both go through Fields, which asks Value for the JSON form of a member, Meaning for its text and
 * WithDefault for the value a new instance holds. Along the way two collections fill up: the named
 * definitions, which Record also adds to when a field first needs one, and the names that lack a
 * summary. Document looks at the second only when all definitions are made, so it either returns a
 * whole schema or throws.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Kelvora.Platform.Animations;
using Kelvora.Platform.Assets;
using Kelvora.Platform.Core;
using Kelvora.Platform.Storage;

namespace Kelvora.Platform.Scenes;

/// <summary>
/// The JSON Schema of object and scene documents as content writes them, made from a set of
/// component types: every type content may create, each field a document may set with its JSON
/// form, its default (read from a newly made component) and its meaning (the field's summary in the
/// documentation the build writes), and the document's own shape. An editor that reads the schema
/// named by a document's "$schema" checks and completes the document as the loader will read it.
/// </summary>
public static class ContentSchema
{
    /// <summary>
    /// The draft decides more than this string: "definitions" is its keyword for shared parts, and
    /// it ignores anything beside a "$ref", which is why Described wraps references. Changing the
    /// dialect means revisiting both.
    /// </summary>
    public const string Dialect = "http://json-schema.org/draft-07/schema#";

    /// <summary>The schema as its file holds it.</summary>
    /// <exception cref="InvalidOperationException">A type or field has no summary, or the documentation is missing.</exception>
    public static string Text(ComponentTypes types) => JsonText.Of(Generate(types));

    /// <inheritdoc cref="Text"/>
    public static JsonObject Generate(ComponentTypes types) => new Writer(types).Document();

    /// <summary>
    /// Serves one Document call. Definitions pile up in it and are then handed to the finished
    /// document, and a JsonNode can have only one parent, so a record definition kept from a first
    /// run could not be placed in a second document.
    /// </summary>
    private sealed class Writer(ComponentTypes componentTypes)
    {
        /// <summary>
        /// Keys carry a prefix, such as "component.Button" or "record.Button", so a component and a
        /// record of the same name stay apart. Ordinal sorting makes the order of the output
        /// independent of the order in which records are come upon.
        /// </summary>
        private readonly SortedDictionary<string, JsonObject> _definitions = new(StringComparer.Ordinal);
        /// <summary>
        /// Collected instead of thrown at the first gap, so that one run names every type and field
        /// that still needs a summary.
        /// </summary>
        private readonly SortedSet<string> _undocumented = new(StringComparer.Ordinal);

        /// <summary>
        /// The check for missing summaries has to follow the Component calls, because those are
        /// what fill _undocumented, directly and through the records they reach.
        /// </summary>
        public JsonObject Document()
        {
            var types = componentTypes.ContentTypes();
            foreach (var type in types) _definitions["component." + type.Name] = Component(type);
            _definitions["component"] = Dispatch(types);
            _definitions["object"] = Object();
            _definitions["binding"] = Binding(types);
            if (_undocumented.Count > 0)
                throw new InvalidOperationException("these have no summary to describe them with: " + string.Join(", ", _undocumented));

            // Copied only once nothing can add a record any more. From here on the nodes belong to
            // this object.
            var definitions = new JsonObject();
            foreach (var (name, definition) in _definitions) definitions[name] = definition;
            // As "additionalProperties" is false, "$schema" must be listed among the properties,
            // or a document that names its schema would be marked wrong for doing so.
            return new JsonObject
            {
                ["$schema"] = Dialect,
                ["title"] = "Corvelle object and scene document",
                ["description"] = "A product's objects (objects/<name>.json, one root named after the file) or a scene it carries (scenes/<name>.json).",
                ["type"] = "object",
                ["properties"] = new JsonObject
                {
                    ["$schema"] = Described("Where this schema is, for editors; the loader needs nothing from it.", new JsonObject { ["type"] = "string" }),
                    ["objects"] = Described("The document's root objects.", new JsonObject { ["type"] = "array", ["items"] = Ref("object") }),
                },
                ["required"] = new JsonArray("objects"),
                ["additionalProperties"] = false,
                ["definitions"] = definitions,
            };
        }

        /// <summary>
        /// Written by hand to match the property names that SceneBuilder.BuildObject switches on. A
        /// property added there needs an entry here too, since "additionalProperties" refuses the
        /// rest. "children" refers back to this same definition, which gives the nesting any depth,
        /// and the default name is the one BuildObject falls back to.
        /// </summary>
        private JsonObject Object() => new()
        {
            ["description"] = "An object of the hierarchy: its place relative to its parent, its components and its children.",
            ["type"] = "object",
            ["properties"] = new JsonObject
            {
                ["name"] = Described("The object's name; references and bindings find an object by the path of names from a root, e.g. \"/Book/page_1/Model\".", new JsonObject { ["type"] = "string", ["default"] = "GameObject" }),
                ["active"] = Described("Whether the object and everything under it take part in the scene.", new JsonObject { ["type"] = "boolean", ["default"] = true }),
                ["layer"] = Described("The layer a camera's culling mask picks objects by, 0 to 31.", new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = 31, ["default"] = 0 }),
                ["position"] = Described("Position relative to the parent, in metres; on a page, y points out of the page and z to its top edge.", WithDefault(Plain(typeof(Vector3)), Vector3.Zero)),
                ["rotation"] = Described("Rotation relative to the parent.", WithDefault(Plain(typeof(Quaternion)), Quaternion.Identity)),
                ["scale"] = Described("Scale relative to the parent.", WithDefault(Plain(typeof(Vector3)), Vector3.One)),
                ["components"] = Described("The object's components, each naming its type and setting its fields.", new JsonObject { ["type"] = "array", ["items"] = Ref("component") }),
                ["children"] = Described("The objects under this one.", new JsonObject { ["type"] = "array", ["items"] = Ref("object") }),
            },
            ["additionalProperties"] = false,
        };

        /// <summary>Picks the component's own definition by its "type", so an editor offers that type's fields.</summary>
        private static JsonObject Dispatch(IReadOnlyList<Type> types)
        {
            // The "required" inside "if" matters: "properties" holds for an absent property, so
            // without it an entry lacking "type" would match every case and be checked against all
            // types at once. With it, {"type": "Button"} selects Button's definition alone.
            var cases = new JsonArray();
            foreach (var type in types)
                cases.Add(new JsonObject
                {
                    ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["const"] = type.Name } }, ["required"] = new JsonArray("type") },
                    ["then"] = Ref("component." + type.Name),
                });
            // No "additionalProperties" here: it would see just the "type" property beside it and
            // refuse every field. The definition chosen by "then" closes the object instead. An
            // unknown type matches no case, so the enum on "type" is what refuses it.
            return new JsonObject
            {
                ["description"] = "A component: its \"type\" and the fields it sets.",
                ["type"] = "object",
                ["properties"] = new JsonObject { ["type"] = TypeName(types, "The component's type.") },
                ["required"] = new JsonArray("type"),
                ["allOf"] = cases,
            };
        }

        /// <summary>
        /// The four keys are those SceneBuilder.ReadBinding looks up. "args" says nothing about its
        /// items because their types depend on the parameters of the operation called, which are
        /// matched when the scene is built.
        /// </summary>
        private static JsonObject Binding(IReadOnlyList<Type> types) => new()
        {
            ["description"] = "A call a control makes when used: an operation of a component on an object of the document, with fixed arguments.",
            ["type"] = "object",
            ["properties"] = new JsonObject
            {
                ["target"] = Described("The path of the object whose component is called, e.g. \"/Book/page_1\".", new JsonObject { ["type"] = "string" }),
                ["component"] = TypeName(types, "The type of the target's component to call; left out, the first of its components that has the operation."),
                ["operation"] = Described("The name of the public operation to call.", new JsonObject { ["type"] = "string" }),
                ["args"] = Described("Fixed arguments, one for each of the operation's parameters: text, numbers, truth values or object paths.", new JsonObject { ["type"] = "array" }),
            },
            ["additionalProperties"] = false,
        };

        /// <summary>
        /// Makes new nodes on each call, as the list is needed in two definitions and a node cannot
        /// sit in both.
        /// </summary>
        private static JsonObject TypeName(IReadOnlyList<Type> types, string meaning) =>
            Described(meaning, new JsonObject { ["enum"] = new JsonArray([.. types.Select(t => (JsonNode)t.Name)]) });

        /// <summary>
        /// Creates a real instance to read the defaults from, so a content component needs a public
        /// parameterless constructor that works before the component is on any object. "type" is
        /// listed again because "additionalProperties" would otherwise refuse it.
        /// </summary>
        private JsonObject Component(Type type)
        {
            var made = Activator.CreateInstance(type)!;
            // Looked up on the base type because Fields skips members declared there. It is spelt
            // Core.Component since, in an expression, the bare name would mean this class's
            // Component method.
            var enabled = typeof(Component).GetProperty(nameof(Core.Component.Enabled))!;
            var properties = new JsonObject
            {
                ["type"] = new JsonObject { ["const"] = type.Name },
                ["enabled"] = Described(Meaning(enabled), new JsonObject { ["type"] = "boolean", ["default"] = true }),
            };
            Fields(type, made, properties);
            return Described(Meaning(type), new JsonObject { ["type"] = "object", ["properties"] = properties, ["additionalProperties"] = false });
        }

        /// <summary>The fields a document may set on <paramref name="made"/>'s type, with their defaults.</summary>
        private void Fields(Type type, object made, JsonObject properties)
        {
            foreach (var (name, member) in SceneValues.MembersOf(type))
            {
                // The base's switch is the document's "enabled", above.
                if (member.Info.DeclaringType == typeof(Component)) continue;
                // A field with no document form is left out, and the closed object then refuses
                // it. This comes before Meaning, so such a field needs no summary.
                if (Value(member.Type, member.AllowsNull) is not { } schema) continue;
                // Described runs first because it returns a new object: by then a "$ref" is
                // wrapped, and the default lands beside the "allOf", where it is not ignored.
                properties[name] = WithDefault(Described(Meaning(member.Info), schema), member.Get(made), member.Type);
            }
        }

        /// <summary>What a document may write for a field of <paramref name="type"/>; null when it can write nothing.</summary>
        private JsonObject? Value(Type type, bool allowsNull)
        {
            // An int? takes the form of int; whether null may be written is decided by allowsNull
            // alone, at the end.
            type = Nullable.GetUnderlyingType(type) ?? type;
            // In the list case, "is var element" always matches and only names the element type.
            // If the element has no form, the list has none either, and the whole field drops out.
            // Nested lists and records come back through here by recursion.
            JsonObject? schema = SceneValues.FormOf(type) switch
            {
                SceneValueForm.Asset => Asset(type),
                SceneValueForm.Plain => Plain(type),
                SceneValueForm.Reference => new JsonObject
                {
                    ["type"] = "string",
                    ["description"] = type == typeof(GameObject) || type == typeof(Transform)
                        ? "The path of an object in this document."
                        : $"The path of an object in this document that has {Article(type.Name)} {type.Name}.",
                },
                SceneValueForm.Bindings => new JsonObject { ["type"] = "array", ["items"] = Ref("binding") },
                SceneValueForm.List => SceneValues.ElementOf(type) is var element && Value(element!, SceneValues.ElementAllowsNull(element!)) is { } items
                    ? new JsonObject { ["type"] = "array", ["items"] = items }
                    : null,
                SceneValueForm.Record => Ref(Record(type)),
                _ => null,
            };
            // A missing form stays missing even when null is allowed; otherwise the schema would
            // offer a field that accepts nothing but null.
            return schema is null || !allowsNull ? schema : OrNull(schema);
        }

        /// <summary>
        /// Goes by the first letter in upper case, not by sound: "Image" gets "an", "Button" gets
        /// "a".
        /// </summary>
        private static string Article(string noun) => "AEIOU".Contains(noun[0]) ? "an" : "a";

        /// <summary>
        /// Uses the shortest of three ways to let null in. The first two change the schema they are
        /// given, so it must not be in use elsewhere.
        /// </summary>
        private static JsonObject OrNull(JsonObject schema)
        {
            // A bare type can simply name null as well: "string" becomes ["string", "null"].
            // Schemas with further keywords go on to the cases below.
            if (schema["type"] is JsonValue kind && schema.Count <= 2 && schema.All(p => p.Key is "type" or "description"))
            {
                schema["type"] = new JsonArray(kind.GetValue<string>(), "null");
                return schema;
            }
            // A form that is already a pure choice, such as a colour, gets one more alternative
            // instead of a second "anyOf" around it.
            if (schema.Count == 1 && schema["anyOf"] is JsonArray choices)
            {
                choices.Add(new JsonObject { ["type"] = "null" });
                return schema;
            }
            // Wrapping keeps keywords such as "enum" or "$ref" on the first alternative; an enum
            // beside the type would still refuse null. The form's own description stays inside
            // with it.
            return new JsonObject { ["anyOf"] = new JsonArray(schema, new JsonObject { ["type"] = "null" }) };
        }

        private JsonObject Asset(Type type)
        {
            var named = new JsonObject { ["type"] = "string", ["description"] = AssetLoaders.Describe(type) };
            // A clip may also be written out where it is used.
            return type == typeof(AnimationClip) ? new JsonObject { ["anyOf"] = new JsonArray(named, Ref(Record(type))) } : named;
        }

        /// <summary>A plain data record's definition, made once; returns its name.</summary>
        private string Record(Type type)
        {
            // Returns the key into _definitions, ready for Ref.
            var name = "record." + type.Name;
            if (_definitions.ContainsKey(name)) return name;
            var properties = new JsonObject();
            var definition = Described(Meaning(type), new JsonObject { ["type"] = "object", ["properties"] = properties, ["additionalProperties"] = false });
            // Registered before its fields are read, so a record that contains itself ends: for a
            // Node with a list of Node, the inner call finds "record.Node" and returns at once.
            // The fields still arrive, because Described moves the properties object into the
            // definition without copying it.
            _definitions[name] = definition;
            Fields(type, Activator.CreateInstance(type)!, properties);
            return name;
        }

        /// <summary>
        /// Each type that SceneValues.FormOf reports as Plain needs a case here; one without a case
        /// ends the whole generation with the exception at the bottom.
        /// </summary>
        private static JsonObject Plain(Type type)
        {
            if (type == typeof(string)) return new JsonObject { ["type"] = "string" };
            if (type == typeof(bool)) return new JsonObject { ["type"] = "boolean" };
            // "integer" has no size in JSON Schema, so the bounds are what refuse 2147483648 for
            // an int.
            if (type == typeof(int)) return new JsonObject { ["type"] = "integer", ["minimum"] = int.MinValue, ["maximum"] = int.MaxValue };
            if (type == typeof(long)) return new JsonObject { ["type"] = "integer", ["minimum"] = long.MinValue, ["maximum"] = long.MaxValue };
            if (type == typeof(float) || type == typeof(double)) return new JsonObject { ["type"] = "number" };
            if (type.IsEnum)
            {
                // By name, or by number as older documents write them.
                var names = Enum.GetNames(type).Select(n => (JsonNode)n);
                // Each member's value must fit an int, or the conversion throws. An enum of Off
                // and On gives ["Off", "On", 0, 1].
                var numbers = Enum.GetValues(type).Cast<object>().Select(v => (JsonNode)Convert.ToInt32(v, CultureInfo.InvariantCulture));
                return new JsonObject { ["enum"] = new JsonArray([.. names, .. numbers]) };
            }
            if (type == typeof(Vector2)) return Numbers(2, 2, "[x, y]");
            if (type == typeof(Vector3)) return Numbers(3, 3, "[x, y, z]");
            if (type == typeof(Vector4)) return Numbers(4, 4, "[x, y, z, w]");
            if (type == typeof(Quaternion)) return Numbers(3, 4, "Euler angles in degrees [x, y, z], or a quaternion [x, y, z, w]");
            if (type == typeof(Color))
            {
                // A schema pattern has no ignore-case switch, so each letter is spelt in both
                // cases. Other characters go into the pattern unescaped, so a colour name must not
                // contain one that is special in a regular expression.
                var names = string.Join("|", Color.Names.Keys.Order(StringComparer.Ordinal).Select(AnyCase));
                // A schema pattern may match anywhere in the text, hence the anchors, and the
                // outer parentheses make both of them apply to each alternative. The doubled
                // braces are the interpolated string's way to write {6} and {8}.
                return new JsonObject
                {
                    ["anyOf"] = new JsonArray(
                        new JsonObject
                        {
                            ["type"] = "string",
                            ["pattern"] = $@"^\s*(#([0-9A-Fa-f]{{6}}|[0-9A-Fa-f]{{8}})|{names})\s*$",
                            ["description"] = $"\"#RRGGBB\", \"#RRGGBBAA\" or a name: {string.Join(", ", Color.Names.Keys.Order(StringComparer.Ordinal))}.",
                        },
                        Numbers(3, 4, "[red, green, blue] or [red, green, blue, alpha], each 0 to 1")),
                };
            }
            throw new ArgumentException($"{type.Name} is not a plain value type", nameof(type));
        }

        /// <summary>
        /// "red" becomes "[rR][eE][dD]".
        /// </summary>
        private static string AnyCase(string name) =>
            string.Concat(name.Select(c => char.IsAsciiLetter(c) ? $"[{char.ToLowerInvariant(c)}{char.ToUpperInvariant(c)}]" : c.ToString()));

        /// <summary>
        /// The form text goes in as the description, where Described later finds it and puts it
        /// after the field's meaning.
        /// </summary>
        private static JsonObject Numbers(int fewest, int most, string form) => new()
        {
            ["type"] = "array",
            ["description"] = form,
            ["items"] = new JsonObject { ["type"] = "number" },
            ["minItems"] = fewest,
            ["maxItems"] = most,
        };

        /// <summary>
        /// Takes the full key, prefix included, which must be in _definitions by the time Document
        /// copies them.
        /// </summary>
        private static JsonObject Ref(string definition) => new() { ["$ref"] = "#/definitions/" + definition };

        /// <summary>
        /// Puts the meaning first. A "$ref" takes no neighbours in this dialect, so a described
        /// reference is wrapped; a form the schema already describes ("[x, y, z]") follows the meaning.
        /// </summary>
        private static JsonObject Described(string meaning, JsonObject schema)
        {
            if (schema.ContainsKey("$ref")) schema = new JsonObject { ["allOf"] = new JsonArray(schema) };
            var form = schema.TryGetPropertyValue("description", out var d) ? d!.GetValue<string>() : null;
            // "The size." with the form "[x, y, z]" reads "The size. [x, y, z]." An empty meaning
            // leaves a leading space, but then Document throws and the text is not used.
            var described = new JsonObject { ["description"] = form is null ? meaning : $"{meaning} {Capitalised(form)}" };
            // Runs over a copy of the list because the loop removes entries. Each value has to
            // leave its old parent before it can join the new one, so the schema passed in is
            // emptied and callers must go on with the result.
            foreach (var (key, value) in schema.ToList())
            {
                if (key == "description") continue;
                schema.Remove(key);
                described[key] = value;
            }
            return described;
        }

        private static string Capitalised(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..] + (text.EndsWith('.') ? "" : ".");

        /// <summary>
        /// Notes a missing summary and carries on with empty text. Members are named by their
        /// declaring type, so a field that several components inherit is reported once.
        /// </summary>
        private string Meaning(System.Reflection.MemberInfo member)
        {
            var summary = XmlDocs.Summary(member);
            if (!string.IsNullOrEmpty(summary)) return summary;
            _undocumented.Add(member is Type t ? t.Name : $"{member.DeclaringType!.Name}.{member.Name}");
            return "";
        }

        private static JsonObject WithDefault(JsonObject schema, object? value, Type? type = null)
        {
            // No "default" key and a default of null are different results: the key is left out
            // when Default returns false, but written as JSON null when the value is null. The
            // declared type is passed for fields because lists and records are told apart by it.
            if (Default(value, type ?? value?.GetType() ?? typeof(object), out var node)) schema["default"] = node;
            return schema;
        }

        /// <summary>A default as a document writes it; false for a value a document cannot write.</summary>
        private static bool Default(object? value, Type type, out JsonNode? node)
        {
            node = null;
            if (value is null) return true;
            type = Nullable.GetUnderlyingType(type) ?? type;
            switch (value)
            {
                case string or bool or int or long:
                    node = JsonValue.Create(value);
                    return true;
                case float f:
                    // Through Number, so 0.1f is written as 0.1 and not as 0.10000000149011612.
                    node = Number(f);
                    return true;
                case double d:
                    node = JsonValue.Create(d);
                    return true;
                case Enum e:
                    // A value without a name of its own, such as an unnamed combination of flags,
                    // is written as its number.
                    node = Enum.IsDefined(e.GetType(), e) ? e.ToString() : Convert.ToInt32(e, CultureInfo.InvariantCulture);
                    return true;
                case Vector2 v:
                    node = new JsonArray(Number(v.X), Number(v.Y));
                    return true;
                case Vector3 v:
                    node = new JsonArray(Number(v.X), Number(v.Y), Number(v.Z));
                    return true;
                case Vector4 v:
                    node = new JsonArray(Number(v.X), Number(v.Y), Number(v.Z), Number(v.W));
                    return true;
                case Quaternion q:
                    // No rotation is written in the shorter Euler form; any other is given as its
                    // four quaternion parts.
                    node = q == Quaternion.Identity ? new JsonArray(0, 0, 0) : new JsonArray(Number(q.X), Number(q.Y), Number(q.Z), Number(q.W));
                    // A rotation of length zero is the "not yet worked out" of run-time state; no document writes it.
                    return q.LengthSquared() > 0;
                case Color c:
                    node = ColourText(c) is { } text ? text : new JsonArray(Number(c.r), Number(c.g), Number(c.b), Number(c.a));
                    return true;
                case ControlEvent bindings:
                    node = new JsonArray();
                    // Only an event without bindings has a default, the empty list. Listeners
                    // added in code are not looked at.
                    return bindings.Bindings.Count == 0;
            }
            // Values not caught by their run-time type above are sorted by the form of their
            // declared type.
            switch (SceneValues.FormOf(type))
            {
                case SceneValueForm.List:
                    var items = new JsonArray();
                    foreach (var item in (System.Collections.IEnumerable)value)
                    {
                        // One item that cannot be written voids the whole list, since a shortened
                        // list would be a false default. The same goes for a record's fields
                        // below.
                        if (!Default(item, SceneValues.ElementOf(type)!, out var itemNode)) return false;
                        items.Add(itemNode);
                    }
                    node = items;
                    return true;
                case SceneValueForm.Record:
                    var fields = new JsonObject();
                    foreach (var (name, member) in SceneValues.MembersOf(type))
                    {
                        // A field that documents cannot set is passed over, so it does not cost
                        // the record its default.
                        if (SceneValues.FormOf(member.Type) == SceneValueForm.Unsupported) continue;
                        if (!Default(member.Get(value), member.Type, out var fieldNode)) return false;
                        fields[name] = fieldNode;
                    }
                    node = fields;
                    return true;
                default:
                    // An asset already set, or a value no document writes.
                    return false;
            }
        }

        /// <summary>A float as its shortest text reads, not as the nearest double prints.</summary>
        private static JsonNode Number(float value) => JsonValue.Create(double.Parse(value.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));

        /// <summary>"#RRGGBB" or "#RRGGBBAA" when the colour's parts are whole steps of 1/255; otherwise null.</summary>
        private static string? ColourText(Color c)
        {
            var parts = new[] { c.r, c.g, c.b, c.a }.Select(v => v * 255f).ToArray();
            // The tolerance absorbs float rounding. A part of 0.2 gives 51 and passes; 0.5 gives
            // 127.5, so the colour is written as a list of numbers, as is one with a part below 0
            // or above 1.
            if (parts.Any(p => p < 0 || p > 255 || Math.Abs(p - MathF.Round(p)) > 1e-3f)) return null;
            var bytes = parts.Select(p => (int)MathF.Round(p)).ToArray();
            var text = $"#{bytes[0]:X2}{bytes[1]:X2}{bytes[2]:X2}";
            // Full alpha is left off: opaque red is "#FF0000", and with alpha 0.2 it is
            // "#FF000033".
            return bytes[3] == 255 ? text : text + $"{bytes[3]:X2}";
        }
    }
}
