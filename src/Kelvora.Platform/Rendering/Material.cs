using System.Numerics;
using Kelvora.Platform.Core;

namespace Kelvora.Platform.Rendering;

/// <summary>
/// How a renderer's surface looks: a colour, a main texture tinted by it, and where the texture
/// sits on the surface (offset and scale of its coordinates). Lit by the scene's lights unless
/// <see cref="unlit"/>, for panels and video that must show their pixels as they are.
/// </summary>
public sealed class Material
{
    /// <summary>The name under which shaders know the main texture.</summary>
    public const string MainTextureName = "_MainTex";

    /// <summary>The surface's colour, which also tints its texture.</summary>
    public Color color = Color.white;
    /// <summary>The surface's picture, tinted by the colour; on a model it replaces the model's own pictures.</summary>
    public Texture? mainTexture;
    /// <summary>Where the picture starts on the surface, as a shift of its coordinates.</summary>
    public Vector2 mainTextureOffset;
    /// <summary>How often the picture repeats across the surface, along its two directions.</summary>
    public Vector2 mainTextureScale = Vector2.One;
    /// <summary>Show the colour and picture as they are, without the scene's lights (panels, video).</summary>
    public bool unlit;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        CheckName(name);
        mainTextureOffset = offset;
    }

    public Vector2 GetTextureOffset(string name)
    {
        CheckName(name);
        return mainTextureOffset;
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        CheckName(name);
        mainTextureScale = scale;
    }

    private static void CheckName(string name)
    {
        if (name != MainTextureName) throw new ArgumentException($"Materials have only the texture '{MainTextureName}', not '{name}'.", nameof(name));
    }
}
