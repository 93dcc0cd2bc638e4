/*
 * Builds the small scene that the screenshot tests share and gives them handles on its parts. The
 * constructor sets the screen size, writes and loads the JSON scene, steps once and then looks up
 * the ScreenshotCode component. Tests press its controls through that component or by input
 * script, wait on log lines, and read colours back from the saved files with PixelAt. Disposing
 * the scene disposes the test host under it.
 */
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.UI;
using Kelvora.Screenshot;
using OpenCvSharp;

namespace Kelvora.Media.Tests;

/// <summary>
/// An AR-like screen for screenshots: a blue camera background, a green page of content, a red
/// overlay bar (the canvas taken out of captures), the preview with its view and share control.
/// </summary>
internal sealed class ScreenshotScene : IDisposable
{
    /// <summary>
    /// Anchors count y from the top, as picture rows do: the red bar covers rows 0 to 0.25 and the
    /// green page 0.5 to 0.75, across the middle half of the width. A sample at (0.5, 0.1) thus
    /// hits the bar, (0.5, 0.6) the page, and (0.1, 0.9) only the camera's background. Changing an
    /// anchor or colour here means changing the samples in the tests.
    /// </summary>
    public const string Json = """
        { "objects": [
          { "name": "ARCamera", "components": [ { "type": "Camera", "backgroundColor": "#2040C0" } ] },
          { "name": "Content", "components": [ { "type": "Canvas", "sortingOrder": 0 }, { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } ],
            "children": [ { "name": "Page", "components": [
              { "type": "RectTransform", "anchorMin": [0.25, 0.5], "anchorMax": [0.75, 0.75], "sizeDelta": [0, 0] },
              { "type": "Image", "color": "#00FF00" } ] } ] },
          { "name": "Overlay", "components": [ { "type": "Canvas", "sortingOrder": 1 }, { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, { "type": "CanvasGroup" } ],
            "children": [ { "name": "Shoot", "components": [
              { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 0.25], "sizeDelta": [0, 0] },
              { "type": "Image", "color": "#FF0000" },
              { "type": "Button", "onClick": [ { "target": "/Screenshots", "operation": "OnSaveScreenshotPress" } ] } ] } ] },
          { "name": "Preview", "components": [ { "type": "Canvas", "sortingOrder": 2 }, { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, { "type": "CanvasGroup" } ],
            "children": [
              { "name": "Polaroid", "components": [
                { "type": "RectTransform", "anchorMin": [0.75, 0.75], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, { "type": "Image" } ] },
              { "name": "Console", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, { "type": "Text" } ] },
              { "name": "ScreenshotView", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, { "type": "UIView", "startHidden": true } ],
                "children": [ { "name": "Share", "components": [
                  { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, { "type": "Image" },
                  { "type": "Button", "onClick": [ { "target": "/Screenshots", "operation": "ShareScreenShot" } ] } ] } ] } ] },
          { "name": "Screenshots", "components": [ { "type": "ScreenshotCode", "hideGUI": true, "uis": ["/Overlay"],
            "screenshot": "/Preview/Polaroid", "polaroidCG": "/Preview", "screenshotView": "/Preview/ScreenshotView", "console": "/Preview/Console" } ] }
        ] }
        """;

    /// <summary>
    /// The camera's #2040C0 with its bytes reversed, because OpenCV returns blue, green, red.
    /// </summary>
    public static readonly Vec3b Blue = new(0xC0, 0x40, 0x20);
    public static readonly Vec3b Green = new(0, 0xFF, 0);
    public static readonly Vec3b Red = new(0, 0, 0xFF);

    public ScreenshotScene(int width = 540, int height = 960, float frameTime = 0.1f)
    {
        Test = new TestHost(frameTime);
        // The size is set before the scene loads, so layout and captures have it from the first
        // frame.
        Test.Engine.Screen.Width = width;
        Test.Engine.Screen.Height = height;
        Test.WriteScene("Shots", Json);
        Assert.True(Test.Host.LoadScene("Shots"));
        Host.Step();
        Code = Test.Engine.FindFirst<ScreenshotCode>()!;
    }

    public TestHost Test { get; }

    public HeadlessHost Host => Test.Host;

    public ScreenshotCode Code { get; }

    /// <summary>
    /// Looked up anew on each read, by name, so the object must stay active in the scene under this
    /// name.
    /// </summary>
    public CanvasGroup Overlay => GameObject.Find("Overlay")!.GetComponent<CanvasGroup>()!;

    public UIView View => Code.screenshotView!;

    /// <summary>
    /// Only a path: reading it creates nothing, so a test can check that the album folder was never
    /// made.
    /// </summary>
    public string Album => Path.Combine(Test.Engine.Folders.PicturesPath, ScreenshotCode.AlbumName);

    public string SharedFile => Path.Combine(Test.Engine.Folders.TemporaryCachePath, ScreenshotCode.SharedFileName);

    /// <summary>
    /// Log lines stay, so this remains true after the first preview. For a later capture, count the
    /// lines as CaptureUntilPreview does.
    /// </summary>
    public bool PreviewShown => Test.Log.Texts.Any(l => l.StartsWith("\nScreenshot finished saving to", StringComparison.Ordinal));

    /// <summary>Presses the capture control and steps until the saved preview shows.</summary>
    public void CaptureUntilPreview()
    {
        // Counted before the press, so that an earlier capture's line cannot end the wait: after
        // one capture the count must go from 1 to 2.
        var before = Test.Log.Texts.Count(l => l.StartsWith("\nScreenshot finished saving to", StringComparison.Ordinal));
        Code.OnSaveScreenshotPress();
        Assert.True(Host.StepUntilLanded(() => Test.Log.Texts.Count(l => l.StartsWith("\nScreenshot finished saving to", StringComparison.Ordinal)) > before));
    }

    /// <summary>The colour at a fraction of the picture's width and height, as OpenCV reads the file (BGR).</summary>
    public static Vec3b PixelAt(string file, double fx, double fy)
    {
        using var image = Cv2.ImRead(file, ImreadModes.Color);
        Assert.False(image.Empty(), $"OpenCV cannot read {file}");
        // At takes the row first. In a 540 by 960 picture (0.5, 0.1) gives column 270, row 96;
        // fractions must stay below 1, since 1.0 would give row 960, one past the last.
        return image.At<Vec3b>((int)(fy * image.Rows), (int)(fx * image.Cols));
    }

    public void Dispose() => Test.Dispose();
}
