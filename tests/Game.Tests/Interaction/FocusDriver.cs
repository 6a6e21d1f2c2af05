using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Game.Tests.Interaction;

/// <summary>The three ways to play without a pointer.</summary>
public enum Way { Keys, Pad, Switch }

/// <summary>
/// Plays with one way alone, as a child would: with the keys, Tab until the ring is on the chosen thing,
/// then Space; with the pad, the d-pad then A; with one switch, nothing but a press of Space whenever
/// the stepping ring is on the chosen thing. Everything goes through the driver's synthetic keys and pad.
/// </summary>
sealed class FocusDriver
{
    public GameDriver D { get; }
    public FocusPlay F { get; }
    public Way Way { get; }
    public int Presses { get; private set; }

    public FocusDriver(GameDriver d, Way way)
    {
        D = d;
        Way = way;
        F = FocusPlay.Install(d.Runtime, new FocusSettings { OneSwitch = way == Way.Switch });
    }

    public static FocusDriver Level(string scene, Way way) => new(TestGame.Start(scene), way);

    /// <summary>What the ring is on is the target, found again.</summary>
    public bool On(FocusTarget t) => F.Shown && F.Ringed != null && F.Ringed.Same(t);

    FocusTarget? Find(Func<FocusTarget, bool> pick)
    {
        foreach (var t in F.Targets) if (pick(t)) return t;
        return null;
    }

    void Press()
    {
        Presses++;
        switch (Way)
        {
            case Way.Pad: D.PressPad(PadButton.A); break;
            // a switch is a key: Space on one, Enter on the other
            case Way.Switch: D.PressKey(Presses % 2 == 0 ? Key.Enter : Key.Space); break;
            default: D.PressKey(Key.Space); break;
        }
    }

    void Step()
    {
        Presses++;
        if (Way == Way.Pad) D.PressPad(PadButton.DpadRight);
        else D.PressKey(Key.Tab);
    }

    /// <summary>
    /// Waits for something to do, brings the ring onto the chosen thing (by default where the hint arrow
    /// points) and acts on it, then waits until the act is over.
    /// </summary>
    public FocusTarget Act(Func<FocusTarget, bool>? pick = null, float limit = 30, string what = "something to do")
    {
        float end = D.Runtime.Time.RealTime + limit;
        float Left() => end - D.Runtime.Time.RealTime;
        // the first key or button shows the ring; the switch's ring is there from the start
        if (!F.Shown && Way != Way.Switch) Step();
        Assert.True(F.Shown, "the ring shows");
        while (true)
        {
            D.RunUntil(() => !F.Acting && Chosen(pick) != null, Left(), what);
            var chosen = Chosen(pick)!;
            if (Way == Way.Switch) D.RunUntil(() => On(chosen) || !Live(chosen), Left(), $"the ring on {chosen}");
            else for (int i = 0; i <= F.Targets.Count && !On(chosen) && Live(chosen); i++) Step();
            if (!On(chosen)) continue;
            Press();
            Assert.True(F.Acting || !Live(chosen), $"the press on {chosen} did nothing (ring on {F.Ringed}; {string.Join(", ", F.Targets)}):\n" + string.Join("\n", D.Log.Texts.TakeLast(8)));
            D.RunUntil(() => !F.Acting, Left(), $"done with {chosen}");
            // as a child looks before pressing again: what was done has its moment to answer
            D.RunSeconds(0.25f);
            return chosen;
        }
    }

    bool Live(FocusTarget t) => F.Targets.Any(x => x.Same(t));

    FocusTarget? Chosen(Func<FocusTarget, bool>? pick) => pick == null ? F.Suggested : Find(pick);

    /// <summary>Does what the arrow points at, one thing after another, until the condition holds.</summary>
    public void PlayUntil(Func<bool> done, float limit, string what)
    {
        float end = D.Runtime.Time.RealTime + limit;
        while (!done())
        {
            if (!F.Shown && Way != Way.Switch) Step();
            D.RunUntil(() => done() || (!F.Acting && F.Suggested != null), end - D.Runtime.Time.RealTime, what);
            if (done()) break;
            Act(limit: end - D.Runtime.Time.RealTime, what: what);
        }
    }

    public bool Offers(string name) => F.Targets.Any(t => t.Object?.Name == name);

    public static Func<FocusTarget, bool> Named(string name) => t => t.Object?.Name == name;
}
