/*
 * Checks the particle system's emission, playback states, simulation spaces, copies, drawn quads
 * and memory use. Make builds a configured system, Seconds moves the game on in fixed ticks, and
 * the tests then read particle counts, state flags or quads from a draw list. Many tests use a
 * lifetime of 100 seconds so that no particle dies during the run and the live count equals the
 * number emitted. The tests that measure allocation first run the same code unmeasured, and they
 * depend on that order.
 */
namespace Vexlore.Engine.Tests;

[Collection("World")]
public sealed class ParticleTests : WorldTest
{
    private static ParticleSystem Make(Action<ParticleSystem> setup, bool play = true)
    {
        var go = new GameObject("fx");
        ParticleSystem ps;
        // The scope delays the system's Awake until setup has run, so playOnAwake and the other
        // settings are in place when it decides whether to start.
        using (ConstructionScope.Begin())
        {
            ps = go.AddComponent<ParticleSystem>();
            ps.main.playOnAwake = play;
            setup(ps);
        }
        return ps;
    }

    /// <summary>
    /// Runs whole ticks of 1/45 s and so rounds up: 0.1 s becomes 5 ticks, about 0.111 s. The small
    /// tolerance keeps rounding in the float sum from adding a tick, so 1 s gives 45 ticks and not
    /// 46.
    /// </summary>
    private static void Seconds(float s) { for (float t = 0; t < s - 1e-4f; t += 1 / 45f) GameLoop.Tick(1 / 45f); }

