using System.Numerics;

namespace HouseCrew.Engine;

/// <summary>Game time (scaled, clamped per frame) and real time.</summary>
public sealed class Time
{
    /// <summary>Physics step in game seconds.</summary>
    public const float FixedDelta = 0.02f;
    /// <summary>The longest a single frame may advance game time.</summary>
    public float MaxDelta = 0.1f;
    public float TimeScale = 1f;
    /// <summary>While paused (the window minimized or not in front) game time and input stand still.</summary>
    public bool Paused;
    readonly HashSet<object> _holds = new();

    /// <summary>Game time also stands still while anything holds it (a full-screen ad in front of the game).</summary>
    public void Hold(object by) => _holds.Add(by);
    public void Release(object by) => _holds.Remove(by);
    /// <summary>Game time does not advance this frame: paused or held. Real time goes on.</summary>
    public bool StandsStill => Paused || _holds.Count > 0;

    public float GameTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float RealTime { get; private set; }
    public float RealDelta { get; private set; }
    public int FrameCount { get; private set; }

    internal void Advance(float realDelta)
    {
        RealDelta = Math.Max(0, realDelta);
        RealTime += RealDelta;
        DeltaTime = StandsStill ? 0 : Math.Min(RealDelta, MaxDelta) * TimeScale;
        GameTime += DeltaTime;
        FrameCount++;
    }
}
