/*
 * Runs particle emitters and trails through an engine by ticking it in fixed steps, then reads
 * back their particles and points. Emitter sets up a seeded box-shaped source and Run advances the
 * clock, so counts and ages can be worked out by hand. The tests also cover removal from the
 * render registry and the absence of allocations once the buffers have settled.
 */
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Xunit;
using Quorvil.Testing;

namespace Quorvil.Platform.Tests.Rendering;

public class EffectsTests
{
    // 1/8 s is exact in binary, so emission counts come out whole.
    private const float Frame = 0.125f;
    private readonly Engine _engine = new();

    /// <summary>
    /// The start speed is 0, so particles stay where they were born unless a test sets a speed. The
    /// shape is a 20 by 4 by 2 box around the emitter's position.
    /// </summary>
    private ParticleEmitter Emitter(int seed = 7)
    {
        var go = new GameObject(_engine, "Stars");
        go.Transform.Position = new Vec3(0, 10, 0);
        var e = go.AddComponent<ParticleEmitter>();
        e.Seed = seed;
        e.RateOverTime = 10;
        e.StartLifetime = 2;
        e.StartSpeed = 0;
        e.ShapeSize = new Vec3(20, 4, 2);
        return e;
    }

    private void Run(float seconds)
    {
        // The small slack keeps rounding from adding a step at the end: Run(1) makes exactly 8
        // ticks and Run(0.5f) makes 4.
        for (float t = 0; t < seconds - 1e-4f; t += Frame) _engine.Tick(Frame);
    }

    [Fact]
    public void Emission_follows_the_rate_and_particles_die_at_their_lifetime()
    {
        var e = Emitter();
        Run(1);
        // Each tick earns 10 · 0.125 = 1.25 particles. The fraction must carry over to the next
        // tick, as dropping it would give 8 after one second instead of 10.
        Assert.Equal(10, e.ParticleCount);
        Run(3);
        // Steady state: what was born in the last two seconds, less the ones dying this frame.
        Assert.InRange(e.ParticleCount, 18, 20);

        // The night sky's slow star rate with long-lived stars: one every two seconds.
        e.Clear();
        e.StartLifetime = 100;
        e.RateOverTime = 0.5f;
        // At this rate a tick earns only 0.0625 of a particle, so one appears every 16 ticks and
        // 80 ticks give 5.
        Run(10);
        Assert.Equal(5, e.ParticleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_inside_the_shape()
    {
        var a = Emitter(seed: 3);
        var b = Emitter(seed: 3);
        var c = Emitter(seed: 4);
        Run(1);
        var pa = a.Particles.ToArray();
        Assert.Equal(pa.Select(p => p.Position), b.Particles.ToArray().Select(p => p.Position));
        Assert.NotEqual(pa.Select(p => p.Position), c.Particles.ToArray().Select(p => p.Position));
        // The shape is centred on the emitter, so the birth box is the emitter's position with
        // ShapeSize as its full size.
        var box = new Bounds(new Vec3(0, 10, 0), new Vec3(20, 4, 2));
        Assert.All(pa, p => Assert.True(box.Contains(p.Position), p.Position.ToString()));
    }

    [Fact]
    public void Stop_Clear_limits_and_disabling()
    {
        var e = Emitter();
        e.MaxParticles = 4;
        Run(1);
        Assert.Equal(4, e.ParticleCount);

        // Raising the limit first makes sure that it is Stop, and not a full emitter, that holds
        // the count at 4.
        e.MaxParticles = 100;
        e.Stop();
        Assert.False(e.IsPlaying);
        Run(1);
        Assert.Equal(4, e.ParticleCount);   // live ones fly on
        // This reaches 3.5 s in total. The limit of 4 was met within the first half second, so the
        // 2 s lifetimes have run out by now.
        Run(1.5f);
        Assert.Equal(0, e.ParticleCount);   // and die out

        e.Play();
        Run(0.5f);
        Assert.True(e.ParticleCount > 0);
        e.Clear();
        Assert.Equal(0, e.ParticleCount);

        e.Emit(3);
        // Deactivating drops the live particles at once, unlike Stop, which lets them finish.
        e.GameObject.SetActive(false);
        Assert.Equal(0, e.ParticleCount);
        Assert.DoesNotContain(e, RenderRegistry.Of(_engine).ParticleEmitters);
    }

    [Fact]
    public void Particles_move_and_fade_over_their_life()
    {
        var e = Emitter();
        e.StartSpeed = 2;
        e.StartColor = Rgba.White;
        e.EndColor = Rgba.Clear;
        // Emit makes the particle at once, without a tick, so its starting position can be read
        // before any movement.
        e.Emit(1);
        var start = e.Particles[0].Position;
        Run(1);
        // The emitter has added others by now, but none has died, so index 0 is still the first
        // particle. One second of a 2 s lifetime is half its age, and so half its fade.
        var p = e.Particles[0];
        Assert.True(Vec3.Approximately(start + new Vec3(0, 0, 2), p.Position), $"{start} → {p.Position}");   // along the emitter's forward
        Assert.Equal(0.5f, p.NormalizedAge, 1e-4f);
        Assert.Equal(0.5f, e.ColorOf(p).A, 1e-4f);
    }

    [Fact]
    public void A_trail_keeps_the_recent_positions_and_clears()
    {
        var go = new GameObject(_engine, "Coin");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        for (int i = 0; i < 20; i++)
        {
            // The object moves before the tick, so the point recorded in that tick holds the new
            // position.
            go.Transform.Position = new Vec3(i, 0, 0);
            _engine.Tick(Frame);
        }
        // Points at most half a second old: this frame and the four before it.
        Assert.Equal(5, trail.PointCount);
        // Index 0 is the oldest point. It is exactly 0.5 s old, four ticks of 0.125 s, which shows
        // that the time limit is inclusive.
        Assert.Equal(new Vec3(15, 0, 0), trail.GetPoint(0).Position);
        Assert.Equal(new Vec3(19, 0, 0), trail.GetPoint(4).Position);

        _engine.Tick(Frame);                 // standing still records nothing new
        Assert.Equal(new Vec3(19, 0, 0), trail.GetPoint(trail.PointCount - 1).Position);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
        go.Transform.Position = new Vec3(100, 0, 0);
        _engine.Tick(Frame);
        Assert.Equal(1, trail.PointCount);   // a new flight starts from where the coin is
    }

    [Fact]
    public void Steady_frames_and_the_hosts_iteration_allocate_nothing()
    {
        var e = Emitter();
        e.StartSpeed = 1;
        var coin = new GameObject(_engine, "Coin");
        coin.AddComponent<TrailRenderer>();
        var registry = RenderRegistry.Of(_engine);
        float x = 0;
        void Frame60()
        {
            for (int i = 0; i < 60; i++)
            {
                coin.Transform.Position = new Vec3(x += 0.1f, 0, 0);
                _engine.Tick(1f / 60f);
                int drawn = 0;
                // Iterating the registry is part of what is measured, so an enumerator boxed by
                // foreach would count as an allocation.
                foreach (var em in registry.ParticleEmitters) drawn += em.Particles.Length;
                foreach (var t in registry.Trails) drawn += t.PointCount;
                Assert.True(drawn > 0);
            }
        }
        // Three rounds are 3 s of ticks, longer than the 2 s particle lifetime, so births and
        // deaths balance before measuring begins.
        Frame60();
        Frame60();
        Frame60();   // the particle array and the trail ring have reached their steady size
        Assert.Equal(0, SteadyAllocation.Least(Frame60));
    }
}