    [Fact]
    public void Non_looping_emitter_ends_after_its_duration_and_its_last_particle()
    {
        var ps = Make(p =>
        {
            p.main.duration = 1f;
            p.main.loop = false;
            p.main.startLifetime = 0.5f;
            p.emission.rateOverTime = 30f;
        });
        Seconds(0.5f);
        Assert.True(ps.isPlaying);
        Assert.True(ps.isEmitting);
        // About 1.1 s in, the 1 s duration is over, but particles born near its end live on for
        // half a second. By 1.7 s the last of them is gone.
        Seconds(0.6f);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);       // its particles still live
        Assert.True(ps.particleCount > 0);
        Seconds(0.6f);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
        Assert.Equal(0, ps.particleCount);
        Seconds(2f);
        Assert.Equal(0, ps.particleCount); // it does not start again
    }

    [Theory]
    [InlineData(new[] { 0f }, new[] { 30 }, 1, false, 1000, 30)]
    [InlineData(new[] { 0f, 0.5f }, new[] { 30, 7 }, 1, false, 1000, 37)]
    [InlineData(new[] { 0.2f }, new[] { 5 }, 3, true, 1000, 15)]          // once per pass, three passes
    [InlineData(new[] { 0f }, new[] { 30 }, 1, false, 10, 10)]            // capped by the fixed capacity
    [InlineData(new[] { 0.9f }, new[] { 4 }, 2, true, 1000, 8)]
    public void Bursts_emit_exact_counts(float[] times, int[] counts, int passes, bool loop, int capacity, int expected)
    {
        var ps = Make(p =>
        {
            p.main.duration = 1f;
            p.main.loop = loop;
            // The long lifetime makes the live count a total of what was emitted, and the zero
            // rate below leaves bursts as the only source.
            p.main.startLifetime = 100f;
            p.main.maxParticles = capacity;
            p.emission.rateOverTime = 0f;
            var bursts = new ParticleSystem.Burst[times.Length];
            for (int i = 0; i < times.Length; i++) bursts[i] = new ParticleSystem.Burst(times[i], counts[i]);
            p.emission.SetBursts(bursts);
        });
        // Stops just short of the end of the last pass, because a looping system would begin
        // another one and could fire its bursts again. With a burst at 0.9 s and two passes, the
        // run ends near 1.95 s, after the second burst at 1.9 s, giving 2 × 4 = 8.
        Seconds(passes - 0.05f);
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void Repeated_burst_cycles_and_rate_add_up()
    {
        var ps = Make(p =>
        {
            p.main.duration = 2f;
            p.main.loop = false;
            p.main.startLifetime = 100f;
            p.emission.rateOverTime = 10f;
            // Fires 3 particles 4 times, at 0.1, 0.35, 0.6 and 0.85 s, which makes 12. The steady
            // rate adds 10 per second over the 2 s duration, which makes 20; running to 2.2 s
            // makes sure emission has ended.
            p.emission.SetBursts(new ParticleSystem.Burst(0.1f, 3, 4, 0.25f));
        });
        Seconds(2.2f);
        Assert.Equal(20 + 12, ps.particleCount);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Unscaled_particles_run_while_the_game_is_paused(bool unscaled, bool expectParticles)
    {
        Time.timeScale = 0f;
        var ps = Make(p =>
        {
            p.main.useUnscaledTime = unscaled;
            p.main.startLifetime = 0.3f;
            p.emission.rateOverTime = 20f;
        });
        Seconds(1f);
        Assert.Equal(expectParticles, ps.particleCount > 0);
        // The system's own clock must follow the same choice: it passes 0.9 s on unscaled time and
        // does not move on game time.
        Assert.Equal(expectParticles, ps.time > 0.9f);
        if (unscaled) Assert.InRange(ps.particleCount, 5, 7); // lifetime 0.3 s at 20 per second
    }

    [Fact]
    public void Simulate_steps_by_hand_and_leaves_the_system_paused()
    {
        var ps = Make(p =>
        {
            p.main.duration = 1f;
            p.main.startLifetime = 100f;
            p.emission.rateOverTime = 0f;
            p.emission.SetBursts(new ParticleSystem.Burst(0.25f, 6));
        }, play: false);
        Assert.Equal(0, ps.particleCount);
        // Stops at 0.2 s, before the burst at 0.25 s. The next call passes false for restart, so
        // it goes on from there to 0.3 s and crosses the burst.
        ps.Simulate(0.2f);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPaused);
        ps.Simulate(0.1f, true, false);
        Assert.Equal(6, ps.particleCount);
        Seconds(3f);                       // paused: game frames do not move it
        Assert.Equal(0.3f, ps.time, 3);
        ps.Simulate(0.5f, true, true);     // restart clears and runs from 0
        // Six and not twelve: the restart removed the earlier particles before the burst fired
        // again on the way from 0 to 0.5 s.
        Assert.Equal(6, ps.particleCount);
        ps.Play();
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void Stop_ends_emission_and_clear_removes_particles_with_children()
    {
        var ps = Make(p => { p.main.startLifetime = 100f; p.emission.rateOverTime = 20f; });
        var child = new GameObject("child");
        child.transform.SetParent(ps.transform, false);
        // Added outside a construction scope and never told to play, so this child relies on the
        // default of playing on awake.
        var cps = child.AddComponent<ParticleSystem>();
        cps.main.startLifetime = 100f;
        Seconds(1f);
        int n = ps.particleCount;
        Assert.True(n > 0 && cps.particleCount > 0);
        ps.Stop();
        Seconds(1f);
        Assert.Equal(n, ps.particleCount);
        // A system stopped by hand no longer counts as playing although its n particles are still
        // alive, unlike one whose duration simply ran out.
        Assert.False(ps.isPlaying);
        Assert.False(cps.isPlaying);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
        Assert.Equal(0, cps.particleCount);
        Assert.True(ps.isStopped);
        ps.Play();
        Seconds(0.5f);
        Assert.True(ps.particleCount > 0 && cps.particleCount > 0);
    }

    [Fact]
    public void Family_calls_reach_grandchildren_added_after_the_first_call()
    {
        var ps = Make(p => { }, play: false);
        var mid = new GameObject("mid");
        mid.transform.SetParent(ps.transform, false);
        // This first play and stop reaches the family while the root is its only system. Anything
        // remembered about the family here is out of date once the leaf is added.
        ps.Play();
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        // the root's own child count does not change: the new system is one level further down
        var leaf = new GameObject("leaf");
        leaf.transform.SetParent(mid.transform, false);
        ParticleSystem deep;
        // playOnAwake is turned off inside the scope, before Awake, so that deep can only be
        // playing because the root's Play reached it.
        using (ConstructionScope.Begin()) { deep = leaf.AddComponent<ParticleSystem>(); deep.main.playOnAwake = false; }
        ps.Play();
        Assert.True(deep.isPlaying);
        ps.Pause();
        Assert.True(deep.isPaused);
        ps.Stop();
        Assert.False(deep.isPlaying);
        ps.Simulate(0.5f);
        Assert.True(deep.isPaused);
        Assert.True(deep.particleCount > 0);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_move_with_it()
    {
        // With no shape and no speed, a particle stays exactly where it was emitted, so its later
        // position depends on the simulation space alone.
        var world = Make(p => { p.main.simulationSpace = ParticleSystemSimulationSpace.World; p.main.startSpeed = 0f; p.main.startLifetime = 100f; p.emission.rateOverTime = 0f; p.shape.enabled = false; });
        var local = Make(p => { p.main.startSpeed = 0f; p.main.startLifetime = 100f; p.emission.rateOverTime = 0f; p.shape.enabled = false; });
        Seconds(0.1f);
        world.Emit(1);
        local.Emit(1);
        // Both emitters move after emitting and no tick follows, so the draw list must apply the
        // space itself: the world particle stays at x = 0 and the local one appears at x = 5.
        world.transform.position = new Vector3(5, 0, 0);
        local.transform.position = new Vector3(5, 0, 0);
        var list = GameLoop.BuildDrawList();
        Assert.Equal(2, list.Count);
        float cx0 = (list[0].P0.x + list[0].P2.x) / 2, cx1 = (list[1].P0.x + list[1].P2.x) / 2;
        Assert.Equal(0f, cx0, 3);
        Assert.Equal(5f, cx1, 3);
    }

    [Fact]
    public void Colour_and_size_over_life_shape_the_drawn_quads_without_allocating()
    {
        var ps = Make(p =>
        {
            p.main.startLifetime = 1f;
            p.main.startSize = 2f;
            p.main.startSpeed = 0f;
            p.main.startColor = new Color(1, 0, 0, 1);
            p.main.gravityModifier = 1f;
            p.emission.rateOverTime = 0f;
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = new ParticleSystem.Gradient((0f, Color.white), (1f, new Color(1, 1, 1, 0)));
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.size = ParticleSystem.Curve.Linear(1f, 0f);
        });
        ps.Emit(1);
        // Half of the 1 s lifetime, so both curves are read at their middle: alpha is 1 × 0.5, and
        // the size is 2 × 0.5 = 1. Green stays 0 because the gradient multiplies the start colour
        // instead of replacing it.
        ps.Advance(0.5f);
        var own = new DrawList();
        ps.Emit(own);
        Assert.Equal(1, own.Count);
        var q = own[0];
        Assert.Equal(0.5f, q.Color.a, 3);
        Assert.Equal(0f, q.Color.g, 3);
        Assert.Equal(1f, q.P1.x - q.P0.x, 3);        // size 2 at half life, halved
        Assert.True((q.P0.y + q.P2.y) / 2 < -1f);     // gravity pulled it down

        ps.main.loop = true;
        ps.emission.rateOverTime = 50f;
        // Sixty ticks last longer than one lifetime, so the particle count and the draw list
        // settle at their working size before the measurement. Measured from the start, their
        // growth could be counted too.
        for (int i = 0; i < 60; i++) { GameLoop.Tick(1 / 45f); own.Clear(); ps.Emit(own); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) { GameLoop.Tick(1 / 45f); own.Clear(); ps.Emit(own); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: zero bytes would mean little if few particles were
        // being drawn. At 50 per second and a 1 s lifetime about 50 are alive.
        Assert.True(own.Count > 30);
    }

    [Fact]
    public void Instantiated_copy_has_its_own_settings_and_particles()
    {
        var ps = Make(p => { p.main.duration = 2f; p.main.startLifetime = 100f; p.emission.rateOverTime = 10f; });
        Seconds(0.5f);
        var copy = EngineObject.Instantiate(ps.gameObject).GetComponent<ParticleSystem>()!;
        copy.main.duration = 7f;
        Assert.Equal(2f, ps.main.duration);
        Assert.NotSame(ps.emission, copy.emission);
        Seconds(0.5f);
        Assert.True(copy.particleCount > 0);
        // The copy is made half a second later and must start with no particles, so it ends near 5
        // while the original is near 10. Had it taken over the live particles, the two counts
        // would be about equal.
        Assert.True(ps.particleCount > copy.particleCount);
    }

    [Fact]
    public void A_copy_plays_for_the_first_time_without_allocating()
    {
        // pooled effects are copies that may sit unused until a crowded moment; their first play must not allocate
        var template = Make(p =>
        {
            p.main.playOnAwake = false;
            p.main.maxParticles = 16;
            p.main.startLifetime = 0.5f;
            p.emission.rateOverTime = 20f;
            p.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 3), new ParticleSystem.Burst(0.1f, 2) });
        }, play: false);
        using (ConstructionScope.Begin())
        {
            // The child system makes the template a family of two, so the measured Play also
            // covers reaching children.
            var child = new GameObject("spark");
            child.transform.SetParent(template.transform, false);
            var c = child.AddComponent<ParticleSystem>();
            c.main.playOnAwake = false;
            c.emission.rateOverTime = 10f;
        }
        // one copy plays first, so the code paths are warm as in a running battle; the next copy is the one measured
        var warm = EngineObject.Instantiate(template.gameObject).GetComponent<ParticleSystem>()!;
        // Both copies are made before the measurement, so the cost of instantiating them is not
        // counted.
        var copy = EngineObject.Instantiate(template.gameObject).GetComponent<ParticleSystem>()!;
        warm.Play();
        for (int i = 0; i < 10; i++) GameLoop.Tick(1 / 45f);
        warm.Stop();

        long before = GC.GetAllocatedBytesForCurrentThread();
        copy.Play();
        for (int i = 0; i < 10; i++) GameLoop.Tick(1 / 45f);
        // The difference is taken before the assertions, whose own allocations would otherwise be
        // added to it.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(copy.particleCount > 0);
        Assert.Equal(0, allocated);
    }
}
