namespace Kelvora.Platform;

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
        frame.Fill(Camera.main?.backgroundColor ?? NoCamera);
        foreach (var canvas in UiPointer.Canvases.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.sortingOrder).ToArray())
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
        for (var i = 0; i < o.Transform.ChildCount; i++) DrawTree(frame, o.Transform.GetChild(i).GameObject, alpha);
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
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    float sr = 1, sg = 1, sb = 1, sa = 1;
                    if (source is not null)
                    {
                        // Nearest pixel of the sprite's rectangle (the whole texture when empty).
                        var sw = sprite!.Width > 0 ? sprite.Width : source.Width;
                        var sh = sprite.Height > 0 ? sprite.Height : source.Height;
                        var u = (int)(sprite.X + (x - r.X + 0.5f) / r.Width * sw);
                        var v = (int)(sprite.Y + (y - r.Y + 0.5f) / r.Height * sh);
                        var s = (Math.Clamp(v, 0, source.Height - 1) * source.Width + Math.Clamp(u, 0, source.Width - 1)) * 4;
                        var p = source.Pixels!;
                        sr = p[s] / 255f; sg = p[s + 1] / 255f; sb = p[s + 2] / 255f; sa = p[s + 3] / 255f;
                    }
                    var a = alpha * tint.a * sa;
                    var d = (y * width + x) * 4;
                    Rgba[d] = Blend(Rgba[d], sr * tint.r, a);
                    Rgba[d + 1] = Blend(Rgba[d + 1], sg * tint.g, a);
                    Rgba[d + 2] = Blend(Rgba[d + 2], sb * tint.b, a);
                }
            }
        }

        private static byte Blend(byte dst, float src, float a) => (byte)Math.Clamp(MathF.Round(src * 255 * a + dst * (1 - a)), 0, 255);

        private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
    }
}
