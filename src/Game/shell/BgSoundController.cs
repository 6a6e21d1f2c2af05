using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// Keeps one background-music object for the whole run. The music is the object's own sound source,
/// as the scene sets it up; a keeper in a later scene finds the first one alive and removes itself.
/// </summary>
public sealed class BgSoundController : Script
{
    static BgSoundController? instance;

    public static BgSoundController? Instance => instance;

    protected override void Awake()
    {
        if (IsLive(instance) && instance != this)
        {
            // switched off first so its sound never starts for the frame before the destroy
            GameObject.SetActive(false);
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad();
    }

    // a keeper left over from another runtime (a test's earlier game) does not count
    bool IsLive(BgSoundController? other) =>
        other != null && !other.IsDestroyed && !other.GameObject.IsDestroyed && other.Runtime == Runtime;
}
