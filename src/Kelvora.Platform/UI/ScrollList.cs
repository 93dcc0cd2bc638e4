using Kelvora.Platform.Core;
using Kelvora.Platform.UserInput;

namespace Kelvora.Platform.UI;

/// <summary>
/// A list taller than its place: the <see cref="content"/> child moves up and down inside this
/// element's rectangle, which clips it. The mouse wheel over the list, a drag on it (which then
/// presses none of its buttons), and the Up, Down, Page Up and Page Down keys scroll it, always kept
/// within the content. Whoever lays out the rows sets <see cref="contentHeight"/>.
/// </summary>
public sealed class ScrollList : Component
{
    /// <summary>The element that holds the rows, laid out from its top.</summary>
    public RectTransform? content;

    /// <summary>The rows' height in reference pixels.</summary>
    public float contentHeight;

    /// <summary>Reference pixels one wheel notch or arrow key scrolls.</summary>
    public float step = 64;

    /// <summary>Screen pixels the pointer moves before a press on the list becomes a drag.</summary>
    public float dragThreshold = 8;

    /// <summary>How far the content is scrolled, in reference pixels from its top.</summary>
    public float offset;

    private bool _pressed;
    private bool _dragging;
    private float _pressY;
    private float _pressOffset;

    /// <summary>Whether the reader is dragging the list now.</summary>
    public bool IsDragging => _dragging;

    /// <summary>The visible height in reference pixels.</summary>
    public float ViewportHeight => GetComponent<RectTransform>()!.ScreenRect.Height / Scale;

    public float MaxOffset => MathF.Max(0, contentHeight - ViewportHeight);

    private float Scale => GameObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1;

    /// <summary>Whether a row at <paramref name="top"/> (reference pixels from the content's top) of <paramref name="height"/> shows at the current offset.</summary>
    public bool IsInView(float top, float height) => top + height > offset && top < offset + ViewportHeight;

    /// <summary>Scrolls so the given span of the content is in view, as little as that needs.</summary>
    public void ScrollToShow(float top, float height)
    {
        if (top < offset) offset = top;
        else if (top + height > offset + ViewportHeight) offset = top + height - ViewportHeight;
        Apply();
    }

    protected internal override void Update()
    {
        var input = Engine.Current.Input;
        var rect = GetComponent<RectTransform>()!.ScreenRect;
        var scale = Scale;
        if (input.Current.ScrollWheel != 0 && IsUnderPointer(rect)) offset -= input.Current.ScrollWheel * step;
        if (input.GetMouseButtonDown(0) && IsUnderPointer(rect))
        {
            _pressed = true;
            _pressY = input.PointerPosition.Y;
            _pressOffset = offset;
        }
        if (_pressed && input.GetMouseButton(0))
        {
            var moved = input.PointerPosition.Y - _pressY;
            if (!_dragging && MathF.Abs(moved) >= dragThreshold)
            {
                _dragging = true;
                UiPointer.CancelPress();
            }
            if (_dragging) offset = _pressOffset - moved / scale;
        }
        else
        {
            _pressed = false;
            _dragging = false;
        }
        if (UiPointer.IsReachable(GameObject))
        {
            if (input.GetKeyDown(Key.Down)) offset += step;
            if (input.GetKeyDown(Key.Up)) offset -= step;
            if (input.GetKeyDown(Key.PageDown)) offset += ViewportHeight * 0.9f;
            if (input.GetKeyDown(Key.PageUp)) offset -= ViewportHeight * 0.9f;
        }
        Apply();
    }

    /// <summary>Keeps the offset within the content and moves the content there.</summary>
    public void Apply()
    {
        offset = Math.Clamp(offset, 0, MaxOffset);
        if (content is not null) content.anchoredPosition = content.anchoredPosition with { Y = -offset };
    }

    /// <summary>Whether the pointer is over this list and nothing drawn over it (a card, a dialog) takes it first.</summary>
    private bool IsUnderPointer(ScreenRect rect)
    {
        var point = Engine.Current.Input.PointerPosition;
        if (!rect.Contains(point)) return false;
        for (var t = UiPointer.ElementAt(point)?.Transform; t is not null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }
}
