/*
 * Walks the object tree of each enabled canvas and turns images, progress bars and text into
 * raylib calls, multiplying opacity down the tree as it goes. Draw resets the per-call state
 * (pixel density, clip stack, the map from elements to cameras) and starts DrawNode at every
 * canvas; DrawNode paints one object, then recurses into its children. The drawing helpers hand
 * back the rectangle they covered, which Record cuts to the current clip and stores when Drawn is
 * set. Text layouts are the one thing kept between calls, because measuring and wrapping text
 * again is needed only when its content, font, size or width changes.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Kelvora.Platform.Core;
using Kelvora.Platform.UI;
using Raylib_cs;
using KColor = Kelvora.Platform.Core.Color;
using KImage = Kelvora.Platform.UI.Image;
using RColor = Raylib_cs.Color;

namespace Corvelle.Desktop;

/// <summary>
/// Draws the UI canvases over the 3D view, lowest sorting order first, each tree in hierarchy order
/// (parents under their children). Views, canvas groups and disabled buttons fade what is under them.
/// A camera that draws into an element is drawn with it, over the element's image.
/// </summary>
internal sealed class UiRenderer(GpuTextures textures, FontCache fonts, Action<Kelvora.Platform.Rendering.Camera> drawCamera)
{
    /// <summary>
    /// Keys are held weakly, so a cached layout does not keep its Text alive and needs no removal
    /// when the Text goes away.
    /// </summary>
    private readonly ConditionalWeakTable<Text, CachedLayout> _layouts = new();

    /// <summary>
    /// Holds the inputs that decide the line breaks beside the lines themselves. Colour, alignment
    /// and line spacing are applied while drawing, so changing them needs no new layout.
    /// </summary>
    private sealed record CachedLayout(string Text, float Size, float Width, Raylib_cs.Font Face, List<TextLine> Lines);

    private float _density = 1;
    /// <summary>
    /// Pushed and popped by DrawNode in step with raylib's scissor mode. Drawing is clipped by the
    /// scissor; this stack only tells Record what remained visible.
    /// </summary>
    private readonly Stack<ScreenRect> _clips = new();
    private readonly Dictionary<RectTransform, List<Kelvora.Platform.Rendering.Camera>> _views = new();

    /// <summary>When set, every image, bar and text drawn is added to it, in drawing order (the layout check reads it).</summary>
    public List<DrawnElement>? Drawn { get; set; }

    public void Draw(Engine engine)
    {
        _density = MathF.Max(1, Raylib.GetWindowScaleDPI().X);
        // The same list is emptied and refilled, so a caller that wants to keep the results must
        // copy them before the next Draw.
        Drawn?.Clear();
        _clips.Clear();
        _views.Clear();
        foreach (var camera in Kelvora.Platform.Rendering.Camera.allCameras)
            if (camera.viewport is { } element)
            {
                if (!_views.TryGetValue(element, out var list)) _views[element] = list = new();
                list.Add(camera);
            }
        // OrderBy is stable, so canvases with equal sorting orders keep the order the index gives
        // them. A nested canvas is started from here too, with alpha 1, so it takes neither the
        // fade nor the scroll clip of the objects above it.
        var canvases = engine.Index.Enabled<Canvas>().OrderBy(c => c.sortingOrder);
        foreach (var canvas in canvases) DrawNode(canvas.GameObject, canvas, 1f);
    }

    /// <summary>
    /// The alpha passed in is the product of the fades above this object. An early return here
    /// skips the whole subtree, including cameras that draw into its elements.
    /// </summary>
    private void DrawNode(GameObject o, Canvas canvas, float alpha)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<UIView>() is { } view)
        {
            if (view.Visibility <= 0) return;
            alpha *= view.Alpha;
        }
        if (o.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group) alpha *= group.alpha;
        // At this limit even an opaque colour reaches only 1 of 255 (0.003 × 255 + 0.5 = 1.265,
        // cut to 1), so the subtree is not worth visiting.
        if (alpha <= 0.003f) return;

        // Only the node that began the scissor may end it, after its children are drawn; a return
        // added between the two would leave both the scissor and the clip stack in force for later
        // objects.
        var clipped = false;
        if (o.GetComponent<RectTransform>() is { } rectTransform)
        {
            var rect = rectTransform.ScreenRect;
            // A scrolling list shows its rows only inside its own rectangle.
            if (o.GetComponent<ScrollList>() is { IsActiveAndEnabled: true })
            {
                Raylib.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
                _clips.Push(rect);
                clipped = true;
            }
            var button = o.GetComponent<Button>();
            // White multiplies every channel by 1, so an image without an enabled button keeps its
            // own colour.
            var tint = button is { IsActiveAndEnabled: true } ? button.CurrentTint : KColor.white;
            if (o.GetComponent<KImage>() is { IsActiveAndEnabled: true } image)
            {
                var color = Multiply(image.color, tint);
                if (DrawImage(image, rect, canvas, color, alpha) is { } drawn)
                    Record(o, drawn, color.a * alpha, image.raycastTarget || button is { IsActiveAndEnabled: true });
            }
            // Comes before the bar, the text and the children, so these lie over the camera's
            // picture.
            if (_views.TryGetValue(rectTransform, out var cameras))
                foreach (var camera in cameras) drawCamera(camera);
            if (o.GetComponent<ProgressIndicator>() is { IsActiveAndEnabled: true } bar)
            {
                DrawBar(bar, rect, alpha);
                Record(o, rect, alpha, false, isRead: true);
            }
            // A disabled button fades its label as well as its face.
            if (button is { interactable: false }) alpha *= button.disabledColor.a;
            // By now alpha includes a disabled button's fade, which the children inherit as well;
            // the image and bar above were drawn without that factor.
            if (o.GetComponent<Text>() is { IsActiveAndEnabled: true } text && DrawText(text, rect, canvas, alpha) is { } ink)
                Record(o, ink, text.color.a * alpha, false, isRead: true);
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // A canvas inside another is drawn in its own sorting order.
            if (child.GetComponent<Canvas>() is null) DrawNode(child, canvas, alpha);
        }
        if (clipped)
        {
            Raylib.EndScissorMode();
            _clips.Pop();
        }
    }

    /// <summary>
    /// Cuts the rectangle to the clip on top of the stack: an element from y 90 to 130 in a list
    /// that ends at 100 is recorded 10 high. One that lies outside, or only touches the edge, is
    /// left out.
    /// </summary>
    private void Record(GameObject owner, ScreenRect rect, float opacity, bool takesPointer, bool isRead = false)
    {
        if (Drawn is null) return;
        if (_clips.TryPeek(out var clip))
        {
            var left = MathF.Max(rect.X, clip.X);
            var top = MathF.Max(rect.Y, clip.Y);
            var right = MathF.Min(rect.X + rect.Width, clip.X + clip.Width);
            var bottom = MathF.Min(rect.Y + rect.Height, clip.Y + clip.Height);
            if (right <= left || bottom <= top) return;
            rect = new ScreenRect(left, top, right - left, bottom - top);
        }
        Drawn.Add(new DrawnElement(owner, rect, opacity, takesPointer, isRead));
    }

    /// <summary>Draws the image; gives the rectangle it covered, or null when nothing was drawn.</summary>
    private ScreenRect? DrawImage(KImage image, ScreenRect rect, Canvas canvas, KColor color, float alpha)
    {
        var tint = ToRaylib(color, alpha);
        if (tint.A == 0) return null;
        if (image.sprite is { } sprite)
        {
            var texture = textures.Get(sprite.Texture);
            // A sprite with no size of its own stands for the whole texture.
            var source = sprite.Width > 0 && sprite.Height > 0
                ? new Rectangle(sprite.X, sprite.Y, sprite.Width, sprite.Height)
                : new Rectangle(0, 0, texture.Width, texture.Height);
            var dest = image.preserveAspect ? Fit(source, rect) : rect;
            Raylib.DrawTexturePro(texture, source, new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, tint);
            return dest;
        }
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        var radius = image.cornerRadius * canvas.ScaleFactor;
        var shortest = MathF.Min(rect.Width, rect.Height);
        // raylib takes roundness as a share of half the shorter side: a radius of 16 on a side of
        // 64 gives 0.5, and anything from half the side up is capped at 1. The check on the
        // shorter side also avoids dividing by zero.
        if (radius > 0.5f && shortest > 0) Raylib.DrawRectangleRounded(r, MathF.Min(1, 2 * radius / shortest), 12, tint);
        else Raylib.DrawRectangleRec(r, tint);
        return rect;
    }

    private static void DrawBar(ProgressIndicator bar, ScreenRect rect, float alpha)
    {
        var roundness = 1f;
        Raylib.DrawRectangleRounded(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), roundness, 12, ToRaylib(bar.backgroundColor, alpha));
        var filled = rect.Width * Math.Clamp(bar.DisplayedFraction, 0, 1);
        // The fill is never narrower than the bar is high, so its round ends keep their shape: 2 %
        // of a 200 by 10 bar is 4 pixels but is drawn 10 wide. Below one pixel nothing is filled.
        if (filled >= 1)
            Raylib.DrawRectangleRounded(new Rectangle(rect.X, rect.Y, MathF.Max(filled, rect.Height), rect.Height), roundness, 12, ToRaylib(bar.fillColor, alpha));
    }

    /// <summary>Draws the text; gives the box its lines cover, or null when it has none.</summary>
    private ScreenRect? DrawText(Text text, ScreenRect rect, Canvas canvas, float alpha)
    {
        // An empty text still goes on when it is the focused field's label, since the caret needs
        // its position.
        if (text.text.Length == 0 && !(TextField.Focused is { } focused && focused.label == text)) return null;
        var face = fonts.Get(text.font, text.bold, text.fontSize * canvas.ScaleFactor, _density, out var size);
        var layout = Layout(text, face, size, rect.Width);
        var lineHeight = size * text.lineSpacing;
        // The last line counts without extra spacing: three lines of size 20 at spacing 1.2 take 2
        // × 24 + 20 = 68.
        var blockHeight = lineHeight * (Math.Max(1, layout.Count) - 1) + size;
        var column = (int)text.alignment % 3;
        // The alignment value counts row by row, three columns to a row: 5 gives column 2 (right)
        // and row 1 (middle).
        var row = (int)text.alignment / 3;
        var top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) / 2,
            _ => rect.Y + rect.Height - blockHeight,
        };
        // Starts inverted, so if no line has any width the right edge stays below the left and the
        // method returns null.
        float inkLeft = float.MaxValue, inkRight = float.MinValue;
        for (var i = 0; i < layout.Count; i++)
        {
            var line = layout[i];
            var left = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) / 2,
                _ => rect.X + rect.Width - line.Width,
            };
            if (line.Width > 0) (inkLeft, inkRight) = (MathF.Min(inkLeft, left), MathF.Max(inkRight, left + line.Width));
            // Whole pixels keep glyphs sharp.
            var y = MathF.Round(top + i * lineHeight);
            foreach (var run in line.Runs)
                Raylib.DrawTextEx(face, run.Text, new Vector2(MathF.Round(left + run.X), y), size, 0, ToRaylib(run.Color ?? text.color, alpha));
        }
        if (TextField.Focused is { CaretVisible: true } field && field.label == text) DrawCaret(text, rect, layout, top, size, alpha);
        return inkRight > inkLeft ? new ScreenRect(inkLeft, top, inkRight - inkLeft, blockHeight) : null;
    }

    /// <summary>The text box's caret: a thin bar after the last character.</summary>
    private static void DrawCaret(Text text, ScreenRect rect, List<TextLine> layout, float top, float size, float alpha)
    {
        // TextLayout counts a space after the last word in the line's width, so the caret moves on
        // past it.
        var width = layout.Count > 0 ? layout[^1].Width : 0;
        var column = (int)text.alignment % 3;
        var left = column switch
        {
            0 => rect.X,
            1 => rect.X + (rect.Width - width) / 2,
            _ => rect.X + rect.Width - width,
        };
        var lines = Math.Max(1, layout.Count);
        // Must follow the same line step as DrawText, or the caret leaves the last line's
        // baseline.
        var y = top + size * text.lineSpacing * (lines - 1);
        Raylib.DrawRectangleRec(new Rectangle(MathF.Round(left + width + 1), MathF.Round(y), MathF.Max(2, size / 12), size), ToRaylib(text.color, alpha));
    }

    /// <summary>
    /// Reuses the stored lines while the inputs match. The width is compared with the one last laid
    /// out, so small changes that add up to half a pixel still cause a new layout. The returned
    /// list is the cached one and must not be altered.
    /// </summary>
    private List<TextLine> Layout(Text text, Raylib_cs.Font face, float size, float width)
    {
        if (_layouts.TryGetValue(text, out var cached) && cached.Text == text.text && cached.Size == size
            && MathF.Abs(cached.Width - width) < 0.5f && cached.Face.Texture.Id == face.Texture.Id)
            return cached.Lines;
        // Measures with the same face, size and zero letter spacing that DrawText draws with, so
        // the run positions match the glyphs.
        var lines = TextLayout.Lay(RichText.Parse(text.text), width, s => Raylib.MeasureTextEx(face, s, size, 0).X);
        _layouts.AddOrUpdate(text, new CachedLayout(text.text, size, width, face, lines));
        return lines;
    }

    /// <summary>
    /// Scales by the tighter side and centres the rest: 200 by 100 in a 100 by 100 box becomes 100
    /// by 50, moved down 25. An empty source gets the whole box, which avoids dividing by zero.
    /// </summary>
    private static ScreenRect Fit(Rectangle source, ScreenRect rect)
    {
        if (source.Width <= 0 || source.Height <= 0) return rect;
        var scale = MathF.Min(rect.Width / source.Width, rect.Height / source.Height);
        var w = source.Width * scale;
        var h = source.Height * scale;
        return new ScreenRect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }

    private static KColor Multiply(KColor a, KColor b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step (0.5 gives 128), and clamping first
    /// keeps values outside 0 to 1 from wrapping. The extra alpha scales only the opacity, not the
    /// colour channels.
    /// </summary>
    public static RColor ToRaylib(KColor c, float alpha = 1) =>
        new((byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
            (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * alpha * 255f + 0.5f, 0, 255));
}
