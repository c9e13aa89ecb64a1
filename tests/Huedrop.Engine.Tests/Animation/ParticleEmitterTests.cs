/*
 * Checks the particle emitter through the particles it exposes after each step: where they are,
 * how they look, how many live and when they go. NewEmitter builds one that emits nothing by
 * itself, and each test turns on just the settings it is about. A burst appears in the first step
 * after Play and starts to move in the step after that, which the expected distances rely on.
 */
using System.Numerics;

using Huedrop.Engine.Tests.Scene;

namespace Huedrop.Engine.Tests.Animation;

public class ParticleEmitterTests
{
    const float Dt = 0.0625f;

    static (Engine.Scene scene, ParticleEmitter emitter) NewEmitter(Action<ParticleEmitter> setup)
    {
        var scene = Scenes.New();
        // With no rate and 100 s of lifetime and duration, particles neither appear nor expire
        // during a test unless its setup asks for it.
        var emitter = scene.Create("fx").AddComponent(new ParticleEmitter { RatePerSecond = 0, StartLifetime = 100, Duration = 100 });
        setup(emitter);
        return (scene, emitter);
    }

    [Theory]
    [InlineData(SimulationSpace.Local, 0f, 5f, 0.0625f)]
    [InlineData(SimulationSpace.World, 0f, 0f, 0.0625f)]
    [InlineData(SimulationSpace.Local, 90f, 4.9375f, 0f)]
    [InlineData(SimulationSpace.World, 90f, -0.0625f, 0f)]
    public void Local_particles_move_with_the_object_and_world_ones_stay_where_they_were_emitted(SimulationSpace space, float turn, float x, float y)
    {
        // The particle travels 1 × 0.0625 along the object's up axis, which points to -x after a
        // turn of 90°. A local one also follows the move to x = 5, giving 5 - 0.0625 = 4.9375, so
        // positions are reported in scene coordinates in both modes.
        var (scene, emitter) = NewEmitter(e => { e.SimulationSpace = space; e.Burst = 1; e.SpreadDegrees = 0; e.StartSpeed = 1; });
        emitter.Owner.LocalRotation = turn;
        scene.Load();
        emitter.Play();
        scene.Step(Dt);

        // Moved after the birth of the particle and before its first movement, so that the two
        // simulation spaces give different results.
        emitter.Owner.LocalPosition = new Vector3(5, 0, 0);
        scene.Step(Dt);

        var p = Assert.Single(emitter.Particles.ToArray());
        Assert.True(Vector2.Distance(new Vector2(x, y), p.Position) < 1e-5f, $"expected ({x}, {y}), got {p.Position}");
        Assert.Equal(turn, p.Rotation, 3);
    }

    [Fact]
    public void A_particle_lives_its_lifetime_and_fades_from_the_start_to_the_end_look()
    {
        // The arena's victory effect: a constant lifetime of 5.61 s, in world space.
        var (scene, emitter) = NewEmitter(e =>
        {
            e.SimulationSpace = SimulationSpace.World;
            e.StartLifetime = 5.61f;
            e.Burst = 3;
            e.StartSize = 1;
            e.EndSize = 0;
            e.StartColor = new Color(1, 0, 0, 1);
            e.EndColor = new Color(0, 0, 1, 0);
            e.Color = new Color(1, 1, 1, 0.5f);
        });
        scene.Load();
        emitter.Play();
        scene.Step(Dt);
        var born = emitter.Particles[0];
        Assert.Equal(1, born.Size);
        // The emitter's colour multiplies the particle's: a start alpha of 1 times 0.5 gives 0.5.
        Assert.Equal(new Color(1, 0, 0, 0.5f), born.Color);

        var frames = 0;
        // The bound on frames ends the loop if the particles never expire. All three share one
        // lifetime, so the count must fall from 3 to 0 at once.
        while (emitter.ParticleCount == 3 && frames < 1000)
        {
            scene.Step(Dt);
            frames++;
        }

        // Gone in the frame its age reached 5.61 s.
        Assert.Equal(0, emitter.ParticleCount);
        // 5.61 / 0.0625 is 89.76, so the particles go on frame 90, at 5.625 s.
        Assert.InRange(frames * Dt, 5.61f, 5.61f + Dt);
    }

    [Theory]
    [InlineData(false, 20, false)]
    [InlineData(true, 52, true)]
    public void A_cycle_emits_its_burst_and_rate_and_a_looping_one_starts_over(bool loop, int expected, bool stillPlaying)
    {
        // One cycle gives 4 + 16 = 20. The looping one runs through 40 frames with one particle
        // each and bursts at 0, 1 and 2 s, so 40 + 3 × 4 = 52.
        var (scene, emitter) = NewEmitter(e => { e.Loop = loop; e.Duration = 1; e.Burst = 4; e.RatePerSecond = 16; });
        scene.Load();
        emitter.Play();

        // 2.5 s: one particle a frame, and a burst at each cycle's start.
        for (var i = 0; i < 40; i++) scene.Step(Dt);

        Assert.Equal(expected, emitter.ParticleCount);
        Assert.Equal(stillPlaying, emitter.IsPlaying);
    }

    [Fact]
    public void Live_particles_never_exceed_the_cap()
    {
        // The rate asks for 6250 particles a frame, far above the cap of 64, so the first frame
        // already fills it.
        var (scene, emitter) = NewEmitter(e => { e.Loop = true; e.RatePerSecond = 100_000; e.MaxParticles = 64; });
        scene.Load();
        emitter.Play();
        for (var i = 0; i < 5; i++) scene.Step(Dt);

        Assert.Equal(64, emitter.ParticleCount);
    }

    [Fact]
    public void Switching_off_clears_the_particles_and_play_on_switch_on_starts_again()
    {
        var (scene, emitter) = NewEmitter(e => { e.PlayOnSwitchOn = true; e.Burst = 5; });
        scene.Load();
        scene.Step(Dt);
        Assert.Equal(5, emitter.ParticleCount);

        emitter.Owner.SetActive(false);
        // The particles are gone at once, without waiting for a step.
        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.IsPlaying);

        emitter.Owner.SetActive(true);
        scene.Step(Dt);
        // Exactly 5 means that the burst came again and that none of the earlier particles
        // returned.
        Assert.Equal(5, emitter.ParticleCount);
    }

    [Fact]
    public void Particles_start_inside_the_cone_about_the_objects_up_axis()
    {
        // The spread is the full opening of the cone, so 60 allows 30° to each side. Speeds run
        // from 0.5 to 1.5.
        var (scene, emitter) = NewEmitter(e => { e.Burst = 200; e.SpreadDegrees = 60; e.StartSpeed = 1; e.StartSpeedSpread = 0.5f; e.SimulationSpace = SimulationSpace.World; });
        emitter.Owner.LocalRotation = -90;
        scene.Load();
        emitter.Play();
        scene.Step(Dt);
        scene.Step(Dt);

        foreach (var p in emitter.Particles)
        {
            // Turned −90°, up is +x: every heading is within 30° of it.
            var angle = MathF.Atan2(p.Position.Y, p.Position.X) * 180 / MathF.PI;
            Assert.InRange(angle, -30.01f, 30.01f);
            // Two steps were made but the particles moved in just one of them, so the distance is
            // speed times a single Dt.
            Assert.InRange(p.Position.Length(), 0.5f * Dt - 1e-5f, 1.5f * Dt + 1e-5f);
        }
    }
}
