using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Engine.Tests;

/// <summary>Counts its object's pointer events; may join a finger already down when it starts.</summary>
public sealed class PointerCount : Script
{
    public bool joinOnStart;
    public bool Joined;
    public int Downs, Drags, Ups;
    public Vector2 DownAt;

    protected override void Start() { if (joinOnStart) Joined = Runtime.Pointers.Join(this); }
    protected override void OnPointerDown() { Downs++; DownAt = Input.PointerPosition; }
    protected override void OnPointerDrag() => Drags++;
    protected override void OnPointerUp() => Ups++;
}

public class PointerRouterTests
{
    static GameObject Box(GameDriver d, string name, float x, float z = 0)
    {
        var go = d.Runtime.CreateObject(name);
        go.Position = new Vector3(x, 0, z);
        go.AddComponent<BoxCollider>();
        go.AddComponent<PointerCount>();
        return go;
    }

    // where the mouse goes down, and whether a script starting on `piece` (at x = 2) then takes it
    [Theory]
    [InlineData("nothing", true)]    // pressed empty space, the piece then slid under it
    [InlineData("piece", true)]      // pressed the piece before the script was there
    [InlineData("other", false)]     // holds another object, even with the piece now in front
    [InlineData("away", false)]      // down, but not on the piece
    public void A_script_starting_under_a_held_finger_takes_it_only_if_the_finger_is_on_its_object_and_holds_nothing_else(string pressed, bool takes)
    {
        var d = Fx.Driver();
        var piece = Box(d, "piece", 2);
        var other = Box(d, "other", -2);
        d.Frame();
        var at = pressed switch { "piece" => new Vector2(2, 0), "other" => new Vector2(-2, 0), "away" => new Vector2(0, 3), _ => Vector2.Zero };
        d.Down(at);
        if (pressed is "nothing" or "other") piece.Position = new Vector3(at, -1);
        var late = piece.AddComponent<PointerCount>();
        late.joinOnStart = true;
        d.Frame();
        d.Move(at + new Vector2(0.5f, 0.5f));
        d.Up();

        Assert.Equal(takes, late.Joined);
        Assert.Equal(takes ? (1, 1) : (0, 0), (late.Downs, late.Ups));
        Assert.Equal(takes, late.Drags > 0);
        if (takes) Assert.Equal(d.ScreenOf(at), late.DownAt);
        // the piece's first script got the press only if it was pressed, never a second one
        var first = piece.GetComponent<PointerCount>()!;
        Assert.Equal(pressed == "piece" ? 1 : 0, first.Downs);
        Assert.Equal(pressed == "other" ? 1 : 0, other.GetComponent<PointerCount>()!.Ups);
    }

    [Fact]
    public void An_object_held_by_one_finger_is_not_joined_through_another()
    {
        var d = Fx.Driver();
        var piece = Box(d, "piece", 2);
        d.Frame();
        d.FingerDown(0, new Vector2(2, 0));
        d.FingerDown(1, new Vector2(0, 0));
        piece.Position = new Vector3(0, 0, 0);
        d.FingerMove(0, new Vector2(-3, 3));   // the holding finger is off it now, the other on it
        var late = piece.AddComponent<PointerCount>();
        late.joinOnStart = true;
        d.Frame();
        Assert.False(late.Joined);
    }
}
