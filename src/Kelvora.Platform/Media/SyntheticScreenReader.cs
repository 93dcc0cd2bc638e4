using Kelvora.Platform.Core;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.UI;

namespace Kelvora.Platform.Media;

/// <summary>
/// The headless host's screen: a frame of the screen's size made from the scene as the desktop
/// would show it in outline. The main camera's background colour stands for the 3D view, and each
/// visible UI image is a rectangle (its sprite's pixels where it has some), faded by its canvas
/// groups and views. Deterministic, so tests can look at single pixels.
/// </summary>
public sealed class SyntheticScreenReader(Engine engine) : IScreenReader
{
    private static readonly Color NoCamera = new(0.1f, 0.1f, 0.12f);

    public ScreenPixels ReadScreen()
    {
        var width = Math.Max(1, engine.Screen.Width);
        var height = Math.Max(1, engine.Screen.Height);
        var frame = new Frame(width, height);
        frame.Fill(engine.Index.Enabled<Camera>().MinBy(c => c.depth)?.backgroundColor ?? NoCamera);
        foreach (var canvas in engine.Index.Enabled<Canvas>().OrderBy(c => c.sortingOrder).ToArray())
            DrawTree(frame, canvas.GameObject, 1f);
        return new ScreenPixels(width, height, frame.Rgba);
    }

    private static void DrawTree(Frame frame, GameObject o, float alpha)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<UIView>() is { IsActiveAndEnabled: true } view)
        {
            if (!view.IsVisible && view.Visibility <= 0) return;
            alpha *= view.Alpha;
        }
        if (o.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group) alpha *= Math.Clamp(group.alpha, 0, 1);
        if (alpha <= 0) return;
        if (o.GetComponent<Image>() is { IsActiveAndEnabled: true } image && o.GetComponent<RectTransform>() is { } rect)
            frame.Draw(rect.ScreenRect, image.color, alpha, image.sprite);
        for (var i = 0; i < o.Transform.ChildCount; i++)
        {
            // A canvas inside another is drawn in its own sorting order.
            var child = o.Transform.GetChild(i).GameObject;
            if (child.GetComponent<Canvas>() is null) DrawTree(frame, child, alpha);
        }
    }

    private sealed class Frame(int width, int height)
    {
        public byte[] Rgba { get; } = new byte[width * height * 4];

        public void Fill(Color c)
        {
            var px = new[] { ToByte(c.r), ToByte(c.g), ToByte(c.b), (byte)255 };
            for (var i = 0; i < Rgba.Length; i += 4) px.CopyTo(Rgba, i);
        }

        public void Draw(ScreenRect r, Color tint, float alpha, Sprite? sprite)
        {
            var x0 = Math.Max(0, (int)MathF.Round(r.X));
            var y0 = Math.Max(0, (int)MathF.Round(r.Y));
            var x1 = Math.Min(width, (int)MathF.Round(r.X + r.Width));
            var y1 = Math.Min(height, (int)MathF.Round(r.Y + r.Height));
            if (x1 <= x0 || y1 <= y0) return;
            var source = sprite?.Texture is { Pixels: not null } t ? t : null;
            if (source is null)
            {
                Fill(x0, y0, x1, y1, tint, alpha);
                return;
            }
            // Nearest pixel of the sprite's rectangle (the whole texture when it is empty); the
            // source column of each screen column is worked out once.
            var sw = sprite!.Width > 0 ? sprite.Width : source.Width;
            var sh = sprite.Height > 0 ? sprite.Height : source.Height;
            var columns = new int[x1 - x0];
            for (var x = x0; x < x1; x++)
                columns[x - x0] = Math.Clamp((int)(sprite.X + (x - r.X + 0.5f) / r.Width * sw), 0, source.Width - 1) * 4;
            var p = source.Pixels!;
            var opaqueWhite = alpha >= 1 && tint == Color.white;
            for (var y = y0; y < y1; y++)
            {
                var row = Math.Clamp((int)(sprite.Y + (y - r.Y + 0.5f) / r.Height * sh), 0, source.Height - 1) * source.Width * 4;
                for (var x = x0; x < x1; x++)
                {
                    var s = row + columns[x - x0];
                    var d = (y * width + x) * 4;
                    if (opaqueWhite && p[s + 3] == 255)
                    {
                        Rgba[d] = p[s];
                        Rgba[d + 1] = p[s + 1];
                        Rgba[d + 2] = p[s + 2];
                        continue;
                    }
                    var a = alpha * tint.a * p[s + 3] / 255f;
                    Rgba[d] = Blend(Rgba[d], p[s] / 255f * tint.r, a);
                    Rgba[d + 1] = Blend(Rgba[d + 1], p[s + 1] / 255f * tint.g, a);
                    Rgba[d + 2] = Blend(Rgba[d + 2], p[s + 2] / 255f * tint.b, a);
                }
            }
        }

        private void Fill(int x0, int y0, int x1, int y1, Color c, float alpha)
        {
            var a = alpha * c.a;
            for (var y = y0; y < y1; y++)
                for (var d = (y * width + x0) * 4; d < (y * width + x1) * 4; d += 4)
                {
                    Rgba[d] = Blend(Rgba[d], c.r, a);
                    Rgba[d + 1] = Blend(Rgba[d + 1], c.g, a);
                    Rgba[d + 2] = Blend(Rgba[d + 2], c.b, a);
                }
        }

        private static byte Blend(byte dst, float src, float a) => (byte)Math.Clamp(MathF.Round(src * 255 * a + dst * (1 - a)), 0, 255);

        private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
    }
}
