using Kelvora.Platform.Animations;
using Kelvora.Platform.Assets;
using Kelvora.Platform.Core;

namespace Kelvora.Platform.Rendering;

public enum PrimitiveType { Cube, Sphere, Cylinder, Plane, Quad }

/// <summary>
/// Draws its object with a material: a built-in primitive, or a glTF/GLB model when
/// <see cref="model"/> is set. Sizes follow the usual conventions: the cube and sphere are one unit
/// across, the cylinder one across and two high, the plane ten by ten facing +Y, the quad one by one
/// facing -Z (towards a camera that looks along +Z).
/// </summary>
/// <remarks>
/// A model unfolds when its object first runs: one child object per node, with the node's pose, a
/// renderer for its mesh and, when the model is animated, an <see cref="Animation"/> playing the
/// node's track of the first clip in a loop. The renderer's own material tints every part, and its
/// main texture, when set, replaces the model's pictures; the parts are drawn while it is enabled.
/// </remarks>
public sealed class MeshRenderer : Component
{
    /// <summary>The built-in shape drawn when no model is set.</summary>
    public PrimitiveType primitive = PrimitiveType.Cube;
    /// <summary>The glTF model to draw; it takes the place of the primitive.</summary>
    public ModelAsset? model;
    /// <summary>How the surface looks: colour, picture and lighting.</summary>
    public Material material = new();

    /// <summary>The part of an unfolded model this renderer draws; null for primitives and model roots.</summary>
    public ModelPart? Part { get; internal set; }

    private MeshRenderer[] _parts = [];

    protected internal override void Awake()
    {
        if (model?.Data is { } data) _parts = ModelUnfolding.Unfold(this, data);
    }

    // The parts are drawn while the renderer that names the model is: switching it switches them.
    protected internal override void OnEnable() => SetParts(true);

    protected internal override void OnDisable() => SetParts(false);

    private void SetParts(bool enabled)
    {
        foreach (var part in _parts) part.Enabled = enabled;
    }
}

/// <summary>One node's mesh of a model, and the model's materials its triangles name.</summary>
public sealed record ModelPart(ModelPrimitive[] Primitives, IReadOnlyList<ModelMaterial> Materials);

/// <summary>A glTF or GLB model file that passed <see cref="GltfCheck"/>, or the placeholder for one that did not.</summary>
public sealed class ModelAsset
{
    private ModelAsset(string name, ModelData? data)
    {
        Name = name;
        Data = data;
    }

    public string Name { get; }

    /// <summary>The checked model; null when its file was missing or malformed, and a placeholder is drawn.</summary>
    public ModelData? Data { get; }

    internal static ModelAsset Checked(string name, ModelData data) => new(name, data);

    public static ModelAsset Missing(string name) => new(name, null);

    public override string ToString() => Name;
}
