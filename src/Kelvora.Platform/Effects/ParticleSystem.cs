using System.Numerics;
using System.Runtime.InteropServices;
using Kelvora.Platform.Core;

namespace Kelvora.Platform.Effects;

/// <summary>
/// Emits billboard particles from its object along its +Z axis, spread over a cone. Particles live
/// in the emitter's space, so they move and scale with it (smoke stays with its page while the page
/// moves). The model is simulated after all per-frame work; a host draws <see cref="Particles"/>
/// with the camera that sees the emitter's layer, blended by each particle's alpha.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Start playing each time the object becomes active.</summary>
    public bool playOnAwake = true;
    /// <summary>Repeat the cycle of duration seconds until stopped.</summary>
    public bool loop = true;
    /// <summary>The length of one cycle of emission, in seconds.</summary>
    public float duration = 5;
    /// <summary>Particles emitted per second while playing.</summary>
    public float emissionRate = 10;
    /// <summary>Particles emitted at once at given times in each cycle.</summary>
    public List<ParticleBurst> bursts = new();
    /// <summary>How long each particle lives, in seconds.</summary>
    public float startLifetime = 1;
    /// <summary>The particles' speed at birth along the emission direction, in units per second.</summary>
    public float startSpeed = 1;
    /// <summary>A particle's size at birth, in the emitter's units.</summary>
    public float startSize = 0.1f;
    /// <summary>A particle's size at death, in the emitter's units.</summary>
    public float endSize = 0.1f;
    /// <summary>A particle's colour at birth.</summary>
    public Color startColor = Color.white;
    /// <summary>A particle's colour at death (an alpha of 0 fades it out).</summary>
    public Color endColor = Color.white;
    /// <summary>Half-angle of the emission cone around +Z, in degrees; 180 emits in every direction.</summary>
    public float coneAngle = 25;
    /// <summary>Acceleration along the emitter's -Y, in units per second squared; negative values make smoke rise.</summary>
    public float gravity;
    /// <summary>The fraction of its speed a particle loses per second.</summary>
    public float drag;
    /// <summary>The most particles alive at once; none are emitted while there are this many.</summary>
    public int maxParticles = 500;
    /// <summary>Blend by adding light (flashes, sparks) instead of by alpha (smoke).</summary>
    public bool additive;

    private readonly List<Particle> _particles = new();
    private readonly System.Random _random = new();
    private float _cycleTime;
    private float _emitCarry;
    private int _burstsDone;

    public bool isPlaying { get; private set; }

    public int particleCount => _particles.Count;

    /// <summary>The live particles, updated once per frame; read during drawing.</summary>
    public ReadOnlySpan<Particle> Particles => CollectionsMarshal.AsSpan(_particles);

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Starts a new cycle of emission; a system already playing carries on unchanged.</summary>
    public void Play()
    {
        if (isPlaying) return;
        isPlaying = true;
        _cycleTime = 0;
        _emitCarry = 0;
        _burstsDone = 0;
    }

    /// <summary>Stops emitting; particles already out live to the end of their lifetime.</summary>
    public void Stop() => isPlaying = false;

    /// <summary>Removes every live particle at once; emission goes on if the system is playing.</summary>
    public void Clear() => _particles.Clear();

    protected internal override void LateUpdate()
    {
        var dt = Time.deltaTime;
        Age(dt);
        if (isPlaying) Emit(dt);
        Project();
    }

    private void Age(float dt)
    {
        var pull = new Vector3(0, -gravity * dt, 0);
        var keep = Math.Max(0, 1 - drag * dt);
        var span = CollectionsMarshal.AsSpan(_particles);
        for (var i = span.Length - 1; i >= 0; i--)
        {
            ref var p = ref span[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order does not matter for additive billboards: swap the last one into the hole.
                span[i] = span[^1];
                _particles.RemoveAt(_particles.Count - 1);
                span = CollectionsMarshal.AsSpan(_particles);
                continue;
            }
            p.LocalVelocity = (p.LocalVelocity + pull) * keep;
            p.LocalPosition += p.LocalVelocity * dt;
        }
    }

    private void Emit(float dt)
    {
        var start = _cycleTime;
        _cycleTime += dt;

        for (; _burstsDone < bursts.Count; _burstsDone++)
        {
            var burst = bursts[_burstsDone];
            if (burst.time > _cycleTime || burst.time > duration) break;
            Spawn(burst.count, Math.Max(0, _cycleTime - Math.Max(burst.time, start)));
        }

        _emitCarry += emissionRate * dt;
        var due = (int)_emitCarry;
        _emitCarry -= due;
        Spawn(due, 0);

        if (_cycleTime < duration) return;
        if (loop)
        {
            _cycleTime -= duration;
            _burstsDone = 0;
        }
        else
        {
            isPlaying = false;
        }
    }

    private void Spawn(int count, float age)
    {
        for (var i = 0; i < count && _particles.Count < maxParticles; i++)
        {
            var velocity = ConeDirection() * startSpeed;
            _particles.Add(new Particle
            {
                LocalVelocity = velocity,
                LocalPosition = velocity * age,
                Age = age,
                Lifetime = startLifetime,
            });
        }
    }

    private Vector3 ConeDirection()
    {
        // Uniform over the cone's cap: cos θ uniform between cos(coneAngle) and 1.
        var cosMax = MathF.Cos(MathUtil.Rad(Math.Clamp(coneAngle, 0, 180)));
        var cos = 1 - (float)_random.NextDouble() * (1 - cosMax);
        var sin = MathF.Sqrt(Math.Max(0, 1 - cos * cos));
        var phi = (float)_random.NextDouble() * MathF.Tau;
        return new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos);
    }

    private void Project()
    {
        if (_particles.Count == 0) return;
        var toWorld = Transform.LocalToWorld;
        var scale = Transform.LossyScale;
        var worldScale = (MathF.Abs(scale.X) + MathF.Abs(scale.Y) + MathF.Abs(scale.Z)) / 3;
        foreach (ref var p in CollectionsMarshal.AsSpan(_particles))
        {
            var t = p.NormalizedAge;
            p.Position = Vector3.Transform(p.LocalPosition, toWorld);
            p.Size = (startSize + (endSize - startSize) * t) * worldScale;
            p.Color = new Color(
                startColor.r + (endColor.r - startColor.r) * t,
                startColor.g + (endColor.g - startColor.g) * t,
                startColor.b + (endColor.b - startColor.b) * t,
                startColor.a + (endColor.a - startColor.a) * t);
        }
    }
}
