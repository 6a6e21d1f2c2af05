/*
 * Runs one object of the fixture scene through simulated time and checks its animator, the events
 * it raises and its particle emitter. The steps share one driver and one clock, so each check
 * depends on the time already run above it.
 */
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Engine.Tests;

public class AnimationTests
{
    [Fact]
    public void Animator_plays_events_and_particles_simulate()
    {
        var d = Fx.Driver("fixture");
        var spinner = d.Obj("spinner");
        d.RunSeconds(0.25f);
        Assert.InRange(spinner.LocalRotationZ, 12f, 18f);
        d.RunSeconds(2.0f);
        Assert.Equal(2, d.Comp<WiggleListener>("spinner").Wiggles);
        var em = d.Comp<ParticleEmitter>("spinner");
        em.Play();
        Assert.Equal(12, em.LiveCount);
        d.RunSeconds(1.1f);
        Assert.Equal(0, em.LiveCount);
        Assert.False(em.IsPlaying);
        spinner.GetComponent<Animator>()!.Enabled = false;
        float frozen = spinner.LocalRotationZ;
        d.RunSeconds(0.3f);
        Assert.Equal(frozen, spinner.LocalRotationZ);
        // switched on again it goes on from the frozen pose, it does not start over
        var anim = spinner.GetComponent<Animator>()!;
        // State time is read while the animator is off, so the single frame below may add at most
        // 0.02 s to it.
        float frozenAt = anim.StateTime;
        anim.Enabled = true;
        d.Frame();
        Assert.InRange(anim.StateTime, frozenAt, frozenAt + 0.02f);
        spinner.GetComponent<Animator>()!.Rebind();
        Assert.Equal(0f, spinner.LocalRotationZ);
    }
}
