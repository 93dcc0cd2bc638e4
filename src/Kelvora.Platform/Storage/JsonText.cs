using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvora.Platform;

/// <summary>JSON files that people read and edit: indented by two spaces, quotes and apostrophes as they are.</summary>
public static class JsonText
{
    private static readonly JsonSerializerOptions Layout = new(JsonSerializerOptions.Default)
    {
        WriteIndented = true,
        IndentSize = 2,
        // A file, not a web page: nothing in it is read as HTML, so nothing needs escaping beyond JSON's own.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The node's text, ending with a new line.</summary>
    public static string Of(JsonNode node) => node.ToJsonString(Layout) + "\n";
}
