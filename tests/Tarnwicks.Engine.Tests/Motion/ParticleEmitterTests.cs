/*
 * Checks the particle emitter mainly by counting live particles after fixed time steps, and once
 * by reading the circle it draws. Emitter creates the object inactive, applies the test's settings
 * and only then activates it, so an emitter that plays on enable starts with its final values.
 * Tests that need exact control turn that off and call Emit themselves.
 */
using System.Numerics;
using Tarnwicks.Engine;

namespace Tarnwicks.Engine.Tests.Motion;

public sealed class ParticleEmitterTests : IDisposable
{
    private readonly GameEngine _engine = GameEngine.CreateHeadless();

    public void Dispose() => _engine.Dispose();

    private ParticleEmitter Emitter(Action<ParticleEmitter> setup)
    {
        var go = new GameObject("fx", null, active: false);
        var e = go.AddComponent<ParticleEmitter>();
        setup(e);
        go.SetActive(true);
        return e;
    }

    [Fact]
    public void Bursts_fire_at_their_time_in_each_loop()
    {
        var e = Emitter(e =>
        {
            e.Duration = 1f;
            e.Bursts.Add(new ParticleBurst(0f, 5));
            e.Bursts.Add(new ParticleBurst(0.5f, 3));
            // Longer than the test, so no particle dies and the count is a running total: 5 from
            // time 0, 8 after the burst at 0.5 s, 13 once the second loop begins at 1 s. The
            // checks fall at 0.1, 0.6 and 1.1 s, clear of the burst times.
            e.Lifetime = 10f;
            e.MaxParticles = 100;
        });
        _engine.StepFrames(1, 0.1f);
        Assert.Equal(5, e.AliveCount);
        _engine.StepFrames(5, 0.1f);
        Assert.Equal(8, e.AliveCount);
        _engine.StepFrames(5, 0.1f);
        Assert.Equal(13, e.AliveCount);
    }

    [Fact]
    public void Continuous_emission_follows_the_rate_and_the_pool_never_grows()
    {
        var e = Emitter(e =>
        {
            e.EmissionRate = 100f;
            e.Lifetime = 100f;
            e.MaxParticles = 50;
        });
        // 0.3 s at 100 per second gives 30. Ten more frames would make 130, but the pool holds 50.
        _engine.StepFrames(3, 0.1f);
        Assert.Equal(30, e.AliveCount);
        _engine.StepFrames(10, 0.1f);
        Assert.Equal(50, e.AliveCount);
    }

    [Fact]
    public void Particles_die_at_their_lifetime_and_the_slots_are_reused()
    {
        var e = Emitter(e =>
        {
            e.Looping = false;
            e.PlayOnEnable = false;
            e.Lifetime = 0.5f;
            e.MaxParticles = 10;
        });
        e.Emit(10);
        // At 0.4 s all ten are still within their 0.5 s; two more frames pass the end without
        // relying on an exact hit.
        _engine.StepFrames(4, 0.1f);
        Assert.Equal(10, e.AliveCount);
        _engine.StepFrames(2, 0.1f);
        Assert.Equal(0, e.AliveCount);
        // Asks for more than the pool holds: the ten freed slots are filled and the other five
        // particles are dropped.
        e.Emit(15);
        Assert.Equal(10, e.AliveCount);
        Assert.False(e.IsEmitting);
    }

    [Fact]
    public void Gravity_speed_and_colour_over_life_show_in_what_is_drawn()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var e = Emitter(e =>
        {
            e.PlayOnEnable = false;
            // With no speed of its own the particle moves by gravity alone.
            e.Speed = 0f;
            e.Gravity = new Vector2(0, -10f);
            e.Lifetime = 1f;
            e.StartSize = 1f;
            e.SizeAtEnd = 0.5f;
            e.StartColor = new Color(255, 0, 0, 255);
            e.EndColor = new Color(255, 0, 0, 0);
        });
        e.Emit(1);
        _engine.StepFrames(5, 0.1f);
        var backend = (HeadlessBackend)_engine.Backend;
        var dot = backend.LastFrame.Single(c => c.Kind == DrawKind.FillCircle);
        var world = cam.ReferenceToWorld(dot.Rect.Center);
        Assert.InRange(world.Y, -2f, -1f); // fell: v = g t, y = sum of per-frame steps
        // After 0.5 s of a 1 s life the size is halfway from 1 to 0.5, so 0.75, and the alpha is
        // about half of 255.
        Assert.InRange(dot.Rect.Width / cam.PixelsPerUnit, 0.7f, 0.8f);
        Assert.InRange(dot.Color.A, 120, 135);
    }

    [Fact]
    public void Stop_action_destroys_the_object_once_the_last_particle_is_gone()
    {
        var e = Emitter(e =>
        {
            e.Looping = false;
            e.Duration = 0.1f;
            e.Bursts.Add(new ParticleBurst(0, 3));
            e.Lifetime = 0.3f;
            e.StopAction = ParticleStopAction.Destroy;
        });
        _engine.StepFrames(10, 0.1f);
        Assert.True(e.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_running_emitter_allocates_nothing_per_frame()
    {
        // Gives the emitter a camera to be drawn by, so drawing is part of what is measured.
        new GameObject("cam").AddComponent<Camera>();
        var e = Emitter(e =>
        {
            e.EmissionRate = 400f;
            e.Lifetime = 0.5f;
            e.MaxParticles = 200;
        });
        ((HeadlessBackend)_engine.Backend).Record = false;
        // A warm-up second, so that one-off allocations and the filling of the pool are over
        // before the count starts. Recording is off because the backend's own record of draws
        // could add to the total.
        _engine.StepFrames(60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _engine.StepFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against passing with nothing to do: 400 per second living 0.5 s is enough to fill
        // all 200 slots.
        Assert.True(e.AliveCount > 100);
    }
}
