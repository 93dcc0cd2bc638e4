using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.UI;

namespace Kelvora.TrackedPages;

/// <summary>
/// The panels the AR scene provides for pages that arrive in a product's downloaded content. A
/// bundle's references reach only objects inside the bundle, so a page handler whose view is left
/// unset finds the scene's view by its well-known name when it starts. The names are fixed here,
/// not taken from the bundle, so content can reach no other scene object this way.
/// </summary>
public static class SceneViews
{
    public const string VoicePanel = "VoicePanel";
    public const string VideoPanel = "VideoPanel";
    public const string ScanOverlay = "ScanOverlay";

    /// <summary>The view on the scene object named <paramref name="name"/>, or null after one line naming the handler's field.</summary>
    public static UIView? Find(string name, Component handler, string field)
    {
        var view = GameObject.Find(name)?.GetComponent<UIView>();
        if (view is null)
            Log.Error($"{handler.GetType().Name} on '{handler.Name}': {field} is not set and the scene has no view named '{name}'; the page goes on without it");
        return view;
    }
}
