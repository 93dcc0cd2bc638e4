using System.Text.Json.Nodes;

namespace Corvelle.Content;

/// <summary>
/// The object file a new book starts from: one object per page, found by the page's target, with a
/// placeholder model standing on the page and the page's name in a label while the page is in
/// view. Authors replace the model and add their own content from there.
/// </summary>
internal static class StarterObjects
{
    /// <summary>Where the placeholder model is among a product's assets.</summary>
    public const string PlaceholderModel = "models/placeholder.glb";

    /// <summary>The printed width the placeholder model is sized for (A4); it is scaled to the book's.</summary>
    private const double ModelPageWidth = 0.21;

    /// <param name="schema">The schema's path relative to the object file.</param>
    public static JsonObject Document(string title, IReadOnlyList<string> pages, double widthMetres, string schema) => new()
    {
        ["$schema"] = schema,
        ["objects"] = new JsonArray(new JsonObject
        {
            ["name"] = title,
            ["children"] = new JsonArray([.. pages.Select(p => Page(p, Math.Round(widthMetres / ModelPageWidth, 3)))]),
        }),
    };

    private static JsonNode Page(string page, double scale) => new JsonObject
    {
        ["name"] = page,
        ["components"] = new JsonArray(
            new JsonObject { ["type"] = "TrackableBehaviour", ["trackableName"] = page },
            // Its found and lost steps show and hide everything under the page; the scanning prompt comes back when no page is in view.
            new JsonObject { ["type"] = "ScanOverlay", ["isShowOnTrackingLost"] = true },
            new JsonObject { ["type"] = "ARStabilise" }),
        ["children"] = new JsonArray(
            new JsonObject
            {
                ["name"] = "Content",
                // Turned to face a reader who holds the page upright, as the sample products' content is.
                ["rotation"] = new JsonArray(0, 180, 0),
                ["children"] = new JsonArray(
                    new JsonObject
                    {
                        ["name"] = "Model",
                        ["scale"] = new JsonArray(scale, scale, scale),
                        ["components"] = new JsonArray(new JsonObject { ["type"] = "MeshRenderer", ["model"] = PlaceholderModel }),
                    },
                    new JsonObject
                    {
                        ["name"] = "Key Light",
                        ["rotation"] = new JsonArray(50, 150, 0),
                        ["components"] = new JsonArray(new JsonObject { ["type"] = "Light", ["lightType"] = "Directional", ["intensity"] = 0.85, ["color"] = "#FFF4E0" }),
                    }),
            },
            Label(page)),
    };

    /// <summary>The page's name on a strip under the window's top bar.</summary>
    private static JsonObject Label(string page) => new()
    {
        ["name"] = "Label",
        ["components"] = new JsonArray(
            new JsonObject { ["type"] = "Canvas", ["sortingOrder"] = 2 },
            Rect([0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0])),
        ["children"] = new JsonArray(new JsonObject
        {
            ["name"] = "Strip",
            ["components"] = new JsonArray(
                Rect([0, 0], [1, 0], [0.5, 0], [0, 104], [-160, 44]),
                new JsonObject { ["type"] = "Image", ["color"] = "#1F3A33D9", ["cornerRadius"] = 14, ["raycastTarget"] = false }),
            ["children"] = new JsonArray(new JsonObject
            {
                ["name"] = "Name",
                ["components"] = new JsonArray(
                    Rect([0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0]),
                    new JsonObject { ["type"] = "Text", ["text"] = page, ["fontSize"] = 20, ["bold"] = true, ["color"] = "#F6F0E3", ["alignment"] = "MiddleCenter" }),
            }),
        }),
    };

    private static JsonObject Rect(double[] anchorMin, double[] anchorMax, double[] pivot, double[] position, double[] size) => new()
    {
        ["type"] = "RectTransform",
        ["anchorMin"] = Numbers(anchorMin),
        ["anchorMax"] = Numbers(anchorMax),
        ["pivot"] = Numbers(pivot),
        ["anchoredPosition"] = Numbers(position),
        ["sizeDelta"] = Numbers(size),
    };

    private static JsonArray Numbers(double[] values) => new([.. values.Select(v => (JsonNode)v)]);
}
