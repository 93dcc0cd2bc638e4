using Kelvora.Platform.Core;

namespace Kelvora.Platform.UI;

/// <summary>A piece of the interface as it was drawn: its owner, the screen rectangle it covers and its opacity.</summary>
/// <param name="Owner">The object whose image, text or bar this is.</param>
/// <param name="Rect">The pixels it covers: an image's or bar's rectangle, a text's lines; clipped to the list it scrolls in.</param>
/// <param name="Opacity">Its opacity as drawn, fades of its views and groups included.</param>
/// <param name="TakesPointer">Whether it stops the pointer (a control, or an image that shields what is behind it).</param>
/// <param name="IsRead">Whether a reader reads it: words, or a bar that shows progress.</param>
public readonly record struct DrawnElement(GameObject Owner, ScreenRect Rect, float Opacity, bool TakesPointer, bool IsRead = false)
{
    /// <summary>A picture the pointer goes through: part of a drawing, not something read or pressed.</summary>
    public bool IsDecoration => !TakesPointer && !IsRead;
}

/// <summary>Two drawn pieces of the interface that cover the same pixels, and where.</summary>
public readonly record struct UiOverlap(GameObject Below, GameObject Above, ScreenRect Where)
{
    public override string ToString() =>
        $"{Below.Transform.Path} and {Above.Transform.Path} overlap at {Where.X:F0},{Where.Y:F0} ({Where.Width:F0}x{Where.Height:F0} px)";
}

/// <summary>
/// Finds the pieces of a drawn interface that cover one another. A piece may lie on any of the
/// objects above it in the hierarchy (a label on its button, a button on its card); anything drawn
/// before a piece that covers the whole of its canvas (a backdrop behind a card, a screen's
/// background) is behind it and counts no more, nor do the pictures drawn on that background; faint
/// pictures the pointer goes through (a card's shadow) count not at all, and pictures may make up
/// a drawing together. Every other pair that shares more than a pixel each way, a text or a
/// control among them, is an overlap.
/// </summary>
public static class UiOverlaps
{
    /// <summary>Pieces fainter than this that let the pointer through are shading, not something a reader reads or presses.</summary>
    public const float FaintOpacity = 0.3f;

    /// <param name="drawn">The pieces in the order they were drawn, first (lowest) first.</param>
    public static List<UiOverlap> Find(IReadOnlyList<DrawnElement> drawn)
    {
        var start = 0;
        GameObject? background = null;
        for (var i = drawn.Count - 1; i >= 0; i--)
            if (drawn[i].Opacity > FaintOpacity && drawn[i].Owner.GetComponentInParent<Canvas>() is { } canvas && Covers(drawn[i].Rect, canvas.ScreenRect))
            {
                start = i + 1;
                background = drawn[i].Owner;
                break;
            }
        var pieces = new List<DrawnElement>();
        for (var i = start; i < drawn.Count; i++)
        {
            var piece = drawn[i];
            if (piece.Rect.Width <= 0 || piece.Rect.Height <= 0) continue;
            if (piece.IsDecoration && (piece.Opacity <= FaintOpacity || (background is not null && IsAncestor(background, piece.Owner)))) continue;
            pieces.Add(piece);
        }

        var overlaps = new List<UiOverlap>();
        for (var a = 0; a < pieces.Count; a++)
            for (var b = a + 1; b < pieces.Count; b++)
            {
                var (below, above) = (pieces[a], pieces[b]);
                if (below.IsDecoration && above.IsDecoration) continue;
                if (below.Owner == above.Owner || IsAncestor(below.Owner, above.Owner) || IsAncestor(above.Owner, below.Owner)) continue;
                if (Intersection(below.Rect, above.Rect) is { } where) overlaps.Add(new UiOverlap(below.Owner, above.Owner, where));
            }
        return overlaps;
    }

    private static bool Covers(ScreenRect r, ScreenRect screen) =>
        r.X <= screen.X + 0.5f && r.Y <= screen.Y + 0.5f && r.X + r.Width >= screen.X + screen.Width - 0.5f && r.Y + r.Height >= screen.Y + screen.Height - 0.5f;

    private static bool IsAncestor(GameObject ancestor, GameObject o)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject == ancestor) return true;
        return false;
    }

    /// <summary>The pixels two rectangles share, when they share more than a pixel each way (edges that meet do not count).</summary>
    private static ScreenRect? Intersection(ScreenRect a, ScreenRect b)
    {
        var left = MathF.Max(a.X, b.X);
        var top = MathF.Max(a.Y, b.Y);
        var right = MathF.Min(a.X + a.Width, b.X + b.Width);
        var bottom = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return right - left > 1 && bottom - top > 1 ? new ScreenRect(left, top, right - left, bottom - top) : null;
    }
}
