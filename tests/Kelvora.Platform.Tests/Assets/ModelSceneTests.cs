using System.Numerics;
using Kelvora.Platform.Animations;
using Kelvora.Platform.Core;
using Kelvora.Platform.Rendering;

namespace Kelvora.Platform.Tests.Assets;

/// <summary>The Blender-exported engine in an app scene: its node tree unfolds and its clip plays by the clock.</summary>
public class ModelSceneTests
{
    [Theory]
    [InlineData("engine.glb")]
    [InlineData("engine.gltf")]
    public void A_model_unfolds_into_its_nodes_and_its_animated_node_moves_by_its_clip(string file)
    {
        using var t = new TestHost(frameTime: 0.1f);
        ModelFixtures.CopyTo(Path.Combine(t.Assets, "models"));
        t.WriteScene("Workshop", $$"""
            { "objects": [ { "name": "Engine", "layer": 8, "position": [1, 0, 0], "components": [ { "type": "MeshRenderer", "model": "models/{{file}}", "material": { "color": "#FF8080" } } ] } ] }
            """);
        Assert.True(t.Host.LoadScene("Workshop"));
        Assert.Empty(t.Log.Errors);

        var root = GameObject.Find("Engine")!;
        var block = root.Transform.Find("Block")!;
        var wheel = block.Find("Flywheel")!;
        Assert.Equal(8, wheel.GameObject.Layer);
        var part = wheel.GameObject.GetComponent<MeshRenderer>()!.Part!;
        Assert.Same(root.GetComponent<MeshRenderer>()!.material, wheel.GameObject.GetComponent<MeshRenderer>()!.material);
        Assert.Equal(132, part.Primitives.Single().Indices.Length);
        // The block carries the checker picture; Blender exported it beside the model or inside it.
        Assert.NotNull(block.GameObject.GetComponent<MeshRenderer>()!.Part!.Materials.Single(m => m.BaseTexture is not null).BaseTexture!.Picture.Encoded);
        // The wheel sits on the block's +X side in Blender; mirrored into our left-handed scene it is on -X.
        Assert.True(wheel.LocalPosition.X < -0.5f, $"{wheel.LocalPosition}");

        t.Host.StepFrames(1);
        var start = wheel.LocalRotation;
        t.Host.StepSeconds(0.5f);
        var half = wheel.LocalRotation;
        Assert.Equal(0.5f, wheel.GameObject.GetComponent<Animation>()!.time, 3);
        // Half of the one-second clip turns the wheel half a turn about its axle.
        Assert.InRange(MathF.Abs(Quaternion.Dot(start, half)), 0f, 0.05f);
        t.Host.StepSeconds(0.5f);
        Assert.InRange(MathF.Abs(Quaternion.Dot(start, wheel.LocalRotation)), 0.99f, 1.001f);
    }
}
