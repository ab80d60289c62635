/*
 * Checks particle counts, particle motion, trail length and gradient colours against the simulated
 * clock. MakeSystem configures a particle system before it enters a scene, and the tests then
 * advance the engine by frames or seconds and compare counts worked out from rates, burst times
 * and lifetimes. Those numbers assume 60 frames a second, and the ranges leave room for a frame
 * either way.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.Tests.Rendering;

public class ParticleAndTrailTests
{
    /// <summary>
    /// The node is built outside the scene and added last, so the quality level and the caller's
    /// settings are in place before the system wakes and emits anything.
    /// </summary>
    private static (Hosting.Engine Engine, ParticleSystem System) MakeSystem(int quality, Action<ParticleSystem> setup)
    {
        var (e, s) = TestEngine.CreateWithScene();
        e.Quality.Level = quality;
        var n = new Engine.Scenes.Node("FX");
        var ps = n.AddComponent<ParticleSystem>();
        setup(ps);
        s.Add(n);
        return (e, ps);
    }

    [Theory]
    [InlineData(0, 100, 60)]
    [InlineData(1, 50, 30)]
    public void The_low_quality_level_emits_half_the_particles(int quality, int afterBurst, int fromRate)
    {
        var (e, burst) = MakeSystem(quality, ps =>
        {
            ps.EmissionRate = 0;
            // Far longer than the run, so no particle dies and the count equals the number
            // emitted.
            ps.StartLifetime = 10;
            ps.Bursts.Add(new ParticleBurst(0, 100));
        });
        e.Run(1);
        Assert.Equal(afterBurst, burst.ParticleCount);

        // 60 a second for 60 frames gives about 60 particles, or 30 at the low level. A rate can
        // fall one short or over at the last frame, unlike a burst, which is checked exactly.
        var (e2, rate) = MakeSystem(quality, ps => { ps.EmissionRate = 60; ps.StartLifetime = 10; });
        e2.Run(60);
        Assert.InRange(rate.ParticleCount, fromRate - 1, fromRate + 1);
    }

    [Fact]
    public void A_single_cycle_ends_its_emission_and_stops_playing_when_its_last_particle_dies()
    {
        var (e, ps) = MakeSystem(0, p =>
        {
            p.Loop = false;
            // Emission ends at 0.5 s and the last particle lives 0.5 s more, so the system should
            // be done near 1 s. The checks at about 0.62 s and 1.22 s fall on either side of that.
            p.Duration = 0.5f;
            p.EmissionRate = 20;
            p.StartLifetime = 0.5f;
            p.StartVariation = 0;
        });
        e.Run(1);
        Assert.True(ps.IsPlaying);
        e.RunFor(0.6f);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying, "particles are still alive");
        e.RunFor(0.6f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Looping_bursts_repeat_each_cycle_and_stop_ends_emission_at_once()
    {
        var (e, ps) = MakeSystem(0, p =>
        {
            p.Duration = 1f;
            p.EmissionRate = 0;
            // Outlives the test, so the bursts add up and the count tells how many have fired.
            p.StartLifetime = 100;
            p.Bursts.Add(new ParticleBurst(0.5f, 10));
        });
        e.RunFor(2.6f);
        Assert.Equal(30, ps.ParticleCount); // at 0.5, 1.5 and 2.5 s
        ps.Stop();
        // This second runs from 2.6 s to 3.6 s and so passes the burst due at 3.5 s. A count of 40
        // would mean that Stop had not ended emission.
        e.RunFor(1f);
        Assert.Equal(30, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Particles_follow_the_game_clock_and_gravity()
    {
        var (e, ps) = MakeSystem(0, p =>
        {
            p.EmissionRate = 0;
            p.Shape = ParticleShape.Point;
            // No speed, no emission rate and a point shape leave gravity as the only thing that
            // can move the one emitted particle.
            p.StartSpeed = 0;
            p.StartLifetime = 10;
            p.GravityModifier = 1;
        });
        ps.Emit(1);
        // The engine still runs its frames, but game time stands still, so the particle must not
        // fall.
        e.Time.TimeScale = 0;
        e.RunFor(1f);
        Assert.Equal(0f, ps.Particles[0].Position.Y, 4);
        e.Time.TimeScale = 1;
        e.RunFor(1f);
        Assert.InRange(ps.Particles[0].Position.Y, -5.2f, -4.6f); // about g t² / 2
        Assert.True(ps.Bounds.Contains(ps.Particles[0].Position));
    }

    [Fact]
    public void A_trail_keeps_only_the_points_of_its_time()
    {
        var (e, s) = TestEngine.CreateWithScene();
        var n = s.CreateNode("Ship");
        var trail = n.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
        for (int i = 0; i < 60; i++)
        {
            // Half a unit a frame is well over the minimum vertex distance of 0.1, so each frame
            // adds a point and only age limits the trail.
            n.Position = new Vector3(0, 0, i * 0.5f);
            e.Run(1);
        }
        // Half a second at 60 frames a second, plus the head.
        Assert.InRange(trail.PointCount, 30, 33);
        // Index 0 is the head and the last index the oldest point. The out value runs from 0 at
        // the head towards 1 at the tail.
        var head = trail.GetPoint(0, out float headAlong);
        var tail = trail.GetPoint(trail.PointCount - 1, out float tailAlong);
        Assert.Equal(n.Position, head);
        Assert.Equal(0f, headAlong);
        Assert.True(tail.Z < head.Z);
        Assert.InRange(tailAlong, 0.9f, 1f);

        trail.Emitting = false;
        // 0.6 s is longer than the trail's 0.5 s, so with nothing new added the old points expire
        // and the head goes with them.
        e.RunFor(0.6f);
        Assert.Equal(0, trail.PointCount);
    }

    /// <summary>
    /// Positions outside 0 to 1 take the nearest end. At 0.5, red to green gives (0.5, 0.5, 0) and
    /// the alpha, which runs from 1 to 0, gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0.5f)]
    [InlineData(1f, 0f, 1f, 0f, 0f)]
    [InlineData(2f, 0f, 1f, 0f, 0f)]
    public void Gradients_blend_between_their_keys(float t, float r, float g, float b, float a)
    {
        var grad = new Gradient(Color.Red, Color.Green, 1f, 0f);
        var c = grad.Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }
}
