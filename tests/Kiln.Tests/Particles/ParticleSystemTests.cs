/*
 * Steps the headless engine at 60 frames a second and checks how a particle system emits, ages,
 * loops, stops and passes commands on to child systems. System builds one with quiet defaults, so
 * that a test switches on only what it measures; Play starts it and Frames moves time on. Counts
 * are checked as ranges where an emission may fall one frame earlier or later. The constructor
 * resets the engine first, because nodes live in one shared world.
 */
using KilnEngine;

namespace Kiln.Tests.Particles;

public class ParticleSystemTests
{
    public ParticleSystemTests() => Engine.Reset();

    /// <summary>
    /// The caller's settings are applied last and so override the defaults here; the fixed seed
    /// makes runs repeatable.
    /// </summary>
    static ParticleSystem System(Action<ParticleSystem> configure, Node? parent = null)
    {
        var node = new Node("fx");
        if (parent is not null) node.Transform.SetParent(parent.Transform, false);
        node.SetActive(false); // so that the settings are in place before it wakes
        var ps = node.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.RandomSeed = 7;
        ps.EmissionRate = 0;
        configure(ps);
        node.SetActive(true);
        return ps;
    }

    /// <summary>
    /// Rounds to whole frames, since a product such as 0.45 × 60 may come out just below 27 and a
    /// plain cast would lose a frame.
    /// </summary>
    static void Frames(float seconds) { for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++) Engine.Loop.Step(1f / 60f); }

    [Fact]
    public void Particles_live_exactly_their_lifetime()
    {
        var ps = System(p => { p.Bursts.Add(new ParticleBurst(0, 5)); p.StartLifetime = 0.5f; });
        ps.Play();
        Assert.Equal(0, ps.ParticleCount); // the burst goes off in the first frame, not in Play
        Frames(0.45f);
        Assert.Equal(5, ps.ParticleCount);
        // After 27 frames the age is 0.45 of 0.5 seconds, or 0.9; the range allows for a frame
        // more or less.
        Assert.All(ps.Particles.ToArray(), p => Assert.InRange(p.NormalizedAge, 0.8f, 0.95f));
        Frames(0.1f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Rate_emission_spreads_over_time_and_stops_with_the_cycle()
    {
        // 20 per second over one cycle of a second makes 20, and the long lifetime keeps them all
        // alive to be counted.
        var ps = System(p => { p.EmissionRate = 20; p.StartLifetime = 10; p.Duration = 1; p.Loop = false; });
        ps.Play();
        Frames(0.5f);
        Assert.InRange(ps.ParticleCount, 9, 11);
        Frames(1f);
        Assert.Equal(20, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying); // still showing what it emitted
    }

    [Fact]
    public void Start_delay_holds_emission_back()
    {
        var ps = System(p => { p.EmissionRate = 10; p.StartDelay = 1f; p.Bursts.Add(new ParticleBurst(0, 3)); });
        ps.Play();
        Frames(0.9f);
        Assert.Equal(0, ps.ParticleCount);
        // Now at 1.1 seconds, 0.1 past the delay: a burst at time 0 counts from the end of the
        // delay, not from Play.
        Frames(0.2f);
        Assert.InRange(ps.ParticleCount, 3, 5); // the burst plus about one from the rate
    }

    [Fact]
    public void Looping_repeats_bursts_each_cycle()
    {
        // Particles outlive the test, so the count is the sum of the bursts: three times 4.
        var ps = System(p => { p.Duration = 0.5f; p.Bursts.Add(new ParticleBurst(0.1f, 4)); p.StartLifetime = 10; });
        ps.Play();
        Frames(1.3f); // bursts at 0.1, 0.6, 1.1
        Assert.Equal(12, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleStopAction.Callback)]
    [InlineData(ParticleStopAction.Disable)]
    [InlineData(ParticleStopAction.Destroy)]
    public void Stopping_waits_for_the_last_particle_then_applies_the_stop_action_once(ParticleStopAction action)
    {
        int called = 0;
        var ps = System(p => { p.EmissionRate = 30; p.StartLifetime = 0.5f; p.StopAction = action; });
        ps.Stopped += _ => called++;
        ps.Play();
        Frames(0.5f);
        ps.Stop();
        // Stop ends only the emission; particles already out live on, and the system does not
        // count as stopped until they are gone.
        Assert.True(ps.ParticleCount > 0);
        Assert.False(ps.IsStopped);
        // Longer than the lifetime of 0.5, so even the particles emitted last have died.
        Frames(0.6f);
        Assert.True(ps.IsStopped);
        Assert.Equal(0, ps.ParticleCount);
        // Stopped is raised only for the Callback action; the other two act on the node instead.
        Assert.Equal(action == ParticleStopAction.Callback ? 1 : 0, called);
        if (action == ParticleStopAction.Disable) Assert.False(ps.Node.ActiveSelf);
        if (action == ParticleStopAction.Destroy) Assert.True(ps.Node == null);
    }

    [Fact]
    public void Stop_with_clear_finishes_at_once()
    {
        int called = 0;
        var ps = System(p => { p.EmissionRate = 30; p.StopAction = ParticleStopAction.Callback; });
        ps.Stopped += _ => called++;
        ps.Play();
        Frames(0.5f);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        // No frame is stepped after Stop: with the particles cleared there is nothing to wait for,
        // so the callback comes within the call.
        Assert.Equal(1, called);
    }

    [Fact]
    public void Play_stop_and_clear_reach_child_systems_unless_told_not_to()
    {
        var parent = System(p => p.EmissionRate = 20);
        var child = System(p => p.EmissionRate = 20, parent.Node);
        parent.Play(withChildren: false);
        Assert.True(child.IsStopped);
        // The parent is already playing, yet this second Play must still reach the child.
        parent.Play();
        Assert.True(child.IsPlaying);
        Frames(0.5f);
        Assert.True(child.ParticleCount > 0);
        parent.Clear();
        Assert.Equal(0, child.ParticleCount);
        parent.Stop(clear: true);
        Assert.True(child.IsStopped);
    }

    [Fact]
    public void Count_is_capped_gravity_pulls_and_play_on_awake_starts_by_itself()
    {
        // Without the cap, half a second would emit about 500, and none would die within the test.
        var capped = System(p => { p.EmissionRate = 1000; p.MaxParticles = 25; p.StartLifetime = 10; });
        capped.Play();
        Frames(0.5f);
        Assert.Equal(25, capped.ParticleCount);

        var falling = System(p => { p.StartSpeed = 0; p.GravityModifier = 1; p.StartLifetime = 5; p.SimulateInWorldSpace = true; });
        falling.Emit(1);
        // Simulate moves this system on by a second without engine frames and without Play.
        falling.Simulate(1f, step: 1f / 60f);
        // Integrating in steps of 1/60 lands near 4.82 or 4.99 depending on whether position or
        // velocity is updated first; the range admits both.
        Assert.InRange(falling.Particles[0].Position.y, -5.2f, -4.7f); // g t² / 2 = 4.9

        // Built without the System helper, so PlayOnAwake keeps its default and the component
        // starts as soon as it is added to an active node.
        var node = new Node("auto");
        var auto = node.AddComponent<ParticleSystem>();
        Assert.True(auto.IsPlaying);
    }
}
