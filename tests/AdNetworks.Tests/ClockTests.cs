/*
 * Checks when and on which thread the networks' callbacks arrive. The frame clock finishes work as
 * the driver runs frames, while AdClock.Threads finishes it on threads of its own unless the game
 * asks for its own thread. The tests start Orvane or queue work, pump frames and note the time,
 * frame number or thread of the callback.
 */
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.AdNetworks.Tests;

public class ClockTests
{
    [Fact]
    public void FrameClockCompletesAfterTheLatencyInRealTimeEvenWhenGameTimeStops()
    {
        var (d, p) = Net.Start("latency=0.5");
        d.Runtime.Time.TimeScale = 0;
        float started = d.Runtime.Time.RealTime, doneAt = -1;
        p.Orvane.RaiseAdEventsOnGameThread = true;
        p.Orvane.Initialize(s => doneAt = d.Runtime.Time.RealTime);
        d.RunUntil(() => doneAt >= 0, 3, "start-up");
        // The upper bound leaves two frames, since the end of the latency is noticed and delivered
        // on frame boundaries.
        Assert.InRange(doneAt - started, 0.5f, 0.5f + 2 * GameDriver.FrameTime);
        Assert.True(p.Orvane.IsInitialized);
    }

    [Fact]
    public void TheExecutorRunsWorkAtTheNextUpdate()
    {
        var (d, p) = Net.Start();
        int posted = d.Runtime.Time.FrameCount, ranIn = -1;
        p.Orvane.RunOnNextUpdate(() => ranIn = d.Runtime.Time.FrameCount);
        Assert.Equal(-1, ranIn);
        d.Frame();
        // frame starts run before the frame counter moves on
        Assert.Equal(posted, ranIn);
        d.Frame();
        Assert.Equal(posted, ranIn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThreadedClockDeliversWhereTheGameAskedFor(bool onGameThread)
    {
        var (d, p) = Net.Start("latency=0.05", clock: AdClock.Threads);
        p.Orvane.RaiseAdEventsOnGameThread = onGameThread;
        int game = Environment.CurrentManagedThreadId, calledOn = 0;
        // The write may come from another thread, hence Volatile; managed thread ids are positive,
        // so 0 can mean "not called yet".
        p.Orvane.Initialize(_ => Volatile.Write(ref calledOn, Environment.CurrentManagedThreadId));
        var limit = DateTime.UtcNow.AddSeconds(10);
        // Frames must keep running, or a callback meant for the game thread would not be
        // delivered; the sleep lets real time pass.
        while (Volatile.Read(ref calledOn) == 0 && DateTime.UtcNow < limit)
        {
            d.Frame();
            Thread.Sleep(5);
        }
        Assert.NotEqual(0, calledOn);
        Assert.Equal(onGameThread, calledOn == game);
    }

    [Fact]
    public void AFaultInAGameCallbackIsLoggedAndTheFrameGoesOn()
    {
        var (d, p) = Net.Start();
        p.Orvane.RaiseAdEventsOnGameThread = true;
        bool second = false;
        // The throwing callback is registered first, so the second one running shows that the
        // fault did not stop the rest.
        p.Orvane.Initialize(_ => throw new InvalidOperationException("boom"));
        p.Orvane.Initialize(_ => second = true);
        d.RunSeconds(1);
        Assert.True(second);
        Assert.Contains("ads: an ad callback failed: boom", d.Log.Errors);
    }
}
