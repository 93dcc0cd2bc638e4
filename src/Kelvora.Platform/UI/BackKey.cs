using Kelvora.Platform.Core;
using Kelvora.Platform.UserInput;

namespace Kelvora.Platform.UI;

/// <summary>
/// The back key (Escape) first goes to a text box that has the focus, then closes the topmost open card
/// that asks for it (<see cref="UIView.closesOnBack"/>), before the scene's own back-key handling sees
/// the press: clearing a search or closing a card is not leaving the scene.
/// Topmost is in the order the pointer meets the cards, front to back: canvases by sorting order,
/// later siblings over earlier ones. A card closes as its <see cref="UIView.backButton"/> closes it,
/// or else is hidden.
/// </summary>
internal static class BackKey
{
    /// <summary>Runs after input is read, before every-frame calls.</summary>
    public static void Deliver(Engine engine)
    {
        if (!engine.Input.GetKeyDown(Key.Escape)) return;
        if (TextField.TakeBackKey(engine))
        {
            engine.Input.Use(Key.Escape);
            return;
        }
        if (Topmost(engine) is not { } card) return;
        if (card.backButton is { interactable: true, IsActiveAndEnabled: true } button) button.Press();
        else card.Hide();
        engine.Input.Use(Key.Escape);
    }

    private static UIView? Topmost(Engine engine)
    {
        foreach (var canvas in engine.Index.Enabled<Canvas>().OrderByDescending(c => c.sortingOrder))
            if (TopmostIn(canvas.GameObject) is { } card) return card;
        return null;
    }

    /// <summary>A card counts from the moment it is asked to show, before its fade-in has got far enough to take the pointer.</summary>
    private static UIView? TopmostIn(GameObject o)
    {
        if (!o.ActiveInHierarchy) return null;
        var view = o.GetComponent<UIView>();
        if (view is { IsVisible: false }) return null;
        for (var i = o.Transform.ChildCount - 1; i >= 0; i--)
            if (TopmostIn(o.Transform.GetChild(i).GameObject) is { } card) return card;
        return view is { closesOnBack: true, IsActiveAndEnabled: true } ? view : null;
    }
}
