using Kelvora.Platform.Animations;
using Kelvora.Platform.Assets;
using Kelvora.Platform.Core;

namespace Kelvora.Platform.Rendering;

/// <summary>Builds the objects of a model's node tree under the renderer that names the model.</summary>
internal static class ModelUnfolding
{
    /// <summary>Builds the node objects; returns the renderers of the parts, enabled as <paramref name="root"/> is.</summary>
    public static MeshRenderer[] Unfold(MeshRenderer root, ModelData data)
    {
        var parts = new List<MeshRenderer>();
        var objects = data.Nodes.Select(node => new GameObject(node.Name, scene: null) { Layer = root.GameObject.Layer }).ToArray();
        for (var i = 0; i < objects.Length; i++)
        {
            var node = data.Nodes[i];
            var transform = objects[i].Transform;
            transform.LocalPosition = node.Position;
            transform.LocalRotation = node.Rotation;
            transform.LocalScale = node.Scale;
            if (node.Mesh >= 0)
            {
                var renderer = objects[i].AddComponent<MeshRenderer>();
                renderer.material = root.material;
                renderer.Part = new ModelPart(data.Meshes[node.Mesh], data.Materials);
                renderer.Enabled = root.Enabled;
                parts.Add(renderer);
            }
            if (node.Clip is { } clip)
            {
                var animation = objects[i].AddComponent<Animation>();
                animation.clip = clip;
                animation.playAutomatically = true;
            }
        }
        // Parents first, so each node is placed under an object that is already in the tree.
        foreach (var i in Enumerable.Range(0, objects.Length).OrderBy(i => Depth(data, i)))
        {
            var parent = data.Nodes[i].Parent;
            objects[i].Transform.SetParent(parent < 0 ? root.Transform : objects[parent].Transform, keepWorldPose: false);
        }
        return parts.ToArray();
    }

    private static int Depth(ModelData data, int node)
    {
        var depth = 0;
        for (var p = data.Nodes[node].Parent; p >= 0; p = data.Nodes[p].Parent) depth++;
        return depth;
    }
}
