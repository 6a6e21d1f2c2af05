using System.Numerics;

namespace HouseCrew.Engine;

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
    /// <summary>The game's version as the program was built ("0.1.0 (1a2b3c4)"), empty where unknown.</summary>
    string Version => "";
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
    public string Version { get; set; } = "";
    public event Action? QuitRequested;

    public virtual void OpenUrl(string url) => OpenedUrls.Add(url);
    public virtual void Quit() { QuitRequests++; QuitRequested?.Invoke(); }
}
