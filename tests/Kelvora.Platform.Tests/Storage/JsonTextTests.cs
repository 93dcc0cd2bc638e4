/*
 * Feeds compact JSON through JsonText.Of and checks both the exact layout and that parsing the
 * result gives an equal document.
 */
using System.Text.Json.Nodes;
using Kelvora.Platform.Storage;

namespace Kelvora.Platform.Tests.Storage;

/// <summary>Files authors edit are written as a person lays JSON out, and read back as the same document.</summary>
public sealed class JsonTextTests
{
    /// <summary>
    /// The cases fix the layout: a short object stays on one line, an overlong one is split by
    /// member, and an array holding objects is split while one of plain values, or an empty one, is
    /// not. The blank line closing each expected text makes it end in one newline.
    /// </summary>
    [Theory]
    [InlineData("""{"products":["harbour tales","Tom's \"Garden\"","back\\slash","é\u2028"]}""", """
        { "products": ["harbour tales", "Tom's \"Garden\"", "back\\slash", "é\u2028"] }

        """)]
    [InlineData("""{"name":"Model","scale":[1,1,1],"components":[{"type":"MeshRenderer","model":"models/placeholder.glb"}],"children":[],"extra":{}}""", """
        {
          "name": "Model",
          "scale": [1, 1, 1],
          "components": [
            { "type": "MeshRenderer", "model": "models/placeholder.glb" }
          ],
          "children": [],
          "extra": {}
        }

        """)]
    [InlineData("""{"description":"A line long enough that the object it is in goes past the width of a line that a person reads at once.","kind":null}""", """
        {
          "description": "A line long enough that the object it is in goes past the width of a line that a person reads at once.",
          "kind": null
        }

        """)]
    [InlineData("""[[1,2],[{"a":[true,false,null]}],3.25]""", """
        [
          [1, 2],
          [
            { "a": [true, false, null] }
          ],
          3.25
        ]

        """)]
    public void A_document_is_laid_out_as_a_person_writes_it_and_reads_back_the_same(string json, string expected)
    {
        var node = JsonNode.Parse(json)!;

        var text = JsonText.Of(node);

        Assert.Equal(expected, text);
        Assert.True(JsonNode.DeepEquals(node, JsonNode.Parse(text)));
    }
}
