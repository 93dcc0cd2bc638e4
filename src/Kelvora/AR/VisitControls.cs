using Kelvora.Platform.Core;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.UI;

namespace Kelvora.AR;

/// <summary>
/// Offers the visit's own controls (help, taking a photo, saving the colouring page) only while
/// they apply: once the product's content is in place, and while none of the visit's cards
/// (downloading or opening the content, a failure, no connection) is up.
/// </summary>
[NotInContent]
public sealed class VisitControls : Component
{
    /// <summary>The controls shown and hidden together.</summary>
    public List<GameObject> controls = new();

    /// <summary>The cards that take the controls away while they are up.</summary>
    public List<UIView> cards = new();

    protected override void LateUpdate()
    {
        var usable = ARSceneManager.instance is { assetLoaded: LoadedState.SUCCEEDED } && !cards.Exists(c => c.IsVisible && c.GameObject.ActiveInHierarchy);
        foreach (var control in controls)
            if (control.ActiveSelf != usable) control.SetActive(usable);
    }
}
