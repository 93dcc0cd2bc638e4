using System.Numerics;
using Kelvora.Platform.Core;
using Kelvora.Platform.Device;

namespace Kelvora.Platform.UI;

/// <summary>A screen rectangle in pixels, origin top-left, Y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>
/// Lays a UI element out inside its parent's rectangle. Anchors and pivot are fractions of the
/// parent, (0,0) top-left and (1,1) bottom-right; <see cref="anchoredPosition"/> and
/// <see cref="sizeDelta"/> are in the canvas's reference pixels, so layouts scale with the window.
/// With both anchors equal the element has a fixed size; with them apart it stretches and
/// <see cref="sizeDelta"/> is added to the stretched size.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>The lower anchor: where the element's top-left edge is pinned, as fractions of the parent, (0, 0) top-left.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);
    /// <summary>The upper anchor: where the element's bottom-right edge is pinned, as fractions of the parent, (1, 1) bottom-right.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);
    /// <summary>The point of the element that its position places, as fractions of its own size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from the anchors, in reference pixels (y grows downwards).</summary>
    public Vector2 anchoredPosition;
    /// <summary>The element's size in reference pixels, added to the stretch between the anchors when they are apart.</summary>
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Makes the element fill its parent exactly.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>The element's rectangle on screen this frame, views' slide offsets included.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            // A canvas always covers its screen, whatever its own layout says.
            if (GetComponent<Canvas>() is { } own) return own.ScreenRect;
            var canvas = GetComponentInParentOrSelf<Canvas>();
            var scale = canvas?.ScaleFactor ?? 1f;
            var parentRect = ParentRect(canvas);
            var min = new Vector2(parentRect.X + anchorMin.X * parentRect.Width, parentRect.Y + anchorMin.Y * parentRect.Height);
            var max = new Vector2(parentRect.X + anchorMax.X * parentRect.Width, parentRect.Y + anchorMax.Y * parentRect.Height);
            var size = max - min + sizeDelta * scale;
            var anchorPoint = min + (max - min) * pivot;
            var topLeft = anchorPoint + anchoredPosition * scale - size * pivot;
            if (GetComponent<UIView>() is { } view) topLeft += view.SlideOffset * scale;
            return new ScreenRect(topLeft.X, topLeft.Y, size.X, size.Y);
        }
    }

    /// <summary>Whether the element is on screen: active, in an enabled canvas, under no hidden view or fully faded group.</summary>
    public bool IsShown
    {
        get
        {
            if (!GameObject.ActiveInHierarchy) return false;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var o = t.GameObject;
                if (o.GetComponent<UIView>() is { Visibility: <= 0 }) return false;
                if (o.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, alpha: <= 0 }) return false;
                if (o.GetComponent<Canvas>() is { } canvas) return canvas.IsActiveAndEnabled;
            }
            return false;
        }
    }

    private ScreenRect ParentRect(Canvas? canvas)
    {
        if (Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } parent) return parent.ScreenRect;
        return canvas?.ScreenRect ?? new ScreenRect(0, 0, Screen.width, Screen.height);
    }

    private T? GetComponentInParentOrSelf<T>() where T : class => GameObject.GetComponentInParent<T>();
}
