using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Engine.Tests;

/// <summary>Writes every trigger event its object hears into a shared list; may switch a collider off on one of them.</summary>
public sealed class TriggerLog : Script
{
    public List<string> Into = null!;
    /// <summary>"enter" or "stay": the event that switches <see cref="Victim"/> off.</summary>
    public string? SwitchOn;
    /// <summary>"other" (the collider met), "self", or "object" (the other's object deactivated).</summary>
    public string Victim = "other";

    protected override void OnTriggerEnter(BoxCollider other) => Note("enter", other);
    protected override void OnTriggerStay(BoxCollider other) => Note("stay", other);
    protected override void OnTriggerExit(BoxCollider other) => Note("exit", other);

    void Note(string phase, BoxCollider other)
    {
        Into.Add($"{GameObject.Name} {phase} {other.GameObject.Name}");
        if (phase != SwitchOn) return;
        SwitchOn = null;
        switch (Victim)
        {
            case "self": GameObject.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "object": other.GameObject.SetActive(false); break;
            default: other.Enabled = false; break;
        }
        Into.Add("off " + (Victim == "self" ? GameObject.Name : other.GameObject.Name));
    }
}

public class PhysicsWorldTests
{
    // a box between two zones: the step meets the left zone first, then the right one
    static (GameDriver d, List<string> log, GameObject box) Zones()
    {
        var d = Fx.Driver();
        var log = new List<string>();
        GameObject Make(string name, float x, float size, bool trigger)
        {
            var go = d.Runtime.CreateObject(name);
            go.Position = new Vector3(x, 0, 0);
            var c = go.AddComponent<BoxCollider>();
            c.Size = new Vector3(size, size, 1);
            c.IsTrigger = trigger;
            go.AddComponent<TriggerLog>().Into = log;
            return go;
        }
        Make("left", -0.4f, 0.5f, true);
        var box = Make("box", 0, 1, false);
        Make("right", 0.4f, 0.5f, true);
        return (d, log, box);
    }

    [Theory]
    [InlineData("left", "enter", "other")]   // the zone takes the box's collider off as it arrives
    [InlineData("left", "stay", "other")]    // ... after a while in contact with both zones
    [InlineData("left", "stay", "object")]   // ... by switching the box's object off
    [InlineData("box", "enter", "self")]     // the box takes its own collider off
    [InlineData("box", "stay", "self")]
    public void A_collider_switched_off_in_a_callback_hears_nothing_more_in_that_step_or_later(string who, string on, string victim)
    {
        var (d, log, box) = Zones();
        if (on == "stay") d.RunSeconds(0.1f);
        // the box's second script only listens: once the first has switched the box off it must hear nothing either
        var switcher = d.Obj(who).GetComponent<TriggerLog>()!;
        if (who == "box") box.AddComponent<TriggerLog>().Into = log;
        switcher.SwitchOn = on;
        switcher.Victim = victim;
        int from = log.Count;

        d.RunSeconds(0.2f);

        int off = log.IndexOf("off box", from);
        Assert.True(off >= 0, "the box was never switched off");
        var after = log.Skip(off + 1).ToList();
        Assert.DoesNotContain(after, e => e.Contains("box"));
        Assert.Equal(0, d.Runtime.Physics.ContactCount);
    }

    [Fact]
    public void Switched_on_again_the_collider_enters_afresh()
    {
        var (d, log, box) = Zones();
        d.RunSeconds(0.1f);
        var collider = box.GetComponent<BoxCollider>()!;
        collider.Enabled = false;
        d.RunSeconds(0.1f);
        log.Clear();
        collider.Enabled = true;
        d.RunSeconds(0.1f);
        Assert.Equal(["left enter box", "box enter left", "box enter right", "right enter box"], log.Where(e => e.Contains("enter")));
        Assert.DoesNotContain(log, e => e.Contains("exit"));
    }
}
