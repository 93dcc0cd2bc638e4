using System.Numerics;

namespace Kelvora.Platform;

public enum LightType { Directional, Point }

/// <summary>
/// A light for lit materials. A directional light shines along its object's +Z axis from
/// infinitely far; a point light shines from its position and fades out at <see cref="range"/>.
/// </summary>
public sealed class Light : Component
{
    // Not "type": scene files use that key for the component's own type.
    public LightType lightType = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1;
    public float range = 10;

    public Vector3 Direction => Transform.Forward;

    /// <summary>The enabled lights of the loaded scenes.</summary>
    public static Light[] allLights => Engine.Current.Index.Enabled<Light>().ToArray();
}
