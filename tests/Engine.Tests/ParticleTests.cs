/*
 * Runs a particle system and its renderer through simulated frames and compares the live particle
 * count with what is drawn. Splash builds both components on one object, and Frames drives the
 * static clock and the current world in place of a game loop. With 0.05 s frames, timings in the
 * tests are simply frame counts.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Timing;

namespace Engine.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class ParticleTests : StaticStateTest
{
    public override void Dispose()
    {
        MeshRenderer.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// At 20 particles a second a 0.05 s frame emits one. A life of 0.5 s is 10 frames, so about 10
    /// are alive at once, under the cap of 16.
    /// </summary>
    private (ParticleSystem System, ParticleRenderer Renderer) Splash(bool looping = false)
    {
        var go = new GameObject("Splash");
        go.Transform.Position = new Vector3(2f, 0f, 0f);
        var system = go.AddComponent<ParticleSystem>();
        system.looping = looping;
        system.duration = 0.4f;
        system.emissionRate = 20f;
        system.startLifetime = 0.5f;
        system.maxParticles = 16;
        system.startSpeed = 1f;
        return (system, go.AddComponent<ParticleRenderer>());
    }

    /// <summary>
    /// The clock must advance before the world updates, because components read this frame's step
    /// from it.
    /// </summary>
    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            GameTime.BeginFrame(0.05f);
            World.Current.Update();
            World.Current.LateUpdate();
        }
    }

    [Fact]
    public void A_one_shot_play_ends_with_its_last_particle_and_plays_again_afresh()
    {
        var (system, renderer) = Splash();
        system.Play();
        Frames(4);
        Assert.True(system.ParticleCount > 0);
        Assert.Equal(system.ParticleCount, renderer.DrawnCount);
        // 0.4 s of emission, then 0.5 s for the last particle to die.
        Frames(16);
        Assert.Equal(0, system.ParticleCount);
        Assert.True(system.IsStopped);
        Assert.Equal(0, renderer.DrawnCount);

        system.Play();
        Frames(2);
        Assert.True(system.ParticleCount > 0, "a second play showed nothing");
        Assert.True(renderer.DrawnCount > 0);
    }

    [Fact]
    public void Stopped_emitting_the_live_particles_fly_on_and_run_out()
    {
        var (system, renderer) = Splash(looping: true);
        system.Play();
        Frames(6);
        var live = system.ParticleCount;
        var drawn = renderer.Pool.First(r => r.Enabled);
        var before = drawn.Transform.Position;
        system.Stop();
        Frames(1);
        // No new particles may appear after Stop, so the count cannot rise, yet the frame must not
        // clear them either.
        Assert.InRange(system.ParticleCount, 1, live);
        Assert.NotEqual(before, drawn.Transform.Position);
        // Eleven frames after Stop make 0.55 s, just past the 0.5 s life of the youngest particle.
        Frames(10);
        Assert.Equal(0, system.ParticleCount);
        Assert.Equal(0, renderer.DrawnCount);
        Assert.All(renderer.Pool, r => Assert.False(r.Enabled));
    }

    [Fact]
    public void Drawn_particles_allocate_nothing_once_the_pool_is_made()
    {
        var (system, renderer) = Splash(looping: true);
        system.Play();
        // One second covers two full lifetimes, so the pool has reached its working size before
        // measuring.
        Frames(20);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured frames did draw; an idle system would pass the allocation check
        // for nothing.
        Assert.True(renderer.DrawnCount > 0);
    }
}
