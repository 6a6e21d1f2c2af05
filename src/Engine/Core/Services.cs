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
    /// <summary>While paused (window minimized) game time stands still.</summary>
    public bool Paused;

    public float GameTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float RealTime { get; private set; }
    public float RealDelta { get; private set; }
    public int FrameCount { get; private set; }

    internal void Advance(float realDelta)
    {
        RealDelta = Math.Max(0, realDelta);
        RealTime += RealDelta;
        DeltaTime = Paused ? 0 : Math.Min(RealDelta, MaxDelta) * TimeScale;
        GameTime += DeltaTime;
        FrameCount++;
    }
}

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public enum ScreenOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>What the game asks of the device.</summary>
public interface IPlatform
{
    void OpenUrl(string url);
    void Quit();
    NetworkReachability Reachability { get; }
    ScreenOrientation Orientation { get; set; }
    string ApplicationIdentifier { get; }
    /// <summary>Folder for the per-user files platform services keep (the ad networks' consent store).</summary>
    string UserDataPath { get; }
    /// <summary>Settings from content/build.yaml (store address and the like).</summary>
    string Setting(string key, string fallback = "");
}

/// <summary>A platform for tests and the headless host: records what the game asked for.</summary>
public class RecordingPlatform : IPlatform
{
    public readonly List<string> OpenedUrls = new();
    public int QuitRequests { get; private set; }
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Unknown;
    public string ApplicationIdentifier { get; set; } = "com.housecrew.game";
    public string UserDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "housecrew-test");
    public Dictionary<string, string> Settings { get; } = new();
    public event Action? QuitRequested;

    public virtual void OpenUrl(string url) => OpenedUrls.Add(url);
    public virtual void Quit() { QuitRequests++; QuitRequested?.Invoke(); }
    public string Setting(string key, string fallback = "") => Settings.TryGetValue(key, out var v) ? v : fallback;
}

public interface IRandom
{
    /// <summary>Uniform in [0, 1).</summary>
    float Value();
    float Range(float min, float max);
}

public sealed class SeededRandom(int seed) : IRandom
{
    readonly Random _r = new(seed);
    public float Value() => (float)_r.NextDouble();
    public float Range(float min, float max) => min + (max - min) * Value();
}

public readonly record struct LogLine(float Time, bool IsError, string Text)
{
    public override string ToString() => IsError ? "ERROR " + Text : Text;
}

/// <summary>The plain log and the error log: one line each, kept for tests and copied to sinks.</summary>
public sealed class Log
{
    readonly List<LogLine> _lines = new();
    readonly Func<float> _clock;
    public int Capacity = 20000;
    public event Action<LogLine>? Written;

    public Log(Func<float> clock) => _clock = clock;

    public IReadOnlyList<LogLine> Lines => _lines;

    public void Info(string text) => Write(new LogLine(_clock(), false, text));
    public void Error(string text) => Write(new LogLine(_clock(), true, text));

    void Write(LogLine line)
    {
        if (_lines.Count >= Capacity) _lines.RemoveRange(0, Capacity / 4);
        _lines.Add(line);
        Written?.Invoke(line);
    }

    public IEnumerable<string> Texts => _lines.Select(l => l.Text);
    public IEnumerable<string> Errors => _lines.Where(l => l.IsError).Select(l => l.Text);
    public void Clear() => _lines.Clear();
}
