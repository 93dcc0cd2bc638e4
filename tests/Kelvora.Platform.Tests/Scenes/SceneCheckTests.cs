/*
 * Feeds scene documents to SceneCheck and to the loader behind LoadScene and requires the same
 * verdict from both. The tables pair a JSON fragment or a whole document with the start of the
 * expected error. Document wraps a fragment into an object named Box, and AssertRefused runs both
 * readers and compares their messages. These differ only in the name in front: the check uses the
 * name it was given, the loader the full path of the file. The last test shows that fitting values
 * load without an error.
 */
using System.Text.Json;
using Kelvora.Platform.Audio;
using Kelvora.Platform.Core;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.UI;

namespace Kelvora.Platform.Tests.Scenes;

/// <summary>A value that does not fit its field's type and range is one error line naming its path, in the check and in the builder alike.</summary>
public class SceneCheckTests
{
    /// <summary>One object "Box" with the given JSON properties; the error line that must follow the document's name.</summary>
    public static TheoryData<string, string> WrongValues() => new()
    {
        { "\"components\": [ { \"type\": \"MeshRenderer\", \"primitive\": 42 } ]", "/Box.MeshRenderer.primitive: cannot read 42 as PrimitiveType (expected one of" },
        { "\"components\": [ { \"type\": \"MeshRenderer\", \"primitive\": \"Blob\" } ]", "/Box.MeshRenderer.primitive: cannot read \"Blob\" as PrimitiveType" },
        { "\"components\": [ { \"type\": \"AudioSource\", \"volume\": 1e309 } ]", "/Box.AudioSource.volume: cannot read 1e309 as Single (the number is not finite)" },
        { "\"components\": [ { \"type\": \"AudioSource\", \"volume\": null } ]", "/Box.AudioSource.volume: cannot read null as Single (the field needs a value)" },
        { "\"components\": [ { \"type\": \"AudioSource\", \"volume\": \"loud\" } ]", "/Box.AudioSource.volume: cannot read \"loud\" as Single (expected a number)" },
        { "\"components\": [ { \"type\": \"Image\", \"color\": null } ]", "/Box.Image.color: cannot read null as Color (the field needs a value)" },
        { "\"components\": [ { \"type\": \"Image\", \"color\": [1, 0] } ]", "/Box.Image.color: cannot read a list as Color (expected 3 or 4 numbers, not 2)" },
        { "\"components\": [ { \"type\": \"Image\", \"enabled\": 1 } ]", "/Box.Image.enabled: cannot read 1 as Boolean (expected true or false)" },
        { "\"components\": [ { \"type\": \"Text\", \"text\": 5 } ]", "/Box.Text.text: cannot read 5 as String (expected text)" },
        { "\"components\": [ { \"type\": \"BoxCollider\", \"size\": [1, 2, 3e39] } ]", "/Box.BoxCollider.size: cannot read a list as Vector3 (the number is too large)" },
        { "\"components\": { \"type\": \"Image\" }", "/Box.components: cannot read an object as a list." },
        { "\"position\": [1, 2]", "/Box.position: cannot read a list as Vector3 (expected 3 numbers, not 2)" },
        { "\"rotation\": [0, 0, 0, 0]", "/Box.rotation: cannot read a list as Quaternion (a rotation of length zero)" },
        { "\"layer\": 40", "/Box.layer: cannot read 40 as a layer (expected 0 to 31)." },
        { "\"active\": \"yes\"", "/Box.active: cannot read \"yes\" as Boolean (expected true or false)" },
    };

    /// <summary>Whole documents whose own shape or bindings are wrong, and the error line after the document's name.</summary>
    public static TheoryData<string, string> WrongDocuments() => new()
    {
        { """{ "objects": [], "title": "A book" }""", "unknown document property 'title'." },
        { """{ "$schema": 5, "objects": [] }""", "$schema: cannot read 5 as String (expected text)" },
        { """{ "objects": [ { "name": "Box", "components": [ { "type": "Button", "onClick": [ { "target": "/Box", "operaton": "Press" } ] } ] } ] }""",
          "/Box.Button.onClick: a binding has no property 'operaton' (it has target, component, operation and args)." },
        { """{ "objects": [ { "name": "Box", "components": [ { "type": "Image", "color": "#12 456" } ] } ] }""",
          "/Box.Image.color: cannot read \"#12 456\" as Color (expected #RRGGBB or #RRGGBBAA)" },
    };

