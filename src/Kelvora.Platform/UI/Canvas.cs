using Kelvora.Platform.Core;
using Kelvora.Platform.Device;

namespace Kelvora.Platform.UI;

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
    /// <summary>The drawing order: canvases of higher order are drawn over lower ones and take the pointer first.</summary>
    public int sortingOrder;

    /// <summary>The width of the layout the canvas was made for, in reference pixels.</summary>
    public float referenceWidth = 540;
    /// <summary>The height of the layout the canvas was made for, in reference pixels.</summary>
    public float referenceHeight = 960;

    /// <summary>0 scales with the window's width, 1 with its height, values between blend the two.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>How the reference layout scales to the window: blending its width and height, or shrinking to fit both.</summary>
    public CanvasScaleMode scaleMode = CanvasScaleMode.MatchWidthOrHeight;

    /// <summary>
    /// Lay out in a column of phone proportions at the window's right edge when the window is wider
    /// than tall, whatever orientations the scene allows: panels made for a phone held upright keep
    /// their shape beside the camera view, which fills the window with the page in its middle.
    /// </summary>
    public bool keepPortrait;

    public float ScaleFactor
    {
        get
        {
            var area = ScreenRect;
            if (scaleMode == CanvasScaleMode.Shrink)
                return MathF.Min(MathF.Max(1, area.Width) / referenceWidth, MathF.Max(1, area.Height) / referenceHeight);
            var w = MathF.Log2(MathF.Max(1, area.Width) / referenceWidth);
            var h = MathF.Log2(MathF.Max(1, area.Height) / referenceHeight);
            return MathF.Pow(2, w + (h - w) * matchWidthOrHeight);
        }
    }

    public ScreenRect ScreenRect => keepPortrait ? ScreenState.PortraitColumn(Screen.uiArea, place: 1) : Screen.uiArea;
}

/// <summary>Fades everything under it and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>The opacity of everything under the group, 0 (invisible) to 1.</summary>
    public float alpha = 1;
    /// <summary>Whether the controls under the group can be used.</summary>
    public bool interactable = true;
    /// <summary>Whether the pointer stops at what is under the group; false lets it through to what lies behind.</summary>
    public bool blocksRaycasts = true;
}
