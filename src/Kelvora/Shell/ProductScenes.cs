namespace Kelvora.Shell;

/// <summary>
/// Which scene a product opens in. A product whose title ends in the word "demo" ("corvel demo",
/// or "demo" alone) is a demonstration: it opens the Demo scene and has no product video.
/// </summary>
public static class ProductScenes
{
    public const string ARScene = "ARScene";
    public const string DemoScene = "Demo";

    public static bool IsDemo(string title) =>
        title.Split(' ', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() == "demo";

    public static string SceneFor(string title) => IsDemo(title) ? DemoScene : ARScene;
}
