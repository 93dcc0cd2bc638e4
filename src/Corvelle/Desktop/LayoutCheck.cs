using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.UI;

namespace Corvelle.Desktop;

/// <summary>
/// Checks each drawn frame for pieces of the interface that cover one another
/// (<see cref="UiOverlaps"/>) and writes an error line when an overlap first appears. A view on its
/// way in counts where it will settle, at its full opacity, and one on its way out no longer counts,
/// so a card that shows only for a moment is checked, and two panels passing as one hides and the
/// other shows are not an overlap.
/// </summary>
internal sealed class LayoutCheck
{
    public const string Prefix = "Overlap: ";

    private HashSet<(GameObject, GameObject)> _seen = new();
    private readonly List<DrawnElement> _settled = new();

    /// <summary>What the frame drew, as the renderer draws it.</summary>
    public List<DrawnElement> Drawn { get; } = new();

    /// <summary>Looks at the frame just drawn.</summary>
    public void AfterDraw()
    {
        _settled.Clear();
        foreach (var piece in Drawn)
            if (Settled(piece) is { } settled) _settled.Add(settled);
        var now = new HashSet<(GameObject, GameObject)>();
        foreach (var overlap in UiOverlaps.Find(_settled))
        {
            now.Add((overlap.Below, overlap.Above));
            if (!_seen.Contains((overlap.Below, overlap.Above))) Log.Error(Prefix + overlap);
        }
        _seen = now;
    }

    /// <summary>The piece where and as opaque as its views will leave it; null when one of them is hiding.</summary>
    private static DrawnElement? Settled(DrawnElement piece)
    {
        var rect = piece.Rect;
        var opacity = piece.Opacity;
        var scale = piece.Owner.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1;
        for (var t = piece.Owner.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UIView>() is not { } view) continue;
            if (!view.IsVisible) return null;
            var slide = view.SlideOffset * scale;
            rect = rect with { X = rect.X - slide.X, Y = rect.Y - slide.Y };
            if (view.Alpha > 0) opacity /= view.Alpha;
        }
        return piece with { Rect = rect, Opacity = MathF.Min(1, opacity) };
    }
}
