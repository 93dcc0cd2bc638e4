using System.Numerics;
using Kelvora.Platform.Core;

namespace Kelvora.Platform.Rendering;

public enum LightType { Directional, Point }

/// <summary>
/// A light for lit materials. A directional light shines along its object's +Z axis from
/// infinitely far; a point light shines from its position and fades out at <see cref="range"/>.
/// </summary>
public sealed class Light : Component
{
    // Not "type": scene files use that key for the component's own type.
    /// <summary>Directional (like the sun, along the object's +Z) or Point (from the object's position).</summary>
    public LightType lightType = LightType.Directional;
    /// <summary>The light's colour.</summary>
    public Color color = Color.white;
    /// <summary>The light's strength; 1 lights a surface facing it fully.</summary>
    public float intensity = 1;
    /// <summary>How far a point light reaches, in metres; it fades out towards this distance.</summary>
    public float range = 10;

    public Vector3 Direction => Transform.Forward;

    /// <summary>The enabled lights of the loaded scenes.</summary>
    public static Light[] allLights => Engine.Current.Index.Enabled<Light>().ToArray();
}
