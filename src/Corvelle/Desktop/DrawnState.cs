using Kelvora.Platform.Core;
using Kelvora.Platform.Effects;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.UI;
using KCamera = Kelvora.Platform.Rendering.Camera;
using KImage = Kelvora.Platform.UI.Image;
using KTexture = Kelvora.Platform.Rendering.Texture;

namespace Corvelle.Desktop;

/// <summary>
/// A fingerprint of everything a frame shows: cameras and their backgrounds, renderers, lights,
/// particles and the UI canvases. When it has not changed since the last drawn frame, the window
/// keeps showing that frame instead of drawing the same picture again, which is most of an idle
/// window's cost under a software renderer.
/// </summary>
internal sealed class DrawnState
{
    private int _drawn;
    private bool _any;

    /// <summary>True when the frame differs from the one last drawn (which it then becomes); <paramref name="notice"/> is the host's own banner.</summary>
    public bool Changed(Engine engine, int width, int height, string? notice)
    {
        var hash = new HashCode();
        hash.Add(width);
        hash.Add(height);
        hash.Add(notice);
        var moving = AddScene(ref hash, engine);
        foreach (var canvas in engine.Index.Enabled<Canvas>()) AddNode(ref hash, canvas.GameObject);
        hash.Add(TextField.Focused?.CaretVisible);
        var value = hash.ToHashCode();
        if (!moving && _any && value == _drawn) return false;
        _drawn = value;
        _any = true;
        return true;
    }

    /// <summary>Adds the 3D scene; true when something in it moves on its own every frame (live particles).</summary>
    private static bool AddScene(ref HashCode hash, Engine engine)
    {
        foreach (var camera in KCamera.allCameras)
        {
            hash.Add(camera.ViewMatrix);
            hash.Add(camera.ProjectionMatrix);
            hash.Add(camera.ViewRect);
            hash.Add(camera.clearFlags);
            hash.Add(camera.backgroundColor);
            hash.Add(camera.cullingMask);
            AddTexture(ref hash, camera.backgroundTexture);
        }
        foreach (var light in engine.Index.Enabled<Light>())
            hash.Add((light.lightType, light.color, light.intensity, light.range, light.Transform.LocalToWorld));
        foreach (var r in engine.Index.Enabled<MeshRenderer>())
        {
            hash.Add(r.GameObject.Layer);
            hash.Add(r.Transform.LocalToWorld);
            hash.Add(r.model);
            hash.Add(r.primitive);
            if (r.material is { } m)
            {
                hash.Add((m.color, m.mainTextureOffset, m.mainTextureScale, m.unlit));
                AddTexture(ref hash, m.mainTexture);
            }
        }
        foreach (var particles in engine.Index.Enabled<ParticleSystem>())
            if (particles.particleCount > 0) return true;
        return false;
    }

    private static void AddNode(ref HashCode hash, GameObject o)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<UIView>() is { } view)
        {
            hash.Add(view.Visibility);
            if (view.Visibility <= 0) return;
        }
        if (o.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group) hash.Add(group.alpha);
        if (o.GetComponent<RectTransform>() is { } rect) hash.Add(rect.ScreenRect);
        if (o.GetComponent<Button>() is { IsActiveAndEnabled: true } button) hash.Add(button.CurrentTint);
        if (o.GetComponent<KImage>() is { IsActiveAndEnabled: true } image)
        {
            hash.Add(image.color);
            hash.Add(image.sprite);
            AddTexture(ref hash, image.sprite?.Texture);
        }
        if (o.GetComponent<ProgressIndicator>() is { IsActiveAndEnabled: true } bar) hash.Add(bar.DisplayedFraction);
        if (o.GetComponent<Text>() is { IsActiveAndEnabled: true } text) hash.Add((text.text, text.color, text.fontSize));
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) AddNode(ref hash, children[i].GameObject);
    }

    /// <summary>Pixel textures change in place (camera images, video frames): their version says so.</summary>
    private static void AddTexture(ref HashCode hash, KTexture? texture)
    {
        hash.Add(texture);
        if (texture is not null) hash.Add(texture.Version);
    }
}
