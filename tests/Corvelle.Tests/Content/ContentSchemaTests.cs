using System.Text.Json;
using Corvelle.Content;
using Kelvora;
using Kelvora.Platform.Effects;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.Scenes;

namespace Corvelle.Tests.Content;

/// <summary>
/// The content schema is made from the component registry, and it reads documents as the loader
/// does: every shipped object and scene file names it and passes it, and what the loader refuses
/// for a value's form or type the schema refuses too.
/// </summary>
public sealed class ContentSchemaTests
{
    [Fact]
    public void The_committed_schema_is_the_one_the_registry_makes()
    {
        var committed = File.ReadAllText(SchemaValidator.SchemaPath);
        // The message says how to mend it, rather than printing two 100 KB texts.
        Assert.True(committed == SchemaFile.Text(),
            "docs/content.schema.json differs from the component registry: run `corvelle content schema -o docs/content.schema.json` and commit it.");
    }

    public static TheoryData<string> ShippedDocuments()
    {
        var content = Path.Combine(RepoFolder.Root, "content");
        var files = Directory.GetDirectories(content)
            .SelectMany(product => new[] { "objects", "scenes" }.Select(kind => Path.Combine(product, kind)))
            .Where(Directory.Exists)
            .SelectMany(folder => Directory.GetFiles(folder, "*.json"))
            .Concat(Directory.GetFiles(Path.Combine(content, "interactive"), "*.json", SearchOption.AllDirectories));
        var data = new TheoryData<string>();
        foreach (var file in files.Order(StringComparer.Ordinal)) data.Add(Path.GetRelativePath(RepoFolder.Root, file));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedDocuments))]
    public void A_shipped_document_names_the_schema_and_passes_it(string file)
    {
        var path = Path.Combine(RepoFolder.Root, file);
        var json = File.ReadAllText(path);
        using (var document = JsonDocument.Parse(json))
        {
            var named = document.RootElement.GetProperty("$schema").GetString()!;
            Assert.Equal(SchemaValidator.SchemaPath, Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, named)));
        }
        Assert.Empty(SchemaValidator.Problems(json));
    }

    /// <summary>Documents the loader accepts or refuses (for a value's form or type), and which it does.</summary>
    public static TheoryData<string, bool> Verdicts() => new()
    {
        { """{ "$schema": "../../../docs/content.schema.json", "objects": [ { "name": "Page" } ] }""", true },
        { """{ "$schema": 5, "objects": [] }""", false },
        { """{ "objects": [], "title": "A book" }""", false },
        { """{ "object": [] }""", false },
        { """{ "objects": [ { "name": "Page", "layer": "5" } ] }""", false },
        { """{ "objects": [ { "name": "Page", "layer": 32 } ] }""", false },
        { """{ "objects": [ { "name": "Page", "visible": true } ] }""", false },
        { """{ "objects": [ { "name": "Page", "position": [0, 0] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "rotation": [0, 0, 0, 1], "scale": [2, 2, 2] } ] }""", true },
        { """{ "objects": [ { "name": "Page", "children": { "name": "Model" } } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "Rocket" } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "ARSceneManager" } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "primitive": "Cube" } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "MeshRenderer", "primitive": "Sphere", "enabled": false } ] } ] }""", true },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "MeshRenderer", "primitive": 2 } ] } ] }""", true },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "MeshRenderer", "primitive": "sphere" } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "MeshRenderer", "primitive": 9 } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "MeshRenderer", "colour": "#FFFFFF" } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "MeshRenderer", "material": { "color": "Orange", "unlit": true } } ] } ] }""", true },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "MeshRenderer", "material": { "colour": "red" } } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "MeshRenderer", "material": "red" } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "MeshRenderer", "model": 3 } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "Image", "color": "#1F3A33EB" } ] } ] }""", true },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "Image", "color": [1, 0.5, 0] } ] } ] }""", true },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "Image", "color": "#12 456" } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "Image", "color": "mauve" } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "Image", "color": [1, 0] } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "Image", "color": null } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "Text", "text": 7 } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "Text", "text": "Hello", "fontSize": "big" } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "Canvas", "sortingOrder": 1.5 } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "Canvas", "sortingOrder": 3000000000 } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "AudioSource", "volume": 0.5, "clip": null } ] } ] }""", true },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "AudioSource" }, { "type": "PlayAudioOnTracked", "audioSource": "/Page" } ] } ] }""", true },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "PlayAudioOnTracked", "audioSource": 1 } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "EnableDisableObjects", "targetObject": "/Page" } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "EnableDisableObjects", "targetObject": ["/Page", null] } ] } ] }""", true },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "ParticleSystem", "bursts": [ { "time": 0.5, "count": 20 } ] } ] } ] }""", true },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "ParticleSystem", "bursts": [ { "time": 0.5, "size": 20 } ] } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "Animation", "clip": { "loop": true, "keys": [ { "time": 0, "rotation": [0, 90, 0] }, { "time": 1, "scale": null } ] } } ] } ] }""", true },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "Animation", "clip": { "keys": [ { "time": 0, "turn": 90 } ] } } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "Button", "onClick": [ { "target": "/Page", "component": "Button", "operation": "Press", "args": [] } ] } ] } ] }""", true },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "Button", "onClick": [ { "target": "/Page", "operation": "Press", "arguments": [] } ] } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "Button", "onClick": [ { "target": "/Page", "component": "Rocket", "operation": "Press" } ] } ] } ] }""", false },
        { """{ "objects": [ { "name": "Page", "components": [ { "type": "Button", "onClick": { "target": "/Page" } } ] } ] }""", false },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void The_schema_accepts_and_refuses_what_the_loader_does(string json, bool loaderAccepts)
    {
        // The check a bundle's documents pass: content types only, every value read.
        using var document = JsonDocument.Parse(json);
        var context = new SceneBuildContext("doc", KelvoraSystem.Types, isContent: true, strict: true);
        var loaderProblem = Record.Exception(() => SceneCheck.Check(document.RootElement, context, readAssets: true));
        Assert.Equal(loaderAccepts, loaderProblem is null);

        var schemaProblems = SchemaValidator.Problems(json);
        Assert.True(loaderAccepts == (schemaProblems.Count == 0),
            loaderAccepts ? "the schema refuses: " + string.Join("; ", schemaProblems) : "the schema accepts what the loader refuses: " + loaderProblem!.Message);
    }

    [Fact]
    public void Every_field_of_a_content_type_is_described_with_its_default()
    {
        using var schema = JsonDocument.Parse(SchemaFile.Text());
        var definitions = schema.RootElement.GetProperty("definitions");
        foreach (var type in KelvoraSystem.Types.ContentTypes())
        {
            var properties = definitions.GetProperty("component." + type.Name).GetProperty("properties");
            foreach (var field in properties.EnumerateObject().Where(p => p.Name != "type"))
                Assert.False(string.IsNullOrWhiteSpace(field.Value.GetProperty("description").GetString()), $"{type.Name}.{field.Name}");
        }
        var spin = definitions.GetProperty("component.SpinObject").GetProperty("properties");
        Assert.Equal(10, spin.GetProperty("speed").GetProperty("default").GetDouble());
        Assert.Equal("Degrees per second about each chosen axis.", spin.GetProperty("speed").GetProperty("description").GetString());
        var particles = definitions.GetProperty("component.ParticleSystem").GetProperty("properties");
        // A float's default as it was written in the code, not as the nearest double prints.
        Assert.Equal("0.1", particles.GetProperty("startSize").GetProperty("default").GetRawText());
        Assert.Equal("\"#FFFFFF\"", particles.GetProperty("startColor").GetProperty("default").GetRawText());
    }
}
