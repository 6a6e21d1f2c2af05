using HouseCrew.Engine;

namespace HouseCrew.Desktop;

/// <summary>
/// A replay's time: the game's time, going on in real time while a full-screen ad holds the game's
/// clock still, so the press that closes the ad comes at its time. Without ads it is the game time.
/// </summary>
public sealed class ReplayClock
{
    public float Now { get; private set; }

    /// <summary>Called once a frame, after the runtime's clock has moved.</summary>
    public void Tick(Time t) => Now += t.StandsStill && !t.Paused ? t.RealDelta : t.DeltaTime;
}
