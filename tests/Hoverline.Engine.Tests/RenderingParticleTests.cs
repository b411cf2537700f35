/*
 * Runs particle emitters in a headless game at fixed time steps and checks how many particles
 * live, when an emitter counts as playing, and what a collision reports. Emitter builds an object
 * with a configured ParticleSystem, and each test then advances time with Step or RunSeconds.
 * Tests that predict counts over time set randomness to zero, so births and deaths can be worked
 * out from rate and lifetime. HitRecorder sits on the object being struck and collects the
 * collision calls.
 */
using System.Numerics;
using Hoverline.Engine.Backends.Headless;
using Hoverline.Engine.Core;
using Hoverline.Engine.Rendering;

namespace Hoverline.Engine.Tests;

public class RenderingParticleTests
{
    sealed class HitRecorder : Component
    {
        public readonly List<(SceneObject emitter, Vector3 point)> hits = new();
        protected internal override void OnParticleCollision(SceneObject emitter, Vector3 point) => hits.Add((emitter, point));
    }

    /// <summary>
    /// Position and rotation are nullable because a default Quaternion is all zeros, which is no
    /// valid rotation; null becomes the identity here.
    /// </summary>
    static ParticleSystem Emitter(Action<ParticleSystem> configure, Vector3? position = null, Quaternion? rotation = null)
    {
        var o = new SceneObject("emitter");
        o.transform.position = position ?? Vector3.Zero;
        o.transform.rotation = rotation ?? Quaternion.Identity;
        return o.AddComponent(configure);
    }

    [Fact]
    public void Rate_emits_over_time_and_stop_lets_particles_finish()
    {
        using var g = new HeadlessGame(1f / 50f);
        var ps = Emitter(p => { p.rateOverTime = 20; p.startLifetime = 1f; p.randomness = 0; p.duration = 10; });
        g.RunSeconds(0.5f);
        Assert.True(ps.isPlaying);
        // 20 per second for 0.5 s is 10 particles, with one either way for where the step
        // boundaries fall.
        Assert.InRange(ps.particleCount, 9, 11);
        ps.Stop();
        int atStop = ps.particleCount;
        g.RunSeconds(0.7f);
        // It is now 1.2 s in and a life lasts 1 s, so those born in the first 0.2 s are gone and
        // the later ones remain.
        Assert.True(ps.particleCount < atStop && ps.particleCount > 0, $"{ps.particleCount} of {atStop} left halfway");
        g.RunSeconds(0.4f);
        // The last particle was born by 0.5 s and so is dead by 1.5 s; the time is now 1.6 s.
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Bursts_respect_the_cap_and_restart_starts_clean()
    {
        using var g = new HeadlessGame();
        var ps = Emitter(p => { p.rateOverTime = 0; p.maxParticles = 50; p.playOnAwake = false; });
        g.Step();
        ps.Emit(30);
        ps.Emit(30);
        // The two bursts ask for 60, and the second is cut short at the cap of 50.
        Assert.Equal(50, ps.particleCount);
        ps.Restart();
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void A_one_shot_emitter_ends_after_its_duration_and_the_last_life()
    {
        using var g = new HeadlessGame(1f / 50f);
        var ps = Emitter(p => { p.loop = false; p.duration = 0.5f; p.rateOverTime = 40; p.startLifetime = 0.5f; p.randomness = 0; });
        g.RunSeconds(0.7f);
        // Emission ended at 0.5 s, but particles born just before live until about 1 s, so at 0.7
        // s the system still plays without emitting.
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        g.RunSeconds(0.5f);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
    }

    [Theory]
    [InlineData(true, ParticleSimulationSpace.World, true)]
    [InlineData(false, ParticleSimulationSpace.World, false)]
    [InlineData(true, ParticleSimulationSpace.Local, false)]  // local particles never strike the world
    public void Colliding_particles_report_where_they_hit_to_the_object_hit(bool collision, ParticleSimulationSpace space, bool expectHits)
    {
        using var g = new HeadlessGame(1f / 50f);
        var floor = PhysicsFixtures.FlatFloor(20f, 0f);
        var recorder = floor.gameObject.AddComponent<HitRecorder>();
        // Pointing straight down from 5 m.
        var ps = Emitter(p =>
        {
            p.rateOverTime = 0;
            p.startSpeed = 10;
            p.coneAngle = 0;
            p.startLifetime = 3;
            p.collision = collision;
            p.simulationSpace = space;
        }, new Vector3(1, 5, 2), Quat.Euler(90, 0, 0));
        g.Step();
        ps.Emit(5);
        // At 10 m/s the 5 m fall takes about half a second, well inside both this second and the 3
        // s lifetime.
        g.RunSeconds(1f);
        if (!expectHits)
        {
            Assert.Empty(recorder.hits);
            return;
        }
        Assert.Equal(5, recorder.hits.Count);
        // The lifetime has not run out yet, so an empty system means that the hit itself removed
        // the particles.
        Assert.Equal(0, ps.particleCount);
        foreach (var (emitter, point) in recorder.hits)
        {
            // The call arrives on the floor's object, while the argument names the object that
            // emitted the particle.
            Assert.Same(ps.gameObject, emitter);
            Assert.Equal(0f, point.Y, 2);
            Assert.Equal(1f, point.X, 2);
            Assert.Equal(2f, point.Z, 2);
        }
    }
}
