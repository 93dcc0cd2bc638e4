using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvora.Platform.Storage;

/// <summary>
/// JSON files that people read and edit: indented by two spaces, quotes and apostrophes as they are,
/// and, as a person writes them, a list of plain values (a position, a list of titles) on one line,
/// and so a short object of plain values (a component and its fields).
/// </summary>
public static class JsonText
{
    private const string Indent = "  ";

    /// <summary>The longest line a short object is kept on, its indent included.</summary>
    private const int LineWidth = 120;

    private static readonly JsonSerializerOptions Value = MakeValue();

    private static JsonSerializerOptions MakeValue()
    {
        var value = new JsonSerializerOptions(JsonSerializerOptions.Default)
        {
            // A file, not a web page: nothing in it is read as HTML, so nothing needs escaping beyond JSON's own.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        // Every thread writes with it: fixed before anyone does.
        value.MakeReadOnly();
        return value;
    }

    /// <summary>The node's text, ending with a new line.</summary>
    public static string Of(JsonNode node)
    {
        var text = new StringBuilder();
        Write(text, node, "");
        return text.Append('\n').ToString();
    }

    private static void Write(StringBuilder text, JsonNode? node, string indent)
    {
        switch (node)
        {
            case JsonObject { Count: 0 }:
                text.Append("{}");
                break;
            case JsonObject obj when obj.All(p => IsPlain(p.Value)) && OneLine(obj) is var line && indent.Length + line.Length <= LineWidth:
                text.Append(line);
                break;
            case JsonObject obj:
                text.Append("{\n");
                var first = true;
                foreach (var (key, value) in obj)
                {
                    if (!first) text.Append(",\n");
                    first = false;
                    text.Append(indent).Append(Indent).Append(JsonSerializer.Serialize(key, Value)).Append(": ");
                    Write(text, value, indent + Indent);
                }
                text.Append('\n').Append(indent).Append('}');
                break;
            case JsonArray list when list.All(item => item is null or JsonValue):
                text.Append(Values(list));
                break;
            case JsonArray list:
                text.Append("[\n");
                for (var i = 0; i < list.Count; i++)
                {
                    if (i > 0) text.Append(",\n");
                    text.Append(indent).Append(Indent);
                    Write(text, list[i], indent + Indent);
                }
                text.Append('\n').Append(indent).Append(']');
                break;
            default:
                text.Append(node?.ToJsonString(Value) ?? "null");
                break;
        }
    }

    /// <summary>A value, or a list of values: what a one-line object may hold.</summary>
    private static bool IsPlain(JsonNode? node) => node is null or JsonValue || node is JsonArray list && list.All(item => item is null or JsonValue);

    private static string Values(JsonArray list) => "[" + string.Join(", ", list.Select(item => item?.ToJsonString(Value) ?? "null")) + "]";

    private static string OneLine(JsonObject obj) =>
        "{ " + string.Join(", ", obj.Select(p => JsonSerializer.Serialize(p.Key, Value) + ": " + (p.Value is JsonArray list ? Values(list) : p.Value?.ToJsonString(Value) ?? "null"))) + " }";
}
