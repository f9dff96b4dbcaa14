/*
 * Drives particle systems through a headless engine and checks counts, motion, colour, budget and
 * allocations against numbers worked out by hand. Make builds a system on an inactive object,
 * applies a test's settings and then switches it on; the fixture advances frames of fixed length,
 * and Particles copies out what is alive. Timings depend on frames run since the system began to
 * play, so adding or moving a step shifts the later expected counts.
 */
using System.Numerics;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class ParticleTests : IDisposable
{
    /// <summary>
    /// Sixty frames make one second, so 30 frames is 0.5 s in the counts below.
    /// </summary>
    private const float Dt = 1f / 60f;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a
    /// fixture.
    /// </summary>
    private readonly HeadlessFixture fx = new(Dt);

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Runs setup after the defaults, so a test can override seed or lifetime. With active false
    /// the object stays off and the caller must switch it on.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem> setup, Vector3? position = null, bool active = true)
    {
        var o = new SceneObject("Particles");
        // Switched off before the component is added, so that settings such as PlayOnAwake and
        // StartDelay are in place when the system first becomes active.
        o.SetActive(false);
        o.Transform.Position = position ?? Vector3.Zero;
        var ps = o.AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = 11;
        // Outlasts the runs here, so unless a test sets a shorter life, counts change by emission,
        // clearing or caps and not by ageing.
        ps.StartLifetime = 100f;
        setup(ps);
        if (active) o.SetActive(true);
        return ps;
    }

    private static Particle[] Particles(ParticleSystem ps)
    {
        // Sized to the live count, so an empty system gives an empty array and reading element 0
        // needs an earlier Emit.
        var buffer = new Particle[ps.ParticleCount];
        ps.GetParticles(buffer);
        return buffer;
    }

    [Fact]
    public void A_rate_emits_that_many_particles_per_second()
    {
        var ps = Make(p => p.RateOverTime = 30f);
        fx.RunFrames(60);
        // One second at 30 a second gives 30; one either way allows for rounding at the last
        // frame.
        Assert.InRange(ps.ParticleCount, 29, 31);
        Assert.True(ps.IsPlaying && ps.IsEmitting);
    }

    [Fact]
    public void A_burst_fires_at_its_time_and_a_finished_system_stops_and_takes_its_stop_action()
    {
        var ps = Make(p =>
        {
            p.RateOverTime = 0f;
            p.Looping = false;
            p.Duration = 1f;
            p.StartLifetime = 2f;
            p.Bursts = new[] { new ParticleBurst(0f, 40), new ParticleBurst(0.25f, 10) };
            p.StopAction = ParticleStopAction.Destroy;
        });
        fx.Step();
        Assert.Equal(40, ps.ParticleCount);
        // 21 frames is 0.35 s, past the second burst at 0.25 s: 40 + 10.
        fx.RunFrames(20);
        Assert.Equal(50, ps.ParticleCount);
        // 66 frames is 1.1 s, past the 1 s duration but short of the 2 s lifetime.
        fx.RunFrames(45);
        // Past its duration: no more emission, but playing until the last particle is gone.
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        // 126 frames is 2.1 s: the 40 born at the start have died, while the 10 born at 0.25 s
        // last until about 2.25 s.
        fx.RunFrames(60);
        Assert.Equal(10, ps.ParticleCount);
        // 146 frames is about 2.43 s, so the last ten are gone too, and only then does the stop
        // action destroy the component.
        fx.RunFrames(20);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsDestroyed);
    }

    [Fact]
    public void Looping_bursts_fire_once_per_cycle()
    {
        var ps = Make(p =>
        {
            p.RateOverTime = 0f;
            p.Duration = 0.5f;
            p.Bursts = new[] { new ParticleBurst(0.1f, 5) };
        });
        // 105 frames is 1.75 s. Cycles of 0.5 s put the burst at 0.1, 0.6, 1.1 and 1.6 s: four
        // times 5.
        fx.RunFrames(105);
        Assert.Equal(20, ps.ParticleCount);
    }

    [Fact]
    public void Emit_works_while_stopped_and_stop_keeps_or_clears_the_live_particles()
    {
        // The high rate makes the zero after ten frames meaningful: only not playing can explain
        // it.
        var ps = Make(p => { p.PlayOnAwake = false; p.RateOverTime = 100f; });
        fx.RunFrames(10);
        Assert.Equal(0, ps.ParticleCount);
        ps.Emit(7);
        Assert.Equal(7, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.Play();
        fx.RunFrames(30);
        ps.Stop();
        // Read after Stop, so an unchanged count ten frames later shows that emission ended while
        // the particles lived on.
        int left = ps.ParticleCount;
        fx.RunFrames(10);
        Assert.Equal(left, ps.ParticleCount);
        Assert.True(ps.IsAlive());
        ps.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Play_stop_and_clear_reach_the_childrens_systems()
    {
        var parent = Make(p => { p.PlayOnAwake = false; p.RateOverTime = 50f; }, active: false);
        var child = Make(p => { p.PlayOnAwake = false; p.RateOverTime = 50f; }, active: false);
        // Neither system plays on awake, so the child can only start through the parent's Play.
        child.Transform.SetParent(parent.Transform);
        parent.SceneObject.SetActive(true);
        child.SceneObject.SetActive(true);
        parent.Play();
        fx.RunFrames(30);
        Assert.True(child.IsPlaying && child.ParticleCount > 0);
        // Clearing first matters for the last assertion: particles with 100 s to live would keep
        // the parent alive after Stop.
        parent.Clear();
        Assert.Equal(0, child.ParticleCount);
        parent.Stop();
        Assert.False(child.IsEmitting);
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void Gravity_pulls_and_drag_slows()
    {
        var falling = Make(p => { p.PlayOnAwake = false; p.StartSpeed = 0f; p.GravityModifier = 1f; p.Shape = ParticleShapeType.Point; });
        falling.Emit(1);
        fx.RunFrames(60);
        var f = Particles(falling)[0];
        Assert.Equal(-9.81f, f.Velocity.Y, 1);
        // Half of 9.81 is 4.905 m after one second; stepping at 1/60 s shifts that by about 0.08
        // either way, depending on whether speed or position is updated first.
        Assert.InRange(f.Position.Y, -5.1f, -4.8f);

        var dragged = Make(p => { p.PlayOnAwake = false; p.StartSpeed = 10f; p.Drag = 2f; p.Shape = ParticleShapeType.Point; });
        dragged.Emit(1);
        fx.RunFrames(60);
        // Decay at 2 per second leaves 10 · e^-2, about 1.35, of the starting speed of 10.
        Assert.InRange(Particles(dragged)[0].Velocity.Length(), 0.5f, 2f);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    [InlineData(ParticleSimulationSpace.Local, 10f)]
    public void World_particles_stay_behind_and_local_ones_move_with_the_emitter(ParticleSimulationSpace space, float expectedX)
    {
        var ps = Make(p => { p.PlayOnAwake = false; p.StartSpeed = 0f; p.SimulationSpace = space; p.Shape = ParticleShapeType.Point; });
        ps.Emit(1);
        fx.Step();
        ps.Transform.Position = new Vector3(10f, 0f, 0f);
        fx.Step();
        // With one motionless particle, the centre of the bounds is its world position: still 0 in
        // World space, but carried along to 10 in Local space.
        Assert.Equal(expectedX, ps.Bounds.Center.X, 3);
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_each_life()
    {
        var ps = Make(p =>
        {
            p.PlayOnAwake = false;
            p.StartLifetime = 1f;
            p.StartSize = 2f;
            p.StartSpeed = 0f;
            p.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 3f);
            p.ColorOverLifetime = Gradient.Of(new Color(1f, 1f, 1f, 1f), new Color(1f, 0f, 0f, 0f));
        });
        ps.Emit(1);
        // Half of the 1 s life. The size curve is then at 2, which multiplies the start size of 2
        // to give 4; green and alpha are halfway from 1 to 0.
        fx.RunFrames(30);
        var p = Particles(ps)[0];
        Assert.InRange(p.NormalizedAge, 0.48f, 0.52f);
        Assert.InRange(p.Size, 3.9f, 4.1f);
        Assert.InRange(p.Color.A, 0.48f, 0.52f);
        Assert.InRange(p.Color.G, 0.48f, 0.52f);
    }

    [Fact]
    public void Shapes_keep_particles_inside_them()
    {
        var cone = Make(p => { p.PlayOnAwake = false; p.Shape = ParticleShapeType.Cone; p.ShapeAngle = 20f; p.ShapeRadius = 0f; p.StartSpeed = 1f; });
        var sphere = Make(p => { p.PlayOnAwake = false; p.Shape = ParticleShapeType.Sphere; p.ShapeRadius = 2f; p.StartSpeed = 0f; });
        // No frame runs before the checks, so they see the particles as emitted: directions for
        // the cone, positions for the sphere. The small margins absorb float rounding.
        cone.Emit(200);
        sphere.Emit(200);
        foreach (var p in Particles(cone)) Assert.True(Vectors.Angle(Vector3.UnitZ, p.Velocity) <= 20.01f);
        foreach (var p in Particles(sphere)) Assert.True(p.Position.Length() <= 2.0001f);
    }

    [Fact]
    public void A_start_delay_holds_emission_and_pause_freezes_everything()
    {
        var ps = Make(p => { p.StartDelay = 0.5f; p.RateOverTime = 60f; p.StartSpeed = 1f; });
        fx.RunFrames(25);
        Assert.Equal(0, ps.ParticleCount);
        // 45 frames is 0.75 s, a quarter second past the delay.
        fx.RunFrames(20);
        Assert.True(ps.ParticleCount > 0);
        ps.Pause();
        // The particles have speed, so equal arrays later prove that positions froze and not
        // merely the count.
        var before = Particles(ps);
        fx.RunFrames(10);
        Assert.Equal(before, Particles(ps));
        // Play carries on from the pause; at 60 a second a single frame is enough to change the
        // count.
        ps.Play();
        fx.Step();
        Assert.NotEqual(before.Length, ps.ParticleCount);
    }

    [Fact]
    public void Time_scale_zero_freezes_systems_unless_they_run_on_real_time()
    {
        var scaled = Make(p => p.RateOverTime = 60f);
        var real = Make(p => { p.RateOverTime = 60f; p.UseUnscaledTime = true; });
        // Both systems see the same zero scale; the one on unscaled time still gets 30 frames at
        // 60 a second, about 30 particles.
        Time.TimeScale = 0f;
        fx.RunFrames(30);
        Assert.Equal(0, scaled.ParticleCount);
        Assert.InRange(real.ParticleCount, 29, 31);
    }

    [Fact]
    public void The_quality_levels_particle_budget_caps_all_systems_together()
    {
        RenderQuality.Define(QualitySettings.Level, new RenderQuality { ParticleBudget = 30 });
        var a = Make(p => p.PlayOnAwake = false);
        var b = Make(p => p.PlayOnAwake = false);
        a.Emit(20);
        // Only 10 of the 30 remain after a's 20, so b's request is cut short without failing.
        // Clearing a hands its 20 back, which lets b reach 30.
        b.Emit(20);
        Assert.Equal(20, a.ParticleCount);
        Assert.Equal(10, b.ParticleCount);
        a.Clear();
        b.Emit(20);
        Assert.Equal(30, b.ParticleCount);
    }

    [Fact]
    public void Switching_the_object_off_clears_it_and_on_again_plays_it()
    {
        var ps = Make(p => p.RateOverTime = 60f);
        fx.RunFrames(10);
        // No frame runs before the assertions, so clearing, stopping and playing again must happen
        // within SetActive itself.
        ps.SceneObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        ps.SceneObject.SetActive(true);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Particle[] Run()
        {
            // Sphere positions and a speed range both draw random numbers, so equal results need
            // the seed to fix the whole sequence.
            var ps = Make(p => { p.PlayOnAwake = false; p.Shape = ParticleShapeType.Sphere; p.StartSpeed = new FloatRange(1f, 5f); });
            ps.Emit(20);
            fx.RunFrames(5);
            var r = Particles(ps);
            // The particles are already copied out; destroying the system keeps it from running
            // alongside the second one.
            SceneObject.DestroyImmediate(ps.SceneObject);
            return r;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Simulating_particles_allocates_nothing_per_frame()
    {
        Make(p => { p.RateOverTime = 200f; p.StartLifetime = 1f; p.Bursts = new[] { new ParticleBurst(0.2f, 20) }; p.Duration = 0.5f; });
        Make(p => { p.RateOverTime = 50f; p.StartLifetime = 2f; p.SimulationSpace = ParticleSimulationSpace.World; p.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0); });
        // Two seconds covers the longer lifetime, so births and deaths balance and buffers have
        // grown before measuring.
        fx.RunFrames(120);
        var module = fx.Host.Loop.GetModule<RenderModule>()!;
        // Only the render module's step is measured, not the rest of the frame.
        Assert.Equal(0, AllocationProbe.Measure(() => module.AfterLateFrame(Dt), 10, 60));
    }

    [Fact]
    public void A_copy_plays_its_first_bursts_without_allocating()
    {
        // An effect as a pool holds it: copies made from a template (playing once as they are made), played again in
        // the middle of play with bursts larger than the buffers a first particle would have grown.
        var template = SceneObject.CreateTemplate("Splash");
        var ps = template.AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.Looping = false;
        ps.Duration = 0.5f;
        ps.RateOverTime = 0f;
        ps.StartLifetime = new FloatRange(0.3f, 0.6f);
        ps.Bursts = new[] { new ParticleBurst(0f, 22), new ParticleBurst(0.1f, 5) };
        var copies = new List<ParticleSystem>();
        for (int i = 0; i < 8; i++)
        {
            var copy = SceneObject.Instantiate(template).GetComponent<ParticleSystem>()!;
            copy.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
            copies.Add(copy);
        }
        fx.RunFrames(60);
        int next = 0;
        // No warmup, and as many runs as copies: each run measures a different copy's first play
        // since it was cleared.
        long bytes = AllocationProbe.Measure(() =>
        {
            copies[next++ % copies.Count].Play();
            fx.RunFrames(15);
        }, warmup: 0, runs: 8);
        Assert.Equal(0, bytes);
        // The last run played the last copy for 0.25 s, less than the shortest life of 0.3 s, so
        // its opening 22 must all still be there.
        Assert.True(copies[^1].ParticleCount >= 22, copies[^1].ParticleCount.ToString());
    }

    [Fact]
    public void A_system_fed_only_by_emit_keeps_the_room_it_reserved_and_emits_into_it_without_allocating()
    {
        // Sparks on a hit: no rate, no bursts, fourteen a hit and several hits alive at once.
        var ps = Make(p => { p.RateOverTime = 0f; p.PlayOnAwake = false; p.StartLifetime = 0.4f; p.MaxParticles = 64; p.ReservedParticles = 64; });
        // A second with no particles at all, during which the reserved room must not be given up.
        fx.RunFrames(60);
        // The first hit makes the system's random stream; the hits after it would grow the buffers past their first 16.
        long bytes = AllocationProbe.Measure(() =>
        {
            ps.Emit(14);
            fx.RunFrames(2);
        }, warmup: 1, runs: 4);
        Assert.Equal(0, bytes);
        // Five hits of 14 would make 70 and none has died after 10 frames, so the fifth adds only
        // 8 before MaxParticles stops it.
        Assert.Equal(64, ps.ParticleCount);
    }
}
