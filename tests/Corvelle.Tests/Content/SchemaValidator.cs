using System.Text.Json;
using Json.Schema;

namespace Corvelle.Tests.Content;

/// <summary>The committed content schema, read by a JSON Schema library as an editor reads it.</summary>
internal static class SchemaValidator
{
    public static string SchemaPath { get; } = Path.Combine(RepoFolder.Root, "docs", "content.schema.json");

    private static readonly Lazy<JsonSchema> Schema = new(() =>
        JsonSchema.FromText(File.ReadAllText(SchemaPath), baseUri: new Uri(SchemaPath)));

    /// <summary>The problems the schema finds in a document, as "location: message" lines; empty when it passes.</summary>
    public static List<string> Problems(string json)
    {
        using var document = JsonDocument.Parse(json);
        var result = Schema.Value.Evaluate(document.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.List });
        if (result.IsValid) return [];
        var problems = (result.Details ?? [])
            .Where(d => d.Errors is { Count: > 0 })
            .SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Value}"))
            .ToList();
        return problems.Count > 0 ? problems : ["invalid"];
    }
}