    /// <summary>
    /// The misspelt operaton and the space inside the colour are the mistakes under test, so
    /// correcting them in the table would break its cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongDocuments))]
    public void A_document_of_the_wrong_shape_is_refused_by_the_check_and_the_builder(string json, string expected) =>
        AssertRefused(json, expected);

    /// <summary>Names that are not text.</summary>
    public static TheoryData<string> WrongNames() => new() { "42", "[1]", "{}", "null", "true" };

    /// <summary>
    /// The fragment lands after the name, so it must be one or more complete properties without a
    /// comma at either end. The doubled dollar sign keeps single braces as JSON and lets only
    /// double braces insert a value.
    /// </summary>
    private static string Document(string properties) => $$"""{ "objects": [ { "name": "Box", {{properties}} } ] }""";

    /// <summary>
    /// An expected text may stop early, as the one listing the primitive types does, because only
    /// the start of the message is compared. Among the numbers, 3e39 is finite as a double but
    /// beyond a float, hence too large; 1e309 is beyond both, hence not finite.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongValues))]
    public void A_wrong_value_is_refused_by_the_check_and_the_builder(string properties, string expected) =>
        AssertRefused(Document(properties), expected);

    /// <summary>
    /// With no usable name the object's path is just a slash. The message repeats simple values as
    /// written but describes a list or an object in words: 42 gives "cannot read 42", and [1] gives
    /// "cannot read a list".
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongNames))]
    public void A_name_that_is_not_text_is_refused(string name) =>
        AssertRefused($$"""{ "objects": [ { "name": {{name}} } ] }""", $"/: cannot read {(name is "[1]" ? "a list" : name is "{}" ? "an object" : name)} as the object's name (expected text).");

    /// <summary>
    /// The check throws at a problem, while the loader catches it, logs it and returns false, so
    /// the two are tested in different ways. A rule added to only one of them fails here.
    /// </summary>
    private static void AssertRefused(string json, string expected)
    {
        // The text must be well-formed JSON, or the test ends here with a parser error. A number
        // such as 1e309 gets through, since the document keeps it as text until it is read as a
        // value.
        using var document = JsonDocument.Parse(json);
        var problem = Assert.Throws<SceneDataException>(() => SceneCheck.Check(document.RootElement, new SceneBuildContext("doc", TestHost.Setup.Types, isContent: true, strict: true), readAssets: true));
        Assert.StartsWith("doc: " + expected, problem.Message);

        using var t = new TestHost();
        t.WriteScene("Bad", json);
        Assert.False(t.Host.LoadScene("Bad"));
        // Single also requires that the loader stops at one error line for each bad document.
        Assert.StartsWith(Path.Combine(t.Assets, "Scenes", "Bad.json") + ": " + expected, Assert.Single(t.Log.Errors));
        // Nothing half built may remain: Box must be absent even where its name and other
        // properties were fine.
        Assert.Empty(t.Engine.ActiveScene.RootObjects);
    }

    [Fact]
    public void Values_that_fit_pass_and_build_as_written()
    {
        using var t = new TestHost();
        // "$schema" is for editors; the loader reads past it.
        t.WriteScene("Good", """
            { "$schema": "../../docs/content.schema.json",
              "objects": [ { "name": "Box", "layer": 31, "rotation": [0, 90, 0], "components": [ { "type": "MeshRenderer", "primitive": "Sphere" },
                { "type": "AudioSource", "volume": 0.25 }, { "type": "Image", "color": "#FF000080", "sprite": null } ] } ] }
            """);
        // The schema path points nowhere in the test's folder, so the load also shows that it is
        // not followed.
        Assert.True(t.Host.LoadScene("Good"));
        var box = GameObject.Find("Box")!;
        // The highest layer allowed; the table of wrong values has 40 refused.
        Assert.Equal(31, box.Layer);
        Assert.Equal(PrimitiveType.Sphere, box.GetComponent<MeshRenderer>()!.primitive);
        Assert.Equal(0.25f, box.GetComponent<AudioSource>()!.volume);
        // The alpha byte 80 is 128 of 255; the other channels are full or zero and so exact.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), box.GetComponent<Image>()!.color);
        // This covers the null sprite as well: a field that refers to an asset may be null, while
        // a colour or a number may not.
        Assert.Empty(t.Log.Errors);
    }
}
