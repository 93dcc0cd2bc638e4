/*
 * Builds a small product folder in a temporary directory, runs the app on it in a virtual X
 * display and judges the captured picture by counting pixels of three expected colours. The folder
 * borrows the sample poster's catalogue entry and cover, but has its own object file that places a
 * textured box, a lantern and a light on the tracked page. A script points the desk camera, waits,
 * captures and quits, so the picture exists once the process has ended.
 */
using OpenCvSharp;

namespace Corvelle.Tests;

/// <summary>Models as authors export them, drawn in the window on a page of the virtual desk through the author's live preview.</summary>
public class ModelWindowTests
{
    private const string Product = "corvel poster";

    [XvfbFact]
    public void An_unlit_panel_a_glowing_bulb_and_a_box_placed_by_a_node_matrix_draw_on_the_page()
    {
        var dir = Directory.CreateTempSubdirectory("corvelle-models-").FullName;
        var source = Path.Combine(dir, Product);
        var models = Path.Combine(source, "assets", "models");
        Directory.CreateDirectory(models);
        Directory.CreateDirectory(Path.Combine(source, "objects"));
        // The poster's own catalogue entry and cover, so the preview can publish it.
        var poster = Path.Combine(Kelvora.Testing.RepoFolder.Root, "content", Product);
        foreach (var file in new[] { "product.json", "cover.jpg" })
            File.Copy(Path.Combine(poster, file), Path.Combine(source, file));
        var samples = Path.Combine(AppContext.BaseDirectory, "Models");
        File.Copy(Path.Combine(samples, "lantern.glb"), Path.Combine(models, "lantern.glb"));
        // The .gltf names its buffer and its picture by relative path, so the three files must
        // stay side by side.
        foreach (var file in new[] { "BoxTextured.gltf", "BoxTextured0.bin", "CesiumLogoFlat.png" })
            File.Copy(Path.Combine(samples, "Khronos", file), Path.Combine(models, file));
        // The file and its top object both carry the product's title, because a visit places the
        // object of that name. Model paths here start below the assets folder.
        File.WriteAllText(Path.Combine(source, "objects", Product + ".json"), """
            { "objects": [ { "name": "corvel poster", "children": [ { "name": "harbour_poster",
                "components": [ { "type": "TrackableBehaviour", "trackableName": "harbour_poster" } ],
                "children": [
                  { "name": "Box", "position": [-0.06, 0.03, 0.04], "scale": [0.04, 0.04, 0.04], "components": [ { "type": "MeshRenderer", "model": "models/BoxTextured.gltf" } ] },
                  { "name": "Lantern", "position": [0, 0.03, -0.03], "rotation": [0, 180, 0], "scale": [0.05, 0.05, 0.05], "components": [ { "type": "MeshRenderer", "model": "models/lantern.glb" } ] },
                  { "name": "Sun", "rotation": [50, 150, 0], "components": [ { "type": "Light" } ] } ] } ] } ] }
            """);
        var shot = Path.Combine(dir, "models.png");
        var script = Path.Combine(dir, "models.script");
        // The eight seconds leave time for the preview to build and place the folder; a capture
        // taken sooner could show an empty page.
        File.WriteAllText(script, $"desk harbour_poster 0 0 0.4 15 0\nseconds 8\ncapture {shot}\nquit\n");

        var result = XvfbRun.Corvelle("--product", Product, "--source", source, "--camera", "desk", "--script", script,
            "--data-dir", Path.Combine(dir, "data"), "--size", "1280x720");
        // The run is checked before its picture, so a failed start reports its own errors instead
        // of a missing image or a low count.
        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.DoesNotContain("ERROR", result.Output);

        using var frame = Cv2.ImRead(shot);
        // ImRead gives pixels as blue, green, red, so Item0 is blue and Item2 is red: the panel's
        // (255, 64, 0) arrives as Item0 = 0, Item1 = 64, Item2 = 255.
        int Count(Func<Vec3b, bool> match)
        {
            var n = 0;
            for (var y = 0; y < frame.Rows; y++)
                for (var x = 0; x < frame.Cols; x++)
                    if (match(frame.At<Vec3b>(y, x))) n++;
            return n;
        }
        // Unlit, the panel is its base colour exactly (255, 64, 0) whatever the light.
        var orange = Count(p => p.Item0 < 8 && Math.Abs(p.Item1 - 64) < 8 && p.Item2 > 247);
        // The bulb's base is nearly black; its emission (0.1, 1, 0.2) at strength 6 saturates green and blue.
        var glow = Count(p => p.Item1 == 255 && p.Item0 == 255 && p.Item2 is > 120 and < 220);
        // The box shows the Cesium logo's sky blue (about 113, 182, 236).
        var logo = Count(p => Math.Abs(p.Item2 - 113) < 40 && Math.Abs(p.Item1 - 182) < 40 && p.Item0 > 200 && p.Item0 - p.Item2 > 80);
        // One assertion for the three counts, so a failure prints them together with the picture's
        // path. The folder is deleted after it, which keeps the picture when the assertion fails.
        Assert.True(orange > 1500 && glow > 1500 && logo > 500, $"orange {orange}, glow {glow}, logo {logo} pixels in {shot}");
        Directory.Delete(dir, recursive: true);
    }
}
