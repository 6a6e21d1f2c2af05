using System.Numerics;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Engine.Tests;

/// <summary>Asks for a tween of another object with a completion step named `done`.</summary>
public sealed class TweenAsker : Script
{
    public List<string> Calls = null!;
    public void Ask(GameObject mover, GameObject? target) =>
        Tween.MoveTo(mover, new TweenArgs { X = 1, Time = 0.1f, OnComplete = "done", OnCompleteTarget = target });
    public void done() => Calls.Add("asker");
}

/// <summary>Has a `done` too, without asking for anything.</summary>
public sealed class TweenBystander : Script
{
    public List<string> Calls = null!;
    public void done() => Calls.Add("bystander on " + GameObject.Name);
}

public class ScriptTweensTests
{
    // a completion callback is a message to an object: every script there with that method gets it
    [Theory]
    [InlineData(false, new[] { "asker", "bystander on level" })]   // by default the asking script's object
    [InlineData(true, new[] { "bystander on piece" })]             // the object the request names
    public void A_completion_reaches_every_script_with_that_method_on_the_object_it_goes_to(bool namesPiece, string[] expected)
    {
        var d = Fx.Driver();
        var calls = new List<string>();
        var level = d.Runtime.CreateObject("level");
        var asker = level.AddComponent<TweenAsker>();
        asker.Calls = calls;
        level.AddComponent<Probe>();   // has no `done`: left alone
        level.AddComponent<TweenBystander>().Calls = calls;
        var piece = d.Runtime.CreateObject("piece");
        piece.AddComponent<TweenBystander>().Calls = calls;

        asker.Ask(piece, namesPiece ? piece : null);
        d.RunSeconds(0.3f);

        Assert.Equal(expected, calls);
        Assert.Equal(1f, piece.Position.X, 4);
        Assert.Empty(d.Log.Errors);
    }
}
