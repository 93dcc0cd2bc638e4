namespace Kelvora.Platform;

public enum PrimitiveType { Cube, Sphere, Cylinder, Plane, Quad }

/// <summary>
/// Draws its object with a material: a built-in primitive, or a glTF/GLB model when
/// <see cref="model"/> is set. Sizes follow the usual conventions: the cube and sphere are one unit
/// across, the cylinder one across and two high, the plane ten by ten facing +Y, the quad one by one
/// facing -Z (towards a camera that looks along +Z).
/// </summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveType primitive = PrimitiveType.Cube;
    public ModelAsset? model;
    public Material material = new();
}

/// <summary>
/// A glTF or GLB model file that passed <see cref="GltfCheck"/>. A model whose file is missing or
/// malformed has no file and is drawn as a placeholder.
/// </summary>
public sealed class ModelAsset
{
    private ModelAsset(string name, string? filePath)
    {
        Name = name;
        FilePath = filePath;
    }

    public string Name { get; }

    /// <summary>The checked model file; null when it was missing or malformed.</summary>
    public string? FilePath { get; }

    internal static ModelAsset Checked(string path) => new(Path.GetFileNameWithoutExtension(path), path);

    public static ModelAsset Missing(string name) => new(name, null);

    public override string ToString() => Name;
}
