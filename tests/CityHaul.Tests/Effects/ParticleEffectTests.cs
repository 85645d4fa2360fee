/*
 * Drives ParticleEffect in a Runtime without a window, at a steady 60 steps a second, and checks
 * emission, motion, fading, listing and allocation. Make and Rain build the emitters; a test then
 * steps time and reads the effect's Positions, Velocities, Colors or Angles. xUnit creates a new
 * instance of the class for each test, so the runtime and its EffectsSystem are not shared between
 * tests. The last test builds a second Runtime without that system.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Effects;
using CityHaul.Tests.Support;

namespace CityHaul.Tests.Effects;

public class ParticleEffectTests
{
    private const double Dt = 1.0 / 60.0;
    private readonly Runtime _rt = new();
    private readonly EffectsSystem _effects;

    public ParticleEffectTests()
    {
        // Registered before any emitter exists; an effect made without this system logs a warning,
        // as the last test shows.
        _effects = _rt.AddSystem(new EffectsSystem());
    }

    private ParticleEffect Make(Action<ParticleEffect> configure, Transform? parent = null) =>
        _rt.CreateObject("fx", parent).AddComponent(configure);

    /// <summary>
    /// Drops start 11 to 13 above the emitter. At 400 a second and lives of about 1.2 s some 480
    /// are alive in the steady state, below the maximum of 600, so the cap does not shape the rain.
    /// </summary>
    private ParticleEffect Rain(Transform? parent = null) => Make(p =>
    {
        p.Look = ParticleLook.Streak;
        p.Shape = EmitterShape.Box;
        p.BoxCenter = new(0, 12, 0);
        p.BoxSize = new(30, 2, 30);
        p.WorldAligned = true;
        p.Direction = -Vector3.UnitY;
        p.ConeAngle = 3f;
        p.StartSpeed = 12f;
        p.GravityFactor = 1f;
        p.Lifetime = 1.2f;
        p.EmissionRate = 400f;
        p.MaxParticles = 600;
        p.Seed = 7;
    }, parent);

    /// <summary>
    /// Needs at least one live particle: with a count of zero the division gives NaN, and
    /// comparisons with NaN are false.
    /// </summary>
    private static float MeanY(ParticleEffect fx)
    {
        float sum = 0;
        foreach (var p in fx.Positions) sum += p.Y;
        return sum / fx.Count;
    }

    [Fact]
    public void The_live_count_never_passes_the_maximum()
    {
        // Half a second at this rate asks for 2500 particles, and lives of 5 s outlast the run, so
        // the count must sit exactly at the cap.
        var fx = Make(p => { p.EmissionRate = 5000f; p.MaxParticles = 50; p.Lifetime = 5f; });
        _rt.StepFrames(30, Dt);
        Assert.Equal(50, fx.Count);

        fx.Emit(200);
        _rt.Step(Dt);
        Assert.Equal(50, fx.Count);
        Assert.Equal(50, fx.Positions.Length);
    }

    [Fact]
    public void Emission_follows_the_rate()
    {
        var fx = Make(p => { p.EmissionRate = 30f; p.Lifetime = 10f; p.MaxParticles = 1000; });
        _rt.StepFrames(120, Dt);
        // 120 frames are 2 s, which at 30 a second makes 60; 59 allows for rounding that holds the
        // last particle back past the final frame.
        Assert.InRange(fx.Count, 59, 60);
    }

    [Fact]
    public void Rain_starts_in_the_box_above_a_pitched_camera_and_falls_straight_down()
    {
        var camera = _rt.CreateObject("camera").Transform;
        camera.LocalPosition = new(100, 2, -50);
        // The tilt and turn would swing the box and the fall direction if the emitter followed the
        // camera's rotation; WorldAligned has to prevent that.
        camera.LocalRotation = MathUtil.Euler(-35, 20, 0);
        var rain = Rain(camera);
        _rt.Step(Dt);

        Assert.True(rain.Count > 0);
        foreach (var p in rain.Positions)
        {
            // Half the box width is 15, with 0.5 to spare. The height check runs from 12.5 to 15:
            // the box spans 13 to 15 here, and one frame of falling at 12 a second takes off about
            // 0.2.
            Assert.InRange(p.X, 100 - 15.5f, 100 + 15.5f);
            Assert.InRange(p.Z, -50 - 15.5f, -50 + 15.5f);
            Assert.InRange(p.Y, 2 + 12 - 1.5f, 2 + 12 + 1f);
        }

        float meanBefore = MeanY(rain);
        _rt.StepFrames(20, Dt);
        foreach (var v in rain.Velocities)
        {
            Assert.True(v.Y < -11f, $"drop rising or slow: {v}");
            Assert.True(MathF.Abs(v.X) + MathF.Abs(v.Z) < 0.2f * -v.Y, $"drop blown sideways: {v}");
        }
        // New drops keep entering at the top, so the mean sinks less than a single drop does.
        // After a third of a second the average age is about 1/6 s, which at 12 a second is a fall
        // of about 2, well over the 1 required.
        Assert.True(MeanY(rain) < meanBefore - 1f);
    }

    [Fact]
    public void World_rain_stays_put_when_the_player_moves_while_new_drops_start_over_them()
    {
        var player = _rt.CreateObject("player").Transform;
        var rain = Rain(player);
        // With the rate at zero only Emit adds drops, so exactly 20 old ones are known before the
        // player moves.
        rain.EmissionRate = 0f;
        rain.Emit(20);
        var before = rain.Positions.ToArray();

        player.LocalPosition = new(500, 0, 0);
        rain.GravityFactor = 0f;
        rain.StartSpeed = 0f;
        _rt.Step(Dt);

        // Drops that were falling keep falling where they were; new ones start above the player.
        for (int i = 0; i < before.Length; i++) Assert.InRange(rain.Positions[i].X, -16f, 16f);
        rain.Emit(5);
        // Relies on new drops being stored behind the old ones. None of the first 20 can die in a
        // single frame of 1/60 s, so their indices hold.
        for (int i = before.Length; i < rain.Count; i++) Assert.InRange(rain.Positions[i].X, 500 - 16f, 500 + 16f);
    }

    [Theory]
    [InlineData(SimulationSpace.World, 0f)]
    [InlineData(SimulationSpace.Local, 10f)]
    public void Local_particles_ride_with_the_emitter_and_world_ones_do_not(SimulationSpace space, float expectedWorldX)
    {
        var fx = Make(p => { p.Space = space; p.StartSpeed = 0f; p.EmissionRate = 0f; p.Lifetime = 10f; });
        fx.Emit(1);
        fx.Transform.LocalPosition = new(10, 0, 0);
        _rt.Step(Dt);

        // RenderMatrix brings both spaces into world coordinates. The particle is born at x = 0
        // and the emitter then moves to 10: a local particle goes along to 10, a world one stays
        // at 0.
        var world = Vector3.Transform(fx.Positions[0], fx.RenderMatrix);
        Assert.Equal(expectedWorldX, world.X, 3);
    }

    [Fact]
    public void Stop_ends_emission_and_live_particles_fade_out_over_their_lives()
    {
        var fx = Make(p =>
        {
            p.EmissionRate = 100f;
            p.Lifetime = 1f;
            // Without jitter each particle lives exactly 1 s, which the alpha limit and the final
            // count below depend on.
            p.LifetimeJitter = 0f;
            p.StartColor = new Color(1, 0.5f, 0, 1);
            p.EndColor = new Color(1, 0.5f, 0, 0);
        });
        _rt.StepFrames(60, Dt);
        int live = fx.Count;
        Assert.True(live > 50);

        fx.Stop();
        Assert.False(fx.IsPlaying);
        _rt.StepFrames(30, Dt);
        Assert.True(fx.IsAlive);
        Assert.InRange(fx.Count, 1, live - 1);
        // Half a second after Stop even the youngest particle is halfway through its life, so its
        // alpha has dropped from 1 to 0.5 or less; 0.01 is left for rounding.
        foreach (var c in fx.Colors) Assert.InRange(c.A, 0f, 0.51f);

        // Together with the 30 frames above this makes 61 after Stop, one more than the longest
        // remaining life.
        _rt.StepFrames(31, Dt);
        Assert.Equal(0, fx.Count);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Clear_removes_live_particles_and_playing_goes_on()
    {
        var fx = Make(p => p.EmissionRate = 60f);
        _rt.StepFrames(30, Dt);
        fx.Clear();
        Assert.Equal(0, fx.Count);
        _rt.StepFrames(30, Dt);
        Assert.True(fx.Count > 0);
    }

    [Fact]
    public void Prewarmed_rain_is_full_from_the_first_frame()
    {
        var cold = Rain();
        var warm = Rain();
        // An effect plays from its creation, so Prewarm is set while it is stopped and takes
        // effect in the new Play. No frame is stepped, so the whole count has to come from Play
        // itself.
        warm.Stop();
        warm.Prewarm = true;
        warm.Play();
        Assert.Equal(0, cold.Count);
        Assert.InRange(warm.Count, 400, 600);
    }

    [Fact]
    public void Nothing_moves_at_time_scale_zero()
    {
        var fx = Rain();
        _rt.StepFrames(10, Dt);
        var before = fx.Positions.ToArray();
        _rt.Time.TimeScale = 0f;
        _rt.StepFrames(10, Dt);
        // Comparing the whole arrays also catches drops being born or dying, not just moving.
        Assert.Equal(before, fx.Positions.ToArray());
    }

    [Fact]
    public void Leaves_drift_with_the_wind_and_sway_each_on_their_own_phase()
    {
        var leaves = Make(p =>
        {
            p.Look = ParticleLook.Leaf;
            p.StartSpeed = 0f;
            p.EmissionRate = 0f;
            p.Lifetime = 20f;
            p.Wind = new(1.5f, 0, 0);
            p.SwayAmplitude = 2f;
            p.MaxSpin = 90f;
        });
        // One burst with no further emission and lives of 20 s keeps the same 40 leaves through
        // the 90 frames.
        leaves.Emit(40);
        _rt.StepFrames(90, Dt);

        float meanX = 0, minX = float.MaxValue, maxX = float.MinValue;
        foreach (var p in leaves.Positions)
        {
            meanX += p.X / leaves.Count;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
        }
        Assert.InRange(meanX, 1.75f, 2.75f);   // 1.5 s of 1.5 m/s wind; random sway phases roughly cancel out
        Assert.True(maxX - minX > 0.5f, "every leaf swayed in step");
        Assert.Contains(leaves.Angles.ToArray(), a => a != leaves.Angles[0]);
    }

    [Fact]
    public void A_running_effect_does_not_allocate_per_frame()
    {
        var fx = Rain();
        // Turns on sway, which Rain leaves unset, so that the measured loop runs that code too.
        fx.SwayAmplitude = 0.3f;
        // Warm up: particles dying and being born, every path taken once.
        _rt.StepFrames(120, Dt);

        long allocated = Allocations.LeastOf(3, () =>
        {
            // Calls Simulate directly, which leaves the rest of the runtime's step out of the
            // measurement. The 2 s of each run outlast a drop's life, so births and deaths are
            // both included.
            for (int i = 0; i < 120; i++) fx.Simulate((float)Dt);
        });

        Assert.Equal(0, allocated);
        Assert.True(fx.Count > 100);
    }

    [Fact]
    public void Live_effects_are_listed_for_the_renderer_while_active()
    {
        var fx = Rain();
        Assert.Contains(fx, _effects.Effects);
        // Being listed does not need live particles: before the first step nothing has been
        // emitted.
        Assert.True(_effects.LiveParticleCount == 0);

        _rt.StepFrames(5, Dt);
        Assert.Equal(fx.Count, _effects.LiveParticleCount);

        fx.GameObject.SetActive(false);
        Assert.DoesNotContain(fx, _effects.Effects);
        fx.GameObject.SetActive(true);
        // Exactly one entry shows that switching off and on again does not list the effect twice.
        Assert.Single(_effects.Effects);
    }

    [Fact]
    public void Without_an_effects_system_an_effect_warns_once_and_still_runs()
    {
        var rt = new Runtime();
        using var log = Log.Capture();
        var fx = rt.CreateObject("fx").AddComponent<ParticleEffect>();
        // Enables the effect a second time, so the single log line proves that the warning is not
        // repeated.
        fx.GameObject.SetActive(false);
        fx.GameObject.SetActive(true);
        rt.StepFrames(30, Dt);

        Assert.Single(log.Lines, l => l.Contains("no EffectsSystem"));
        Assert.True(fx.Count > 0);
    }
}
