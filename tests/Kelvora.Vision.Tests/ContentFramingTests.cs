using System.Numerics;
using Kelvora.Platform;

namespace Kelvora.Vision.Tests;

/// <summary>
/// The sample products' models as a reader sees them on the virtual desk: every page's models stay
/// inside the window and below the scene's top bar, in a portrait and a landscape window, with the
/// page where the desk first puts it and where the tours hold it, and nothing of the interface
/// covers them: neither the panel the page opens nor the card that keeps another page's content at
/// the side. The pages are reported at the desk's true poses, so what is measured is the content's
/// size and placement, not the tracker.
/// </summary>
public class ContentFramingTests
{
    /// <summary>Where the desk puts a page at first, and where the README's tours hold the pages.</summary>
    private static readonly PagePlacement[] Placements = [new(0, 0, 0.4, 15, 0), new(0, 0, 0.5, 30, 0)];

    // A pixel or two for the poses' rounding; a model cut off by the bar or the window is off by far more.
    private const float Slack = 2;

    [Theory]
    [InlineData("corvel picture book", 540, 960)]
    [InlineData("corvel picture book", 1280, 720)]
    [InlineData("corvel poster", 540, 960)]
    [InlineData("corvel poster", 1280, 720)]
    [InlineData("corvel demo", 540, 960)]
    [InlineData("corvel demo", 1280, 720)]
    public void Every_page_s_models_stay_in_the_window_below_the_bar_and_clear_of_the_panels(string product, int width, int height)
    {
        using var desk = new VirtualDesk();
        desk.AddPagesFrom(Repo.DataSets);
        var tracker = new ScriptedTracker(desk.Intrinsics);
        var root = Directory.CreateTempSubdirectory("kelvora-framing-").FullName;
        try
        {
            using var host = new HeadlessHost(new HostOptions { Setup = KelvoraSystem.Setup, AssetsPath = Path.Combine(Repo.Root, "assets"), DataDir = root, ScreenWidth = width, ScreenHeight = height });
            TrackingKit.UseBackend(() => tracker);
            var content = Visit(host, product);
            var camera = TrackingCamera.Instance!.GetComponent<Camera>()!;
            var bar = ScriptTargets.FindPath("/Canvas/Bar")!.GetComponent<RectTransform>()!.ScreenRect;
            var pages = content.Transform.Children.Select(c => c.GameObject.GetComponent<TrackableBehaviour>()).OfType<TrackableBehaviour>().ToArray();
            Assert.NotEmpty(pages);

            var faults = new List<string>();
            // A page whose content stays at the side when it leaves: it is kept while each other page is looked at.
            var keeper = pages.FirstOrDefault(p => p.GetComponent<PersistentTrackable>() is not null);
            foreach (var page in pages)
                foreach (var placement in Placements)
                {
                    if (keeper is not null && keeper != page) Keep(host, desk, tracker, keeper, placement);
                    desk.Hide();
                    desk.Place(page.TrackableName, placement);
                    tracker.Set(page.TrackableName, TrackableStatus.TRACKED, desk.Truth(page.TrackableName)!.Value.Pose);
                    Assert.True(host.StepUntil(() => page.CurrentStatus.IsFound(), 10), $"{page.TrackableName} was not found");
                    // The pose filter settles on a still page within a few frames, the panels' slides within 30.
                    host.StepFrames(30);
                    var (min, max) = ScreenBounds(camera, page.GameObject);
                    var where = $"{page.TrackableName} at {placement.Distance} m, tilted {placement.Tilt}°, in {width}x{height}";
                    if (min.X < -Slack || max.X > width + Slack) faults.Add($"{where}: across {min.X:F0}..{max.X:F0} px");
                    if (min.Y < bar.Y + bar.Height - Slack || max.Y > height + Slack)
                        faults.Add($"{where}: from {min.Y:F0} to {max.Y:F0} px down, the bar ends at {bar.Y + bar.Height:F0}");
                    var models = new ScreenRect(min.X + Slack, min.Y + Slack, max.X - min.X - 2 * Slack, max.Y - min.Y - 2 * Slack);
                    foreach (var (path, rect) in ShownInterface())
                        if (Overlaps(models, rect)) faults.Add($"{where}: {path} covers the models ({min.X:F0},{min.Y:F0} to {max.X:F0},{max.Y:F0} px)");
                    tracker.Set(page.TrackableName, TrackableStatus.NO_POSE);
                    Assert.True(host.StepUntil(() => !page.CurrentStatus.IsFound(), 10));
                    // Content kept on screen when its page leaves goes home, as the reset control sends it.
                    PersistentObjectManager.instance?.ResetPersistentObject();
                }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Shows the page and takes it away again, so that its content stays at the side.</summary>
    private static void Keep(HeadlessHost host, VirtualDesk desk, ScriptedTracker tracker, TrackableBehaviour page, PagePlacement placement)
    {
        desk.Hide();
        desk.Place(page.TrackableName, placement);
        tracker.Set(page.TrackableName, TrackableStatus.TRACKED, desk.Truth(page.TrackableName)!.Value.Pose);
        Assert.True(host.StepUntil(() => page.CurrentStatus.IsFound(), 10));
        host.StepFrames(3);
        tracker.Set(page.TrackableName, TrackableStatus.NO_POSE);
        Assert.True(host.StepUntil(() => PersistentObjectManager.instance?.persistentObject is not null, 10), $"{page.TrackableName} kept nothing");
    }

    /// <summary>
    /// The shown pieces of the interface other than the top bar (which has its own rule): images and
    /// texts under no hidden view or faded group, but not the dimmed backdrops that fill a canvas.
    /// </summary>
    private static IEnumerable<(string Path, ScreenRect Rect)> ShownInterface()
    {
        var found = new List<(string, ScreenRect)>();
        void Walk(GameObject o, ScreenRect canvas)
        {
            if (!o.ActiveInHierarchy || o.Name == "Bar") return;
            if (o.GetComponent<UIView>() is { IsVisible: false }) return;
            if (o.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, alpha: <= 0 }) return;
            if (o.GetComponent<RectTransform>() is { } rect
                && (o.GetComponent<Image>() is { IsActiveAndEnabled: true, color.a: > 0.05f } || o.GetComponent<Text>() is { IsActiveAndEnabled: true, text.Length: > 0 })
                && rect.ScreenRect is var r && !(r.Width >= canvas.Width - 1 && r.Height >= canvas.Height - 1))
                found.Add((o.Transform.Path, r));
            foreach (var child in o.Transform.Children)
                if (child.GameObject.GetComponent<Canvas>() is null) Walk(child.GameObject, canvas);
        }
        foreach (var canvas in Engine.Current.Index.Enabled<Canvas>().ToArray()) Walk(canvas.GameObject, canvas.ScreenRect);
        return found;
    }

    private static bool Overlaps(ScreenRect a, ScreenRect b) =>
        MathF.Min(a.X + a.Width, b.X + b.Width) > MathF.Max(a.X, b.X) && MathF.Min(a.Y + a.Height, b.Y + b.Height) > MathF.Max(a.Y, b.Y);

    /// <summary>Enters the product's scene with its bundle already on this machine and waits until its content is placed.</summary>
    private static GameObject Visit(HeadlessHost host, string title)
    {
        var platformFolder = Path.Combine(host.Folders.PersistentDataPath, "content", "Android");
        BundleBuilder.Build(KelvoraSystem.Types, Path.Combine(Repo.Root, "content", title), Path.Combine(platformFolder, title), title);
        File.WriteAllBytes(Path.Combine(platformFolder, ARSceneManager.VideoName), new byte[4096]);
        Prefs.SetString("ProductTitle", title);
        Assert.True(host.LoadScene(title.EndsWith(" demo", StringComparison.Ordinal) ? "Demo" : "ARScene"), string.Join("\n", host.Captured.Errors));
        Assert.True(host.StepUntilBackground(() => ScriptTargets.FindPath("/" + title) is not null, TimeSpan.FromSeconds(60)), string.Join("\n", host.Captured.Texts));
        Assert.True(host.StepUntil(() => ARSceneManager.instance!.assetLoaded != LoadedState.LOADING, 10));
        Assert.Equal(LoadedState.SUCCEEDED, ARSceneManager.instance!.assetLoaded);
        host.StepFrames(3);
        return ScriptTargets.FindPath("/" + title)!;
    }

    /// <summary>
    /// The screen box of the page's solid models, shown or not (the models a page steps through
    /// and the extras it shows on demand count too); translucent effects such as a light beam may leave the view.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) ScreenBounds(Camera camera, GameObject page)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var renderer in page.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            foreach (var point in SolidPoints(renderer))
            {
                var screen = camera.WorldToScreenPoint(Vector3.Transform(point, renderer.Transform.LocalToWorld), out var inFront);
                Assert.True(inFront, $"{renderer.GameObject.Name} reaches behind the camera");
                min = Vector2.Min(min, screen);
                max = Vector2.Max(max, screen);
            }
        return (min, max);
    }

    /// <summary>The points of a renderer's solid surfaces in its object's space.</summary>
    private static IEnumerable<Vector3> SolidPoints(MeshRenderer renderer)
    {
        // An unfolded part is measured with its model, which counts before it unfolds too.
        if (renderer.Part is not null) return [];
        if (renderer.model is { Data: { } data })
        {
            var placed = new Matrix4x4[data.Nodes.Count];
            for (var i = 0; i < placed.Length; i++) placed[i] = data.NodeToModel(i);
            return data.Nodes.Select((node, i) => (node, i)).Where(n => n.node.Mesh >= 0).SelectMany(n =>
                data.Meshes[n.node.Mesh].Where(p => p.Material < 0 || data.Materials[p.Material].Alpha != ModelAlpha.Blend)
                    .SelectMany(p => p.Positions).Select(v => Vector3.Transform(v, placed[n.i])));
        }
        // The built-in shapes within their unit box; the cylinder is two high.
        var half = renderer.primitive == PrimitiveType.Cylinder ? new Vector3(0.5f, 1, 0.5f) : new Vector3(0.5f);
        return from x in new[] { -1, 1 } from y in new[] { -1, 1 } from z in new[] { -1, 1 } select new Vector3(x, y, z) * half;
    }

}
