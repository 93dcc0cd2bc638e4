/*
 * Runs ParticleSystem in a TestHost with fixed 0.1 s frames, so that particle counts, playing
 * state and per-particle values can be worked out from the number of frames stepped. Emitter
 * builds a system that is active but not playing; a test then sets its fields, calls Play and
 * steps the host. The play-on-awake test builds its own object instead, since it needs the
 * automatic start that Emitter switches off.
 */
using System.Numerics;
using Kelvora.Platform.Core;
using Kelvora.Platform.Effects;

namespace Kelvora.Platform.Tests;

public class ParticleSystemTests
{
    private static ParticleSystem Emitter(string name = "Smoke")
    {
        var o = new GameObject(name);
        o.SetActive(false);
        // The object is inactive at this point because a system with playOnAwake set starts when
        // its object becomes active; the flag has to be cleared before that happens.
        var system = o.AddComponent<ParticleSystem>();
        system.playOnAwake = false;
        o.SetActive(true);
        return system;
    }

    [Fact]
    public void Emission_rate_and_lifetime_set_the_live_count_and_stop_lets_particles_die_out()
    {
        using var t = new TestHost(frameTime: 0.1f);
        var smoke = Emitter();
        smoke.emissionRate = 20;
        smoke.startLifetime = 1;
        t.Host.StepFrames(5);
        Assert.Equal(0, smoke.particleCount); // not played: nothing

        smoke.Play();
        t.Host.StepFrames(5);
        // 20 per second for 0.5 s gives 10, and none has yet reached its 1 s lifetime.
        Assert.Equal(10, smoke.particleCount);
        t.Host.StepFrames(10);
        Assert.Equal(20, smoke.particleCount); // steady state: rate × lifetime

        smoke.Stop();
        Assert.False(smoke.isPlaying);
        t.Host.StepFrames(5);
        // Half a lifetime after the stop, the older half of the 20 has died and nothing has
        // replaced it.
        Assert.Equal(10, smoke.particleCount);
        // One frame more than the remaining 0.5 s, so the youngest particles are past their
        // lifetime too.
        t.Host.StepFrames(6);
        Assert.Equal(0, smoke.particleCount);
    }

    [Fact]
    public void A_burst_fires_once_per_cycle_and_a_system_that_does_not_loop_ends_after_its_duration()
    {
        using var t = new TestHost(frameTime: 0.1f);
        var flash = Emitter("Flash");
        flash.emissionRate = 0;
        flash.loop = false;
        flash.duration = 0.5f;
        flash.startLifetime = 0.3f;
        flash.bursts = [new ParticleBurst { time = 0, count = 12 }];
        flash.Play();
        t.Host.Step();
        Assert.Equal(12, flash.particleCount);
        t.Host.StepFrames(4);
        // Five frames make 0.5 s: the duration is over, and the 0.3 s particles are already dead.
        Assert.False(flash.isPlaying);
        Assert.Equal(0, flash.particleCount);

        var sparks = Emitter("Sparks");
        sparks.emissionRate = 0;
        sparks.duration = 1;
        // Longer than the whole 2.5 s run, so the live count equals the total emitted: 3 each at
        // 0.25, 1.25 and 2.25 s.
        sparks.startLifetime = 5;
        sparks.bursts = [new ParticleBurst { time = 0.25f, count = 3 }];
        sparks.Play();
        t.Host.StepFrames(25); // 2.5 s: cycles begin at 0, 1 and 2 s
        Assert.Equal(9, sparks.particleCount);
        Assert.True(sparks.isPlaying);
        sparks.Clear();
        Assert.Equal(0, sparks.particleCount);
    }

    [Fact]
    public void Particles_are_drawn_in_world_space_with_size_and_colour_over_their_life()
    {
        using var t = new TestHost(frameTime: 0.1f);
        var holder = new GameObject("Page");
        holder.Transform.LocalPosition = new Vector3(10, 0, 0);
        holder.Transform.LocalScale = new Vector3(2, 2, 2);
        var jet = Emitter("Jet");
        jet.Transform.SetParent(holder.Transform, keepWorldPose: false);
        jet.emissionRate = 0;
        jet.coneAngle = 0;
        jet.startSpeed = 1;
        jet.startLifetime = 1;
        jet.startSize = 0.1f;
        jet.endSize = 0.3f;
        jet.startColor = new Color(1, 1, 1, 1);
        jet.endColor = new Color(1, 0, 0, 0);
        jet.bursts = [new ParticleBurst { time = 0, count = 1 }];
        jet.Play();
        t.Host.StepFrames(5);

        var p = Assert.Single(jet.Particles.ToArray());
        Assert.Equal(0.5f, p.NormalizedAge, 3);
        // Half a unit along the emitter's +Z, in a parent scaled by 2 at x = 10.
        Assert.True(Vector3.Distance(new Vector3(10, 0, 1), p.Position) < 1e-3f, p.Position.ToString());
        // Halfway from 0.1 to 0.3 is 0.2, doubled by the parent's scale.
        Assert.Equal(0.4f, p.Size, 3);
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f), p.Color);

        // Moving the page carries its smoke along.
        holder.Transform.LocalPosition = new Vector3(-10, 0, 0);
        t.Host.Step();
        // The parent moved by -20 along X; a particle left behind in world space would still be
        // near 10.
        Assert.True(jet.Particles[0].Position.X < -9);
    }

    [Fact]
    public void Play_on_awake_starts_each_time_the_object_becomes_active()
    {
        using var t = new TestHost(frameTime: 0.1f);
        var node = new GameObject("Node");
        node.SetActive(false);
        var smoke = new GameObject("FuseSmoke");
        smoke.Transform.SetParent(node.Transform);
        var fuse = smoke.AddComponent<ParticleSystem>();
        Assert.False(fuse.isPlaying);
        node.SetActive(true);
        Assert.True(fuse.isPlaying);
        // Stopped by hand first, so that only the reactivation can explain the system playing
        // again.
        fuse.Stop();
        node.SetActive(false);
        node.SetActive(true);
        Assert.True(fuse.isPlaying);
    }
}
