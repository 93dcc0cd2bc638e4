using System.Numerics;
using Kelvora.Platform.Core;

namespace Kelvora.Platform.UI;

/// <summary>
/// The UI's side of the pointer: which element is under it, button hover/press/click, and the
/// "pointer over a UI element" query. Elements are hit front to back: canvases by sorting order,
/// later siblings over earlier ones.
/// </summary>
public static class UiPointer
{
    /// <summary>The button the pointer went down on, in one engine.</summary>
    internal sealed class Press
    {
        public Button? Value;
    }

    // The enabled canvases and buttons come from the engine's index, so a frame with no UI costs nothing.
    private static EnabledComponents<Canvas> Canvases => Engine.Current.Index.Enabled<Canvas>();

    private static EnabledComponents<Button> Buttons => Engine.Current.Index.Enabled<Button>();

    /// <summary>True when the pointer is over a drawn element that takes the pointer.</summary>
    public static bool IsPointerOverUI() => ElementAt(Engine.Current.Input.PointerPosition) is not null;

    /// <summary>Frame step for UI input: hover, press and click of buttons.</summary>
    internal static void Deliver(Engine engine)
    {
        if (engine.Index.Enabled<Canvas>().Count == 0) return;
        var input = engine.Input;
        var hit = ElementAt(input.PointerPosition);
        var button = hit?.GetComponentInParent<Button>();
        var buttons = engine.Index.Enabled<Button>();
        for (var i = 0; i < buttons.Count; i++) buttons[i].IsHovered = buttons[i] == button;

        var state = engine.Services.Get<Press>();
        if (input.GetMouseButtonDown(0) && button is { interactable: true })
        {
            state.Value = button;
            button.IsPressed = true;
        }
        if (input.GetMouseButtonUp(0) && state.Value is { } pressed)
        {
            state.Value = null;
            pressed.IsPressed = false;
            if (pressed == button) pressed.Press();
        }
    }

    /// <summary>Forgets the press in progress, so its release clicks nothing: the press became a drag of a list.</summary>
    public static void CancelPress()
    {
        var state = Engine.Current.Services.Get<Press>();
        if (state.Value is { } pressed) pressed.IsPressed = false;
        state.Value = null;
    }

    /// <summary>The front-most element under a screen point that takes the pointer, or null.</summary>
    public static GameObject? ElementAt(Vector2 point)
    {
        foreach (var canvas in Canvases.OrderByDescending(c => c.sortingOrder))
            if (HitInTree(canvas.GameObject, point) is { } hit) return hit;
        return null;
    }

    private static GameObject? HitInTree(GameObject o, Vector2 point)
    {
        if (!o.ActiveInHierarchy || !TakesInput(o)) return null;
        // A scrolling list clips its rows: a row scrolled out of its rectangle takes no press.
        if (o.GetComponent<ScrollList>() is { IsActiveAndEnabled: true } && o.GetComponent<RectTransform>() is { } clip && !clip.ScreenRect.Contains(point)) return null;
        for (var i = o.Transform.ChildCount - 1; i >= 0; i--)
            if (HitInTree(o.Transform.GetChild(i).GameObject, point) is { } hit) return hit;
        var rect = o.GetComponent<RectTransform>();
        if (rect is null || !rect.ScreenRect.Contains(point)) return null;
        if (o.GetComponent<Button>() is { IsActiveAndEnabled: true }) return o;
        if (o.GetComponent<Image>() is { IsActiveAndEnabled: true, raycastTarget: true }) return o;
        return null;
    }

    private static bool TakesInput(GameObject o)
    {
        if (o.GetComponent<UIView>() is { } view && !view.IsInteractive) return false;
        if (o.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group && (!group.blocksRaycasts || group.alpha <= 0)) return false;
        if (o.GetComponent<Canvas>() is { Enabled: false }) return false;
        return true;
    }

    /// <summary>Whether everything above an element lets the pointer reach it.</summary>
    public static bool IsReachable(GameObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (!t.GameObject.ActiveInHierarchy || !TakesInput(t.GameObject)) return false;
        return true;
    }

    internal static Vector2? LocateControl(GameObject target)
    {
        if (target.GetComponent<RectTransform>() is not { } rect || !IsReachable(target)) return null;
        return rect.ScreenRect.Center;
    }

    internal static GameObject? FindButtonByLabel(string label) =>
        Buttons
            .FirstOrDefault(b => b.interactable && IsReachable(b.GameObject) && b.Label.Trim() == label.Trim())?.GameObject;
}
