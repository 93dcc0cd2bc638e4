using Kelvora.Platform.Rendering;
using Kelvora.Testing;

namespace Kelvora.Platform.Tests.Scenes;

/// <summary>
/// An app scene whose file, or an asset it names, is a FIFO: the reader never blocks the frame
/// loop; the cause is one error line naming the file, as for any file that cannot be read.
/// </summary>
public class SceneFifoTests
{
    [Theory]
    [InlineData("model", "models/ship.glb", """{ "type": "MeshRenderer", "model": "models/ship.glb" }""")]
    [InlineData("clip", "clips/bob.json", """{ "type": "Animation", "clip": "clips/bob.json" }""")]
    [InlineData("sound", "sounds/bell.wav", """{ "type": "AudioSource", "clip": "sounds/bell.wav" }""")]
    [InlineData("scene", "Scenes/Harbour.json", "")]
    public void A_fifo_in_an_app_scene_is_one_error_line_naming_it(string kind, string asset, string component)
    {
        using var t = new TestHost();
        var fifo = Path.Combine(t.Assets, asset);
        Directory.CreateDirectory(Path.GetDirectoryName(fifo)!);
        if (kind != "scene") t.WriteScene("Harbour", $$"""{ "objects": [ { "name": "ship", "components": [ {{component}} ] } ] }""");
        SpecialFiles.Fifo(fifo);

        var loading = Task.Run(() => t.Host.LoadScene("Harbour"));
        Assert.True(loading.Wait(TimeSpan.FromSeconds(20)), $"loading a scene with a FIFO {kind} blocked");
        t.Host.StepFrames(2);

        var line = Assert.Single(t.Log.Errors);
        Assert.Contains($"{fifo} is not a regular file: it is a FIFO", line);
    }
}
