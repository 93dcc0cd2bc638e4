using System.Numerics;
using Kelvora.Platform.Core;

namespace Kelvora.Platform.Effects;

/// <summary>
/// One live particle. The simulation keeps it in its emitter's space; <see cref="Position"/>,
/// <see cref="Size"/> and <see cref="Color"/> are what a host draws this frame: a camera-facing
/// square of side <see cref="Size"/> (world units) centred on <see cref="Position"/> (world space).
/// </summary>
public struct Particle
{
    public Vector3 LocalPosition;
    public Vector3 LocalVelocity;
    public float Age;
    public float Lifetime;

    public Vector3 Position;
    public float Size;
    public Color Color;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime <= 0 ? 1 : Age / Lifetime;
}

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds into each cycle of the system.</summary>
public sealed class ParticleBurst
{
    /// <summary>Seconds into each cycle at which the burst is emitted.</summary>
    public float time;
    /// <summary>How many particles the burst emits.</summary>
    public int count = 10;
}
