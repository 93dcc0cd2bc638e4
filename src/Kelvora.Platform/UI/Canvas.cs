namespace Kelvora.Platform;

public enum CanvasScaleMode
{
    /// <summary>Scale by the window's width, its height, or a blend of the two (<see cref="Canvas.matchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>Scale so the whole reference layout fits inside the window.</summary>
    Shrink,
}

/// <summary>
/// The root of a UI tree, drawn over the 3D view in increasing <see cref="sortingOrder"/>. It
/// covers the screen and scales its reference layout to the window.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;

    /// <summary>The layout size the scene was authored for.</summary>
    public float referenceWidth = 540;
    public float referenceHeight = 960;

    /// <summary>0 scales with the window's width, 1 with its height, values between blend the two.</summary>
    public float matchWidthOrHeight = 0.5f;

    public CanvasScaleMode scaleMode = CanvasScaleMode.MatchWidthOrHeight;

    public float ScaleFactor
    {
        get
        {
            var area = Screen.uiArea;
            if (scaleMode == CanvasScaleMode.Shrink)
                return MathF.Min(MathF.Max(1, area.Width) / referenceWidth, MathF.Max(1, area.Height) / referenceHeight);
            var w = MathF.Log2(MathF.Max(1, area.Width) / referenceWidth);
            var h = MathF.Log2(MathF.Max(1, area.Height) / referenceHeight);
            return MathF.Pow(2, w + (h - w) * matchWidthOrHeight);
        }
    }

    public ScreenRect ScreenRect => Screen.uiArea;
}

/// <summary>Fades everything under it and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
