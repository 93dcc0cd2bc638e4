/*
 * Checks three parts of the rendering model: assets named by a scene file, the texture transform
 * of a material, and the scaling of a canvas to the screen. The asset test writes a scene under
 * the host's assets folder, loads it and inspects the components it built; the other two set up
 * their objects in code. A missing asset does not fail the load, but costs one error line and
 * leaves a placeholder.
 */
using System.Numerics;
using Kelvora.Platform.Core;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.UI;

namespace Kelvora.Platform.Tests;

public class RenderingModelTests
{
    [Fact]
    public void Scene_names_asset_files_relative_to_the_assets_folder_and_missing_ones_get_placeholders()
    {
        using var t = new TestHost();
        Directory.CreateDirectory(Path.Combine(t.Assets, "Textures"));
        // These three bytes are no real image, yet the page logs no error: this test depends only
        // on the file being found and its path kept.
        File.WriteAllBytes(Path.Combine(t.Assets, "Textures", "page.png"), [1, 2, 3]);
        t.WriteScene("Art", """
            { "objects": [
              { "name": "Page", "components": [ { "type": "MeshRenderer", "primitive": "Quad",
                  "material": { "mainTexture": "Textures/page.png", "mainTextureOffset": [0.25, 0], "color": "#FF000080" } } ] },
              { "name": "Statue", "components": [ { "type": "MeshRenderer", "model": "Models/statue.glb" } ] },
              { "name": "Escape", "components": [ { "type": "Image", "sprite": "../outside.png" } ] },
              { "name": "Label", "components": [ { "type": "Text", "font": "Fonts/None.ttf" } ] } ] }
            """);
        Assert.True(t.Host.LoadScene("Art"));

        var page = GameObject.Find("Page")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(Path.Combine(t.Assets, "Textures", "page.png"), page.material.mainTexture!.FilePath);
        Assert.Equal(new Vector2(0.25f, 0), page.material.GetTextureOffset("_MainTex"));
        // The alpha byte 80 is 128 of 255, about 0.502, which equals 0.5 at two decimals.
        Assert.Equal(0.5f, page.material.color.a, 2);
        Assert.Null(GameObject.Find("Statue")!.GetComponent<MeshRenderer>()!.model!.Data);
        // A name that leaves the assets folder finds nothing there: it is a placeholder too.
        Assert.NotNull(GameObject.Find("Escape")!.GetComponent<Image>()!.sprite!.Texture.Pixels);
        Assert.Null(GameObject.Find("Label")!.GetComponent<Text>()!.font!.FilePath);
        // One each for Statue, Escape and Label; the page's texture exists.
        Assert.Equal(3, t.Log.Errors.Count());
        Assert.All(t.Log.Errors, e => Assert.Contains("a placeholder is shown instead", e));
        Assert.Contains(t.Log.Errors, e => e.Contains("/Statue: no model file 'Models/statue.glb'"));
    }

    [Fact]
    public void Material_offset_and_scale_are_for_the_main_texture_only()
    {
        var material = new Material();
        material.SetTextureOffset("_MainTex", new Vector2(0.5f, 0.25f));
        material.SetTextureScale("_MainTex", new Vector2(2, 1));
        Assert.Equal(new Vector2(0.5f, 0.25f), material.mainTextureOffset);
        Assert.Equal(new Vector2(2, 1), material.mainTextureScale);
        // Another texture name throws, so an offset that would have no effect cannot pass
        // unnoticed.
        Assert.Throws<ArgumentException>(() => material.SetTextureOffset("_BumpMap", Vector2.One));
    }

    /// <summary>
    /// The scale is the smaller of width / 540 and height / 900. For 1280 by 720 these are 2.37 and
    /// 0.8, so height decides; for 400 by 960 they are 0.74 and 1.07, so width does.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(1280, 720, 0.8f)]
    [InlineData(400, 960, 400f / 540f)]
    public void Shrinking_canvas_fits_its_whole_layout_and_covers_the_screen(int width, int height, float scale)
    {
        using var t = new TestHost();
        t.Engine.Screen.Width = width;
        t.Engine.Screen.Height = height;
        var canvasObject = new GameObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.referenceWidth = 540;
        canvas.referenceHeight = 900;
        canvas.scaleMode = CanvasScaleMode.Shrink;
        canvasObject.AddComponent<RectTransform>();
        var child = new GameObject("Card");
        child.Transform.SetParent(canvasObject.Transform);
        var rect = child.AddComponent<RectTransform>();
        // Anchored and pivoted at the bottom centre, so the card's middle stays at half the screen
        // width at any scale.
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0);
        rect.sizeDelta = new Vector2(480, 100);

        Assert.Equal(scale, canvas.ScaleFactor, 3);
        // The canvas fills the screen even where its shape differs from the reference: at scale
        // 0.8, 1280 by 720 pixels hold a layout of 1600 by 900 units.
        Assert.Equal(new ScreenRect(0, 0, width, height), canvasObject.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal(480 * scale, rect.ScreenRect.Width, 2);
        Assert.Equal(width / 2f, rect.ScreenRect.Center.X, 2);
    }
}
